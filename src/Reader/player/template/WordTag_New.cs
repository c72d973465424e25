using CustomTemplet;
using Engine;
using Engine.Mathematics;
using Reader;

namespace NetModel.Player;

/// <summary>
/// One word-tag label on the lesson's label panel: a framed text, an optional drop-down arrow and a line to a
/// point of the model. It sits near its text node and its line points at its point node; the word-tag player's
/// layout writes both places every physics step and the label slides toward its target. Its parts ("BG", the
/// outline, the text, the line, the arrow) are set on the label template.
/// </summary>
public class WordTag_New : Behaviour
{
    public Transform? m_PoinTrans;
    public Transform? m_WordTrans;
    public Vec2 m_UIPosition_Point;
    public Vec2 m_UIPosition_Word;
    public UiRect? m_Line;
    public Vec2 m_LineScale = new(8f, 8f);
    public object?[] m_BgSprite = new object?[4];
    public Image? m_Image_BG;
    public Image? m_OutLine_BG;
    public TextLabel? m_Text;
    public Image? m_Image_Line;
    public Image? m_Image_arrow;
    public float m_TagWidth;
    public bool m_InPause;

    [NonSerialized] public string content = "";
    [NonSerialized] public bool isWrong;
    /// <summary>The full word dropped on the slot in the drag game (the slot may show it cut), or null.</summary>
    [NonSerialized] public string? dropped;
    public int maxCount = 20;

    /// <summary>The offset of the depth fade.</summary>
    public static float m_Offset_Alpha = 0.8f;

    /// <summary>The narrowest a label gets, in canvas units.</summary>
    public const float MinWidth = 90f;

    /// <summary>Canvas units per width unit of the text.</summary>
    public const float UnitWidth = 20f;

    /// <summary>The width of the drag game's blank slot.</summary>
    public const float SlotWidth = 210f;

    public UiRect Rect => SceneObject.GetOrAdd<UiRect>();

    public void Init(Transform? pointTrans, Transform? wordTrans, string? wordStr)
    {
        content = (wordStr ?? "").Trim();
        m_PoinTrans = pointTrans;
        m_WordTrans = wordTrans;
        ApplyText();
        isWrong = false;
        ToggleVisible(false);
    }

    private void ApplyText()
    {
        if (m_Text) m_Text!.Text = CutText(content, maxCount);
        m_TagWidth = GetTagWidth(content, maxCount);
        var r = Rect;
        r.SizeDelta = new Vec2(m_TagWidth, r.SizeDelta.y);
    }

    public TextLabel? GetTagText() => m_Text;

    /// <summary>The text as shown: cut with "..." when it weighs more than <paramref name="maxCount"/>.</summary>
    public static string CutText(string text, int maxCount)
    {
        text ??= "";
        if (CommonHelper.GetStringLength(text) <= maxCount) return text;
        int sum = 0, kept = 0;
        while (kept < text.Length && sum < maxCount) sum += text[kept++] > 128 ? 2 : 1;
        // the full text is kept when the cut would drop nothing: "..." only marks a text that was cut
        return kept >= text.Length ? text : text[..kept] + "...";
    }

    /// <summary>The width a label gives its full text (without the arrow).</summary>
    public static float GetTagWidth(string text, int maxCount)
    {
        text ??= "";
        int n = Math.Min(CommonHelper.GetStringLength(text), maxCount);
        float sum = 0f;
        for (int p = 0; p < n; p++)
        {
            if (p >= text.Length) { sum += 1f; continue; }
            char c = text[p];
            sum += (c >= 65 && c <= 106) || c > 128 ? 1.5f : c >= '0' && c <= '9' ? 1.25f : 1f;
        }
        return Math.Max(MinWidth, UnitWidth * sum);
    }

    public void ShowArrow()
    {
        if (!m_Image_arrow) return;
        var arrow = m_Image_arrow!.SceneObject.GetOrAdd<UiRect>();
        float a = arrow.SizeDelta.x;
        var r = Rect;
        r.SizeDelta += new Vec2(a + 22f, 0f);
        if (m_Text) SetOffsetMax(m_Text!.Rect, new Vec2(-a, 0f));
        m_Image_arrow.SceneObject.SetActive(true);
    }

    /// <summary>Moves a rectangle's upper-right edge to <paramref name="offsetMax"/> from its upper-right anchor, keeping its lower-left edge.</summary>
    public static void SetOffsetMax(UiRect rect, Vec2 offsetMax)
    {
        var current = rect.AnchoredPosition + Vec2.Scale(rect.SizeDelta, new Vec2(1f - rect.Pivot.x, 1f - rect.Pivot.y));
        var d = offsetMax - current;
        rect.SizeDelta += d;
        rect.AnchoredPosition += Vec2.Scale(d, rect.Pivot);
    }

    /// <summary>The alpha of the depth fade for the screen depths of the two nodes.</summary>
    public float FadeAlpha(float dis_Word, float dis_Point, float height_Offset)
    {
        if (height_Offset > 0f) return 0f;
        if (!(dis_Point > 0.1f || dis_Word > 0.1f)) return 0f;
        float d = 0f;
        if (m_WordTrans && m_PoinTrans)
        {
            var v = m_WordTrans!.Position - m_PoinTrans!.Position;
            d = MathF.Sqrt(v.x * v.x + v.z * v.z);
        }
        float alpha = d == 0f ? dis_Point - dis_Word + m_Offset_Alpha : (dis_Point - dis_Word) / d + m_Offset_Alpha;
        return float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 0f;
    }

