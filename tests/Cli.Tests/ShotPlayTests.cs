using Cli;
using Engine.Imaging;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// Shots of the screen picture: the road's page, buttons and model as a child holding the phone sees them, and
/// how shot lines are read, placed, written and refused.
/// </summary>
[Collection("Simulation")]
public sealed class ShotPlayTests
{
    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "arbook-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static (int Code, string Out, string Err) Play(params string[] args) => Run(args);

    /// <summary>A decoded picture with its pixels addressed from the top left.</summary>
    private sealed record Picture(int Width, int Height, byte[] Rgba)
    {
        public static Picture Read(string path)
        {
            var d = ImageCodec.Decode(File.ReadAllBytes(path));
            return new Picture(d.Width, d.Height, d.Rgba);
        }

        public (int R, int G, int B) At(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 12)
        => Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    // The scene camera at the origin looking down +z with the tracker's projection of the portrait screen: the
    // camera frame's 640 pixels fill the screen's 1920 (three screen pixels a frame pixel, the frame's short side
    // cropped), the library's 60° across the frame's 480; the camera background agrees with it wherever it lies,
    // so the page's picture must lie where the page does.
    private static readonly double Focal = 3 * 240 / Math.Tan(Math.PI / 6);

    private static (int X, int Y) OnScreen(double x, double y, double z) => ((int)Math.Floor(540 + x / z * Focal), (int)Math.Floor(960 - y / z * Focal));

    /// <summary>How many of a grid of points of the page (seen at 8 units, facing the camera) show the page's own pixel.</summary>
    private static double PageMatch(Picture shot, Picture page)
    {
        int matched = 0, total = 0;
        double w = page.Width / 50.0, h = page.Height / 50.0;
        for (int i = 0; i < 24; i++)
            for (int j = 0; j < 24; j++)
            {
                double u = (i + 0.5) / 24, v = (j + 0.5) / 24; // v from the picture's top
                var (sx, sy) = OnScreen((u - 0.5) * w, (0.5 - v) * h, 8);
                total++;
                if (Near(shot.At(sx, sy), page.At((int)(u * page.Width), (int)(v * page.Height)))) matched++;
            }
        return matched / (double)total;
    }

