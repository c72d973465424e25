using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A book left by back, then what stays of it: the scene's root objects right after the back, and the next book's own
/// host calls, each compared with a fresh session's on the same device.
/// </summary>
[Collection("Simulation")]
public sealed partial class NextBookSessionPlayTests : SessionPlay
{
    // the day-night sample's evening, on a device that, as in the sample, reports no attitude
    private const string Evening = "clock 18:30";

    /// <summary>The root objects' names listed at <paramref name="at"/>.</summary>
    private static List<string> RootsAt(List<string> lines, double at)
        => lines.Where(l => l.Contains(" scene ", StringComparison.Ordinal) && Math.Abs(At(l) - at) < 0.05)
            .Select(l => l[(l.IndexOf(" scene ", StringComparison.Ordinal) + 7)..])
            .Select(l => l[..l.LastIndexOf(" (", StringComparison.Ordinal)]).ToList();

    private static readonly Dictionary<string, HashSet<string>> s_freshRoots = new();

    /// <summary>The roots of a fresh session on the device after a back with nothing read.</summary>
    private static HashSet<string> FreshRoots(string device)
    {
        if (s_freshRoots.TryGetValue(device, out var known)) return known;
        var text = DeviceHead(device);
        text.AppendLine(Line(1, "invoke Game ResetParameterWhenBack"));
        text.AppendLine(Line(1.8, "scene"));
        return s_freshRoots[device] = [.. RootsAt(PlaySession(text, 2), 1.8)];
    }

