using Engine.Mathematics;

namespace Engine;

public enum CanvasRenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree: its rectangles are laid out over the screen (overlay), over a camera's viewport, or in the
/// world over the canvas's own rectangle (world space: laid out in the rectangle's units, drawn where its transform
/// puts it through every camera that sees its layer, and not hit by the pointer). Canvases with a higher
/// <see cref="SortingOrder"/> lie on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    private CanvasRenderMode _mode = CanvasRenderMode.ScreenSpaceOverlay;
    private Camera? _camera;
    private int _sortingOrder;
    private float _planeDistance = 100f;

    public CanvasRenderMode RenderMode { get => _mode; set => _mode = value; }

    /// <summary>The camera of a camera-space canvas; without one it covers the screen like an overlay.</summary>
    public Camera? WorldCamera { get => _camera; set => _camera = value; }

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>A nested canvas that sorts by its own <see cref="SortingOrder"/> rather than its parent's.</summary>
    public bool OverrideSorting { get; set; }

    public float PlaneDistance { get => _planeDistance; set => _planeDistance = value; }

    /// <summary>The camera events and conversions use: the world camera in camera mode, none for an overlay.</summary>
    internal Camera? EventCamera => _mode == CanvasRenderMode.ScreenSpaceCamera && _camera is not null && _camera.IsActiveAndEnabled ? _camera : null;

    /// <summary>Screen pixels covered by the canvas (origin bottom-left).</summary>
    public RectF PixelRect
    {
        get
        {
            // a nested canvas lies over its root's area
            var root = RootCanvas;
            if (!ReferenceEquals(root, this)) return root.PixelRect;
            // a world-space canvas's "pixels" are its own rectangle's units, in its own plane
            if (_mode == CanvasRenderMode.WorldSpace) return new RectF(0f, 0f, WorldSize.x, WorldSize.y);
            if (EventCamera is { } cam) return cam.PixelRect;
            var s = SceneObject.Runtime.Screen;
            return new RectF(0f, 0f, s.Width, s.Height);
        }
    }

    /// <summary>Screen pixels per canvas unit, from the <see cref="CanvasScaler"/> when there is one.</summary>
    public float ScaleFactor
    {
        get
        {
            // a nested canvas takes its root's scale, as its rectangles are laid out in the root's units
            var root = RootCanvas;
            if (!ReferenceEquals(root, this)) return root.ScaleFactor;
            if (_mode == CanvasRenderMode.WorldSpace) return 1f;
            var scaler = SceneObject.Get<CanvasScaler>();
            return scaler is null ? 1f : scaler.ScaleFor(PixelRect.size);
        }
    }

    /// <summary>The canvas's own rectangle in canvas units, origin at its bottom-left corner.</summary>
    public Vec2 Size
    {
        get
        {
            var px = PixelRect.size;
            float k = ScaleFactor;
            return k > 0f ? px / k : Vec2.zero;
        }
    }

    /// <summary>Whether this is a root canvas laid out in the world.</summary>
    internal bool IsWorldRoot => _mode == CanvasRenderMode.WorldSpace && ReferenceEquals(RootCanvas, this);

    /// <summary>A world-space canvas's size: its rectangle's, finite and not negative.</summary>
    private Vec2 WorldSize
    {
        get
        {
            var size = Transform.Rect is { IsDestroyed: false } r ? r.SizeDelta : new Vec2(100f, 100f);
            return new Vec2(float.IsFinite(size.x) ? Math.Max(0f, size.x) : 0f, float.IsFinite(size.y) ? Math.Max(0f, size.y) : 0f);
        }
    }

    /// <summary>The root canvas above (or at) this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.Get<Canvas>() is { } up) c = up;
            return c;
        }
    }

    internal override void WakeInternal() => UiEvents.Of(SceneObject.Runtime).Register(this);

    internal override void OnDestroyInternal() => UiEvents.Of(SceneObject.Runtime).Unregister(this);
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales a canvas: a constant factor, or with the screen against a reference resolution, mixing the
/// width and height ratios in log space by <see cref="Match"/> (0 = width, 1 = height).
/// </summary>
public sealed class CanvasScaler : Component
{
    private CanvasScaleMode _mode = CanvasScaleMode.ScaleWithScreenSize;
    private Vec2 _reference = new(800f, 600f);
    private float _match;
    private float _scaleFactor = 1f;