    public void TweenColor(float dis_Word, float dis_Point, float height_Offset)
    {
        float alpha = FadeAlpha(dis_Word, dis_Point, height_Offset);
        SetAlpha(m_Image_BG, alpha);
        SetAlpha(m_Text, alpha);
        SetAlpha(m_OutLine_BG, alpha);
        SetAlpha(m_Image_Line, alpha);
    }

    private static void SetAlpha(Graphic? g, float alpha)
    {
        if (!g) return;
        var c = g!.Color;
        g.Color = new ColorF(c.r, c.g, c.b, alpha);
    }

    public void UpdatePosition(float delta)
    {
        var p = Transform.LocalPosition;
        float k = Math.Clamp(10f * delta, 0f, 1f);
        Transform.LocalPosition = new Vec3(p.x + (m_UIPosition_Word.x - p.x) * k, p.y + (m_UIPosition_Word.y - p.y) * k, 0f);
        SyncAnchored();
        DrawLine();
    }

    /// <summary>Keeps the rectangle's anchored position at the label's local position, so pointer hits find it where it stands.</summary>
    private void SyncAnchored()
    {
        var r = Rect;
        var p = Transform.LocalPosition;
        var parent = Transform.Parent?.SceneObject.Get<UiRect>();
        if (parent is null) { r.AnchoredPosition = new Vec2(p.x, p.y); return; }
        var size = parent.Size;
        var anchor = (r.AnchorMin + r.AnchorMax) * 0.5f;
        r.AnchoredPosition = new Vec2(p.x - (anchor.x - parent.Pivot.x) * size.x, p.y - (anchor.y - parent.Pivot.y) * size.y);
    }

    public void DrawLine()
    {
        var p = Transform.LocalPosition;
        var v = new Vec2(p.x, p.y) - m_UIPosition_Point;
        m_LineScale.y = v.magnitude;
        if (!m_Line) return;
        if (m_LineScale.y > 0f) m_Line!.Transform.Up = Transform.Rotation * new Vec3(v.x / m_LineScale.y, v.y / m_LineScale.y, 0f);
        m_Line!.SizeDelta = m_LineScale;
    }

    public virtual void ToggleVisible(bool able)
    {
        if (m_InPause) return;
        if (m_Image_BG) m_Image_BG!.Enabled = able;
        if (m_OutLine_BG) m_OutLine_BG!.Enabled = able;
        if (m_Image_Line) m_Image_Line!.Enabled = able;
        if (m_Text && !(GameManager._Instance is { } gm && gm.isGaming)) m_Text!.Enabled = able;
        Enabled = able;
        SceneObject.SetActive(able);
    }

    public void PauseTag()
    {
        ToggleVisible(false);
        m_InPause = true;
    }

    public void UnPauseTag()
    {
        m_InPause = false;
        ToggleVisible(true);
    }

    public void ResetTagContent(bool isExit)
    {
        dropped = null;
        if (m_Text) m_Text!.Text = content;
        if (!isExit)
        {
            SetBg(1);
            if (m_Image_arrow) m_Image_arrow!.Enabled = false;
            if (m_Text) SetOffsetMax(m_Text!.Rect, Vec2.zero);
            m_TagWidth = SlotWidth;
            Rect.SizeDelta = new Vec2(SlotWidth, Rect.SizeDelta.y);
        }
        else
        {
            var player = Transform.Parent?.Parent?.SceneObject.Get<BaseWordTagPlayer>();
            player?.CheckEvent(SceneObject);
            if (m_Image_arrow) m_Image_arrow!.Enabled = true;
            ApplyText();
            if (m_Image_arrow && m_Image_arrow!.SceneObject.ActiveSelf) ShowArrow();
        }
        isWrong = false;
    }

    /// <summary>0 and the right look when the word dropped on the slot is the label's word; 1 and the wrong look otherwise.</summary>
    public int JudgeTagContent()
    {
        // a slot left empty (its text hidden) holds no answer
        var word = dropped ?? (m_Text && m_Text!.Enabled ? m_Text.Text : null);
        if (word == content) { SetBg(0); return 0; }
        SetBg(2);
        isWrong = true;
        return 1;
    }

    public void DragOver() => SetBg(3);

    private void SetBg(int i)
    {
        if (m_Image_BG && m_BgSprite is { } s && i < s.Length) m_Image_BG!.Sprite = s[i];
    }

    protected override void OnEnabled()
    {
        Transform.LocalPosition = new Vec3(m_UIPosition_Word.x, m_UIPosition_Word.y, 0f);
        SyncAnchored();
    }

    protected override void OnFrame()
    {
        if (m_Image_arrow && m_Image_BG) m_Image_arrow!.Color = m_Image_BG!.Color;
    }
}

/// <summary>The interaction record a clickable label carries, its hot spot's interactions and its open drop-down list.</summary>
public class UiMessageData : Behaviour
{
    public BaseInteractionData? interData1;
    public List<BaseInteractionData> base_datas = new();
    public SceneObject? Drop;
}
