using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A book left by the module's back or by the host's full reset, then another book (or the same again): what the first
/// made or started does not reach the second.
/// </summary>
[Collection("Simulation")]
public sealed class LeftBookSessionPlayTests : SessionPlay
{
    private const string Back = "invoke Game ResetParameterWhenBack", Reset = "send Game MsgResetModelWhenOnlyScanMode";

    /// <summary>
    /// The first book played from 3 s, to its end or to <paramref name="until"/> (seconds of its own script), left
    /// 0.1 s later by back or by the host's reset, the device held again; then the second book from the next whole
    /// second (none: nothing more is read), with <paramref name="after"/> at times from the second's start. Gives the
    /// lines from a second before the second's start on, their times counted from that start.
    /// </summary>
    private static List<string> Pair(string first, double? until, bool reset, string? second, string device = "", params (double At, string What)[] after)
    {
        var text = DeviceHead(device);
        text.AppendLine(Line(3, $"play {RepoFile("samples", first)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        double end = Math.Round(3 + (until ?? Length(first)), 1);
        text.AppendLine(Line(end + 0.1, reset ? Reset : Back));
        if (device.Length == 0) text.AppendLine(Line(end + 0.2, "gyro " + Held));
        text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        double start = Math.Ceiling(end + 1);
        if (second is not null) text.AppendLine(Line(start, $"play {RepoFile("samples", second)}"));
        foreach (var (at, what) in after) text.AppendLine(Line(start + at, what));
        double last = Math.Max(second is null ? 0 : Length(second), after.Select(a => a.At).DefaultIfEmpty(0).Max()) + 0.1;
        return PlaySession(text, start + last, "--log")
            .Where(l => char.IsDigit(l[0]) && At(l) >= start - 1 - 1e-9)
            .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();
    }

    /// <summary>The same second book in a fresh session, its times counted from its start.</summary>
    private static List<string> Alone(string book, string device = "", params (double At, string What)[] after)
    {
        var text = DeviceHead(device);
        text.AppendLine(Line(3, $"play {RepoFile("samples", book)}"));
        foreach (var (at, what) in after) text.AppendLine(Line(3 + at, what));
        double last = Math.Max(Length(book), after.Select(a => a.At).DefaultIfEmpty(0).Max()) + 0.1;
        return PlaySession(text, 3 + last, "--log")
            .Where(l => char.IsDigit(l[0]) && At(l) >= 3 - 1e-9)
            .Select(l => (At(l) - 3).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();
    }

    [Theory]
    [InlineData("back/model.play", 4.9, true)]      // the model shown off the page
    [InlineData("back/model.play", null, false)]
    [InlineData("road/road.play", null, true)]
    [InlineData("minigames/drag.play", null, true)] // the mini-game's page buttons
    [InlineData("media/video.play", null, false)]
    [InlineData("media/kort.play", null, true)]
    public void The_next_book_s_button_anchor_holds_none_of_the_last_book_s_page_buttons(string first, double? until, bool reset)
    {
        // the continuous-scan book finds no page: its button anchor, listed after its back, holds no button
        var lines = Pair(first, until, reset, "back/continuous.play").Where(l => !l.StartsWith('-')).ToList();
        Assert.Contains(lines, l => l.Contains(" show ARUI at ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(" show ARUI/", StringComparison.Ordinal));
    }
    /// <summary>The root objects' names listed <paramref name="at"/> seconds after the second book's start.</summary>
    private static SortedSet<string> RootsAt(List<string> lines, double at)
        => [.. lines.Where(l => l.Contains(" scene ", StringComparison.Ordinal) && Math.Abs(At(l) - at) < 0.05)
            .Select(l => l[(l.IndexOf(" scene ", StringComparison.Ordinal) + 7)..])
            .Select(l => l[..l.LastIndexOf(" (", StringComparison.Ordinal)])
            .Where(name => !s_keptForTheProcess.ContainsKey(name))];

    [Theory]
    [InlineData("road/freeview.play", 4.5, false)]                 // the page model shown, its page away
    [InlineData("back/model.play", null, true)]
    [InlineData("scripts/scripts.play", 6.0, false)]
    [InlineData("coursewaremarker/coursewaremarker.play", 6.6, true)] // a page button's courseware shown
    [InlineData("coursewaremarker/coursewaremarker.play", 6.6, false)]
    public void The_viewer_opened_after_a_page_book_keeps_none_of_its_models(string first, double? until, bool reset)
    {
        // the panorama viewer opens without a book of its own: the roots at its end and after its back are a fresh viewer's
        const string viewer = "viewer/viewer.play";
        double end = Length(viewer);
        (double, string)[] after = [(end, "scene"), (end + 0.1, Back), (end + 0.9, "scene")];
        var got = Pair(first, until, reset, viewer, "", after);
        var fresh = Alone(viewer, "", after);
        foreach (double at in new[] { end, end + 0.9 })
        {
            var want = RootsAt(fresh, at);
            Assert.NotEmpty(want);
            Assert.Equal(string.Join(", ", want), string.Join(", ", RootsAt(got, at)));
        }
    }
    [Theory]
    [InlineData("custom/lesson.play", 1.1, true, "Dian|DianParents")]  // its hot spots being made
    [InlineData("custom/lesson.play", 1.1, false, "Dian|DianParents")]
    public void What_a_book_left_in_the_making_is_gone_before_the_next_book(string first, double? until, bool reset, string made)
    {
        // listed after the leaving and at the road's end: none of the objects the first book was making stand at the root
        double road = Length(Road);
        var lines = Pair(first, until, reset, Road, NoGyro, [(-0.1, "scene"), (road, "scene")]);
        foreach (double at in new[] { -0.1, road })
        {
            var roots = RootsAt(lines, at);
            Assert.NotEmpty(roots);
            foreach (var name in made.Split('|')) Assert.DoesNotContain(name, roots);
        }
    }
    [Theory]
    // the word-card books left while their recogniser starts: its loading view's removal is theirs, not the road's
    [InlineData("wordcards/mode4.play", 1.6, true, Road, " MsgRemoveGameLoadingView()")]
    [InlineData("wordcards/mode4.play", 1.6, false, Road, " MsgRemoveGameLoadingView()")]
    // the cover book after a VR book: the camera's frames reach the tracker, its covers and codes are read in it
    [InlineData("vrscene/vrscene.play", null, false, "covers/covers.play", " MsgSendScanningData(")]
    [InlineData("vrscene/vrscene.play", null, true, "covers/covers.play", " MsgSendScanningData(")]
    public void The_next_book_hears_the_calls_a_fresh_session_hears(string first, double? until, bool reset, string second, string texts)
    {
        var marks = texts.Split('|');
        List<string> Calls(IEnumerable<string> lines) => lines.Where(l => !l.StartsWith('-') && marks.Any(m => l.Contains(m, StringComparison.Ordinal))).ToList();
        var got = Calls(Pair(first, until, reset, second));
        var fresh = Calls(Alone(second));
        Assert.NotEmpty(fresh);
        Assert.Equal(fresh.Select(l => l[(l.IndexOf(' ') + 1)..]), got.Select(l => l[(l.IndexOf(' ') + 1)..]));
    }
    [Theory]
    [InlineData("aim/reticle.play", " show RenZhiKaAimAtUI")]  // the reticle hidden at the first reading's end
    public void A_book_read_again_shows_what_its_first_reading_showed(string book, string text)
    {
        List<string> Shown(IEnumerable<string> lines) => lines.Where(l => !l.StartsWith('-') && l.Contains(text, StringComparison.Ordinal)).ToList();
        var again = Shown(Pair(book, null, false, book));
        var first = Shown(Alone(book));
        Assert.NotEmpty(first);
        Assert.Equal(first, again);
    }
}
