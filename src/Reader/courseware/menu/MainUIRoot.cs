using System.Globalization;
using Engine;
using Engine.Mathematics;
using Platform.VectorLines;

namespace Reader;

/// <summary>
/// An alternative action bar: one tag button per action (the last one plays everything from action 0), joined to
/// its brief card by an elbow line drawn in world space and drawn again whenever the screen size changes.
/// </summary>
public class MainUIRoot : Behaviour
{
    public static MainUIRoot? _Instance;

    public Sprite? m_NotClickImg, m_ClickImg;
    public Button? m_BtnPrefab;
    public Briefs? m_BriefCtrl;
    public Material? m_LineMat;
    public float m_LineWidth = 1f;
    public float m_Spacing;
    public List<Button> m_Btns = new();
    public string[] m_TestBtnNames = [];
    public int m_ScreenWidth, m_ScreenHeight;
    [NotCopied] public List<VectorLine?> m_Lines = new();

    public string[] TestBtnNames => m_TestBtnNames;

    [StaticReset]
    private static void ResetStatics() => _Instance = null;

    protected override void OnCreated() => _Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
        foreach (var l in m_Lines) l?.Destroy();
    }

    /// <summary>One tag button per name under the bar, in a column centred on it.</summary>
    public void InitBtns(string[]? btnNames)
    {
        if (btnNames is not { Length: > 0 } names || m_BtnPrefab is not { } prefab || !prefab) return;
        names = (string[])names.Clone();
        names[^1] = Common.GenelDefine.AUTOPLAYBTNNAME;
        for (int i = 0; i < names.Length; i++)
        {
            var copy = EngineObject.Instantiate(prefab.SceneObject, Transform);
            copy.Name = "TagButton" + i.ToString(CultureInfo.InvariantCulture);
            copy.Transform.LocalScale = Vec3.one;
            if (copy.GetInChildren<TextLabel>(includeInactive: true) is { } text) text.Text = names[i];
            var button = copy.Get<Button>()!;
            button.OnClick.RemoveAllListeners();
            int action = i == names.Length - 1 ? 0 : i;
            button.OnClick.AddListener(() => OnClickBtn(action));
            m_Btns.Add(button);
        }
        SetBtnPos(names.Length);
    }

    public void SetBtnPos(int n)
    {
        float h = m_BtnPrefab is { } p && p && p.SceneObject.Get<UiRect>() is { } r ? r.SizeDelta.y : 0f;
        float step = h + m_Spacing;
        for (int j = 0; j < Transform.ChildCount; j++)
            Transform.GetChild(j).LocalPosition = new Vec3(0f, step * (n - 1) * 0.5f - step * j, 0f);
    }

    public void OnClickBtn(int index) => ZeRovu.Manager.GameManager._Instance?.PlayAction(index);

    public void ToggleBtn(bool enable)
    {
        foreach (var b in m_Btns)
            if (b) b.SceneObject.SetActive(enable);
        if (m_BriefCtrl) m_BriefCtrl!.SceneObject.SetActive(enable);
    }

    protected override void OnStarted()
    {
        m_Lines.Clear();
        for (int i = 0; i < m_Btns.Count; i++)
        {
            if (Points(i) is not { } points)
            {
                m_Lines.Add(null);
                continue;
            }
            var line = new VectorLine("line" + i.ToString(CultureInfo.InvariantCulture), points, m_LineMat, m_LineWidth, Platform.VectorLines.LineType.Continuous, Joins.Fill);
            line.Draw3D();
            m_Lines.Add(line);
        }
        m_ScreenWidth = Screen.Width;
        m_ScreenHeight = Screen.Height;
    }

    /// <summary>
    /// The elbow from button <paramref name="i"/>'s child 1 to its card's end point, breaking at a share of the way
    /// that grows towards the middle buttons; null when the button has no card.
    /// </summary>
    private Vec3[]? Points(int i)
    {
        if (m_BriefCtrl is not { } briefs || !briefs || i >= briefs.m_Briefs.Length || briefs.m_Briefs[i] is not { } brief || brief.IsNull
            || brief.m_LinkPoint is not { } end || !end) return null;
        var button = m_Btns[i];
        if (!button || button.Transform.ChildCount < 2) return null;
        var a = button.Transform.GetChild(1).Position;
        var c = end.Transform.Position;
        int m = m_Btns.Count - 1;
        if (m % 2 != 0) m++;
        // a single button has no middle: it breaks at the smallest share
        float d = m == 0 ? 0f : i / (float)m;
        float k = (d <= 0.5f ? d : 1f - d) * (briefs.m_MaxOffSet - briefs.m_MinOffSet) * 2f + briefs.m_MinOffSet;
        var b = new Vec3(a.x + k * (c.x - a.x), a.y, a.z);
        return [a, b, new Vec3(b.x, c.y, a.z), c];
    }

    /// <summary>Draws line <paramref name="vl"/> again (the positions are not used).</summary>
    public void DrawLine(Vec3[]? postions, VectorLine vl) => vl?.Draw3D();

    protected override void OnAfterFrame()
    {
        if (m_BriefCtrl is not { } briefs || !briefs || !briefs.SceneObject.ActiveInHierarchy) return;
        if (Screen.Width == m_ScreenWidth && Screen.Height == m_ScreenHeight) return;
        for (int i = 0; i < m_Lines.Count; i++)
        {
            if (m_Lines[i] is not { } line || Points(i) is not { } points) continue;
            line.Points.Clear();
            line.Points.AddRange(points);
            DrawLine(points, line);
        }
        m_ScreenWidth = Screen.Width;
        m_ScreenHeight = Screen.Height;
    }
}

