using System.Collections;
using Common;
using CustomTemplet;
using Engine;
using Engine.Mathematics;
using NetModel.Data;
using Reader;

namespace NetModel.Player;

/// <summary>
/// What a tapped label does: its interaction (animation with narration, audio, picture, video, web page or drop
/// list), the narration timing that hides the labels meanwhile, and the drop lists it opens and closes.
/// </summary>
public partial class BaseWordTagPlayer
{
    public const string NoResourcesTip = "No Resources";
    public const string SoundPlayerPath = GameManager.PreviewerName + "/Actor/SoundPlayer";

    private DeferredStep? _delayShow;
    private DeferredStep? _waitAudio;

    /// <summary>A click on a label's background "BG": closes the other label's lists and carries out the label's interaction.</summary>
    public virtual void OnClick(SceneObject go)
    {
        Log.Info("Click go: " + (go ? go.Name : "null"), Name);
        if (!go || go.Name != "BG" || go.Transform.Parent is not { } label || !label.Name.Contains("TextObj_", StringComparison.Ordinal)) return;
        if (!ReferenceEquals(go, last_click_obj))
        {
            CleanAllDrop();
            last_click_obj = go;
        }
        var msg = label.SceneObject.Get<UiMessageData>();
        if (msg?.interData1 is not { } data) { Log.Info("weikong ", Name); return; }
        Dispatch(data, msg);
    }

    /// <summary>A chosen entry of a label's drop-down list: every list closes, then the entry is carried out.</summary>
    public virtual void ClickSecTag(BaseInteractionData? data)
    {
        if (data is null) { Log.Info("weikong ", Name); return; }
        CleanAllDrop();
        Dispatch(data, null);
    }

    /// <summary>Carries out one interaction; <paramref name="label"/> is the clicked label's data (null for a list entry).</summary>
    protected virtual void Dispatch(BaseInteractionData data, UiMessageData? label)
    {
        var gm = GameManager._Instance is { } g && g ? g : null;
        switch (data)
        {
            case InteractionData_AnimPlay anim:
                StopEventPlaying(false);
                var model = SceneObject.Find(GameManager.ModelPath);
                if (model?.Get<Animator>() is { } animator && animator) animator.Play(anim.animName ?? "");
                if (model?.Get<CustomAvatar>() is { } avatar && avatar) avatar.m_CurrentTrigger = anim.animName ?? "";
                Narrate(anim);
                break;
            case InteractionData_AudioPlay audio:
                StopEventPlaying(true);
                SetTagsScale(Vec3.zero);
                if (gm is null || !gm.PlayInteraction_Sound(audio)) { SetTagsScale(Vec3.one); ShowNullTip(); }
                break;
            case InteractionData_ImagePlay image:
                StopEventPlaying(true);
                if (gm is null || !gm.PlayInteraction_IMG(image)) ShowNullTip();
                break;
            case InteractionData_VideoPlay video:
                StopEventPlaying(true);
                if (!ContentPath.IsSafeRelative(video.videoName))
                {
                    Log.Error($"Refused video path \"{Log.Excerpt(video.videoName)}\": only a relative path inside the template folder is played", Name);
                    ShowNullTip();
                }
                else if (gm is null || !gm.PlayInteraction_Video2(gm.GetVideoPath() + video.videoName)) ShowNullTip();
                break;
            case InteractionData_URLPlay url:
                StopEventPlaying(true);
                Log.Info("+++ click web event,url: " + url.url, Name);
                if (gm is null || !gm.PlayInteraction_URL(url)) ShowNullTip();
                break;
            case InteractionData_DropPlay:
                if (label is not null) ToggleDrop(label);
                break;
            default:
                ShowNullTip();
                break;
        }
    }

    /// <summary>Shows "No Resources" on the scene's tip, when there is one.</summary>
    protected void ShowNullTip()
    {
        if (null_tip && null_tip!.Get<TipCon>() is { } tip) tip.ShowTip(NoResourcesTip);
    }

