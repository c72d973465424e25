using System.Collections;
using Engine;
using Engine.Mathematics;
using HalvoModel.Data;
using Reader;

namespace HalvoModel.Player;

/// <summary>
/// A classroom label: the template label's widget (place, slide, line) with the classroom's text width, depth fade,
/// background passing from white to blue after each hide, and its click taken by its <see cref="halvo.DoubleClicBtn"/>
/// only while it is showing.
/// </summary>
public class WordTag_New : NetModel.Player.WordTag_New
{
    public static float s_TweenBGSpeed = 3f;
    public float m_Dis_Org;
    public bool m_isShowing;

    /// <summary>The lowest green of the background's blue.</summary>
    public const float BlueGreen = 0.41f;

    /// <summary>The alpha a label needs to take part in the layout and take clicks.</summary>
    public const float ShowingAlpha = 0.08f;

    [StaticReset]
    private static void ResetStatics() => s_TweenBGSpeed = 3f;

    public void Init(Transform? pointTrans, Transform? wordTrans, WordTag wordTagData, Action<WordTag>? clickAction)
    {
        content = (wordTagData?.textString ?? "").Trim();
        m_PoinTrans = pointTrans;
        m_WordTrans = wordTrans;
        if (m_Text) m_Text!.Text = content;
        if (GameGlobal.m_gamecontrol is { isHeng: true } && m_Image_BG) m_Image_BG!.Transform.LocalEulerAngles = new Vec3(0f, 0f, -90f);
        m_TagWidth = (GetStringLength(content) + 2f) * (m_Text ? m_Text!.FontSize : 0);
        Rect.SizeDelta = new Vec2(m_TagWidth, Rect.SizeDelta.y);
        ToggleVisible(false);
        var click = SceneObject.GetOrAdd<halvo.DoubleClicBtn>();
        click.onClick.RemoveAllListeners();
        click.onClick.AddListener(() =>
        {
            if (m_isShowing && wordTagData is not null) clickAction?.Invoke(wordTagData);
        });
    }

    /// <summary>
    /// <see cref="NetModel.Player.WordTag_New.UpdatePosition"/>, with the label's rectangle placed where its local position
    /// is (the label is anchored at the panel's lower-left corner, the panel's pivot), so that taps find it there.
    /// </summary>
    public void Slide(float delta)
    {
        UpdatePosition(delta);
        SyncRect();
    }

    private void SyncRect()
    {
        var p = Transform.LocalPosition;
        Rect.AnchoredPosition = new Vec2(p.x, p.y);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        SyncRect();
    }

    /// <summary>0.5 for a character of code 128 or less, 1 for any other.</summary>
    public static float GetStringLength(string? text) => WordTagDragControl.GetStringLength(text);

    public override void ToggleVisible(bool able)
    {
        if (m_InPause) return;
        if (m_Image_BG) m_Image_BG!.Enabled = able;
        if (m_OutLine_BG) m_OutLine_BG!.Enabled = able;
        if (m_Image_Line) m_Image_Line!.Enabled = able;
        if (m_Text) m_Text!.Enabled = able;
        if (!able && m_Image_BG) m_Image_BG!.Color = new ColorF(1f, 1f, 1f, m_Image_BG.Color.a);
        Enabled = able;
        SceneObject.SetActive(able);
    }

    /// <summary>The depth fade from the two nodes' screen depths; the background's colour steps by a physics step (the layout's frame time).</summary>
    public void TweenColor(float dis_Word, float dis_Point)
    {
        float deltaTime = Time.FixedDeltaTime;
        float alpha = 0f;
        if (m_WordTrans && m_PoinTrans)
        {
            var cam = Camera.Main;
            var w = m_WordTrans!.Position;
            var foot = new Vec3(w.x, 0f, w.z);
            float a = cam ? cam!.WorldToScreenPoint(w).z : 0f;
            float b = cam ? cam!.WorldToScreenPoint(foot).z : 0f;
            var v = w - m_PoinTrans!.Position;
            float d = MathF.Sqrt(v.x * v.x + v.z * v.z);
            m_Dis_Org = d;
            float raw = d == 0f ? dis_Point - dis_Word : (dis_Point - dis_Word) / d;
            alpha = a > 1f || b > 1f ? Math.Clamp(raw + m_Offset_Alpha, 0f, 1f) : 0f;
            if (!float.IsFinite(alpha)) alpha = 0f;
        }
        m_isShowing = alpha > ShowingAlpha;
        if (m_Image_BG)
        {
            var c = m_Image_BG!.Color;
            float r = c.r, g = c.g;
            if (r > 0f)
            {
                r = Math.Max(0f, r - s_TweenBGSpeed * deltaTime);
                g = Math.Clamp(r, BlueGreen, 1f);
            }
            m_Image_BG.Color = new ColorF(r, g, c.b, alpha);
        }
        Fade(m_Text, alpha);
        Fade(m_OutLine_BG, alpha);
        Fade(m_Image_Line, alpha);
    }

