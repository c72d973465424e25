using System.Text.RegularExpressions;
using Engine.Imaging;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The pictures README's "See it" shows, and every other picture kept beside them in docs/see-it, are shots the samples
/// take: each is named by a shot line of one sample script, and playing that script writes it again: a file of the
/// same kind (an opaque shot is RGB), of the same size, not a blank screen, and with at most
/// <see cref="MaxDifferingShare"/> of its pixels differing from the committed picture, so a picture left behind by a
/// change of what the samples show fails.
/// </summary>
[Collection("Simulation")]
public sealed partial class SeeItShotsTests
{
    [GeneratedRegex(@"docs/see-it/([A-Za-z0-9_-]+)\.png")]
    private static partial Regex Picture();

    private static List<string> ReadmePictures()
    {
        var readme = File.ReadAllText(RepoFile("README.md"));
        int start = readme.IndexOf("### See it", StringComparison.Ordinal);
        Assert.True(start >= 0, "README has no \"See it\" section");
        int end = readme.IndexOf("\n#", start + 1, StringComparison.Ordinal);
        var section = end < 0 ? readme[start..] : readme[start..end];
        return Picture().Matches(section).Select(m => m.Groups[1].Value).Distinct().ToList();
    }

    // the sample script whose shot line writes NAME.png (into its shots folder or beside it)
    private static string? ScriptOf(string name)
    {
        var line = new Regex(@"^at \S+ shot (\S+/)?" + Regex.Escape(name) + @"\.png\s*$", RegexOptions.Multiline);
        return Directory.EnumerateFiles(RepoFile("samples"), "*.play", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .FirstOrDefault(f => line.IsMatch(File.ReadAllText(f)));
    }

    /// <summary>The share of a picture's pixels that may differ from the committed one (texts set in another font's hinting, say).</summary>
    public const double MaxDifferingShare = 0.005;

    /// <summary>A channel difference up to this is no difference (rounding in blending).</summary>
    public const int ChannelTolerance = 8;

    // the pictures kept in docs/see-it
    private static IEnumerable<string> FolderPictures()
        => Directory.EnumerateFiles(RepoFile("docs", "see-it"), "*.png").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal);

    // a PNG's colour type (2 RGB, 6 RGBA), from its header
    private static byte ColourType(byte[] png) => png.Length > 25 ? png[25] : (byte)255;

    /// <summary>The share of pixels of two pictures of one size whose colours differ by more than the tolerance in a channel.</summary>
    public static double DifferingShare(byte[] a, byte[] b)
    {
        int pixels = a.Length / 4, differing = 0;
        for (int i = 0; i < pixels * 4; i += 4)
            if (Math.Abs(a[i] - b[i]) > ChannelTolerance || Math.Abs(a[i + 1] - b[i + 1]) > ChannelTolerance || Math.Abs(a[i + 2] - b[i + 2]) > ChannelTolerance)
                differing++;
        return pixels == 0 ? 0 : differing / (double)pixels;
    }

    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(8, 0.0)]
    [InlineData(9, 0.25)]
    public void A_pixel_differs_when_a_channel_moves_past_the_tolerance(int change, double share)
    {
        var a = new byte[16];
        var b = new byte[16];
        b[5] = (byte)change;
        Assert.Equal(share, DifferingShare(a, b));
    }

    [Fact]
    public void Every_picture_of_see_it_is_a_sample_s_shot_and_the_sample_makes_it_again()
    {
        var names = ReadmePictures().Union(FolderPictures()).ToList();
        Assert.True(names.Count >= 5, "See it shows the road's shots and the UI shots: " + string.Join(", ", names));
        var scripts = names.ToDictionary(n => n, ScriptOf);
        Assert.All(scripts, s => Assert.True(s.Value is not null, $"no sample script takes the shot {s.Key}.png"));

        var dir = Directory.CreateTempSubdirectory("arbook-see-it-");
        try
        {
            foreach (var script in scripts.Values.Distinct())
            {
                var (code, _, err) = Run("play", script!, "--shots", dir.FullName);
                Assert.True(code == 0, $"{script}: {err}");
            }
            var stale = new List<string>();
            foreach (var name in names)
            {
                var shownFile = File.ReadAllBytes(RepoFile("docs", "see-it", name + ".png"));
                var madeFile = File.ReadAllBytes(Path.Combine(dir.FullName, name + ".png"));
                Assert.True(ColourType(shownFile) == ColourType(madeFile), $"{name}.png is of PNG colour type {ColourType(shownFile)}; the runner writes {ColourType(madeFile)}");
                var shown = ImageCodec.Decode(shownFile);
                var made = ImageCodec.Decode(madeFile);
                Assert.Equal((shown.Width, shown.Height), (made.Width, made.Height));
                double share = DifferingShare(shown.Rgba, made.Rgba);
                if (share > MaxDifferingShare) stale.Add($"{name}.png ({share:P2} of its pixels differ)");
                // a screen of one colour would mean the script no longer shows what the picture shows
                var colours = new HashSet<int>();
                for (int i = 0; i < made.Rgba.Length && colours.Count < 16; i += 4 * 997)
                    colours.Add(made.Rgba[i] | made.Rgba[i + 1] << 8 | made.Rgba[i + 2] << 16);
                Assert.True(colours.Count >= 3, $"{name}.png shows {colours.Count} colours");
            }
            Assert.True(stale.Count == 0, "stale pictures, made again by their samples' shots: " + string.Join(", ", stale));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
