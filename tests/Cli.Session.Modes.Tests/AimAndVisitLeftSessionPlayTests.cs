using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// What two books leave when the host leaves them mid-reading: the recognition aim reticle (searching, it spins; found,
/// it shows its found picture) and the VR ride (it stops the camera, and its leaving opens it again). Left by back or by
/// the host's reset, the next book, opened as soon as the host may, reads as in a fresh session: the reticle hidden,
/// still and facing as before any book, the page book's first frames tracked (its loading view removed) on time.
/// </summary>
[Collection("Simulation")]
public sealed class AimAndVisitLeftSessionPlayTests : SessionPlay
{
    private const string Back = "invoke Game ResetParameterWhenBack", Reset = "send Game MsgResetModelWhenOnlyScanMode";

    // the module's own start-up is over (its loading view removed at 2.133 s) when the first book opens
    private const double Opening = 3;

    private const string Reticle = " show RenZhiKaAimAtUI/aimAtUI ", Loading = " MsgRemoveGameLoadingView()", PageFound = " MsgSetCurMarkerIndex(";

    /// <summary>The second book's lines holding one of the texts, times from its start: alone in a fresh session, and after the first.</summary>
    private static (List<string> Fresh, List<string> After) SecondAfter(string first, double until, string leave, string second, string[] texts)
    {
        List<string> Of(List<string> lines, double start)
            => lines.Where(l => char.IsDigit(l[0]) && At(l) >= start - 1e-9 && texts.Any(t => l.Contains(t, StringComparison.Ordinal)))
                .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();
        StringBuilder Head()
        {
            var text = new StringBuilder();
            text.AppendLine($"settings {s_settings}");
            text.AppendLine(Line(0, "gyro " + Held));
            return text;
        }
        double length = Length(second);

        var alone = Head();
        alone.AppendLine(Line(Opening, $"play {RepoFile("samples", second)}"));
        alone.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {Opening + length}"));
        var fresh = Of(PlaySession(alone, "--log"), Opening);

        // left as the session matrix leaves a book: 0.1 s after the moment, the next book at the next whole second but one
        double end = Math.Round(Opening + until, 1), start = Math.Ceiling(end + 1);
        var text = Head();
        text.AppendLine(Line(Opening, $"play {RepoFile("samples", first)} {until.ToString(CultureInfo.InvariantCulture)}"));
        text.AppendLine(Line(end + 0.1, leave));
        text.AppendLine(Line(end + 0.2, "gyro " + Held));
        text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        text.AppendLine(Line(start, $"play {RepoFile("samples", second)}"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {start + length}"));
        return (fresh, Of(PlaySession(text, "--log"), start));
    }

    [Theory]
    // the reticle left spinning (searching since 1 s), left showing its found picture (since 2 s)
    [InlineData("aim/reticle.play", 1.6, Back, "aim/reticle.play")]
    [InlineData("aim/reticle.play", 1.8, Back, "aim/reticle.play")]
    [InlineData("aim/reticle.play", 2.5, Back, "aim/reticle.play")]
    [InlineData("aim/reticle.play", 1.6, Reset, "aim/reticle.play")]
    [InlineData("aim/reticle.play", 2.5, Reset, "aim/reticle.play")]
    public void The_aim_reticle_of_a_book_left_reads_as_before_any_book(string first, double until, string leave, string second)
    {
        var (fresh, after) = SecondAfter(first, until, leave, second, [Reticle]);
        Assert.NotEmpty(fresh);
        Assert.True(fresh.SequenceEqual(after), Diff(fresh, after) + string.Join("\n", after));
    }

    [Theory]
    // the ride loading, riding, at the giraffe, flying back; the ride scene book; the page book opened 0.9 s after the leaving
    [InlineData("vrscene/visit.play", 2.0, Back)]
    [InlineData("vrscene/visit.play", 10.0, Back)]
    [InlineData("vrscene/visit.play", 15.0, Back)]
    [InlineData("vrscene/visit.play", 15.0, Reset)]
    [InlineData("vrscene/visit.play", 18.0, Back)]
    [InlineData("vrscene/vrscene.play", 4.0, Back)]
    public void A_page_book_opened_just_after_a_vr_scene_is_left_tracks_its_first_frames_on_time(string first, double until, string leave)
    {
        var (fresh, after) = SecondAfter(first, until, leave, Road, [Loading, PageFound]);
        Assert.Contains(fresh, l => l.EndsWith(Loading, StringComparison.Ordinal));
        Assert.True(fresh.SequenceEqual(after), Diff(fresh, after) + string.Join("\n", after));
    }
}
