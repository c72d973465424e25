using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A courseware start waiting for the screen to turn (opened right after the host said a game comes), left by the
/// module's back or the host's reset during its wait: no courseware opens after it, and the next book reads as in a
/// fresh session on the same device (the road: its lines from its page found on and its shots).
/// </summary>
[Collection("Simulation")]
public sealed class CoursewareTurnWaitSessionTests : SessionPlay
{
    private const string Back = "invoke Game ResetParameterWhenBack", HostReset = "send Game MsgResetModelWhenOnlyScanMode";

    [Theory]
    // the sample's host asks for the courseware at 0.5 s: its start turns the screen at 1 s and opens it at 2 s
    [InlineData(0.7, Back)]      // before the screen turns
    [InlineData(0.7, HostReset)]
    [InlineData(1.2, Back)]      // turned, in the last second of the wait
    [InlineData(1.2, HostReset)]
    [InlineData(1.9, Back)]      // a tenth of a second before the courseware opens
    [InlineData(1.9, HostReset)]
    public void A_back_during_a_courseware_start_s_wait_for_the_screen_ends_the_start(double cut, string leave)
    {
        var reference = Fresh("");
        double road = Math.Ceiling(cut + 3);
        var text = new StringBuilder();
        text.AppendLine($"settings {s_settings}");
        text.AppendLine(Line(0, "gyro " + Held));
        text.AppendLine(Line(0, $"play {RepoFile("samples", "courseware", "turnwait.play")} {cut.ToString(CultureInfo.InvariantCulture)}"));
        text.AppendLine(Line(cut, leave));
        text.AppendLine(Line(cut + 0.1, "gyro " + Held));
        text.AppendLine(Line(cut + 0.1, "accel 0 -1 0"));
        text.AppendLine(Line(road - 0.1, "scene"));
        text.AppendLine(Line(road, $"play {RepoFile("samples", Road)}"));
        text.AppendLine(Line(road + RoadLength, "scene"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {road + RoadLength}"));

        var dir = Directory.CreateTempSubdirectory("arbook-courseware-wait-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text.ToString());
            var shots = Directory.CreateDirectory(Path.Combine(dir.FullName, "shots")).FullName;
            var (code, output, err) = Run("play", file, "--shots", shots);
            Assert.True(code == 0, err + "\n" + text);
            var lines = SplitLines(output);

            var failures = new StringBuilder();
            // the courseware's opening (its screenshot mode, its package's load, its UI) never comes after the leave
            foreach (var late in lines.Where(l => char.IsDigit(l[0]) && At(l) > cut - 0.05 && At(l) < road
                && (l.EndsWith(" MsgIsNewCwScreenShotMode(true)", StringComparison.Ordinal) || l.Contains(" MsgGetCommonPath()", StringComparison.Ordinal)
                    || l.Contains(" scene FourDCourseWareUI(Clone) ", StringComparison.Ordinal))))
                failures.AppendLine($"after the leave at {cut} s: {late}");
            Compare(failures, $"the courseware start left at {cut} s by \"{leave}\"", reference.Lines, RoadFrom(lines, road));
            foreach (var (name, png) in reference.Shots)
            {
                var shot = Path.Combine(shots, name);
                if (!File.Exists(shot)) failures.AppendLine($"the road's shot {name} was not taken");
                else if (ShotDifference(png, File.ReadAllBytes(shot)) is var (changed, total) && changed > total / 500)
                    failures.AppendLine($"the road's shot {name} differs from a fresh session's in {changed} of {total} pixels");
            }
            Assert.True(failures.Length == 0, failures.ToString());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
