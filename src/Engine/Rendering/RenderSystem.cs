using System.Buffers;
using Engine.Mathematics;

namespace Engine;

/// <summary>
/// The render pass. Per enabled camera in depth order (creation order for equal depths): pick the target
/// (screen picture or render texture), clear it as the camera asks, find the renderers it sees (enabled, active,
/// layer in the culling mask, bounds inside the view), tell their behaviours, draw them (opaque front to back,
/// then transparent back to front) and tell the camera's behaviours. Visibility changes are reported after the
/// last camera. The raster itself can be switched off; culling and callbacks still run.
/// </summary>
public static class RenderSystem
{
    internal sealed class RenderState
    {
        private readonly EngineRuntime _rt;
        private long _registrations;
        public readonly List<Renderer> Renderers = new();
        public readonly ScreenPicture Screen;
        public RenderTexture? ActiveTarget;
        // on unless the process's configuration says otherwise ("Engine.RasterOffByDefault": the reader's tests, which
        // mostly never read a pixel, switch it on where they do)
        public bool RasterEnabled = !(AppContext.TryGetSwitch("Engine.RasterOffByDefault", out bool off) && off);
        public bool TextureRasterEnabled = true;
        public bool InvertCulling;
        public int RenderFrame = -1;
        public Camera? CurrentCamera;
        public PixelBuffer? CameraBuffer;
        public RectF CameraViewport;
        public readonly GeometrySink Sink = new();
        public readonly ImmediateDraw.State Immediate = new();
        public readonly List<ParticleSystem> Particles = new();
        public int DrawnLastPass;
        public int CamerasLastPass;

        // Kept between frames so a steady frame allocates nothing. A camera can be drawn on request from inside
        // another camera's callbacks, so the per-camera visible lists are lent out and given back.
        public readonly List<Camera> Cameras = new();
        public readonly HashSet<Renderer> Seen = new(ReferenceEqualityComparer.Instance);
        private readonly Stack<List<(Renderer R, float Depth)>> _visibleLists = new();

        public List<(Renderer R, float Depth)> RentVisible() => _visibleLists.Count > 0 ? _visibleLists.Pop() : new();

        public void ReturnVisible(List<(Renderer R, float Depth)> list)
        {
            list.Clear();
            _visibleLists.Push(list);
        }

        public RenderState(EngineRuntime rt)
        {
            _rt = rt;
            Screen = new ScreenPicture(rt);
        }

        public EngineRuntime Runtime => _rt;

        public void AddRenderer(Renderer r)
        {
            r.RegistrationIndex = ++_registrations;
            Renderers.Add(r);
        }

        public void RemoveRenderer(Renderer r) => Renderers.Remove(r);
    }

    internal static RenderState State => StateOf(EngineRuntime.Current);

    internal static RenderState StateOf(EngineRuntime rt) => rt.Service(static r => new RenderState(r));

    /// <summary>Hooks the render pass and the line/particle updates of the animation pass into a runtime.</summary>
    internal static void Attach(EngineRuntime rt)
    {
        rt.HookRender(() => RenderPass(StateOf(rt)));
        rt.HookAnimation(() => AnimationPass(StateOf(rt)));
    }

    /// <summary>When false, nothing is drawn into pixels; cameras still cull and every callback still runs.</summary>
    public static bool RasterEnabled
    {
        get => State.RasterEnabled;
        set => State.RasterEnabled = value;
    }

    /// <summary>
    /// When true (the default), immediate drawing into an explicitly active render texture (a painting surface) reaches
    /// its pixels even while <see cref="RasterEnabled"/> is off; the screen picture and cameras still follow
    /// <see cref="RasterEnabled"/>.
    /// </summary>
    public static bool TextureRasterEnabled
    {
        get => State.TextureRasterEnabled;
        set => State.TextureRasterEnabled = value;
    }

    /// <summary>
    /// Reverses which faces count as back faces, as a planar reflection needs while it draws the mirrored scene. The
    /// stand-in's raster draws both faces, so the switch is kept as state for the code that sets and restores it.
    /// </summary>
    public static bool InvertCulling
    {
        get => State.InvertCulling;
        set => State.InvertCulling = value;
    }

