using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// VR books left by the module's back or the host's reset, then another book, in one session: nothing the book left
/// had selected, or the camera rig it turned, reaches the next one.
/// </summary>
[Collection("Simulation")]
public sealed class VrBackTests : SessionPlay
{
    private const string Back = "invoke Game ResetParameterWhenBack", Reset = "send Game MsgResetModelWhenOnlyScanMode";

    private const string Gone = "the object selected before is gone";

    /// <summary>
    /// A session of books, each played from its time (to its end or to the time given), left by <paramref name="leave"/>
    /// 0.1 s after, the device held upright again; then the scene's root objects listed. Its trace, with the engine log
    /// when <paramref name="log"/>.
    /// </summary>
    private static List<string> Session(string leave, bool log, params (double At, string Script, double? Until)[] books)
    {
        var text = new StringBuilder();
        text.AppendLine($"settings {RepoFile("samples", "content", "settings.txt")}");
        text.AppendLine("at 0 gyro 0.5 -0.5 -0.5 0.5");
        double end = 0;
        foreach (var (at, script, until) in books)
        {
            var path = RepoFile("samples", script);
            double length = until ?? Cli.PlayScript.Load(path).Commands.Where(c => c.Kind == Cli.CommandKind.Run).Max(c => c.At);
            text.AppendLine(Line(at, $"play {path}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
            end = Math.Round(at + length, 1);
            text.AppendLine(Line(end + 0.1, leave));
            text.AppendLine(Line(end + 0.2, "gyro 0.5 -0.5 -0.5 0.5"));
            text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        }
        text.AppendLine(Line(end + 0.5, "scene"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {end + 0.5}"));
        var dir = Directory.CreateTempSubdirectory("arbook-vrback-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text.ToString());
            var (code, output, err) = log ? Run("play", file, "--no-raster", "--log") : Run("play", file, "--no-raster");
            Assert.True(code == 0, err + "\n" + text);
            return SplitLines(output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    public static TheoryData<string> Leaves => new() { Back, Reset };

    /// <summary>
    /// The VR-scene book left 14.3 s in (its car paused and driven on by the gaze), then the road: the road's cube is never
    /// dwelt on by the ride's gaze, nor handed to an owner selected in the book left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leaves))]
    public void After_the_vr_scene_book_is_left_the_road_meets_no_selection_of_it(string leave)
    {
        var lines = Session(leave, true, (0, "vrscene/vrscene.play", 14.3), (16, "road/road.play", null));
        Assert.DoesNotContain(lines, l => l.Contains(Gone, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => At(l) >= 16 && l.Contains(" log ", StringComparison.Ordinal) && l.Contains("Gaze selection", StringComparison.Ordinal));
    }

    /// <summary>The safety scenario read twice, each reading left: the second reading's gaze meets nothing of the first's.</summary>
    [Theory]
    [MemberData(nameof(Leaves))]
    public void The_safety_scenario_read_again_meets_no_selection_of_its_first_reading(string leave)
    {
        var lines = Session(leave, true, (0, "panorama/safety.play", null), (45, "panorama/safety.play", null));
        Assert.DoesNotContain(lines, l => l.Contains(Gone, StringComparison.Ordinal));
        // the second reading chose as the first did: the wrong chain, its choices again
        foreach (var step in new[] { "ShowWrongUI", "PlayWrongAni", "ShowChooseUI" })
            Assert.Equal(2, lines.Count(l => l.EndsWith(" log INFO safety scenario: step " + step, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The safety scenario left while the camera circles the kid on the scenario's rig (from about 21 s of its reading
    /// on), then the road: the gyroscope rig built again as the camera left the scenario's rig goes with the gyroscope
    /// view, and the road plays and ends as in a fresh session, with no rig left at the root.
    /// </summary>
    [Theory]
    [InlineData(29.9, Back)]
    [InlineData(33.0, Back)]
    [InlineData(37.9, Back)]
    [InlineData(33.0, Reset)]
    [InlineData(37.9, Reset)]
    public void The_safety_scenario_left_while_the_camera_circles_leaves_no_gyroscope_rig(double cut, string leave)
    {
        var lines = Session(leave, false, (0, "panorama/safety.play", cut), (41, Road, null));
        var fresh = Session(leave, false, (3, Road, null));
        Assert.DoesNotContain(lines, l => l.Contains(" scene camGrandparent ", StringComparison.Ordinal));
        var (want, got) = (RoadFrom(fresh, 3), RoadFrom(lines, 41));
        Assert.True(want.SequenceEqual(got), Diff(want, got));
    }
}