    /// <summary>Stops the model's sound and the narration; with <paramref name="isStopAnimation"/> the model goes back to "root0".</summary>
    public void StopEventPlaying(bool isStopAnimation)
    {
        if (SceneObject.Find(SoundPlayerPath)?.Get<AudioSource>() is { IsPlaying: true } sound) { sound.Stop(); Log.Info("stop soundPlayer", Name); }
        if (SceneObject.Find(GameManager.PeoplePlayerPath)?.Get<AudioSource>() is { IsPlaying: true } people) { people.Stop(); Log.Info("stop peoplePlayer", Name); }
        if (isStopAnimation && SceneObject.Find(GameManager.PreviewerName) is { } preview
            && preview.Transform.Find("Actor/Model")?.SceneObject.Get<Animator>() is { } animator && animator)
            animator.Play("root0");
    }

    /// <summary>Opens the label's drop list (down when there is room below, else up), or closes it when open.</summary>
    protected void ToggleDrop(UiMessageData msg)
    {
        var list = msg.base_datas;
        if (list is null || list.Count <= 1) { Log.Error("data error ,please check json data", Name); return; }
        foreach (var l in AllLabels)
            if (l && l.Get<Canvas>() is { } c) { c.OverrideSorting = true; c.SortingOrder = 0; }
        var own = msg.SceneObject.GetOrAdd<Canvas>();
        own.OverrideSorting = true;
        own.SortingOrder = 1;
        var label = msg.Get<WordTag_New>();
        var arrow = label?.m_Image_arrow is { } a && a ? a.Transform : null;
        if (msg.Drop)
        {
            EngineObject.Destroy(msg.Drop);
            msg.Drop = null;
            if (arrow is not null) arrow.LocalScale = Vec3.one;
        }
        else
        {
            bool down = OpensDown(msg.SceneObject.GetOrAdd<UiRect>().AnchoredPosition.y, list.Count);
            var template = down ? DropDown : DropUp;
            if (!template) Log.Error("the word-tag player has no drop list template", Name);
            else
            {
                var o = EngineObject.Instantiate(template!, Vec3.zero, Quat.identity);
                o.SetActive(true);
                if (arrow is not null) arrow.LocalScale = down ? new Vec3(1f, -1f, 1f) : Vec3.one;
                if (o.Get<DropDownCtrl>() is { } drop) drop.Init(this, msg, down);
                else Log.Error(o.Name + " has no drop list component", Name);
            }
        }
        foreach (var l in AllLabels)
            if (l && l.Transform.Find("BG")?.SceneObject.Get<GraphicRaycaster>() is { } caster) { caster.Enabled = false; caster.Enabled = true; }
    }

    /// <summary>A list opens downward when the label stands higher above the panel's lower edge than 80 per interaction + 20.</summary>
    public bool OpensDown(float anchoredY, int interactions)
    {
        float half = (SceneObject.Get<CanvasScaler>()?.ReferenceResolution.y ?? screenHeight) / 2f;
        return half + anchoredY > 80f * interactions + 20f;
    }

    private void SetTagsScale(Vec3 scale)
    {
        if (Transform.Find(PanelName) is { } panel)
            foreach (var c in panel.Children) c.LocalScale = scale;
    }

    /// <summary>The narration of an animation label: its clip at once, loaded first, or none; then the timing.</summary>
    protected void Narrate(InteractionData_AnimPlay data)
    {
        if (data.GetPeopleAudio() is { } clip)
        {
            previewAudio ??= SceneObject.Find(GameManager.PeoplePlayerPath);
            if (previewAudio?.Get<AudioSource>() is { } source)
            {
                source.Clip = clip;
                source.Play();
                Log.Info("play audio: " + clip.Name, Name);
            }
            AnimatorAnaly(data.animName ?? "", clip);
        }
        else if (!string.IsNullOrEmpty(data.peopleSound)) StartStep(LoadAudio(data));
        else
        {
            AnimatorAnaly(data.animName ?? "", null);
            Log.Info("Not audio on aumation,people sound: " + data.peopleSound, Name);
        }
    }

