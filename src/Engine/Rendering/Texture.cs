using System.Runtime.InteropServices;
using Engine.Imaging;
using Engine.Mathematics;

namespace Engine;

public enum TextureFormat { Alpha8, RGB24, RGBA32, ARGB32 }

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>Base of the pictures a material can sample: size, filtering, wrapping and a native id for outside consumers.</summary>
public abstract class Texture : EngineObject
{
    /// <summary>Largest width or height of any texture or target.</summary>
    public const int MaxSide = ImageCodec.MaxSide;

    /// <summary>Largest pixel count of any texture or target.</summary>
    public const long MaxPixels = ImageCodec.MaxPixels;

    private static int s_nextNativeId;

    // textures whose native id was handed out, so an outside consumer (the tracking library) can reach them again
    private static readonly Dictionary<int, WeakReference<Texture>> s_handedOut = new();
    private static int s_sweepAt = 64;
    private readonly int _nativeId;
    private bool _handedOut;

    protected Texture()
    {
        _nativeId = Interlocked.Increment(ref s_nextNativeId);
        Name = "";
    }

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>A process-unique number standing for the texture's native handle.</summary>
    public int NativeId
    {
        get
        {
            if (!_handedOut)
            {
                _handedOut = true;
                lock (s_handedOut)
                {
                    // the entries of textures gone since go once the table has doubled, so it holds about the live ones
                    if (s_handedOut.Count >= s_sweepAt)
                    {
                        foreach (var (id, weak) in s_handedOut)
                            if (!weak.TryGetTarget(out var t) || !EngineObject.Exists(t)) s_handedOut.Remove(id);
                        s_sweepAt = Math.Max(64, 2 * s_handedOut.Count);
                    }
                    s_handedOut[_nativeId] = new WeakReference<Texture>(this);
                }
            }
            return _nativeId;
        }
    }

    /// <summary>The live texture whose <see cref="NativeId"/> was handed out as <paramref name="nativeId"/>, or null.</summary>
    public static Texture? FindByNativeId(long nativeId)
    {
        if (nativeId is < 1 or > int.MaxValue) return null;
        lock (s_handedOut)
        {
            if (!s_handedOut.TryGetValue((int)nativeId, out var weak)) return null;
            if (weak.TryGetTarget(out var t) && EngineObject.Exists(t)) return t;
            s_handedOut.Remove((int)nativeId);
            return null;
        }
    }

    internal static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..{MaxSide} per side or {MaxPixels} pixels");
    }

    /// <summary>What the raster samples: the texel array (rows bottom-up), or one colour for the whole texture when null.</summary>
    internal abstract (Color32[]? Texels, Color32 Uniform) SampleSource();

    /// <summary>Samples at uv with the texture's wrap and filter modes.</summary>
    internal ColorF Sample(float u, float v)
    {
        var (texels, uniform) = SampleSource();
        return texels is null ? uniform : SampleArray(texels, u, v);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal ColorF SampleArray(Color32[] texels, float u, float v)
    {
        int w = Width, h = Height;
        if (FilterMode == FilterMode.Point)
            return texels[Wrap((int)MathF.Floor(v * h), h) * w + Wrap((int)MathF.Floor(u * w), w)];
        float fx = u * w - 0.5f, fy = v * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        int xa, xb, ya, yb;
        if ((uint)x0 < (uint)(w - 1) && (uint)y0 < (uint)(h - 1))
        {
            // inside the texture: no wrapping to work out
            xa = x0; xb = x0 + 1; ya = y0 * w; yb = ya + w;
        }
        else
        {
            xa = Wrap(x0, w); xb = Wrap(x0 + 1, w); ya = Wrap(y0, h) * w; yb = Wrap(y0 + 1, h) * w;
        }
        // the channels as the byte-to-colour conversion gives them (n / 255), from a table: the same values, no divisions
        var k = s_unit;
        Color32 c00 = texels[ya + xa], c10 = texels[ya + xb], c01 = texels[yb + xa], c11 = texels[yb + xb];
        return new ColorF(
            Bilinear(k[c00.r], k[c10.r], k[c01.r], k[c11.r], tx, ty),
            Bilinear(k[c00.g], k[c10.g], k[c01.g], k[c11.g], tx, ty),
            Bilinear(k[c00.b], k[c10.b], k[c01.b], k[c11.b], tx, ty),
            Bilinear(k[c00.a], k[c10.a], k[c01.a], k[c11.a], tx, ty));
    }

    internal static readonly float[] s_unit = Enumerable.Range(0, 256).Select(static i => i / 255f).ToArray();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static float Bilinear(float c00, float c10, float c01, float c11, float tx, float ty)
    {
        float bottom = c00 + (c10 - c00) * tx, top = c01 + (c11 - c01) * tx;
        return bottom + (top - bottom) * ty;
    }

    internal int Wrap(int i, int n)
    {
        switch (WrapMode)
        {
            case TextureWrapMode.Clamp:
                return i < 0 ? 0 : i >= n ? n - 1 : i;
            case TextureWrapMode.Mirror:
            {
                int p = ((i % (2 * n)) + 2 * n) % (2 * n);
                return p < n ? p : 2 * n - 1 - p;
            }
            default:
                return ((i % n) + n) % n;
        }
    }
}

