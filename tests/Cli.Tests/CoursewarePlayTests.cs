using Cli;

namespace Tests;

/// <summary>The sample 4D courseware package as the tool writes it, and its plays through the courseware dispatcher.</summary>
[Collection("Simulation")]
public sealed class CoursewarePlayTests
{
    private static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArBook.slnx"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_sample_is_what_the_tool_writes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "arbook-courseware-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Arbook.Run(["pack", "courseware", dir, "--settings", RepoFile("samples", "content", "settings.txt")], new StringWriter(), new StringWriter()));
            var sample = RepoFile("samples", "courseware");
            var written = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).Order().ToList();
            Assert.Equal(66, written.Count);
            foreach (var file in written)
            {
                Assert.True(File.Exists(Path.Combine(sample, file)), file);
                // RSA padding is random: the RSA-tagged bundles differ from run to run
                if (!file.StartsWith("cw-rsa/ZiYuanKu/Model", StringComparison.Ordinal) && !file.StartsWith("cw-rsa/ZiYuanKu/Effect", StringComparison.Ordinal))
                    Assert.Equal(File.ReadAllBytes(Path.Combine(sample, file)), File.ReadAllBytes(Path.Combine(dir, file)));
            }
            Assert.Equal(2, Arbook.Run(["pack", "courseware", dir], new StringWriter(), new StringWriter()));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static List<string> Play(string script)
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Arbook.Run(["play", RepoFile("samples", "courseware", script), "--log", "--audio"], stdout, new StringWriter()));
        return stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
    }

    private const string Loaded = "log INFO courseware package loaded: model Model, 3 effects, 2 actions, 2 narration clips; handing over";

    [Theory]
    [InlineData("courseware.play", 1, "/cw/ZiYuanKu/")]
    [InlineData("wrapped.play", 2, "/cw-rsa/ZiYuanKu/")]
    [InlineData("common.play", 1, "/common/ZiYuanKu/")]
    public void Each_form_loads_both_bundles_and_the_same_records(string script, int loads, string bundles)
    {
        var lines = Play(script);
        Assert.Equal(loads, lines.Count(l => l.EndsWith(Loaded, StringComparison.Ordinal)));
        Assert.Equal(loads, lines.Count(l => l.EndsWith("log INFO 当前特效加载完毕个数为：3", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains("log INFO 加载模型file://", StringComparison.Ordinal) && l.Contains(bundles + "Model/modelAnim.unity3d", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("log INFO 加载特效：file://", StringComparison.Ordinal) && l.Contains(bundles + "Effect/effect.unity3d", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
        // the effect records come 2 s of engine time after the bundle is open
        var open = double.Parse(lines.First(l => l.Contains("加载特效")).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        var placed = double.Parse(lines.First(l => l.Contains("当前特效加载完毕个数为")).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(placed - open, 2.0, 2.2);
    }

    [Fact]
    public void The_lesson_plays_an_action_steps_pauses_changes_speed_mutes_and_runs_a_model_button()
    {
        var lines = Play("lesson.play");
        // action 1 names avatar 1, which the one-avatar model lacks: said once, and nothing plays
        Assert.Equal(["6.067 log ERROR action.txt: action \"\" avatar number 1 is out of range (0..0); the action is not played"],
            lines.Where(l => l.Contains("log ERROR", StringComparison.Ordinal)));
        // the home page takes a frame per knowledge button and set before the lesson is ready
        Assert.Contains("3.300 MsgActiveResetButton()", lines);
        // the device held upright has attitude data, so the home view places the model in the gyroscope view: at the
        // view's place raised 0.8 and scaled for its distance, turned to the camera's yaw + the view's 30°
        Assert.Contains("3.467 show Actor at (1, 0.3, 5) scale (0.818, 0.818, 0.818) angles (0, 30, 0)", lines);
        // the tap on knowledge button 0 opens its point on release; the action's narration, its model button, its
        // effect and its sound; the play controls after both ends
        Assert.Contains("3.967 tap KnowBtnRow/0 at (190, 260)", lines);
        Assert.Contains("4.200 audio a0 on AudioPlayer", lines);
        Assert.Contains("4.467 show ModelBtn0 at (0, 1, 0) scale (0.5, 0.5, 0.5) angles (0, 0, 0)", lines);
        Assert.Contains("5.233 audio s0 on SoundPlayer", lines);
        Assert.Contains("5.633 log INFO play controls shown", lines);
        string[] controls = ["lesson paused", "lesson resumed at speed 1", "play speed 2", "play speed 4", "play speed 8", "play speed 8", "lesson muted", "lesson sound on"];
        Assert.Equal(controls, lines.Where(l => controls.Any(c => l.EndsWith(c, StringComparison.Ordinal))).Select(l => l[(l.IndexOf("INFO ", StringComparison.Ordinal) + 5)..]));
        // the tap on model button 0: its effect, then its sound row, in the same frame
        int tap = lines.FindIndex(l => l.StartsWith("7.467 tap ModelBtn0", StringComparison.Ordinal));
        int effect = lines.FindIndex(tap, l => l == "7.500 log INFO ==PlayEff==0");
        int sound = lines.FindIndex(tap, l => l == "7.500 audio s0 on SoundPlayer");
        Assert.InRange(effect, tap + 1, sound - 1);
    }

    [Fact]
    public void The_menu_builds_its_buttons_holds_a_marker_runs_the_play_bar_speeds_tip_switch_and_home()
    {
        var lines = Play("menu.play");
        // the sample's action with avatar 1, which its one-avatar model lacks, is said each time it comes and plays nothing
        const string avatar = " log ERROR action.txt: action \"\" avatar number 1 is out of range (0..0); the action is not played";
        Assert.Equal(["4.400" + avatar, "15.100" + avatar], lines.Where(l => l.Contains("log ERROR", StringComparison.Ordinal)));
        Assert.Contains("3.233 MsgRemoveCWModelLoadingView()", lines);
        Assert.Contains("3.467 show KnowBtnRow/0 at (-50, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (50, -50)", lines);
        Assert.Contains("3.467 show KnowBtnRow/1 at (50, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (150, -50)", lines);
        // the hold shows the marker and opens nothing: the host's bars come only with the tap on button 1
        Assert.Contains(lines, l => l.StartsWith("3.833 show LinkPoint0 at", StringComparison.Ordinal) && !l.Contains("inactive", StringComparison.Ordinal));
        Assert.Equal("4.400 MsgSetHeadFooterVisibility(true)", lines.First(l => l.EndsWith("MsgSetHeadFooterVisibility(true)", StringComparison.Ordinal)));
        var speeds = lines.Where(l => l.Contains(" show RateShow at", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("text ", StringComparison.Ordinal) + 5)..]).ToList();
        Assert.Equal(["\"2x\"", "\"4x\"", "\"8x\"", "\"8x\"", "\"8x\"", "\"No more knowledge points\"", "\"8x\"", "\"1x\""], speeds);
        Assert.Contains("4.767 show Play_Ctrl at (100, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (100, 0) text \"1x\"", lines);
        Assert.Contains("11.367 show Play_Ctrl at (100, 0, 0) scale (0, 0, 0) angles (0, 0, 0) rect (100, 0) text \"8x\"", lines);
        // the replay bar opens again on the other layout's knowledge page
        Assert.Contains("13.967 show Play_Ctrl at (100, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (100, 0) text \"\"", lines);
    }

    [Fact]
    public void The_new_viewer_shows_the_bare_model_and_tells_the_host_it_has_no_ground()
    {
        var lines = Play("eggs.play");
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
        Assert.Contains("3.233 MsgUnityHideGroudHide()", lines);
        Assert.DoesNotContain(lines, l => l.Contains("MsgUnityHideGroudShow", StringComparison.Ordinal));
        Assert.Contains("4.467 show Actor at (0, -0.7, 5) scale (0.818, 0.818, 0.818) angles (0, 180, 0)", lines);
        Assert.Contains("4.567 show NewCourseWarePage: no active object of that name", lines);
    }
    [Fact]
    public void The_menu_shot_shows_the_wing_s_label_whole_on_its_own_plate_above_the_wing_with_nothing_on_the_wing()
    {
        var dir = ShotPixels.TempDir();
        try
        {
            Assert.Equal(0, Arbook.Run(["play", RepoFile("samples", "courseware", "menu.play"), "--shots", dir], new StringWriter(), new StringWriter()));
            var shot = ShotPixels.Read(Path.Combine(dir, "menu.png"));
            static bool Wing((int R, int G, int B) c) => c.B > 200 && c.R < 30 && c.G < 30;
            static bool Plate((int R, int G, int B) c) => c.R < 40 && c.G < 50 && c.B < 80 && c.B > c.R;
            (int X0, int Y0, int X1, int Y1) Box(Func<(int R, int G, int B), bool> test, int y0, int y1)
            {
                int x0 = int.MaxValue, x1 = -1, top = int.MaxValue, bottom = -1;
                for (int y = y0; y < y1; y++)
                    for (int x = 0; x < 1080; x++)
                        if (test(shot.At(x, y)))
                        {
                            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                        }
                return (x0, top, x1, bottom);
            }
            var wing = Box(Wing, 300, 1500);
            Assert.True(wing.X1 - wing.X0 > 50, $"the wing {wing}");
            // nothing stands on the wing: it is blue throughout (inside a margin: the model stands a little turned to the
            // camera, so its box's corners are the background's)
            int spots = 0;
            for (int y = wing.Y0 + 5; y < wing.Y1 - 4; y++)
                for (int x = wing.X0 + 5; x < wing.X1 - 4; x++)
                    if (!Wing(shot.At(x, y))) spots++;
            Assert.Equal(0, spots);
            // the label above the wing: its white text wholly on its dark plate
            var plate = Box(Plate, 300, wing.Y0);
            var text = Box(ShotPixels.White, plate.Y0, plate.Y1 + 1);
            Assert.True(plate.Y1 < wing.Y0 && plate.X1 - plate.X0 > 80, $"the plate {plate} over the wing {wing}");
            Assert.True(text.X1 - text.X0 > 60, $"the text {text}");
            Assert.True(text.X0 > plate.X0 && text.X1 < plate.X1 && text.Y0 > plate.Y0 && text.Y1 < plate.Y1, $"the text {text} on the plate {plate}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_closed_see_point_panel_s_cross_is_not_drawn_on_the_knowledge_page_with_the_play_bar_open_or_closed()
    {
        var dir = ShotPixels.TempDir();
        try
        {
            // the sample as it is (its play bar shot at 5.2 s), and a shot at 11.4 s, the play bar back at scale 0
            var script = Path.Combine(dir, "closed.play");
            File.WriteAllText(script, $"at 0 play {RepoFile("samples", "courseware", "menu.play")}\nat 11.4 shot closed.png\nrun 11.6\n");
            var err = new StringWriter();
            Assert.True(Arbook.Run(["play", script, "--shots", dir], new StringWriter(), err) == 0, err.ToString());
            static bool Yellow((int R, int G, int B) c) => c.R > 200 && c.G > 150 && c.B < 120;
            foreach (var name in new[] { "playbar.png", "closed.png" })
            {
                var shot = ShotPixels.Read(Path.Combine(dir, name));
                int cross = 0, buttons = 0;
                for (int y = 0; y < shot.Height; y++)
                    for (int x = 0; x < shot.Width; x++)
                    {
                        if (!Yellow(shot.At(x, y))) continue;
                        // the see-point panel (scale 0) keeps its close cross beside the model, at about (840, 640)
                        if (x is > 760 and < 920 && y is > 560 and < 720) cross++;
                        // the voice and music buttons on the right are yellow and shown
                        if (x > 880 && y < 460) buttons++;
                    }
                Assert.True(buttons > 1000, $"{name}: {buttons} yellow points of the shown buttons");
                Assert.True(cross == 0, $"{name}: the closed panel's cross shows ({cross} yellow points)");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