    [Fact]
    public void The_road_s_shots_show_the_page_behind_its_buttons_and_the_lit_model()
    {
        var dir = TempDir();
        try
        {
            var (code, output, err) = Play("play", RepoFile("samples", "road", "road.play"), "--shots", dir, "--log");
            Assert.True(code == 0, err);
            Assert.Equal("", err);
            // the host says the book it handed over is downloaded: no button is greyed
            Assert.DoesNotContain("is not Exist=====", output);

            var page = Picture.Read(RepoFile("samples", "road", "b1", "others", "p0.png"));
            var buttonPicture = Picture.Read(RepoFile("samples", "road", "b1", "others", "b1.png"));
            var found = Picture.Read(Path.Combine(dir, "found.png"));
            var model = Picture.Read(Path.Combine(dir, "model.png"));
            var again = Picture.Read(Path.Combine(dir, "again.png"));
            Assert.Equal((1080, 1920), (found.Width, found.Height));

            // the camera picture of the page lies where the page lies; around it the camera's plain grey
            Assert.True(PageMatch(found, page) > 0.85, $"found: {PageMatch(found, page):P0} of the page's points show the page");
            Assert.True(PageMatch(again, page) > 0.85, $"again: {PageMatch(again, page):P0} of the page's points show the page");
            Assert.Equal((128, 128, 128), found.At(540, 100));
            Assert.Equal((128, 128, 128), found.At(540, 1800));

            // the model button's picture over the page, at the point the tap went to (446.5, 1034.8 from the bottom left)
            var centre = buttonPicture.At(buttonPicture.Width / 2, buttonPicture.Height / 2);
            foreach (var shot in new[] { found, again })
                Assert.True(Near(shot.At(446, 1920 - 1035), centre), $"button centre {shot.At(446, 885)}, picture {centre}");
            double pu = (446 - 540) / Focal * 8 / (page.Width / 50.0) + 0.5, pv = 0.5 - (960 - 885) / Focal * 8 / (page.Height / 50.0);
            Assert.False(Near(found.At(446, 885), page.At((int)(pu * page.Width), (int)(pv * page.Height))), "the button hides the page under it");

            // the cube: faces of one blue, each shaded by its own angle to the light (the cube is about 215 pixels across)
            var faces = new Dictionary<(int, int, int), int>();
            for (int y = 700; y < 1220; y++)
                for (int x = 280; x < 800; x++)
                {
                    var c = model.At(x, y);
                    if (c.B > c.R + 10 && c.B > c.G) faces[c] = faces.GetValueOrDefault(c) + 1;
                }
            var big = faces.Where(f => f.Value > 2500).Select(f => f.Key.Item3).Order().ToList();
            Assert.True(big.Count >= 3, $"faces of the cube: {string.Join(", ", faces.Where(f => f.Value > 1000).Select(f => $"{f.Key} × {f.Value}"))}");
            Assert.True(big.Zip(big.Skip(1)).All(p => p.Second - p.First >= 10), string.Join(", ", big));
            // the page is still behind the model
            Assert.True(PageMatch(model, page) > 0.5);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_finger_painting_shot_shows_its_background_the_colour_buttons_where_the_trace_puts_them_and_the_strokes()
    {
        var dir = TempDir();
        try
        {
            var (code, output, err) = Play("play", RepoFile("samples", "minigames", "finger.play"), "--shots", dir, "--log");
            Assert.True(code == 0, err);
            Assert.DoesNotContain("is missing", output);
            // the trace: "7.267 show color-4 ... rect (-20, -300)", a 90 × 90 button on a 1920 × 1080 canvas
            Assert.Contains("show color-4 at (-20, -300, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-20, -300)", output);
            var shot = Picture.Read(Path.Combine(dir, "finger.png"));
            Assert.Equal((1920, 1080), (shot.Width, shot.Height));
            // the sky picture of the first background at the top left, its grass along the bottom
            var sky = shot.At(40, 40);
            Assert.True(sky.B > 200 && sky.R < 160, $"sky {sky}");
            var grass = shot.At(40, 1060);
            Assert.True(grass.G > 140 && grass.R < 120 && grass.B < 120, $"grass {grass}");
            // the green colour button (its picture: green with a darker rim) centred at (940, 1080 - 240)
            var button = shot.At(940, 840);
            Assert.True(button.G > 200 && button.R < 60 && button.B < 60, $"button {button}");
            Assert.True(Near(shot.At(940 - 44, 840), (0, 153, 0), 40), $"rim {shot.At(940 - 44, 840)}");
            // the red button, chosen at the start and left for the green one, is back in the row wholly on the screen:
            // centred at (460, 540 + 430), its lower side 65 above the screen's edge with the grass below it
            foreach (int y in new[] { 935, 970, 1005 })
                Assert.True(shot.At(460, y) is { R: > 200, G: < 60, B: < 60 }, $"red button at (460, {y}): {shot.At(460, y)}");
            var below = shot.At(460, 1040);
            Assert.True(below.G > 140 && below.R < 120, $"under the red button {below}");
            // the paint area (800 × 600 at the centre) is the white drawing with the red stroke across it
            Assert.Equal((255, 255, 255), shot.At(600, 300));
            int red = 0;
            for (int y = 300; y < 780; y += 4)
                for (int x = 600; x < 1320; x += 4)
                    if (shot.At(x, y) is { R: > 200, G: < 50, B: < 50 }) red++;
            Assert.True(red > 300, $"{red} red points");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_drag_game_shot_draws_the_game_s_canvas_over_the_camera_picture_of_the_page()
    {
        var dir = TempDir();
        try
        {
            var (code, _, err) = Play("play", RepoFile("samples", "minigames", "drag.play"), "--shots", dir);
            Assert.True(code == 0, err);
            var shot = Picture.Read(Path.Combine(dir, "drag.png"));
            Assert.Equal((1920, 1080), (shot.Width, shot.Height));
            // the apple at (-500, 100) from the canvas's centre, its two baskets at (400, 100) and (400, -300)
            Assert.True(shot.At(460, 440) is { R: > 180, G: < 80, B: < 80 }, $"apple {shot.At(460, 440)}");
            foreach (var (x, y) in new[] { (1360, 470), (1360, 840) })
                Assert.True(Near(shot.At(x, y), (136, 121, 106), 30), $"basket at ({x}, {y}): {shot.At(x, y)}");
            // the curtain drawing back: its drapes at the screen's edges, its top bar rising over the game
            Assert.True(shot.At(40, 540) is { R: > 150, G: < 80, B: < 80 } && shot.At(1880, 540) is { R: > 150, G: < 80, B: < 80 },
                $"drapes {shot.At(40, 540)} {shot.At(1880, 540)}");
            Assert.True(shot.At(960, 310) is { B: > 200, R: < 160 }, $"top bar {shot.At(960, 310)}");
            // between them the camera picture of the page the child holds: its orange and cream squares
            int orange = 0, cream = 0;
            for (int y = 380; y < 780; y += 4)
                for (int x = 780; x < 1140; x += 4)
                {
                    var c = shot.At(x, y);
                    if (Near(c, (230, 92, 42), 30)) orange++;
                    else if (Near(c, (250, 240, 220), 20)) cream++;
                }
            Assert.True(orange > 1500 && cream > 1500, $"{orange} orange and {cream} cream points of the page");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_map_game_s_score_clock_and_names_are_dark_and_large_enough_to_read_on_the_page_and_on_the_pictures()
    {
        var dir = TempDir();
        try
        {
            var (code, _, err) = Play("play", RepoFile("samples", "minigames", "map.play"), "--shots", dir);
            Assert.True(code == 0, err);
            var shot = Picture.Read(Path.Combine(dir, "map.png"));
            Assert.Equal((1920, 1080), (shot.Width, shot.Height));
            static bool Ink((int R, int G, int B) c) => c.R < 50 && c.G < 50 && c.B < 70;
            // each label's box on the 1920 × 1080 screen (its place from the centre, 300 × 80): the score, the clock,
            // the names' kind, the look switch, and the three names (四川's over the white and blue picture)
            foreach (var (name, cx, cy) in new[] { ("Score", -700, 470), ("Clock", 700, 470), ("Nametype", -700, 380), ("Look", 700, 380),
                         ("name-0", -400, -230), ("name-1", 0, -230), ("name-2", 400, -230) })
            {
                int x0 = 960 + cx - 150, y0 = 540 - cy - 40, top = int.MaxValue, bottom = -1, ink = 0;
                for (int y = y0; y < y0 + 80; y++)
                    for (int x = x0; x < x0 + 300; x++)
                        if (Ink(shot.At(x, y)))
                        {
                            ink++;
                            top = Math.Min(top, y);
                            bottom = Math.Max(bottom, y);
                        }
                Assert.True(ink > 80, $"{name}: {ink} dark pixels");
                Assert.True(bottom - top >= 28, $"{name}: its text {bottom - top + 1} pixels high");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string Script(string dir, string body)
    {
        var path = Path.Combine(dir, "shot.play");
        File.WriteAllText(path, "screen 64 96\n" + body + "run 0.3\n");
        return path;
    }

    [Fact]
    public void A_shot_is_written_beside_the_script_whole_or_into_the_shots_folder()
    {
        var dir = TempDir();
        try
        {
            var script = Script(dir, "at 0.1 shot pictures/first.png\nat 0.2 shot second.png\n");
            var (code, output, err) = Play("play", script);
            Assert.Equal((0, ""), (code, err));
            Assert.DoesNotContain("shot", output); // shots are no host calls: the trace stays as it was
            var first = Picture.Read(Path.Combine(dir, "pictures", "first.png"));
            Assert.Equal((64, 96), (first.Width, first.Height));
            Assert.True(File.Exists(Path.Combine(dir, "second.png")));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));

            var elsewhere = Path.Combine(dir, "elsewhere");
            (code, _, err) = Play("play", script, "--shots", elsewhere);
            Assert.Equal((0, ""), (code, err));
            Assert.Equal(["first.png", "second.png"], Directory.GetFiles(elsewhere).Select(Path.GetFileName).Order());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void No_raster_wins_over_a_shot_and_says_so_and_a_shot_that_cannot_be_written_leaves_nothing_behind()
    {
        var dir = TempDir();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "taken.png"));
            var script = Script(dir, "at 0.1 shot taken.png\nat 0.2 shot blank.png\n");
            var (code, _, err) = Play("play", script, "--no-raster");
            Assert.Equal(0, code);
            Assert.Contains("line 2: shot taken.png not taken: --no-raster draws no pixels", err);
            Assert.Contains("line 3: shot blank.png not taken: --no-raster draws no pixels", err);
            Assert.False(File.Exists(Path.Combine(dir, "blank.png")));

            // a folder in the way: the run goes on, the other shot is written
            (code, _, err) = Play("play", script);
            Assert.Equal(0, code);
            Assert.Contains("line 2: shot taken.png not written", err);
            Assert.True(File.Exists(Path.Combine(dir, "blank.png")));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("camera solid 0 0 255\n", false)] // a camera line says what the camera shows: no page picture
    public void The_camera_shows_a_seen_page_until_it_is_unseen(string cameraLine, bool pagePicture)
    {
        var dir = TempDir();
        try
        {
            // the road's book opened (the camera background opens with its scanning), its page 0 seen and unseen
            string road = RepoFile("samples", "road"), page = Path.Combine(road, "b1", "others", "p0.png");
            var path = Path.Combine(dir, "see.play");
            File.WriteAllText(path, $"root {road}\nsettings {RepoFile("samples", "content", "settings.txt")}\nscreen 90 160\n{cameraLine}"
                + $"at 0.5 send Game MsgIsNeedLoadMarker \"1\"\nat 1 send Game LoadBookMarker @{Path.Combine(road, "descriptor.json")}\n"
                + $"at 3 see {page}\nat 3.1 shot seen.png\nat 3.3 unsee {page}\nat 3.4 shot unseen.png\nrun 3.5\n");
            var (code, _, err) = Play("play", path);
            Assert.Equal((0, ""), (code, err));
            static int Orange(Picture p)
            {
                int n = 0;
                for (int y = 0; y < p.Height; y++)
                    for (int x = 0; x < p.Width; x++)
                        if (p.At(x, y) is var c && c.R > 200 && c.G < 140 && c.B < 100) n++;
                return n;
            }
            int seen = Orange(Picture.Read(Path.Combine(dir, "seen.png"))), unseen = Orange(Picture.Read(Path.Combine(dir, "unseen.png")));
            if (pagePicture) Assert.True(seen > 300, $"{seen} orange pixels while the page is seen");
            else Assert.Equal(0, seen);
            Assert.Equal(0, unseen);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("at 1 shot\nrun 2", "line 1: usage: at T shot FILE.png")]
    [InlineData("at 1 shot a.jpg\nrun 2", "line 1: usage: at T shot FILE.png")]
    [InlineData("at 1 shot a.png b.png\nrun 2", "line 1: usage: at T shot FILE.png")]
    [InlineData("at 1 shot .png\nrun 2", "line 1: usage: at T shot FILE.png")]
    public void A_bad_shot_line_stops_the_run_naming_the_line(string text, string message)
    {
        var e = Assert.Throws<ScriptException>(() => PlayScript.Parse(text, Path.GetTempPath()));
        Assert.Equal(message, e.Message);
    }
}
