using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The scan-guide overlay: one quad whose picture is switched (guide 0, the scanning guide, with its scan marks;
/// 1 and 2 the colouring-book guides for a page not yet and wholly in the picture) and hidden. It keeps its state in
/// <see cref="isShown"/>, <see cref="guideIndex"/> and <see cref="scanMarksShown"/> and shows it through its renderer
/// and the scan marks' renderers where the scene gives them.
/// </summary>
public class SwitchTipUI : Behaviour
{
    /// <summary>Guide pictures by index.</summary>
    public Texture?[] tipUIs = [];
    /// <summary>The scan marks' renderers.</summary>
    public Renderer?[] saomiaoUIs = [];
    /// <summary>English pictures: 0 the first guide, 1 and 2 the colouring-book guides, 3 the second scan mark.</summary>
    public Texture?[] drawBookUIs_En = [];

    /// <summary>The overlay is shown.</summary>
    public bool isShown;
    /// <summary>The guide picture shown, -1 before any.</summary>
    public int guideIndex = -1;
    /// <summary>The scan marks are shown.</summary>
    public bool scanMarksShown;

    private Vec3 _sceneScale = Vec3.one;

    protected override void OnCreated() => _sceneScale = Transform.LocalScale;

    protected override void OnStarted()
    {
        ResetScale();
        if (!LanguageController.Instant().isNeedChangeEnglish()) return;
        if (En(0) is { } first) SetTexture(first);
        if (tipUIs is { Length: > 2 })
        {
            tipUIs[1] = En(1) ?? tipUIs[1];
            tipUIs[2] = En(2) ?? tipUIs[2];
        }
        if (saomiaoUIs is { Length: > 1 } && saomiaoUIs[1] is { } mark && mark && En(3) is { } markTex && mark.Material is { } m)
            m.MainTexture = markTex;
    }

    private Texture? En(int i) => drawBookUIs_En is { } en && i < en.Length ? en[i] : null;

    /// <summary>The scene's scale times min(W/640, H/960): the guide keeps its share of the screen.</summary>
    public void ResetScale()
    {
        float f = MathF.Min(Screen.Width / 640f, Screen.Height / 960f);
        Transform.LocalScale = new Vec3(_sceneScale.x * f, _sceneScale.y * f, _sceneScale.z * f);
    }

    /// <summary>0 hides the overlay and every scan mark; 1 shows the overlay.</summary>
    public void EnableUI(int index)
    {
        isShown = index != 0;
        if (Get<Renderer>() is { } r) r.Enabled = isShown;
        if (!isShown) ShowScanMarks(false);
    }

    /// <summary>Shows the guide picture of that index; guide 0 also shows the scan marks.</summary>
    public void SwitchTipUIS(int index)
    {
        guideIndex = index;
        if (tipUIs is { } t && index >= 0 && index < t.Length) SetTexture(t[index]);
        if (index == 0) ShowScanMarks(true);
        isShown = true;
        if (Get<Renderer>() is { } r) r.Enabled = true;
    }

    private void ShowScanMarks(bool on)
    {
        scanMarksShown = on;
        foreach (var mark in saomiaoUIs ?? [])
            if (mark) mark!.Enabled = on;
    }

    private void SetTexture(Texture? tex)
    {
        if (Get<Renderer>()?.Material is { } m) m.MainTexture = tex;
    }
}

/// <summary>The English finger-tip pictures: each gets its texture, four are moved into place, and all are hidden (scale 0).</summary>
public class FingerTipCtrl : Behaviour
{
    public SceneObject?[] FingerTipsGameObject = [];
    public Texture?[] FingerTipsTextures = [];

    private static readonly (int Index, Vec3 At)[] Places =
    [
        (4, new Vec3(-155f, 0f, 0f)),
        (2, new Vec3(155f, 0f, 0f)),
        (0, new Vec3(0f, 250f, 0f)),
        (1, new Vec3(0f, -270f, 0f)),
    ];

    protected override void OnStarted()
    {
        var tips = FingerTipsGameObject ?? [];
        if (LanguageController.Instant().isNeedChangeEnglish())
        {
            for (int i = 0; i < tips.Length; i++)
                if (tips[i] is { } o && o && i < (FingerTipsTextures?.Length ?? 0) && o.Get<Renderer>()?.Material is { } m)
                    m.MainTexture = FingerTipsTextures![i];
            foreach (var (index, at) in Places)
                if (index < tips.Length && tips[index] is { } o && o) o.Transform.LocalPosition = at;
        }
        foreach (var o in tips)
            if (o) o!.Transform.LocalScale = Vec3.zero;
    }
}
