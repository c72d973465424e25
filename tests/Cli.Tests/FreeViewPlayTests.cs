/*
 * Plays the road book's cube with and without a gyroscope and checks where the camera rig and the
 * cube stand after each gesture, then checks how the runner reads its sensor and two-finger lines.
 * The play tests go through Shows, which reduces the trace to its "show" lines; the parser tests
 * need no sample file. Expected positions are exact printed texts of at most three decimals, so a
 * small change in gesture or placement arithmetic shows up here.
 */
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>The road book's cube in the gyroscope and the touch view, and the runner lines for sensors and two fingers.</summary>
[Collection("Simulation")]
public sealed class FreeViewPlayTests
{
    /// <summary>
    /// Lines about collider1 are dropped, so a script may name that object without adding to the
    /// expected lists.
    /// </summary>
    private static List<string> Shows(string script)
        => PlayLines("play", RepoFile("samples", "road", script)).Where(l => l.Contains(" show ", StringComparison.Ordinal) && !l.Contains("collider1", StringComparison.Ordinal)).ToList();

    [Fact]
    public void With_a_gyroscope_the_cube_turns_scales_follows_the_camera_lying_flat_and_moves_once_upright()
    {
        // The list is compared whole and in order. The drag turns the cube from 180 to 111.446
        // degrees and leaves its scale; the pinch scales it to 1.913 and leaves its angle. Equal
        // lines at 6.467 and 7.167 show that it no longer follows the camera, and the last move
        // adds 1.247 to x alone (2.5 to 3.747).
        Assert.Equal(
        [
            "3.967 show camGrandparent at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)",
            "3.967 show camGrandparent/camParent at (0, 0, 0) scale (1, 1, 1) angles (90, 90, 0)",
            "3.967 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)",
            "3.967 show LoadModel/Cube(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 180, 0)",
            "4.767 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)",
            "4.767 show LoadModel/Cube(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 111.446, 0)",    // dragged
            "5.567 show LoadModel at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)",
            "5.567 show LoadModel/Cube(Clone) at (0, 0, 0) scale (1.913, 1.913, 1.913) angles (0, 111.446, 0)",  // pinched
            "6.167 show Cube(Clone) at (0, -0.7, 5) scale (0.818, 0.818, 0.818) angles (0, 180, 0)",  // placed
            "6.467 show Cube(Clone) at (2.5, -0.699, 4.331) scale (0.818, 0.818, 0.818) angles (0, 180, 0)", // follows
            "7.167 show Cube(Clone) at (2.5, -0.699, 4.331) scale (0.818, 0.818, 0.818) angles (0, 180, 0)", // stays
            "7.967 show Cube(Clone) at (3.747, -0.699, 4.331) scale (0.818, 0.818, 0.818) angles (0, 180, 0)", // moved
            "8.967 show camGrandparent: no active object of that name",
        ], Shows("freeview.play"));
    }

    [Fact]
    public void Without_a_gyroscope_the_free_view_step_puts_the_cube_half_a_unit_further_along_world_z()
    {
        // The cube stands at z 5.5 in full size, not at the 0.818 of the gyroscope view. The move
        // afterwards again adds 1.247 to x and leaves y and z as they were.
        var shows = Shows("freeview-nogyro.play");
        Assert.Contains("5.167 show Cube(Clone) at (0, -1.5, 5.5) scale (1, 1, 1) angles (0, 180, 0)", shows);
        Assert.Contains("5.967 show Cube(Clone) at (1.247, -1.5, 5.5) scale (1, 1, 1) angles (0, 180, 0)", shows);
        Assert.Contains("6.467 show camGrandparent: no active object of that name", shows);
    }

    [Theory]
    [InlineData("at 1 accel 0 0", "line 2: usage: at T accel X Y Z")]
    [InlineData("at 1 accel 0 0 x", "line 2:")]
    [InlineData("at 1 drag2 1 2 3 4", "line 2: usage: at T drag2 X1 Y1 X2 Y2 SECONDS")]
    [InlineData("gyro off", "line 2: usage: gyro none")]
    public void A_bad_sensor_or_two_finger_line_stops_the_run_naming_the_line(string line, string message)
    {
        // For a word in place of a number just the line number is pinned, not the wording; the
        // other cases pin the usage text too.
        var (code, _, err) = RunScript($"screen 1080 1920\n{line}\nrun 2\n", "arbook-sensor-");
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void Sensor_and_two_finger_lines_parse_to_their_numbers()
    {
        // Numbers keep the order of the line: X Y Z for accel, two points and then the seconds for
        // drag2. They are compared without tolerance.
        var script = PlayScript.Parse("gyro none\nat 1 accel 0 -1 -0.1\nat 2 drag2 540 900 740 900 0.3\nrun 3\n", ".");
        Assert.Contains(script.Commands, c => c.Kind == CommandKind.GyroNone);
        Assert.Equal([0f, -1f, -0.1f], Assert.Single(script.Commands, c => c.Kind == CommandKind.Accel).Numbers!);
        Assert.Equal([540f, 900f, 740f, 900f, 0.3f], Assert.Single(script.Commands, c => c.Kind == CommandKind.Drag2).Numbers!);
    }
}
