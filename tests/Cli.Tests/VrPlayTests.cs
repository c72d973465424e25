/*
 * Plays the panorama book's scripts through the command line and checks what comes out at given
 * times. The log tests take the printed lines from Play and look for whole lines, so a changed
 * digit or a suffix such as "camera off" makes a check fail. The picture tests run the same
 * scripts with --shots into a temporary directory, read the PNG files back and judge them by
 * colour ranges at chosen pixels. The remaining tests parse single script lines with PlayScript or
 * run the pack command. Script times, sample files and expected lines belong together: moving a
 * step in a .play file shifts the times expected here.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Cli;
using Engine.Imaging;
using Engine.Mathematics;
using Reader;
using static Tests.CliRun;

namespace Tests;

/// <summary>The panorama book in glasses mode and its safety scenario, played; the runner's gaze and quoted-name lines.</summary>
[Collection("Simulation")]
public sealed partial class VrPlayTests
{
    /// <summary>
    /// Leaves the pictures out and turns the log on, so the result holds the show answers, host
    /// messages and log lines in printed order. Tests that need pixels call Run with --shots
    /// instead.
    /// </summary>
    private static List<string> Play(string script) => PlayLines("play", RepoFile("samples", "panorama", script), "--no-raster", "--log");

    /// <summary>
    /// One play covers the whole switch from phone to glasses, back to phone, to glasses again and
    /// out, so the checks follow the script's clock and a delay early in the script moves the later
    /// times too.
    /// </summary>
    [Fact]
    public void Glasses_mode_counts_down_selects_by_a_second_s_look_switches_cameras_and_leaves()
    {
        var lines = Play("glasses.play");
        // the countdown over the eye cameras, then the eye sights
        Assert.Contains("2.467 show Main Camera/SonCamera at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) camera off", lines);
        // The whole line is compared, so the missing "camera off" at its end is the proof that the
        // left eye's camera is on while the son camera above is off.
        Assert.Contains("2.467 show VR/GlassCameraLeft at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("2.467 show GlassCountdown at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("7.467 show VRUI/GlassCountdown at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) inactive", lines);
        // Five seconds after the countdown was seen the eye sights stand in its place; the second
        // countdown further down, seen at 13.067, has likewise given way to the sight by 18.467.
        Assert.Contains("7.467 show VRGlassUI/SightLeft at (-270, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // a look grows the jump hot spot and turns the ring; looking away shrinks it back, unselected
        Assert.Contains("8.467 show ScenePoint at (-6.945, -7.257, 22.893) scale (1.749, 1.749, 1.749) angles (0, 343.125, 0)", lines);
        // 1.6 is the resting scale, against 1.749 while looked at a second earlier. The place lies
        // on a sphere of radius 25 (6.945² + 7.257² + 22.893² is about 625), and the angle 343.125
        // is the yaw of -16.875 degrees towards it.
        Assert.Contains("9.467 show ScenePoint at (-6.945, -7.257, 22.893) scale (1.6, 1.6, 1.6) angles (0, 343.125, 0)", lines);
        // This message announces the opening of a scenario, so its absence shows that the
        // interrupted look did not count as a selection.
        Assert.DoesNotContain(lines, l => l.Contains("MsgShowPanoSecurityTypeBookLoadingView", StringComparison.Ordinal));
        // a second's look at the bird-song hot spot selects it
        Assert.Contains("11.167 show AudioPoint at (0, 2.45, 24.88) scale (3, 3, 3) angles (0, 0, 0) playing bird (volume 1)", lines);
        // phone mode at once; its repeat changes nothing; glasses mode counts down again
        Assert.Contains("12.067 show VR/GlassCameraLeft at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) camera off", lines);
        Assert.Contains("12.067 show Main Camera/SonCamera at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("12.567 show VRUI/Sight at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("13.067 show GlassCountdown at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("18.467 show VRGlassUI/SightLeft at (-270, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // the host's back leaves the book
        Assert.Contains("19.000 MsgUnityBackStartBack()", lines);
        // The sight is inactive soon after the back message at 19.000, but the host is told
        // MsgUnityBackOk only at 20.467, when leaving is complete.
        Assert.Contains("19.067 show VRGlassUI/SightLeft at (-270, 0, 0) scale (1, 1, 1) angles (0, 0, 0) inactive", lines);
        Assert.Contains("20.467 MsgUnityBackOk()", lines);
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows three loads in one play: the scenario opened from the hot spot, the panorama
    /// restored, and a second scenario whose package cannot be used. The last must leave the
    /// panorama as it was and write an error to the log.
    /// </summary>
    [Fact]
    public void A_model_hot_spot_opens_its_packaged_scenario_and_gives_the_panorama_back_and_a_damaged_one_only_logs()
    {
        var lines = Play("scenario.play");
        // Keeps the host messages after the first two seconds, which belong to opening the book.
        // The point in "0." and "1." matters: "1.400 Msg..." is dropped while "12.967 Msg..."
        // stays.
        string[] host = [.. lines.Where(l => l.Contains(" Msg", StringComparison.Ordinal) && !l.StartsWith("0.", StringComparison.Ordinal) && !l.StartsWith("1.", StringComparison.Ordinal))];
        // The full sequence is compared, so an extra, missing or reordered message fails. Each of
        // the three loading views shown (9.033, 12.967, 15.033) is followed by its
        // MsgRemoveModelLoadingView, even for the damaged package; otherwise the host's loading
        // view would stay up.
        Assert.Equal(
        [
            "9.033 MsgShowPanoSecurityTypeBookLoadingView(\"\")", "9.533 MsgWirteSecurityBookLockBtnName(\"/others/road5x_android.unity3d\")",
            "9.567 MsgGetResStoreRootPath()", "11.200 MsgRemoveModelLoadingView()",
            "12.967 MsgShowPanoSecurityTypeBookLoadingView(\"\")", "13.033 MsgRemoveModelLoadingView()",
            "15.033 MsgShowPanoSecurityTypeBookLoadingView(\"\")", "15.567 MsgGetResStoreRootPath()", "15.667 MsgRemoveModelLoadingView()",
        ], host);
        Assert.Contains("10.967 show SecurityUI/ChooseFinal2 at (0, 0, 0) scale (1, 1, 1) angles (0, 8, 0)", lines);
        Assert.Contains("10.967 show FinalUI at (0, 3, 10) scale (4, 2.4, 1) angles (0, 0, 0) texture XMZJ01", lines);
        // While the scenario runs the sphere keeps its place and texture and is merely not
        // rendered; the same line without "unrendered" at 13.467 shows it given back.
        Assert.Contains("10.967 show PanoSphere at (0, 25, 0) scale (1, 1, 1) angles (0, 0, 0) unrendered texture scene1", lines);
        Assert.Contains("12.533 log INFO safety scenario: step ShowCorrectUI", lines);
        Assert.Contains("13.467 show PanoSphere at (0, 25, 0) scale (1, 1, 1) angles (0, 0, 0) texture scene1", lines);
        Assert.Contains("13.467 show SecurityUI: no active object of that name", lines);
        // Only the start of the message is fixed, because the reason that follows is free to
        // change its wording.
        Assert.Contains(lines, l => l.StartsWith("15.667 log ERROR ModelPoint /others/fire5x_android.unity3d: the model package", StringComparison.Ordinal));
        // After the failed load the sphere is still rendered and its meadow sound plays, so the
        // failure took nothing away from the panorama.
        Assert.Contains("16.467 show PanoSphere at (0, 25, 0) scale (1, 1, 1) angles (0, 0, 0) playing meadow (volume 1) texture scene1", lines);
    }

    /// <summary>
    /// The steps form a chain in which each one starts the next, so their order and times are
    /// compared as one list before single moments inside the chain are looked at.
    /// </summary>
    [Fact]
    public void The_wrong_chain_chosen_by_gaze_fades_flips_acts_in_slow_motion_circles_and_returns_the_choices_then_the_exit_leaves()
    {
        var lines = Play("safety.play");
        string[] steps = [.. lines.Where(l => l.Contains("safety scenario: step", StringComparison.Ordinal))];
        Assert.Equal(
        [
            "12.533 log INFO safety scenario: step ShowWrongUI", "13.167 log INFO safety scenario: step RunWrongUI",
            "16.200 log INFO safety scenario: step HideWrongUI", "16.700 log INFO safety scenario: step PlayWrongAni",
            "39.500 log INFO safety scenario: step ShowChooseUI",
        ], steps);
        // the fan-out: the six pivots 16 degrees apart
        Assert.Contains("11.167 show SecurityUI/ChooseWrong at (0, 0, 0) scale (1, 1, 1) angles (0, 320, 0)", lines);
        // From 320 through 0 to 40 is 80 degrees, which six pivots divide into five gaps of 16:
        // 320, 336, 352, 8, 24, 40. The 8 is the angle at which the other scenario test finds
        // ChooseFinal2.
        Assert.Contains("11.167 show SecurityUI/ChooseExit at (0, 0, 0) scale (1, 1, 1) angles (0, 40, 0)", lines);
        // slow motion: the kid slowed 3 s in (its sound silent), the car shown by the ride event, frozen at 4 s
        Assert.Contains("20.967 show Kid at (0.16, -1.527, 8) scale (1.5, 0.9, 1) angles (0, 0, 0) texture Kid", lines);
        // "playing" with volume 0 means the clip runs on unheard; a stopped clip would lose the
        // whole suffix.
        Assert.Contains("20.967 show Cry at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) playing cry (volume 0)", lines);
        Assert.Contains("20.967 show CarBody at (4, -1.5, 8) scale (2, 1.2, 1) angles (0, 0, 0) texture CarBody", lines);
        Assert.Contains("30.967 show Kid at (1, -1.667, 8) scale (1.5, 0.9, 1) angles (0, 0, 0) texture Kid", lines);
        // the exit gives the panorama back
        Assert.Contains("42.533 MsgShowPanoSecurityTypeBookLoadingView(\"\")", lines);
        Assert.Contains("42.600 MsgRemoveModelLoadingView()", lines);
        Assert.Contains("43.467 show PanoSphere at (0, 25, 0) scale (1, 1, 1) angles (0, 0, 0) texture scene1", lines);
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
    }

    // the left and right eyes' halves of the glasses view on the 1080 × 1920 screen
    private static readonly int[] s_eyeCentres = [270, 810];

    /// <summary>
    /// Yellow to orange, the colour of the choice panels: (230, 170, 60) counts, while the red of
    /// the wrong panel, with green below 110, does not.
    /// </summary>
    private static bool Warm((int R, int G, int B) c) => c.R > 200 && c.G > 140 && c.B < 110;

    /// <summary>
    /// Checks in pixels what the log cannot tell: that the panels are visible in both halves of the
    /// glasses view and that nothing of the panorama's hot spots shines through.
    /// </summary>
    [Fact]
    public void The_scenario_s_panels_stand_before_the_reader_in_both_eyes_and_the_hidden_hot_spots_show_no_labels()
    {
        var dir = ShotPixels.TempDir();
        try
        {
            // Both plays write their shots into the one directory, from which the loops below read
            // them by file name. The error output serves as the assertion's message, so a failed
            // play explains itself.
            var (code, _, err) = Run("play", RepoFile("samples", "panorama", "safety.play"), "--shots", dir);
            Assert.True(code == 0, err);
            (code, _, err) = Run("play", RepoFile("samples", "panorama", "scenario.play"), "--shots", dir);
            Assert.True(code == 0, err);
            // the wrong panel, red, fills the middle of each eye's view over the dark backdrop
            var wrong = ShotPixels.Read(Path.Combine(dir, "wrong.png"));
            foreach (int x in s_eyeCentres)
            {
                // Row 960 is half of the height 1920, and columns 270 and 810 are the middles of
                // the two halves of 1080.
                var c = wrong.At(x, 960);
                Assert.True(c.R > 180 && c.G < 110 && c.B < 110, $"wrong.png at ({x}, 960): {c}");
                var backdrop = wrong.At(x, 1150);
                Assert.True(backdrop.R < 50 && backdrop.G < 60 && backdrop.B < 90, $"wrong.png at ({x}, 1150): {backdrop}");
            }
            // the choice panels in a row across the middle of each eye, the backdrop above them
            foreach (var name in new[] { "choices.png", "scenario.png" })
            {
                var shot = ShotPixels.Read(Path.Combine(dir, name));
                foreach (int centre in s_eyeCentres)
                {
                    // The range covers exactly one eye's half: 0 to 539 for centre 270, 540 to
                    // 1079 for 810. More than 300 of 540 asks for over half of the row and leaves
                    // room for the gaps between the panels.
                    int warm = Enumerable.Range(centre - 270, 540).Count(x => Warm(shot.At(x, 960)));
                    Assert.True(warm > 300, $"{name}: {warm} of the eye's 540 pixels of the middle row show a panel");
                    var backdrop = shot.At(centre, 600);
                    Assert.True(backdrop.R < 50 && backdrop.G < 60 && backdrop.B < 90, $"{name} at ({centre}, 600): {backdrop}");
                }
            }
            // no white label of a hidden hot spot floats under the eyes' sights, where the hot spots stand
            foreach (var name in new[] { "wrong.png", "slow.png", "choices.png", "scenario.png" })
            {
                var shot = ShotPixels.Read(Path.Combine(dir, name));
                int white = 0;
                // Every second row and column of the area below the middle is sampled across both
                // eyes, 340 rows of 540 points, and a single white point is enough to fail.
                for (int y = 1020; y < 1700; y += 2)
                    for (int x = 0; x < 1080; x += 2)
                        if (ShotPixels.White(shot.At(x, y))) white++;
                Assert.True(white == 0, $"{name}: {white} white points");
            }
        }
        finally
        {
            // Runs after a failed assertion too, so no shots are left in the temporary directory.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_glasses_countdown_shows_its_number_on_its_disc_in_the_middle_of_the_screen()
    {
        var dir = ShotPixels.TempDir();
        try
        {
            var (code, _, err) = Run("play", RepoFile("samples", "panorama", "glasses.play"), "--shots", dir);
            Assert.True(code == 0, err);
            var shot = ShotPixels.Read(Path.Combine(dir, "countdown.png"));
            // the number's 96-pixel sprite stands at the screen's centre: a light blue disc and the digit's dark strokes
            int disc = 0, ink = 0;
            // The window is the 96 by 96 square around (540, 960): 540 - 48 = 492 and 960 - 48 =
            // 912. Its 9216 pixels are what the two limits below are measured against.
            for (int y = 912; y < 1008; y++)
                for (int x = 492; x < 588; x++)
                {
                    var c = shot.At(x, y);
                    // The two colour ranges cannot overlap, since the disc needs green above 170
                    // and the ink below 50; edge pixels blended between them count for neither.
                    if (c.R < 110 && c.G > 170 && c.B > 220) disc++;
                    if (c.R < 40 && c.G < 50 && c.B < 70) ink++;
                }
            Assert.True(disc > 2500, $"{disc} pixels of the disc");
            Assert.True(ink > 600, $"{ink} pixels of the digit");
            // the digit is a 5: its top bar spans the digit's width, its upper left stroke stands, its upper right does not
            (int R, int G, int B) At(int u, int v) => shot.At(492 + u * 96 / 64, 1007 - v * 96 / 64);
            static bool Ink((int R, int G, int B) c) => c.R < 40 && c.G < 50 && c.B < 70;
            // At takes points on a 64-unit grid with v counted from the bottom, and multiplies
            // before dividing to keep whole pixels. For (32, 50) that is x = 492 + 48 = 540 and y
            // = 1007 - 75 = 932, in the top bar. Of the five points only (42, 40), the upper
            // right, must be free of ink, which tells the 5 from a 9.
            Assert.True(Ink(At(32, 50)) && Ink(At(22, 40)) && !Ink(At(42, 40)) && Ink(At(42, 24)) && Ink(At(32, 14)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// An unquoted word or a quoted name goes to Args and leaves Numbers null; two numbers go to
    /// Numbers and leave Args empty. The line under test comes before "run 2", so it is
    /// Commands[0].
    /// </summary>
    [Theory]
    [InlineData("at 1 look \"Main Camera\"", new[] { "Main Camera" }, null)]
    [InlineData("at 1 look PanoSphere", new[] { "PanoSphere" }, null)]
    [InlineData("at 1 look -5.5 20", new string[0], new[] { -5.5f, 20f })]
    public void Look_lines_name_an_object_or_give_a_yaw_and_a_pitch(string line, string[] args, float[]? numbers)
    {
        var c = PlayScript.Parse(line + "\nrun 2\n", Path.GetTempPath()).Commands[0];
        Assert.Equal(CommandKind.Look, c.Kind);
        Assert.Equal(args, c.Args);
        Assert.Equal(numbers, c.Numbers);
    }

    /// <summary>
    /// Quotes around a name or a text are taken off, as in "a b", but quotes inside an unquoted
    /// text stay, as in {"a":1}. With nothing after the method name, Text is null and not empty.
    /// </summary>
    [Theory]
    [InlineData("at 1 send \"Main Camera\" MsgChangeToGlassMode", "Main Camera", "MsgChangeToGlassMode", null)]
    [InlineData("at 1 send \"Main Camera\" Msg \"a b\"", "Main Camera", "Msg", "a b")]
    [InlineData("at 1 send Game Msg {\"a\":1}", "Game", "Msg", "{\"a\":1}")]
    [InlineData("at 1 invoke \"Main Camera\" ChooseVRCamera", "Main Camera", "ChooseVRCamera", null)]
    public void A_quoted_name_may_hold_a_space_and_the_text_after_it_is_read_whole(string line, string obj, string method, string? text)
    {
        var c = PlayScript.Parse(line + "\nrun 2\n", Path.GetTempPath()).Commands[0];
        Assert.Equal([obj, method], c.Args);
        Assert.Equal(text, c.Text);
    }

    /// <summary>
    /// Neither no target nor three words fits the one-name or two-number form. Assert.Throws wants
    /// exactly ScriptException, so a derived or general exception would fail too.
    /// </summary>
    [Theory]
    [InlineData("at 1 look")]
    [InlineData("at 1 look a b c")]
    public void A_bad_look_line_stops_the_script(string line)
        => Assert.Throws<ScriptException>(() => PlayScript.Parse(line + "\nrun 2\n", Path.GetTempPath()));

    [Fact]
    public void The_security_pack_writes_a_scenario_package_and_refuses_a_name_that_is_no_file_name()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-security-").FullName;
        try
        {
            var (code, output, _) = Run("pack", "security", dir, "--name", "road5x_android");
            Assert.Equal(0, code);
            Assert.Contains("road5x_android.unity3d", output);
            // A byte comparison: the writer has to give the same bytes on each run, and a change
            // to its output means that the committed sample must be written again.
            Assert.Equal(File.ReadAllBytes(RepoFile("samples", "panorama", "pano1", "others", "road5x_android.unity3d")), File.ReadAllBytes(Path.Combine(dir, "road5x_android.unity3d")));
            Assert.Equal(2, Run("pack", "security", dir, "--name", "../x").Code);
            // The refused name would have led out of the directory, to its parent, so that is
            // where the check looks for a stray file.
            Assert.False(File.Exists(Path.Combine(dir, "../x.unity3d")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Captures the three angles of the main camera's own show line. " at" directly after the name
    /// keeps out children such as Main Camera/SonCamera, and the open end allows a suffix.
    /// </summary>
    [GeneratedRegex(@"^\S+ show Main Camera at \(.*\) scale \(.*\) angles \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)")]
    private static partial Regex CameraAngles();

    // sky blue and grass green of the sample's panorama picture
    private static bool Sky(byte r, byte g, byte b) => b > g + 30 && b > r + 60;

    /// <summary>
    /// Needs green to lead blue by more than 30, where Sky needs blue to lead green, so no pixel is
    /// both. The sums are computed as int, so adding 30 to a byte cannot wrap.
    /// </summary>
    private static bool Grass(byte r, byte g, byte b) => g > b + 30 && g > r + 30;

    /// <summary>
    /// Tests the same fact twice, by the camera's angles in the output and by the colours in the
    /// picture, because a camera could report good angles while the sphere itself is drawn upside
    /// down.
    /// </summary>
    [Fact]
    public void After_the_scenario_s_exit_the_panorama_is_seen_upright_with_the_sky_above_the_grass()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-safety-");
        try
        {
            var (code, output, err) = Run("play", RepoFile("samples", "panorama", "safety.play"), "--shots", dir.FullName);
            Assert.True(code == 0, err);
            // the camera in its gyroscope rig again ("camParent" turned by the rig's frame turn): its up is up, its right level
            var last = SplitLines(output).Last(l => CameraAngles().IsMatch(l));
            var m = CameraAngles().Match(last);
            float A(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            // The printed angles are relative to the rig, so the rig's turn stands on the left and
            // is applied after the camera's own.
            var world = Quat.Euler(GyroGameUpdate.FrameTurn) * Quat.Euler(A(1), A(2), A(3));
            var up = world * Vec3.up;
            var right = world * Vec3.right;
            // With a level right axis, up.y is the cosine of the pitch, so 0.2 allows looking up
            // or down by some 78 degrees but not hanging upside down; 0.01 allows about half a
            // degree of roll.
            Assert.True(up.y > 0.2f && MathF.Abs(right.y) < 0.01f, $"{last}: the camera's up is {up}, its right {right}");

            // the last shot: down every column the sky (where it shows) lies above the grass, never below it
            var shot = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(dir.FullName, "panorama.png")));
            int grass = 0;
            for (int x = 5; x < shot.Width; x += 40)
            {
                // Starts afresh in each column, because the horizon may lie at a different height
                // there.
                bool grassSeen = false;
                for (int y = 0; y < shot.Height; y += 4)
                {
                    // Four bytes a pixel, row after row: at width 1080 the point (5, 4) starts at
                    // byte (4 * 1080 + 5) * 4 = 17300.
                    int i = (y * shot.Width + x) * 4;
                    byte r = shot.Rgba[i], g = shot.Rgba[i + 1], b = shot.Rgba[i + 2];
                    if (Grass(r, g, b)) { grassSeen = true; grass++; }
                    else if (Sky(r, g, b)) Assert.False(grassSeen, $"sky below the grass at ({x}, {y}): the panorama is upside down");
                }
            }
            // Without this, a picture holding no grass at all would pass the column check with
            // nothing compared.
            Assert.True(grass > 100, "the panorama's grass is not in the shot");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