/// <summary>
/// A picture in memory. Pixels are rows bottom-up: pixel (0, 0) is the bottom-left corner. Writes change the
/// readable copy only; <see cref="Apply"/> hands them to the raster (what a draw or a sampler sees).
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width, _height;
    private Color32[] _pixels;
    private Color32[]? _applied;
    // _applied is the very array _pixels is: the next write copies first (an Apply needs no copy)
    private bool _appliedShared;
    // RGBA bytes a restored texture was made from, not yet copied out: the first look at the pixels copies them
    private ReadOnlyMemory<byte> _source;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        _pixels = Blank(width * height, format);
    }

    /// <summary>
    /// A texture whose pixels are the RGBA bytes <paramref name="rgba"/> (rows bottom-up), applied; the bytes are
    /// copied out on the first look at the pixels (drawing or reading them), so the texture keeps
    /// <paramref name="rgba"/> until then, and a texture nothing looks at costs no copy. The caller must not
    /// change the bytes afterwards.
    /// </summary>
    internal static Texture2D FromRgba(int width, int height, TextureFormat format, bool mipChain, ReadOnlyMemory<byte> rgba, bool readable)
    {
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA pixels need {(long)width * height * 4} bytes, {rgba.Length} given", nameof(rgba));
        return new Texture2D(width, height, format, mipChain, rgba) { IsReadable = readable };
    }

    private Texture2D(int width, int height, TextureFormat format, bool mipChain, ReadOnlyMemory<byte> rgba)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        _pixels = [];
        _source = rgba;
    }

    /// <summary>Copies out the bytes a restored texture was made from: its pixels, applied.</summary>
    private void CopyOutSource()
    {
        if (_source.IsEmpty) return;
        var pixels = GC.AllocateUninitializedArray<Color32>(_width * _height);
        MemoryMarshal.Cast<byte, Color32>(_source.Span).CopyTo(pixels);
        if (Format is TextureFormat.RGB24 or TextureFormat.Alpha8)
            for (int i = 0; i < pixels.Length; i++) pixels[i] = Normalise(pixels[i], Format);
        _source = default;
        _pixels = pixels;
        _applied = pixels;
        _appliedShared = true;
    }

    /// <summary>The readable pixels, to read.</summary>
    private Color32[] Pixels
    {
        get
        {
            CopyOutSource();
            return _pixels;
        }
    }

    /// <summary>The readable pixels, to write: no longer the applied ones.</summary>
    private Color32[] WritablePixels()
    {
        CopyOutSource();
        if (_appliedShared)
        {
            _pixels = (Color32[])_pixels.Clone();
            _appliedShared = false;
        }
        return _pixels;
    }

    public override int Width => _width;
    public override int Height => _height;
    public TextureFormat Format { get; private set; }
    public bool MipChain { get; private set; }
    public int MipmapCount => MipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(_width, _height))) : 1;
    public bool IsReadable { get; private set; } = true;

    /// <summary>True when pixels were written after the last <see cref="Apply"/>.</summary>
    public bool HasPendingChanges { get; private set; }

    private static Color32[] Blank(int n, TextureFormat format)
    {
        var a = new Color32[n];
        var fill = Normalise(new Color32(0, 0, 0, 0), format);
        if (fill != default) Array.Fill(a, fill);
        return a;
    }

    /// <summary>What the format keeps of a colour: RGB24 has no alpha (reads 255), Alpha8 only alpha (reads white).</summary>
    private static Color32 Normalise(Color32 c, TextureFormat format) => format switch
    {
        TextureFormat.RGB24 => new Color32(c.r, c.g, c.b, 255),
        TextureFormat.Alpha8 => new Color32(255, 255, 255, c.a),
        _ => c,
    };

    private void CheckReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"texture '{Name}' is not readable");
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (w < 0 || h < 0 || x < 0 || y < 0 || x + w > _width || y + h > _height)
            throw new ArgumentOutOfRangeException(nameof(x), $"block ({x}, {y}, {w}, {h}) is outside the {_width}x{_height} texture");
    }

    // ---- pixels ---------------------------------------------------------------------------------

    public Color32[] GetPixels32()
    {
        CheckReadable();
        return (Color32[])Pixels.Clone();
    }

    public void SetPixels32(Color32[] colors) => SetPixels32(0, 0, _width, _height, colors);

    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length != blockWidth * blockHeight)
            throw new ArgumentException($"{blockWidth}x{blockHeight} pixels expected, {colors.Length} given", nameof(colors));
        var pixels = WritablePixels();
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                pixels[(y + j) * _width + x + i] = Normalise(colors[j * blockWidth + i], Format);
        HasPendingChanges = true;
    }

    public ColorF[] GetPixels() => GetPixels(0, 0, _width, _height);

    public ColorF[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new ColorF[blockWidth * blockHeight];
        var pixels = Pixels;
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                result[j * blockWidth + i] = pixels[(y + j) * _width + x + i];
        return result;
    }

    public void SetPixels(ColorF[] colors) => SetPixels(0, 0, _width, _height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ColorF[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var c32 = new Color32[colors.Length];
        for (int i = 0; i < colors.Length; i++) c32[i] = colors[i];
        SetPixels32(x, y, blockWidth, blockHeight, c32);
    }

    /// <summary>The pixel at (x, y); coordinates outside the texture follow the wrap mode.</summary>
    public ColorF GetPixel(int x, int y)
    {
        CheckReadable();
        return Pixels[Wrap(y, _height) * _width + Wrap(x, _width)];
    }

    /// <summary>Bilinear read at normalised coordinates (0..1, origin bottom-left), whatever the filter mode.</summary>
    public ColorF GetPixelBilinear(float u, float v)
    {
        CheckReadable();
        var mode = FilterMode;
        FilterMode = FilterMode.Bilinear;
        try { return SampleArray(Pixels, u, v); }
        finally { FilterMode = mode; }
    }

    /// <summary>Sets one pixel; (x, y) outside the texture is ignored.</summary>
    public void SetPixel(int x, int y, ColorF color)
    {
        CheckReadable();
        if (x < 0 || y < 0 || x >= _width || y >= _height) return;
        WritablePixels()[y * _width + x] = Normalise(color, Format);
        HasPendingChanges = true;
    }

    /// <summary>Hands the written pixels to the raster. With <paramref name="makeNoLongerReadable"/> the readable copy goes away.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (!IsReadable) throw new InvalidOperationException($"texture '{Name}' is not readable");
        _applied = Pixels;
        _appliedShared = true;
        HasPendingChanges = false;
        if (makeNoLongerReadable) IsReadable = false;
    }

    internal override (Color32[]? Texels, Color32 Uniform) SampleSource()
    {
        CopyOutSource();
        return (_applied, Normalise(default, Format));
    }

    /// <summary>New size (and format); the pixels are cleared and must be written and applied again.</summary>
    public bool Resize(int width, int height) => Resize(width, height, Format, MipChain);

    public bool Resize(int width, int height, TextureFormat format, bool mipChain)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        _source = default;
        _pixels = Blank(width * height, format);
        _applied = null;
        _appliedShared = false;
        HasPendingChanges = true;
        IsReadable = true;
        return true;
    }

    // ---- files ----------------------------------------------------------------------------------

    /// <summary>
    /// Replaces size and pixels with a PNG (format RGBA32) or JPEG (format RGB24) picture and applies them.
    /// Returns false, logging a warning, and leaves the texture as it was when the bytes are not a readable picture.
    /// </summary>
    public bool LoadImage(byte[]? data, bool markNonReadable = false)
    {
        if (data is null || data.Length == 0)
        {
            Log.Warning("LoadImage: no picture data");
            return false;
        }
        DecodedImage img;
        ImageFileKind kind;
        try
        {
            ImageCodec.TryReadHeader(data, out kind, out _, out _);
            img = ImageCodec.Decode(data);
        }
        catch (ImageFormatException ex)
        {
            Log.Warning("LoadImage: " + ex.Message);
            return false;
        }
        var format = kind == ImageFileKind.Jpeg ? TextureFormat.RGB24 : TextureFormat.RGBA32;
        var pixels = new Color32[img.Width * img.Height];
        var src = img.Rgba;
        for (int y = 0; y < img.Height; y++)
        {
            int from = (img.Height - 1 - y) * img.Width * 4, to = y * img.Width;
            for (int x = 0; x < img.Width; x++, from += 4)
                pixels[to + x] = Normalise(new Color32(src[from], src[from + 1], src[from + 2], src[from + 3]), format);
        }
        _width = img.Width;
        _height = img.Height;
        Format = format;
        _source = default;
        _pixels = pixels;
        _appliedShared = false;
        IsReadable = true;
        Apply(true, markNonReadable);
        return true;
    }

    private byte[] TopFirstRgba()
    {
        CheckReadable();
        var bytes = new byte[_width * _height * 4];
        var pixels = Pixels;
        for (int y = 0; y < _height; y++)
        {
            int from = y * _width, to = (_height - 1 - y) * _width * 4;
            for (int x = 0; x < _width; x++, to += 4)
            {
                var c = pixels[from + x];
                bytes[to] = c.r; bytes[to + 1] = c.g; bytes[to + 2] = c.b; bytes[to + 3] = c.a;
            }
        }
        return bytes;
    }

    /// <summary>The readable pixels as a PNG file.</summary>
    /// <exception cref="InvalidOperationException">The texture is not readable.</exception>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_width, _height, TopFirstRgba());

    /// <summary>The readable pixels as a JPEG file; quality is held to 1..100.</summary>
    /// <exception cref="InvalidOperationException">The texture is not readable.</exception>
    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpg(_width, _height, TopFirstRgba(), Math.Clamp(quality, 1, 100));

    // ---- reading back a target --------------------------------------------------------------------

    /// <summary>
    /// Copies the pixel rectangle <paramref name="source"/> of the active render target (the screen picture
    /// when none) into this texture at (destX, destY). Parts outside the target or the texture are skipped and
    /// logged as an error. Like other writes it needs <see cref="Apply"/> to reach the raster.
    /// </summary>
    public void ReadPixels(RectF source, int destX, int destY, bool recalculateMipMaps = true)
    {
        CheckReadable();
        var buf = RenderSystem.ActiveBuffer();
        int sx = (int)MathF.Round(source.x), sy = (int)MathF.Round(source.y);
        int sw = (int)MathF.Round(source.width), sh = (int)MathF.Round(source.height);
        if (sx < 0 || sy < 0 || sw < 0 || sh < 0 || sx + sw > buf.Width || sy + sh > buf.Height)
            Log.Error($"ReadPixels: rectangle ({sx}, {sy}, {sw}, {sh}) is outside the {buf.Width}x{buf.Height} target");
        if (destX < 0 || destY < 0 || destX + sw > _width || destY + sh > _height)
            Log.Error($"ReadPixels: destination ({destX}, {destY}) with {sw}x{sh} pixels is outside the {_width}x{_height} texture");
        var pixels = WritablePixels();
        for (int j = 0; j < sh; j++)
        {
            int ty = destY + j, fy = sy + j;
            if (ty < 0 || ty >= _height || fy < 0 || fy >= buf.Height) continue;
            for (int i = 0; i < sw; i++)
            {
                int tx = destX + i, fx = sx + i;
                if (tx < 0 || tx >= _width || fx < 0 || fx >= buf.Width) continue;
                pixels[ty * _width + tx] = Normalise(buf.Get(fx, fy), Format);
            }
        }
        HasPendingChanges = true;
    }

    protected internal override EngineObject CloneAsset()
    {
        // a texture not yet copied out shares its (unchanging) bytes with the clone
        var t = !_source.IsEmpty
            ? new Texture2D(_width, _height, Format, MipChain, _source)
            : new Texture2D(_width, _height, Format, MipChain);
        t.Name = Name + "(Clone)";
        t.FilterMode = FilterMode;
        t.WrapMode = WrapMode;
        if (_source.IsEmpty)
        {
            t._pixels = (Color32[])_pixels.Clone();
            t._appliedShared = _appliedShared;
            t._applied = _applied is null ? null : _appliedShared ? t._pixels : (Color32[])_applied.Clone();
        }
        t.IsReadable = IsReadable;
        t.HasPendingChanges = HasPendingChanges;
        return t;
    }
}