    private static void Fade(Graphic? g, float alpha)
    {
        if (!g) return;
        var c = g!.Color;
        g.Color = new ColorF(c.r, c.g, c.b, alpha);
    }
}

/// <summary>
/// The classroom label player, on the label panel of the classroom canvas: one label per label record of every state
/// (keyed by the state's trigger), the labels of one state or one clicked label shown at a time, and the shown ones
/// laid out once per physics step: sorted by their line points from the top down, the middle one kept where its node
/// puts it, the others pushed 60 apart where they overlap sideways, all inside the panel. Labels faded out by depth
/// only slide and take no part in the pushing.
/// </summary>
public class BaseWordTagPlayer : Behaviour
{
    public static UiRect? panel_WordTags;
    public static float screenWidth, screenHeight;
    public Transform? m_AvatarTransform;
    public SceneObject? m_Prefab_WordTag;
    public Dictionary<string, List<WordTag_New>> m_Dic_WordTagNew = new(StringComparer.Ordinal);
    public List<WordTag_New>? m_ShowingWordTagsList = new();
    public float m_WordTagSpacing = 60f;

    [StaticReset]
    private static void ResetStatics()
    {
        panel_WordTags = null;
        screenWidth = screenHeight = 0f;
    }

    private static readonly Comparison<WordTag_New> s_posCompare = PosCompare;

    public virtual IEnumerator Init(List<ModelStateData>? modelStateDatas, Transform? avatarTransform, Action<WordTag>? clickAction)
    {
        m_AvatarTransform = avatarTransform;
        panel_WordTags = SceneObject.GetOrAdd<UiRect>();
        if (Transform.Parent is { } parent && parent.SceneObject.Get<CanvasScaler>() is { } scaler)
        {
            scaler.ReferenceResolution = parent.SceneObject.GetOrAdd<UiRect>().Size;
            screenWidth = scaler.ReferenceResolution.x;
            screenHeight = scaler.ReferenceResolution.y;
        }
        else
        {
            screenWidth = panel_WordTags.Size.x;
            screenHeight = panel_WordTags.Size.y;
        }
        m_Dic_WordTagNew = new Dictionary<string, List<WordTag_New>>(StringComparer.Ordinal);
        foreach (var state in modelStateDatas ?? new())
            if (state is not null) yield return StartStep(InitWordTags(state, avatarTransform, clickAction));
    }

    public virtual IEnumerator InitWordTags(ModelStateData modelSateData, Transform? avatarTransform, Action<WordTag>? clickAction)
    {
        var key = modelSateData.stateAnimName ?? "";
        if (m_Dic_WordTagNew.ContainsKey(key)) { Log.Error("Word Tag Dic has existed Key : " + key, Name); yield break; }
        var list = new List<WordTag_New>();
        var tags = modelSateData.wordTags ?? new();
        for (int i = 0; i < tags.Count; i++)
        {
            if (!m_Prefab_WordTag) { Log.Error("the label player has no label template", Name); break; }
            // made under the player at once: a lesson that ends in the frame it waits takes the label with it
            var o = EngineObject.Instantiate(m_Prefab_WordTag!, Transform, false);
            o.Transform.LocalRotation = Quat.identity;
            yield return null;
            if (!o) continue;
            o.Name = string.Format("{0}_{1}", m_Prefab_WordTag!.Name, i);
            o.Transform.SetParent(Transform, false);
            o.Transform.LocalPosition = Vec3.zero;
            o.Transform.LocalScale = Vec3.one;
            var tag = tags[i];
            var line = Node(avatarTransform, tag?.lineTarget);
            var text = Node(avatarTransform, tag?.textTarget);
            var label = o.Get<WordTag_New>();
            if (tag is null || line is null || text is null || label is null)
            {
                Log.Error(string.Format("无法找到连接点或者字体空节点_{0}_{1}", i, tag?.textString), Name);
                // the object made for it is of no use
                EngineObject.Destroy(o);
                continue;
            }
            var paths = tag.m_HighlightRenderTargets ?? [];
            var renderers = new MeshRenderer[paths.Length];
            for (int k = 0; k < paths.Length; k++)
            {
                var r = Node(avatarTransform, paths[k])?.SceneObject.Get<MeshRenderer>();
                if (r is null) Log.Error(string.Format("获取高亮面片失败：{0}", paths[k]), Name);
                renderers[k] = r!;
            }
            tag.SetMeshRenderers(renderers);
            label.Init(line, text, tag, clickAction);
            tag.SetWordTag_New(label);
            list.Add(label);
        }
        m_Dic_WordTagNew[key] = list;
    }

