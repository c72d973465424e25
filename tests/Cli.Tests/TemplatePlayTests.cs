using static Tests.CliRun;

namespace Tests;

/// <summary>The courseware dispatcher played through the runner: the joystick template's start and the classroom's.</summary>
[Collection("Simulation")]
public sealed class TemplatePlayTests
{
    private static List<string> Play(params string[] args) => PlayLines([.. args, "--no-raster"]);

    private static List<string> Calls(List<string> lines, params string[] methods)
        => lines.Where(l => methods.Any(m => l.Contains(" " + m + "(", StringComparison.Ordinal))).ToList();

    [Fact]
    public void Template_settings_without_an_edit_mode_start_the_joystick_template_and_the_scan_reset_ends_it()
    {
        var lines = Play("play", RepoFile("samples", "templates", "joystick.play"), "--log");
        Assert.Contains(lines, l => l.StartsWith("0.833 log INFO modelPath: file://", StringComparison.Ordinal) && l.EndsWith("/b1/lesson/NMLBundle/NmlBundle.unity3d", StringComparison.Ordinal));
        Assert.Equal(
        [
            "0.833 MsgIsNewCwScreenShotMode(false)", "0.833 MsgSetHeadFooterVisibility(false)", "0.833 MsgShowOperatinView(false)",
            "0.867 MsgHideHeadViews()", "0.867 MsgShowModelLoadingView()", "0.867 MsgRemoveModelLoadingView()",
            "1.967 MsgHideHeadViews()", "1.967 MsgIsShowModel(1)", "3.500 MsgHideBuiltInGameBtn()",
        ], Calls(lines, "MsgIsNewCwScreenShotMode", "MsgSetHeadFooterVisibility", "MsgShowOperatinView", "MsgHideHeadViews", "MsgShowModelLoadingView",
            "MsgRemoveModelLoadingView", "MsgIsShowModel", "MsgHideBuiltInGameBtn").SkipWhile(l => !l.StartsWith("0.833", StringComparison.Ordinal)));
        Assert.Contains("3.500 log INFO reset joystick template", lines);
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal) || l.Contains(" log EXCEPTION ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_content_line_model_starts_the_classroom_with_its_host_calls()
    {
        var lines = Play("play", RepoFile("samples", "templates", "classroom.play"), "--log");
        Assert.Equal(
            ["0.600 MsgRemoveModelLoadingView()", "0.600 MsgSetHeadFooterVisibility(false)", "0.600 MsgShowOperatinView(false)", "0.600 MsgHideToOffLineView()"],
            Calls(lines, "MsgRemoveModelLoadingView", "MsgSetHeadFooterVisibility", "MsgShowOperatinView", "MsgHideToOffLineView"));
        Assert.Contains("1.500 MsgActiveResetButton()", lines);
        Assert.Contains("2.167 show HalvoPrefab(Clone): no active object of that name", lines);
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal) || l.Contains(" log EXCEPTION ", StringComparison.Ordinal));
    }
}
