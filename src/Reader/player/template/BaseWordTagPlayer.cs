using System.Collections;
using Common;
using CustomTemplet;
using Engine;
using Engine.Mathematics;
using NetModel.Data;
using Reader;

namespace NetModel.Player;

/// <summary>
/// The word-tag player of a lesson model, on the lesson's label canvas "WordTagPlayer": makes one label per word
/// tag of each clip (and, in a custom lesson, one per labelled hot spot) under its child "Panel_WordTags", lists
/// and unlists them on the model's animation events, and lays the listed ones out once per physics step: sorted
/// from the top of the screen down, the middle one kept where its node puts it and the others pushed up or down so
/// that labels overlapping sideways keep the spacing apart, all inside the panel.
/// </summary>
public class BaseWordTagPlayer : Behaviour
{
    public SceneObject? m_Prefab_WordTag;
    public object? img_Action;
    public object? img_noAction;
    public SceneObject? DropDown;
    public SceneObject? DropUp;
    public float m_WordTagSpacing = 60f;
    public float m_Value_Offset;

    public Dictionary<string, List<WordTag_New>>? m_Dic_WordTagNew;
    public List<WordTag_New> m_ShowingWordTagsList = new();
    public int wordGoindex;
    public SceneObject? last_click_obj;
    public SceneObject? null_tip;
    public bool IsGameing;
    public SceneObject? previewAudio;
    public Animator? mtor;
    public string tagDef = "快点击吧";
    public float wordX = 1f, wordY = 2.5f, wordZ = -1.5f, stepY = 0.2f;
    public string triggerParent = TriggerParentName;
    public bool isStartShowTag;

    public static UiRect? panel_WordTags;
    public static float screenWidth, screenHeight;

    public const string TriggerParentName = "DianParents";
    public const string PanelName = "Panel_WordTags";
    public const string ObjectName = "WordTagPlayer";

    [StaticReset]
    private static void ResetStatics()
    {
        panel_WordTags = null;
        screenWidth = screenHeight = 0f;
    }

    private static readonly Comparison<WordTag_New> s_posCompare = PosCompare2;

    // ---- set-up ---------------------------------------------------------------------------------------------

    public virtual IEnumerator Init(List<BaseAnimClipInfoData>? animClipInfoDatas, Transform? avatarTransform)
    {
        Transform.SetParent(null, true);
        null_tip = SceneObject.Find("null_tip");
        if (GameGlobal.m_NewCourseWareControl is { } courseware && courseware) courseware.wordTagObj = SceneObject;
        panel_WordTags = Transform.Find(PanelName)?.SceneObject.Get<UiRect>();
        var size = SceneObject.GetOrAdd<UiRect>().Size;
        if (SceneObject.Get<CanvasScaler>() is { } scaler) scaler.ReferenceResolution = size;
        screenWidth = size.x;
        screenHeight = size.y;
        var gm = GameManager._Instance;
        if (gm) gm!.m_WordTagDragControl = SceneObject.Get<WordTagDragControl>();
        m_Dic_WordTagNew = new Dictionary<string, List<WordTag_New>>(StringComparer.Ordinal);
        foreach (var clip in animClipInfoDatas ?? [])
        {
            if (clip is null) continue;
            gm = GameManager._Instance;
            if (gm && gm!.m_PreProcessorData is { } settings && clip.animClipName != settings.idleAnimName)
            {
                Log.Info("phone not show this anim: " + clip.animClipName, Name);
                continue;
            }
            if (gm && gm!.m_CustomData is not null)
            {
                yield return StartStep(InitWordTags2(clip, avatarTransform));
                StartStep(SktAddTag(clip.animClipName));
            }
            else yield return StartStep(InitWordTags(clip, avatarTransform));
        }
    }

    /// <summary>A word tag's node below the model; a path may start with the model's own name.</summary>
    protected static Transform? ModelNode(Transform? model, string? path)
    {
        if (model is null || !model || string.IsNullOrEmpty(path)) return null;
        var t = model.Find(path);
        var prefix = model.Name + "/";
        if (t is null && path.StartsWith(prefix, StringComparison.Ordinal) && path.Length > prefix.Length) t = model.Find(path[prefix.Length..]);
        return t;
    }

    private WordTag_New? NewLabel(int number)
    {
        if (!m_Prefab_WordTag) { Log.Error("the word-tag player has no label template", Name); return null; }
        var o = EngineObject.Instantiate(m_Prefab_WordTag!, Vec3.zero, Quat.identity);
        return Place(o, number);
    }

