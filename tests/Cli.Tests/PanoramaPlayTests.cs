/*
 * Plays the panorama samples and checks the printed lines, and in one test the pixels of saved
 * pictures. The first class covers opening the book, selecting each kind of hot spot and bad or
 * ignored invoke lines. The second joins sample scripts into a longer session through Session, to
 * see what a back or a change of book leaves in the scene. Commands in a script print at the step
 * before their time, so a scene asked for at 4 is found at 3.967.
 */
using static Tests.CliRun;

namespace Tests;

/// <summary>The panorama samples: the book opened with its visited marks, and the selections of every hot-spot kind.</summary>
[Collection("Simulation")]
public sealed class PanoramaPlayTests
{
    /// <summary>
    /// Drawing is switched off since these tests read text only, while log and audio lines are
    /// switched on because the asserts look for them. A test that needs pictures has to call Run
    /// itself.
    /// </summary>
    private static List<string> Play(string script) => PlayLines("play", RepoFile("samples", "panorama", script), "--no-raster", "--log", "--audio");

    [Fact]
    public void The_book_opens_on_its_first_scene_with_its_hot_spots_kind_by_kind()
    {
        var lines = Play("panorama.play");
        Assert.Contains("1.867 MsgRemoveGameLoadingView()", lines);
        Assert.Contains("1.867 audio meadow on PanoSphere", lines);
        // Takes the name between the slash and the next space, so "2.967 show
        // PointParent/ImagePoint at ..." gives "ImagePoint". The order of the lines is kept, and
        // so repeated kinds, such as the two audio points, must follow each other.
        var spots = lines.Where(l => l.StartsWith("2.967 show PointParent/", StringComparison.Ordinal))
            .Select(l => l["2.967 show PointParent/".Length..l.IndexOf(' ', "2.967 show PointParent/".Length)]).ToList();
        Assert.Equal(["ImagePoint", "AudioPoint", "AudioPoint", "VideoPoint", "ModelPoint", "ModelPoint", "WebsitePoint", "ScenePoint", "GameOut"], spots);
        // placed for the reader at the sphere's centre: a picture point on the horizon is at the sphere's height
        Assert.Contains("2.967 show PointParent/ImagePoint at (-4.877, 0, 24.52) scale (3, 3, 3) angles (0, 348.75, 0)", lines);
        // The hot spots lie 25 from the centre. This one is 11.25 degrees to the side and as far
        // below the horizon: 25 x sin 11.25 = 4.877, which gives the height of -4.877. GameOut is
        // 22.5 degrees down, at -9.567.
        Assert.Contains("2.967 show PointParent/ModelPoint at (4.784, -4.877, 24.048) scale (2, 2, 2) angles (0, 11.25, 0)", lines);
        Assert.Contains("2.967 show PointParent/GameOut at (6.705, -9.567, 22.102) scale (4, 2, 2) angles (0, 16.875, 0)", lines);
        // The fire_done texture is the visited mark, expected here as soon as the book has opened.
        Assert.Contains("2.967 show ModelPoint/Bg at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) texture fire_done", lines);
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
    }

