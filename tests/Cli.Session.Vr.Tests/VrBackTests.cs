using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// VR books left by the module's back or the host's reset, then another book, in one session: nothing the book left
/// had selected, or the camera rig it turned, reaches the next one.
/// </summary>
[Collection("Simulation")]
public sealed class VrBackTests
{
    private const string Back = "invoke Game ResetParameterWhenBack", Reset = "send Game MsgResetModelWhenOnlyScanMode";

    private const string Gone = "the object selected before is gone";

    /// <summary>
    /// A session of books, each played from its time (to its end or to the time given), left by <paramref name="leave"/>
    /// 0.1 s after, the device held upright again; then the scene's root objects listed. Its trace with the engine log.
    /// </summary>
    private static List<string> Session(string leave, params (double At, string Script, double? Until)[] books)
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
            var (code, output, err) = Run("play", file, "--no-raster", "--log");
            Assert.True(code == 0, err + "\n" + text);
            return SplitLines(output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static string Line(double t, string rest) => string.Create(CultureInfo.InvariantCulture, $"at {t:0.###} {rest}");

    public static TheoryData<string> Leaves => new() { Back, Reset };

    /// <summary>
    /// The VR-scene book left 14.3 s in (its car paused and driven on by the gaze), then the road: the road's cube is never
    /// dwelt on by the ride's gaze, nor handed to an owner selected in the book left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leaves))]
    public void After_the_vr_scene_book_is_left_the_road_meets_no_selection_of_it(string leave)
    {
        var lines = Session(leave, (0, "vrscene/vrscene.play", 14.3), (16, "road/road.play", null));
        Assert.DoesNotContain(lines, l => l.Contains(Gone, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => At(l) >= 16 && l.Contains(" log ", StringComparison.Ordinal) && l.Contains("Gaze selection", StringComparison.Ordinal));
    }

    /// <summary>The safety scenario read twice, each reading left: the second reading's gaze meets nothing of the first's.</summary>
    [Theory]
    [MemberData(nameof(Leaves))]
    public void The_safety_scenario_read_again_meets_no_selection_of_its_first_reading(string leave)
    {
        var lines = Session(leave, (0, "panorama/safety.play", null), (45, "panorama/safety.play", null));
        Assert.DoesNotContain(lines, l => l.Contains(Gone, StringComparison.Ordinal));
        // the second reading chose as the first did: the wrong chain, its choices again
        foreach (var step in new[] { "ShowWrongUI", "PlayWrongAni", "ShowChooseUI" })
            Assert.Equal(2, lines.Count(l => l.EndsWith(" log INFO safety scenario: step " + step, StringComparison.Ordinal)));
    }
}
