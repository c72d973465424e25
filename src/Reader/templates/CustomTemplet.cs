using System.Collections;
using Engine;
using Engine.Mathematics;
using NetModel.Player;
using Reader;

namespace CustomTemplet;

/// <summary>
/// The custom-template lesson manager, the one instance of a custom-template lesson: the template settings,
/// whether the lesson may show its labels, the hot-spot points, the host calls of the label actions, the narration
/// source and the switches around the label drag game. Loading a lesson's "CustomData.nml" is the template
/// loader's; the fields it fills are set here by whoever builds the lesson.
/// </summary>
public class GameManager : Behaviour
{
    public static GameManager? _Instance;

    /// <summary>The template settings of the lesson, or null.</summary>
    public PreProcessData? m_PreProcessorData;

    /// <summary>Set once the model's entrance effect has ended and it is back in its idle animation.</summary>
    public bool startShowTag;

    /// <summary>The longest wait the manager has registered, in seconds.</summary>
    public float startWaitTime;

    /// <summary>True while the label drag game runs.</summary>
    public bool isGaming;

    /// <summary>The lesson's record "CustomData.nml", or null.</summary>
    public CustomData? m_CustomData;

    /// <summary>The lesson's label drag game, set by the word-tag player.</summary>
    public WordTagDragControl? m_WordTagDragControl;

    /// <summary>The template folder as a plain path (the host's paths of sounds, images and videos start here).</summary>
    public string ResRootPath = "";

    /// <summary>The template folder as the loader names it, ending in "CustomTemplete".</summary>
    public string templetePath = "";

    /// <summary>The custom data folder (may start with "file:///"); empty when the lesson keeps its data in the template.</summary>
    public string customDataPath = "";

    /// <summary>The model object's path in a custom lesson's scene.</summary>
    public const string ModelPath = "CustomPrevewer(Clone)/Actor/Model";
    public const string PreviewerName = "CustomPrevewer(Clone)";
    public const string PeoplePlayerPath = "PeopleSound/PeoplePlayer";
    public const string TemplateFolderEnd = "CustomTemplete";

    /// <summary>The paths the dispatcher handed over: model bundle, template folder, entrance-effect folder (or the preview bundle).</summary>
    public string? modelPath, customTempletePath, bornEffectPath, premodelPath;

    /// <summary>The model the dispatcher placed.</summary>
    public SceneObject? model;

    public void Init() { }

    public void OnReceivePath(string modelPath, string customTempletePath, string bornEffectPath)
    {
        this.modelPath = modelPath;
        this.customTempletePath = customTempletePath;
        this.bornEffectPath = bornEffectPath;
    }

    public void OnReceivePremodelPath(string path) => premodelPath = path;

    public void Init_Model(SceneObject fbx) => model = fbx;

    public void Reset() { }

    private readonly List<(AnimInteraction Data, SceneObject Point)> _points = new();
    private SceneObject? _pointParent;

    /// <summary>
    /// Makes one hot-spot point per interaction (each a deferred step, awaited in order) under the parent
    /// "DianParents", then puts the parent under the lesson model at scale 1.
    /// </summary>
    public IEnumerator InitHotSpots(List<AnimInteraction>? interactions)
    {
        if (interactions is null || interactions.Count == 0) { Log.Info("HotSport num is 0", Name); yield break; }
        _pointParent ??= new SceneObject(BaseWordTagPlayer.TriggerParentName);
        foreach (var i in interactions) yield return StartStep(InitHotSpot(i));
        var model = SceneObject.Find(ModelPath);
        if (model is null) yield break;
        var keep = model.Transform.Parent?.Parent?.Rotation ?? Quat.identity;
        _pointParent.Transform.SetParent(model.Transform, false);
        _pointParent.Transform.LocalScale = Vec3.one;
        _pointParent.Transform.Rotation = keep;
    }

    private IEnumerator InitHotSpot(AnimInteraction? interaction)
    {
        if (interaction is null || _pointParent is null) yield break;
        var point = new SceneObject("point" + _points.Count, _pointParent.Transform);
        point.Transform.LocalPosition = interaction.triggerPos?.GetVector() ?? Vec3.zero;
        _points.Add((interaction, point));
        yield return null;
    }

    public SceneObject? GetPoint(AnimInteraction? interaction)
        => _points.Find(p => ReferenceEquals(p.Data, interaction)).Point is { } o && o ? o : null;

    public SceneObject? GetPointByBase(BaseInteractionData? baseData)
        => baseData is null ? null : _points.Find(p => ReferenceEquals(p.Data.baseData, baseData)).Point is { } o && o ? o : null;