    /// <summary>
    /// One run goes through the selections in turn, so each assert depends on the script's timing:
    /// a step added early in select.play moves the times below it.
    /// </summary>
    [Fact]
    public void Selections_play_open_jump_and_leave()
    {
        var lines = Play("select.play");
        Assert.Contains("2.967 audio bird on AudioPoint", lines);
        Assert.Contains("3.267 show AudioPoint at (0, 2.45, 24.88) scale (3, 3, 3) angles (0, 0, 0) playing bird (volume 1)", lines);
        Assert.Contains("4.267 show AudioPoint/Biao at (0, 0, 0) scale (0.8, 0.8, 1) angles (0, 0, 0) texture Solid", lines);
        Assert.Contains("5.467 show ImagePoint/Show at (0, 0.9, -0.02) scale (1, 0.5, 1) angles (0, 0, 0) texture bird_picture", lines);
        Assert.Contains("6.467 show VideoPoint/Plane at (0, 0.9, -0.02) scale (0.5, 0.2, 1) angles (0, 0, 0) texture MovieTexture", lines);
        // Starts at the first line of 6.967, drops log lines and takes three, which fixes the
        // order: loading view, address, then the view removed one step later at 7.000.
        Assert.Equal(["6.967 MsgShowModelLoadingView()", "6.967 open https://example.org/meadow", "7.000 MsgRemoveGameLoadingView()"],
            lines.SkipWhile(l => !l.StartsWith("6.967 ", StringComparison.Ordinal)).Where(l => !l.Contains(" log ", StringComparison.Ordinal)).Take(3));
        Assert.Contains("8.967 show ModelPoint/Bg at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) texture fire_done", lines);
        Assert.DoesNotContain(lines, l => l.Contains("MsgWirteSecurityBookLockBtnName", StringComparison.Ordinal));
        Assert.Contains("9.467 MsgShowPanoSecurityTypeBookLoadingView(\"sand\")", lines);
        Assert.Contains("9.700 MsgRemoveModelLoadingView()", lines);
        // Back from the other book: the sphere again shows scene2 and plays the meadow sound.
        Assert.Contains("10.967 show PanoSphere at (0, 25, 0) scale (1, 1, 1) angles (0, 0, 0) playing meadow (volume 1) texture scene2", lines);
        // An address that is neither http nor https is logged as an error and not opened. The
        // loading view must still be removed, at 11.500, or it would stay in front of the reader.
        Assert.Contains("11.467 log ERROR WebsitePoint: \"file:///data/secret.txt\" is not an http or https address; it is not opened", lines);
        Assert.Contains("11.500 MsgRemoveGameLoadingView()", lines);
        Assert.DoesNotContain(lines, l => l.Contains(" open file:", StringComparison.Ordinal));
        int start = lines.IndexOf("13.967 MsgUnityBackStartBack()");
        // The answer has to be the very next line after the start of the back, with nothing
        // between them.
        Assert.Equal("13.967 MsgUnityBackOk()", lines[start + 1]);
        Assert.Contains("15.467 MsgUnityBackOk()", lines);
    }

