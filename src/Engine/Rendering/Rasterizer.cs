using System.Runtime.CompilerServices;
using Engine.Mathematics;

namespace Engine;

/// <summary>How one batch of primitives is shaded and combined with the target.</summary>
internal struct ShadeState
{
    public Texture? Texture;
    public Vec4 TextureSt;
    public ColorF Tint;
    public BlendMode Blend;
    public bool DepthTest;
    public bool DepthWrite;

    public static ShadeState For(Material? m, bool depth)
    {
        if (m is null)
            return new ShadeState { TextureSt = new Vec4(1f, 1f, 0f, 0f), Tint = ColorF.white, Blend = BlendMode.Opaque, DepthTest = depth, DepthWrite = depth };
        var blend = m.Shader.Defaults.Blend;
        if (blend == BlendMode.Opaque && m.IsTransparent) blend = BlendMode.AlphaBlend;
        var property = m.Shader.Defaults.TextureProperty;
        var scale = m.GetTextureScale(property);
        var offset = m.GetTextureOffset(property);
        return new ShadeState
        {
            Texture = m.GetTexture(property),
            TextureSt = new Vec4(scale.x, scale.y, offset.x, offset.y),
            Tint = m.Tint,
            Blend = blend,
            DepthTest = depth,
            DepthWrite = depth && blend == BlendMode.Opaque,
        };
    }
}

/// <summary>A vertex after projection: clip-space position plus what is interpolated.</summary>
internal struct ClipVertex
{
    public Vec4 Clip;
    public Vec2 Uv;
    public ColorF Color;

    public static ClipVertex Lerp(in ClipVertex a, in ClipVertex b, float t) => new()
    {
        Clip = a.Clip + (b.Clip - a.Clip) * t,
        Uv = Vec2.LerpUnclamped(a.Uv, b.Uv, t),
        Color = ColorF.LerpUnclamped(a.Color, b.Color, t),
    };
}

/// <summary>Pixel rectangle [X0, X1) × [Y0, Y1) of a target.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public static PixelRect From(RectF r, int width, int height) => new(
        Math.Clamp((int)MathF.Round(r.x), 0, width), Math.Clamp((int)MathF.Round(r.y), 0, height),
        Math.Clamp((int)MathF.Round(r.x + r.width), 0, width), Math.Clamp((int)MathF.Round(r.y + r.height), 0, height));
}

/// <summary>
/// The deterministic software raster: triangles clipped at the near and far planes, pixel centres sampled
/// with a top-left fill rule (shared edges are drawn once), perspective-correct uv and colour, a less-or-equal
/// depth test, and opaque, alpha or additive blending.
/// </summary>
internal static class Rasterizer
{
    /// <summary>
    /// Projection and placement of clip coordinates in a target: the normalised device square maps onto
    /// <paramref name="viewport"/> (a full-precision rectangle), drawing is limited to <paramref name="scissor"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // drawn from the first frame on: no slow first pass
    public static void DrawTriangle(PixelBuffer buf, RectF viewport, PixelRect scissor, in ShadeState s, ClipVertex a, ClipVertex b, ClipVertex c)
    {
        Span<ClipVertex> poly = stackalloc ClipVertex[8];
        Span<ClipVertex> tmp = stackalloc ClipVertex[8];
        poly[0] = a; poly[1] = b; poly[2] = c;
        int n = 3;
        n = ClipPlane(poly, n, tmp, near: true);
        if (n < 3) return;
        n = ClipPlane(tmp, n, poly, near: false);
        if (n < 3) return;
        for (int i = 1; i + 1 < n; i++) Fill(buf, viewport, scissor, s, poly[0], poly[i], poly[i + 1]);
    }

