/*
 * Builds the labels of each clip, keeps them by clip name and edits the list of those on show.
 * Init must run first: it sets the static panel and screen size, then takes each clip through
 * InitWordTags2 when the game manager holds custom data, else through InitWordTags. Both store
 * their labels in m_Dic_WordTagNew, where ShowWordTag and HideWordTag find them. Listing a label
 * only adds it to m_ShowingWordTagsList; the layout step takes it from there.
 */
using System.Collections;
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
public partial class BaseWordTagPlayer : Behaviour
{
    public SceneObject? m_Prefab_WordTag;
    public object? img_Action;
    public object? img_noAction;
    public SceneObject? DropDown;
    public SceneObject? DropUp;
    public float m_WordTagSpacing = 60f;
    public float m_Value_Offset;

    /// <summary>
    /// Keyed by clip name, compared ordinally. A label's place in its list is the index that the
    /// show and hide calls use.
    /// </summary>
    public Dictionary<string, List<WordTag_New>>? m_Dic_WordTagNew;
    /// <summary>
    /// Sorted in place by the layout step, so the order here says nothing about a label's index in
    /// its clip.
    /// </summary>
    public List<WordTag_New> m_ShowingWordTagsList = new();
    /// <summary>
    /// Runs on across clips and is raised by InitWordTags2; it numbers labels and new nodes and
    /// staggers the default text positions.
    /// </summary>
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
            // With preprocessor settings present, only the idle clip gets labels.
            if (gm && gm!.m_PreProcessorData is { } settings && clip.animClipName != settings.idleAnimName)
            {
                Log.Info("phone not show this anim: " + clip.animClipName, Name);
                continue;
            }
            if (gm && gm!.m_CustomData is not null)
            {
                // Waits until the clip's labels exist, then starts the listing without waiting for
                // it. On the plain branch nothing is listed here; that is left to ShowWordTag.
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
        // The path is tried as given first, then without the model's own name: for a model
        // "Heart", "Heart/Valve" is retried as "Valve". A path that is just "Heart/" is not
        // retried.
        if (t is null && path.StartsWith(prefix, StringComparison.Ordinal) && path.Length > prefix.Length) t = model.Find(path[prefix.Length..]);
        return t;
    }

    private WordTag_New? NewLabel(int number)
    {
        if (!m_Prefab_WordTag) { Log.Error("the word-tag player has no label template", Name); return null; }
        var o = EngineObject.Instantiate(m_Prefab_WordTag!, Vec3.zero, Quat.identity);
        return Place(o, number);
    }

    /// <summary>
    /// Needs a live template, whose name it borrows: "Tag" and number 3 give "Tag_3". Position and
    /// scale are reset after the parent is set, since they are local to it.
    /// </summary>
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

    /// <summary>
    /// Makes the hot spots' labels first, then those of the clip's remaining tags, and stores them
    /// in that order. Needs m_CustomData and the dictionary, which Init has checked or made. There
    /// is no waiting step, so a clip is built in one go.
    /// </summary>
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
            // A word tag with the same, non-empty text is left out of the second loop; here it
            // lends its line and text nodes to the hot spot.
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
                    // Last choice, after the lender's node and the game manager's point. The
                    // counter is not raised yet, so the first hot spot uses "point_0" while its
                    // label is numbered 1. A node of that name is reused where it stands.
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
            // The first interaction belongs to the label itself; the arrow appears only when there
            // are more for the drop list.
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
            // Writes the default text into the clip record itself, so the checks below and the
            // label see the same text.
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
            // Must be in place before CheckEvent, which reads it to choose the picture; a plain
            // record like this one gets img_noAction.
            label.SceneObject.GetOrAdd<UiMessageData>().interData1 = new BaseInteractionData(tag.textString);
            AddBtnClickEvent(label.SceneObject);
            CheckEvent(label.SceneObject);
        }
        if (wordGoindex >= 3) GameInteraction.MsgShowBuiltInGameBtn();
        m_Dic_WordTagNew[name] = list;
        SetWordTagTop(true);
    }

    /// <summary>
    /// Finds or makes two nodes of the same name, one directly below the model and one below the
    /// hot spot's trigger node (or the model if that is not found), and sets both to the same local
    /// position. The second is returned as the label's text node.
    /// </summary>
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
        // A recorded position counts only if it is not zero. Otherwise odd and even numbers go to
        // opposite sides, each a step lower: with the default fields, number 2 gives (-1, 2.1,
        // -1.5) and number 3 gives (1, 1.9, -1.5).
        var pos = record.wordPos?.GetVector() is { } w && w != Vec3.zero ? w : new Vec3(k % 2 == 1 ? wordX : -wordX, wordY - stepY * k, wordZ);
        a.LocalPosition = pos;
        b.LocalPosition = pos;
        a.SceneObject.SetActive(true);
        b.SceneObject.SetActive(true);
        return b;
    }

    /// <summary>
    /// Makes one label per frame and stores the list only at the end, so until then ShowWordTag
    /// finds nothing for the clip.
    /// </summary>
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
            // the copy waits its frame under the labels' panel, not at the root: a back in that frame takes it with the panel
            var o = EngineObject.Instantiate(m_Prefab_WordTag!, Vec3.zero, Quat.identity, panel_WordTags ? panel_WordTags!.Transform : null);
            yield return null;
            if (!o) continue;
            var label = Place(o, i);
            var tag = tags[i];
            var line = ModelNode(model, tag?.lineTarget);
            var text = ModelNode(model, tag?.textTarget);
            // A tag that fails here is left out and the list closes up: if tag 1 of three fails,
            // tag 2's label is at index 1 although its object's name ends in _2.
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
        // The counter is at least the length of this clip's list, since each stored label raised
        // it; surplus indexes find no label and do nothing. AddMovePosList is called directly, so
        // an override of ShowWordTag does not run here.
        for (int i = 0; i < wordGoindex; i++) AddMovePosList(clipName, i);
    }

    // ---- clicks and looks -------------------------------------------------------------------------------------

    public void AddBtnClickEvent(SceneObject label)
    {
        var bg = label.Transform.Find("BG")?.SceneObject;
        if (bg is null) { Log.Info("not find btn: " + label.Name, Name); return; }
        var button = bg.GetOrAdd<Button>();
        // Each call adds one more listener, so call it once per label; OnClick receives the BG
        // object, not the label.
        button.OnClick.AddListener(() => OnClick(bg));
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
        // The Contains check keeps a label from being listed, and so laid out, twice when an event
        // repeats.
        if (Lookup(animName, index) is { } label && label && !m_ShowingWordTagsList.Contains(label)) m_ShowingWordTagsList.Add(label);
    }

    /// <summary>
    /// The label must leave the list as well as be hidden, or the next layout step would take it up
    /// again.
    /// </summary>
    public virtual void HideWordTag(string animName, int index)
    {
        if (Lookup(animName, index) is not { } label || !label) return;
        label.ToggleVisible(false);
        m_ShowingWordTagsList.Remove(label);
    }

    /// <summary>
    /// Hides the labels of all clips, listed or not, but keeps the dictionary, so they can be
    /// listed again without another Init.
    /// </summary>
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
        // True allows clicks and clears IsGameing; false turns the BG buttons off and sets it. The
        // flag changes even if the panel is not found.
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

    /// <summary>
    /// Takes the same steps as a drop list closing itself: destroy the list, clear the label's
    /// reference and set its arrow back to full scale.
    /// </summary>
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
}