/// <summary>A texture cameras and immediate drawing can draw into; 0, 16 or 24 bits of depth.</summary>
public sealed class RenderTexture : Texture, ISizedTarget
{
    private PixelBuffer? _buffer;

    public RenderTexture(int width, int height, int depth = 24)
    {
        CheckSize(width, height);
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), "depth is 0, 16, 24 or 32 bits");
        Width = width;
        Height = height;
        DepthBits = depth;
    }

    public override int Width { get; }
    public override int Height { get; }
    public int DepthBits { get; }

    public bool IsCreated => _buffer is not null;

    /// <summary>The target that draws and reads use while no camera renders (null: the screen picture). One per runtime.</summary>
    public static RenderTexture? Active
    {
        get => RenderSystem.State.ActiveTarget is { } t && EngineObject.Exists(t) ? t : null;
        set => RenderSystem.State.ActiveTarget = value;
    }

    public bool Create()
    {
        _buffer ??= new PixelBuffer(Width, Height, DepthBits > 0);
        return true;
    }

    public void Release() => _buffer = null;

    /// <summary>Clears the whole target (colour to <paramref name="color"/>, depth to far).</summary>
    public void Clear(ColorF color, bool clearColor = true, bool clearDepth = true)
        => Buffer.Clear(clearColor, clearDepth, color, 0, 0, Width, Height);

    internal PixelBuffer Buffer
    {
        get
        {
            Create();
            return _buffer!;
        }
    }

    /// <summary>The pixel at (x, y) of the target, rows bottom-up.</summary>
    public Color32 GetPixel(int x, int y) => Buffer.Get(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));

    internal override (Color32[]? Texels, Color32 Uniform) SampleSource()
        => _buffer is null ? (null, default) : _buffer.IsUniform ? (null, _buffer.UniformColor) : (_buffer.Color, default);

    internal override void OnDestroyInternal()
    {
        if (ReferenceEquals(RenderSystem.State.ActiveTarget, this)) RenderSystem.State.ActiveTarget = null;
        _buffer = null;
    }

    protected internal override EngineObject CloneAsset() => new RenderTexture(Width, Height, DepthBits) { Name = Name + "(Clone)", FilterMode = FilterMode, WrapMode = WrapMode };
}