    public bool IsDelete(string? word)
        => !string.IsNullOrEmpty(word) && m_PreProcessorData?.deleteWords is { } words && words.Contains(word);

    // ---- paths and host calls of the label actions -----------------------------------------------------------

    /// <summary>The narration folder: the template folder with its ending "CustomTemplete" made "PeopleSound/"; "" otherwise.</summary>
    public string GetAnimationVideoPath()
        => !string.IsNullOrEmpty(templetePath) && templetePath.EndsWith(TemplateFolderEnd, StringComparison.Ordinal)
            ? templetePath[..^TemplateFolderEnd.Length] + "PeopleSound/" : "";

    /// <summary>The custom data folder without "file:///", followed by "/Video/"; "" when the folder is not set.</summary>
    public string GetVideoPath()
        => string.IsNullOrEmpty(customDataPath) ? "" : customDataPath.Replace("file:///", "", StringComparison.Ordinal) + "/Video/";

    /// <summary>
    /// The host path of a content file in a template folder. The name comes from the lesson's data: only a relative
    /// path without ".." is taken; anything else is logged and gives null.
    /// </summary>
    private string? HostPath(string folder, string? name, string what)
    {
        if (!ContentPath.IsSafeRelative(name))
        {
            Log.Error($"Refused {what} path \"{Log.Excerpt(name)}\": only a relative path inside the template folder is played", Name);
            return null;
        }
        return ResRootPath + "/" + folder + "/" + name;
    }

    /// <summary>Has the host play a hot spot's sound from the template's dubbing folder; false when its name is refused.</summary>
    public bool PlayInteraction_Sound(InteractionData_AudioPlay? interaction)
    {
        if (interaction is null || HostPath(Common.GenelDefine.s_CustomDubbingPath, interaction.clipName, "sound") is not { } path) return false;
        Log.Info("play sound ,path :" + path, Name);
        GameInteraction.MsgPlayKnowledageAudio(path);
        return true;
    }

    /// <summary>Has the host show a hot spot's image from the template's image folder; false when its name is refused.</summary>
    public bool PlayInteraction_IMG(InteractionData_ImagePlay? interaction)
    {
        if (interaction is null || HostPath(Common.GenelDefine.s_CustomImagePath, interaction.imageName, "image") is not { } path) return false;
        Log.Info("show image ,path :" + path, Name);
        GameInteraction.MsgPlayKnowledageImage(path);
        return true;
    }

    /// <summary>Has the host play a video of the template's video folder; false when the path is refused.</summary>
    public bool PlayInteraction_Video2(string? videoPath)
    {
        if (HostPath(Common.GenelDefine.s_CustomVideoPath, videoPath, "video") is not { } path) return false;
        Log.Info("===PlayVideo===" + path, Name);
        GameInteraction.MsgPlayKnowledageVideo(path);
        return true;
    }

    /// <summary>An address the host's web view may open: an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Has the host open a web link in its web view; any address but http or https is logged and refused (false).</summary>
    public bool PlayInteraction_URL(InteractionData_URLPlay? interaction)
    {
        var url = interaction?.url;
        if (!IsWebAddress(url))
        {
            Log.Error($"Refused web link \"{Log.Excerpt(url)}\": only http and https addresses are opened", Name);
            return false;
        }
        Log.Info("===PlayURL===" + url, Name);
        GameInteraction.MsgPlayKnowledageWebview(url!);
        return true;
    }

    /// <summary>Plays a narration clip on "PeopleSound/PeoplePlayer"; nothing without a clip or that source.</summary>
    public void PlayPeopleAudio(AudioClip? clip)
    {
        if (clip is null || SceneObject.Find(PeoplePlayerPath)?.Get<AudioSource>() is not { } source) return;
        source.Clip = clip;
        source.Play();
        Log.Info("Play audio clip: " + clip.Name, Name);
    }

    // ---- the label drag game ---------------------------------------------------------------------------------

    /// <summary>
    /// Starts the label drag game once the word-tag player shows its labels (with a game registered), then hides the
    /// host's views and resumes the labels.
    /// </summary>
    public void StartGame()
    {
        if (m_WordTagDragControl)
        {
            var labels = m_WordTagDragControl!.Get<CustomWordTagPlayer>();
            if (labels is null || !labels.isStartShowTag) return;
            isGaming = true;
            m_WordTagDragControl.StartGame();
        }
        Log.Info("zzzzz  StartGame", Name);
        GameInteraction.MsgHideHeadViews();
        GameInteraction.MsgShowOperatinView(false);
        GameInteraction.MsgSetHeadFooterVisibility(false);
        if (m_WordTagDragControl && m_WordTagDragControl!.Get<CustomWordTagPlayer>() is { } p) p.UnPause();
    }

