using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The runner's device: held upright and looking ahead unless a line says otherwise, so gyroscope viewing works
/// without a gyro line; a model shown at any heading stays in view; a tap on an object off the screen, or not there at
/// all, stops the run.
/// </summary>
[Collection("Simulation")]
public sealed class DevicePlayTests
{
    // the road's book up to its model shown (its page lost as the load ends), with the lines given before the tap
    private static string Road(string device = "", string before = "", string after = "")
    {
        string road = RepoFile("samples", "road");
        return $"""
            root {road}
            settings {RepoFile("samples", "content", "settings.txt")}
            screen 1080 1920
            {device}
            at 0.5 send Game MsgIsNeedLoadMarker "1"
            at 1 send Game LoadBookMarker @{Path.Combine(road, "descriptor.json")}
            at 3 see {Path.Combine(road, "b1/others/p0.png")} 0 0 8 -90 0 0
            {before}
            at 3.5 tap modelbtnA
            at 4 show camGrandparent
            {after}
            run 4.5
            """;
    }

    [Theory]
    [InlineData("", true)]          // the default device: upright, looking ahead, with attitude data
    [InlineData("gyro none", false)]
    public void Without_a_gyro_line_showing_a_model_turns_gyroscope_viewing_on(string device, bool rig)
    {
        var (code, output, err) = RunScript(Road(device, after: "at 4.2 tap collider1"));
        Assert.True(code == 0, err);
        var lines = SplitLines(output);
        if (rig)
        {
            Assert.Contains("3.967 show camGrandparent/camParent at (0, 0, 0) scale (1, 1, 1) angles (90, 90, 0)", lines);
            Assert.Contains("4.300 MsgModelColliderTouchEvent(\"a1\", \"collider1\")", lines);
        }
        else
        {
            // no gyroscope: the model goes with its page, and the tap finds nothing
            Assert.Contains("3.967 show camGrandparent: no active object of that name", lines);
            Assert.Contains("4.300 MsgClickScreenEvent()", lines);
        }
    }

    [Fact]
    public void The_heading_sample_keeps_the_model_in_view_and_its_touch_area_takes_the_tap()
    {
        var lines = PlayLines("play", RepoFile("samples", "road", "heading.play"), "--no-raster");
        // the rig took the quarter turn the device's heading is off the one it maps straight ahead
        Assert.Contains("3.967 show camGrandparent at (0, 0, 0) scale (1, 1, 1) angles (0, 90, 0)", lines);
        Assert.Contains("4.167 tap collider1 at (540, 960)", lines);
        Assert.Contains("4.300 MsgModelColliderTouchEvent(\"a1\", \"collider1\")", lines);
        Assert.DoesNotContain(lines, l => l.Contains("MsgClickScreenEvent", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0 180 0", "behind the camera or at its plane")]
    [InlineData("0 60 0", "is outside the 1080 x 1920 screen")]
    public void A_tap_on_an_object_off_the_screen_stops_the_run_naming_it(string turn, string why)
    {
        // without a gyroscope the turned camera stays turned; the cube stays where its page was
        var (code, output, err) = RunScript(Road("gyro none", after: $"at 4.1 turn camera {turn}\nat 4.2 tap collider1"));
        Assert.Equal(2, code);
        Assert.Contains("tap: collider1 is not on screen", err);
        Assert.Contains(why, err);
        Assert.DoesNotContain(" tap collider1 at ", output);
    }

    [Theory]
    [InlineData("at 2 tap modelbtnA", "line 8: tap: no active object named modelbtnA")]     // before the page is found
    [InlineData("at 3.2 tap modelbtnC 0.5", "line 8: tap: no active object named modelbtnC")] // a name the page has not
    [InlineData("at 3.2 tap \"Main Camer\"", "line 8: tap: no active object named Main Camer")]
    public void A_tap_on_an_object_that_is_not_there_stops_the_run_naming_the_line_and_the_object(string tap, string message)
    {
        var (code, output, err) = RunScript(Road(before: tap));
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.DoesNotContain(" tap ", output);
    }

    [Theory]
    [InlineData("at 4.1 turn camera 0 23.414307 0\nat 4.2 tap collider1", "its point (-0.028, 960) is outside")] // a hair past the left edge
    [InlineData("at 4.2 look -0.0001 0", "4.167 look yaw 0 pitch 0")]
    [InlineData("at 4.2 look 0.0004 -0.0004", "4.167 look yaw 0 pitch 0")]
    [InlineData("at 4.2 look -0.0006 12.5", "4.167 look yaw -0.001 pitch 12.5")]
    public void A_number_the_runner_prints_has_three_decimals_at_most_and_is_never_minus_zero(string after, string printed)
    {
        var (_, output, err) = RunScript(Road(after.Contains("turn", StringComparison.Ordinal) ? "gyro none" : "", after: after));
        Assert.Contains(printed, output + err);
        Assert.DoesNotMatch(@"[(\s]-0[,)\s]", output + err);
    }

    [Theory]
    [InlineData("", "line 2: tap: Main Camera is not on screen (it is behind the camera or at its plane)")]
    [InlineData("at 0.9 invoke \"Main Camera\" set_Enabled false\n", "line 3: tap: Main Camera has no screen point: the scene has no main camera")]
    public void A_tap_on_an_object_at_the_cameras_plane_or_without_a_main_camera_stops_the_run(string before, string message)
    {
        var (code, _, err) = RunScript($"screen 1080 1920\n{before}at 1 tap \"Main Camera\"\nrun 2\n");
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }
}
