using Engine.Mathematics;

namespace Engine;

/// <summary>The looks of <see cref="BuiltInSprites"/>: white, to be tinted by an image's colour.</summary>
public enum BuiltInLook
{
    /// <summary>A rounded tile, lighter at the top (sliced: its corners keep their size).</summary>
    Tile,
    /// <summary>The rounded tile's rim only, hollow (sliced).</summary>
    Frame,
    /// <summary>A disc.</summary>
    Disc,
    /// <summary>A triangle pointing right (play, next, faster).</summary>
    Forward,
    /// <summary>A triangle pointing left (previous, slower, back).</summary>
    Backward,
    /// <summary>A cross (close, exit).</summary>
    Cross,
    /// <summary>Two upright bars (pause).</summary>
    Pause,
    /// <summary>A thin bright bar fading out to its ends (a scan line).</summary>
    Bar,
}

/// <summary>
/// The engine's own UI pictures, as its default resources give a scene built without art: white shapes an image tints
/// with its colour. One texture per look and simulation, shared by every sprite that shows it.
/// </summary>
public static class BuiltInSprites
{
    private const int Side = 64;
    private const float Border = 12f;

    [ThreadStatic] private static Dictionary<BuiltInLook, Sprite>? t_sprites;
    [ThreadStatic] private static EngineRuntime? t_runtime;

    /// <summary>The sprite of a look (sliced looks carry their border).</summary>
    public static Sprite Get(BuiltInLook look)
    {
        // sprites belong to one simulation: a new one starts a new set
        if (t_sprites is null || !ReferenceEquals(t_runtime, EngineRuntime.Current))
        {
            t_sprites = new();
            t_runtime = EngineRuntime.Current;
        }
        if (t_sprites.TryGetValue(look, out var known) && EngineObject.Exists(known) && EngineObject.Exists(known.Texture)) return known;
        var tex = Draw(look);
        var border = Sliced(look) ? new Vec4(Border, Border, Border, Border) : Vec4.zero;
        var sprite = Sprite.Create(tex, new RectF(0f, 0f, Side, Side), new Vec2(0.5f, 0.5f), 100f, border);
        sprite.Name = tex.Name;
        t_sprites[look] = sprite;
        return sprite;
    }

    /// <summary>A sprite of the look under a name of its own (a picture a scene names), sharing the look's texture.</summary>
    public static Sprite Named(BuiltInLook look, string name)
    {
        var shared = Get(look);
        var sprite = Sprite.Create(shared.Texture, shared.Rect, shared.Pivot, shared.PixelsPerUnit, shared.Border);
        sprite.Name = name;
        return sprite;
    }

    /// <summary>Whether the look stretches by its border rather than as a whole.</summary>
    public static bool Sliced(BuiltInLook look) => look is BuiltInLook.Tile or BuiltInLook.Frame;

    /// <summary>Gives an image the look, tinted by <paramref name="colour"/>.</summary>
    public static Image Dress(Image image, BuiltInLook look, ColorF colour)
    {
        image.Sprite = Get(look);
        image.Type = Sliced(look) ? ImageType.Sliced : ImageType.Simple;
        image.Color = colour;
        return image;
    }

    private static Texture2D Draw(BuiltInLook look)
    {
        var px = new Color32[Side * Side];
        float h = Side / 2f;
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                float cx = x + 0.5f - h, cy = y + 0.5f - h;
                // signed distance to the shape's edge in pixels, negative inside
                float d = look switch
                {
                    BuiltInLook.Tile => RoundedBox(cx, cy, h - 1f, 10f),
                    BuiltInLook.Frame => MathF.Abs(RoundedBox(cx, cy, h - 4f, 8f)) - 3f,
                    BuiltInLook.Disc => MathF.Sqrt(cx * cx + cy * cy) - (h - 1f),
                    BuiltInLook.Forward => Triangle(cx, cy),
                    BuiltInLook.Backward => Triangle(-cx, cy),
                    BuiltInLook.Cross => Math.Min(Segment(cx, cy, 1f), Segment(cx, cy, -1f)) - 5f,
                    BuiltInLook.Pause => Math.Max(MathF.Abs(MathF.Abs(cx) - 8f) - 4f, MathF.Abs(cy) - 16f),
                    _ => MathF.Abs(cy) - 3f,
                };
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                float shade = look == BuiltInLook.Tile ? 0.85f + 0.15f * (y / (float)Side) : 1f;
                if (look == BuiltInLook.Bar) a *= 1f - MathF.Pow(MathF.Abs(cx) / h, 4f);
                px[y * Side + x] = new ColorF(shade, shade, shade, a);
            }
        var tex = new Texture2D(Side, Side, TextureFormat.RGBA32, false) { Name = "UI" + look };
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    private static float RoundedBox(float x, float y, float half, float radius)
    {
        float qx = MathF.Abs(x) - (half - radius), qy = MathF.Abs(y) - (half - radius);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    // a triangle with its tip at the right, inside the middle half of the picture
    private static float Triangle(float x, float y)
    {
        const float r = 18f;
        // the three edges: left side x = -r·0.7, and the two slanted sides through the tip (r, 0)
        float left = -x - r * 0.7f;
        float k = 1f / MathF.Sqrt(1f + 0.59f * 0.59f);
        float upper = (y - 0.59f * (r - x)) * k;
        float lower = (-y - 0.59f * (r - x)) * k;
        return Math.Max(left, Math.Max(upper, lower));
    }

    // distance to a diagonal stroke of the middle half of the picture (slope ±1)
    private static float Segment(float x, float y, float slope)
    {
        float t = Math.Clamp((x + slope * y) / 2f, -16f, 16f);
        float dx = x - t, dy = y - slope * t;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
