/*
 * Runs the finger-painting mini game inside a simulated engine and checks what it draws, measures,
 * reports and saves. Most tests build a page through Trace, which puts a runner with levels and a
 * painting surface on it, then feed touches or call the surface's methods and step the simulation.
 * Results are read back from stamp counts, drawing pixels, sent messages, the log or files on
 * disk. Drawing, measuring and saving are spread over frames, so a test has to step or run the
 * simulation before it asserts. The draw list and the content root path are static and shared by
 * the tests.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using static Fixtures.MiniGameFixtures;

namespace Tests.MiniGames;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// GameGlobal.appPath, Input and ImmediateDraw.Primitives are static, and a test running alongside
/// could change them midway.
/// </summary>
[Collection("Simulation")]
public sealed class PaintingGameTests
{
    // A paint area of 216 × 384 centred on the screen: one drawing pixel per screen pixel, its lower-left corner at (432, 768).
    private static readonly Vec2 AreaSize = new(216f, 384f), AreaCentre = new(540f, 960f);
    /// <summary>
    /// Centre minus half the size: 540 - 108 = 432 and 960 - 192 = 768. A touch at (Left + x,
    /// Bottom + y) therefore lands on drawing pixel (x, y); change these together with AreaSize and
    /// AreaCentre.
    /// </summary>
    private const float Left = 432f, Bottom = 768f;

    /// <summary>
    /// Builds the page with painting enabled and two levels unless told otherwise. The configure
    /// callback runs last, while the page is still being built, so a test can override these
    /// defaults before the first frame.
    /// </summary>
    private static MiniGamePage Trace(Action<NormalPaintingController, MiniGamePage>? configure = null, int levels = 2)
        => Page<NormalGameController>(p =>
        {
            var g = PaintingFixtures.Add<NormalPaintingController>(p, AreaSize, AreaCentre, stampSide: 100);
            // Painting is blocked while isdoing is true, so it has to be cleared here or no stroke
            // would leave a stamp.
            g.isdoing = false;
            p.Runner.Levels = Enumerable.Range(0, levels).Select(_ => Level(0f)).ToArray();
            configure?.Invoke(g, p);
        });

    /// <summary>
    /// Takes the centre of each drawn stamp as the midpoint of its first two vertices. The
    /// positions are fractions of the width, so they are scaled by Width and rounded to give whole
    /// numbers in drawing order.
    /// </summary>
    private static List<float> StampCentresX()
        => ImmediateDraw.Primitives.Select(pr => (pr.Vertices[0].Position.x + pr.Vertices[1].Position.x) / 2f * Width).Select(v => MathF.Round(v)).ToList();

    // ---- strokes ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f, 13.5f, "13")] // no previous point (the sentinel): only the new point
    [InlineData(10f, 0f, 10.5f, "10,10")] // within one unit: only the new point
    [InlineData(10f, 0f, 13.5f, "10,13,10,11,12")] // one stamp a unit apart from the previous point
    [InlineData(200f, 0f, 195f, "200,195,200,199,198,197,196")]
    public void A_stroke_stamps_the_new_point_and_one_stamp_per_unit_from_the_previous_one(float x0, float y0, float x1, string centres)
    {
        using var p = Trace();
        var g = p.Game<NormalPaintingController>();
        g.OnMouseMove(new Vec3(x0, y0, 0f));
        g.OnMouseMove(new Vec3(x1, y0, 0f));
        var all = StampCentresX();
        // The first call also leaves a stamp, at 0. It is dropped for the row that starts at the
        // sentinel, so that row lists only what the second call drew; the other rows keep the
        // first stamp as their leading number.
        if (x0 == 0f && y0 == 0f) all.RemoveAt(0);
        Assert.Equal(centres, string.Join(",", all));
    }

    [Fact]
    public void A_fast_stroke_stamps_once_per_unit_and_a_held_finger_once_a_frame()
    {
        using var p = Trace();
        var g = p.Game<NormalPaintingController>();
        p.Sim.Touch.Path(f => new Vec2(Left + 10f + 150f * f, Bottom + 100f), 1.0);
        p.Sim.Step();
        // The count is taken after the first step, so the frame in which the finger lands is left
        // out and only frames with a previous point are measured.
        int before = g.StampCount;
        p.Sim.RunFor(0.5);
        int moving = g.StampCount - before;
        // 15 frames of a 150-pixel-a-second finger: 5 pixels a frame = 5 / 0.2 = 25 stroke units a frame
        Assert.InRange(moving, 15 * 25, 15 * 27);

        p.Sim.Touch.Tap(Left + 50f, Bottom + 50f, hold: 1.0, at: 2.0);
        // The finger has been down for 0.2 s by now, so the baseline already includes the landing.
        // The next 0.3 s are 9 frames at 30 a second, with one stamp each.
        p.Sim.RunUntilTime(2.2);
        int still = g.StampCount;
        p.Sim.RunFor(0.3);
        Assert.Equal(9, g.StampCount - still);
    }

    [Fact]
    public void Changing_between_one_and_two_touches_restarts_the_stroke_and_the_crosshair_shows_from_the_second_two_touch_frame()
    {
        using var p = Trace();
        var g = p.Game<NormalPaintingController>();
        var cross = p.Find("ZhunXin")!;
        const double frame = 1.0 / 30.0;
        p.Sim.Touch.Path(f => new Vec2(Left + 20f + 100f * f, Bottom + 100f), 1.0, at: 1.0);
        // The second finger comes down in frame 10 of the first finger's path and lifts while that
        // finger is still moving, so the recorded frames cover both changes of touch count.
        p.Sim.Touch.Tap(Left + 150f, Bottom + 200f, hold: 0.3, at: 1.0 + 10 * frame);
        var rows = new List<string>();
        p.Sim.RunUntilTime(1.0 + 8 * frame);
        for (int i = 0; i < 16; i++)
        {
            int before = g.StampCount;
            p.Sim.Step();
            // One entry a frame: the touch count, then d if the stamp count grew during this step
            // or - if not, then + if the crosshair is active after it. So 2:d+ means two touches,
            // something drawn and the crosshair showing.
            rows.Add($"{Input.TouchCount}:{(g.StampCount > before ? "d" : "-")}{(cross.ActiveSelf ? "+" : "")}");
        }
        // one finger; the second comes: nothing drawn; from the next frame the crosshair and drawing; after it lifts one frame
        // draws nothing (the crosshair still up), then painting goes on with the crosshair hidden
        Assert.Equal("1:d,2:-,2:d+,2:d+,2:d+,2:d+,2:d+,2:d+,2:d+,2:d+,2:d+,1:-+,1:d,1:d,1:d,1:d", string.Join(",", rows));
    }

    [Fact]
    public void With_the_two_finger_mode_off_nothing_is_drawn_under_two_touches()
    {
        using var p = Trace((g, _) => g.OpenTowFingerMode = false);
        var g = p.Game<NormalPaintingController>();
        // Both touches land and lift at the same moments. If one came earlier or stayed longer,
        // there would be single-touch frames that may paint, and the zero below would say nothing
        // about two touches.
        p.Sim.Touch.Tap(Left + 20f, Bottom + 20f, hold: 0.5, at: 1.0);
        p.Sim.Touch.Tap(Left + 120f, Bottom + 120f, hold: 0.5, at: 1.0);
        p.Sim.RunUntilTime(1.6);
        Assert.Equal(0, g.StampCount);
    }

    [Fact]
    public void Painting_switched_off_by_the_runner_draws_nothing_and_ignores_the_confirm()
    {
        using var p = Trace((g, _) => g.isdoing = true);
        var g = p.Game<NormalPaintingController>();
        p.Sim.Touch.Drag(Left + 10f, Bottom + 10f, Left + 100f, Bottom + 10f, 0.3);
        p.Sim.RunFor(0.5);
        // With painting enabled the confirm sends either right or wrong, so an empty message list
        // shows that isdoing blocks the confirm too. The step after it gives a late message a
        // frame to turn up.
        g.Sure();
        p.Sim.Step();
        Assert.Equal(0, g.StampCount);
        Assert.Empty(p.Messages.Sent);
    }

    // ---- colours and buttons ------------------------------------------------------------------------------

    [Theory]
    [InlineData(typeof(NormalPaintingController), "2,R,3,3", "0:-10,2:0,3:10,R:0")]
    [InlineData(typeof(Painting), "2,R,3,3", "0:-130,2:0,3:130,R:0")]
    [InlineData(typeof(Painting), "0,R,R", "0:-130,R:-100")]
    [InlineData(typeof(Painting), "1,1", "0:-130,1:130")]
    public void Colour_and_rubber_buttons_move_by_their_offsets(Type kind, string presses, string moved)
    {
        using var p = Page<NormalGameController>(page =>
        {
            PaintingSurface g = kind == typeof(Painting)
                ? PaintingFixtures.Add<Painting>(page, AreaSize, AreaCentre)
                : PaintingFixtures.Add<NormalPaintingController>(page, AreaSize, AreaCentre);
            if (g is NormalPaintingController n)
            {
                // The two offsets use different axes, so a button moved by the other kind's offset
                // would show up. Painting gets no offsets from the test; its rows rely on the
                // class's own distances.
                n.brushMoveWhenClick = new Vec2(0f, 10f);
                n.rubberMoveWhenClick = new Vec2(5f, 0f);
            }
        });
        var g = (PaintingSurface)p.Root.Get(kind)!;
        // Positions are recorded after the page is built, so the shift already given to the chosen
        // colour 0 belongs to its start value.
        var start = Enumerable.Range(0, 6).Select(i => p.Find("color-" + i)!.Get<UiRect>()!.AnchoredPosition).Append(p.Find("rubber")!.Get<UiRect>()!.AnchoredPosition).ToArray();
        foreach (var press in presses.Split(','))
            if (press == "R") g.rubber();
            else g.SetColor(int.Parse(press));
        var moves = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            var name = i < 6 ? "color-" + i : "rubber";
            var d = p.Find(name)!.Get<UiRect>()!.AnchoredPosition - start[i];
            // A button that did not move is left out unless the expected text names it. This lets
            // a row demand a net 0, as 2:0 does, while an unexpected move of an unnamed button
            // still appears and fails the comparison.
            if (d == Vec2.zero && !(moved.Contains(i < 6 ? i + ":" : "R:"))) continue;
            moves.Add((i < 6 ? i.ToString() : "R") + ":" + (d.x != 0f ? d.x : d.y));
        }
        Assert.Equal(moved, string.Join(",", moves));
    }

    [Fact]
    public void A_colour_outside_the_colours_is_logged_and_nothing_chosen()
    {
        using var p = Trace();
        var g = p.Game<NormalPaintingController>();
        // An index outside the colours must neither throw nor change the choice: the first colour
        // stays current and an error is logged.
        g.SetColor(9);
        Assert.Equal(g.brushColor[0], g.CurrentColor);
        Assert.Contains(p.Sim.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("colour 9"));
    }

    // ---- measurement and confirm -----------------------------------------------------------------------------

    [Theory]
    [InlineData(90, 0, 90)]
    [InlineData(91, 0, 91)]
    [InlineData(100, 1, 100)] // colour 1 (orange) counts
    [InlineData(100, 5, 0)] // colour 5 (1, 0.52, 0.65) does not
    [InlineData(100, -1, 0)] // nor the rubber's white
    [InlineData(0, 0, 0)]
    public void The_painted_share_counts_dark_channels_over_the_transparent_target_truncated(int paintedPixels, int colour, int percent)
    {
        using var p = Trace();
        var target = PaintingFixtures.Target(20, 10, (x, y) => y < 5); // 100 target pixels
        var drawing = new Texture2D(20, 10, TextureFormat.ARGB32, false);
        var c = colour < 0 ? PaintingSurface.RubberColor : PaintingSurface.DefaultColors()[colour];
        var px = Enumerable.Repeat(new Color32(255, 255, 255, 255), 200).ToArray();
        // Pixels are stored row by row, 20 to a row, so indexes 0 to 99 are the rows y 0 to 4,
        // exactly the target. Index 150 lies in row 7, outside it.
        for (int i = 0; i < paintedPixels; i++) px[i] = (Color32)c;
        px[150] = new Color32(0, 0, 0, 255); // paint outside the target is not counted
        drawing.SetPixels32(px);
        Assert.Equal(percent, NormalPaintingController.Measure(drawing, target));
        // A target without a single pixel to paint has to give 0 instead of dividing by zero.
        Assert.Equal(0, NormalPaintingController.Measure(drawing, PaintingFixtures.Target(20, 10, (_, _) => false)));
    }

    [Theory]
    // two of three target pixels have a channel below 128: 66, never rounded up to 67
    [InlineData(new byte[] { 127, 255, 255, 255, 255, 127, 128, 128, 128 }, 66)]
    // a channel of exactly 128 is not dark
    [InlineData(new byte[] { 255, 127, 255, 128, 255, 255, 255, 255, 128 }, 33)]
    [InlineData(new byte[] { 128, 128, 128, 128, 255, 255, 255, 128, 255 }, 0)]
    public void A_pixel_counts_with_a_channel_below_128_and_the_share_is_truncated(byte[] rgb, int percent)
    {
        using var p = Trace();
        var target = PaintingFixtures.Target(3, 1, (_, _) => true);
        var drawing = new Texture2D(3, 1, TextureFormat.ARGB32, false);
        // Each run of three bytes is one opaque pixel. Across the rows the value 127 stands once
        // in red, once in green and once in blue, so ignoring any one channel would change a
        // result.
        drawing.SetPixels32(Enumerable.Range(0, 3).Select(i => new Color32(rgb[3 * i], rgb[3 * i + 1], rgb[3 * i + 2], 255)).ToArray());
        Assert.Equal(percent, NormalPaintingController.Measure(drawing, target));
    }

    [Theory]
    [InlineData(true, 90f, "wrong", 0)]
    [InlineData(true, 91f, "right", 1)]
    [InlineData(false, 0f, "right", 1)]
    public void The_confirm_reports_by_the_threshold_and_advances_its_level(bool needPercent, float measured, string message, int level)
    {
        using var p = Trace((g, _) => g.isNeedCompletePercent = needPercent);
        var g = p.Game<NormalPaintingController>();
        g.completeLevel = measured;
        g.Sure();
        p.Sim.Step();
        Assert.Equal(message, Assert.Single(p.Messages.Sent));
        Assert.Equal(level, g.LevelIndex);
        // A second, passing confirm takes the first row from level 0 to 1. The other rows are
        // already on level 1, the last of two, and must not run past the end.
        g.completeLevel = 95f;
        g.Sure();
        Assert.Equal(1, g.LevelIndex); // the last level stays
    }

    [Fact]
    public void One_read_back_per_release_and_the_percentage_shows_in_the_next_frame()
    {
        TextLabel label = null!;
        using var p = Trace((g, page) =>
        {
            g.isNeedCompletePercent = true;
            // The first target is a strip 100 wide and 8 high around y = 100, small enough for one
            // stroke to fill completely. The second is the whole area, so the two levels cannot be
            // mistaken for each other.
            g.yuantu = [PaintingFixtures.Target(216, 384, (x, y) => y >= 96 && y < 104 && x < 100), PaintingFixtures.Target(216, 384, (_, _) => true)];
            label = UiObject("Percent", page.Root.Transform, Vec2.zero, new Vec2(100f, 50f)).Add<TextLabel>();
            g.wanchengdu = label;
            g.complete_btn = UiObject("Done", page.Root.Transform, Vec2.zero, new Vec2(100f, 50f));
            g.complete_btn.SetActive(false);
        });
        var g = p.Game<NormalPaintingController>();
        // The stroke starts 20 pixels left of the area and ends 40 past the strip, so both ends of
        // the strip are covered and the share comes to exactly 100.
        p.Sim.Touch.Drag(Left - 20f, Bottom + 100f, Left + 140f, Bottom + 100f, 0.5);
        p.Sim.RunFor(0.5);
        // The drag takes the whole 0.5 s, so no release has been handled yet. Painting alone must
        // not read the drawing back; the loop below then steps to the frame in which the release
        // does.
        Assert.Equal(0, g.ReadBacks);
        while (g.ReadBacks == 0) p.Sim.Step();
        // In the frame of the read-back the label is still untouched; the figure arrives one step
        // later, still with a single read-back.
        Assert.Equal("", label.Text);
        p.Sim.Step();
        Assert.Equal("100%", label.Text);
        Assert.Equal(1, g.ReadBacks);
        Assert.True(p.Find("Done")!.ActiveSelf);
        g.Sure();
        p.Sim.Step();
        Assert.Equal("0%", label.Text);
        Assert.Equal(1, g.LevelIndex); // the next level is measured against its own target
    }

    [Theory]
    [InlineData(typeof(NormalGameController_v101), 3, 1)]
    [InlineData(typeof(NormalGameController), 2, 1)]
    [InlineData(null, 0, 0)]
    public void The_level_count_comes_from_whichever_runner_the_page_carries(Type? runner, int levels, int afterRight)
    {
        var sim = Sims.WithCamera(new SimulationOptions { ScreenWidth = Width, ScreenHeight = Height });
        using var _ = sim;
        NormalPaintingController game = null!;
        sim.Load(() =>
        {
            var root = new SceneObject("Page");
            root.Add<Canvas>();
            // The page is put together by hand here so that it can also carry no runner at all. In
            // that case the level count is 0 and a confirm leaves the index at 0.
            if (runner is not null) ((NormalGameRunner)root.Add(runner)).Levels = Enumerable.Range(0, levels).Select(_ => Level(0f)).ToArray();
            root.Add<MiniGameMessages>();
            game = root.Add<NormalPaintingController>();
            game.isdoing = false;
        });
        sim.Step();
        Assert.Equal(levels, game.LevelCount);
        game.Sure();
        Assert.Equal(afterRight, game.LevelIndex);
    }

    [Fact]
    public void A_level_without_a_target_picture_measures_0_and_logs()
    {
        using var p = Trace((g, _) => g.isNeedCompletePercent = true);
        var g = p.Game<NormalPaintingController>();
        // Starting from 50 makes sure that the 0 seen later comes from the measuring step and is
        // not just the initial value.
        g.completeLevel = 50f;
        g.StartStep(nameof(NormalPaintingController.DoCompletePercent));
        p.Sim.RunFor(0.1);
        Assert.Equal(0f, g.completeLevel);
        Assert.Contains(p.Sim.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("no target picture"));
    }

    // ---- the composite picture -------------------------------------------------------------------------------

    [Fact]
    public void DrawComplete_writes_a_JPEG_under_the_content_root_with_the_childs_colours_inside_the_target()
    {
        using var root = new TempFolder();
        // Only the left half, x below 108, is target. The stroke crosses the full width, so the
        // right half is painted over as well and the saved picture can show that paint there is
        // dropped.
        using var p = Trace((g, _) => g.yuantu = [PaintingFixtures.Target(216, 384, (x, y) => x < 108), PaintingFixtures.Target(216, 384, (_, _) => true)]);
        GameGlobal.appPath = root.Path + "/";
        var g = p.Game<NormalPaintingController>();
        g.SetColor(4); // green
        p.Sim.Touch.Drag(Left - 20f, Bottom + 100f, Left + 240f, Bottom + 100f, 0.5);
        p.Sim.RunFor(0.6);
        g.StartStep(nameof(NormalPaintingController.DrawComplete), "paintings/level0.jpg");
        var file = Path.Combine(root.Path, "paintings", "level0.jpg");
        p.Sim.Step();
        // The picture is not written in the first frame after the start, so a caller cannot count
        // on the file right away. The paintings folder does not exist beforehand either; saving
        // creates it.
        Assert.False(File.Exists(file));
        p.Sim.RunFor(0.2);
        var picture = new Texture2D(2, 2);
        Assert.True(picture.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((216, 384), (picture.Width, picture.Height));
        // JPEG compression is lossy, so colours are compared with a tolerance of 0.1 per channel,
        // about 25 of 255.
        static bool Near(ColorF c, float r, float gr, float b) => Math.Abs(c.r - r) < 0.1f && Math.Abs(c.g - gr) < 0.1f && Math.Abs(c.b - b) < 0.1f;
        Assert.True(Near(picture.GetPixel(50, 100), 0f, 1f, 0f)); // painted inside the target
        Assert.True(Near(picture.GetPixel(50, 300), 1f, 1f, 1f)); // unpainted inside the target
        Assert.True(Near(picture.GetPixel(170, 100), 90f / 255f, 90f / 255f, 90f / 255f)); // the picture outside, painted over or not
        Assert.True(Near(picture.GetPixel(170, 300), 90f / 255f, 90f / 255f, 90f / 255f));
        // No temporary file may stay behind next to the finished picture.
        Assert.Empty(Directory.GetFiles(Path.Combine(root.Path, "paintings"), "*.tmp"));
    }

    [Theory]
    [InlineData("../outside.jpg")]
    [InlineData("/tmp/arbook-painting-outside.jpg")]
    [InlineData("paintings/../../outside.jpg")]
    [InlineData("")]
    public void DrawComplete_refuses_a_path_outside_the_content_root_and_the_data_folder(string path)
    {
        using var root = new TempFolder();
        // The content root is a subfolder of the temporary folder, so a path that climbs one level
        // out still ends up where the test can look for it and where it is cleaned up.
        var content = Directory.CreateDirectory(Path.Combine(root.Path, "content")).FullName;
        using var p = Trace((g, _) => g.yuantu = [PaintingFixtures.Target(216, 384, (_, _) => true)]);
        GameGlobal.appPath = content + "/";
        p.Game<NormalPaintingController>().StartStep(nameof(NormalPaintingController.DrawComplete), path);
        p.Sim.RunFor(0.3);
        Assert.False(File.Exists(Path.Combine(root.Path, "outside.jpg")));
        Assert.False(File.Exists("/tmp/arbook-painting-outside.jpg"));
        Assert.Contains(p.Sim.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("DrawComplete refused"));
    }

    /// <summary>
    /// Each row is a path under the content root and the text already in that file, or null if
    /// there is no file. Some rows fail by their name, others have a JPEG name but existing content
    /// that is not a JPEG.
    /// </summary>
    public static TheoryData<string, string?> NotPaintings => new()
    {
        { "b1/others/config.xml", "<config/>" },
        { "b1/descriptor.json", "{}" },
        { "b1/paintings/level0.png", null },
        { "b1/paintings/level0.jpg", "not a jpeg" },
        { "b1/paintings/empty.jpeg", "" },
        { "b1/paintings/level0", null },
    };

    [Theory]
    [MemberData(nameof(NotPaintings))]
    public void DrawComplete_writes_only_under_a_JPEG_name_and_never_over_a_file_that_is_not_a_JPEG(string path, string? before)
    {
        using var root = new TempFolder();
        var full = Path.Combine(root.Path, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (before is not null) File.WriteAllText(full, before);
        using var p = Trace((g, _) => g.yuantu = [PaintingFixtures.Target(216, 384, (_, _) => true)]);
        GameGlobal.appPath = root.Path + "/";
        p.Game<NormalPaintingController>().StartStep(nameof(NormalPaintingController.DrawComplete), path);
        p.Sim.RunFor(0.3);
        // A refusal must leave the disk as it was: a missing file is not created, and an existing
        // one keeps its text.
        if (before is null) Assert.False(File.Exists(full));
        else Assert.Equal(before, File.ReadAllText(full));
        var error = Assert.Single(p.Sim.Errors);
        Assert.StartsWith($"DrawComplete refused: \"{path}\": ", error.Text);
    }

    [Fact]
    public void DrawComplete_replaces_an_earlier_painting_and_refuses_a_fifo_under_a_JPEG_name()
    {
        using var root = new TempFolder();
        var painting = Path.Combine(root.Path, "b1", "level0.JPG");
        Directory.CreateDirectory(Path.GetDirectoryName(painting)!);
        // These seven bytes begin with the JPEG start marker but hold no picture, so the opening
        // bytes are enough for the file to count as an earlier painting. A length above 100
        // afterwards proves that it was replaced. The upper-case extension must be accepted too.
        File.WriteAllBytes(painting, [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3]);
        var fifo = Path.Combine(root.Path, "b1", "pipe.jpg");
        SpecialFiles.MakeFifo(fifo);
        using var p = Trace((g, _) => g.yuantu = [PaintingFixtures.Target(216, 384, (_, _) => true)]);
        GameGlobal.appPath = root.Path + "/";
        var g = p.Game<NormalPaintingController>();
        g.StartStep(nameof(NormalPaintingController.DrawComplete), "b1/level0.JPG");
        p.Sim.RunFor(0.3);
        Assert.True(File.ReadAllBytes(painting).Length > 100);
        // Checked before the second save, so the single error found at the end can only come from
        // the fifo.
        p.Sim.AssertNoErrors();
        // Opening a fifo for reading normally waits for a writer, so the file type has to be known
        // before its content is looked at, or the game could hang.
        g.StartStep(nameof(NormalPaintingController.DrawComplete), "b1/pipe.jpg");
        p.Sim.RunFor(0.3);
        Assert.Contains("is not a regular file", Assert.Single(p.Sim.Errors).Text);
    }

    [Fact]
    public void DrawComplete_refuses_a_folder_linked_out_of_the_content_root()
    {
        using var root = new TempFolder();
        var content = Directory.CreateDirectory(Path.Combine(root.Path, "content")).FullName;
        var outside = Directory.CreateDirectory(Path.Combine(root.Path, "outside")).FullName;
        // The path given below stays inside the content root as text. Only following the link
        // reveals that the file would land in the outside folder.
        Directory.CreateSymbolicLink(Path.Combine(content, "paintings"), outside);
        using var p = Trace((g, _) => g.yuantu = [PaintingFixtures.Target(216, 384, (_, _) => true)]);
        GameGlobal.appPath = content + "/";
        p.Game<NormalPaintingController>().StartStep(nameof(NormalPaintingController.DrawComplete), "paintings/level0.jpg");
        p.Sim.RunFor(0.3);
        Assert.Empty(Directory.GetFiles(outside));
    }

    // ---- the copy that follows the screen size --------------------------------------------------------------------

    [Fact]
    public void The_v201_copy_makes_a_new_empty_drawing_of_the_canvas_size_when_the_screen_changes_and_releases_the_old_one()
    {
        // Built without Trace because this copy needs its own runner and painting types. The three
        // levels show that it takes its count from that runner as well.
        using var p = Page<NormalGameController_v201>(page =>
        {
            var g = PaintingFixtures.Add<NormalPaintingController_v201>(page, AreaSize, AreaCentre, stampSide: 20);
            g.isdoing = false;
            page.Runner.Levels = [Level(0f), Level(0f), Level(0f)];
        });
        var g = p.Game<NormalPaintingController_v201>();
        Assert.Equal(3, g.LevelCount);
        var first = g.DrawingTexture!;
        Assert.Equal((216, 384), (first.Width, first.Height));
        // the reference resolution follows the canvas; the area stands centred on the bottom edge
        p.Sim.Touch.Tap(Left + 50f, 60f, hold: 0.2);
        p.Sim.RunFor(0.4);
        Assert.True(g.StampCount > 0);
        // Makes sure there is paint on the old drawing. Without it, the all-white check at the end
        // would pass even if nothing had been cleared.
        Assert.Contains(PaintingFixtures.Pixels(g), c => c.g < 100);
        p.Sim.Runtime.Screen.SetSize(1920, 1080);
        p.Sim.Step();
        Assert.Equal(3, g.DrawingsMade);
        Assert.NotSame(first, g.DrawingTexture);
        // The old texture has to be destroyed as well as replaced, or each change of screen size
        // would leave one more in memory.
        Assert.False(EngineObject.Exists(first));
        Assert.All(PaintingFixtures.Pixels(g), c => Assert.Equal(new Color32(255, 255, 255, 255), c));
    }
}
