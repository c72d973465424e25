using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The session matrix: every book of the session table read to its end, or left by back (in some rows by the host's
/// full reset) at two moments of its load and at one moment of its reading drawn from the row's seed, and followed by
/// each of a page book (the road), a 360° book (the viewer), the VR-scene book, a mini-game, a 4D courseware, a
/// continuous-scan book, a classroom book and itself. Each reading after the first is compared with the same book in a
/// fresh session on the same device: its lines from its opening (times relative to it, the host's calls, the shows,
/// the scene at its end), its shots, and the scene's root objects after its back.
/// </summary>
public abstract partial class SessionPlay
{
    /// <summary>
    /// The books read second: a page book, a 360° book, the VR-scene book, a mini-game, a 4D courseware, a continuous-scan
    /// book, a classroom book (opened by the host's message, so it reads on every device's settings).
    /// </summary>
    private static readonly string[] s_seconds = [Road, "viewer/viewer.play", "vrscene/vrscene.play", "minigames/drag.play", "courseware/courseware.play",
        "back/continuous.play", "templates/classroom.play"];

    /// <summary>
    /// The second books a session on the device reads: all, but on a screen other than 1080 × 1920 not the drag game,
    /// whose drags are lengths on that screen (moved in proportion they fall short of its pieces' places).
    /// </summary>
    protected static string[] SecondsOn(string device) => ScreenOf(device) == (1080, 1920) ? s_seconds : s_seconds.Where(s => s != "minigames/drag.play").ToArray();

    /// <summary>
    /// Root objects that stay for the rest of the process once made or moved, whatever was read: left out of the
    /// comparison of the scene (at a book's end and after its back), each with what keeps it. The one list of them.
    /// </summary>
    protected static readonly Dictionary<string, string> s_keptForTheProcess = new(StringComparer.Ordinal)
    {
        ["NFTBook"] = "the tracked-page marker a page book's set-up makes: it is never destroyed, and every later page book registers its "
            + "pages on it again (so a page book after another registers nothing new)",
        ["ARUI"] = "the button anchor: once a page book registered its pages it hangs under the tracked-page marker NFTBook, which keeps it",
        ["LoadModel"] = "the model anchor: once a page book registered its pages it hangs under the tracked-page marker NFTBook, which keeps it",
        ["VideoTrackingPlane"] = "the page-video plane: it stands at the root until the first book's load or page back resets it, which hangs it "
            + "under the main camera for good (under the gyroscope rig camGrandparent while that stands)",
    };

    /// <summary>Roots that hold the page-video plane once it hangs under the main camera: their count below is one more than a fresh scene's.</summary>
    private static readonly string[] s_videoPlaneHolders = ["Main Camera", "camGrandparent"];

    private const string JumpCall = " MsgSetJumpToOffineBtnVisible(false)", LoadingCall = " MsgRemoveGameLoadingView()";

    /// <summary>
    /// Host calls whose sending depends on what the book before left: such a difference of the next book's lines
    /// passes, each with what it depends on and how it may differ (any other difference of these calls fails).
    /// </summary>
    private static readonly Dictionary<string, string> s_dependsOnTheBookBefore = new(StringComparer.Ordinal)
    {
        [JumpCall] = "sent when the scan line stops from running (its disable hides the jump-to-offline button): a "
            + "book whose back leaves the scan line stopped (the free view, courseware, lessons, VR and other non-page books) makes the next "
            + "book's set-up stop nothing, so that book's opening lacks it; may be missing, never extra",
        [LoadingCall] = "a page book after another reuses the tracked-page marker NFTBook (no new registration), so its loading "
            + "view is removed up to a tenth of a second earlier than in a fresh session; may come earlier, never later",
    };

    /// <summary>Host calls the module makes at most once in the process, whichever book comes first: left out of the comparison.</summary>
    protected static readonly Dictionary<string, string> s_oncePerProcess = new(StringComparer.Ordinal)
    {
        [" MsgNeedCloseAntiAliasing()"] = "the anti-aliasing question: asked once per process, by the first book that is neither the magic mirror nor a panorama book",
    };

    /// <summary>
    /// What a book keeps from its own earlier reading in the session, as it is meant to: (the book, a text of the line
    /// that may differ, a text of the earlier reading's line that shows the kept thing made, why). Such a difference
    /// passes only where the same book was read earlier in the session (left by back or by the host's reset) to its end
    /// or past that line.
    /// </summary>
    private static readonly (string Book, string Line, string MadeBy, string Reason)[] s_keptBetweenReadings =
    [
        ("panorama/scenario.play", "MsgRemoveModelLoadingView()", PicturesRead, SummaryPictures),
        ("panorama/scenario.play", "show BGM at ", PicturesRead, SummaryPictures),
        ("panorama/safety.play", "MsgRemoveModelLoadingView()", PicturesRead, SummaryPictures),
    ];

    /// <summary>The scenario's model loading view goes once its summary pictures and then its choice pictures are read: the pictures are kept from then on.</summary>
    private const string PicturesRead = " MsgRemoveModelLoadingView()";

    /// <summary>
    /// Books whose download stays in the content root, as a download stays on a device: (the book, why). Where the
    /// package is in the session's content root before the reading's own download lands (its timed 'content' lines), as
    /// an earlier reading's download left it (or a book before staged its folder with it), the reading is compared with
    /// a fresh reading of the book that finds the package there from its start (those lines moved to its head).
    /// </summary>
    private static readonly Dictionary<string, string> s_downloadsStay = new(StringComparer.Ordinal)
    {
        ["road/missing.play"] = "its model's package lands at 5 s and stays in the content root: a later reading's tap finds it, so it sends no "
            + "MsgMissingResources(), loads the cube at once, and the host's download answer then finds the model shown",
        ["freeview/download.play"] = "its word card's package lands at 4 s and stays in the content root: a later reading's tap finds it and shows "
            + "the cube at once, and the host's download answer then finds nothing waiting",
    };

    /// <summary>
    /// Books whose host turns the screen by its orientation messages: the module keeps the orientation the host sets
    /// until the host sets another (neither back nor the host's reset turns the screen), so the session's host turns
    /// it upright again as it leaves such a book, before the next: (the book, why).
    /// </summary>
    private static readonly Dictionary<string, string> s_hostTurnsBack = new(StringComparer.Ordinal)
    {
        ["extras/layout.play"] = "its host turns the screen landscape (MsgChangeToLandScape) and back; left between the two, the screen "
            + "stays as the host set it, and the next books are laid out for it until the host sends MsgChangeToPortrait",
    };

    private const string HostTurnsBack = "send Game MsgChangeToPortrait";

    /// <summary>
    /// Rows whose reading has no opening: nothing the host sends starts it, so the module reads it in whatever the book
    /// before left (the pages it registered, the tracking its mode set) until a book is opened: (the book, why). Such a
    /// row is read first and followed by the second books, which are compared; its own later readings are not.
    /// </summary>
    private static readonly Dictionary<string, string> s_withoutOpening = new(StringComparer.Ordinal)
    {
        ["tracking/see-unsee.play"] = "its marker is the scene's own, registered when the scene wakes, with no book: a book's opening "
            + "registers that book's pages in its place, and only a new scene registers it again",
    };

    /// <summary>
    /// Books that draw from a random stream of their own for the process, which carries on from their earlier readings
    /// (a replay shows other rounds): (the book, why). A reading of such a book is compared with a fresh session that
    /// reads the book's earlier readings of the chain (at the same cuts, left the same way) and then this one, so the
    /// stream stands where the chain's does; what the other books leave still shows.
    /// </summary>
    private static readonly Dictionary<string, string> s_ownStreams = new(StringComparer.Ordinal)
    {
        ["minigames/map.play"] = "the geography game draws the provinces of its rounds from its own random stream for the process: a replay "
            + "shows other provinces, carrying on from its earlier rounds",
    };

    /// <summary>
    /// Devices with a clock of their own: the device clock runs on through a session, so a reading there is compared with
    /// a fresh run whose book opens at the same moment of its run (the same time of day), not at the session's start:
    /// the day/night touch follows the time of day (the evening touch from 18:30, its reset button 2.4 s later).
    /// </summary>
    private static bool ClockedDevice(string device) => Parts(device).Any(p => p.StartsWith("clock ", StringComparison.Ordinal));

    private const string SummaryPictures = "the safety scenario's 13 summary pictures are read at the first opening of a panorama book's "
        + "scenario and kept for its later openings (another book reads its own again): the same book's scenario opened again skips "
        + "their loading, so its music is already playing at 11 s and the model loading view goes about 0.87 s earlier";

    private static bool KeptBetweenReadings(string book, string line, IReadOnlyList<(Reading Reading, bool ToEnd)> earlier)
        => s_keptBetweenReadings.Any(k => k.Book == book && line.Contains(k.Line, StringComparison.Ordinal)
            && earlier.Any(e => e.ToEnd || e.Reading.Lines.Any(l => l.EndsWith(k.MadeBy, StringComparison.Ordinal))));

    /// <summary>When a session's first book opens: after the module's own start (its loading view removed at 2.133 s), as a child picks a book.</summary>
    private const double SessionStart = 3;

    // what a session may show apart from a fresh one, as the module is meant to (each listed once below with its pairs and lines)
    private const string PlanePose = "kept: the page-video plane, hidden, stands under the main camera where the book before left it: "
        + "its reset hangs it under the camera keeping its world pose (laid on a page by a page video at (0, 0, 8), moved with the reader "
        + "by a panorama book to (0, 0, 25)), and only a page video lays it anew";

    /// <summary>
    /// Differences a session keeps from the book before, as the module is meant to: (pair, a text of the differing line,
    /// why). A fault found is mended, never listed here. A pair is
    /// "FIRST → SECOND" with books as in the samples (a book left at a moment counts as the book), "*" for any book. A
    /// difference of a pair passes when a line of this list names it; any other difference fails.
    /// </summary>
    private static readonly (string Pair, string Line, string Why)[] s_keptFromTheBookBefore =
    [
        ("* → *", "show Main Camera/VideoTrackingPlane ", PlanePose),
        ("colouring/colouring.play → courseware/courseware.play", "scene NoCameraBg ", "kept: the host's reset returns to plain "
            + "scanning within the colouring book, which stays the book read (reading mode 1) until a new book is loaded, and a "
            + "courseware opened from a colouring book never stops the camera: its no-camera background is not shown"),
    ];

    /// <summary>
    /// Differences that come of what the module shows once per device, whichever book shows it first: (pair, a text of
    /// the differing line, what is shown once). Pairs as in <see cref="s_keptFromTheBookBefore"/>. They are the gesture
    /// tips missing: such a difference passes only where the fresh reading shows the tips, this one shows none, and an
    /// earlier book of the session showed them (spending the device's flag); tips still up, an earlier book's or its own,
    /// never pass.
    /// </summary>
    private static readonly (string Pair, string Line, string Why)[] s_oncePerDevice =
    [
        ("* → colouring/colouring.play", "shot textured.png", GestureTips + ": the colouring model read after "
            + "another book that showed a model is shot without them (about 5 % of the pixels)"),
        ("* → tips/gesture-tips.play", "show UITips/", GestureTips + ": the tips sample read again shows them unrendered"),
        ("* → tips/gesture-tips.play", "shot tips.png", GestureTips + ": the tips sample read after another book that showed a model is "
            + "shot without its three tip plates (about 8 % of the pixels)"),
        ("* → road/heading.play", "shot turned.png", GestureTips + ": the heading sample's cube after another model, shot without them"),
        ("* → courseware/menu.play", "shot playbar.png", GestureTips + ": the courseware menu's model after another model, shot without them"),
        ("* → coursewaremarker/coursewaremarker.play", "shot part2.png", GestureTips + ": the marker courseware's model after another model, shot without them"),
    ];

    private const string GestureTips = "the gesture tips (pinch to scale, drag to rotate, at the foot of the screen) are shown with the first "
        + "model a device shows and never again (the stored flag \"ShowFingerUITip\")";

    /// <summary>
    /// Anchors the tracked-page marker NFTBook (kept for the process) holds, which the book before leaves hidden: once a
    /// page is lost they stand at scale 0 until a page is found, where a fresh session's stand at scale 1 as made. The
    /// difference passes only where the fresh anchor holds nothing at that moment (no page of the book is shown), so
    /// both show nothing (each with why).
    /// </summary>
    private static readonly Dictionary<string, string> s_hiddenByTheBookBefore = new(StringComparer.Ordinal)
    {
        ["ARUI"] = "the button anchor: the page lost scales it to 0, and it stays so through back and the next book's opening until a page is found",
        ["LoadModel"] = "the model anchor: the page lost scales it to 0, and it stays so through back and the next book's opening until a page is found",
    };

    /// <summary>
    /// Objects whose names carry instance ids, which count every object made in the process before them: the same
    /// object after another book has other numbers, so its ids are compared as "#" (each with why).
    /// </summary>
    private static readonly Dictionary<string, string> s_namedByInstanceIds = new(StringComparer.Ordinal)
    {
        [@"Mirror Refl Camera id\d+ for \d+"] = "a mirror's reflection camera (the lessons' water) is named by the mirror's and the viewing camera's instance ids",
    };

    /// <summary>
    /// The run's own folders, whose names a runner run draws afresh (the fresh reading is another run): a path in a host
    /// call's argument is compared without that part of its name.
    /// </summary>
    private const string RunFolder = @"arbook-sim-[A-Za-z0-9]+";

    private static List<string> WithoutInstanceIds(List<string> lines)
        => lines.Select(l => System.Text.RegularExpressions.Regex.Replace(s_namedByInstanceIds.Keys.Aggregate(l, (t, name) => System.Text.RegularExpressions.Regex.IsMatch(t, name)
            ? System.Text.RegularExpressions.Regex.Replace(t, name, m => System.Text.RegularExpressions.Regex.Replace(m.Value, @"\d+", "#")) : t), RunFolder, "arbook-sim-*")).ToList();

    /// <summary>This reading's lines with a hidden anchor of <see cref="s_hiddenByTheBookBefore"/> shown as the fresh reading shows it, where that one holds nothing.</summary>
    private static List<string> WithHiddenAnchorsAsFresh(List<string> want, List<string> got)
    {
        var wanted = want.ToHashSet();
        return got.Select(l =>
        {
            int at = l.IndexOf(" show ", StringComparison.Ordinal);
            if (at < 0) return l;
            string time = l[..at], rest = l[(at + 6)..];
            foreach (var anchor in s_hiddenByTheBookBefore.Keys)
            {
                string hidden = anchor + " at (0, 0, 0) scale (0, 0, 0) ";
                if (!rest.StartsWith(hidden, StringComparison.Ordinal)) continue;
                var fresh = $"{time} show {anchor} at (0, 0, 0) scale (1, 1, 1) {rest[hidden.Length..]}";
                if (wanted.Contains(fresh) && !want.Any(w => w.StartsWith($"{time} show {anchor}/", StringComparison.Ordinal))) return fresh;
            }
            return l;
        }).ToList();
    }

    /// <summary>
    /// Objects a book before takes off their parent and hangs back at the same pose: they then stand last among its
    /// children, so a listing of the parent's children differs from a fresh session's in its order only (each with why).
    /// </summary>
    private static readonly Dictionary<string, string> s_rehungByTheBookBefore = new(StringComparer.Ordinal)
    {
        ["Main Camera/ResetParentPointForABGame"] = "the aim pivot of the joystick game and the joystick template: placing the character "
            + "takes it off the main camera and hangs it back under it at the camera's own pose",
    };

    private const string AnotherOrder = "the same lines in another order, from: ";

    private static bool Mended(string pair, string line, bool tipsSpent)
        => Named(s_keptFromTheBookBefore.Select(m => (m.Pair, m.Line)), pair, line) || (tipsSpent && Named(s_oncePerDevice.Select(m => (m.Pair, m.Line)), pair, line))
            || (line.StartsWith(AnotherOrder, StringComparison.Ordinal) && s_rehungByTheBookBefore.Keys.Any(k => line.Contains(" show " + k + " at ", StringComparison.Ordinal)));

    private static bool Named(IEnumerable<(string Pair, string Line)> list, string pair, string line)
    {
        var (first, second) = (pair[..pair.IndexOf(" → ", StringComparison.Ordinal)], pair[(pair.IndexOf(" → ", StringComparison.Ordinal) + 3)..]);
        static string Book(string label) => label.Split(' ')[0];
        return list.Any(m =>
        {
            var (f, s) = (m.Pair[..m.Pair.IndexOf(" → ", StringComparison.Ordinal)], m.Pair[(m.Pair.IndexOf(" → ", StringComparison.Ordinal) + 3)..]);
            return (f == "*" || f == Book(first)) && (s == "*" || s == Book(second)) && line.Contains(m.Line, StringComparison.Ordinal);
        });
    }

    /// <summary>One reading of a session and what it gave: its lines (times from its start), the scene after its back, its shots.</summary>
    protected sealed record Reading(string Label, List<string> Lines, List<string> SceneAfterBack, List<(string Name, byte[] Png)> Shots)
    {
        /// <summary>For a book of <see cref="s_downloadsStay"/>: its package was in the content root just before its own download landed (or its reading was left).</summary>
        public bool PackageThere { get; init; }

        /// <summary>A gesture tip was up at some moment of the reading before it was left.</summary>
        public bool TipsShown { get; init; }

        /// <summary>The gesture tips up at some moment from the frame the reading was left in to the next book's opening (the run's end after the last), with when: empty when none.</summary>
        public string TipsLeftUp { get; init; } = "";
    }

    private static readonly Dictionary<(string Book, double? Until, string Device, bool Reset, double Start), Reading> s_freshReadings = new();

    /// <summary>
    /// The matrix row of one book on its device: four sessions, the book read to its end and left at each of its cuts
    /// (by the host's reset in a reset row), each chained as BOOK → SECOND → BOOK → SECOND ... → BOOK → BOOK, every
    /// reading compared with a fresh one.
    /// </summary>
    protected static void BookThenEveryOther(string book, string device = "")
    {
        var failures = new StringBuilder();
        try
        {
            ReadBookThenEveryOther(failures, book, device);
        }
        finally
        {
            // a row whose open fault is named below is reported skipped with it while its readings still differ
            if (failures.Length > 0 && s_openRows.TryGetValue(book, out var open)) Skip.If(true, $"open: {open}\n{failures}");
        }
        Assert.True(failures.Length == 0, failures.ToString());
    }

    /// <summary>
    /// Rows whose readings still differ from a fresh session's for a fault not mended yet: the book and the fault. Such
    /// a row is still read, and reported skipped with its fault while it differs (it passes once the fault is mended,
    /// and its line then goes). Never a difference the module is meant to make: those are listed above, each with why.
    /// </summary>
    private static readonly Dictionary<string, string> s_openRows = new(StringComparer.Ordinal)
    {
    };

    private static void ReadBookThenEveryOther(StringBuilder failures, string book, string device)
    {
        bool reset = ResetRow(book);
        var seconds = SecondsOn(device).Where(s => s != book).ToArray();
        foreach (double? cut in MatrixCutsOf(book).Select(c => (double?)c).Prepend(null))
        {
            var chain = new List<(string Script, double? Until, bool Reset)>();
            foreach (var second in seconds) { chain.Add((book, cut, reset)); chain.Add((second, null, false)); }
            chain.Add((book, cut, reset));
            chain.Add((book, null, reset));
            // shots are compared where the book is read to its end (a shot frame is drawn, which costs)
            var readings = Chain(device, chain, shots: cut is null);
            ChainText(device, chain, out var spans);
            if (!ClockedDevice(device)) s_freshReadings.TryAdd((book, cut, device, reset, SessionStart), readings[0]);
            // nothing a book showed stays on screen after it: a gesture tip up once it is left fails the row, whatever follows
            foreach (var r in readings.Where(r => r.TipsLeftUp.Length > 0))
                failures.AppendLine($"{r.Label}: a gesture tip of it is up after it is left, when the next book opens: {r.TipsLeftUp}");
            for (int k = 1; k < readings.Count; k++)
            {
                if (s_withoutOpening.ContainsKey(chain[k].Script)) continue;
                var earlier = Enumerable.Range(0, k).Where(i => chain[i].Script == chain[k].Script).ToList();
                CompareWithFresh(failures, readings[k - 1].Label, readings[k], FreshFor(chain, k, earlier, spans[k].Start, device, readings[k].PackageThere),
                    earlier.Select(i => (readings[i], chain[i].Until is null)).ToList(), readings.Take(k).Any(r => r.TipsShown));
            }
        }
    }

    /// <summary>The fresh reading the chain's k-th reading is compared with (see the lists above for what it takes from the chain).</summary>
    private static Reading FreshFor(List<(string Script, double? Until, bool Reset)> chain, int k, List<int> earlier, double start, string device, bool packageThere)
    {
        var (book, until, reset) = chain[k];
        if (s_ownStreams.ContainsKey(book))
        {
            var own = earlier.Append(k).Select(i => chain[i]).ToList();
            string key = string.Join(" | ", own.Select(c => $"{c.Script} {c.Until} {c.Reset}")) + " on " + device;
            if (!s_ownReadings.TryGetValue(key, out var known))
                s_ownReadings[key] = known = WithJumpCallsOf(Fresh(book, until, device, reset), Chain(device, own, shots: until is null)[^1]);
            return known;
        }
        if (packageThere) book = Downloaded(book, device);
        return Fresh(book, until, device, reset, ClockedDevice(device) ? start : SessionStart);
    }

    private static readonly Dictionary<string, Reading> s_ownReadings = new(StringComparer.Ordinal);

    /// <summary>
    /// The replayed reading with the scan line's stop (<see cref="JumpCall"/>) as a fresh session's first reading sends
    /// it: that call follows the book before, which in the replay is the same book, so it is judged against a fresh session's.
    /// </summary>
    private static Reading WithJumpCallsOf(Reading fresh, Reading replayed)
    {
        if (fresh.Lines.Count == 0) return replayed;
        // the calls of the book's set-up at its opening
        string opening = TimeOf(fresh.Lines[0]);
        bool SetUpCall(string l) => l.EndsWith(JumpCall, StringComparison.Ordinal) && TimeOf(l) == opening;
        var lines = replayed.Lines.Where(l => !SetUpCall(l)).ToList();
        for (int i = fresh.Lines.Count - 1; i >= 0; i--)
        {
            if (!SetUpCall(fresh.Lines[i])) continue;
            int at = i + 1 < fresh.Lines.Count ? lines.IndexOf(fresh.Lines[i + 1]) : -1;
            lines.Insert(at < 0 ? lines.Count : at, fresh.Lines[i]);
        }
        return replayed with { Lines = lines };
    }

    /// <summary>When the book's download lands: its first timed 'content' line.</summary>
    private static double DownloadAt(string book)
        => PlayScript.Load(RepoFile("samples", book)).Commands.Where(c => c.Kind == CommandKind.ContentAt).Min(c => c.At);

    /// <summary>Where the book's download lands in the content root: its timed 'content' lines' targets.</summary>
    private static List<string> DownloadedFiles(string book)
        => PlayScript.Load(RepoFile("samples", book)).Commands.Where(c => c.Kind == CommandKind.ContentAt).Select(c => c.Args[1]).ToList();

    /// <summary>
    /// The book as a session plays it with its download there from the start: a copy of its script with its timed
    /// 'content' lines moved to its head and its files named by full path, played under the name "BOOK (downloaded)".
    /// </summary>
    private static string Downloaded(string book, string device)
    {
        string name = book + " (downloaded)";
        if (s_copies.ContainsKey((name, device))) return name;
        var path = RepoFile("samples", book);
        Assert.Equal(path, ScriptOf(book, device));
        var folder = Path.GetDirectoryName(path)!;
        string Full(string word)
        {
            var (at, rest) = word.StartsWith('@') && !word.StartsWith("@root/", StringComparison.Ordinal) ? ("@", word[1..]) : ("", word);
            var full = Path.GetFullPath(Path.Combine(folder, rest));
            return rest.Length > 0 && !IsNumber(rest) && (File.Exists(full) || Directory.Exists(full)) ? at + full : word;
        }
        var head = new List<string>();
        var body = new List<string>();
        foreach (var line in File.ReadAllLines(path))
        {
            var w = line.Split(' ');
            if (line.StartsWith('#') || w.Length < 2) continue;
            if (w[0] == "content") head.Add($"content {Full(w[1])} {w[2]}");
            else if (w[0] == "at" && w.Length >= 5 && w[2] == "content") head.Add($"content {Full(w[3])} {w[4]}");
            else if (w[0] is "settings" or "root") body.Add($"{w[0]} {Full(w[1])}");
            else body.Add(string.Join(' ', w.Select((x, i) => i < 3 ? x : Full(x))));
        }
        var file = Path.Combine(Directory.CreateTempSubdirectory("arbook-session-downloaded-").FullName, Path.GetFileName(path));
        File.WriteAllLines(file, head.Concat(body));
        s_copies[(name, device)] = file;
        return name;
    }

    private static void CompareWithFresh(StringBuilder failures, string before, Reading got, Reading want, IReadOnlyList<(Reading Reading, bool ToEnd)> earlier,
        bool tipsShownBefore)
    {
        string pair = $"{before} → {got.Label}";
        // the tips are missing as shown once per device: the fresh reading shows them, this one none, a book before did
        bool tipsSpent = tipsShownBefore && want.TipsShown && !got.TipsShown;
        var found = new List<string>();
        var (wantLines, gotLines) = WithoutKept(WithoutInstanceIds(want.Lines.Where(NotOncePerProcess).ToList()), WithoutInstanceIds(got.Lines.Where(NotOncePerProcess).ToList()));
        (wantLines, gotLines) = WithoutWhatTheBookBeforeDecides(wantLines, gotLines);
        gotLines = WithHiddenAnchorsAsFresh(wantLines, gotLines);
        Differences(found, wantLines, gotLines);
        found.RemoveAll(l => KeptBetweenReadings(got.Label.Split(' ')[0], l, earlier));
        if (got.Shots.Count > 0 && want.Shots.Count > 0)
        {
            if (!got.Shots.Select(s => s.Name).SequenceEqual(want.Shots.Select(s => s.Name)))
                found.Add($"shots {string.Join(", ", got.Shots.Select(s => s.Name))} where a fresh session takes {string.Join(", ", want.Shots.Select(s => s.Name))}");
            else
                for (int i = 0; i < got.Shots.Count; i++)
                    if (ShotDifference(want.Shots[i].Png, got.Shots[i].Png) is var (changed, total) && changed > total / 500)
                        found.Add($"shot {got.Shots[i].Name} differs in {changed} of {total} pixels");
        }
        Note(failures, pair, pair, found, tipsSpent);
        var scene = new List<string>();
        var (wantScene, gotScene) = WithoutKept(WithoutInstanceIds(want.SceneAfterBack), WithoutInstanceIds(got.SceneAfterBack));
        Differences(scene, wantScene, gotScene);
        Note(failures, pair, pair + ", after its back", scene, tipsSpent);
    }

    // the lines one has and the other lacks; the same lines in another order is one difference
    private static void Differences(List<string> found, List<string> want, List<string> got)
    {
        if (got.SequenceEqual(want)) return;
        int before = found.Count;
        found.AddRange(want.Except(got).Select(l => "missing: " + l));
        found.AddRange(got.Except(want).Select(l => "extra:   " + l));
        if (found.Count > before) return;
        // where the order first differs: a line a list allows to differ may stand elsewhere too
        int i = 0;
        while (i < got.Count && got[i] == want[i]) i++;
        found.Add(AnotherOrder + (i < want.Count ? want[i] : got[i]));
    }

    private static void Note(StringBuilder failures, string pair, string what, List<string> found, bool tipsSpent)
    {
        var left = found.Where(l => !Mended(pair, l, tipsSpent)).ToList();
        if (left.Count == 0) return;
        failures.AppendLine($"{what}: differs from a fresh session's:");
        foreach (var l in left.Take(24)) failures.AppendLine("  " + l);
    }

    private static bool NotOncePerProcess(string line) => !s_oncePerProcess.Keys.Any(call => line.EndsWith(call, StringComparison.Ordinal));

    // "T scene NAME (N below)...": the root's name and its count below, null for any other line
    private static (string Name, int Below)? SceneLine(string line)
    {
        int at = line.IndexOf(" scene ", StringComparison.Ordinal);
        if (at < 0) return null;
        var rest = line[(at + 7)..];
        int open = rest.LastIndexOf(" (", StringComparison.Ordinal);
        if (open < 0) return null;
        var count = rest[(open + 2)..].Split(' ')[0];
        return int.TryParse(count, NumberStyles.Integer, CultureInfo.InvariantCulture, out int below) ? (rest[..open], below) : null;
    }

    private static string TimeOf(string line) => line[..line.IndexOf(' ')];

    /// <summary>
    /// Both listings without the roots kept for the process; where a fresh listing has the page-video plane at the root
    /// and this one has not, the root holding it here (the main camera or its gyroscope rig) is counted without it.
    /// </summary>
    private static (List<string> Want, List<string> Got) WithoutKept(List<string> want, List<string> got)
    {
        const string plane = "VideoTrackingPlane";
        var planeAtRoot = want.Where(l => SceneLine(l)?.Name == plane).Select(TimeOf).ToHashSet();
        planeAtRoot.ExceptWith(got.Where(l => SceneLine(l)?.Name == plane).Select(TimeOf));
        var gotCounted = got.Select(l =>
        {
            if (SceneLine(l) is not { } root || !s_videoPlaneHolders.Contains(root.Name) || !planeAtRoot.Contains(TimeOf(l))) return l;
            string was = $" scene {root.Name} ({root.Below} below)", now = $" scene {root.Name} ({root.Below - 1} below)";
            return l.Replace(was, now, StringComparison.Ordinal);
        });
        bool Unkept(string l) => SceneLine(l) is not { } root || !s_keptForTheProcess.ContainsKey(root.Name);
        return (want.Where(Unkept).ToList(), gotCounted.Where(Unkept).ToList());
    }

    /// <summary>Both lists without the differences of the host calls that depend on the book before, as <see cref="s_dependsOnTheBookBefore"/> allows each.</summary>
    private static (List<string> Want, List<string> Got) WithoutWhatTheBookBeforeDecides(List<string> want, List<string> got)
    {
        static double T(string l) => double.Parse(TimeOf(l), CultureInfo.InvariantCulture);
        // the scan line's stop: a fresh session's call this session lacks
        bool jumpMayLack = s_dependsOnTheBookBefore.ContainsKey(JumpCall), loadingMayCome = s_dependsOnTheBookBefore.ContainsKey(LoadingCall);
        var wantLeft = new List<string>();
        var unmatched = got.Where(l => l.EndsWith(JumpCall, StringComparison.Ordinal)).ToList();
        foreach (var l in want)
            if (!(jumpMayLack && l.EndsWith(JumpCall, StringComparison.Ordinal) && !unmatched.Remove(l))) wantLeft.Add(l);
        var gotLeft = got.ToList();
        // the reused marker: a fresh session's loading-view removal met here a little earlier
        foreach (var w in want.Where(l => loadingMayCome && l.EndsWith(LoadingCall, StringComparison.Ordinal) && !got.Contains(l)))
        {
            var early = gotLeft.FirstOrDefault(g => g.EndsWith(LoadingCall, StringComparison.Ordinal) && !want.Contains(g) && T(g) < T(w) && T(w) - T(g) <= 0.1 + 1e-9);
            if (early is null) continue;
            wantLeft.Remove(w);
            gotLeft.Remove(early);
        }
        return (wantLeft, gotLeft);
    }

    /// <summary>The book in a fresh session on the device, opened at that moment of its run (its reading with shots).</summary>
    private static Reading Fresh(string book, double? until, string device, bool reset, double start = SessionStart)
    {
        var key = (book, until, device, reset, start);
        if (s_freshReadings.TryGetValue(key, out var known) && (until is not null || known.Shots.Count > 0 || !HasShots(Played(book)))) return known;
        return s_freshReadings[key] = Chain(device, [(book, until, reset)], shots: until is null, start)[0];
    }

    private static bool HasShots(string book) => PlayScript.Load(RepoFile("samples", book)).Commands.Any(c => c.Kind == CommandKind.Shot);

    // the sample a book's name plays ("BOOK (downloaded)" plays a copy of BOOK)
    private static string Played(string book) => book.Split(' ')[0];

    protected static double LengthOf(string script) => PlayScript.Load(script).Commands.Where(c => c.Kind == CommandKind.Run).Max(c => c.At);

    /// <summary>The session's text: each book played to its end or its moment, the scene listed there, the back, the device held again, the scene listed after the back.</summary>
    protected static string ChainText(string device, IReadOnlyList<(string Script, double? Until, bool Reset)> books, out List<(double Start, double End)> spans,
        double start = SessionStart)
    {
        var text = new StringBuilder(HeadOf(device));
        bool gyro = HasGyro(device);
        spans = new List<(double, double)>();
        double t = start;
        foreach (var (book, until, reset) in books)
        {
            var path = ScriptOf(book, device);
            double length = until ?? LengthOf(path);
            text.AppendLine(Line(t, $"play {path}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
            double end = Math.Round(t + length, 1);
            text.AppendLine(Line(end, "scene"));
            text.AppendLine(Line(end + 0.1, LeaveLine(reset)));
            if (s_hostTurnsBack.ContainsKey(book)) text.AppendLine(Line(end + 0.15, HostTurnsBack));
            if (gyro) text.AppendLine(Line(end + 0.2, "gyro " + Held));
            text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
            text.AppendLine(Line(end + 0.9, "scene"));
            spans.Add((t, end));
            t = Math.Ceiling(end + 1);
        }
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {t}"));
        return text.ToString();
    }

    /// <summary>Plays the books one after another in one session; each reading's lines, scene after its back and shots.</summary>
    protected static List<Reading> Chain(string device, IReadOnlyList<(string Script, double? Until)> books, bool shots)
        => Chain(device, books.Select(b => (b.Script, b.Until, false)).ToList(), shots);

    /// <summary>Plays the books one after another in one session, each left by back or by the host's reset; each reading's lines, scene after its back and shots.</summary>
    protected static List<Reading> Chain(string device, IReadOnlyList<(string Script, double? Until, bool Reset)> books, bool shots, double openAt = SessionStart)
    {
        var text = ChainText(device, books, out var spans, openAt);
        var dir = Directory.CreateTempSubdirectory("arbook-matrix-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text);
            var output = new StringWriter();
            var taken = new List<(double At, string Name, byte[] Png)>();
            // for a book whose download stays: is its package in the content root just before its own download lands
            var packageAt = books.Select((b, k) => s_downloadsStay.ContainsKey(b.Script) ? spans[k].Start + Math.Min(b.Until ?? double.MaxValue, DownloadAt(b.Script)) - 0.05 : (double?)null).ToList();
            var packageThere = new bool?[books.Count];
            // the gesture tips up, from each frame where they change (the module's own tip component, read after the frame)
            var tipsUp = new List<(double At, string Up)>();
            int tipsMask = 0;
            ScriptRunner? runner = null;
            runner = new ScriptRunner(PlayScript.Load(file), output, false, Arbook.WorldFactory())
            {
                Raster = shots,
                ShotsDirectory = Path.Combine(dir.FullName, "shots"),
                Stepped = sim =>
                {
                    // a shot's file is read as it is written: a later book may take a shot of that name
                    for (int i = taken.Count; i < runner!.ShotsWritten.Count; i++)
                        taken.Add((sim.Now, Path.GetFileName(runner.ShotsWritten[i]), File.ReadAllBytes(runner.ShotsWritten[i])));
                    for (int k = 0; k < books.Count; k++)
                        if (packageAt[k] is { } at && packageThere[k] is null && sim.Now >= at - 1e-9)
                        {
                            var root = Engine.Hosting.HostSeam.Current.GetStatic(Platform.Host.HostConstants.ClassName, Platform.Host.HostConstants.APP_ROOT_PATH) ?? "";
                            packageThere[k] = root.Length > 0 && DownloadedFiles(books[k].Script).All(f => File.Exists(Path.Combine(root, f)));
                        }
                    int up = TipsUp();
                    if (up != tipsMask) tipsUp.Add((sim.Now, TipNames(tipsMask = up)));
                },
            };
            runner.Run();
            var lines = SplitLines(output.ToString());
            var readings = new List<Reading>();
            for (int k = 0; k < spans.Count; k++)
            {
                var (start, end) = spans[k];
                double next = k + 1 < spans.Count ? spans[k + 1].Start : double.MaxValue;
                var own = lines.Where(l => At(l) >= start - 1e-9 && At(l) < next - 1e-9)
                    .Select(l => (At: At(l) - start, Text: l[l.IndexOf(' ')..])).ToList();
                bool AfterBack((double At, string Text) l) => l.Text.StartsWith(" scene ", StringComparison.Ordinal) && l.At > end - start + 0.5;
                static string Text((double At, string Text) l) => l.At.ToString("0.000", CultureInfo.InvariantCulture) + l.Text;
                var (book, until, reset) = books[k];
                string label = (until is { } u ? $"{book} at {AfterOpening(Played(book), u)}" : book) + (reset ? " (reset)" : "");
                // left in the frame of its back (or reset); the next book opens at its first host message
                double left = end + 0.1, opens = k + 1 < spans.Count ? next + OpenedAt(Played(books[k + 1].Script)) : double.MaxValue;
                readings.Add(new Reading(label, own.Where(l => !AfterBack(l)).Select(Text).ToList(), own.Where(AfterBack).Select(Text).ToList(),
                    taken.Where(s => s.At >= start - 1e-9 && s.At < next - 1e-9).Select(s => (s.Name, s.Png)).ToList())
                {
                    PackageThere = packageThere[k] == true,
                    TipsShown = TipsUpDuring(tipsUp, start, left).Count > 0,
                    TipsLeftUp = string.Join(", ", TipsUpDuring(tipsUp, left, opens).Select(u => $"{u.Up} at {(u.At - start).ToString("0.000", CultureInfo.InvariantCulture)} s")),
                });
            }
            return readings;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The gesture tips shown now: a bit a tip, by its number.</summary>
    private static int TipsUp()
    {
        if (Reader.GameGlobal.m_uitipcontrol is not { } tips || !tips) return 0;
        int up = 0;
        for (int i = 0; i < Reader.UITipControl.TipCount; i++)
            if (tips.IsTipShown(i)) up |= 1 << i;
        return up;
    }

    /// <summary>The tips of a mask of <see cref="TipsUp"/> by name, in their order ("" for none).</summary>
    private static string TipNames(int up)
        => string.Join(" ", Enumerable.Range(0, Reader.UITipControl.TipCount).Where(i => (up & 1 << i) != 0)
            .Select(i => Reader.GameGlobal.m_uitipcontrol is { } tips && tips && tips.uiTips[i] is { } o && o ? o.Name : $"tip {i}"));

    /// <summary>
    /// The tips up at some moment from the first frame at or after <paramref name="from"/> (1/30 s frames: the tips as
    /// that frame leaves them) to <paramref name="to"/>, with when each state began.
    /// </summary>
    private static List<(double At, string Up)> TipsUpDuring(List<(double At, string Up)> changes, double from, double to)
    {
        var found = new List<(double At, string Up)>();
        int before = changes.FindLastIndex(c => c.At < from - 1e-9);
        bool changedInThatFrame = changes.Any(c => c.At >= from - 1e-9 && c.At < from + 1 / 30.0 - 1e-9);
        if (before >= 0 && changes[before].Up.Length > 0 && !changedInThatFrame) found.Add((from, changes[before].Up));
        found.AddRange(changes.Where(c => c.At >= from - 1e-9 && c.At < to - 1e-9 && c.Up.Length > 0));
        return found;
    }

    /// <summary>
    /// The book read that many times in one session, each followed by back: the live heap after a full collection once
    /// each of the given numbers of readings is done.
    /// </summary>
    protected static List<long> LiveHeapAfterReadings(string book, int readings, int[] after, string device = "")
    {
        var text = ChainText(device, Enumerable.Repeat((book, (double?)null, false), readings).ToList(), out var spans);
        var dir = Directory.CreateTempSubdirectory("arbook-heap-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text);
            var heap = new List<long>();
            // after the k-th reading: once its back is done and its scene listed, before the next starts
            var at = after.Select(k => k < spans.Count ? spans[k].Start - 0.05 : spans[^1].End + 0.95).ToList();
            new ScriptRunner(PlayScript.Load(file), TextWriter.Null, false, Arbook.WorldFactory())
            {
                Raster = false,
                Stepped = sim =>
                {
                    if (heap.Count < at.Count && sim.Now >= at[heap.Count] - 1e-9) heap.Add(GC.GetTotalMemory(forceFullCollection: true));
                },
            }.Run();
            Assert.Equal(after.Length, heap.Count);
            return heap;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
