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
        public readonly SceneLight Lights = new();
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
                var lights = s.Lights;
                lights.Find(cam.Transform.Position);
                foreach (var (r, _) in visible)
                {
                    if (r.IsDestroyed || !r.Enabled) continue;
                    var mat = r.SharedMaterial;
                    if (mat is null) continue;
                    s.Sink.Clear();
                    r.Emit(cam, s.Sink);
                    int layerBit = 1 << (r.SceneObject.Layer & 31);
                    var shade = ShadeState.For(mat, depth);
                    if (r is ParticleSystemRenderer && shade.Texture is null) shade.Texture = BuiltInTextures.ParticleSpot;
                    bool sun = lights.HasSun && (lights.CullingMask & layerBit) != 0;
                    // a lit material takes the ambient colour and the lights that reach it; in a scene whose only
                    // light is a directional one it leaves out, it shows its colours as they are
                    if (!mat.Shader.Defaults.Lit || !lights.On || (!sun && lights.Locals.Count == 0))
                        DrawSink(buf, viewport, scissor, shade, s.Sink, viewProj, null, false, null);
                    else DrawSink(buf, viewport, scissor, shade, s.Sink, viewProj, lights, sun, lights.Reaching(r.Bounds, layerBit));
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

    /// <summary>One renderer's triangles, gathered and filled as one batch (see the raster's bands).</summary>
    private static void DrawSink(PixelBuffer buf, RectF viewport, PixelRect scissor, in ShadeState shade, GeometrySink sink, Mat4 viewProj,
        SceneLight? light, bool sun, List<SceneLight.Local>? locals)
    {
        Rasterizer.BeginBatch(buf);
        try { DrawTriangles(buf, viewport, scissor, shade, sink, viewProj, light, sun, locals); }
        finally { Rasterizer.EndBatch(); }
    }

    private static void DrawTriangles(PixelBuffer buf, RectF viewport, PixelRect scissor, in ShadeState shade, GeometrySink sink, Mat4 viewProj,
        SceneLight? light, bool sun, List<SceneLight.Local>? locals)
    {
        var idx = sink.Indices;
        var faceShade = shade;
        bool lit = light is not null;
        bool perCorner = lit && locals!.Count > 0;
        int split = perCorner ? LightSplit(sink, locals!) : 0;
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            var va = Vertex(sink, idx[i], viewProj);
            var vb = Vertex(sink, idx[i + 1], viewProj);
            var vc = Vertex(sink, idx[i + 2], viewProj);
            if (lit && !perCorner)
            {
                // flat shading: each triangle takes the light its face turned towards the camera receives
                faceShade.Tint = light!.Shade(shade.Tint, sink.Positions[idx[i]], sink.Positions[idx[i + 1]], sink.Positions[idx[i + 2]], sun);
            }
            else if (perCorner)
            {
                int ia = idx[i], ib = idx[i + 1], ic = idx[i + 2];
                if (light!.FaceNormal(sink.Positions[ia], sink.Positions[ib], sink.Positions[ic], out var n))
                {
                    LitTriangle(buf, viewport, scissor, shade, sink, ia, ib, ic, viewProj, light, sun, locals!, n, split);
                    continue;
                }
            }
            Rasterizer.DrawTriangle(buf, viewport, scissor, lit && !perCorner ? faceShade : shade, va, vb, vc);
        }
    }

    /// <summary>The finest split of a face lit by point or spot lights: 4⁵ pieces.</summary>
    private const int MaxLightSplit = 5;

    /// <summary>At most this many pieces a draw is split into.</summary>
    private const int MaxLightPieces = 1 << 16;

    /// <summary>
    /// How often the faces of a draw under point and spot lights are halved: until every face's pieces are small against
    /// their distance to the nearest light (a quarter of it). All faces of the draw are split alike, so shared edges
    /// meet without cracks.
    /// </summary>
    private static int LightSplit(GeometrySink sink, List<SceneLight.Local> locals)
    {
        var idx = sink.Indices;
        int level = 0;
        for (int i = 0; i + 2 < idx.Count && level < MaxLightSplit; i += 3)
        {
            Vec3 pa = sink.Positions[idx[i]], pb = sink.Positions[idx[i + 1]], pc = sink.Positions[idx[i + 2]];
            float edge = MathF.Sqrt(MathF.Max((pb - pa).sqrMagnitude, MathF.Max((pc - pb).sqrMagnitude, (pa - pc).sqrMagnitude)));
            float near = float.PositiveInfinity;
            for (int k = 0; k < locals.Count; k++)
            {
                var lp = locals[k].Position;
                near = MathF.Min(near, MathF.Min((lp - pa).magnitude, MathF.Min((lp - pb).magnitude, (lp - pc).magnitude)));
                near = MathF.Min(near, (lp - (pa + pb + pc) / 3f).magnitude);
            }
            while (level < MaxLightSplit && edge / (1 << level) > 0.25f * near) level++;
        }
        long faces = Math.Max(1, idx.Count / 3);
        while (level > 0 && faces << (2 * level) > MaxLightPieces) level--;
        return level;
    }

    /// <summary>A triangle under point and spot lights, split evenly <paramref name="level"/> times, each corner lit with the face's normal and the light interpolated between.</summary>
    private static void LitTriangle(PixelBuffer buf, RectF viewport, PixelRect scissor, in ShadeState shade, GeometrySink sink,
        int ia, int ib, int ic, Mat4 viewProj, SceneLight light, bool sun, List<SceneLight.Local> locals, Vec3 n, int level)
    {
        Vec3 pa = sink.Positions[ia], pb = sink.Positions[ib], pc = sink.Positions[ic];
        int steps = 1 << level;
        Vec2 ua = sink.Uvs[ia], ub = sink.Uvs[ib], uc = sink.Uvs[ic];
        ColorF ca = sink.Colors[ia], cb = sink.Colors[ib], cc = sink.Colors[ic];
        var flat = light.SunAndAmbient(n, sun);
        ClipVertex At(int i, int j)
        {
            float s = i / (float)steps, t = j / (float)steps, w = 1f - s - t;
            var p = pa * w + pb * s + pc * t;
            var c = new ColorF(ca.r * w + cb.r * s + cc.r * t, ca.g * w + cb.g * s + cc.g * t, ca.b * w + cb.b * s + cc.b * t, ca.a * w + cb.a * s + cc.a * t);
            return new ClipVertex { Clip = viewProj * new Vec4(p.x, p.y, p.z, 1f), Uv = ua * w + ub * s + uc * t, Color = Lit(c, flat, locals, p, n) };
        }
        for (int j = 0; j < steps; j++)
        {
            var row0 = At(0, j);
            var row1 = At(0, j + 1);
            for (int i = 0; i + j < steps; i++)
            {
                var next0 = At(i + 1, j);
                Rasterizer.DrawTriangle(buf, viewport, scissor, shade, row0, next0, row1);
                if (i + j + 1 < steps)
                {
                    var next1 = At(i + 1, j + 1);
                    Rasterizer.DrawTriangle(buf, viewport, scissor, shade, next0, next1, row1);
                    row1 = next1;
                }
                row0 = next0;
            }
        }
    }

    /// <summary>A corner's colour under the face's ambient and sun light plus each point and spot light at the corner.</summary>
    private static ColorF Lit(ColorF c, ColorF flat, List<SceneLight.Local> locals, Vec3 p, Vec3 n)
    {
        float r = flat.r, g = flat.g, b = flat.b;
        for (int i = 0; i < locals.Count; i++)
        {
            var l = locals[i].At(p, n);
            r += l.r; g += l.g; b += l.b;
        }
        return new ColorF(c.r * r, c.g * g, c.b * b, c.a);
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
/// colour, plus every enabled point and spot light. Without any light nothing is shaded (lit materials show their
/// colours as they are). A directional light shades each triangle by the angle of its face; point and spot lights
/// are evaluated at each corner of the triangle (with the face's normal) and interpolated across it, so a light
/// near a large face shows its falloff.
/// </summary>
internal sealed class SceneLight
{
    /// <summary>A point or spot light as the raster evaluates it.</summary>
    internal readonly struct Local
    {
        public readonly Vec3 Position;
        public readonly Vec3 Direction;
        public readonly float Range;
        public readonly ColorF Colour;
        public readonly bool Spot;
        public readonly float CosOuter, CosInner;
        public readonly int CullingMask;

        public Local(Light l)
        {
            Position = l.Transform.Position;
            Direction = l.Transform.Forward.normalized;
            Range = MathF.Max(1e-4f, l.Range);
            Colour = l.Color * l.Intensity;
            Spot = l.Type == LightType.Spot;
            // the cone's edge is soft: full light inside three quarters of the half angle, none outside it
            float half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
            CosOuter = MathF.Cos(half);
            CosInner = MathF.Cos(half * 0.75f);
            CullingMask = l.CullingMask;
        }

        /// <summary>What reaches the point <paramref name="p"/> on a face with normal <paramref name="n"/>: colour × intensity × angle × falloff.</summary>
        public ColorF At(Vec3 p, Vec3 n)
        {
            var toLight = Position - p;
            float d2 = toLight.sqrMagnitude;
            float r2 = d2 / (Range * Range);
            if (!(r2 < 1f)) return default;
            float d = MathF.Sqrt(d2);
            var l = d > 1e-6f ? toLight / d : n;
            float lambert = Math.Max(0f, Vec3.Dot(n, l));
            if (lambert <= 0f) return default;
            float k = lambert * Falloff(r2);
            if (Spot)
            {
                float cos = Vec3.Dot(Direction, -l);
                k *= SmoothStep(CosOuter, CosInner, cos);
            }
            return new ColorF(Colour.r * k, Colour.g * k, Colour.b * k, 0f);
        }
    }

    /// <summary>
    /// The falloff over the light's range, by r² = (distance / range)²: the engine's usual 1 / (1 + 25 r²), faded
    /// smoothly to nothing at the range's end.
    /// </summary>
    internal static float Falloff(float r2)
    {
        if (!(r2 < 1f)) return 0f;
        float window = 1f - r2 * r2;
        return window * window / (1f + 25f * r2);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        if (edge1 <= edge0) return x >= edge1 ? 1f : 0f;
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public bool On;
    public bool HasSun;
    public Vec3 ToLight;
    public ColorF Colour;
    public ColorF Ambient;
    public Vec3 Eye;
    public int CullingMask;
    public readonly List<Local> Locals = new();
    private readonly List<Local> _reaching = new();

    /// <summary>Gathers the scene's lights for a camera at <paramref name="eye"/>.</summary>
    public void Find(Vec3 eye)
    {
        On = HasSun = false;
        Locals.Clear();
        Eye = eye;
        Light? best = null;
        foreach (var l in SceneObject.FindAll<Light>())
        {
            if (!l.Enabled || l.IsDestroyed || !l.SceneObject.ActiveInHierarchy) continue;
            switch (l.Type)
            {
                case LightType.Directional:
                    if (best is null || l.Intensity > best.Intensity) best = l;
                    break;
                case LightType.Point:
                case LightType.Spot:
                    if (l.Intensity > 0f && l.Range > 0f) Locals.Add(new Local(l));
                    break;
            }
        }
        if (best is null && Locals.Count == 0) return;
        On = true;
        Ambient = RenderSettings.AmbientLight * RenderSettings.AmbientIntensity;
        if (best is not null)
        {
            HasSun = true;
            ToLight = -best.Transform.Forward.normalized;
            Colour = best.Color * best.Intensity;
            CullingMask = best.CullingMask;
        }
    }

    /// <summary>The point and spot lights that reach the box on a layer (kept until the next call).</summary>
    public List<Local> Reaching(BoundsF bounds, int layerBit)
    {
        _reaching.Clear();
        foreach (var l in Locals)
        {
            if ((l.CullingMask & layerBit) == 0) continue;
            if ((bounds.ClosestPoint(l.Position) - l.Position).sqrMagnitude >= l.Range * l.Range) continue;
            _reaching.Add(l);
        }
        return _reaching;
    }

    /// <summary>The face's normal, turned towards the eye; false for a degenerate face.</summary>
    public bool FaceNormal(Vec3 a, Vec3 b, Vec3 c, out Vec3 n)
    {
        n = Vec3.Cross(b - a, c - a);
        float len = n.magnitude;
        if (len < 1e-12f || !float.IsFinite(len)) return false;
        n /= len;
        if (Vec3.Dot(n, Eye - a) < 0f) n = -n;
        return true;
    }

    /// <summary>The directional part a face receives (ambient plus the sun by the face's angle), as a colour factor.</summary>
    public ColorF SunAndAmbient(Vec3 n, bool sun)
    {
        float d = sun && HasSun ? Math.Max(0f, Vec3.Dot(n, ToLight)) : 0f;
        return new ColorF(Ambient.r + Colour.r * d, Ambient.g + Colour.g * d, Ambient.b + Colour.b * d, 1f);
    }

    /// <summary>The tint of a triangle: ambient plus (with <paramref name="sun"/>) the light by the angle of the face (turned towards the eye); alpha unchanged.</summary>
    public ColorF Shade(ColorF tint, Vec3 a, Vec3 b, Vec3 c, bool sun)
    {
        if (!FaceNormal(a, b, c, out var n)) return tint;
        var k = SunAndAmbient(n, sun);
        return new ColorF(tint.r * k.r, tint.g * k.g, tint.b * k.b, tint.a);
    }
}

/// <summary>Rendering a camera on request.</summary>
public static class CameraRendering
{
    /// <summary>Draws the camera into its target now, with its callbacks.</summary>
    public static void Render(this Camera cam) => RenderSystem.Render(cam);
}