    private static Transform? Node(Transform? root, string? path)
        => root is null || !root || string.IsNullOrEmpty(path) ? null : root.Find(path);

    public void ShowWordTag(string animName)
    {
        if (m_Dic_WordTagNew.TryGetValue(animName ?? "", out var list)) m_ShowingWordTagsList = list;
    }

    public void ShowWordTag(string animName, WordTag wordTag)
    {
        HideWordTag(animName);
        if (wordTag?.GetWordTag_New() is not WordTag_New label || !label) return;
        label.ToggleVisible(true);
        m_ShowingWordTagsList = [label];
    }

    public void HideWordTag(string animName)
    {
        if (!m_Dic_WordTagNew.TryGetValue(animName ?? "", out var list)) return;
        foreach (var label in list) if (label) label.ToggleVisible(false);
        m_ShowingWordTagsList = null;
    }

    public virtual void ClearWordTags()
    {
        m_ShowingWordTagsList = null;
        foreach (var list in m_Dic_WordTagNew.Values)
            foreach (var label in list)
                if (label) EngineObject.Destroy(label.SceneObject);
    }

    public static int PosCompare(WordTag_New wordTag1, WordTag_New wordTag2)
        => wordTag1.m_UIPosition_Point.y > wordTag2.m_UIPosition_Point.y ? -1 : wordTag1.m_UIPosition_Point.y < wordTag2.m_UIPosition_Point.y ? 1 : 0;

    // ---- layout ----------------------------------------------------------------------------------------------

    protected override void OnPhysicsStep() => UpdateWordTagPositions(Time.FixedDeltaTime);

    public void UpdateWordTagPositions(float dt)
    {
        var list = m_ShowingWordTagsList;
        if (list is null || list.Count == 0) return;
        var cam = Camera.Main;
        if (list.Count == 1)
        {
            if (!list[0]) return;
            Project(list[0], cam);
            LabelLayout.Settle(list[0], list[0].m_UIPosition_Word, m_WordTagSpacing, screenWidth, screenHeight, -1, dt, s_slide);
            return;
        }
        foreach (var label in list) if (label) Project(label, cam);
        list.Sort(s_posCompare);
        LabelLayout.Spread(list, m_WordTagSpacing, screenWidth, screenHeight, dt, s_shown, s_slide);
    }

    /// <summary>Faded labels keep sliding but neither move nor push the others.</summary>
    private static readonly Func<WordTag_New, bool> s_shown = label => label.m_isShowing;
    private static readonly Action<WordTag_New, float> s_slide = (label, dt) => label.Slide(dt);

    private static void Project(WordTag_New label, Camera? cam)
    {
        if (cam is null || !cam || !label.m_WordTrans || !label.m_PoinTrans) return;
        var word = cam.WorldToScreenPoint(label.m_WordTrans!.Position);
        var point = cam.WorldToScreenPoint(label.m_PoinTrans!.Position);
        label.TweenColor(word.z, point.z);
        label.m_UIPosition_Word = ToPanel(new Vec2(word.x, word.y));
        label.m_UIPosition_Point = ToPanel(new Vec2(point.x, point.y));
    }

    private static Vec2 ToPanel(Vec2 screen)
        => panel_WordTags && RectMath.ScreenToLocal(panel_WordTags!, screen, null, out var local) ? local : screen;
}
