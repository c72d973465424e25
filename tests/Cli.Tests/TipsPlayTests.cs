/*
 * Checks the gesture tips and the scan line's jump button in two ways: by the runner's text trace,
 * and by the pixels of a shot it saves. Play serves the trace tests. The shot test calls Run
 * itself because it needs drawing, and uses OnScreen to turn a tip's place into the pixel to
 * sample. The test of the stored flag strings two books together with RunScript, then plays the
 * second book alone for comparison.
 */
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
        // Cuts the six characters of the time and its space, as in "6.467 ", leaving the text to
        // compare. This holds only below 10 s; a later line has one more digit and would keep a
        // leading space.
        var tips = lines.Where(l => l.Contains(" log INFO gesture tip ", StringComparison.Ordinal)).Select(l => l[6..]).ToList();
        Assert.Equal([
            "log INFO gesture tip DragTip shown", "log INFO gesture tip PinchTip shown", "log INFO gesture tip GeneralTip shown",
            "log INFO gesture tip DragTip hidden",
            "log INFO gesture tip PinchTip hidden", "log INFO gesture tip GeneralTip hidden"], tips);
        // The first five characters are the time, such as 6.467. The invariant culture reads the
        // point as a decimal mark on any machine.
        var shownAt = double.Parse(lines.First(l => l.EndsWith("GeneralTip shown", StringComparison.Ordinal))[..5], System.Globalization.CultureInfo.InvariantCulture);
        var dragHidden = double.Parse(lines.First(l => l.EndsWith("DragTip hidden", StringComparison.Ordinal))[..5], System.Globalization.CultureInfo.InvariantCulture);
        var goneAt = double.Parse(lines.First(l => l.EndsWith("GeneralTip hidden", StringComparison.Ordinal))[..5], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(dragHidden, 5.5, 6.0);
        // Both sides are rounded to two decimals, so even one frame too many fails: 5.033 becomes
        // 5.03, not 5.00.
        Assert.Equal(5.0, goneAt - shownAt, 2);
        // A hidden tip is still found as an active object and only its drawing is off, hence
        // "unrendered"; the pinch tip, still showing at the same moment, lacks that word.
        Assert.Contains("6.467 show UITips/DragTip at (0, -0.5, 0) scale (0.22, 0.22, 1) angles (0, 0, 0) unrendered texture DragTip", lines);
        Assert.Contains("6.467 show UITips/PinchTip at (-0.26, -0.5, 0) scale (0.22, 0.22, 1) angles (0, 0, 0) texture PinchTip", lines);
    }

    // where a tip's centre falls on the 1080 × 1920 screen: the tips stand 1 unit before the scene camera, whose
    // tracker projection puts 3 × 240 / tan 30° pixels to a unit at that distance
    private static (int X, int Y) OnScreen(int tip, float du = 0f, float dv = 0f)
    {
        const double focal = 3 * 240 / 0.57735026919;
        var p = Reader.UITipControl.TipPlaces[tip];
        float half = Reader.UITipControl.TipSize / 2f;
        return ((int)(540 + (p.x + du * half) * focal), (int)(960 - (p.y + dv * half) * focal));
    }

    [Fact]
    public void The_shown_tips_are_drawn_before_the_camera_picture_each_its_white_gesture_mark_on_a_dark_plate()
    {
        var dir = ShotPixels.TempDir();
        try
        {
            // Run without --no-raster, since the shot has to be drawn.
            var (code, _, err) = Run("play", RepoFile("samples", "tips", "gesture-tips.play"), "--shots", dir);
            Assert.True(code == 0, err);
            var shot = ShotPixels.Read(Path.Combine(dir, "tips.png"));
            // the grey camera picture around the page
            var grey = shot.At(540, 200);
            foreach (int tip in new[] { Reader.UITipControl.PinchTip, Reader.UITipControl.DragTip, Reader.UITipControl.GeneralTip })
            {
                var (x, y) = OnScreen(tip);
                Assert.True(ShotPixels.White(shot.At(x, y)), $"tip {tip}: its mark at ({x}, {y}) is {shot.At(x, y)}");
                // Halfway from the centre towards the right and lower edges, away from the mark in
                // the middle, so that the plate itself is sampled.
                var (px, py) = OnScreen(tip, 0.5f, -0.5f);
                var plate = shot.At(px, py);
                // Measured against the camera picture of the same shot, not a fixed colour: with a
                // grey of 120 in red, the plate must be below 80.
                Assert.True(plate.R < grey.R - 40 && plate.B < grey.B - 30, $"tip {tip}: its plate at ({px}, {py}) is {plate} on {grey}");
            }
            // the tap, turn and tilt tips are not shown: the camera picture shows where they stand
            foreach (int tip in new[] { Reader.UITipControl.TapTip, Reader.UITipControl.TurnTip, Reader.UITipControl.TiltTip })
            {
                var (x, y) = OnScreen(tip);
                Assert.True(ShotPixels.Near(shot.At(x, y), grey), $"tip {tip} at ({x}, {y}): {shot.At(x, y)}");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Once_a_book_has_shown_the_tips_no_later_book_of_the_device_shows_them()
    {
        // the road shows a model first: the tips come once, and the flag stored with them keeps them away for good
        string road = RepoFile("samples", "road", "road.play"), tips = RepoFile("samples", "tips", "gesture-tips.play");
        // The tips book starts at 9 in both scripts, so 14.167 is 5.167 s into it each time and
        // the two traces can be compared line for line. The only difference is the road book
        // played before it.
        var (code, output, err) = RunScript($"""
            settings {RepoFile("samples", "content", "settings.txt")}
            at 0 play {road}
            at 7.6 invoke Game ResetParameterWhenBack
            at 9 play {tips}
            run 21
            """);
        Assert.True(code == 0, err);
        var lines = SplitLines(output);
        Assert.Contains("14.167 show UITips/PinchTip at (-0.26, -0.5, 0) scale (0.22, 0.22, 1) angles (0, 0, 0) unrendered texture PinchTip", lines);
        (code, output, err) = RunScript($"""
            settings {RepoFile("samples", "content", "settings.txt")}
            at 9 play {tips}
            run 21
            """);
        // The control run: without the road the same tip is drawn at the same moment. It also
        // relies on the stored flag not carrying over from the first run.
        Assert.True(code == 0, err);
        Assert.Contains("14.167 show UITips/PinchTip at (-0.26, -0.5, 0) scale (0.22, 0.22, 1) angles (0, 0, 0) texture PinchTip", SplitLines(output));
    }

    [Fact]
    public void The_scan_line_shows_the_jump_button_while_scanning_and_hides_it_when_the_page_is_found()
    {
        var lines = Play("scan-line.play");
        // IndexOf gives -1 when the line is missing, so the check for above zero also catches
        // that.
        int found = lines.IndexOf("3.033 MsgSetCurMarkerIndex(0)");
        Assert.True(found > 0);
        // Searches backwards from the found page, so the button must have been shown before it; a
        // later showing does not count.
        int before = lines.FindLastIndex(found, l => l.EndsWith(" MsgSetJumpToOffineBtnVisible(true)", StringComparison.Ordinal));
        Assert.True(before > 0);
        // Looks only from the found page onwards, so an earlier hiding cannot satisfy it.
        Assert.Contains("3.033 MsgSetJumpToOffineBtnVisible(false)", lines.Skip(found));
        // the page leaves: scanning resumes and the button comes back
        Assert.Contains(lines.Skip(found), l => l.StartsWith("4.", StringComparison.Ordinal) && l.EndsWith(" MsgSetJumpToOffineBtnVisible(true)", StringComparison.Ordinal));
    }
}