/// <summary>The brief cards of the alternative action bar, in a column sized to the list.</summary>
public class Briefs : Behaviour
{
    [Serializable]
    public class Brief
    {
        public Sprite? m_BriefSprite;
        public string m_BriefWord = "";
        public SceneObject? m_Obj;
        public Image? m_Img;
        public TextLabel? m_Text;
        public SceneObject? m_LinkPoint;

        public bool IsNull => m_BriefSprite is null || string.IsNullOrEmpty(m_BriefWord);
    }

    public SceneObject? m_BriefPrefab;
    public float m_Height = 70f;
    public float m_MaxOffSet, m_MinOffSet;
    public Brief?[] m_Briefs = [];

    /// <summary>Card i (an empty one skipped, its place kept) under the list, each as high as the list allows within the template's limits.</summary>
    public void InitBriefs()
    {
        if (m_BriefPrefab is not { } prefab || !prefab) return;
        int n = m_Briefs.Length;
        if (n == 0) return;
        float list = SceneObject.Get<UiRect>()?.SizeDelta.y ?? 0f;
        float s = SceneObject.Get<VerticalLayoutGroup>()?.Spacing ?? 0f;
        var element = prefab.Get<LayoutElement>();
        float min = Math.Max(0f, element?.MinHeight ?? 0f);
        float preferred = Math.Max(min, element is { PreferredHeight: >= 0f } e ? e.PreferredHeight : min);
        float c = Math.Clamp((list - s * (n - 1)) / n, min, preferred);
        for (int i = 0; i < n; i++)
        {
            if (m_Briefs[i] is not { } brief || brief.IsNull) continue;
            var card = EngineObject.Instantiate(prefab, Transform);
            card.Name = "Brief_" + i.ToString(CultureInfo.InvariantCulture);
            card.Transform.LocalPosition = new Vec3(0f, (s + c) * (n - 1) * 0.5f - (s + c) * i, 0f);
            card.Transform.LocalScale = Vec3.one;
            if (card.Get<UiRect>() is { } rect) rect.SizeDelta = new Vec2(rect.SizeDelta.x, c);
            brief.m_Obj = card;
            if (card.Transform.ChildCount > 0) brief.m_Img = card.Transform.GetChild(0).SceneObject.Get<Image>();
            if (card.Transform.ChildCount > 1) brief.m_Text = card.Transform.GetChild(1).SceneObject.Get<TextLabel>();
            if (card.Transform.ChildCount > 2) brief.m_LinkPoint = card.Transform.GetChild(2).SceneObject;
            if (brief.m_Img is { } img) img.Sprite = brief.m_BriefSprite;
            if (brief.m_Text is { } text) text.Text = brief.m_BriefWord;
        }
    }
}
