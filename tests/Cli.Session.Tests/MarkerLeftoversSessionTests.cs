using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A marker book (the colouring book, the puzzle mat, the picture cards) left by back or the host's reset leaves
/// nothing under the model anchor "LoadModel" for the next book: neither its floor nor its model (a card's model
/// placed after the back included). The next page book shows the anchor's children as in a fresh session.
/// </summary>
[Collection("Simulation")]
public sealed class MarkerLeftoversSessionTests : SessionPlay
{
    private const string Back = "invoke Game ResetParameterWhenBack", HostReset = "send Game MsgResetModelWhenOnlyScanMode";

    // a page book showing the model anchor before any page of its own is found
    private const string Second = "back/continuous.play";


    /// <summary>What the second book shows under the model anchor, with times from its start.</summary>
    private static List<string> UnderAnchor(StringBuilder text, double start, double end)
    {
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {end}"));
        var dir = Directory.CreateTempSubdirectory("arbook-marker-leftovers-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text.ToString());
            var (code, output, err) = Run("play", file, "--no-raster");
            Assert.True(code == 0, err + "\n" + text);
            return SplitLines(output).Where(l => char.IsDigit(l[0]) && At(l) >= start - 1e-9 && l.Contains(" show LoadModel/", StringComparison.Ordinal))
                .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }


    [Theory]
    [InlineData("colouring/puzzle.play", "", 0, HostReset)]                 // the mat's floor, made again by its reset
    [InlineData("colouring/colouring.play", Portrait360, 2.5, HostReset)]  // the colouring book's floor under its page
    [InlineData("colouring/colouring.play", Portrait360, 2.5, Back)]
    [InlineData("colouring/cards.play", "", 2.5, Back)]                    // a card's model placed after the back
    [InlineData("colouring/cards.play", "", 2.5, HostReset)]
    [InlineData("colouring/cards.play", "", 0, HostReset)]                 // a card's model shown when the book is left
    public void The_next_page_book_finds_nothing_of_the_marker_book_under_the_model_anchor(string first, string device, double until, string leave)
    {
        var fresh = new StringBuilder(HeadOf(device));
        fresh.AppendLine(Line(0, $"play {ScriptOf(Second, device)}"));
        var alone = UnderAnchor(fresh, 0, Length(Second));

        double end = until > 0 ? until : Length(first);
        double start = Math.Ceiling(end + 1);
        var text = new StringBuilder(HeadOf(device));
        text.AppendLine(Line(0, $"play {ScriptOf(first, device)}" + (until > 0 ? " " + until.ToString(CultureInfo.InvariantCulture) : "")));
        text.AppendLine(Line(end + 0.1, leave));
        if (HasGyro(device)) text.AppendLine(Line(end + 0.2, "gyro " + Held));
        text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        text.AppendLine(Line(start, $"play {ScriptOf(Second, device)}"));
        Assert.Equal(alone, UnderAnchor(text, start, start + Length(Second)));
    }
}
