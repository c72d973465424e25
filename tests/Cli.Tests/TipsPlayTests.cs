using static Tests.CliRun;

namespace Tests;

/// <summary>The gesture tips of the first model shown and the scan line's jump-to-offline button, played through the runner.</summary>
[Collection("Simulation")]
public sealed class TipsPlayTests
{
    private static List<string> Play(string script) => PlayLines(["play", RepoFile("samples", "tips", script), "--log", "--no-raster"]);

    [Fact]
    public void The_first_model_shown_brings_the_gesture_tips_and_a_drag_hides_the_rotate_tip()
    {
        var lines = Play("gesture-tips.play");
        var tips = lines.Where(l => l.Contains(" log INFO gesture tip ", StringComparison.Ordinal)).Select(l => l[6..]).ToList();
        Assert.Equal([
            "log INFO gesture tip DragTip shown", "log INFO gesture tip PinchTip shown", "log INFO gesture tip GeneralTip shown",
            "log INFO gesture tip DragTip hidden",
            "log INFO gesture tip PinchTip hidden", "log INFO gesture tip GeneralTip hidden"], tips);
        var shownAt = double.Parse(lines.First(l => l.EndsWith("GeneralTip shown", StringComparison.Ordinal))[..5], System.Globalization.CultureInfo.InvariantCulture);
        var dragHidden = double.Parse(lines.First(l => l.EndsWith("DragTip hidden", StringComparison.Ordinal))[..5], System.Globalization.CultureInfo.InvariantCulture);
        var goneAt = double.Parse(lines.First(l => l.EndsWith("GeneralTip hidden", StringComparison.Ordinal))[..5], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(dragHidden, 5.5, 6.0);
        Assert.Equal(5.0, goneAt - shownAt, 2);
        Assert.Contains("6.467 show UITips/DragTip at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) unrendered", lines);
        Assert.Contains("6.467 show UITips/PinchTip at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
    }

    [Fact]
    public void The_scan_line_shows_the_jump_button_while_scanning_and_hides_it_when_the_page_is_found()
    {
        var lines = Play("scan-line.play");
        int found = lines.IndexOf("3.033 MsgSetCurMarkerIndex(0)");
        Assert.True(found > 0);
        int before = lines.FindLastIndex(found, l => l.EndsWith(" MsgSetJumpToOffineBtnVisible(true)", StringComparison.Ordinal));
        Assert.True(before > 0);
        Assert.Contains("3.033 MsgSetJumpToOffineBtnVisible(false)", lines.Skip(found));
        // the page leaves: scanning resumes and the button comes back
        Assert.Contains(lines.Skip(found), l => l.StartsWith("4.", StringComparison.Ordinal) && l.EndsWith(" MsgSetJumpToOffineBtnVisible(true)", StringComparison.Ordinal));
    }
}