    private WordTag_New? Place(SceneObject o, int number)
    {
        o.Name = string.Format("{0}_{1}", m_Prefab_WordTag!.Name, number);
        if (panel_WordTags) o.Transform.SetParent(panel_WordTags!.Transform, false);
        o.Transform.LocalPosition = Vec3.zero;
        o.Transform.LocalScale = Vec3.one;
        var label = o.Get<WordTag_New>();
        if (label is null) Log.Error(o.Name + " has no label component", Name);
        return label;
    }

    private static bool IsHotSpotName(CustomData data, string text)
        => data.animInteractions.Exists(a => a?.interactionDatas?.Exists(d => d is not null && d.GetShowName() == text) == true);

    protected virtual IEnumerator InitWordTags2(BaseAnimClipInfoData clip, Transform? model)
    {
        var name = clip.animClipName ?? "";
        if (m_Dic_WordTagNew!.ContainsKey(name)) { Log.Info("Word Tag Dic has existed Key : " + name, Name); yield break; }
        var list = new List<WordTag_New>();
        var gm = GameManager._Instance!;
        var data = gm.m_CustomData!;
        var tags = clip.wordTags ?? new();
        foreach (var spot in data.animInteractions)
        {
            if (spot?.baseData is not { } record) continue;
            var show = record.GetShowName();
            var lender = tags.Find(t => t is not null && t.textString == show && IsHotSpotName(data, t.textString));
            Transform? point = null, text = null;
            if (model is null || !model) Log.Error("not find model or interdata", Name);
            else
            {
                if (lender is not null) point = ModelNode(model, lender.lineTarget);
                if (point is null && gm.GetPoint(spot) is { } p)
                {
                    p.Transform.LocalPosition = spot.triggerPos?.GetVector() ?? Vec3.zero;
                    point = p.Transform;
                }
                if (point is null)
                {
                    var pn = "point_" + wordGoindex;
                    point = model.Find(pn);
                    if (point is null)
                    {
                        point = new SceneObject(pn, model).Transform;
                        point.LocalPosition = spot.triggerPos?.GetVector() ?? Vec3.zero;
                    }
                }
                if (lender is not null) text = ModelNode(model, lender.textTarget);
                if (text is null) text = TextNodes(model, spot, record, show);
            }
            wordGoindex++;
            var label = NewLabel(wordGoindex);
            if (label is null) continue;
            var shown = string.IsNullOrEmpty(show) ? tagDef : show;
            if (gm.m_WordTagDragControl) gm.m_WordTagDragControl!.Init(shown, label);
            var msg = label.SceneObject.GetOrAdd<UiMessageData>();
            msg.interData1 = record;
            msg.base_datas = spot.interactionDatas ?? new();
            label.Init(point, text, shown);
            if (msg.base_datas.Count > 1) label.ShowArrow();
            if (record is InteractionData_DropPlay)
            {
                label.SceneObject.GetOrAdd<Canvas>();
                if (label.Transform.Find("BG") is { } bg) bg.SceneObject.GetOrAdd<GraphicRaycaster>();
            }
            list.Add(label);
            AddBtnClickEvent(label.SceneObject);
            CheckEvent(label.SceneObject);
        }
        foreach (var tag in tags)
        {
            if (tag is null) continue;
            if (string.IsNullOrEmpty(tag.textString)) tag.textString = tagDef;
            if (gm.IsDelete(tag.textString) || IsHotSpotName(data, tag.textString)) continue;
            wordGoindex++;
            var label = NewLabel(wordGoindex);
            if (label is null) continue;
            var line = ModelNode(model, tag.lineTarget);
            var text = ModelNode(model, tag.textTarget);
            if (line is null || text is null)
            {
                Log.Error(string.Format("无法找到连接点或者字体空节点_{0}_{1}", tags.IndexOf(tag), tag.textString), Name);
                continue;
            }
            if (gm.m_WordTagDragControl) gm.m_WordTagDragControl!.Init(tag.textString, label);
            label.Init(line, text, tag.textString);
            list.Add(label);
            label.SceneObject.GetOrAdd<UiMessageData>().interData1 = new BaseInteractionData(tag.textString);
            AddBtnClickEvent(label.SceneObject);
            CheckEvent(label.SceneObject);
        }
        if (wordGoindex >= 3) GameInteraction.MsgShowBuiltInGameBtn();
        m_Dic_WordTagNew[name] = list;
        SetWordTagTop(true);
    }

