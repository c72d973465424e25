using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A courseware or lesson left by the host's full reset while it plays, waits or starts: what it set going (its play
/// speed, the courseware opened as the host's game, a lesson template's wait for the screen to turn) ends with the
/// reset, and the next content reads as in a fresh session.
/// </summary>
[Collection("Simulation")]
public sealed class CoursewareLeftSessionPlayTests : SessionPlay
{
    private const string Reset = "send Game MsgResetModelWhenOnlyScanMode", Back = "invoke Game ResetParameterWhenBack";

    // left out: the question asked once per process, by the first content that loads a model (in the fresh session the
    // second content is the first), and the scan line's stop, which the second content's start sends only when the scan
    // line still runs (the first content has stopped it)
    private static readonly string[] s_leftOut = [" MsgNeedCloseAntiAliasing()", " MsgSetJumpToOffineBtnVisible(false)"];

    // the second content's host calls and the objects shown, with their times from its start
    private static List<string> SecondFrom(List<string> lines, double start)
        => lines.Where(l => char.IsDigit(l[0]) && At(l) >= start - 1e-9 && !s_leftOut.Any(c => l.EndsWith(c, StringComparison.Ordinal))
                && (l.Contains(" Msg", StringComparison.Ordinal) || l.Contains(" show ", StringComparison.Ordinal)))
            .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();

    /// <summary>
    /// The first content played from 3 s to <paramref name="until"/> (seconds of its script; none: to its end), left
    /// 0.1 s later by the host's reset, the device held again; then the second from the next whole second, left by back
    /// 0.1 s after its end. Gives the second's lines, and the same in a session that only had the reset.
    /// </summary>
    private static (List<string> After, List<string> Fresh) SecondAfterReset(string first, double? until, string device, string second)
    {
        double end = Math.Round(3 + (until ?? Length(first)), 1), start = Math.Ceiling(end + 1), length = Length(second);
        List<string> Session(bool readFirst)
        {
            var text = new StringBuilder(HeadOf(device));
            if (readFirst)
                text.AppendLine(Line(3, $"play {RepoFile("samples", first)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
            text.AppendLine(Line(end + 0.1, Reset));
            if (HasGyro(device)) text.AppendLine(Line(end + 0.2, "gyro " + Held));
            text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
            text.AppendLine(Line(start, $"play {RepoFile("samples", second)}"));
            text.AppendLine(Line(start + length + 0.1, Back));
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {start + length + 0.5}"));
            return SecondFrom(PlaySession(text), start);
        }
        return (Session(readFirst: true), Session(readFirst: false));
    }

    [Theory]
    // the menu courseware left with its play bar at 8x: the next courseware's package waits and the viewer's page
    // turns come at real time
    [InlineData("courseware/menu.play", 6.7, "", "courseware/courseware.play")]
    [InlineData("courseware/menu.play", 6.7, "", "viewer/viewer.play")]
    [InlineData("courseware/menu.play", 6.7, "", "vrscene/vrscene.play")]
    [InlineData("courseware/menu.play", 6.7, "", "courseware/menu.play")]
    // the courseware opened after the host's game notice, read to its end: the classroom after it ends with its own
    // back alone, no courseware of the game left to reset
    [InlineData("courseware/turnwait.play", null, "", "templates/classroom.play")]
    [InlineData("courseware/turnwait.play", 2.5, "", "templates/classroom.play")]
    // the joystick template left while it loads or as its screen turns, and once it plays as the joystick game: the
    // next courseware opens at once, with no screen turn to wait for
    [InlineData("templates/joystick.play", 1.1, NoGyro, "courseware/courseware.play")]
    [InlineData("templates/joystick.play", 2.0, NoGyro, "courseware/courseware.play")]
    [InlineData("templates/joystick.play", 3.5, NoGyro, "courseware/courseware.play")]
    public void The_next_content_after_a_courseware_left_by_the_host_s_reset_reads_as_in_a_fresh_session(string first, double? until, string device, string second)
    {
        var (after, fresh) = SecondAfterReset(first, until, device, second);
        Assert.NotEmpty(fresh);
        Assert.True(fresh.SequenceEqual(after), Diff(fresh, after) + string.Join("\n", after));
    }
}
