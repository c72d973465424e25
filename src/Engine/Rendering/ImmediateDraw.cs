using Engine.Mathematics;

namespace Engine;

public enum ImmediateMode { Lines, LineStrip, Triangles, Quads }

public readonly record struct ImmediateVertex(Vec3 Position, Vec2 Uv, ColorF Color);

/// <summary>
/// One primitive batch drawn with <see cref="ImmediateDraw"/>: its mode, vertices as given, the material set
/// by <see cref="Material.SetPass"/>, the matrix that took them to clip space, and whether it reached pixels.
/// </summary>
public sealed record ImmediatePrimitive(
    ImmediateMode Mode,
    IReadOnlyList<ImmediateVertex> Vertices,
    Material? Material,
    Mat4 Matrix,
    bool Orthographic,
    RenderTexture? Target,
    bool Rasterised);

/// <summary>
/// Immediate drawing: a matrix stack, Begin / vertex data / End. Each End records the primitive for this frame
/// (<see cref="Primitives"/>). It reaches pixels when drawn into a render texture (the active one, or the rendering
/// camera's), or into the screen picture from the render pass of this frame on (render and GUI passes).
/// </summary>
public static class ImmediateDraw
{
    /// <summary>Most vertices one Begin/End may hold; further ones are dropped with an error.</summary>
    public const int MaxVertices = 1 << 20;

    internal sealed class State
    {
        public Mat4 Modelview = Mat4.identity;
        public Mat4 Projection = Mat4.identity;
        public bool Ortho;
        public bool MatricesSet;
        public readonly Stack<(Mat4, Mat4, bool)> Stack = new();
        public ImmediateMode? Mode;
        public readonly List<ImmediateVertex> Vertices = new();
        public Vec2 Uv;
        public ColorF Color = ColorF.white;
        public Material? Material;
        public int Frame = -1;
        public readonly List<ImmediatePrimitive> Recorded = new();
        public bool Overflowed;
    }

    private static State S => RenderSystem.State.Immediate;

    private static void Defaults(State s)
    {
        if (s.MatricesSet) return;
        var cam = RenderSystem.CurrentCamera;
        s.Modelview = cam is not null ? cam.WorldToCameraMatrix : Mat4.identity;
        s.Projection = cam is not null ? cam.ProjectionMatrix : Mat4.identity;
        s.Ortho = false;
    }

    /// <summary>The material used by the next End (set by <see cref="Material.SetPass"/>).</summary>
    public static Material? CurrentMaterial
    {
        get => S.Material;
        internal set => S.Material = value;
    }

    /// <summary>Primitives ended in the current frame, in order.</summary>
    public static IReadOnlyList<ImmediatePrimitive> Primitives
    {
        get
        {
            var s = S;
            return s.Frame == EngineRuntime.Current.Clock.FrameCount ? s.Recorded : Array.Empty<ImmediatePrimitive>();
        }
    }

    public static Mat4 Modelview
    {
        get { Defaults(S); return S.Modelview; }
        set { var s = S; Defaults(s); s.Modelview = value; s.MatricesSet = true; }
    }

    public static void PushMatrix()
    {
        var s = S;
        Defaults(s);
        if (s.Stack.Count >= 64) { Log.Error("ImmediateDraw: matrix stack overflow (64)"); return; }
        s.Stack.Push((s.Modelview, s.Projection, s.Ortho));
        s.MatricesSet = true;
    }

    public static void PopMatrix()
    {
        var s = S;
        if (s.Stack.Count == 0) { Log.Error("ImmediateDraw: matrix stack underflow"); return; }
        (s.Modelview, s.Projection, s.Ortho) = s.Stack.Pop();
        s.MatricesSet = true;
    }

    /// <summary>Orthographic projection of x and y 0..1 onto the whole target; the modelview becomes identity.</summary>
    public static void LoadOrtho()
    {
        var s = S;
        s.Projection = Mat4.Ortho(0f, 1f, 0f, 1f, -1f, 100f);
        s.Modelview = Mat4.identity;
        s.Ortho = true;
        s.MatricesSet = true;
    }

    public static void LoadIdentity()
    {
        var s = S;
        Defaults(s);
        s.Modelview = Mat4.identity;
        s.MatricesSet = true;
    }

    public static void LoadProjectionMatrix(Mat4 m)
    {
        var s = S;
        Defaults(s);
        s.Projection = m;
        s.Ortho = false;
        s.MatricesSet = true;
    }

    public static void MultMatrix(Mat4 m)
    {
        var s = S;
        Defaults(s);
        s.Modelview *= m;
        s.MatricesSet = true;
    }

    public static void Begin(ImmediateMode mode)
    {
        var s = S;
        if (s.Mode is not null) Log.Error("ImmediateDraw: Begin before the previous End; the open primitive is dropped");
        s.Mode = mode;
        s.Vertices.Clear();
        s.Overflowed = false;
    }

