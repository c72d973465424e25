using System.Globalization;
using System.Text.RegularExpressions;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// What a book's descriptor switches on (continuous scan, colour eggs) and what its mode leaves on the screen (the
/// marker courseware's stopped camera and aim overlay, a word card's buttons) end with the book: the next book,
/// after the host's back or its full reset at a few moments, reads as in a fresh session.
/// </summary>
public sealed partial class NextBookSessionPlayTests
{
    private const string Back = "invoke Game ResetParameterWhenBack", Reset = "send Game MsgResetModelWhenOnlyScanMode";

    // the reading mode chosen, what the set-up gives the tracker and the host, what it fails to find, the taps' targets
    private const string BookLines = "folimoMode| ERROR |MsgSetHeadFooterVisibility(|SetNFTSize| tap |Model3|registered";

    /// <summary>
    /// The shown objects (as the back has left them, and at the second book's end) and the second book's lines holding
    /// one of the texts, without times: after the first book (read to its end or left at a moment, then the host's
    /// <paramref name="back"/> steps, '|' between them), and in a fresh session that only had the same steps; the host's
    /// lines <paramref name="then"/> come at their times from the second book's start.
    /// </summary>
    private static (List<string> After, List<string> Fresh) NextBookAfter(string first, double? until, string back, string second, string[] texts, string[] shows,
        params (double At, string Line)[] then)
    {
        double length = Length(second);
        // each run has a content root of its own
        List<string> Of(List<string> lines, double backAt, double start)
            => lines.Where(l => char.IsDigit(l[0]) && At(l) >= backAt - 1e-9
                    && (At(l) >= start - 1e-9 && texts.Any(t => l.Contains(t, StringComparison.Ordinal))
                        || shows.Any(o => l.Contains(" show " + o, StringComparison.Ordinal))))
                .Select(l => Regex.Replace(l[(l.IndexOf(' ') + 1)..], @"arbook-sim-\w+", "arbook-sim")).ToList();
        void Rest(System.Text.StringBuilder text, double backAt, double start)
        {
            var steps = back.Split('|');
            for (int i = 0; i < steps.Length; i++) text.AppendLine(Line(backAt + 0.05 * i, steps[i]));
            foreach (var o in shows) text.AppendLine(Line(backAt + 0.8, "show " + o));
            text.AppendLine(Line(start, $"play {RepoFile("samples", second)}"));
            foreach (var (at, rest) in then) text.AppendLine(Line(start + at, rest));
            foreach (var o in shows) text.AppendLine(Line(start + length - 0.1, "show " + o));
        }

        var fresh = DeviceHead("");
        Rest(fresh, 1, 2);
        var alone = Of(PlaySession(fresh, 2 + length, "--log", "--tracker"), 1, 2);

        double end = Math.Round(until ?? Length(first), 1);
        var text = DeviceHead("");
        text.AppendLine(Line(0, $"play {RepoFile("samples", first)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        double start = Math.Ceiling(end + 1);
        Rest(text, end + 0.1, start);
        return (Of(PlaySession(text, start + length, "--log", "--tracker"), end + 0.1, start), alone);
    }

    [Theory]
    // a continuous-scan book, left by the host's back or its full reset: its own back, as it opens, as its scan runs
    [InlineData("back/continuous.play", null, Back, Road, "")]
    [InlineData("back/continuous.play", null, Reset, Road, "")]
    [InlineData("back/continuous.play", 1.5, Back, Road, "")]
    [InlineData("back/continuous.play", 2.5, Reset, Road, "")]
    [InlineData("back/continuous.play", null, Reset, "book1/scan.play", "")]
    [InlineData("back/continuous.play", 2.5, Back, "book1/scan.play", "")]
    [InlineData("back/continuous.play", null, Back, "media/kort.play", "")]
    [InlineData("back/continuous.play", 1.5, Reset, "media/kort.play", "")]
    [InlineData("back/continuous.play", null, Reset, "wordcards/mode4.play", "")]
    [InlineData("back/continuous.play", 2.5, Back, "wordcards/mode4.play", "")]
    // and the continuous-scan book itself after another book, or after itself: read in its continuous scan
    [InlineData(Road, null, Back, "back/continuous.play", "")]
    [InlineData("back/continuous.play", null, Reset, "back/continuous.play", "")]
    // the marker courseware: the camera its model stopped, the aim overlay of its page
    [InlineData("coursewaremarker/coursewaremarker.play", null, Back, "courseware/lesson.play", "NoCameraBg|YaoyiyaoUI")]
    [InlineData("coursewaremarker/coursewaremarker.play", null, Back, "extras/guide.play", "NoCameraBg|YaoyiyaoUI")]
    [InlineData("coursewaremarker/coursewaremarker.play", 2.5, Back, "courseware/lesson.play", "NoCameraBg|YaoyiyaoUI")]
    [InlineData("coursewaremarker/coursewaremarker.play", 5.5, Back, "courseware/lesson.play", "NoCameraBg|YaoyiyaoUI")]
    [InlineData("coursewaremarker/coursewaremarker.play", null, Reset, "extras/guide.play", "NoCameraBg|YaoyiyaoUI")]
    [InlineData("coursewaremarker/coursewaremarker.play", 5.5, Reset, "courseware/lesson.play", "NoCameraBg|YaoyiyaoUI")]
    // word cards with their list of buttons, left by the host's full reset: the road's taps find the road's buttons
    [InlineData("wordcards/mode14.play", null, Reset, Road, "WordUIBtnRow")]
    [InlineData("wordcards/mode14.play", null, Back, Road, "WordUIBtnRow")]
    public void A_book_reads_as_in_a_fresh_session_whatever_its_mode_left(string first, double? until, string back, string second, string shows)
    {
        var (after, fresh) = NextBookAfter(first, until, back, second, BookLines.Split('|'), shows.Length == 0 ? [] : shows.Split('|'));
        Assert.True(fresh.SequenceEqual(after), Diff(fresh, after) + string.Join("\n", after));
    }

    /// <summary>
    /// Scanning resumed after a model view of the second book takes up the mode saved as the host left the first
    /// book's scan in neither book's session: the second book's own, as in a fresh session.
    /// </summary>
    [Theory]
    [InlineData("back/continuous.play", 2.5, Back, "book1/scan.play")]
    [InlineData("back/continuous.play", 2.5, Reset, "book1/scan.play")]
    [InlineData("back/continuous.play", null, Back, Road)]
    [InlineData("wordcards/mode4.play", 7.0, Back, "book1/scan.play")]
    public void Scanning_after_a_model_view_takes_up_the_book_s_own_mode(string first, double? until, string back, string second)
    {
        var (after, fresh) = NextBookAfter(first, until, "send Game WhenSwitchOnLineToOffline|" + back, second, BookLines.Split('|'), [],
            (1.8, "send Game ShowPreviewFourDModelDetailEvent b1/others/cube.zupfbx"), (2.5, "send Game WhenSwitchOfflineToOnLine"));
        Assert.True(fresh.SequenceEqual(after), Diff(fresh, after) + string.Join("\n", after));
    }

    /// <summary>
    /// The road after a continuous-scan book: its opening shows the host's head, foot and offline button as in a fresh
    /// session; only the fresh session's first word, hiding the button as its scan line stops, is not said again (the
    /// continuous-scan book had stopped the scan line).
    /// </summary>
    [Theory]
    [InlineData(null, Back)]
    [InlineData(null, Reset)]
    [InlineData(1.5, Back)]
    [InlineData(2.5, Reset)]
    public void After_a_continuous_scan_book_the_road_s_opening_shows_the_host_s_bars_and_offline_button(double? until, string back)
    {
        var (after, fresh) = NextBookAfter("back/continuous.play", until, back, Road, [" MsgSetJumpToOffineBtnVisible(", " MsgSetHeadFooterVisibility("], []);
        Assert.Equal("MsgSetJumpToOffineBtnVisible(false)", fresh[0]);
        Assert.Equal(fresh.Skip(1), after);
    }

    /// <summary>
    /// A word card left by back from the model its button opened comes back to its list of buttons; content the host
    /// opens next (the 360° viewer, a courseware, a classroom lesson) finds no button of that list, shown or hidden.
    /// </summary>
    [Theory]
    [InlineData(null, "viewer/viewer.play")]
    [InlineData(3.2, "viewer/viewer.play")]
    [InlineData(null, "courseware/courseware.play")]
    [InlineData(3.2, "templates/classroom.play")]
    public void Content_opened_after_a_word_card_s_model_view_finds_none_of_the_card_s_buttons(double? until, string second)
    {
        const string first = "freeview/download.play";
        double end = Math.Round(until ?? Length(first), 1), start = Math.Ceiling(end + 1), length = Length(second);
        var text = DeviceHead("");
        text.AppendLine(Line(0, $"play {RepoFile("samples", first)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        text.AppendLine(Line(end + 0.1, Back));
        text.AppendLine(Line(end + 0.5, "scene"));
        text.AppendLine(Line(start, $"play {RepoFile("samples", second)}"));
        text.AppendLine(Line(start + length - 0.1, "scene"));
        var rows = PlaySession(text, start + length).Where(l => l.Contains(" scene WordUIBtnRow ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, rows.Count);
        // the back from the model view gives the card its list again
        Assert.EndsWith("scene WordUIBtnRow (4 below)", rows[0]);
        Assert.EndsWith("scene WordUIBtnRow (0 below)", rows[1]);
    }

    /// <summary>
    /// On a device without a gyroscope the walking game's touch look-around turns the main camera; back or the host's
    /// reset takes the look-around off and gives the camera its turn from before, so the 360° viewer after it looks
    /// where it looks in a fresh session.
    /// </summary>
    [Theory]
    [InlineData(Back)]
    [InlineData(Reset)]
    public void The_camera_turned_by_the_touch_look_around_is_given_back_with_the_game(string back)
    {
        const string first = "joystick/walk-nogyro.play", second = "viewer/viewer.play";
        double end = Length(first), start = Math.Ceiling(end + 1), length = Length(second);
        List<string> CameraIn(bool after)
        {
            var text = DeviceHead("gyro none");
            if (after)
            {
                text.AppendLine(Line(0, $"play {RepoFile("samples", first)}"));
                text.AppendLine(Line(end + 0.1, back));
            }
            text.AppendLine(Line(start, $"play {RepoFile("samples", second)}"));
            text.AppendLine(Line(start + 1.5, "show \"Main Camera\""));
            return PlaySession(text, start + length).Where(l => l.Contains(" show Main Camera at ", StringComparison.Ordinal)).ToList();
        }
        var fresh = CameraIn(after: false);
        Assert.Single(fresh);
        Assert.Equal(fresh, CameraIn(after: true));
    }

    /// <summary>
    /// What a courseware makes goes with its book, whenever it is left (by back or the host's reset): the 4D courseware's
    /// word-tag copies (made one a frame at the scene's root, then seated on the model) left while they are placed, and the
    /// marker courseware's model left while its bundle loads or while it is shown (with the gyroscope viewing a model
    /// loaded after the back would turn on: the main camera stands at the root). The scene 0.8 s and 2 s after leaving:
    /// the root that must be there, and none of the copies.
    /// </summary>
    [Theory]
    [InlineData("courseware/common.play", 2.8, Back, 0.8, "ModelTag", "WordTag(Clone)|TagLine(Clone)")]
    [InlineData("courseware/common.play", 2.8, Reset, 0.8, "ModelTag", "WordTag(Clone)|TagLine(Clone)")]
    [InlineData("courseware/common.play", 2.9, Back, 0.8, "ModelTag", "WordTag(Clone)|TagLine(Clone)")]
    [InlineData("coursewaremarker/coursewaremarker.play", 3.0, Back, 1.9, "Main Camera", "Courseware(Clone)|camGrandparent")]
    [InlineData("coursewaremarker/coursewaremarker.play", 3.0, Reset, 1.9, "Main Camera", "Courseware(Clone)|camGrandparent")]
    [InlineData("coursewaremarker/coursewaremarker.play", 6.0, Back, 1.9, "Main Camera", "Courseware(Clone)|camGrandparent")]
    [InlineData("coursewaremarker/coursewaremarker.play", 6.0, Reset, 1.9, "Main Camera", "Courseware(Clone)|camGrandparent")]
    public void What_a_courseware_makes_goes_with_its_book_whenever_it_is_left(string book, double until, string back, double after, string stays, string gone)
    {
        var text = DeviceHead("");
        text.AppendLine(Line(3, $"play {RepoFile("samples", book)} {until.ToString(CultureInfo.InvariantCulture)}"));
        text.AppendLine(Line(3 + until + 0.1, back));
        text.AppendLine(Line(3 + until + 0.1 + after, "scene"));
        var scene = PlaySession(text, 3 + until + 0.2 + after).Where(l => l.Contains(" scene ", StringComparison.Ordinal)).ToList();
        Assert.Contains(scene, l => l.Contains($" scene {stays} ", StringComparison.Ordinal));
        Assert.DoesNotContain(scene, l => gone.Split('|').Any(g => l.Contains($" scene {g} ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A word card's model button opens the free view (the reading mode stays the card's); its package already there
    /// (the earlier reading's download stays), the model loads at once. Left by the host's reset while it loads, the
    /// model does not come after the reset: the viewer opened next finds no cube.
    /// </summary>
    [Theory]
    [InlineData(Reset)]
    [InlineData(Back)]
    public void A_word_card_s_free_view_model_loading_at_the_reset_does_not_come_after_it(string back)
    {
        const string first = "freeview/download.play", second = "viewer/viewer.play";
        double length = Length(first), cut = 2.7;
        var text = DeviceHead("");
        text.AppendLine(Line(3, $"play {RepoFile("samples", first)}"));
        text.AppendLine(Line(3 + length + 0.1, Back));
        double again = Math.Ceiling(3 + length + 1);
        text.AppendLine(Line(again, $"play {RepoFile("samples", first)} {cut.ToString(CultureInfo.InvariantCulture)}"));
        text.AppendLine(Line(again + cut + 0.1, back));
        double start = Math.Ceiling(again + cut + 1);
        text.AppendLine(Line(start, $"play {RepoFile("samples", second)}"));
        text.AppendLine(Line(start + Length(second) - 0.1, "scene"));
        var scene = PlaySession(text, start + Length(second)).Where(l => l.Contains(" scene ", StringComparison.Ordinal)).ToList();
        Assert.Contains(scene, l => l.Contains(" scene Main Camera ", StringComparison.Ordinal));
        Assert.DoesNotContain(scene, l => l.Contains(" scene Cube(Clone) ", StringComparison.Ordinal));
    }
}
