using Engine;
using Engine.Mathematics;

namespace JoystickTemplet;

/// <summary>
/// An on-screen joystick of the canvas UI: a background with a thumb that follows the finger's movement since the
/// press (whole UI units, floored), kept within the radius, and reports the deflection (length at most 1) every
/// frame it is off centre. A widget whose thumb fills its background has no travel and reports nothing.
/// </summary>
public class ZUPJoyStick : Behaviour, IPointerEnterHandler, IDragHandler, IBeginDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public enum RadiusBase { Width = 0, Height = 1 }

    [NotCopied] public UiRect? m_CacheRectTransform;
    [NotCopied] public UiRect? m_ThumbRectTranform;
    [NotCopied] public UiRect? m_CachedRootCanvasRect;
    [NotCopied] public Vec2 m_ThumbPosition = Vec2.zero;
    public RadiusBase m_RaduisBase = RadiusBase.Width;
    public Image? m_Image_BG, m_Image_Thumb;
    public bool m_EnableX = true, m_EnableY = true;

    [NotCopied] public UiEvent m_OnStartMove = new();
    [NotCopied] public UiEvent<Vec2> m_OnMove = new();
    [NotCopied] public UiEvent m_OnEndMove = new();

    protected override void OnCreated() => Cache();

    protected override void OnStarted() => Cache();

    private void Cache()
    {
        m_CacheRectTransform ??= SceneObject.Get<UiRect>();
        if (m_ThumbRectTranform is null && m_Image_Thumb) m_ThumbRectTranform = m_Image_Thumb!.SceneObject.Get<UiRect>();
        if (m_ThumbRectTranform is null && Transform.Find("Thumb") is { } thumb) m_ThumbRectTranform = thumb.SceneObject.Get<UiRect>();
        m_CachedRootCanvasRect ??= Transform.Parent?.SceneObject.Get<UiRect>();
    }

    /// <summary>The thumb's travel in UI units: half of what the background is larger than the thumb (0 when it is not).</summary>
    public float GetRadius()
    {
        Cache();
        if (m_CacheRectTransform is null || m_ThumbRectTranform is null) return 0f;
        var own = m_CacheRectTransform.Size;
        var thumb = m_ThumbRectTranform.Size;
        return m_RaduisBase switch
        {
            RadiusBase.Width => (own.x - thumb.x) * 0.5f,
            RadiusBase.Height => (own.y - thumb.y) * 0.5f,
            _ => 0f,
        };
    }

    public void OnDrag(PointerData data)
    {
        float radius = GetRadius();
        float scale = m_CachedRootCanvasRect is { } parent ? parent.Transform.LossyScale.x : 1f;
        if (!float.IsFinite(scale) || scale == 0f) scale = 1f;
        var offset = (data.Position - data.PressPosition) / scale;
        offset = new Vec2(MathF.Floor(offset.x), MathF.Floor(offset.y));
        if (!m_EnableX) offset.x = 0f;
        if (!m_EnableY) offset.y = 0f;
        if (!float.IsFinite(offset.x) || !float.IsFinite(offset.y)) offset = Vec2.zero;
        if (radius <= 0f || !float.IsFinite(radius)) offset = Vec2.zero;
        else if (offset.magnitude > radius) offset = offset.normalized * radius;
        SetThumb(offset);
    }

    private void SetThumb(Vec2 offset)
    {
        m_ThumbPosition = offset;
        if (m_ThumbRectTranform is not null) m_ThumbRectTranform.AnchoredPosition = offset;
    }

    protected override void OnFrame()
    {
        if (m_ThumbPosition == Vec2.zero) return;
        float radius = GetRadius();
        // no travel, no deflection: a thumb as large as its background raises nothing
        if (radius <= 0f || !float.IsFinite(radius)) return;
        m_OnMove.Invoke(m_ThumbPosition / radius);
    }

    public void OnPointerDown(PointerData data) => m_OnStartMove?.Invoke();

    public void OnPointerUp(PointerData data)
    {
        m_OnEndMove?.Invoke();
        SetThumb(Vec2.zero);
    }

    public void OnPointerEnter(PointerData data) { }
    public void OnBeginDrag(PointerData data) { }
    public void OnEndDrag(PointerData data) { }
}