    public CanvasScaleMode Mode { get => _mode; set => _mode = value; }
    public Vec2 ReferenceResolution { get => _reference; set => _reference = value; }

    /// <summary>0..1.</summary>
    public float Match { get => _match; set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = float.IsFinite(value) && value > 0f ? value : 1f; }

    internal float ScaleFor(Vec2 pixels)
    {
        if (_mode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor;
        if (_reference.x <= 0f || _reference.y <= 0f || pixels.x <= 0f || pixels.y <= 0f) return 1f;
        double lw = Math.Log2(pixels.x / _reference.x), lh = Math.Log2(pixels.y / _reference.y);
        return (float)Math.Pow(2.0, lw + (lh - lw) * _match);
    }
}

/// <summary>
/// The rectangle of a UI element in its parent's: anchors (fractions of the parent), an offset of the pivot from
/// the anchors' reference point, and a size added to the anchors' span. The parent is the nearest
/// <see cref="UiRect"/> above, else the canvas. The transform's local position is a view of the same place (the pivot
/// from the parent's pivot, as <see cref="Transform.LocalPosition"/> says); its local scale sizes the element.
/// </summary>
public sealed class UiRect : Component
{
    private Vec2 _anchoredPosition;
    private Vec2 _sizeDelta = new(100f, 100f);
    private Vec2 _anchorMin = new(0.5f, 0.5f);
    private Vec2 _anchorMax = new(0.5f, 0.5f);
    private Vec2 _pivot = new(0.5f, 0.5f);

