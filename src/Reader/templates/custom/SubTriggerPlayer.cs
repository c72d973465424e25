/*
 * Shows a hot spot's choices as buttons that stay with a followed transform on screen. The
 * parameterless Init must run first: it fills the arrays of lines and buttons that the other
 * methods index together, and leaves the panel closed. The Init that takes a transform then opens
 * the panel, and OnAfterFrame calls Follow to refresh position, lines and opacity. A non-null
 * m_FollowObj is what marks the panel as open; ClosePanel clears it, which also turns Follow into
 * a no-op.
 */
using Engine;
using Engine.Mathematics;
using Reader;

namespace CustomTemplet;

/// <summary>
/// The choice panel of a <see cref="InteractionType.Sub"/> hot spot: one button per interaction, each joined to the
/// panel's centre by a stretched line image, following the tapped trigger on screen. It fades as the trigger turns
/// away from where the panel opened (opaque up to 72°, gone from 162° on) and its buttons stop responding once
/// it is gone.
/// </summary>
public class SubTriggerPlayer : Behaviour
{
    public const string LineFormat = "Line{0}";
    public const string ButtonFormat = "Button_Action{0}";

    public Transform? m_FollowObj;
    public Transform? m_NodePanel;
    public Transform? m_ButtonPanel;
    public UiRect? m_Panel_Rect;
    /// <summary>
    /// Entry i here is paired with entry i of m_Buttons, so line i is stretched towards button i.
    /// </summary>
    public UiRect[] m_NodeRectTransforms = [];
    public Image[] m_NodeImages = [];
    public Button[] m_Buttons = [];
    public Image[] m_BGImages = [];
    /// <summary>
    /// Runs parallel to m_Buttons; a button without an "OutLine" child leaves a null here so that
    /// later indexes still match.
    /// </summary>
    public Image?[] m_OutLineImages = [];
    public TextLabel?[] m_Texts = [];
    public Quat m_StartQuaternion = Quat.identity;

    /// <summary>The panel's opacity in the last frame.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>Collects the lines and buttons, moves the panel's canvas to the scene root and registers it with the dispatcher.</summary>
    public void Init()
    {
        if (Transform.Parent is { } canvas)
        {
            canvas.SetParent(null, true);
            if (canvas.SceneObject.Get<CanvasScaler>() is { } scaler && canvas.SceneObject.Get<UiRect>() is { } cr)
                scaler.ReferenceResolution = cr.CanvasRect.size;
            if (GameGlobal.m_NewCourseWareControl is { } d && d) d.triggerObj = canvas.SceneObject;
        }
        var rects = new List<UiRect>();
        var images = new List<Image>();
        if (m_NodePanel is not null)
            for (int i = 0; i < m_NodePanel.ChildCount; i++)
                if (m_NodePanel.Find(string.Format(LineFormat, i)) is { } line && line.SceneObject.Get<UiRect>() is { } r && line.SceneObject.Get<Image>() is { } im)
                {
                    rects.Add(r);
                    images.Add(im);
                }
        var buttons = new List<Button>();
        var bgs = new List<Image>();
        var outlines = new List<Image?>();
        var texts = new List<TextLabel?>();
        if (m_ButtonPanel is not null)
            for (int i = 0; i < m_ButtonPanel.ChildCount; i++)
                if (m_ButtonPanel.Find(string.Format(ButtonFormat, i)) is { } b && b.SceneObject.Get<Button>() is { } button)
                {
                    buttons.Add(button);
                    bgs.Add(b.SceneObject.Get<Image>() ?? b.SceneObject.Add<Image>());
                    outlines.Add(b.Find("OutLine")?.SceneObject.Get<Image>());
                    texts.Add(b.Find("Text")?.SceneObject.Get<TextLabel>());
                }
        m_NodeRectTransforms = rects.ToArray();
        m_NodeImages = images.ToArray();
        m_Buttons = buttons.ToArray();
        m_BGImages = bgs.ToArray();
        m_OutLineImages = outlines.ToArray();
        m_Texts = texts.ToArray();
        // Comes after the arrays are filled, because ClosePanel hides only what they hold.
        ClosePanel();
    }