    /// <summary>Keeps the part of the polygon with z ≥ −w (near) or z ≤ w (far).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // drawn from the first frame on: no slow first pass
    private static int ClipPlane(Span<ClipVertex> src, int n, Span<ClipVertex> dst, bool near)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref src[i];
            ref var q = ref src[(i + 1) % n];
            float dp = near ? p.Clip.z + p.Clip.w : p.Clip.w - p.Clip.z;
            float dq = near ? q.Clip.z + q.Clip.w : q.Clip.w - q.Clip.z;
            if (dp >= 0f && m < dst.Length) dst[m++] = p;
            if ((dp >= 0f) != (dq >= 0f) && m < dst.Length) dst[m++] = ClipVertex.Lerp(p, q, dp / (dp - dq));
        }
        return m;
    }

    private struct ScreenVertex
    {
        public float X, Y, Z, InvW;
        public Vec2 UvW;
        public ColorF ColorW;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // drawn from the first frame on: no slow first pass
    private static ScreenVertex ToScreen(in ClipVertex v, RectF vp)
    {
        float w = v.Clip.w;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        float iw = 1f / w;
        return new ScreenVertex
        {
            X = vp.x + (v.Clip.x * iw * 0.5f + 0.5f) * vp.width,
            Y = vp.y + (v.Clip.y * iw * 0.5f + 0.5f) * vp.height,
            Z = v.Clip.z * iw * 0.5f + 0.5f,
            InvW = iw,
            UvW = v.Uv * iw,
            ColorW = v.Color * iw,
        };
    }

    private static bool IncludesZero(float dx, float dy) => dy < 0f || (dy == 0f && dx < 0f);

    /// <summary>A triangle set up for filling: its screen vertices, bounds, fill-rule flags and what it samples.</summary>
    private sealed class Setup
    {
        public ScreenVertex A, B, C;
        public int X0, X1;
        public bool ZAB, ZBC, ZCA;
        public float InvArea;
        public ShadeState Shade;
        public Color32[]? Texels;
        public ColorF Uniform;
        public bool FlatColour;
        public ColorF VertexColour;
        public int Y0, Y1;
    }

    [ThreadStatic] private static Setup? t_setup;

    /// <summary>
    /// Triangles of one draw gathered before they are filled: filled in horizontal bands on several cores, each band
    /// filling every triangle's rows inside it in the draw's order, so every pixel sees the same writes in the same order
    /// as one triangle after another would give it.
    /// </summary>
    private sealed class Batch
    {
        public readonly List<Setup> Items = new();
        public int Count;
        public long Pixels;
        public PixelBuffer? Buffer;
        public int Y0 = int.MaxValue, Y1 = int.MinValue;

        public Setup Next()
        {
            if (Count == Items.Count) Items.Add(new Setup());
            return Items[Count++];
        }
    }

    [ThreadStatic] private static Batch? t_batch;
    [ThreadStatic] private static bool t_batching;

    /// <summary>Starts gathering the triangles drawn on this thread into <paramref name="buf"/> until <see cref="EndBatch"/>.</summary>
    public static void BeginBatch(PixelBuffer buf)
    {
        var b = t_batch ??= new Batch();
        b.Count = 0;
        b.Pixels = 0;
        b.Buffer = buf;
        b.Y0 = int.MaxValue;
        b.Y1 = int.MinValue;
        t_batching = true;
    }

    /// <summary>Fills the gathered triangles (in bands when they cover many pixels) and stops gathering.</summary>
    public static void EndBatch()
    {
        var b = t_batch;
        t_batching = false;
        if (b is null) return;
        try { Flush(b); }
        finally { b.Buffer = null; }
    }

    /// <summary>At most this many triangles are gathered before they are filled (a large draw is filled in parts, in order).</summary>
    private const int MaxBatch = 8192;

    private static void Flush(Batch b)
    {
        if (b.Buffer is not { } buf) return;
        try
        {
            if (b.Count == 0) return;
            bool wrote = false;
            int cores = Environment.ProcessorCount;
            int rows = b.Y1 - b.Y0 + 1;
            if (b.Pixels >= ParallelPixels && cores > 1 && rows >= 32)
            {
                int bands = Math.Min(Math.Min(cores, 16), Math.Max(1, rows / 16));
                int any = 0;
                Parallel.For(0, bands, band =>
                {
                    int from = b.Y0 + (int)((long)rows * band / bands), to = b.Y0 + (int)((long)rows * (band + 1) / bands) - 1;
                    bool w = false;
                    for (int i = 0; i < b.Count; i++)
                    {
                        var t = b.Items[i];
                        int y0 = Math.Max(from, t.Y0), y1 = Math.Min(to, t.Y1);
                        if (y0 <= y1 && Rows(buf, t, y0, y1)) w = true;
                    }
                    if (w) Interlocked.Exchange(ref any, 1);
                });
                wrote = any != 0;
            }
            else
                for (int i = 0; i < b.Count; i++)
                    if (Rows(buf, b.Items[i], b.Items[i].Y0, b.Items[i].Y1)) wrote = true;
            if (wrote) buf.MarkWritten();
        }
        finally
        {
            // the gathered triangles hold textures: let them go
            for (int i = 0; i < b.Count; i++) { b.Items[i].Texels = null; b.Items[i].Shade = default; }
            b.Count = 0;
            b.Pixels = 0;
            b.Y0 = int.MaxValue;
            b.Y1 = int.MinValue;
        }
    }

    /// <summary>Rows at or above this many pixels of bounding box are filled in bands on several cores (each pixel is independent, so the picture is the same).</summary>
    private const long ParallelPixels = 1 << 16;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // drawn from the first frame on: no slow first pass
    private static void Fill(PixelBuffer buf, RectF vp, PixelRect scissor, in ShadeState s, in ClipVertex ca, in ClipVertex cb, in ClipVertex cc)
    {
        var a = ToScreen(ca, vp);
        var b = ToScreen(cb, vp);
        var c = ToScreen(cc, vp);
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (area == 0f || float.IsNaN(area)) return;
        if (area < 0f) { (b, c) = (c, b); area = -area; }

        int x0 = Math.Max(scissor.X0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(scissor.X1 - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(scissor.Y0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(scissor.Y1 - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (x0 > x1 || y0 > y1) return;

        var batch = t_batching && t_batch is { } gathered && ReferenceEquals(gathered.Buffer, buf) ? gathered : null;
        if (batch is not null && batch.Count >= MaxBatch) Flush(batch);
        var t = batch is not null ? batch.Next() : t_setup ??= new Setup();
        t.Y0 = y0; t.Y1 = y1;
        t.A = a; t.B = b; t.C = c;
        t.X0 = x0; t.X1 = x1;
        t.ZAB = IncludesZero(b.X - a.X, b.Y - a.Y); t.ZBC = IncludesZero(c.X - b.X, c.Y - b.Y); t.ZCA = IncludesZero(a.X - c.X, a.Y - c.Y);
        t.InvArea = 1f / area;
        t.Shade = s;
        // the texture's texels resolved once for the triangle, and the vertex colour interpolated only when it varies
        (t.Texels, var uniform) = s.Texture is { } tex ? tex.SampleSource() : (null, default);
        t.Uniform = uniform;
        t.FlatColour = ca.Color == cb.Color && cb.Color == cc.Color;
        t.VertexColour = ca.Color;
        _ = buf.Color;
        _ = buf.Depth;
        if (batch is not null)
        {
            batch.Pixels += (long)(x1 - x0 + 1) * (y1 - y0 + 1);
            batch.Y0 = Math.Min(batch.Y0, y0);
            batch.Y1 = Math.Max(batch.Y1, y1);
            return;
        }

        bool wrote;
        long pixels = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
        int cores = Environment.ProcessorCount;
        if (pixels >= ParallelPixels && cores > 1)
        {
            // the setup is shared read-only by the bands; each band writes its own rows
            var shared = new Setup
            {
                A = t.A, B = t.B, C = t.C, X0 = t.X0, X1 = t.X1, ZAB = t.ZAB, ZBC = t.ZBC, ZCA = t.ZCA, InvArea = t.InvArea,
                Shade = t.Shade, Texels = t.Texels, Uniform = t.Uniform, FlatColour = t.FlatColour, VertexColour = t.VertexColour,
            };
            int bands = Math.Min(cores, Math.Max(1, (y1 - y0 + 1) / 16));
            int rows = y1 - y0 + 1;
            int any = 0;
            Parallel.For(0, bands, band =>
            {
                int from = y0 + (int)((long)rows * band / bands), to = y0 + (int)((long)rows * (band + 1) / bands) - 1;
                if (Rows(buf, shared, from, to)) Interlocked.Exchange(ref any, 1);
            });
            wrote = any != 0;
        }
        else wrote = Rows(buf, t, y0, y1);
        if (wrote) buf.MarkWritten();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // drawn from the first frame on: no slow first pass
    private static bool Rows(PixelBuffer buf, Setup t, int y0, int y1)
    {
        ref readonly var s = ref t.Shade;
        var a = t.A; var b = t.B; var c = t.C;
        int x0 = t.X0, x1 = t.X1;
        bool zAB = t.ZAB, zBC = t.ZBC, zCA = t.ZCA;
        var color = buf.Color;
        var depth = buf.Depth;
        int width = buf.Width;
        float invArea = t.InvArea;
        bool wrote = false;
        var texels = t.Texels;
        var uniform = t.Uniform;
        bool flatColour = t.FlatColour;
        var vertexColour = t.VertexColour;
        // a bilinear texture read inside the texture is done here, as the texture's own sampling does it
        var texture = s.Texture;
        int tw = texture?.Width ?? 0, th = texture?.Height ?? 0;
        bool bilinear = texture is not null && texels is not null && texture.FilterMode != FilterMode.Point && tw > 1 && th > 1;
        var unit = Texture.s_unit;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            // the span of the row inside all three edges (one pixel of margin; the exact tests below decide)
            float lo = float.NegativeInfinity, hi = float.PositiveInfinity;
            Span(c.X - b.X, c.Y - b.Y, b.X, b.Y, py, ref lo, ref hi);
            Span(a.X - c.X, a.Y - c.Y, c.X, c.Y, py, ref lo, ref hi);
            Span(b.X - a.X, b.Y - a.Y, a.X, a.Y, py, ref lo, ref hi);
            if (lo > hi) continue;
            int sx0 = lo == float.NegativeInfinity ? x0 : Math.Max(x0, (int)MathF.Max(-1f, MathF.Ceiling(lo - 0.5f) - 1f));
            int sx1 = hi == float.PositiveInfinity ? x1 : Math.Min(x1, (int)MathF.Min(int.MaxValue / 2f, MathF.Floor(hi - 0.5f) + 1f));
            for (int x = sx0; x <= sx1; x++)
            {
                float px = x + 0.5f;
                float eBC = (c.X - b.X) * (py - b.Y) - (c.Y - b.Y) * (px - b.X);
                if (eBC < 0f || (eBC == 0f && !zBC)) continue;
                float eCA = (a.X - c.X) * (py - c.Y) - (a.Y - c.Y) * (px - c.X);
                if (eCA < 0f || (eCA == 0f && !zCA)) continue;
                float eAB = (b.X - a.X) * (py - a.Y) - (b.Y - a.Y) * (px - a.X);
                if (eAB < 0f || (eAB == 0f && !zAB)) continue;
                float l0 = eBC * invArea, l1 = eCA * invArea, l2 = eAB * invArea;
                float z = l0 * a.Z + l1 * b.Z + l2 * c.Z;
                int idx = y * width + x;
                if (s.DepthTest && depth is not null && z > depth[idx]) continue;
                float iw = l0 * a.InvW + l1 * b.InvW + l2 * c.InvW;
                float k = iw == 0f ? 0f : 1f / iw;
                var uv = (a.UvW * l0 + b.UvW * l1 + c.UvW * l2) * k;
                var vc = flatColour ? vertexColour : (a.ColorW * l0 + b.ColorW * l1 + c.ColorW * l2) * k;
                var src = s.Tint * vc;
                if (texture is not null)
                {
                    float u = uv.x * s.TextureSt.x + s.TextureSt.z, v = uv.y * s.TextureSt.y + s.TextureSt.w;
                    if (texels is null) src *= uniform;
                    else
                    {
                        float fx = u * tw - 0.5f, fy = v * th - 0.5f;
                        int tx0 = (int)MathF.Floor(fx), ty0 = (int)MathF.Floor(fy);
                        if (bilinear && (uint)tx0 < (uint)(tw - 1) && (uint)ty0 < (uint)(th - 1))
                        {
                            float ftx = fx - tx0, fty = fy - ty0;
                            int ia = ty0 * tw + tx0, ib = ia + tw;
                            Color32 c00 = texels[ia], c10 = texels[ia + 1], c01 = texels[ib], c11 = texels[ib + 1];
                            src = new ColorF(
                                src.r * Texture.Bilinear(unit[c00.r], unit[c10.r], unit[c01.r], unit[c11.r], ftx, fty),
                                src.g * Texture.Bilinear(unit[c00.g], unit[c10.g], unit[c01.g], unit[c11.g], ftx, fty),
                                src.b * Texture.Bilinear(unit[c00.b], unit[c10.b], unit[c01.b], unit[c11.b], ftx, fty),
                                src.a * Texture.Bilinear(unit[c00.a], unit[c10.a], unit[c01.a], unit[c11.a], ftx, fty));
                        }
                        else src *= texture.SampleArray(texels, u, v);
                    }
                }
                color[idx] = s.Blend == BlendMode.Opaque ? Clamp(src) : Blend(s.Blend, src, color[idx]);
                if (s.DepthWrite && depth is not null) depth[idx] = z;
                wrote = true;
            }
        }
        return wrote;
    }

    /// <summary>Narrows [lo, hi] to the pixel-centre x where the edge from (ox, oy) along (dx, dy) is on the inner side at row py.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Span(float dx, float dy, float ox, float oy, float py, ref float lo, ref float hi)
    {
        // e(px) = dx·(py − oy) − dy·(px − ox) ≥ 0
        float k = dx * (py - oy) + dy * ox;
        if (dy == 0f)
        {
            if (k < 0f) { lo = float.PositiveInfinity; hi = float.NegativeInfinity; }
            return;
        }
        float root = k / dy;
        if (dy < 0f) lo = MathF.Max(lo, root);   // −dy·px + k ≥ 0 with −dy > 0: px ≥ k/dy
        else hi = MathF.Min(hi, root);
    }

    private static ColorF Shade(in ShadeState s, Vec2 uv, ColorF vertexColor)
    {
        var c = s.Tint * vertexColor;
        if (s.Texture is { } t)
            c *= t.Sample(uv.x * s.TextureSt.x + s.TextureSt.z, uv.y * s.TextureSt.y + s.TextureSt.w);
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // drawn from the first frame on: no slow first pass
    internal static Color32 Blend(BlendMode mode, ColorF src, ColorF dst)
    {
        switch (mode)
        {
            case BlendMode.AlphaBlend:
            {
                float a = Math.Clamp(src.a, 0f, 1f);
                return Clamp(new ColorF(src.r * a + dst.r * (1f - a), src.g * a + dst.g * (1f - a), src.b * a + dst.b * (1f - a), a + dst.a * (1f - a)));
            }
            case BlendMode.Additive:
            {
                float a = Math.Clamp(src.a, 0f, 1f);
                return Clamp(new ColorF(dst.r + src.r * a, dst.g + src.g * a, dst.b + src.b * a, dst.a + a));
            }
            default:
                return Clamp(src);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static ColorF Clamp(ColorF c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f));

    /// <summary>A one-pixel line between two clip-space points (no depth test), clipped at the near plane.</summary>
    public static void DrawLine(PixelBuffer buf, RectF vp, PixelRect scissor, in ShadeState s, ClipVertex a, ClipVertex b)
    {
        float da = a.Clip.z + a.Clip.w, db = b.Clip.z + b.Clip.w;
        if (da < 0f && db < 0f) return;
        if (da < 0f) a = ClipVertex.Lerp(a, b, da / (da - db));
        else if (db < 0f) b = ClipVertex.Lerp(a, b, da / (da - db));
        var p = ToScreen(a, vp);
        var q = ToScreen(b, vp);
        float dx = q.X - p.X, dy = q.Y - p.Y;
        int steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(dx), MathF.Abs(dy)));
        steps = Math.Clamp(steps, 1, 4 * (buf.Width + buf.Height));
        var color = buf.Color;
        int lastIdx = -1;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            int x = (int)MathF.Floor(p.X + dx * t), y = (int)MathF.Floor(p.Y + dy * t);
            if (x < scissor.X0 || x >= scissor.X1 || y < scissor.Y0 || y >= scissor.Y1) continue;
            int idx = y * buf.Width + x;
            if (idx == lastIdx) continue;
            lastIdx = idx;
            float iw = p.InvW + (q.InvW - p.InvW) * t;
            float k = iw == 0f ? 0f : 1f / iw;
            var uv = Vec2.LerpUnclamped(p.UvW, q.UvW, t) * k;
            var vc = ColorF.LerpUnclamped(p.ColorW, q.ColorW, t) * k;
            color[idx] = Blend(s.Blend, Shade(s, uv, vc), color[idx]);
        }
        buf.MarkWritten();
    }
}
