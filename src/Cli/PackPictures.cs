using Engine;
using Engine.Mathematics;

namespace Cli;

/// <summary>
/// The pictures the sample games and menus name, drawn here so the packages carry them as sprites: a button is a
/// rounded tile with a darker rim (its colour by its name), a thing to drag a disc, a frame to drop it in an outlined
/// tile, and the finger-painting backgrounds a sky and a sea. One texture is made per look and shared by every sprite
/// that shows it (call inside a simulation: textures are engine objects).
/// </summary>
public static class PackPictures
{
    private const int Side = 64;

    [ThreadStatic] private static Dictionary<string, Texture2D>? t_textures;
    [ThreadStatic] private static EngineRuntime? t_runtime;

    private enum Look { Tile, Disc, Frame }

    /// <summary>The picture for a UI element of that name, or null for those that show none (layers, holders, the paint area).</summary>
    public static Sprite? For(string name)
    {
        var (look, colour) = Choose(name);
        if (colour is not { } c) return null;
        var tex = Texture(look, c);
        var border = look == Look.Disc ? Vec4.zero : new Vec4(12f, 12f, 12f, 12f);
        var sprite = Sprite.Create(tex, new RectF(0f, 0f, Side, Side), new Vec2(0.5f, 0.5f), 100f, border);
        sprite.Name = name;
        return sprite;
    }

    /// <summary>Gives the element's image its picture (when its name has one); the image keeps its white colour.</summary>
    public static void Dress(SceneObject o)
    {
        if (o.Get<Image>() is { } image && image.Sprite is null && For(o.Name) is { } sprite)
        {
            image.Sprite = sprite;
            image.Type = sprite.Border == Vec4.zero ? ImageType.Simple : ImageType.Sliced;
        }
    }

    private static (Look, ColorF?) Choose(string name)
    {
        static ColorF C(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
        string stem = name.Split('-')[0];
        int n = name.Contains('-') && int.TryParse(name[(name.LastIndexOf('-') + 1)..], out var k) ? k : 0;
        return stem switch
        {
            "color" => (Look.Tile, PaintingColour(n)),
            "rubber" => (Look.Tile, C(250, 190, 200)),
            "SureBtn" or "DoneBtn" => (Look.Tile, C(80, 190, 90)),
            "NameBtn" or "LookBtn" => (Look.Tile, C(70, 140, 230)),
            "opt0" or "opt1" or "opt2" => (Look.Tile, C(90 + 50 * (n % 3), 150, 230 - 50 * (n % 3))),
            "apple" => (Look.Disc, C(220, 40, 40)),
            "fish" => (Look.Disc, C(60, 130, 230)),
            "shape" => (Look.Disc, C(40 + 40 * n, 200 - 25 * n, 120)),
            "basket" => (Look.Frame, C(160, 100, 40)),
            "pond" => (Look.Frame, C(40, 110, 200)),
            "box" or "kuang" => (Look.Frame, C(120, 80, 160)),
            "map" => (Look.Frame, C(60, 160, 90)),
            "tu" or "placed" or "sheng" => (Look.Tile, C(110 + 30 * n, 190, 120)),
            "biao" => (Look.Tile, C(240, 240, 240)),
            "Star" => (Look.Disc, C(250, 210, 40)),
            "Tobbit" or "fangendou" => (Look.Disc, C(240, 150, 60)),
            "Shang" => (Look.Tile, C(120, 190, 240)),
            "Zuo" or "You" => (Look.Tile, C(190, 40, 50)),
            "ZhunXin" => (Look.Frame, C(30, 30, 30)),
            _ => (Look.Tile, null),
        };
    }

    private static ColorF PaintingColour(int i) => i switch
    {
        0 => new(1f, 0f, 0f, 1f),
        1 => new(1f, 0.52f, 0f, 1f),
        2 => new(1f, 235f / 255f, 4f / 255f, 1f),
        3 => new(1f, 0f, 0.78f, 1f),
        4 => new(0f, 1f, 0f, 1f),
        _ => new(1f, 0.52f, 0.65f, 1f),
    };

    private static Dictionary<string, Texture2D> Cache()
    {
        // textures belong to one simulation: a new one starts a new cache
        if (t_textures is null || !ReferenceEquals(t_runtime, EngineRuntime.Current))
        {
            t_textures = new();
            t_runtime = EngineRuntime.Current;
        }
        return t_textures;
    }

    private static Texture2D Texture(Look look, ColorF colour)
    {
        string key = $"{look}-{(Color32)colour}";
        var cache = Cache();
        if (cache.TryGetValue(key, out var known) && EngineObject.Exists(known)) return known;
        var px = new Color32[Side * Side];
        var rim = new ColorF(colour.r * 0.6f, colour.g * 0.6f, colour.b * 0.6f, 1f);
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                float cx = x + 0.5f - Side / 2f, cy = y + 0.5f - Side / 2f;
                // signed distance to the shape's edge, negative inside
                float d = look == Look.Disc
                    ? MathF.Sqrt(cx * cx + cy * cy) - (Side / 2f - 1f)
                    : RoundedBox(cx, cy, Side / 2f - 1f, 10f);
                float inside = Math.Clamp(0.5f - d, 0f, 1f);
                ColorF c = look switch
                {
                    Look.Frame => d > -6f ? rim : new ColorF(colour.r, colour.g, colour.b, 0.25f),
                    _ => d > -4f ? rim : Shade(colour, cy / Side),
                };
                px[y * Side + x] = new ColorF(c.r, c.g, c.b, c.a * inside);
            }
        var tex = new Texture2D(Side, Side, TextureFormat.RGBA32, false) { Name = key };
        tex.SetPixels32(px);
        tex.Apply();
        cache[key] = tex;
        return tex;
    }