    /// <summary>Opens the panel on <paramref name="followObj"/> with one button per interaction; a second tap on the same trigger closes it (false).</summary>
    public bool Init(Transform followObj, AnimInteraction animInteraction, Action<BaseInteractionData> action_Click)
    {
        if (m_FollowObj is not null && ReferenceEquals(m_FollowObj, followObj))
        {
            ClosePanel();
            return false;
        }
        // Hides the previous menu's buttons first; otherwise a shorter list would leave some of
        // them showing.
        ClosePanel();
        m_FollowObj = followObj;
        m_StartQuaternion = followObj.Rotation;
        var list = animInteraction?.interactionDatas ?? [];
        // Interactions beyond the available pairs are dropped: 5 interactions with 4 buttons and 3
        // lines give 3 choices.
        int n = Math.Min(list.Count, Math.Min(m_Buttons.Length, m_NodeRectTransforms.Length));
        for (int i = 0; i < n; i++)
        {
            // Declared inside the loop so that each listener captures its own interaction.
            var data = list[i];
            if (m_Texts[i] is { } t) t.Text = data?.GetShowName() ?? "";
            var button = m_Buttons[i];
            button.SceneObject.SetActive(true);
            // Buttons are reused between openings, so without this a click would also run the
            // actions of earlier menus.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() =>
            {
                action_Click?.Invoke(data!);
                ClosePanel();
            });
            m_NodeRectTransforms[i].SceneObject.SetActive(true);
        }
        // Places the panel and restores full opacity now, since the turn from m_StartQuaternion is
        // still zero.
        Follow();
        return true;
    }

    public void ClosePanel()
    {
        // Alpha keeps its last value until the next opening recomputes it.
        m_FollowObj = null;
        foreach (var r in m_NodeRectTransforms) if (r) r.SceneObject.SetActive(false);
        foreach (var b in m_Buttons) if (b) b.SceneObject.SetActive(false);
    }

    /// <summary>The opacity for a turn of <paramref name="degrees"/> from where the panel opened.</summary>
    public static float AlphaFor(float degrees) => EMath.Clamp01(MathF.Abs(degrees) / -90f + 1.8f);

    protected override void OnAfterFrame() => Follow();

    private void Follow()
    {
        if (m_FollowObj is null) return;
        // A followed object that has been destroyed closes the panel before its position is read.
        if (!EngineObject.Exists(m_FollowObj)) { ClosePanel(); return; }
        var world = m_FollowObj.Position;
        if (world.z == 0f) world.z = 0.01f;
        if (Camera.Main is { } cam && m_Panel_Rect is { } panel && m_NodePanel is not null)
        {
            var screen = cam.WorldToScreenPoint(world);
            if (RectMath.ScreenToLocal(panel, new Vec2(screen.x, screen.y), null, out var local))
                m_NodePanel.LocalPosition = new Vec3(local.x, local.y, 0f);
        }
        // Converts world distance to the panel's own units: a distance of 3 at scale 0.5 needs a
        // length of 6. A missing panel or zero scale falls back to 1.
        float scaleX = m_NodePanel?.LossyScale.x is { } sx && sx != 0f ? sx : 1f;
        for (int i = 0; i < Math.Min(m_NodeRectTransforms.Length, m_Buttons.Length); i++)
        {
            var line = m_NodeRectTransforms[i];
            if (!line || !line.SceneObject.ActiveSelf) continue;
            var d = m_Buttons[i].Transform.Position - line.Transform.Position;
            d.z = 0f;
            float len = d.magnitude;
            // At zero length there is no direction to divide out, so the line keeps its old one.
            if (len > 0f) line.Transform.Up = d / len;
            line.SizeDelta = new Vec2(line.SizeDelta.x, len / scaleX);
        }
        // A turn of 117° gives -1.3 + 1.8 = 0.5.
        Alpha = AlphaFor(Quat.Angle(m_FollowObj.Rotation, m_StartQuaternion));
        // The first line's colour is applied to every line, outline and text, so changing another
        // line's colour alone does not last.
        var lineColor = m_NodeImages.Length > 0 ? m_NodeImages[0].Color : ColorF.white;
        var bgColor = m_BGImages.Length > 0 ? m_BGImages[0].Color : ColorF.white;
        foreach (var im in m_NodeImages) Paint(im, lineColor);
        foreach (var im in m_OutLineImages) Paint(im, lineColor);
        foreach (var t in m_Texts) Paint(t, lineColor);
        foreach (var im in m_BGImages) Paint(im, bgColor);
        // The exact comparison works because the clamp yields exactly 0 once the fade is complete.
        foreach (var b in m_Buttons) if (b) b.Interactable = Alpha != 0f;
    }

    private void Paint(Graphic? g, ColorF rgb)
    {
        if (g is null || !g) return;
        g.Color = new ColorF(rgb.r, rgb.g, rgb.b, Alpha);
    }
}