    private static bool HasListener<T>(SceneObject obj) where T : class
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) if (components[i] is T) return true;
        return false;
    }

    /// <summary>The camera drawing right now (inside its callbacks), else null.</summary>
    public static Camera? CurrentCamera => State.CurrentCamera;

    /// <summary>Renderers drawn into pixels in the last render pass, summed over cameras.</summary>
    public static int DrawnLastPass => State.DrawnLastPass;

    /// <summary>Cameras that rendered in the last render pass.</summary>
    public static int CamerasLastPass => State.CamerasLastPass;

    /// <summary>Where draws and reads go now: the rendering camera's target, else the active render texture, else the screen picture.</summary>
    internal static PixelBuffer ActiveBuffer()
    {
        var s = State;
        if (s.CameraBuffer is not null) return s.CameraBuffer;
        if (RenderTexture.Active is { } rt) return rt.Buffer;
        return s.Screen.Buffer;
    }

    // ---- the pass -------------------------------------------------------------------------------

    private static void AnimationPass(RenderState s)
    {
        float dt = s.Runtime.Clock.DeltaTime;
        double now = s.Runtime.Clock.ScaledTime;
        if (s.Particles.Count > 0)
        {
            var particles = Snapshots.Take(s.Particles, out int n);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var ps = particles[i];
                    if (ps.IsDestroyed) continue;
                    try { ps.Advance(dt); }
                    catch (Exception ex) { s.Runtime.ReportException(ex, ps); }
                }
            }
            finally { Snapshots.Release(particles, n); }
        }
        var renderers = Snapshots.Take(s.Renderers, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (renderers[i] is not TrailRenderer tr || tr.IsDestroyed) continue;
                try { tr.Advance(now); }
                catch (Exception ex) { s.Runtime.ReportException(ex, tr); }
            }
        }
        finally { Snapshots.Release(renderers, count); }
    }

    private static void RenderPass(RenderState s)
    {
        var rt = s.Runtime;
        s.RenderFrame = rt.Clock.FrameCount;
        s.DrawnLastPass = 0;
        s.CamerasLastPass = 0;
        s.Screen.Buffer.Clear(true, true, ColorF.black, 0, 0, rt.Screen.Width, rt.Screen.Height);

        var ordered = s.Cameras;
        ordered.Clear();
        foreach (var c in Cameras.Of(rt))
        {
            if (!c.IsActiveAndEnabled) continue;
            // a stable insertion by depth: equal depths keep creation order
            int at = ordered.Count;
            while (at > 0 && ordered[at - 1].Depth > c.Depth) at--;
            ordered.Insert(at, c);
        }

        var seen = s.Seen;
        seen.Clear();
        try
        {
            for (int i = 0; i < ordered.Count; i++)
            {
                var cam = ordered[i];
                if (!cam.IsActiveAndEnabled) continue;
                RenderCamera(s, cam, seen);
            }
            if (s.RasterEnabled) UiRendering.Overlays(rt, s.Screen.Buffer);

            var renderers = Snapshots.Take(s.Renderers, out int count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var r = renderers[i];
                    if (!r.VisibleLastPass || seen.Contains(r)) continue;
                    r.VisibleLastPass = false;
                    if (r.IsDestroyed) continue;
                    Notify<IVisibilityListener>(rt, r.SceneObject, static l => l.OnBecameInvisible());
                }
            }
            finally { Snapshots.Release(renderers, count); }
        }
        finally
        {
            ordered.Clear();
            seen.Clear();
        }
    }

    /// <summary>Draws one camera now (outside the pass too, e.g. into its render texture on request).</summary>
    public static void Render(Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var s = StateOf(cam.SceneObject.Runtime);
        RenderCamera(s, cam, null);
    }

    private static void RenderCamera(RenderState s, Camera cam, HashSet<Renderer>? seen)
    {
        var rt = s.Runtime;
        var target = cam.TargetTexture as RenderTexture;
        if (target is not null && !EngineObject.Exists(target)) target = null;
        var buf = target is not null ? target.Buffer : s.Screen.Buffer;
        var viewport = cam.PixelRect;
        var scissor = PixelRect.From(viewport, buf.Width, buf.Height);
        s.CamerasLastPass++;

        var prevCamera = s.CurrentCamera;
        var prevBuffer = s.CameraBuffer;
        var prevViewport = s.CameraViewport;
        s.CurrentCamera = cam;
        s.CameraBuffer = buf;
        s.CameraViewport = viewport;
        ImmediateDraw.ResetMatrices(s.Immediate);
        List<(Renderer R, float Depth)>? visible = null;
        try
        {
            if (s.RasterEnabled)
            {
                switch (cam.ClearFlags)
                {
                    case CameraClear.Skybox:
                    case CameraClear.SolidColor:
                        buf.Clear(true, true, cam.BackgroundColor, scissor.X0, scissor.Y0, scissor.X1, scissor.Y1);
                        break;
                    case CameraClear.Depth:
                        buf.Clear(false, true, default, scissor.X0, scissor.Y0, scissor.X1, scissor.Y1);
                        break;
                }
            }

            var view = cam.WorldToCameraMatrix;
            var viewProj = cam.ProjectionMatrix * view;
            visible = s.RentVisible();
            foreach (var r in s.Renderers)
            {
                if (!r.Enabled || r.IsDestroyed || !r.SceneObject.ActiveInHierarchy) continue;
                if ((cam.CullingMask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
                if (!r.HasGeometry) continue;
                var bounds = r.Bounds;
                if (!InFrustum(bounds, viewProj)) continue;
                visible.Add((r, -view.MultiplyPoint3x4(bounds.center).z));
            }

            foreach (var (r, _) in visible)
            {
                if (seen is not null && seen.Add(r) && !r.VisibleLastPass)
                {
                    r.VisibleLastPass = true;
                    Notify<IVisibilityListener>(rt, r.SceneObject, static l => l.OnBecameVisible());
                }
                if (!r.IsDestroyed) Notify<IRenderListener>(rt, r.SceneObject, static l => l.OnWillRenderObject());
            }

            if (s.RasterEnabled && visible.Count > 0)
            {
                visible.Sort(static (x, y) => Compare(x.R, x.Depth, y.R, y.Depth));
                bool depth = buf.HasDepth;
                var sun = SceneLight.Find(cam.Transform.Position);
                foreach (var (r, _) in visible)
                {
                    if (r.IsDestroyed || !r.Enabled) continue;
                    var mat = r.SharedMaterial;
                    if (mat is null) continue;
                    s.Sink.Clear();
                    r.Emit(cam, s.Sink);
                    bool lit = sun.On && mat.Shader.Defaults.Lit && (sun.CullingMask & (1 << (r.SceneObject.Layer & 31))) != 0;
                    DrawSink(buf, viewport, scissor, ShadeState.For(mat, depth), s.Sink, viewProj, lit ? sun : default);
                    s.DrawnLastPass++;
                }
            }

            if (s.RasterEnabled) UiRendering.AfterCamera(rt, cam, buf, viewport, scissor, viewProj);

            Notify<ICameraRenderListener, Camera>(rt, cam.SceneObject, cam, static (l, c) => l.OnCameraRendered(c));
            if (HasListener<IRenderImageListener>(cam.SceneObject))
                Notify<IRenderImageListener, RenderImage>(rt, cam.SceneObject, new RenderImage(cam, buf, scissor, s.RasterEnabled),
                    static (l, image) => l.OnRenderImage(image));
        }
        finally
        {
            if (visible is not null) s.ReturnVisible(visible);
            s.CurrentCamera = prevCamera;
            s.CameraBuffer = prevBuffer;
            s.CameraViewport = prevViewport;
            ImmediateDraw.ResetMatrices(s.Immediate);
        }
    }

    private static int Compare(Renderer a, float da, Renderer b, float db)
    {
        int qa = a.SharedMaterial?.RenderQueue ?? 0, qb = b.SharedMaterial?.RenderQueue ?? 0;
        bool ta = a.SharedMaterial?.IsTransparent ?? false, tb = b.SharedMaterial?.IsTransparent ?? false;
        if (ta != tb) return ta ? 1 : -1;
        if (qa != qb) return qa.CompareTo(qb);
        if (ta)
        {
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            if (da != db) return db.CompareTo(da);
        }
        else if (da != db) return da.CompareTo(db);
        return a.RegistrationIndex.CompareTo(b.RegistrationIndex);
    }

    private static void DrawSink(PixelBuffer buf, RectF viewport, PixelRect scissor, in ShadeState shade, GeometrySink sink, Mat4 viewProj, in SceneLight light = default)
    {
        var idx = sink.Indices;
        var faceShade = shade;
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            if (light.On)
            {
                // flat shading: each triangle takes the light its face turned towards the camera receives
                faceShade.Tint = light.Shade(shade.Tint, sink.Positions[idx[i]], sink.Positions[idx[i + 1]], sink.Positions[idx[i + 2]]);
            }
            Rasterizer.DrawTriangle(buf, viewport, scissor, light.On ? faceShade : shade,
                Vertex(sink, idx[i], viewProj), Vertex(sink, idx[i + 1], viewProj), Vertex(sink, idx[i + 2], viewProj));
        }
    }

    private static ClipVertex Vertex(GeometrySink sink, int i, Mat4 viewProj)
    {
        var p = sink.Positions[i];
        return new ClipVertex { Clip = viewProj * new Vec4(p.x, p.y, p.z, 1f), Uv = sink.Uvs[i], Color = sink.Colors[i] };
    }

    /// <summary>False when the whole box lies outside one side of the view volume.</summary>
    internal static bool InFrustum(BoundsF b, Mat4 viewProj)
    {
        var mn = b.min;
        var mx = b.max;
        int outside = 0x3F;
        for (int i = 0; i < 8; i++)
        {
            var c = viewProj * new Vec4((i & 1) == 0 ? mn.x : mx.x, (i & 2) == 0 ? mn.y : mx.y, (i & 4) == 0 ? mn.z : mx.z, 1f);
            int code = 0;
            if (c.x < -c.w) code |= 1;
            if (c.x > c.w) code |= 2;
            if (c.y < -c.w) code |= 4;
            if (c.y > c.w) code |= 8;
            if (c.z < -c.w) code |= 16;
            if (c.z > c.w) code |= 32;
            outside &= code;
            if (outside == 0) return true;
        }
        return outside == 0;
    }

    /// <summary>Calls every running behaviour of the object that implements the listener.</summary>
    internal static void Notify<T>(EngineRuntime rt, SceneObject obj, Action<T> call) where T : class
        => Notify<T, Action<T>>(rt, obj, call, static (l, c) => c(l));

    /// <summary>As <see cref="Notify{T}"/>, with an argument handed to the call (so the call need capture nothing).</summary>
    internal static void Notify<T, TArg>(EngineRuntime rt, SceneObject obj, TArg arg, Action<T, TArg> call) where T : class
    {
        var components = obj.Components;
        int n = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(Math.Max(1, n));
        try
        {
            for (int i = 0; i < n; i++) snapshot[i] = components[i];
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (c is not T l || c is not Behaviour b || !b.IsActiveAndEnabled) continue;
                try { call(l, arg); }
                catch (Exception ex) { rt.ReportException(ex, b); }
            }
        }
        finally { Snapshots.Release(snapshot, n); }
    }
}