    private static ColorF Shade(ColorF c, float t)
    {
        // a little lighter towards the top, as a lit button
        float k = 1f + 0.25f * t;
        return new ColorF(Math.Min(1f, c.r * k), Math.Min(1f, c.g * k), Math.Min(1f, c.b * k), 1f);
    }

    private static float RoundedBox(float x, float y, float half, float radius)
    {
        float qx = MathF.Abs(x) - (half - radius), qy = MathF.Abs(y) - (half - radius);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>A finger-painting background: "sky" (blue fading to pale, a sun, two clouds) or "sea" (waves under a sky).</summary>
    public static Sprite Background(string name, int width = 192, int height = 108)
    {
        var px = new Color32[width * height];
        bool sea = name == "sea";
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float v = y / (float)(height - 1), u = x / (float)(width - 1);
                ColorF c = new(0.45f + 0.35f * (1f - v), 0.7f + 0.2f * (1f - v), 1f, 1f);
                if (!sea)
                {
                    float sx = u - 0.8f, sy = (v - 0.75f) * height / width;
                    if (sx * sx + sy * sy < 0.006f) c = new ColorF(1f, 0.85f, 0.2f, 1f);
                    foreach (var (cu, cv) in new[] { (0.25f, 0.7f), (0.5f, 0.8f) })
                    {
                        float dx = (u - cu) / 0.12f, dy = (v - cv) / 0.07f;
                        if (dx * dx + dy * dy < 1f) c = new ColorF(1f, 1f, 1f, 1f);
                    }
                    if (v < 0.2f) c = new ColorF(0.35f, 0.7f, 0.3f, 1f);
                }
                else
                {
                    float wave = 0.45f + 0.03f * MathF.Sin(u * 40f);
                    if (v < wave) c = new ColorF(0.1f, 0.35f + 0.25f * v, 0.7f + 0.2f * v, 1f);
                    if (MathF.Abs(v - wave) < 0.012f) c = new ColorF(0.9f, 0.95f, 1f, 1f);
                }
                px[y * width + x] = c;
            }
        var tex = new Texture2D(width, height, TextureFormat.RGBA32, false) { Name = name };
        tex.SetPixels32(px);
        tex.Apply();
        var sprite = Sprite.Create(tex, new RectF(0f, 0f, width, height), new Vec2(0.5f, 0.5f));
        sprite.Name = name;
        return sprite;
    }
}