    [Fact]
    public void The_selection_shots_look_at_the_shown_picture_and_at_the_desert_s_hot_spots_in_both_eyes()
    {
        var dir = ShotPixels.TempDir();
        try
        {
            // Called directly because the Play helper turns drawing off, and the shots need it.
            // The error text is passed to the assert so that a failed run explains itself.
            var (code, _, err) = Run("play", RepoFile("samples", "panorama", "select.play"), "--shots", dir);
            Assert.True(code == 0, err);
            var picture = ShotPixels.Read(Path.Combine(dir, "picture.png"));
            var desert = ShotPixels.Read(Path.Combine(dir, "desert.png"));
            // The two eyes share a 1080 wide screen, 540 each, so 270 and 810 are the middles of
            // their views. Colours are checked as ranges, which leaves room for small changes in
            // shading.
            foreach (int x in new[] { 270, 810 })
            {
                // the bird's pale picture opened above its hot spot, in the middle of each eye's view
                var bird = picture.At(x, 775);
                Assert.True(bird is { R: > 230, G: > 220, B: > 170 and < 230 }, $"picture.png at ({x}, 775): {bird}");
                // the desert: the jump back to the meadow straight ahead under the orange sky
                var jump = desert.At(x, 960);
                Assert.True(jump is { G: > 180, R: < 150, B: < 150 }, $"desert.png at ({x}, 960): {jump}");
                var sky = desert.At(x, 300);
                Assert.True(sky is { R: > 200, G: > 120 and < 180, B: < 120 }, $"desert.png at ({x}, 300): {sky}");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// An argument beginning with @ names a scene object. The first case fails on the object, the
    /// second on the method, although Game exists; both end with code 2.
    /// </summary>
    [Theory]
    [InlineData("at 1 invoke PanoramaBook LoadPointInfo @Nothing", "no active object named Nothing")]
    [InlineData("at 1 invoke PanoramaBook setShotTouchModelRoot @Game", "no component of PanoramaBook has a public method setShotTouchModelRoot")]
    public void An_invoke_line_naming_a_missing_object_stops_the_run(string line, string message)
    {
        var (code, _, err) = RunScript($"screen 1080 1920\n{line}\nrun 2\n", "arbook-pano-invoke-");
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void An_invoke_line_hands_a_named_object_of_no_hot_spot_kind_to_the_selection_which_ignores_it()
    {
        // The show at 1.6 comes after the call at 1.5, so its output proves that the run went on
        // and that Game is still there.
        var (code, output, _) = RunScript("screen 1080 1920\nat 1.5 invoke PanoramaBook LoadPointInfo @Game\nat 1.6 show Game\nrun 2\n");
        Assert.Equal(0, code);
        Assert.Contains("show Game at", output);
    }
}

/// <summary>Leaving a panorama gives the scene back: in a session, the book and the viewer leave no sphere, hot spot, gaze or VR view behind.</summary>
[Collection("Simulation")]
public sealed class PanoramaLeavePlayTests
{
    /// <summary>
    /// Puts the settings line first, so that it is in force before a sample is played, and stops
    /// with the error text if the run fails. The lines come back in printed order.
    /// </summary>
    private static List<string> Session(string lines)
    {
        var (code, output, err) = RunScript($"settings {RepoFile("samples", "content", "settings.txt")}\n{lines}", "arbook-pano-leave-");
        Assert.True(code == 0, err);
        return SplitLines(output);
    }

    /// <summary>
    /// The listing at 2.5 catches the open book, the back follows at 3.3, and the scene is read at
    /// 4, once the back is done at 3.767.
    /// </summary>
    [Fact]
    public void The_reader_sits_at_the_sphere_s_centre_and_a_back_gives_the_scene_back()
    {
        var lines = Session($"""
            at 0 play {RepoFile("samples", "panorama", "panorama.play")}
            at 2.5 show camGrandparent
            at 3.3 invoke Game ResetParameterWhenBack
            at 4 scene
            at 4 show "Main Camera"
            at 4.1 gyro 0.5 -0.5 -0.5 0.5
            run 6
            """);
        // the gyroscope rig stands at the sphere's centre
        Assert.Contains("2.467 show camGrandparent at (0, 25, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // Cuts the time and the word "scene" off, so that each entry starts with an object's name
        // and can be tested by prefix.
        var scene = lines.Where(l => l.StartsWith("3.967 scene ", StringComparison.Ordinal)).Select(l => l["3.967 scene ".Length..]).ToList();
        Assert.DoesNotContain(scene, l => l.StartsWith("PanoSphere", StringComparison.Ordinal) || l.StartsWith("GameOut", StringComparison.Ordinal) || l.StartsWith("camGrandparent", StringComparison.Ordinal));
        // the camera at the origin again, looking as before, the eye cameras and the phone view off, the camera picture back
        Assert.Contains("3.967 show Main Camera at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // The camera child stays in the scene but must be marked "camera off"; had it been
        // removed, this line would be missing and the test would fail.
        Assert.Contains("3.967 show Main Camera/SonCamera at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) camera off", lines);
        // Needs the video plane to be listed and not marked unrendered, so a missing plane fails
        // as well as a hidden one.
        Assert.Contains(lines, l => l.StartsWith("3.967 show Main Camera/VideoPlane ", StringComparison.Ordinal) && !l.EndsWith(" unrendered", StringComparison.Ordinal));
        // the gaze selector is off: nothing is selected, nothing goes to the host after the back is done
        Assert.Equal(["3.767 MsgUnityBackOk()"], lines.Where(l => At(l) > 3.3 && !l.Contains(" show ", StringComparison.Ordinal) && !l.Contains(" scene ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Both samples run in one session with no back between them, so the second book has to clear
    /// away what the viewer left.
    /// </summary>
    [Fact]
    public void After_the_viewer_the_book_shows_its_own_sphere_alone()
    {
        var lines = Session($"""
            at 0 play {RepoFile("samples", "viewer", "viewer.play")}
            at 7 play {RepoFile("samples", "panorama", "panorama.play")}
            at 10.2 scene
            run 10.2
            """);
        // The space after PanoSphere keeps longer names and child paths out of the count. Two
        // spheres, or none, fail.
        Assert.Single(lines, l => l.StartsWith("10.167 scene PanoSphere ", StringComparison.Ordinal));
    }
}
