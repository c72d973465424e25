using System.Runtime.InteropServices;
using Engine.Mathematics;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Engine;

/// <summary>How a filled picture is cut by its fill amount.</summary>
public enum UiFillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// Draws screen UI into a target: coloured rectangles, pictures (a texture's pixel rectangle, tinted, cut by a fill
/// amount or stretched by its border), and text set with the font rasteriser and shaped. Coordinates are target
/// pixels with the origin bottom-left and y up, as the screen's; the target's rows run bottom-up, so the rasteriser's
/// rows are the screen's rows and only glyphs are turned upright. Made by the render pass for the frames it draws;
/// never kept.
/// </summary>
public sealed class UiPainter : IDisposable
{
    private readonly PixelBuffer _buffer;
    private GCHandle _pin;
    private readonly SKBitmap _bitmap;
    private readonly SKCanvas _canvas;
    private readonly SKPaint _paint = new() { IsAntialias = true };
    private readonly List<GCHandle> _pinnedTextures = new();
    private readonly Dictionary<Texture, SKImage?> _images = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    internal UiPainter(PixelBuffer buffer, PixelRect clip)
    {
        _buffer = buffer;
        var pixels = buffer.Color;
        _pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        var info = new SKImageInfo(buffer.Width, buffer.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        _bitmap = new SKBitmap();
        _bitmap.InstallPixels(info, _pin.AddrOfPinnedObject(), info.RowBytes);
        _canvas = new SKCanvas(_bitmap);
        _canvas.ClipRect(new SKRect(clip.X0, clip.Y0, clip.X1, clip.Y1));
    }

    /// <summary>Width of the target in pixels.</summary>
    public int Width => _buffer.Width;

    /// <summary>Height of the target in pixels.</summary>
    public int Height => _buffer.Height;

    /// <summary>Things drawn so far.</summary>
    public int Drawn { get; private set; }

    /// <summary>
    /// Where what follows is drawn: the target point of each point of the rectangles given (x' = a x + c y + tx,
    /// y' = b x + d y + ty), so an element turns about its pivot and scales as its transform says. Identity by default.
    /// </summary>
    public void SetTransform(float a, float b, float c, float d, float tx, float ty)
    {
        if (!float.IsFinite(a) || !float.IsFinite(b) || !float.IsFinite(c) || !float.IsFinite(d) || !float.IsFinite(tx) || !float.IsFinite(ty)
            || Math.Abs(tx) > 1e7f || Math.Abs(ty) > 1e7f)
        {
            // a pose not finite shows nothing rather than a picture somewhere
            _canvas.SetMatrix(new SKMatrix(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 1f));
            return;
        }
        _canvas.SetMatrix(new SKMatrix(a, c, tx, b, d, ty, 0f, 0f, 1f));
    }

    /// <summary>Back to drawing rectangles where they are given.</summary>
    public void ResetTransform() => _canvas.ResetMatrix();

    private static SKRect Sk(RectF r) => new(r.x, r.y, r.x + r.width, r.y + r.height);

    private static SKColor Sk(ColorF c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    private static bool Drawable(RectF r) =>
        float.IsFinite(r.x) && float.IsFinite(r.y) && float.IsFinite(r.width) && float.IsFinite(r.height) && r.width > 0f && r.height > 0f
        && Math.Abs(r.x) < 1e6f && Math.Abs(r.y) < 1e6f && r.width < 1e6f && r.height < 1e6f;

    /// <summary>A rectangle of one colour (its alpha blends it over what lies below).</summary>
    public void FillRect(RectF rect, ColorF colour, UiFillMethod fill = UiFillMethod.None, float amount = 1f)
    {
        if (!Drawable(rect) || !(colour.a > 0f)) return;
        _paint.Reset();
        _paint.IsAntialias = true;
        _paint.Color = Sk(colour);
        _canvas.Save();
        ClipFill(rect, fill, amount);
        _canvas.DrawRect(Sk(rect), _paint);
        _canvas.Restore();
        _buffer.MarkWritten();
        Drawn++;
    }

    /// <summary>
    /// The texture's pixel rectangle <paramref name="source"/> (origin bottom-left) drawn into <paramref name="rect"/>,
    /// tinted by <paramref name="tint"/> (its alpha fades it); with a <paramref name="border"/> (left, bottom, right, top
    /// in texture pixels) the corners keep their size and the middle stretches.
    /// </summary>
    public void DrawTexture(RectF rect, Texture texture, RectF source, ColorF tint, Vec4 border = default,
        UiFillMethod fill = UiFillMethod.None, float amount = 1f)
    {
        if (!Drawable(rect) || !(tint.a > 0f) || texture is null || !EngineObject.Exists(texture)) return;
        var (texels, uniform) = texture.SampleSource();
        if (texels is null)
        {
            FillRect(rect, tint * (ColorF)uniform, fill, amount);
            return;
        }
        var image = ImageOf(texture, texels);
        if (image is null) return;
        var src = new SKRect(
            Math.Clamp(source.x, 0f, texture.Width), Math.Clamp(source.y, 0f, texture.Height),
            Math.Clamp(source.x + source.width, 0f, texture.Width), Math.Clamp(source.y + source.height, 0f, texture.Height));
        if (src.Width <= 0f || src.Height <= 0f) return;
        _paint.Reset();
        _paint.IsAntialias = true;
        bool white = tint.r >= 1f && tint.g >= 1f && tint.b >= 1f;
        _paint.Color = new SKColor(255, 255, 255, Sk(tint).Alpha);
        using var filter = white ? null : SKColorFilter.CreateBlendMode(Sk(new ColorF(tint.r, tint.g, tint.b, 1f)), SKBlendMode.Modulate);
        _paint.ColorFilter = filter;
        var sampling = new SKSamplingOptions(texture.FilterMode == FilterMode.Point ? SKFilterMode.Nearest : SKFilterMode.Linear, SKMipmapMode.None);
        _canvas.Save();
        ClipFill(rect, fill, amount);
        bool sliced = border.x > 0f || border.y > 0f || border.z > 0f || border.w > 0f;
        if (!sliced) _canvas.DrawImage(image, src, Sk(rect), sampling, _paint);
        else DrawSliced(image, src, rect, border, sampling);
        _canvas.Restore();
        _paint.ColorFilter = null;
        _buffer.MarkWritten();
        Drawn++;
    }

    private void DrawSliced(SKImage image, SKRect src, RectF rect, Vec4 border, SKSamplingOptions sampling)
    {
        // the parts meet at fractional edges: drawn anti-aliased, each would cover a shared edge's pixels in part and
        // the two together less than fully, a faint seam; drawn aliased, each pixel belongs to exactly one part
        _paint.IsAntialias = false;
        // the nine parts: corners at their own size (shrunk together when the rectangle is smaller), edges and middle stretched
        float l = Math.Max(0f, border.x), b = Math.Max(0f, border.y), r = Math.Max(0f, border.z), t = Math.Max(0f, border.w);
        float kx = l + r > rect.width && l + r > 0f ? rect.width / (l + r) : 1f;
        float ky = b + t > rect.height && b + t > 0f ? rect.height / (b + t) : 1f;
        float[] sx = [src.Left, src.Left + l, src.Right - r, src.Right];
        float[] sy = [src.Top, src.Top + b, src.Bottom - t, src.Bottom];
        float[] dx = [rect.x, rect.x + l * kx, rect.x + rect.width - r * kx, rect.x + rect.width];
        float[] dy = [rect.y, rect.y + b * ky, rect.y + rect.height - t * ky, rect.y + rect.height];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var s = new SKRect(sx[i], sy[j], sx[i + 1], sy[j + 1]);
                var d = new SKRect(dx[i], dy[j], dx[i + 1], dy[j + 1]);
                if (s.Width <= 0f || s.Height <= 0f || d.Width <= 0f || d.Height <= 0f) continue;
                _canvas.DrawImage(image, s, d, sampling, _paint);
            }
    }

    private void ClipFill(RectF rect, UiFillMethod fill, float amount)
    {
        amount = float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 1f;
        if (fill == UiFillMethod.None || amount >= 1f) return;
        switch (fill)
        {
            case UiFillMethod.Horizontal:
                _canvas.ClipRect(new SKRect(rect.x, rect.y, rect.x + rect.width * amount, rect.y + rect.height));
                break;
            case UiFillMethod.Vertical:
                _canvas.ClipRect(new SKRect(rect.x, rect.y, rect.x + rect.width, rect.y + rect.height * amount));
                break;
            case UiFillMethod.Radial360:
            {
                // clockwise from the top, as a dial fills; the screen's y runs up, the raster's down, hence the sign
                using var path = new SKPath();
                float cx = rect.x + rect.width / 2f, cy = rect.y + rect.height / 2f;
                float radius = MathF.Sqrt(rect.width * rect.width + rect.height * rect.height);
                path.MoveTo(cx, cy);
                path.ArcTo(new SKRect(cx - radius, cy - radius, cx + radius, cy + radius), 90f, -360f * amount, false);
                path.Close();
                _canvas.ClipPath(path, SKClipOperation.Intersect, true);
                break;
            }
        }
    }

    /// <summary>
    /// Text set in <paramref name="rect"/> at <paramref name="pixelSize"/> pixels, aligned by <paramref name="anchor"/>;
    /// lines break at "\n" and, with <paramref name="wrap"/>, where they would pass the rectangle's width (between
    /// words, or between any two characters of a script written without spaces). Lines past the rectangle still show,
    /// as the engine's text overflows by default.
    /// </summary>
    public void DrawText(RectF rect, string text, float pixelSize, ColorF colour, TextAnchor anchor, bool wrap = true)
    {
        if (string.IsNullOrEmpty(text) || !(colour.a > 0f) || !float.IsFinite(pixelSize) || pixelSize < 1f) return;
        if (!float.IsFinite(rect.x) || !float.IsFinite(rect.y) || !float.IsFinite(rect.width) || !float.IsFinite(rect.height)) return;
        if (Math.Abs(rect.x) > 1e6f || Math.Abs(rect.y) > 1e6f || Math.Abs(rect.width) > 1e6f || Math.Abs(rect.height) > 1e6f) return;
        pixelSize = Math.Min(pixelSize, 2048f);
        var face = Fonts.Face;
        using var font = new SKFont(face, pixelSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var lines = Lines(text, font, wrap && rect.width > 0f ? rect.width : float.PositiveInfinity);
        var metrics = font.Metrics;
        float ascent = -metrics.Ascent, descent = metrics.Descent;
        float lineHeight = ascent + descent + Math.Max(0f, metrics.Leading);
        float block = lineHeight * lines.Count;
        int col = (int)anchor % 3, row = (int)anchor / 3;   // row 0 upper, 1 middle, 2 lower
        float top = rect.y + rect.height;                    // screen y of the rectangle's top
        float firstTop = row switch
        {
            0 => top,
            1 => top - (rect.height - block) / 2f,
            _ => rect.y + block,
        };
        _paint.Reset();
        _paint.IsAntialias = true;
        _paint.Color = Sk(colour);
        var align = col switch { 0 => SKTextAlign.Left, 1 => SKTextAlign.Center, _ => SKTextAlign.Right };
        float x = col switch { 0 => rect.x, 1 => rect.x + rect.width / 2f, _ => rect.x + rect.width };
        var shaper = Fonts.Shaper;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            float baseline = firstTop - i * lineHeight - ascent;
            // glyphs are drawn upright: the raster's rows run with the screen's y, so each line is mirrored about its baseline
            _canvas.Save();
            _canvas.Translate(x, baseline);
            _canvas.Scale(1f, -1f);
            if (shaper is not null) _canvas.DrawShapedText(shaper, lines[i], 0f, 0f, align, font, _paint);
            else _canvas.DrawText(lines[i], 0f, 0f, align, font, _paint);
            _canvas.Restore();
        }
        _buffer.MarkWritten();
        Drawn++;
    }

    /// <summary>The width of a single line of text at a pixel size.</summary>
    public static float MeasureText(string text, float pixelSize)
    {
        if (string.IsNullOrEmpty(text) || !float.IsFinite(pixelSize) || pixelSize <= 0f) return 0f;
        using var font = new SKFont(Fonts.Face, Math.Min(pixelSize, 2048f));
        return font.MeasureText(text);
    }

    private static List<string> Lines(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || font.MeasureText(raw) <= width)
            {
                lines.Add(raw);
                continue;
            }
            int start = 0;
            while (start < raw.Length)
            {
                // the longest run from start that fits, ended at a space where the run has one, else at any character
                int end = start + 1;
                int lastBreak = -1;
                while (end < raw.Length && font.MeasureText(raw.AsSpan(start, end - start + 1)) <= width)
                {
                    end++;
                    if (raw[end - 1] == ' ') lastBreak = end;
                }
                if (end < raw.Length && lastBreak > start && !IsWide(raw[end])) end = lastBreak;
                lines.Add(raw[start..end].TrimEnd());
                start = end;
                while (start < raw.Length && raw[start] == ' ') start++;
            }
        }
        return lines;
    }

    private static bool IsWide(char c) => c >= 0x2E80;

    private SKImage? ImageOf(Texture texture, Color32[] texels)
    {
        if (_images.TryGetValue(texture, out var known)) return known;
        SKImage? image = null;
        if (texels.Length >= (long)texture.Width * texture.Height)
        {
            var pin = GCHandle.Alloc(texels, GCHandleType.Pinned);
            _pinnedTextures.Add(pin);
            var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var pixmap = new SKPixmap(info, pin.AddrOfPinnedObject(), info.RowBytes);
            image = SKImage.FromPixels(pixmap);
        }
        _images[texture] = image;
        return image;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _canvas.Flush();
        foreach (var image in _images.Values) image?.Dispose();
        _images.Clear();
        _canvas.Dispose();
        _bitmap.Dispose();
        _paint.Dispose();
        foreach (var pin in _pinnedTextures) pin.Free();
        _pinnedTextures.Clear();
        if (_pin.IsAllocated) _pin.Free();
    }

    /// <summary>
    /// The font texts are set in: the first of the known font files of a face covering Chinese that is there, else the
    /// rasteriser's default face (logged once: "Rendering: no CJK font at ..., texts use the default face").
    /// </summary>
    public static class Fonts
    {
        /// <summary>Where the font is looked for, in turn (the packages <c>.ci/run</c> installs put it at the first).</summary>
        public static readonly string[] Paths =
        [
            "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
            "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        ];

        private static readonly Lock s_lock = new();
        private static SKTypeface? s_face;
        private static SKShaper? s_shaper;
        private static bool s_loaded;

        /// <summary>The path the face came from, or null for the default face.</summary>
        public static string? LoadedPath { get; private set; }

        internal static SKTypeface Face
        {
            get
            {
                Load();
                return s_face!;
            }
        }

        internal static SKShaper? Shaper
        {
            get
            {
                Load();
                return s_shaper;
            }
        }

        /// <summary>
        /// Sets the face and its shaper up ahead of the first text, on any thread (a runner about to take shots starts it
        /// early, so the first shot does not wait for the font file); a missing font is said when a text first needs it.
        /// </summary>
        public static void Prepare()
        {
            LoadFace();
            // one short text set and drawn off screen with a shaper of its own: the glyph cache and the shaping are set
            // up here rather than in the first shot
            try
            {
                using var bitmap = new SKBitmap(64, 32);
                using var canvas = new SKCanvas(bitmap);
                using var font = new SKFont(s_face, 20f) { Subpixel = true, Edging = SKFontEdging.Antialias };
                using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
                if (s_shaper is not null)
                {
                    using var shaper = new SKShaper(s_face);
                    canvas.DrawShapedText(shaper, "字A 0", 0f, 24f, SKTextAlign.Left, font, paint);
                }
                else canvas.DrawText("字A 0", 0f, 24f, SKTextAlign.Left, font, paint);
            }
            catch (Exception ex) when (ex is DllNotFoundException or InvalidOperationException or ArgumentException)
            {
                // the first text will set itself up
            }
        }

        private static bool s_told;

        private static void Load()
        {
            LoadFace();
            if (LoadedPath is not null || s_told) return;
            lock (s_lock)
            {
                if (s_told) return;
                s_told = true;
                Log.Warning($"Rendering: no CJK font at {Paths[0]}, texts use the default face");
            }
        }

        private static void LoadFace()
        {
            if (s_loaded) return;
            lock (s_lock)
            {
                if (s_loaded) return;
                foreach (var p in Paths)
                {
                    if (!File.Exists(p)) continue;
                    var face = SKTypeface.FromFile(p);
                    if (face is null) continue;
                    s_face = face;
                    LoadedPath = p;
                    break;
                }
                s_face ??= SKTypeface.Default;
                try { s_shaper = new SKShaper(s_face); }
                catch (DllNotFoundException) { s_shaper = null; }
                s_loaded = true;
            }
        }
    }
}