/// <summary>
/// The light lit shaders receive: the brightest enabled directional light of the scene and the scene's ambient
/// colour. Without a directional light nothing is shaded (lit materials show their colours as they are).
/// </summary>
internal readonly struct SceneLight
{
    public readonly bool On;
    public readonly Vec3 ToLight;
    public readonly ColorF Colour;
    public readonly ColorF Ambient;
    public readonly Vec3 Eye;
    public readonly int CullingMask;

    private SceneLight(Vec3 toLight, ColorF colour, ColorF ambient, Vec3 eye, int mask)
    {
        On = true;
        ToLight = toLight;
        Colour = colour;
        Ambient = ambient;
        Eye = eye;
        CullingMask = mask;
    }

    public static SceneLight Find(Vec3 eye)
    {
        Light? best = null;
        foreach (var l in SceneObject.FindAll<Light>())
        {
            if (!l.Enabled || l.Type != LightType.Directional || l.IsDestroyed || !l.SceneObject.ActiveInHierarchy) continue;
            if (best is null || l.Intensity > best.Intensity) best = l;
        }
        if (best is null) return default;
        var ambient = RenderSettings.AmbientLight * RenderSettings.AmbientIntensity;
        return new SceneLight(-best.Transform.Forward.normalized, best.Color * best.Intensity, ambient, eye, best.CullingMask);
    }

    /// <summary>The tint of a triangle: ambient plus the light by the angle of the face (turned towards the eye); alpha unchanged.</summary>
    public ColorF Shade(ColorF tint, Vec3 a, Vec3 b, Vec3 c)
    {
        var n = Vec3.Cross(b - a, c - a);
        float len = n.magnitude;
        if (len < 1e-12f || !float.IsFinite(len)) return tint;
        n /= len;
        if (Vec3.Dot(n, Eye - a) < 0f) n = -n;
        float d = Math.Max(0f, Vec3.Dot(n, ToLight));
        return new ColorF(
            tint.r * (Ambient.r + Colour.r * d),
            tint.g * (Ambient.g + Colour.g * d),
            tint.b * (Ambient.b + Colour.b * d),
            tint.a);
    }
}

/// <summary>Rendering a camera on request.</summary>
public static class CameraRendering
{
    /// <summary>Draws the camera into its target now, with its callbacks.</summary>
    public static void Render(this Camera cam) => RenderSystem.Render(cam);
}
