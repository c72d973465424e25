using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The colouring books (the colouring page and the picture cards on "DrawBook") left by the host's back or its full
/// reset while a page's photograph waits to be read back, its model loads or it is shown: the next book, and the
/// colouring book read again, read as in a fresh session on the same device.
/// </summary>
[Collection("Simulation")]
public sealed class ColouringLeftSessionPlayTests : SessionPlay
{
    private const string Back = "invoke Game ResetParameterWhenBack", Reset = "send Game MsgResetModelWhenOnlyScanMode";

    /// <summary>
    /// The second book's lines holding one of the texts, with times from its start (the scene listed as it opens and
    /// as it ends): after the first book, played to that moment of its script and left so, and in a fresh session on
    /// the device where the second book opens at the same moment.
    /// </summary>
    private static (List<string> After, List<string> Fresh) SecondBook(string device, string first, double until, string leave, string second, string[] texts)
    {
        double end = Math.Round(3 + until, 2), start = Math.Ceiling(end + 1), length = Length(second);
        List<string> Read(bool after)
        {
            var text = new StringBuilder(HeadOf(device));
            if (after)
            {
                text.AppendLine(Line(3, $"play {ScriptOf(first, device)} {until.ToString(CultureInfo.InvariantCulture)}"));
                text.AppendLine(Line(end + 0.1, leave));
                if (HasGyro(device)) text.AppendLine(Line(end + 0.2, "gyro " + Held));
                text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
            }
            text.AppendLine(Line(start, $"play {ScriptOf(second, device)}"));
            text.AppendLine(Line(start + 0.05, "scene"));
            text.AppendLine(Line(start + length - 0.05, "scene"));
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {start + length}"));
            return PlaySession(text).Where(l => char.IsDigit(l[0]) && At(l) >= start - 1e-9 && texts.Any(t => l.Contains(t, StringComparison.Ordinal)))
                .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();
        }
        return (Read(after: true), Read(after: false));
    }

    [Theory]
    // the picture cards left by the host's reset as their card's model loads: the model never lands on the model anchor
    // after the reset, so the next book's anchor holds nothing of it
    [InlineData("", "colouring/cards.play", 2.5, Reset, "back/continuous.play", "show LoadModel/|MsgRemoveTrainMarkerLoading|MsgSetCurMarkerIndex")]
    [InlineData("", "colouring/cards.play", 2.47, Reset, "back/continuous.play", "show LoadModel/|MsgRemoveTrainMarkerLoading|MsgSetCurMarkerIndex")]
    // and by back as it loads: the same
    [InlineData("", "colouring/cards.play", 2.53, Back, "back/continuous.play", "show LoadModel/|MsgRemoveTrainMarkerLoading|MsgSetCurMarkerIndex")]
    // the colouring page left by the host's reset while its photograph waits to be read back: no read-back, retuning or
    // model load of it comes in the next book
    [InlineData(Portrait360, "colouring/colouring.play", 4.7, Reset, Road,
        "MsgGetResStoreRootPath|MsgHideBuiltInGameBtn|MsgUnityHideGroudHide|MsgRemoveTrainMarkerLoading|MsgSetCurMarkerIndex|scene Colouring")]
    [InlineData(Portrait360, "colouring/colouring.play", 4.7, Reset, "courseware/courseware.play", "MsgRemoveTrainMarkerLoading|scene Colouring")]
    // left by back as its model loads after the read-back: the model the loader still makes is freed, not left at the root
    [InlineData(Portrait360, "colouring/colouring.play", 6.7, Back, Road, "scene Colouring|MsgSetCurMarkerIndex")]
    // the colouring page read again after its judge completed (its model shown, or its photograph pending at the host's
    // reset): its pages are told to the host as they are found, as in a fresh session
    [InlineData(Portrait360, "colouring/colouring.play", 9.8, Back, "colouring/colouring.play",
        "MsgSetCurMarkerIndex|MsgTellDrawBooksModeMarker|MsgShowTrainMarkerLoading|MsgRemoveTrainMarkerLoading")]
    [InlineData(Portrait360, "colouring/colouring.play", 9.8, Reset, "colouring/colouring.play",
        "MsgSetCurMarkerIndex|MsgTellDrawBooksModeMarker|MsgShowTrainMarkerLoading|MsgRemoveTrainMarkerLoading")]
    [InlineData(Portrait360, "colouring/colouring.play", 4.7, Reset, "colouring/colouring.play",
        "MsgSetCurMarkerIndex|MsgTellDrawBooksModeMarker|MsgShowTrainMarkerLoading|MsgRemoveTrainMarkerLoading|scene Colouring")]
    public void The_next_book_reads_as_in_a_fresh_session_after_a_colouring_book_left_mid_way(string device, string first, double until, string leave,
        string second, string texts)
    {
        var (after, fresh) = SecondBook(device, first, until, leave, second, texts.Split('|'));
        Assert.True(fresh.SequenceEqual(after), Diff(fresh, after) + string.Join("\n", after));
    }
}
