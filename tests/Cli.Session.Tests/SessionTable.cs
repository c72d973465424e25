using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The session table: every sample script a child reads, each on the device its own script sets up. The road table
/// (<see cref="SessionPlay.ReadAndLeftThenRoad"/>) and the session matrix (<see cref="SessionPlay.BookThenEveryOther"/>)
/// read its rows; the session projects share them out (<see cref="SessionPlay.Share"/>), one share each.
/// </summary>
public abstract partial class SessionPlay
{
    /// <summary>
    /// Every script under samples/ but the tools' (they pack and check files), the start-up samples (the module's own
    /// start, with no book), the message samples (single host messages) and the session samples (scripts that play other
    /// scripts, whose books are rows of their own; a played script plays no other): a test checks none is missing.
    /// </summary>
    protected static readonly string[] s_sessionTable =
    [
        // page books, their buttons, the page's media and the scan screen
        "road/road.play", "road/audio.play", "road/heading.play", "road/missing.play", "road/freeview.play", "road/freeview-nogyro.play",
        "book1/scan.play", "book1/load.play", "book1/ratio.play", "aim/hold.play", "aim/reticle.play",
        "media/video.play", "media/anim2d.play", "media/kort.play", "media/sounds.play",
        "extras/guide.play", "extras/guide-page.play", "extras/layout.play", "extras/video.play", "extras/touch/touch.play",
        "tips/gesture-tips.play", "tips/scan-line.play", "tracking/see-unsee.play", "hello/hello.play", "scripts/scripts.play",
        "covers/covers.play", "coursewaremarker/coursewaremarker.play", "speech/speech.play",
        // what back does in each reading mode
        "back/audio.play", "back/continuous.play", "back/courseware.play", "back/custom.play", "back/encyclopedia.play", "back/freeview.play",
        "back/model.play", "back/page.play", "back/schedule.play", "back/wordcards.play", "back/wordrec.play",
        // cards, the schedule, the encyclopedia, colouring
        "wordcards/mode4.play", "wordcards/mode14.play", "schedule/schedule.play", "encyclopedia/encyclopedia.play", "encyclopedia/toucheffect.play",
        "colouring/cards.play", "colouring/colouring.play", "colouring/puzzle.play",
        // free view, joystick games, mini-games
        "freeview/cube.play", "freeview/collect.play", "freeview/daynight.play", "freeview/daynight-early.play", "freeview/download.play",
        "freeview/game.play", "freeview/views.play", "freeview/walk.play",
        "joystick/walk.play", "joystick/walk-nogyro.play", "joystick/fly.play", "joystick/template.play",
        "minigames/drag.play", "minigames/choose.play", "minigames/finger.play", "minigames/map.play", "minigames/multi.play", "minigames/pick.play", "minigames/trace.play",
        // 360° and VR books
        "photo/photo.play", "panorama/panorama.play", "panorama/scenario.play", "panorama/select.play", "panorama/safety.play", "panorama/glasses.play",
        "viewer/viewer.play", "vrscene/vrscene.play", "vrscene/visit.play", "vrscene/older.play",
        // courseware, templates, lessons, the classroom
        "courseware/courseware.play", "courseware/common.play", "courseware/eggs.play", "courseware/lesson.play", "courseware/menu.play", "courseware/wrapped.play",
        "courseware/turnwait.play",
        "templates/joystick.play", "templates/classroom.play", "custom/preview.play", "custom/lesson.play",
        "lesson/template.play", "lesson/lesson.play", "lesson/draggame.play", "classroom/classroom.play",
    ];

    /// <summary>The folders of samples/ whose scripts are no books to read (see <see cref="s_sessionTable"/>).</summary>
    protected static readonly string[] s_notBooks = ["tools", "startup", "messages"];

