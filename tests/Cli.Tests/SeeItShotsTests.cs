using System.Text.RegularExpressions;
using Engine.Imaging;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The pictures README's "See it" shows are shots the samples take: each is named by a shot line of one sample
/// script, and playing that script writes it again, of the same size and not a blank screen.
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

    [Fact]
    public void Every_picture_of_see_it_is_a_sample_s_shot_and_the_sample_makes_it_again()
    {
        var names = ReadmePictures();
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
            foreach (var name in names)
            {
                var shown = ImageCodec.Decode(File.ReadAllBytes(RepoFile("docs", "see-it", name + ".png")));
                var made = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(dir.FullName, name + ".png")));
                Assert.Equal((shown.Width, shown.Height), (made.Width, made.Height));
                // a screen of one colour would mean the script no longer shows what the picture shows
                var colours = new HashSet<int>();
                for (int i = 0; i < made.Rgba.Length && colours.Count < 16; i += 4 * 997)
                    colours.Add(made.Rgba[i] | made.Rgba[i + 1] << 8 | made.Rgba[i + 2] << 16);
                Assert.True(colours.Count >= 3, $"{name}.png shows {colours.Count} colours");
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
