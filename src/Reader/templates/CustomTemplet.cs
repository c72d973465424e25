using System.Collections;
using Engine;
using Engine.Mathematics;
using NetModel.Player;
using Reader;

namespace CustomTemplet;

/// <summary>
/// The custom-template lesson manager, the one instance of a custom-template lesson. Only what the lesson model's
/// players read of it is here so far: the template settings and whether the lesson may show its labels.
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

    /// <summary>The model object's path in a custom lesson's scene.</summary>
    public const string ModelPath = "CustomPrevewer(Clone)/Actor/Model";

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

    public void StartGame() { }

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
/// relays; the template's own back types come with the template.
/// </summary>
public class CustomAvatar : BaseAvatar
{
    /// <summary>Replay the current clip when it ends instead of returning to idle.</summary>
    public bool is_ani_loop;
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

[Serializable] public class InteractionData_AnimPlay : BaseInteractionData { public string animName = ""; public string peopleSound = ""; }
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
