using System.Globalization;
using Engine;

namespace Platform.Skeletal;

/// <summary>Thrown when an atlas text is damaged: a property that is not "name: values", a number out of range, too many pages or regions.</summary>
public sealed class AtlasFormatException(string message) : Exception(message);

/// <summary>One page image of an atlas and how to load it.</summary>
public sealed class AtlasPage
{
    public required string Name { get; init; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public string Format { get; internal set; } = "RGBA8888";
    public string MinFilter { get; internal set; } = "Nearest";
    public string MagFilter { get; internal set; } = "Nearest";
    public bool RepeatX { get; internal set; }
    public bool RepeatY { get; internal set; }
    public bool PremultipliedAlpha { get; internal set; }

    /// <summary>What the texture loader gave for the page: the material whose main texture is the page image, or null.</summary>
    public Material? Material { get; internal set; }
}

/// <summary>One packed image: where it lies on its page, its untrimmed size, and its texture coordinates.</summary>
public sealed class AtlasRegion
{
    public required string Name { get; init; }
    public required AtlasPage Page { get; init; }
    public int X { get; internal set; }
    public int Y { get; internal set; }
    /// <summary>Width and height of the packed image as it was drawn (before any rotation for packing).</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public int OriginalWidth { get; internal set; }
    public int OriginalHeight { get; internal set; }
    public int OffsetX { get; internal set; }
    public int OffsetY { get; internal set; }
    /// <summary>Degrees the image was turned on the page: 0 or 90 ("rotate: true" is 90).</summary>
    public int Degrees { get; internal set; }
    public int Index { get; internal set; } = -1;
    public float U { get; internal set; }
    public float V { get; internal set; }
    public float U2 { get; internal set; }
    public float V2 { get; internal set; }
    public bool Rotate => Degrees == 90;
}

/// <summary>
/// A texture atlas in the skeletal runtime's text form (the libgdx form): pages separated by blank lines, each a
/// name line with "size", "format", "filter", "repeat" (and "pma", "scale"), then regions, each a name line with
/// "rotate", "xy", "size", "orig", "offset", "index" (the 3.8 form) or "bounds" and "offsets" (the current form);
/// "split" and "pad" are read and not used. Other properties are ignored. Texture coordinates run from the page's
/// top-left corner; <see cref="FlipV"/> turns them into the engine's bottom-up ones.
/// </summary>
public sealed class Atlas
{
    public const int MaxPages = 256;
    public const int MaxRegions = 65536;
    public const int MaxSize = 16384;

    /// <summary>Longest atlas text read, in characters (a real one is a few kilobytes).</summary>
    public const int MaxChars = 4 * 1024 * 1024;

    private readonly List<AtlasPage> _pages = new();
    private readonly List<AtlasRegion> _regions = new();

    public IReadOnlyList<AtlasPage> Pages => _pages;
    public IReadOnlyList<AtlasRegion> Regions => _regions;

    public AtlasRegion? FindRegion(string name)
    {
        foreach (var r in _regions)
            if (r.Name == name) return r;
        return null;
    }

    /// <summary>Turns every region's v coordinates upside down (v = 1 − v), for textures whose rows run bottom-up.</summary>
    public void FlipV()
    {
        foreach (var r in _regions)
        {
            r.V = 1f - r.V;
            r.V2 = 1f - r.V2;
        }
    }

