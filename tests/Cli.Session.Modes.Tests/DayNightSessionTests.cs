using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The day/night book (the host's evening hour 18.5, the local time 18:30) left by the module's back or the host's reset,
/// then the viewpoints book in the free view: the viewpoints model gets no day/night touch, its reset button and its
/// recognition switch-off come when a fresh session's do, and nothing of the day/night book's touch comes after it was
/// left.
/// </summary>
[Collection("Simulation")]
public sealed class DayNightSessionTests : SessionPlay
{
    private const string Back = "invoke Game ResetParameterWhenBack", HostReset = "send Game MsgResetModelWhenOnlyScanMode";
    private const string Evening = "clock 18:30", First = "freeview/daynight.play", Second = "freeview/views.play";

    // the lines of the free view's load end and touches, and the viewpoints book's shows
    private static readonly string[] s_texts =
        [" MsgActiveResetButton()", "TouchModelColliderEventFourDExperience", Reader.FourDExperienceControl.CloseScanLog, " show ", " MsgShowMultiViewButton("];


    /// <summary>The trace's lines holding one of the texts from <paramref name="start"/> on, with times from it.</summary>
    private static List<string> From(List<string> lines, double start)
        => lines.Where(l => char.IsDigit(l[0]) && At(l) >= start - 1e-9 && s_texts.Any(t => l.Contains(t, StringComparison.Ordinal)))
            .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();

    [Theory]
    [InlineData(2.5, Back)]      // its cube shown, waiting for its day/night touch
    [InlineData(2.5, HostReset)]
    [InlineData(4.0, Back)]      // touched, its recognition switch-off still to come
    [InlineData(4.0, HostReset)]
    [InlineData(null, Back)]     // read to its end
    [InlineData(null, HostReset)]
    public void After_the_day_night_book_left_by_back_or_reset_the_next_free_view_model_reads_as_in_a_fresh_session(double? until, string leave)
    {
        var fresh = new StringBuilder();
        fresh.AppendLine($"settings {s_settings}");
        fresh.AppendLine(Evening);
        fresh.AppendLine(Line(3, $"play {RepoFile("samples", Second)}"));
        fresh.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {3 + Length(Second)}"));
        var alone = From(PlaySession(fresh, "--log"), 3);
        Assert.Contains(alone, l => l.EndsWith(" MsgActiveResetButton()", StringComparison.Ordinal));

        double end = Math.Round(until ?? Length(First), 1);
        double start = Math.Ceiling(end + 1);
        var text = new StringBuilder();
        text.AppendLine($"settings {s_settings}");
        text.AppendLine(Evening);
        text.AppendLine(Line(0, $"play {RepoFile("samples", First)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        text.AppendLine(Line(end + 0.1, leave));
        text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        text.AppendLine(Line(start, $"play {RepoFile("samples", Second)}"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {start + Length(Second)}"));
        var lines = PlaySession(text, "--log");

        // nothing of the day/night book's load ends or touches after it was left
        Assert.DoesNotContain(From(lines, end + 0.1), l => At(l) < start - end - 0.1);
        Assert.Equal(alone, From(lines, start));
    }
}
