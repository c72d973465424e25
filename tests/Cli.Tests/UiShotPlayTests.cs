using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Imaging;

using static Tests.CliRun;

namespace Tests;

/// <summary>Shots of screen UI that the reader moves or builds itself: the scan line's sweep and the VR book's top bar.</summary>
[Collection("Simulation")]
public sealed class UiShotPlayTests
{
    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "arbook-ui-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A shot's pixel, rows from the top as the file stores them.</summary>
    private static Func<int, int, (int R, int G, int B)> Read(string path)
    {
        var d = ImageCodec.Decode(File.ReadAllBytes(path));
        return (x, y) =>
        {
            int i = (y * d.Width + x) * 4;
            return (d.Rgba[i], d.Rgba[i + 1], d.Rgba[i + 2]);
        };
    }

    private static bool Cyan((int R, int G, int B) c) => c.G > 180 && c.B > 180 && c.R < c.G - 60;

    [Fact]
    public void The_scan_line_shots_show_its_bar_where_the_trace_puts_it_rising_from_below()
    {
        var dir = TempDir();
        try
        {
            var (code, output, err) = Run("play", RepoFile("samples", "tips", "scan-line.play"), "--shots", dir);
            Assert.True(code == 0, err);
            var places = new List<float>();
            foreach (Match m in Regex.Matches(output, @"show ScanImage1 at \(0, (-?[\d.]+), 0\)"))
                places.Add(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            Assert.Equal(2, places.Count);
            Assert.True(places[0] < places[1] && places[1] < 0f, string.Join(", ", places));
            int i = 0;
            foreach (var name in new[] { "scanline-start.png", "scanline.png" })
            {
                var at = Read(Path.Combine(dir, name));
                var rows = Enumerable.Range(0, 1920).Where(y => Cyan(at(540, y))).ToList();
                Assert.NotEmpty(rows);
                // the bar's bright core is centred on the traced place (960 − y from the top), or up to two frames of its sweep
                // above it (the shot is drawn at the end of its frame), a few pixels high, across the screen
                float centre = (rows.Min() + rows.Max()) / 2f;
                Assert.InRange(centre, 960f - places[i] - 20f, 960f - places[i] + 3f);
                Assert.True(rows.Count < 20, $"{rows.Count} rows");
                Assert.True(Cyan(at(200, (int)centre)) && Cyan(at(880, (int)centre)));
                Assert.False(Cyan(at(540, 200)));
                i++;
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_vr_book_s_top_bar_shot_shows_its_back_button_its_glasses_button_and_the_tour_s_switch_tip()
    {
        var dir = TempDir();
        try
        {
            var (code, output, err) = Run("play", RepoFile("samples", "vrscene", "vrscene.play"), "--shots", dir, "--log");
            Assert.True(code == 0, err);
            // the trace: the bar's right group at (400, 860) from the centre, the back button pinned 100 px in from the top-left corner
            Assert.Contains("show MagicMirrorTopUI/MagicTopRightUI at (400, 860, 0)", output);
            Assert.Contains("show MagicMirrorTopUI/VRBack at (-440, 860, 0)", output);
            var at = Read(Path.Combine(dir, "vrui.png"));
            var background = at(540, 1400);
            // the glasses button (a white disc) at (940, 100), the back arrow at (100, 100)
            Assert.True(at(940, 100) is { R: > 220, G: > 220, B: > 220 }, $"glasses {at(940, 100)}");
            Assert.True(at(95, 100) is { R: > 220, G: > 220, B: > 220 }, $"back {at(95, 100)}");
            // the bar behind the glasses button darkens the background left of it; the switch tip lies below
            Assert.True(at(830, 100).R < background.R - 10, $"bar {at(830, 100)} over {background}");
            Assert.NotEqual(background, at(820, 220));
            // nothing else on the screen
            Assert.Equal(background, at(540, 600));
            Assert.Equal(background, at(300, 100));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