    /// <summary>The scene's submit button: judges the drag game.</summary>
    public void WordTagSubmitSelect()
    {
        if (m_WordTagDragControl) m_WordTagDragControl!.SubmitSelect();
    }

    /// <summary>The drag game has ended: host views back and the model's gestures on again.</summary>
    public void ExitGame()
    {
        isGaming = false;
        Log.Info("zzzzz  ExitGame", Name);
        GameInteraction.MsgShowHeadViews();
        GameInteraction.MsgShowOperatinView(true);
        ChangeModelState(true);
    }

    /// <summary>Switches the lesson model's gesture control on or off, when it has one.</summary>
    public void ChangeModelState(bool able)
    {
        if (SceneObject.Find(PreviewerName)?.GetInChildren<GestureControlForARGyro>(true) is { } gestures) gestures.Enabled = able;
    }

    [StaticReset]
    private static void ResetStatics() => _Instance = null;

    protected override void OnCreated() => _Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }
}

/// <summary>
/// The custom template's avatar on "CustomPrevewer(Clone)/Actor/Model". It keeps the lesson avatar's queue and
/// relays; the template's own back types come with the template. A label's narration longer than its animation
/// sets <see cref="is_ani_loop"/> so that the clip repeats until the narration ends.
/// </summary>
public class CustomAvatar : BaseAvatar
{
    /// <summary>Replay the current clip when it ends instead of returning to idle.</summary>
    public bool is_ani_loop;

    /// <summary>
    /// The end of a clip, going back to idle: while <see cref="is_ani_loop"/> is set the current clip restarts;
    /// otherwise the actor stops its clip's effects, the model goes to "root0" and the actor opens its triggers
    /// again. The labels stay as they are. (The template's other back types come with the template.)
    /// </summary>
    public override void PlayNext()
    {
        if (is_ani_loop && !string.IsNullOrEmpty(m_CurrentTrigger)) { RePlayAnim(); return; }
        var parent = Transform.Parent?.SceneObject;
        parent?.SendByName("StopEffect", false, requireReceiver: false);
        if (m_Animator) m_Animator!.Play(m_IdleTriggerName);
        m_CurrentTrigger = m_IdleTriggerName;
        parent?.SendByName("ToggleTrigger", true, requireReceiver: false);
    }
}

/// <summary>A hot spot's interaction record: what a tap on its label does. The kinds below say which action.</summary>
[Serializable]
public class BaseInteractionData
{
    public string showName = "";
    public CVector3? wordPos;

    public BaseInteractionData() { }
    public BaseInteractionData(string showName) => this.showName = showName ?? "";

    public string GetShowName() => showName ?? "";
}

[Serializable]
public class InteractionData_AnimPlay : BaseInteractionData
{
    public string animName = "";
    public string peopleSound = "";
    [NonSerialized] private AudioClip? _peopleAudio;

    /// <summary>The narration clip loaded for this record, or null ("not find people sound" logged).</summary>
    public AudioClip? GetPeopleAudio()
    {
        if (_peopleAudio is null) Log.Info("not find people sound");
        return _peopleAudio;
    }

    public void SetPeopleAudio(AudioClip? clip) => _peopleAudio = clip;
}
[Serializable] public class InteractionData_AudioPlay : BaseInteractionData { public string clipName = ""; }
[Serializable] public class InteractionData_ImagePlay : BaseInteractionData { public string imageName = ""; }
[Serializable] public class InteractionData_VideoPlay : BaseInteractionData { public string videoName = ""; }
[Serializable] public class InteractionData_URLPlay : BaseInteractionData { public string url = ""; }
[Serializable] public class InteractionData_DropPlay : BaseInteractionData { }

/// <summary>A timed hot spot of a custom lesson: its label record ("multiData"), its interactions and its point on the model.</summary>
[Serializable]
public class AnimInteraction
{
    public BaseInteractionData? baseData;
    public List<BaseInteractionData> interactionDatas = new();
    public CVector3 triggerPos = new();
}

/// <summary>The lesson record "CustomData.nml" as far as the model's players read it.</summary>
[Serializable]
public class CustomData
{
    public List<AnimInteraction> animInteractions = new();
}
