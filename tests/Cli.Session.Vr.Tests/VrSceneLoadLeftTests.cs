using System.Globalization;
using System.Text;
using Cli;
using Engine;
using Engine.Mathematics;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A VR-scene book left at the frames of its load, from its opening until its load is done: by the module's back, the
/// host's full reset, its scan reset, its switch to offline, or the road opened over it. One session a row: the book
/// read up to one frame and left there, read again up to the next frame and left there, and so on, then the road.
/// From every leave to the book's next opening the main camera stands where it stood before the book, under the same
/// parent, at the same place and turn; and the road then plays as in a fresh session (its taps find the camera).
/// </summary>
/// <remarks>
/// A reading costs about 0.05 s of processor time, two thirds of it the seven full collections the module asks for at
/// each load and take-down, so every frame is swept for the back on each book and for the scan reset on the first: the
/// module's two take-downs (the back's detaches the camera first, and the host's full reset and a new book take the same
/// way; the scan reset and the switch to offline take the common reset's alone). The other rows are left at the frames
/// the package is read and its copy made in, at every tenth frame of the set-up, and at the load's last frame and the
/// one after.
/// </remarks>
[Collection("Simulation")]
public sealed class VrSceneLoadLeftTests : SessionPlay
{
    private const int FramesPerSecond = 30;

    /// <summary>The VR-scene books: each opens (its host's LoadBookMarker) 1 s into its script.</summary>
    private static readonly string[] s_books = ["vrscene/vrscene.play", "vrscene/visit.play", "vrscene/older.play"];

    /// <summary>How a reading is left: the line given at the cut (none: the road is opened over it), and the books swept at every frame.</summary>
    private static readonly Dictionary<string, (string Line, string[] EveryFrame)> s_ways = new(StringComparer.Ordinal)
    {
        ["back"] = (LeaveLine(reset: false), s_books),
        ["scan reset"] = ("send Game ResetParameterWhenScan", [s_books[0]]),
        ["full reset"] = (LeaveLine(reset: true), []),
        ["switch to offline"] = ("send Game WhenSwitchOnLineToOffline", []),
        ["new book"] = ("", []),
    };