/// <summary>The screen's colour buffer: sized to the screen, cleared to opaque black at the start of each render pass.</summary>
public sealed class ScreenPicture
{
    private PixelBuffer? _buffer;
    private readonly EngineRuntime _rt;

    internal ScreenPicture(EngineRuntime rt) => _rt = rt;

    /// <summary>The screen picture of the running engine.</summary>
    public static ScreenPicture Current => RenderSystem.State.Screen;

    public int Width => Buffer.Width;
    public int Height => Buffer.Height;

    internal PixelBuffer Buffer
    {
        get
        {
            var s = _rt.Screen;
            if (_buffer is null || _buffer.Width != s.Width || _buffer.Height != s.Height)
            {
                _buffer = new PixelBuffer(s.Width, s.Height, true);
                _buffer.Clear(true, true, ColorF.black, 0, 0, s.Width, s.Height);
            }
            return _buffer;
        }
    }

    /// <summary>Changes whenever something is drawn or cleared.</summary>
    public int Version => Buffer.Version;

    public Color32 GetPixel(int x, int y) => Buffer.Get(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));

    /// <summary>A copy of every pixel, rows bottom-up.</summary>
    public Color32[] GetPixels32() => (Color32[])Buffer.Color.Clone();

    /// <summary>The picture as a PNG, opaque, encoded straight from the screen's rows (no copy of the pixels is made).</summary>
    public byte[] EncodeToPNG()
    {
        var b = Buffer;
        if (b.IsUniform)
        {
            var one = new Color32[b.Width];
            Array.Fill(one, b.UniformColor);
            return ImageCodec.EncodePngRows(b.Width, b.Height, _ => one, opaque: true);
        }
        var pixels = b.Color;
        int w = b.Width, h = b.Height;
        return ImageCodec.EncodePngRows(w, h, y => pixels.AsSpan((h - 1 - y) * w, w), opaque: true);
    }
}

