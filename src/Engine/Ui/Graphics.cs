using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Something drawn on a canvas. With <see cref="RaycastTarget"/> it takes pointer events over its
/// <see cref="UiRect"/>. <see cref="CrossFadeAlpha"/> fades a separate alpha (not <see cref="Color"/>).
/// </summary>
public abstract class Graphic : Behaviour
{
    private ColorF _color = ColorF.white;
    private bool _raycastTarget = true;
    private object? _material;

    [NotCopied] private float _fadeAlpha = 1f;
    [NotCopied] private float _fadeFrom, _fadeTo, _fadeDuration, _fadeElapsed;
    [NotCopied] private bool _fadeUnscaled, _fading;

    public ColorF Color { get => _color; set => _color = value; }
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>A material (typed loosely, rendering owns the type).</summary>
    public object? Material { get => _material; set => _material = value; }

    /// <summary>The rectangle of this graphic (added with it when missing).</summary>
    public UiRect Rect => SceneObject.GetOrAdd<UiRect>();

    public Canvas? Canvas => SceneObject.GetInParents<Canvas>(true);

    /// <summary>The cross-faded alpha, 1 unless faded.</summary>
    public float CrossFadedAlpha => _fadeAlpha;

    public bool IsCrossFading => _fading;

    /// <summary>The alpha shown: colour × cross-fade × the alpha of each canvas group above.</summary>
    public float VisibleAlpha
    {
        get
        {
            float a = _color.a * _fadeAlpha;
            foreach (var g in CanvasGroup.Above(SceneObject)) a *= g.Alpha;
            return a;
        }
    }

    /// <summary>Fades the alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds, on unscaled time when asked (0 s sets it now).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        alpha = float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 1f;
        if (!(duration > 0f))
        {
            _fadeAlpha = alpha;
            _fading = false;
            return;
        }
        _fadeFrom = _fadeAlpha;
        _fadeTo = alpha;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        _fadeUnscaled = ignoreTimeScale;
        _fading = true;
    }

    internal void AdvanceFade(float scaledDt, float unscaledDt)
    {
        if (!_fading) return;
        _fadeElapsed += _fadeUnscaled ? unscaledDt : scaledDt;
        float f = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        _fadeAlpha = _fadeFrom + (_fadeTo - _fadeFrom) * f;
        if (f >= 1f) _fading = false;
    }

    /// <summary>True when a pointer at the screen point would hit this graphic (ignoring what lies on top).</summary>
    public bool Hits(Vec2 screenPoint)
    {
        if (!_raycastTarget || !IsActiveAndEnabled) return false;
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return false;
        // a world-space canvas's rectangles are not screen rectangles
        if (canvas.RootCanvas.RenderMode == CanvasRenderMode.WorldSpace) return false;
        // an element scaled to nothing, or under one, is not there to be hit
        if (UiRect.ScaledAway(Transform, canvas.RootCanvas)) return false;
        foreach (var g in CanvasGroup.Above(SceneObject))
        {
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return Rect.ScreenRect.Contains(screenPoint);
    }

    internal override void WakeInternal() => UiEvents.Of(SceneObject.Runtime).Register(this);

    internal override void OnDestroyInternal() => UiEvents.Of(SceneObject.Runtime).Unregister(this);
}

public enum ImageType { Simple, Sliced, Tiled, Filled }

/// <summary>A sprite on a canvas (the sprite is typed loosely: rendering owns the type).</summary>
public sealed class Image : Graphic
{
    private object? _sprite;
    private float _fill = 1f;
    private ImageType _type;
    private bool _preserveAspect;

    public object? Sprite { get => _sprite; set => _sprite = value; }
    public ImageType Type { get => _type; set => _type = value; }
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    /// <summary>How a filled image is cut by <see cref="FillAmount"/>.</summary>
    public UiFillMethod FillMethod { get; set; } = UiFillMethod.Radial360;

    /// <summary>0..1, for filled images.</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fill; }
}

/// <summary>A texture on a canvas (typed loosely: rendering owns the type).</summary>
public sealed class RawImage : Graphic
{
    private object? _texture;
    private RectF _uvRect = new(0f, 0f, 1f, 1f);

    public object? Texture { get => _texture; set => _texture = value; }
    public RectF UvRect { get => _uvRect; set => _uvRect = value; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text on a canvas.</summary>
public sealed class TextLabel : Graphic
{
    private string _text = "";
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private object? _font;

    public string Text { get => _text; set => _text = value ?? ""; }
    public int FontSize { get => _fontSize; set => _fontSize = Math.Max(0, value); }
    public TextAnchor Alignment { get => _alignment; set => _alignment = value; }
    public object? Font { get => _font; set => _font = value; }
}

/// <summary>Alpha, interactivity and ray-cast blocking for everything below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _alpha; }
    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>False lets pointer events through to what lies below.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }

    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => _ignoreParentGroups = value; }

    /// <summary>The groups on the object and above it, nearest first.</summary>
    internal static IEnumerable<CanvasGroup> Above(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.Get<CanvasGroup>();
            if (g is null) continue;
            yield return g;
            if (g._ignoreParentGroups) yield break;
        }
    }

    internal static bool AllowsInteraction(SceneObject o)
    {
        foreach (var g in Above(o))
            if (!g._interactable) return false;
        return true;
    }
}