    private Transform TextNodes(Transform model, AnimInteraction spot, BaseInteractionData record, string show)
    {
        var n = "word_" + (string.IsNullOrEmpty(show) ? wordGoindex.ToString(System.Globalization.CultureInfo.InvariantCulture) : show);
        var a = model.Find(n) ?? new SceneObject(n, model).Transform;
        var d = GameManager._Instance?.GetPointByBase(record)?.Name ?? "";
        var b = model.Find(triggerParent + "/" + d + "/" + n);
        if (b is null)
        {
            var parent = model.Find(triggerParent + "/" + d) ?? model;
            b = new SceneObject(n, parent).Transform;
        }
        int k = wordGoindex;
        var pos = record.wordPos?.GetVector() is { } w && w != Vec3.zero ? w : new Vec3(k % 2 == 1 ? wordX : -wordX, wordY - stepY * k, wordZ);
        a.LocalPosition = pos;
        b.LocalPosition = pos;
        a.SceneObject.SetActive(true);
        b.SceneObject.SetActive(true);
        return b;
    }

    protected virtual IEnumerator InitWordTags(BaseAnimClipInfoData clip, Transform? model)
    {
        var name = clip.animClipName ?? "";
        if (m_Dic_WordTagNew!.ContainsKey(name)) { Log.Error("Word Tag Dic has existed Key : " + name, Name); yield break; }
        var tags = clip.wordTags ?? new();
        if (tags.Count >= 2) GameInteraction.MsgShowBuiltInGameBtn();
        var list = new List<WordTag_New>();
        for (int i = 0; i < tags.Count; i++)
        {
            if (!m_Prefab_WordTag) { Log.Error("the word-tag player has no label template", Name); break; }
            var o = EngineObject.Instantiate(m_Prefab_WordTag!, Vec3.zero, Quat.identity);
            yield return null;
            if (!o) continue;
            var label = Place(o, i);
            var tag = tags[i];
            var line = ModelNode(model, tag?.lineTarget);
            var text = ModelNode(model, tag?.textTarget);
            if (label is null || tag is null || line is null || text is null)
            {
                Log.Error(string.Format("无法找到连接点或者字体空节点_{0}_{1}", i, tag?.textString), Name);
                continue;
            }
            var gm = GameManager._Instance;
            if (gm && gm!.m_WordTagDragControl) gm.m_WordTagDragControl!.Init(tag.textString, label);
            label.Init(line, text, tag.textString);
            list.Add(label);
        }
        m_Dic_WordTagNew[name] = list;
    }

    protected IEnumerator SktAddTag(string clipName)
    {
        yield return null;
        for (int i = 0; i < wordGoindex; i++) AddMovePosList(clipName, i);
    }

    // ---- clicks and looks -------------------------------------------------------------------------------------

    public void AddBtnClickEvent(SceneObject label)
    {
        var bg = label.Transform.Find("BG")?.SceneObject;
        if (bg is null) { Log.Info("not find btn: " + label.Name, Name); return; }
        var button = bg.GetOrAdd<Button>();
        button.OnClick.AddListener(() => OnClick(bg));
    }

    // ---- label actions ---------------------------------------------------------------------------------------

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

    public void CheckEvent(SceneObject label)
    {
        var msg = label.Get<UiMessageData>();
        if (msg is null) { Log.Error(label.Name + ": not find uimessagedata", Name); return; }
        var image = label.Transform.Find("BG")?.SceneObject.Get<Image>();
        if (image is null) return;
        image.Sprite = msg.interData1 is InteractionData_AnimPlay or InteractionData_AudioPlay or InteractionData_ImagePlay
            or InteractionData_VideoPlay or InteractionData_URLPlay or InteractionData_DropPlay ? img_Action : img_noAction;
    }

    // ---- listing ---------------------------------------------------------------------------------------------

    private WordTag_New? Lookup(string? animName, int index)
        => m_Dic_WordTagNew is { } dic && dic.TryGetValue(animName ?? "", out var list) && index >= 0 && index < list.Count ? list[index] : null;

    public virtual void ShowWordTag(string animName, int index) => AddMovePosList(animName, index);