    public static void TexCoord2(float x, float y) => S.Uv = new Vec2(x, y);
    public static void TexCoord(Vec2 uv) => S.Uv = uv;
    public static void Color(ColorF c) => S.Color = c;

    public static void Vertex3(float x, float y, float z) => Vertex(new Vec3(x, y, z));

    public static void Vertex(Vec3 p)
    {
        var s = S;
        if (s.Mode is null) { Log.Error("ImmediateDraw: vertex outside Begin/End"); return; }
        if (s.Vertices.Count >= MaxVertices)
        {
            if (!s.Overflowed) Log.Error($"ImmediateDraw: more than {MaxVertices} vertices in one primitive; the rest are dropped");
            s.Overflowed = true;
            return;
        }
        s.Vertices.Add(new ImmediateVertex(p, s.Uv, s.Color));
    }

    public static void End()
    {
        var s = S;
        if (s.Mode is not { } mode) { Log.Error("ImmediateDraw: End without Begin"); return; }
        s.Mode = null;
        Defaults(s);
        var rs = RenderSystem.State;
        int frame = rs.Runtime.Clock.FrameCount;
        if (s.Frame != frame) { s.Recorded.Clear(); s.Frame = frame; }

        var matrix = s.Projection * s.Modelview;
        var target = rs.CurrentCamera?.TargetTexture as RenderTexture ?? (rs.CurrentCamera is null ? RenderTexture.Active : null);
        bool toScreen = target is null;
        bool explicitTexture = rs.CurrentCamera is null && target is not null;
        bool raster = rs.RasterEnabled && (!toScreen || rs.RenderFrame == frame) || explicitTexture && rs.TextureRasterEnabled;
        var verts = s.Vertices.ToArray();
        if (raster) Rasterise(rs, mode, verts, s.Material, matrix);
        s.Recorded.Add(new ImmediatePrimitive(mode, verts, s.Material, matrix, s.Ortho, target, raster));
        s.Vertices.Clear();
    }

    /// <summary>Clears the current target (the whole of it, or the rendering camera's viewport).</summary>
    public static void Clear(bool clearDepth, bool clearColor, ColorF color)
    {
        var rs = RenderSystem.State;
        if (!rs.RasterEnabled) return;
        var buf = RenderSystem.ActiveBuffer();
        var r = rs.CameraBuffer is not null ? PixelRect.From(rs.CameraViewport, buf.Width, buf.Height) : new PixelRect(0, 0, buf.Width, buf.Height);
        buf.Clear(clearColor, clearDepth, color, r.X0, r.Y0, r.X1, r.Y1);
    }

    /// <summary>Back to the default matrices (the rendering camera's, or identity) with an empty stack.</summary>
    internal static void ResetMatrices(State s)
    {
        s.Stack.Clear();
        s.MatricesSet = false;
    }

    private static void Rasterise(RenderSystem.RenderState rs, ImmediateMode mode, ImmediateVertex[] v, Material? mat, Mat4 matrix)
    {
        var buf = RenderSystem.ActiveBuffer();
        var viewport = rs.CameraBuffer is not null ? rs.CameraViewport : new RectF(0f, 0f, buf.Width, buf.Height);
        var scissor = PixelRect.From(viewport, buf.Width, buf.Height);
        var shade = ShadeState.For(mat, false);
        if (mat is null) shade.Blend = BlendMode.AlphaBlend;
        ClipVertex C(int i) => new() { Clip = matrix * new Vec4(v[i].Position.x, v[i].Position.y, v[i].Position.z, 1f), Uv = v[i].Uv, Color = v[i].Color };
        switch (mode)
        {
            case ImmediateMode.Lines:
                for (int i = 0; i + 1 < v.Length; i += 2) Rasterizer.DrawLine(buf, viewport, scissor, shade, C(i), C(i + 1));
                break;
            case ImmediateMode.LineStrip:
                for (int i = 0; i + 1 < v.Length; i++) Rasterizer.DrawLine(buf, viewport, scissor, shade, C(i), C(i + 1));
                break;
            case ImmediateMode.Triangles:
                for (int i = 0; i + 2 < v.Length; i += 3) Rasterizer.DrawTriangle(buf, viewport, scissor, shade, C(i), C(i + 1), C(i + 2));
                break;
            case ImmediateMode.Quads:
                for (int i = 0; i + 3 < v.Length; i += 4)
                {
                    Rasterizer.DrawTriangle(buf, viewport, scissor, shade, C(i), C(i + 1), C(i + 2));
                    Rasterizer.DrawTriangle(buf, viewport, scissor, shade, C(i), C(i + 2), C(i + 3));
                }
                break;
        }
    }
}