    /// <summary>The address of a narration file: the folder with "file:///" in front unless it starts with "file://", then the name.</summary>
    public static string NarrationPath(string folder, string name)
        => (folder.StartsWith("file://", StringComparison.Ordinal) ? folder : "file:///" + folder) + name;

    /// <summary>Reads an animation label's narration from the lesson's narration folder, keeps it on the record and plays it.</summary>
    protected IEnumerator LoadAudio(InteractionData_AnimPlay data)
    {
        var name = data.peopleSound ?? "";
        if (!ContentPath.IsSafeRelative(name))
        {
            Log.Error($"Refused narration path \"{Log.Excerpt(name)}\": only a relative path inside the narration folder is read", Name);
            yield break;
        }
        var gm = GameManager._Instance;
        var path = NarrationPath(gm ? gm!.GetAnimationVideoPath() : "", name);
        var reader = new CustomWWW(path);
        AudioClip? clip = null;
        try
        {
            if (reader.www is not null) yield return reader.www;
            string? error = reader.error;
            if (string.IsNullOrEmpty(error) && !AudioClip.TryFromBytes(reader.www!.Bytes, name, out clip, out error)) clip = null;
            if (clip is null)
            {
                Log.Error("Load audio file error,path: " + path + " , error info: " + error, Name);
                yield break;
            }
            yield return null;
        }
        finally { reader.Dispose(); }
        data.SetPeopleAudio(clip);
        if (GameManager._Instance is { } m && m) m.PlayPeopleAudio(clip);
        AnimatorAnaly(data.animName ?? "", clip);
    }

    /// <summary>
    /// The narration timing: the labels hide for the longer of the animation and the narration; a narration longer
    /// than its animation keeps the animation repeating until it ends.
    /// </summary>
    protected void AnimatorAnaly(string animName, AudioClip? clip)
    {
        mtor = SceneObject.Find(GameManager.ModelPath)?.Get<Animator>();
        float a = 0f;
        if (mtor && mtor!.Controller is { } controller)
            foreach (var c in controller.AnimationClips)
                if (c is not null && c.Name == animName) a = c.Length;
        float v = clip?.Length ?? 0f;
        if (_delayShow is not null) StopStep(_delayShow);
        _delayShow = StartStep(DelayShowTag(Math.Max(a, v)));
        // an earlier label's narration wait goes with its hiding timer: it would send this label's animation back to idle
        if (_waitAudio is not null) StopStep(_waitAudio);
        _waitAudio = null;
        if (a < v) _waitAudio = StartStep(WaitAudioPlay(animName, v));
        else
        {
            if (SceneObject.Find(GameManager.ModelPath)?.Get<CustomAvatar>() is { } avatar && avatar) avatar.is_ani_loop = false;
            if (mtor) mtor!.Play(animName);
        }
    }

    /// <summary>Hides every label for <paramref name="tagEventTime"/> seconds.</summary>
    public IEnumerator DelayShowTag(float tagEventTime)
    {
        SetTagsScale(Vec3.zero);
        Log.Info("Tag will be show after " + tagEventTime.ToString(System.Globalization.CultureInfo.InvariantCulture), Name);
        yield return Wait.Seconds(tagEventTime);
        SetTagsScale(Vec3.one);
        Log.Info("all tag show", Name);
        _delayShow = null;
    }

    /// <summary>Keeps a short animation repeating for the <paramref name="time"/> of its narration, then lets the avatar move on.</summary>
    public IEnumerator WaitAudioPlay(string animName, float time)
    {
        var avatar = SceneObject.Find(GameManager.ModelPath)?.Get<CustomAvatar>();
        if (avatar && avatar is not null)
        {
            avatar.is_ani_loop = true;
            if (mtor) mtor!.Play(animName);
        }
        yield return Wait.Seconds(time);
        if (avatar && avatar is not null)
        {
            avatar.is_ani_loop = false;
            avatar.PlayNext();
        }
        _waitAudio = null;
    }
}
