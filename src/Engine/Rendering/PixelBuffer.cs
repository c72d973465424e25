using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Colour and depth planes of a render target, rows bottom-up. While nothing has been drawn since the last
/// full clear the planes stay uniform and take no memory per pixel, so clearing an empty target is cheap.
/// </summary>
internal sealed class PixelBuffer
{
    private Color32[]? _color;
    private float[]? _depth;
    private Color32 _uniformColor;
    private float _uniformDepth = 1f;

    public PixelBuffer(int width, int height, bool hasDepth)
    {
        if (width < 1 || height < 1 || width > Texture.MaxSide || height > Texture.MaxSide || (long)width * height > Texture.MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"a {width}x{height} target is outside 1..{Texture.MaxSide} per side");
        Width = width;
        Height = height;
        HasDepth = hasDepth;
    }

    public int Width { get; }
    public int Height { get; }
    public bool HasDepth { get; }

    /// <summary>True while the whole colour plane is one colour (nothing drawn since a full clear).</summary>
    public bool IsUniform => _color is null;

    public Color32 UniformColor => _uniformColor;

    /// <summary>Changes with every write, so samplers and tests can see that something was drawn.</summary>
    public int Version { get; private set; }

    public Color32[] Color
    {
        get
        {
            MaterialiseColor();
            return _color!;
        }
    }

    public float[]? Depth
    {
        get
        {
            if (!HasDepth) return null;
            MaterialiseDepth();
            return _depth;
        }
    }

    // the planes of the last materialisation, kept across full clears so a drawn frame after a clear allocates nothing
    private Color32[]? _colorStore;
    private float[]? _depthStore;

    // colour and depth are made per pixel each on its own first use, so drawing that tests no depth (screen UI) makes no depth plane
    private void MaterialiseColor()
    {
        if (_color is not null) return;
        _color = _colorStore ??= new Color32[Width * Height];
        Array.Fill(_color, _uniformColor);
    }

    private void MaterialiseDepth()
    {
        if (!HasDepth || _depth is not null) return;
        _depth = _depthStore ??= new float[Width * Height];
        Array.Fill(_depth, _uniformDepth);
    }

    public Color32 Get(int x, int y) => _color is null ? _uniformColor : _color[y * Width + x];

    /// <summary>Clears colour and/or depth inside the pixel rectangle (clipped to the target).</summary>
    public void Clear(bool color, bool depth, Color32 colorValue, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
        x1 = Math.Min(Width, x1); y1 = Math.Min(Height, y1);
        if (x0 >= x1 || y0 >= y1 || (!color && !depth)) return;
        Version++;
        bool full = x0 == 0 && y0 == 0 && x1 == Width && y1 == Height;
        if (full)
        {
            if (color) { _color = null; _uniformColor = colorValue; }
            if (depth) { _depth = null; _uniformDepth = 1f; }
            return;
        }
        if (color) MaterialiseColor();
        if (depth) MaterialiseDepth();
        for (int y = y0; y < y1; y++)
        {
            int row = y * Width;
            if (color) Array.Fill(_color!, colorValue, row + x0, x1 - x0);
            if (depth && _depth is not null) Array.Fill(_depth, 1f, row + x0, x1 - x0);
        }
    }

    public void MarkWritten() => Version++;
}