    [Theory]
    [InlineData("road/road.play", 3.55, "", "ParentObj")]                                     // as its model button's package loads
    [InlineData("road/road.play", 3.85, "", "ParentObj")]                                     // its model just shown, kept on its page
    [InlineData("freeview/daynight.play", null, Evening, "Cube(Clone)|ParentObj")]
    [InlineData("freeview/collect.play", null, NoGyro, "CollectPoint|ParentObj")]
    [InlineData("schedule/schedule.play", null, NoGyro, "CollectPoint|Walk(Clone)|ParentObj")]
    [InlineData("schedule/schedule.play", 3.0, NoGyro, "CollectPoint|Walk(Clone)")]          // as the card's model loads
    [InlineData("encyclopedia/encyclopedia.play", 4.25, "", "Cube(Clone)|ParentObj")]        // its card just confirmed
    [InlineData("encyclopedia/encyclopedia.play", 4.35, "", "Cube(Clone)|ParentObj")]        // its card's model loading
    [InlineData("encyclopedia/encyclopedia.play", 5.0, "", "Cube(Clone)|ParentObj")]         // its card's model shown
    [InlineData("custom/lesson.play", null, NoGyro, "CustomUI(Clone)|Canvas_SubTrigger|[AssetBundle memory]")]
    [InlineData("custom/lesson.play", 2.5, NoGyro, "CustomUI(Clone)|Canvas_SubTrigger|[AssetBundle memory]")]  // its entrance playing
    [InlineData("courseware/courseware.play", null, "", "FourDCourseWareUI(Clone)|[AssetBundle memory]")]
    [InlineData("courseware/lesson.play", 1.0, "", "KnowBtn(Clone)|FourDCourseWareUI(Clone)")] // its menu being built
    [InlineData("courseware/lesson.play", 4.5, "", "Actor|FourDCourseWareUI(Clone)|[AssetBundle memory]")] // during its narration
    [InlineData("templates/joystick.play", null, NoGyro, "Joystick_Template|Actor|Apple|Ball")]
    [InlineData("templates/joystick.play", 3.0, NoGyro, "Joystick_Template|Actor|Apple|Ball")] // in its last second, landscape
    [InlineData("custom/preview.play", null, NoGyro, "CanvasPreview|WordTagPlayer|CustomUI(Clone)|Canvas_SubTrigger")]
    public void After_a_book_left_by_back_nothing_it_made_stays_at_the_scene_s_root(string book, double? until, string device, string made)
    {
        double end = Math.Round(until ?? Length(book), 1);
        var text = DeviceHead(device);
        text.AppendLine(Line(0, $"play {RepoFile("samples", book)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        text.AppendLine(Line(end + 0.1, "invoke Game ResetParameterWhenBack"));
        text.AppendLine(Line(end + 0.9, "scene"));
        var roots = RootsAt(PlaySession(text, end + 1), end + 0.9);
        Assert.NotEmpty(roots);
        foreach (var name in made.Split('|')) Assert.DoesNotContain(name, roots);
        var fresh = FreshRoots(device);
        Assert.DoesNotContain(roots, r => !fresh.Contains(r) && !s_keptForTheProcess.ContainsKey(r));
    }

    [Fact]
    public void The_page_video_plane_outlives_the_360_photo_player_left_by_back()
    {
        // the photo player switches the main camera off while its own cameras run; the back's video-plane reset hangs
        // the plane under the reader's camera, not under one of the player's that goes with it
        var text = DeviceHead("");
        double length = Length("photo/photo.play");
        text.AppendLine(Line(0, $"play {RepoFile("samples", "photo/photo.play")}"));
        text.AppendLine(Line(length + 0.1, "invoke Game ResetParameterWhenBack"));
        text.AppendLine(Line(length + 1, $"play {RepoFile("samples", "photo/photo.play")}"));
        text.AppendLine(Line(2 * length + 1.1, "invoke Game ResetParameterWhenBack"));
        text.AppendLine(Line(2 * length + 2, "show VideoTrackingPlane"));
        var lines = PlaySession(text, 2 * length + 2.1);
        var shown = Assert.Single(lines, l => l.Contains(" show VideoTrackingPlane", StringComparison.Ordinal));
        Assert.DoesNotContain("no active object", shown);
        Assert.Contains("unrendered", shown);
    }

    /// <summary>
    /// The second book's lines holding one of the texts, from its start on with times relative to it: after the first
    /// book (read to its end or left at a moment, then back), and in a fresh session on the same device.
    /// </summary>
    private static (List<string> After, List<string> Fresh) SecondBook(string first, double? until, string second, string device, string[] texts, string[] options)
    {
        List<string> Of(List<string> lines, double start)
            => lines.Where(l => char.IsDigit(l[0]) && At(l) >= start - 1e-9 && texts.Any(t => l.Contains(t, StringComparison.Ordinal)))
                .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();
        double length = Length(second);
        var fresh = DeviceHead(device);
        fresh.AppendLine(Line(0, $"play {RepoFile("samples", second)}"));
        var alone = Of(PlaySession(fresh, length, options), 0);

        double end = Math.Round(until ?? Length(first), 1);
        var text = DeviceHead(device);
        text.AppendLine(Line(0, $"play {RepoFile("samples", first)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        text.AppendLine(Line(end + 0.1, "invoke Game ResetParameterWhenBack"));
        if (device.Length == 0) text.AppendLine(Line(end + 0.2, "gyro " + Held));
        text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        double start = Math.Ceiling(end + 1);
        text.AppendLine(Line(start, $"play {RepoFile("samples", second)}"));
        return (Of(PlaySession(text, start + length, options), start), alone);
    }

    [Theory]
    // the page index the road found is none of the courseware-marker book's: its buttons ask about page -1
    [InlineData("road/road.play", null, "coursewaremarker/coursewaremarker.play", "", "MsgCheckFolderIsDownloadedAtIndex")]
    [InlineData("book1/scan.play", null, "coursewaremarker/coursewaremarker.play", "", "MsgCheckFolderIsDownloadedAtIndex")]
    // the encyclopedia left as its card is recognised: the next book hears no search sound and acts on no card
    [InlineData("encyclopedia/encyclopedia.play", 3.0, "road/road.play", "", "sound13|RavAzBookMode|encyclopedia| ERROR ")]
    public void The_next_book_s_lines_are_a_fresh_session_s(string first, double? until, string second, string device, string texts)
    {
        var (after, fresh) = SecondBook(first, until, second, device, texts.Split('|'), ["--log", "--audio"]);
        // in their order, without their times: a fresh session's first camera takes longer to open
        static IEnumerable<string> Calls(List<string> lines) => lines.Select(l => l[(l.IndexOf(' ') + 1)..]);
        Assert.Equal(Calls(fresh), Calls(after));
    }

    /// <summary>
    /// The host's jump-to-offline button after a book that had stopped the scan line: the next book's opening does not
    /// hide it again first (the scan line is switched off only when it runs), but from its opening on the host holds the
    /// button exactly as in a fresh session.
    /// </summary>
    [Theory]
    [InlineData("courseware/courseware.play", "")]
    [InlineData("encyclopedia/encyclopedia.play", "")]
    [InlineData("schedule/schedule.play", NoGyro)]
    public void After_a_book_that_stopped_the_scan_line_the_host_shows_its_offline_button_as_in_a_fresh_session(string first, string device)
    {
        var (after, fresh) = SecondBook(first, null, Road, device, [" MsgSetJumpToOffineBtnVisible("], []);
        // the button's state after each moment of the road: the last word the host heard up to it
        static List<string> States(List<string> lines) => lines.GroupBy(l => l[..l.IndexOf(' ')]).Select(g => g.Key + " " + g.Last()[(g.Key.Length + 1)..]).ToList();
        Assert.Equal(States(fresh), States(after));
        Assert.Equal(fresh.Skip(1), after);
    }
}
