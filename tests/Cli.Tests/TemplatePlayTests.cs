/*
 * Plays sample scripts through the command-line runner and checks the text trace it prints, where
 * each line opens with a time in seconds. Each test gets the trace from Play, then compares whole
 * lines, so a change in timing, position or wording fails it. Where the order and number of host
 * calls matter, Calls first narrows the trace to the named ones.
 */
using static Tests.CliRun;

namespace Tests;

/// <summary>The courseware dispatcher played through the runner: the joystick template's start and the classroom's.</summary>
[Collection("Simulation")]
public sealed class TemplatePlayTests
{
    /// <summary>
    /// The switch is added last for every script here: these tests read only the trace, so no
    /// pictures are needed.
    /// </summary>
    private static List<string> Play(params string[] args) => PlayLines([.. args, "--no-raster"]);

    /// <summary>
    /// Keeps the trace's own order, whatever the order of the names passed in, so comparing the
    /// result with a list also checks the sequence. The space before the name and the bracket after
    /// it make the whole name match: MsgIsShowModel does not pick up a longer name that contains
    /// it.
    /// </summary>
    private static List<string> Calls(List<string> lines, params string[] methods)
        => lines.Where(l => methods.Any(m => l.Contains(" " + m + "(", StringComparison.Ordinal))).ToList();

    [Fact]
    public void Template_settings_without_an_edit_mode_start_the_joystick_template_and_the_scan_reset_ends_it()
    {
        // The expected list further down starts at the first named call stamped 0.900; SkipWhile
        // drops earlier ones. From there on the match is complete, so one extra call of any of the
        // nine names fails the test.
        var lines = Play("play", RepoFile("samples", "templates", "joystick.play"), "--log");
        // Only the start and the end of the path are compared, because the middle depends on where
        // the run keeps its files.
        Assert.Contains(lines, l => l.StartsWith("0.900 log INFO modelPath: file://", StringComparison.Ordinal) && l.EndsWith("/b1/lesson/NMLBundle/NmlBundle.unity3d", StringComparison.Ordinal));
        // the actor and the template are copied first (a frame each); the lesson loads before the loading view goes
        Assert.Equal(
        [
            "0.900 MsgIsNewCwScreenShotMode(false)", "0.900 MsgSetHeadFooterVisibility(false)", "0.900 MsgShowOperatinView(false)",
            "0.933 MsgHideHeadViews()", "0.933 MsgShowModelLoadingView()", "2.533 MsgIsJoystickGameModel(1)", "2.600 MsgRemoveModelLoadingView()",
            "3.700 MsgHideHeadViews()", "3.700 MsgIsShowModel(1)", "4.500 MsgHideBuiltInGameBtn()",
        ], Calls(lines, "MsgIsNewCwScreenShotMode", "MsgSetHeadFooterVisibility", "MsgShowOperatinView", "MsgHideHeadViews", "MsgShowModelLoadingView",
            "MsgIsJoystickGameModel", "MsgRemoveModelLoadingView", "MsgIsShowModel", "MsgHideBuiltInGameBtn").SkipWhile(l => !l.StartsWith("0.900", StringComparison.Ordinal)));
        // Same time as the last call in the list above, which ties MsgHideBuiltInGameBtn to the
        // template's reset.
        Assert.Contains("4.500 log INFO reset joystick template", lines);
        // The INFO lines found above prove that log output reaches the trace, so finding no error
        // here means something.
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal) || l.Contains(" log EXCEPTION ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_joystick_template_sample_walks_performs_places_a_prop_and_goes_back()
    {
        var lines = Play("play", RepoFile("samples", "joystick", "template.play"), "--log");
        Assert.Contains("2.533 MsgIsJoystickGameModel(1)", lines);
        Assert.Contains("3.700 MsgIsShowModel(1)", lines);
        Assert.Contains("3.767 show OperatingObject at (0, 15, 15) scale (1, 1, 1) angles (0, 180, 0)", lines);
        // In the 1.4 s since the line above, the actor has gone 1.915 forward in z and 0.357
        // sideways with y still 15, and has turned from 180 to just short of 360 degrees.
        Assert.Contains("5.167 show OperatingObject at (-0.357, 15, 16.915) scale (1, 1, 1) angles (0, 359.997, 0)", lines);
        Assert.Contains("6.267 show AudioPlayer at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) playing wave.wav (volume 1)", lines);
        Assert.Contains("8.267 show Apple(Clone) at (0, 14.995, 25.972) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.Contains("11.767 log INFO prop Apple(Clone) touched: playing \"apple\"", lines);
        Assert.Contains("14.100 MsgIsScanMode()", lines);
        // Asked for 0.367 s after MsgIsScanMode: the actor that was traced at 3.767 and 5.167 can
        // no longer be found, so going back has cleared the template away.
        Assert.Contains("14.467 show OperatingObject: no active object of that name", lines);
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal) || l.Contains(" log EXCEPTION ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_content_line_model_starts_the_classroom_with_its_host_calls()
    {
        var lines = Play("play", RepoFile("samples", "templates", "classroom.play"), "--log");
        // Nothing is skipped here, so these four calls must be the only ones of their names in the
        // whole run, in this order within one frame.
        Assert.Equal(
            ["0.600 MsgRemoveModelLoadingView()", "0.600 MsgSetHeadFooterVisibility(false)", "0.600 MsgShowOperatinView(false)", "0.600 MsgHideToOffLineView()"],
            Calls(lines, "MsgRemoveModelLoadingView", "MsgSetHeadFooterVisibility", "MsgShowOperatinView", "MsgHideToOffLineView"));
        Assert.Contains("1.500 MsgActiveResetButton()", lines);
        Assert.Contains("2.167 show HalvoPrefab(Clone): no active object of that name", lines);
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal) || l.Contains(" log EXCEPTION ", StringComparison.Ordinal));
    }
}