/// <summary>A rectangle of a texture with a pivot, as picture widgets use it.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture texture, RectF rect, Vec2 pivot, float pixelsPerUnit, Vec4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    public Texture Texture { get; }

    /// <summary>The rectangle in texture pixels, origin bottom-left.</summary>
    public RectF Rect { get; }

    /// <summary>The pivot relative to the rectangle (0..1).</summary>
    public Vec2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right and top edges in texture pixels that keep their size when the sprite is stretched (all 0: none).</summary>
    public Vec4 Border { get; }

    /// <exception cref="ArgumentException">The rectangle is not inside the texture.</exception>
    public static Sprite Create(Texture texture, RectF rect, Vec2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.xMax > texture.Width || rect.yMax > texture.Height)
            throw new ArgumentException($"sprite rectangle {rect} is not inside the {texture.Width}x{texture.Height} texture", nameof(rect));
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }

    /// <summary>As <see cref="Create(Texture, RectF, Vec2, float)"/>, with a border that keeps its size when stretched.</summary>
    /// <exception cref="ArgumentException">The rectangle is not inside the texture, or the border is negative, not finite or wider than the rectangle.</exception>
    public static Sprite Create(Texture texture, RectF rect, Vec2 pivot, float pixelsPerUnit, Vec4 border)
    {
        var sprite = Create(texture, rect, pivot, pixelsPerUnit);
        if (!(border.x >= 0f && border.y >= 0f && border.z >= 0f && border.w >= 0f) || !float.IsFinite(border.x + border.y + border.z + border.w)
            || border.x + border.z > rect.width || border.y + border.w > rect.height)
            throw new ArgumentException($"sprite border {border} does not fit the {rect.width}x{rect.height} rectangle", nameof(border));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border) { Name = sprite.Name };
    }

    protected internal override EngineObject CloneAsset() => new Sprite(Texture, Rect, Pivot, PixelsPerUnit, Border) { Name = Name + "(Clone)" };
}