    /// <summary>
    /// Reads an atlas text. <paramref name="textureLoader"/> is asked for each page's material by the page image's
    /// name; a page it has none for keeps a null material, and a page that gives no size takes it from that material's texture.
    /// </summary>
    public static Atlas Parse(string text, Func<AtlasPage, Material?>? textureLoader = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxChars) throw new AtlasFormatException($"the atlas text holds {text.Length} characters, more than {MaxChars}");
        var atlas = new Atlas();
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        AtlasPage? page = null;
        AtlasRegion? region = null;
        bool regionHasSize = false;
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0)
            {
                Finish(atlas, region, regionHasSize);
                page = null;
                region = null;
                continue;
            }
            int colon = line.IndexOf(':');
            if (colon < 0)
            {
                Finish(atlas, region, regionHasSize);
                region = null;
                if (page is null)
                {
                    if (atlas._pages.Count >= MaxPages) throw new AtlasFormatException($"line {n + 1}: more than {MaxPages} pages");
                    page = new AtlasPage { Name = line };
                    atlas._pages.Add(page);
                }
                else
                {
                    if (atlas._regions.Count >= MaxRegions) throw new AtlasFormatException($"line {n + 1}: more than {MaxRegions} regions");
                    region = new AtlasRegion { Name = line, Page = page };
                    regionHasSize = false;
                }
                continue;
            }
            if (page is null)
            {
                // properties before the first page belong to the atlas as a whole (the current form may write some)
                continue;
            }
            string key = line[..colon].Trim();
            string[] values = line[(colon + 1)..].Split(',', StringSplitOptions.TrimEntries);
            if (region is null) PageProperty(page, key, values, n);
            else regionHasSize |= RegionProperty(region, key, values, n);
        }
        Finish(atlas, region, regionHasSize);
        foreach (var p in atlas._pages)
        {
            p.Material = textureLoader?.Invoke(p);
            if ((p.Width == 0 || p.Height == 0) && p.Material?.MainTexture is { } tex)
            {
                p.Width = tex.Width;
                p.Height = tex.Height;
            }
        }
        foreach (var r in atlas._regions) Coordinates(r);
        return atlas;
    }

    private static void Finish(Atlas atlas, AtlasRegion? region, bool hasSize)
    {
        if (region is null) return;
        if (!hasSize) throw new AtlasFormatException($"region '{region.Name}' gives neither size nor bounds");
        if (region.OriginalWidth == 0 && region.OriginalHeight == 0)
        {
            region.OriginalWidth = region.Width;
            region.OriginalHeight = region.Height;
        }
        atlas._regions.Add(region);
    }

    private static void PageProperty(AtlasPage page, string key, string[] v, int n)
    {
        switch (key)
        {
            case "size":
                page.Width = Int(v, 0, n, 0, MaxSize, 2);
                page.Height = Int(v, 1, n, 0, MaxSize, 2);
                break;
            case "format":
                page.Format = v[0];
                break;
            case "filter":
                if (v.Length != 2) throw new AtlasFormatException($"line {n + 1}: filter needs two values");
                page.MinFilter = v[0];
                page.MagFilter = v[1];
                break;
            case "repeat":
                page.RepeatX = v[0].Contains('x');
                page.RepeatY = v[0].Contains('y');
                break;
            case "pma":
                page.PremultipliedAlpha = v[0] == "true";
                break;
        }
    }

    private static bool RegionProperty(AtlasRegion r, string key, string[] v, int n)
    {
        switch (key)
        {
            case "xy":
                r.X = Int(v, 0, n, 0, MaxSize, 2);
                r.Y = Int(v, 1, n, 0, MaxSize, 2);
                return false;
            case "size":
                r.Width = Int(v, 0, n, 0, MaxSize, 2);
                r.Height = Int(v, 1, n, 0, MaxSize, 2);
                return true;
            case "bounds":
                r.X = Int(v, 0, n, 0, MaxSize, 4);
                r.Y = Int(v, 1, n, 0, MaxSize, 4);
                r.Width = Int(v, 2, n, 0, MaxSize, 4);
                r.Height = Int(v, 3, n, 0, MaxSize, 4);
                return true;
            case "orig":
                r.OriginalWidth = Int(v, 0, n, 0, MaxSize, 2);
                r.OriginalHeight = Int(v, 1, n, 0, MaxSize, 2);
                return false;
            case "offset":
                r.OffsetX = Int(v, 0, n, -MaxSize, MaxSize, 2);
                r.OffsetY = Int(v, 1, n, -MaxSize, MaxSize, 2);
                return false;
            case "offsets":
                r.OffsetX = Int(v, 0, n, -MaxSize, MaxSize, 4);
                r.OffsetY = Int(v, 1, n, -MaxSize, MaxSize, 4);
                r.OriginalWidth = Int(v, 2, n, 0, MaxSize, 4);
                r.OriginalHeight = Int(v, 3, n, 0, MaxSize, 4);
                return false;
            case "rotate":
                r.Degrees = v[0] switch
                {
                    "true" => 90,
                    "false" => 0,
                    _ => Int(v, 0, n, 0, 359, 1) is var d && (d == 0 || d == 90) ? d
                        : throw new AtlasFormatException($"line {n + 1}: rotation {d} is not 0 or 90"),
                };
                return false;
            case "index":
                r.Index = Int(v, 0, n, -1, int.MaxValue, 1);
                return false;
            default:
                return false; // split, pad and properties of later versions
        }
    }

    private static int Int(string[] v, int i, int line, int min, int max, int count)
    {
        if (v.Length != count) throw new AtlasFormatException($"line {line + 1}: {count} values expected, {v.Length} found");
        if (!int.TryParse(v[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x) || x < min || x > max)
            throw new AtlasFormatException($"line {line + 1}: '{v[i]}' is not a whole number in {min}..{max}");
        return x;
    }

    private static void Coordinates(AtlasRegion r)
    {
        var p = r.Page;
        if (p.Width <= 0 || p.Height <= 0) return;
        int w = r.Rotate ? r.Height : r.Width, h = r.Rotate ? r.Width : r.Height;
        if (r.X + w > p.Width || r.Y + h > p.Height)
            throw new AtlasFormatException($"region '{r.Name}' ({r.X}, {r.Y}, {w} x {h}) lies outside its {p.Width} x {p.Height} page '{p.Name}'");
        r.U = r.X / (float)p.Width;
        r.V = r.Y / (float)p.Height;
        r.U2 = (r.X + w) / (float)p.Width;
        r.V2 = (r.Y + h) / (float)p.Height;
    }
}
