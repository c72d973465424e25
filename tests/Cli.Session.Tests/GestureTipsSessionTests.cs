using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The gesture tips go with the book that showed them: a book of each reading-mode family left by back, by the host's
/// full reset, by a new book, or its model cleared by the host's scan reset or its switch to offline, first in the second
/// its tips still wait for (none come after it, and the device's once-flag stays unspent: the book read again shows
/// them), then with its tips up (they go in the frame it is left in).
/// </summary>
[Collection("Simulation")]
public sealed class GestureTipsSessionTests : SessionPlay
{
    public enum Leave { Back, Reset, NewBook, ScanReset, Offline }

    /// <summary>
    /// A book of each reading-mode family whose model brings the tips: (the book, where its script is cut while its tips'
    /// show waits for its second or its model still loads, where it is cut with its tips up); it is left 0.1 s after each cut.
    /// </summary>
    private static readonly (string Book, double Waiting, double Up)[] s_books =
    [
        ("road/road.play", 4.1, 5.0),                                 // a page book: its model at 3.77 s, the tips at 4.77 s
        ("road/road.play", 3.55, 5.0),                                // the same left while its model loads (tapped at 3.6 s): the load
                                                                      // ends after the leaving, and its tips must not come
        ("colouring/colouring.play", 7.3, 8.3),                       // the colouring book: 6.93 s, 7.93 s
        ("colouring/puzzle.play", 4.2, 4.8),                          // the puzzle mat: 3.8 s, 4.8 s
        ("freeview/cube.play", 2.5, 3.5),                             // the free view with a gyroscope: 2.2 s, 3.2 s
        ("courseware/courseware.play", 3.5, 4.5),                     // the 4D courseware player: 3.3 s, 4.3 s
        ("coursewaremarker/coursewaremarker.play", 4.4, 5.4),         // the marker courseware: 4.1 s, 5.1 s
        ("encyclopedia/encyclopedia.play", 4.8, 5.9),                 // the encyclopedia's card: 4.47 s, 5.47 s
        ("schedule/schedule.play", 3.8, 4.9),                         // the class schedule's card (no gyroscope): 3.47 s, 4.47 s
        ("freeview/download.play", 5.0, 5.8),                         // a word card's downloaded model: 4.7 s, 5.7 s
    ];

    public static TheoryData<string, double, double, Leave> Rows()
    {
        var rows = new TheoryData<string, double, double, Leave>();
        foreach (var (book, waiting, up) in s_books)
            foreach (var leave in Enum.GetValues<Leave>())
                rows.Add(book, waiting, up, leave);
        return rows;
    }

    // the new book: the sample book, its pages in the content root from the start (not its model's package, which
    // a word-card sample downloads)
    private static readonly string s_newBook = RepoFile("samples", "road", "descriptor.json");
    private static readonly string[] s_newBookFiles = ["b1/others/config.xml", "b1/others/p0.png", "b1/others/p1.png", "b1/others/b1.png"];

    private static string LeaveBy(Leave leave) => leave switch
    {
        Leave.Back => LeaveLine(reset: false),
        Leave.Reset => LeaveLine(reset: true),
        Leave.ScanReset => "send Game ResetParameterWhenScan",
        Leave.Offline => "send Game WhenSwitchOnLineToOffline",
        _ => $"send Game LoadBookMarker @{s_newBook}",
    };

    /// <summary>What the module does first when it is left so: the line that dates the frame it is left in.</summary>
    private static string LeftMark(Leave leave) => leave switch
    {
        Leave.Back => " log INFO ==ResetParameterWhenBack==",
        Leave.Reset => " MsgShowToOffLineView()",
        // the scan reset and the switch to offline clear the page's buttons and model, which resets the lesson player
        Leave.ScanReset or Leave.Offline => " MsgHideBuiltInGameBtn()",
        _ => " log INFO ====LoadBookMarker====",
    };

    /// <summary>The frame the book left at <paramref name="at"/> is left in: that of the first mark of the leaving from then on.</summary>
    private static double LeftIn(List<string> lines, Leave leave, double at)
        => At(lines.First(l => char.IsDigit(l[0]) && At(l) > at - 0.05 && l.EndsWith(LeftMark(leave), StringComparison.Ordinal)));

    // "T log INFO gesture tip NAME shown|hidden"
    private static List<(double At, string Tip, bool Shown)> TipLines(List<string> lines)
        => lines.Where(l => l.Contains(" log INFO gesture tip ", StringComparison.Ordinal))
            .Select(l => (At(l), l.Split(' ')[5], l.EndsWith(" shown", StringComparison.Ordinal))).ToList();

    /// <summary>The tips shown after the lines up to <paramref name="at"/> (that frame included).</summary>
    private static SortedSet<string> UpAt(List<(double At, string Tip, bool Shown)> tips, double at)
    {
        var up = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (t, tip, shown) in tips.Where(x => x.At <= at + 1e-6))
            if (shown) up.Add(tip);
            else up.Remove(tip);
        return up;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_gesture_tips_of_a_book_left_go_at_once_and_a_show_still_waiting_never_comes(string book, double waiting, double up, Leave leave)
    {
        var device = DeviceOf(book);
        var text = new StringBuilder(HeadOf(device));
        if (leave == Leave.NewBook)
            foreach (var file in s_newBookFiles) text.AppendLine($"content {RepoFile(["samples", "road", .. file.Split('/')])} {file}");
        const double first = 1;
        double firstLeft = first + waiting + 0.1;
        double second = Math.Ceiling(firstLeft + 1.5), secondLeft = second + up + 0.1, end = secondLeft + 1.5;
        foreach (var (start, cut) in new[] { (first, waiting), (second, up) })
        {
            text.AppendLine(Line(start, $"play {ScriptOf(book, device)} {cut.ToString(CultureInfo.InvariantCulture)}"));
            text.AppendLine(Line(start + cut + 0.1, LeaveBy(leave)));
            if (HasGyro(device)) text.AppendLine(Line(start + cut + 0.2, "gyro " + Held));
            text.AppendLine(Line(start + cut + 0.2, "accel 0 -1 0"));
        }
        var lines = PlaySession(text, end, "--log");
        var tips = TipLines(lines);
        double firstFrame = LeftIn(lines, leave, firstLeft), secondFrame = LeftIn(lines, leave, secondLeft);

        // left while its tips wait for their second: none comes over the scan screen or the next book
        Assert.DoesNotContain(tips, t => t.Shown && t.At < firstFrame);
        var late = tips.Where(t => t.Shown && t.At >= firstFrame - 1e-6 && t.At < second - 1e-6).ToList();
        Assert.True(late.Count == 0, $"left at {firstLeft} s, the tips still come: {string.Join(", ", late)}");
        // the device's flag is not spent: the book read again shows them
        Assert.NotEmpty(UpAt(tips, secondFrame - 0.03));
        // left with its tips up: they go in the frame it is left in, and none comes later
        var left = UpAt(tips, secondFrame);
        Assert.True(left.Count == 0, $"left at {secondLeft} s, still up in its frame: {string.Join(", ", left)}");
        Assert.DoesNotContain(tips, t => t.Shown && t.At > secondFrame + 1e-6);
    }
}
