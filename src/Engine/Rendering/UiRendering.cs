using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Something drawn over the screen after the cameras, beside the overlay canvases (a widget kit's trees). Overlays
/// and overlay canvases are drawn lowest <see cref="OverlayOrder"/> (a canvas's sorting order) first; at equal orders
/// the widget trees come before the canvases, each in the order they were created.
/// </summary>
public interface IScreenOverlay
{
    int OverlayOrder { get; }

    void DrawOverlay(UiPainter painter);
}

/// <summary>
/// The UI part of the render pass, run only in frames drawn into pixels: after a camera's scene, the 3-D texts it sees
/// and the canvases drawn through it (camera-space canvases naming it, world-space canvases on a layer it sees); after
/// every camera, the screen overlays and overlay canvases by sorting order. A canvas draws its graphics in hierarchy
/// order (parents before children, siblings in order), each inside its rectangle with the alpha it shows.
/// </summary>
internal static class UiRendering
{
    /// <summary>The canvases that sort on their own (roots, and nested canvases overriding the sorting), bottom first.</summary>
    private static List<Canvas> SortingCanvases(EngineRuntime rt) => UiEvents.Of(rt).SortingCanvases();

    /// <summary>After a camera's scene: its 3-D texts and the canvases drawn through it.</summary>
    public static void AfterCamera(EngineRuntime rt, Camera cam, PixelBuffer buf, RectF viewport, PixelRect scissor, Mat4 viewProj)
    {
        // looked over without allocating first: a frame with nothing to draw here costs no garbage
        bool any = false;
        var all = rt.ComponentsInOrder;
        for (int i = 0; i < all.Count && !any; i++)
            if (all[i] is TextMesh tm && TextMeshVisible(tm, cam)) any = true;
        var texts = any ? SceneObject.FindAll<TextMesh>() : null;
        List<Canvas>? canvases = null;
        if (UiEvents.Of(rt).Canvases.Count > 0)
        {
            canvases = SortingCanvases(rt).Where(c => DrawnThrough(c.RootCanvas, cam)).ToList();
            any |= canvases.Count > 0;
        }
        if (!any) return;
        using var painter = new UiPainter(buf, scissor);
        if (texts is not null)
            foreach (var t in texts)
                if (TextMeshVisible(t, cam)) DrawTextMesh(painter, t, cam, viewport, viewProj);
        if (canvases is not null)
            foreach (var c in canvases)
            {
                if (!c.RootCanvas.IsWorldRoot) DrawCanvas(painter, c);
                else if (WorldToScreen(c.RootCanvas, viewport, viewProj) is { } place) DrawCanvas(painter, c, place);
            }
    }

    private static bool DrawnThrough(Canvas c, Camera cam) => c.RenderMode switch
    {
        CanvasRenderMode.ScreenSpaceCamera => ReferenceEquals(c.EventCamera, cam),
        CanvasRenderMode.WorldSpace => (cam.CullingMask & (1 << (c.SceneObject.Layer & 31))) != 0,
        _ => false,
    };

    /// <summary>
    /// Where a world-space canvas lies on a camera's picture: the map of its units (origin at its rectangle's
    /// bottom-left) to screen pixels through its corner and two edges, which is exact for a canvas seen face-on and
    /// close to it for one seen aslant. Null when a corner lies behind the camera or the canvas is seen edge-on.
    /// </summary>
    private static UiAffine? WorldToScreen(Canvas canvas, RectF viewport, Mat4 viewProj)
    {
        var size = canvas.Size;
        if (!(size.x > 0f) || !(size.y > 0f)) return null;
        var pivot = canvas.Transform.Rect is { IsDestroyed: false } r ? r.Pivot : new Vec2(0.5f, 0.5f);
        var world = canvas.Transform.LocalToWorld;
        Vec2? Screen(float u, float v)
        {
            var p = world.MultiplyPoint3x4(new Vec3(u - pivot.x * size.x, v - pivot.y * size.y, 0f));
            var clip = viewProj * new Vec4(p.x, p.y, p.z, 1f);
            if (!(clip.w > 1e-6f)) return null;
            return new Vec2(viewport.x + (clip.x / clip.w * 0.5f + 0.5f) * viewport.width,
                viewport.y + (clip.y / clip.w * 0.5f + 0.5f) * viewport.height);
        }
        if (Screen(0f, 0f) is not { } o || Screen(size.x, 0f) is not { } x || Screen(0f, size.y) is not { } y) return null;
        var a = new UiAffine((x.x - o.x) / size.x, (x.y - o.y) / size.x, (y.x - o.x) / size.y, (y.y - o.y) / size.y, o.x, o.y);
        float det = a.A * a.D - a.B * a.C;
        if (!(Math.Abs(det) > 1e-9f) || !float.IsFinite(det)) return null;
        return a;
    }

    /// <summary>After every camera: widget trees and overlay canvases (camera-space ones without a running camera too).</summary>
    public static void Overlays(EngineRuntime rt, PixelBuffer screen)
    {
        bool anyOverlay = false;
        var all = rt.ComponentsInOrder;
        for (int i = 0; i < all.Count && !anyOverlay; i++)
            if (all[i] is IScreenOverlay) anyOverlay = true;
        if (!anyOverlay && UiEvents.Of(rt).Canvases.Count == 0) return;
        var entries = new List<(int Order, int Kind, int Seq, object Item)>();
        int seq = 0;
        foreach (var o in SceneObject.FindAll<IScreenOverlay>())
        {
            if (o is Behaviour b && (b.IsDestroyed || !b.IsActiveAndEnabled)) continue;
            entries.Add((o.OverlayOrder, 0, seq++, o));
        }
        if (UiEvents.Of(rt).Canvases.Count > 0)
            foreach (var c in SortingCanvases(rt))
                if (c.RootCanvas.EventCamera is null && !c.RootCanvas.IsWorldRoot) entries.Add((c.SortingOrder, 1, seq++, c));
        if (entries.Count == 0) return;
        entries.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : a.Seq.CompareTo(b.Seq));
        using var painter = new UiPainter(screen, new PixelRect(0, 0, screen.Width, screen.Height));
        foreach (var e in entries)
        {
            try
            {
                if (e.Item is Canvas c) DrawCanvas(painter, c);
                else ((IScreenOverlay)e.Item).DrawOverlay(painter);
            }
            catch (Exception ex) when (e.Item is Behaviour b)
            {
                rt.ReportException(ex, b);
            }
        }
    }

    // ---- canvases -------------------------------------------------------------------------------

    internal static void DrawCanvas(UiPainter painter, Canvas canvas) => DrawCanvas(painter, canvas, UiAffine.Identity);

    /// <summary>Draws a canvas's tree; <paramref name="place"/> maps its root's units to the screen (identity but for a world-space root).</summary>
    private static void DrawCanvas(UiPainter painter, Canvas canvas, UiAffine place)
    {
        try
        {
            var root = canvas.RootCanvas;
            // a canvas scaled to nothing, or under an element that is, draws nothing
            if (UiRect.ScaledAway(canvas.Transform, root)) return;
            if (ReferenceEquals(root, canvas))
            {
                DrawTree(painter, canvas.Transform, canvas, 0, place, true);
                return;
            }
            // a nested canvas sorting on its own: its tree turns with the elements above it, as in its root's drawing
            var chain = new List<Transform>();
            for (var t = canvas.Transform.Parent; t is not null && !ReferenceEquals(t, root.Transform); t = t.Parent) chain.Add(t);
            var below = place;
            for (int i = chain.Count - 1; i >= 0; i--) below = Turns(chain[i], below).Below;
            DrawTree(painter, canvas.Transform, root, chain.Count + 1, below, true);
        }
        finally { painter.ResetTransform(); }
    }

    /// <summary>The turns an element under a canvas gives its own drawing and its children's (its rotation about its pivot, its mirroring).</summary>
    private static (UiAffine Own, UiAffine Below, (Vec2 Pivot, RectF Rect, Vec2 Mirror) Place) Turns(Transform t, UiAffine parent)
    {
        if (t.Rect is not { } rect || rect.IsDestroyed) return (parent, parent, default);
        var place = rect.DrawPlace;
        var q = t.LocalRotation;
        var right = q * Vec3.right;
        var up = q * Vec3.up;
        var turn = new UiAffine(right.x, right.y, up.x, up.y, 0f, 0f);
        var below = parent.Then(UiAffine.About(place.Pivot, turn));
        var own = parent.Then(UiAffine.About(place.Pivot, turn.Then(new UiAffine(place.Mirror.x, 0f, 0f, place.Mirror.y, 0f, 0f))));
        return (own, below, place);
    }

    /// <summary>
    /// Draws the tree under <paramref name="t"/>; <paramref name="parent"/> carries the turns of the elements above (in
    /// canvas units): each element turns about its pivot by its rotation's part in the canvas's plane, and its children
    /// with it, as its world matrix places them. The layout already holds every place and size, so an element that
    /// turns nothing is drawn exactly at its layout rectangle. A nested canvas that overrides the sorting is left to
    /// its own turn.
    /// </summary>
    private static void DrawTree(UiPainter painter, Transform t, Canvas root, int depth, UiAffine parent, bool start = false)
    {
        if (depth > 256 || !t.SceneObject.ActiveInHierarchy) return;
        if (!start && t.SceneObject.Get<Canvas>() is { OverrideSorting: true } nested && !nested.IsDestroyed) return;
        // an element scaled to nothing hides its children too, whatever their own layout sizes
        if (!start && UiRect.ZeroScale(t.LocalScale, countDepth: true)) return;
        var own = parent;
        var below = parent;
        var rect = t.Rect is { } r && !r.IsDestroyed ? r : null;
        (Vec2 Pivot, RectF Rect, Vec2 Mirror) place = default;
        bool placed = false;
        if (rect is not null && depth > 0)
        {
            (own, below, place) = Turns(t, parent);
            placed = true;
        }
        var components = t.SceneObject.Components;
        bool drawnHere = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (!drawnHere)
            {
                drawnHere = true;
                SetScreenTransform(painter, g, own);
            }
            DrawGraphic(painter, g, placed ? ScreenOf(g, place.Rect) : null);
        }
        for (int i = 0; i < t.ChildCount; i++) DrawTree(painter, t.GetChild(i), root, depth + 1, below);
    }

    /// <summary>A layout rectangle (canvas units) in screen pixels on the graphic's canvas.</summary>
    private static RectF ScreenOf(Graphic g, RectF r)
    {
        var c = g.Rect.Canvas;
        if (c is null) return RectF.zero;
        float k = c.ScaleFactor;
        var origin = c.PixelRect.position;
        return new RectF(origin.x + r.x * k, origin.y + r.y * k, r.width * k, r.height * k);
    }

    /// <summary>The painter's transform for a turn in canvas units: the same turn about the same points on the screen.</summary>
    private static void SetScreenTransform(UiPainter painter, Graphic g, UiAffine a)
    {
        if (a.IsIdentity)
        {
            painter.ResetTransform();
            return;
        }
        var c = g.Rect.Canvas;
        float k = c?.ScaleFactor ?? 1f;
        var o = c?.PixelRect.position ?? Vec2.zero;
        // screen = o + k · a((y − o) / k): the linear part stays, the translation moves to the screen's origin and scale
        float tx = o.x - (a.A * o.x + a.C * o.y) + k * a.Tx;
        float ty = o.y - (a.B * o.x + a.D * o.y) + k * a.Ty;
        painter.SetTransform(a.A, a.B, a.C, a.D, tx, ty);
    }

    private static ColorF WithAlpha(ColorF c, float a) => new(c.r, c.g, c.b, a);

    internal static void DrawGraphic(UiPainter painter, Graphic g) => DrawGraphic(painter, g, null);

    private static void DrawGraphic(UiPainter painter, Graphic g, RectF? at)
    {
        float alpha = g.VisibleAlpha;
        if (!(alpha > 0f)) return;
        var rect = at ?? g.Rect.ScreenRect;
        var colour = WithAlpha(g.Color, alpha);
        switch (g)
        {
            case Image image:
            {
                var fill = image.Type == ImageType.Filled ? image.FillMethod : UiFillMethod.None;
                if (image.Sprite is Sprite sprite && EngineObject.Exists(sprite) && EngineObject.Exists(sprite.Texture))
                {
                    if (image.PreserveAspect && image.Type != ImageType.Sliced) rect = Fit(rect, sprite.Rect.width / sprite.Rect.height);
                    var border = image.Type == ImageType.Sliced ? sprite.Border : default;
                    painter.DrawTexture(rect, sprite.Texture, sprite.Rect, colour, border, fill, image.FillAmount);
                }
                else if (image.Sprite is Texture tex && EngineObject.Exists(tex))
                    painter.DrawTexture(rect, tex, new RectF(0f, 0f, tex.Width, tex.Height), colour, default, fill, image.FillAmount);
                else painter.FillRect(rect, colour, fill, image.FillAmount);
                break;
            }
            case RawImage raw:
                if (raw.Texture is Texture texture && EngineObject.Exists(texture))
                {
                    var uv = raw.UvRect;
                    painter.DrawTexture(rect, texture, new RectF(uv.x * texture.Width, uv.y * texture.Height, uv.width * texture.Width, uv.height * texture.Height), colour);
                }
                else painter.FillRect(rect, colour);
                break;
            case TextLabel label:
            {
                float k = label.Canvas?.RootCanvas.ScaleFactor ?? 1f;
                painter.DrawText(rect, label.Text, label.FontSize * k, colour, label.Alignment);
                break;
            }
        }
    }

    /// <summary>The largest rectangle of the aspect (width / height) centred in <paramref name="r"/>.</summary>
    private static RectF Fit(RectF r, float aspect)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect) || r.height <= 0f) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new RectF(r.x + (r.width - w) / 2f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new RectF(r.x, r.y + (r.height - h) / 2f, r.width, h);
    }

    // ---- 3-D texts --------------------------------------------------------------------------------

    private static bool TextMeshVisible(TextMesh t, Camera cam) =>
        !t.IsDestroyed && t.SceneObject.ActiveInHierarchy && t.Text.Length > 0 && t.Color.a > 0f
        && (cam.CullingMask & (1 << (t.SceneObject.Layer & 31))) != 0;

    /// <summary>
    /// A 3-D text at its object's place, as tall on the screen as its line is in the world (its character size × its
    /// font size, a tenth of a unit per point, by the object's scale), anchored at its point as its anchor says and
    /// facing the camera. Texts behind the camera or outside its view are left out.
    /// </summary>
    private static void DrawTextMesh(UiPainter painter, TextMesh t, Camera cam, RectF viewport, Mat4 viewProj)
    {
        var p = t.Transform.Position;
        var clip = viewProj * new Vec4(p.x, p.y, p.z, 1f);
        if (!(clip.w > 1e-6f) || clip.z < -clip.w || clip.z > clip.w) return;
        int points = t.FontSize > 0 ? t.FontSize : 13;
        float worldHeight = t.CharacterSize * points * 0.1f * Math.Abs(t.Transform.LossyScale.y);
        var up = cam.Transform.Up;
        var q = p + up * worldHeight;
        var clipUp = viewProj * new Vec4(q.x, q.y, q.z, 1f);
        if (!(clipUp.w > 1e-6f)) return;
        float sx = viewport.x + (clip.x / clip.w * 0.5f + 0.5f) * viewport.width;
        float sy = viewport.y + (clip.y / clip.w * 0.5f + 0.5f) * viewport.height;
        float uy = viewport.y + (clipUp.y / clipUp.w * 0.5f + 0.5f) * viewport.height;
        float ux = viewport.x + (clipUp.x / clipUp.w * 0.5f + 0.5f) * viewport.width;
        float pixels = MathF.Sqrt((ux - sx) * (ux - sx) + (uy - sy) * (uy - sy));
        if (!(pixels >= 1f) || pixels > 4096f) return;
        // a line's box around the anchor point: the text is laid out in it without wrapping
        float w = UiPainter.MeasureText(t.Text.Split('\n').MaxBy(l => l.Length) ?? "", pixels);
        int lines = 1;
        foreach (char ch in t.Text) if (ch == '\n') lines++;
        float h = pixels * 1.2f * lines;
        int col = (int)t.Anchor % 3, row = (int)t.Anchor / 3;
        float x0 = sx - w * (col / 2f);
        float y0 = sy - h * (1f - row / 2f);
        painter.DrawText(new RectF(x0, y0, w, h), t.Text, pixels, t.Color, t.Anchor, wrap: false);
    }
}

/// <summary>A 2-D affine map of UI points: x' = A x + C y + Tx, y' = B x + D y + Ty.</summary>
internal readonly record struct UiAffine(float A, float B, float C, float D, float Tx, float Ty)
{
    public static UiAffine Identity => new(1f, 0f, 0f, 1f, 0f, 0f);

    public bool IsIdentity => A == 1f && B == 0f && C == 0f && D == 1f && Tx == 0f && Ty == 0f;

    /// <summary>This map after <paramref name="inner"/>: a point goes through <paramref name="inner"/> first.</summary>
    public UiAffine Then(UiAffine inner) => new(
        A * inner.A + C * inner.B, B * inner.A + D * inner.B,
        A * inner.C + C * inner.D, B * inner.C + D * inner.D,
        A * inner.Tx + C * inner.Ty + Tx, B * inner.Tx + D * inner.Ty + Ty);

    /// <summary>The linear part of <paramref name="linear"/> applied about <paramref name="p"/>.</summary>
    public static UiAffine About(Vec2 p, UiAffine linear) => new(
        linear.A, linear.B, linear.C, linear.D,
        p.x - (linear.A * p.x + linear.C * p.y), p.y - (linear.B * p.x + linear.D * p.y));
}