    public static TheoryData<string, string> Rows()
    {
        var rows = new TheoryData<string, string>();
        foreach (var way in s_ways.Keys)
            foreach (var book in s_books) rows.Add(book, way);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Left_at_any_frame_of_its_load_the_book_gives_the_camera_back_and_the_road_plays_as_in_a_fresh_session(string book, string way)
    {
        int done = LoadDone(book);
        // a line sent is taken in its frame after the opening; the back, invoked, before that frame's messages
        int first = s_ways[way].Line.StartsWith("invoke ", StringComparison.Ordinal) ? 1 : 0;
        var cuts = s_ways[way].EveryFrame.Contains(book)
            ? Enumerable.Range(first, done + 2 - first).ToList()
            : Enumerable.Range(first, 7).Concat(Enumerable.Range(1, done / 10).Select(k => 10 * k)).Concat([done, done + 1]).Distinct().Order().ToList();
        var failures = new StringBuilder();
        var (trace, roadAt) = Sweep(book, way, cuts, failures);
        Compare(failures, $"{book} left by {way} at frames {string.Join(" ", cuts)} of its load", Fresh("").Lines, RoadFrom(trace, roadAt));
        Assert.True(failures.Length == 0, failures.ToString());
    }

    private static readonly Dictionary<string, int> s_loadDone = new(StringComparer.Ordinal);

    /// <summary>The frame after the book's opening that its load ends in (the host's loading view removed), read in a fresh session.</summary>
    private static int LoadDone(string book)
    {
        if (s_loadDone.TryGetValue(book, out int known)) return known;
        var text = new StringBuilder(HeadOf(""));
        text.AppendLine(Line(0, $"play {RepoFile("samples", book)} 6"));
        var done = PlaySession(text, 6).Where(l => l.EndsWith(" MsgRemoveGameLoadingView()", StringComparison.Ordinal)).Select(At).ToList();
        Assert.True(done.Count > 0, $"{book}: its load did not end in the 5 s after its opening");
        return s_loadDone[book] = (int)Math.Round((done[0] - 1) * FramesPerSecond);
    }

    /// <summary>A frame's time, cut (not rounded) to the three decimals a line gives: a line is taken in the first frame that ends at or after its time.</summary>
    private static string Seconds(int frame) => (Math.Floor(frame * 1000.0 / FramesPerSecond) / 1000).ToString("0.###", CultureInfo.InvariantCulture);

    private static string Line(int frame, string rest) => $"at {Seconds(frame)} {rest}";

    /// <summary>
    /// One session: the book read up to each cut (frames after its opening) and left there the row's way, one reading
    /// after another, then the road. After every frame from a leave to the next opening (to the road's start after the
    /// last) the camera is held against where it stood before the first opening; the first frame it differs at goes into
    /// <paramref name="failures"/>. Gives the trace and when the road started.
    /// </summary>
    private static (List<string> Trace, double RoadAt) Sweep(string book, string way, List<int> cuts, StringBuilder failures)
    {
        var text = new StringBuilder(HeadOf(""));
        var path = RepoFile("samples", book);
        var road = ScriptOf(Road, "");
        // each leave: its cut, the frame it is left in, the frame the next opening comes in
        var leaves = new List<(int Cut, int From, int To)>();
        int start = 0;
        foreach (int cut in cuts)
        {
            int left = start + FramesPerSecond + cut, last = left;
            text.AppendLine(Line(start, $"play {path} {Seconds(FramesPerSecond + cut)}"));
            if (s_ways[way].Line.Length > 0) text.AppendLine(Line(left, s_ways[way].Line));
            else
            {
                // the road opened over it in that frame, and left by back before it sees its page
                text.AppendLine(Line(left - FramesPerSecond, $"play {road} 1.5"));
                last = left + FramesPerSecond / 2;
                text.AppendLine(Line(last, LeaveLine(reset: false)));
            }
            start = last + 6;
            leaves.Add((cut, left, start + FramesPerSecond));
        }
        int roadStart = (start + FramesPerSecond - 1) / FramesPerSecond * FramesPerSecond;
        leaves[^1] = leaves[^1] with { To = roadStart };
        double roadAt = roadStart / (double)FramesPerSecond;
        text.AppendLine(Line(roadStart, $"play {road}"));
        text.AppendLine(Line(roadStart + (int)(RoadLength * FramesPerSecond), "scene"));
        text.AppendLine($"run {Seconds(roadStart + (int)(RoadLength * FramesPerSecond))}");

        var dir = Directory.CreateTempSubdirectory("arbook-vr-load-left-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text.ToString());
            var output = new StringWriter();
            (Transform? Parent, Vec3 Position, Quat Rotation)? home = null;
            int leave = 0, failed = 0;
            var runner = new ScriptRunner(PlayScript.Load(file), output, false, Arbook.WorldFactory())
            {
                Raster = false,
                Stepped = sim =>
                {
                    int frame = (int)Math.Round(sim.Now * FramesPerSecond);
                    var cam = SceneObject.Find(Reader.ReaderScene.MainCameraName);
                    // where the camera stands before the book first opens
                    if (frame == FramesPerSecond - 1 && cam is not null) home = (cam.Transform.Parent, cam.Transform.LocalPosition, cam.Transform.LocalRotation);
                    while (leave < leaves.Count && frame >= leaves[leave].To) leave++;
                    if (leave >= leaves.Count || frame < leaves[leave].From || failed >= 12) return;
                    string? wrong = cam is null || !cam.Alive ? "the scene has no main camera"
                        : home is not var (parent, position, rotation) ? "where the camera stood before the book was not seen"
                        : cam.Transform.Parent != parent ? $"the main camera hangs under {cam.Transform.Parent?.Path ?? "the root"}, not {parent?.Path ?? "the root"}"
                        : Vec3.Distance(cam.Transform.LocalPosition, position) > 1e-4f ? $"the main camera stands at {cam.Transform.LocalPosition}, not {position}"
                        : Quat.Angle(cam.Transform.LocalRotation, rotation) > 0.01f ? $"the main camera is turned {cam.Transform.LocalEulerAngles}, not {rotation.eulerAngles}"
                        : null;
                    if (wrong is null) return;
                    failed++;
                    failures.AppendLine($"{book} left by {way} {leaves[leave].Cut} frames after its opening: {frame - leaves[leave].From} frames later {wrong}");
                    // the later frames of this leave say no more
                    leave++;
                },
            };
            try
            {
                runner.Run();
            }
            catch (ScriptException e)
            {
                // a line the session could not play (the road's tap without a camera): the run ends there
                failures.AppendLine($"{book} left by {way}: the session stopped: {e.Message}");
            }
            return (SplitLines(output.ToString()), roadAt);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