    public void AddMovePosList(string animName, int index)
    {
        if (Lookup(animName, index) is { } label && label && !m_ShowingWordTagsList.Contains(label)) m_ShowingWordTagsList.Add(label);
    }

    public virtual void HideWordTag(string animName, int index)
    {
        if (Lookup(animName, index) is not { } label || !label) return;
        label.ToggleVisible(false);
        m_ShowingWordTagsList.Remove(label);
    }

    public virtual void ClearWordTags()
    {
        if (m_Dic_WordTagNew is { } dic)
            foreach (var list in dic.Values)
                foreach (var label in list)
                    if (label) label.ToggleVisible(false);
        m_ShowingWordTagsList.Clear();
    }

    /// <summary>Every label made, clip by clip.</summary>
    public IEnumerable<WordTag_New> AllLabels => m_Dic_WordTagNew?.Values.SelectMany(l => l) ?? [];

    // ---- drag game -------------------------------------------------------------------------------------------

    public void BanWordTagClick(bool isClick)
    {
        if (SceneObject.Find(ObjectName + "/" + PanelName) is { } panel)
            foreach (var child in panel.Transform.Children)
                if (child.Find("BG")?.SceneObject.Get<Button>() is { } b) b.Enabled = isClick;
        IsGameing = !isClick;
    }

    public void SetWordTagTop(bool top)
    {
        var panel = SceneObject.Find(ObjectName)?.Transform.Find(PanelName);
        if (panel is null) return;
        if (top) panel.SetAsLastSibling();
        else panel.SiblingIndex = 1;
    }

    public void CleanAllDrop()
    {
        foreach (var label in AllLabels)
        {
            if (!label || label.Get<UiMessageData>() is not { } msg || !msg.Drop) continue;
            EngineObject.Destroy(msg.Drop);
            msg.Drop = null;
            if (label.m_Image_arrow) label.m_Image_arrow!.Transform.LocalScale = Vec3.one;
        }
    }

    // ---- layout ----------------------------------------------------------------------------------------------

    protected override void OnPhysicsStep() => UpdateWordTagPositions2(Time.FixedDeltaTime);

    public static int PosCompare2(WordTag_New a, WordTag_New b)
        => a.m_UIPosition_Word.y > b.m_UIPosition_Word.y ? -1 : a.m_UIPosition_Word.y < b.m_UIPosition_Word.y ? 1 : 0;

    public IEnumerator DelayShowTag()
    {
        float wait = GameManager._Instance is { } gm && gm ? gm.startWaitTime : 0f;
        Log.Info("final delay time : " + wait.ToString(System.Globalization.CultureInfo.InvariantCulture), Name);
        yield return Wait.Seconds(wait);
        isStartShowTag = true;
    }

    public void UpdateWordTagPositions2(float dt)
    {
        var list = m_ShowingWordTagsList;
        if (list.Count == 0) return;
        if (GameManager._Instance is { } gm && gm && gm.startShowTag)
        {
            StartStep(DelayShowTag());
            gm.startShowTag = false;
        }
        if (!isStartShowTag) return;
        list.RemoveAll(l => !l);
        if (list.Count == 0) return;
        var cam = Camera.Main;
        foreach (var label in list) Project(label, cam);
        if (list.Count == 1)
        {
            list[0].UpdatePosition(dt);
            list[0].ToggleVisible(true);
            return;
        }
        list.Sort(s_posCompare);
        LabelLayout.Spread(list, m_WordTagSpacing, screenWidth, screenHeight, dt, null, s_slide);
    }

    private static readonly Action<WordTag_New, float> s_slide = (label, dt) => label.UpdatePosition(dt);

    private void Project(WordTag_New label, Camera? cam)
    {
        if (cam is null || !cam || !label.m_WordTrans || !label.m_PoinTrans) return;
        var word = cam.WorldToScreenPoint(label.m_WordTrans!.Position);
        var point = cam.WorldToScreenPoint(label.m_PoinTrans!.Position);
        label.TweenColor(word.z, point.z, m_Value_Offset);
        label.m_UIPosition_Word = ToPanel(new Vec2(word.x, word.y));
        label.m_UIPosition_Point = ToPanel(new Vec2(point.x, point.y));
    }

    private static Vec2 ToPanel(Vec2 screen)
        => panel_WordTags && RectMath.ScreenToLocal(panel_WordTags!, screen, null, out var local) ? local : screen;
}
