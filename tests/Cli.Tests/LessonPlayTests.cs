/*
 * Runs the bench's play command in process, through Arbook.Run, on the scripts in samples/lesson,
 * and checks what comes out. Some tests read the text trace, whose lines begin with a time; others
 * have the run write PNG shots to a temporary folder and test single pixels. RepoFile finds the
 * scripts from wherever the test binaries lie, and Play wraps the run for the tests that need only
 * the trace. Expected lines are mostly whole strings, so a change in timing, layout or number
 * format fails them even when the lesson still works.
 */
using Cli;

namespace Tests;

/// <summary>The lesson bench's play: the sample lesson builds, plays its clips with sounds, effects and labels, and leaves nothing behind.</summary>
[Collection("Simulation")]
public sealed class LessonPlayTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries to the first one holding ArBook.slnx and joins
    /// the parts to it, so the tests don't depend on the current directory. Past the file system's
    /// root, Parent is null, the loop ends and the exception names the starting point.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArBook.slnx"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_bench_plays_the_sample_lesson_with_sounds_effects_and_labels_60_apart()
    {
        var stdout = new StringWriter();
        // The error writer is thrown away, so a failing run shows here only as a wrong exit code.
        Assert.Equal(0, Arbook.Run(["play", RepoFile("samples", "lesson", "lesson.play"), "--log", "--audio"], stdout, new StringWriter()));
        // Splitting on the line feed and trimming the carriage return lets the same expected
        // strings match under either line ending.
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Contains("1.433 log INFO Idle Anim Name: root0", lines);
        // Comparing the whole filtered list fixes the number and order of the sounds: one more,
        // one fewer or one swapped fails.
        Assert.Equal(["2.100 audio hello on SoundPlayer", "3.667 audio hello on SoundPlayer", "5.600 audio bye on SoundPlayer"],
            lines.Where(l => l.Contains(" audio ", StringComparison.Ordinal)));
        Assert.Contains("2.767 show Toggle at (-0.6, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // This label and the next are 60 apart: 959.828 - 899.828 = 60. The first two numbers are
        // the rect's plus half the canvas, 400 and 711.111: -72.376 + 400 = 327.624 and 248.717 +
        // 711.111 = 959.828.
        Assert.Contains("3.467 show Panel_WordTags/TextObj_1 at (327.624, 959.828, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-72.376, 248.717) text \"小鸟\"", lines);
        Assert.Contains("3.467 show Panel_WordTags/TextObj_0 at (324.378, 899.828, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-75.622, 188.717) text \"小猫\"", lines);
        Assert.Contains("6.467 show Panel_WordTags/TextObj_0 at (564.177, 964.526, 0) scale (1, 1, 1) angles (0, 0, 0) rect (164.177, 253.415) text \"小狗\"", lines);
        var roots = lines.Where(l => l.Contains("log INFO scene root: ", StringComparison.Ordinal)).ToList();
        // The count comes first because the checks below index both lines: the first listing must
        // name Pond, the second must no longer name any of the lesson's objects.
        Assert.Equal(2, roots.Count);
        Assert.Contains("Pond", roots[0]);
        Assert.DoesNotContain("Pond", roots[1]);
        Assert.DoesNotContain("Sparks", roots[1]);
        Assert.DoesNotContain("Actor", roots[1]);
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void The_label_shot_shows_the_label_fully_where_the_trace_puts_it_with_its_line_down_to_the_model()
    {
        // Only the name is made here, unique to each run. The folder may not exist if the run
        // fails early, so the cleanup looks before deleting and doesn't hide the first failure
        // behind its own exception.
        var dir = Path.Combine(Path.GetTempPath(), "arbook-labels-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            Assert.Equal(0, Arbook.Run(["play", RepoFile("samples", "lesson", "lesson.play"), "--shots", dir], stdout, new StringWriter()));
            // the trace: "6.467 show Panel_WordTags/TextObj_0 at (564.177, 964.526, 0) ... text "小狗"" on a canvas scaled 1.35
            var shot = Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(Path.Combine(dir, "labels.png")));
            Assert.Equal((1080, 1920), (shot.Width, shot.Height));
            (int R, int G, int B) At(double x, double y)
            {
                // Callers give y upwards from the bottom as the trace does, while rows are stored
                // from the top, four bytes to a pixel. For the label's centre, y = 1302.11 gives
                // row 617 and x = 761.64 gives column 761, so i = (617 * 1080 + 761) * 4 =
                // 2668484. A y of 0 would land one row past the end.
                int i = (((int)(1920 - y)) * shot.Width + (int)x) * 4;
                return (shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2]);
            }
            // Canvas units times the scale give pixels: the shot's width of 1080 is 800 units *
            // 1.35. The numbers repeat the trace line above, so they must change together with it.
            double cx = 564.177 * 1.35, cy = 964.526 * 1.35;
            // the pale plate beside the text, not faded into the grey camera picture behind it
            var plate = At(cx - 45, cy);
            // The camera's grey of 128 fails the red and green bounds, and the upper bound on blue
            // rejects plain white.
            Assert.True(plate.R > 225 && plate.G > 200 && plate.B is > 140 and < 215, $"plate {plate}");
            // dark text at the centre
            int ink = 0;
            // Looks at 61 x 31 = 1891 pixels round the centre. The grey background is too light to
            // count as ink, so more than 60 hits need real glyphs.
            for (int y = -15; y <= 15; y++)
                for (int x = -30; x <= 30; x++)
                    if (At(cx + x, cy + y) is { R: < 110, G: < 90 }) ink++;
            Assert.True(ink > 60, $"{ink} ink pixels");
            // the orange line runs down from the label, slanting left towards its point on the model, and none rises above it
            static bool Orange((int R, int G, int B) c) => c.R > 200 && c.G is > 100 and < 180 && c.B < 90;
            // Collects the distances, 0 to 199 pixels left of the centre, at which the row 120
            // pixels below the label is orange.
            var row = Enumerable.Range(0, 200).Where(d => Orange(At(cx - d, cy - 120))).ToList();
            // The lower bound proves there is a line and keeps Min below from throwing on an empty
            // list; the upper bound keeps it thin.
            Assert.True(row.Count is > 0 and < 20, $"{row.Count} line pixels 120 below the label");
            Assert.True(row.Min() > 20, $"the line slants: {row.Min()} left of the label's centre");
            // Adding to y goes up here, so this is the point 120 pixels above the centre, which
            // must be untouched camera grey.
            Assert.Equal((128, 128, 128), At(cx, cy + 120));
            // the effect's sparks stay small beside the model: the camera picture's grey shows round it, no cloud over it
            var pixels = ShotPixels.Read(Path.Combine(dir, "labels.png"));
            // These points count rows down from the top, unlike those given to At above.
            foreach (var (x, y) in new[] { (461, 791), (732, 712), (470, 690) })
                Assert.True(ShotPixels.Near(pixels.At(x, y), (128, 128, 128)), $"at ({x}, {y}) {pixels.At(x, y)}, not the grey round the model");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_bench_s_lessons_stop_the_scan_line_as_the_courseware_entries_do_and_no_shot_shows_it()
    {
        var dir = ShotPixels.TempDir();
        try
        {
            // Red must lie more than 60 below green, which keeps white and grey out: for white,
            // 255 < 195 is false.
            static bool Cyan((int R, int G, int B) c) => c.G > 180 && c.B > 180 && c.R < c.G - 60;
            foreach (var (script, shot) in new[] { ("lesson.play", "labels.png"), ("draggame.play", "draggame.png") })
            {
                var stdout = new StringWriter();
                Assert.Equal(0, Arbook.Run(["play", RepoFile("samples", "lesson", script), "--shots", dir], stdout, new StringWriter()));
                // the load stops the scan line: the host hides its jump-to-offline button
                Assert.StartsWith("0.467 MsgSetJumpToOffineBtnVisible(false)", stdout.ToString());
                Assert.Equal(0, ShotPixels.Read(Path.Combine(dir, shot)).Count(Cyan, step: 2));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Plays one lesson script with log and audio lines in the trace. The exit code is checked
    /// here, so a failed run stops the test before any line is compared.
    /// </summary>
    private static List<string> Play(string script)
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Arbook.Run(["play", RepoFile("samples", "lesson", script), "--log", "--audio"], stdout, new StringWriter()));
        return stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
    }

    [Fact]
    public void The_template_lessons_labels_play_their_narration_open_links_toggle_their_list_and_tip()
    {
        var lines = Play("template.play");
        Assert.Contains("3.167 audio narration on PeoplePlayer", lines);
        // The filter leaves narration out, so this list holds just the two plays of hello.
        Assert.Equal(["3.233 audio hello on SoundPlayer", "5.133 audio hello on SoundPlayer"], lines.Where(l => l.Contains("audio hello", StringComparison.Ordinal)));
        Assert.Contains("3.167 log INFO Tag will be show after 3", lines);
        // Only the name and the zero scale matter here; the position is left open.
        Assert.Contains(lines, l => l.StartsWith("3.467 show Panel_WordTags/TextObj_1 ", StringComparison.Ordinal) && l.Contains("scale (0, 0, 0)", StringComparison.Ordinal));
        // a label back at its place has an anchored x a hair below zero: it prints as 0
        Assert.Contains("11.967 show Panel_WordTags/TextObj_5 at (400, 587.943, 0) scale (0, 0, 0) angles (0, 0, 0) rect (0, -123.168) text \"Tail\"", lines);
        Assert.Contains("6.167 log INFO all tag show", lines);
        // One entry only: the javascript link refused below must not reach the host as a second
        // message.
        Assert.Equal(["7.600 MsgPlayKnowledageWebview(\"https://example.org/cat\")"], lines.Where(l => l.Contains("MsgPlayKnowledageWebview", StringComparison.Ordinal)));
        Assert.Contains("8.100 log ERROR Refused web link \"javascript:alert(1)\": only http and https addresses are opened", lines);
        Assert.Contains("8.167 show null_tip at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) text \"No Resources\"", lines);
        Assert.Contains("9.467 show DropDown(Clone)/Item(Clone) at (120, -165, 0) scale (1, 1, 1) angles (0, 0, 0) rect (120, -165) text \"Film\"", lines);
        // The list's item was shown a second earlier; by now no line may start with the label's
        // DropDown, whatever would follow.
        Assert.DoesNotContain(lines, l => l.StartsWith("10.467 show TextObj_4/DropDown", StringComparison.Ordinal));
        // The start and end are fixed, and the folder in between is left open.
        Assert.Contains(lines, l => l.StartsWith("11.600 MsgPlayKnowledageAudio(", StringComparison.Ordinal) && l.EndsWith("/CustomTemplete/Audio/meow.mp3\")", StringComparison.Ordinal));
        Assert.Contains("13.967 show null_tip at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) text \"No Resources\"", lines);
        // The tip goes away by a zero scale and an empty text; the line does not say inactive.
        Assert.Contains("16.767 show null_tip at (0, 0, 0) scale (0, 0, 0) angles (0, 0, 0) text \"\"", lines);
        // The refused link is the one error allowed, so any other error in the lesson fails here.
        Assert.Single(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void The_drag_game_fills_slots_sends_a_word_back_judges_and_exits()
    {
        var lines = Play("draggame.play");
        // The repeated 1/3 fits the dog going back to the pool between two placings. Once all
        // three slots are filled the text turns from a count to a score: two right of three is
        // 66.7%.
        string[] progress = ["Completed:  0/3", "Completed:  1/3", "Completed:  1/3", "Completed:  2/3", "Correct:  66.7%", "Correct:  100.0%", "Correct:  100.0%"];
        // Two filters are needed because the object is shown both by its bare name and by its
        // path. The slice starts 6 characters after the start of the text mark, its own length,
        // and ^1 drops the closing quote.
        Assert.Equal(progress, lines.Where(l => l.Contains("show Progress", StringComparison.Ordinal) || l.Contains("show Panel_Game/Progress", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("text \"", StringComparison.Ordinal) + 6)..^1]));
        // The letters p and b select the placed and back lines, so other lines about words may
        // come and go.
        Assert.Equal(["4.500 log INFO +++ Word placed: cat on TextObj_1", "5.900 log INFO +++ Word back to the pool: dog", "7.000 log INFO +++ Word placed: dog on TextObj_2", "8.500 log INFO +++ Word placed: bird on TextObj_3"],
            lines.Where(l => l.Contains("+++ Word p", StringComparison.Ordinal) || l.Contains("+++ Word b", StringComparison.Ordinal)));
        // An inactive object is still shown with its text, so the hidden tip is recognised by the
        // word inactive.
        Assert.Contains("8.967 show Panel_Btn/Tip at (-200, 0, 0) scale (1, 1, 1) angles (0, 0, 0) inactive rect (-200, 0) text \"Drag the words onto the labels\"", lines);
        Assert.Contains("10.100 MsgShowHeadViews()", lines);
        Assert.Contains("10.467 show Panel_WordTags/TextObj_2 at (112.608, 998.503, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-287.392, 287.392) text \"dog\"", lines);
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
    }
}