    public Vec2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Transform.LayoutChanged(); } }
    public Vec2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Transform.LayoutChanged(); } }
    public Vec2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Transform.LayoutChanged(); } }
    public Vec2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Transform.LayoutChanged(); } }
    public Vec2 Pivot { get => _pivot; set { _pivot = value; Transform.LayoutChanged(); } }

    internal override void AttachTo(SceneObject owner)
    {
        base.AttachTo(owner);
        owner.Transform.Rect = this;
    }

    /// <summary>
    /// Whether the layout holds the transform's place: on every element but a root canvas's own rectangle, whose place
    /// is the canvas's.
    /// </summary>
    internal bool DrivesPosition => SceneObject.Get<Canvas>() is not { } c || !ReferenceEquals(c.RootCanvas, c);

    /// <summary>
    /// The anchors' reference point (the anchored position's origin) from the parent's pivot, in canvas units: what
    /// the transform's local position adds to the anchored position.
    /// </summary>
    private Vec2 AnchorFromParentPivot()
    {
        RectF parent;
        Vec2 parentPivot;
        var p = ParentRect;
        if (p is not null)
        {
            parent = p.Layout(1);
            parentPivot = p._pivot;
        }
        else
        {
            var size = Canvas?.Size ?? Vec2.zero;
            parent = new RectF(0f, 0f, size.x, size.y);
            parentPivot = new Vec2(0.5f, 0.5f);
        }
        float ax = _anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x;
        float ay = _anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y;
        var d = new Vec2(parent.width * (ax - parentPivot.x), parent.height * (ay - parentPivot.y));
        return float.IsFinite(d.x) && float.IsFinite(d.y) ? d : Vec2.zero;
    }

    /// <summary>The transform's local position as the layout places the element: its pivot from the parent's pivot.</summary>
    internal Vec3 LocalPlace(float z)
    {
        var d = AnchorFromParentPivot();
        return new Vec3(d.x + _anchoredPosition.x, d.y + _anchoredPosition.y, z);
    }

    /// <summary>A local position set on the transform: the anchored position that puts the pivot there (a value not finite is dropped).</summary>
    internal void SetLocalPlace(Vec3 v)
    {
        if (!float.IsFinite(v.x) || !float.IsFinite(v.y)) return;
        var d = AnchorFromParentPivot();
        _anchoredPosition = new Vec2(v.x - d.x, v.y - d.y);
    }

    /// <summary>The canvas the element lies on (nearest above), or null.</summary>
    public Canvas? Canvas => SceneObject.GetInParents<Canvas>(true);

    /// <summary>
    /// The pivot's place in canvas units (origin at the canvas's bottom-left): the element's position as the
    /// whole canvas sees it, kept across a change of parent by <see cref="SetParentKeepingPlace"/>. Setting it
    /// moves the anchored position by the difference.
    /// </summary>
    public Vec2 CanvasPosition
    {
        get
        {
            var r = CanvasRect;
            return new Vec2(r.x + r.width * _pivot.x, r.y + r.height * _pivot.y);
        }
        set
        {
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y)) return;
            _anchoredPosition += value - CanvasPosition;
            Transform.LayoutChanged();
        }
    }

    /// <summary>Moves the element under <paramref name="parent"/> and keeps its place on the canvas.</summary>
    public void SetParentKeepingPlace(Transform? parent)
    {
        var at = CanvasPosition;
        Transform.SetParent(parent, keepWorldPose: true);
        CanvasPosition = at;
    }

    /// <summary>
    /// Where the element lies, as a re-parenting that keeps the world pose keeps it: the pivot's screen point when it
    /// moves between two root canvases, else (the same root, or a tree not yet on a canvas) the pivot in the layout's units.
    /// </summary>
    internal (bool Known, Canvas? Root, Vec2 Layout, Vec2? Screen) Place
    {
        get
        {
            var root = Canvas?.RootCanvas;
            var at = CanvasPosition;
            if (!float.IsFinite(at.x) || !float.IsFinite(at.y)) return default;
            Vec2? screen = null;
            if (root is not null && root.ScaleFactor is var k && k > 0f)
            {
                var origin = root.PixelRect.position;
                screen = new Vec2(origin.x + at.x * k, origin.y + at.y * k);
            }
            return (true, root, at, screen);
        }
        set
        {
            if (!value.Known) return;
            var root = Canvas?.RootCanvas;
            float k = root?.ScaleFactor ?? 0f;
            if (ReferenceEquals(root, value.Root) || root is null || value.Screen is not { } s || !(k > 0f))
            {
                // the same layout, or one side not on the screen: the layout's units are the common frame
                CanvasPosition = value.Layout;
                return;
            }
            var origin = root.PixelRect.position;
            CanvasPosition = new Vec2((s.x - origin.x) / k, (s.y - origin.y) / k);
        }
    }

    private UiRect? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var r = t.SceneObject.Get<UiRect>();
                if (r is not null) return r;
                if (t.SceneObject.Get<Canvas>() is not null) return null;
            }
            return null;
        }
    }

    /// <summary>The rectangle in canvas units (origin at the canvas's bottom-left).</summary>
    public RectF CanvasRect => Layout(0);

    /// <summary>
    /// Whether <paramref name="t"/>, or an object above it up to its root canvas <paramref name="root"/>, has a scale
    /// of 0 in some axis: such an element is scaled away, neither drawn nor hit by the pointer, whatever its
    /// children's own layout sizes. A world-space root canvas's depth scale only flattens it onto its plane and does
    /// not count.
    /// </summary>
    internal static bool ScaledAway(Transform t, Canvas? root)
    {
        var top = root is not null && !root.IsDestroyed ? root.Transform : null;
        int depth = 0;
        for (var x = t; x is not null && depth < 256; x = x.Parent, depth++)
        {
            bool flatRoot = ReferenceEquals(x, top) && root!.IsWorldRoot;
            if (ZeroScale(x.LocalScale, countDepth: !flatRoot)) return true;
            if (ReferenceEquals(x, top)) break;
        }
        return false;
    }

    /// <summary>Whether a scale is 0 across the canvas's plane, or in depth when <paramref name="countDepth"/>.</summary>
    internal static bool ZeroScale(Vec3 scale, bool countDepth) => scale.x == 0f || scale.y == 0f || (countDepth && scale.z == 0f);

    /// <summary>Width and height in canvas units.</summary>
    public Vec2 Size => CanvasRect.size;

    private RectF Layout(int depth)
    {
        // a world-space canvas's own rectangle is the canvas: its transform scales it in the world, not in its layout
        if (SceneObject.Get<Canvas>() is { IsWorldRoot: true } world) return new RectF(0f, 0f, world.Size.x, world.Size.y);
        RectF parent;
        var p = depth < 64 ? ParentRect : null;
        if (p is not null) parent = p.Layout(depth + 1);
        else
        {
            var c = Canvas;
            var size = c?.Size ?? Vec2.zero;
            parent = new RectF(0f, 0f, size.x, size.y);
        }
        float ax0 = parent.x + parent.width * _anchorMin.x, ay0 = parent.y + parent.height * _anchorMin.y;
        float ax1 = parent.x + parent.width * _anchorMax.x, ay1 = parent.y + parent.height * _anchorMax.y;
        var scale = Transform.LocalScale;
        float w = (ax1 - ax0 + _sizeDelta.x) * scale.x, h = (ay1 - ay0 + _sizeDelta.y) * scale.y;
        float px = ax0 + (ax1 - ax0) * _pivot.x + _anchoredPosition.x;
        float py = ay0 + (ay1 - ay0) * _pivot.y + _anchoredPosition.y;
        return new RectF(px - w * _pivot.x, py - h * _pivot.y, w, h);
    }

    /// <summary>
    /// The rectangle as it is drawn before its turn: the pivot in canvas units, the rectangle with its size made
    /// positive, and the sign of each side's scale (a negative scale mirrors the element about its pivot).
    /// </summary>
    internal (Vec2 Pivot, RectF Rect, Vec2 Mirror) DrawPlace
    {
        get
        {
            var r = CanvasRect;
            var at = new Vec2(r.x + r.width * _pivot.x, r.y + r.height * _pivot.y);
            float w = Math.Abs(r.width), h = Math.Abs(r.height);
            return (at, new RectF(at.x - w * _pivot.x, at.y - h * _pivot.y, w, h), new Vec2(r.width < 0f ? -1f : 1f, r.height < 0f ? -1f : 1f));
        }
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left); zero when the element is on no canvas.</summary>
    public RectF ScreenRect
    {
        get
        {
            var c = Canvas;
            if (c is null) return RectF.zero;
            var r = CanvasRect;
            float k = c.ScaleFactor;
            var origin = c.PixelRect.position;
            return new RectF(origin.x + r.x * k, origin.y + r.y * k, r.width * k, r.height * k);
        }
    }
}

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class RectMath
{
    /// <summary>
    /// The screen point in the rectangle's local space (canvas units from its pivot). Fails when the rectangle is on
    /// no canvas, its canvas has no size, or a camera-space canvas is asked with a camera whose viewport is empty.
    /// </summary>
    public static bool ScreenToLocal(UiRect rect, Vec2 screenPoint, Camera? camera, out Vec2 local)
    {
        local = Vec2.zero;
        if (rect is null || rect.IsDestroyed) return false;
        var canvas = rect.Canvas;
        if (canvas is null) return false;
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera && camera is not null)
        {
            var vp = camera.PixelRect;
            if (vp.width <= 0f || vp.height <= 0f) return false;
        }
        float k = canvas.ScaleFactor;
        if (!(k > 0f) || !float.IsFinite(screenPoint.x) || !float.IsFinite(screenPoint.y)) return false;
        var origin = canvas.PixelRect.position;
        var r = rect.CanvasRect;
        var pivot = new Vec2(r.x + r.width * rect.Pivot.x, r.y + r.height * rect.Pivot.y);
        local = new Vec2((screenPoint.x - origin.x) / k - pivot.x, (screenPoint.y - origin.y) / k - pivot.y);
        return true;
    }

    public static bool ContainsScreenPoint(UiRect rect, Vec2 screenPoint, Camera? camera = null)
        => rect is not null && !rect.IsDestroyed && rect.Canvas is not null && rect.ScreenRect.Contains(screenPoint);
}