    /// <summary>Whether a sample script is a session of its own: it plays other scripts ("at T play ...").</summary>
    protected static bool IsSessionSample(string script)
        => File.ReadLines(RepoFile(["samples", .. script.Split('/')])).Any(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries) is ["at", _, "play", ..]);

    /// <summary>How many shares the rows go into: one per session project that reads rows.</summary>
    protected const int Shares = 12;

    /// <summary>
    /// What each share's project runs besides its rows, in the cost of <see cref="CostOf"/> (about 37 a second of this
    /// machine's processor time): shares 0 to 3 are the four first session projects, with tests of their own (the Modes
    /// project's ran 71 s, the Lessons' 30 s, the Vr's 25 s, the first's 32 s); the others run only rows.
    /// </summary>
    private static readonly double[] s_otherTests = [1200, 2600, 900, 1100];

    /// <summary>
    /// The rows of one share, each with its book's device. The rows are dealt by their cost (the simulated time their
    /// sessions take), the dearest first, each to the share with the least so far (counting the project's other tests),
    /// so the projects take about as long.
    /// </summary>
    protected static TheoryData<string, string> Share(int share)
    {
        var load = new double[Shares];
        s_otherTests.CopyTo(load, 0);
        var of = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var book in s_sessionTable.OrderByDescending(CostOf).ThenBy(b => b, StringComparer.Ordinal))
        {
            int least = Array.IndexOf(load, load.Min());
            of[book] = least;
            load[least] += CostOf(book);
        }
        var rows = new TheoryData<string, string>();
        foreach (var book in s_sessionTable.Where(b => of[b] == share)) rows.Add(book, DeviceOf(book));
        return rows;
    }

    /// <summary>
    /// Rows that cost far more than their simulated time says: the painting games draw their canvas every frame (in the
    /// chains that take shots), so a row of theirs took 50 s to 73 s of processor time where one of its length takes 15 s.
    /// </summary>
    private static readonly Dictionary<string, double> s_dearRows = new(StringComparer.Ordinal)
    {
        ["minigames/trace.play"] = 5,
        ["minigames/finger.play"] = 4,
    };

    // the simulated seconds a row's sessions take: the book read nine times in each of the matrix's four chains, and the second books
    private static double CostOf(string book)
    {
        double length = LengthOf(RepoFile("samples", book));
        return (9 * (length + MatrixCutsOf(book).Sum()) + 240) * s_dearRows.GetValueOrDefault(book, 1);
    }

    /// <summary>
    /// A fixed number of a row, the same on every machine and run: the FNV-1a hash of its book's name. To try the matrix
    /// at other moments and with other rows left by the host's reset, set MATRIX_SALT: its text is hashed after the name
    /// (CI sets none).
    /// </summary>
    protected static uint SeedOf(string book)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(book + Environment.GetEnvironmentVariable("MATRIX_SALT"))) hash = (hash ^ b) * 16777619;
        return hash;
    }

    /// <summary>
    /// The rows where the host's full reset (MsgResetModelWhenOnlyScanMode) leaves the book in place of the module's
    /// back: every row whose seed is a multiple of three (about a third of them). The second books are left by back.
    /// </summary>
    protected static bool ResetRow(string book) => SeedOf(book) % 3 == 0;

    /// <summary>Where a book is left in its load: seconds after the host opens it.</summary>
    private static readonly double[] s_loadCuts = [0.6, 1.5];

    /// <summary>
    /// The moments the matrix leaves a book at, in its script's time: 0.6 s and 1.5 s after the host opens it (in its
    /// load), and one moment of its reading drawn from the row's seed, between its load (1.6 s after the opening) and its
    /// end (a book shorter than that: between its opening and its end). Each is at least 0.1 s before the script's end and
    /// apart from the others (one falling on another moves 0.1 s earlier).
    /// </summary>
    protected static double[] MatrixCutsOf(string book)
    {
        double open = OpenedAt(book), length = LengthOf(RepoFile("samples", book));
        double last = Math.Round(length - 0.1, 1);
        var cuts = new List<double>();
        void Add(double t)
        {
            t = Math.Min(Math.Round(t, 1), last);
            while (cuts.Contains(t) && t > 0.1) t = Math.Round(t - 0.1, 1);
            cuts.Add(t);
        }
        foreach (var c in s_loadCuts) Add(open + c);
        double from = open + 1.6 <= last ? open + 1.6 : open + 0.1;
        Add(from + (SeedOf(book) % 1000) / 1000.0 * (last - from));
        return [.. cuts];
    }

    /// <summary>A cut as the matrix names it: seconds after the opening.</summary>
    protected static string AfterOpening(string book, double cut) => (cut - OpenedAt(book)).ToString("0.#", CultureInfo.InvariantCulture);
}
