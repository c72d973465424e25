/*
 * Runs the command-line player on sample scripts and on small ones written to a temporary folder,
 * then judges each run by its exit code, error text and printed lines. Printed lines start with
 * their time. The --log and --tracker switches add lines marked "log" and "qex" to the calls to
 * the host, so the tests pick out lines by those marks and compare exact times where the moment
 * matters.
 */
using Cli;

using static Tests.CliRun;

namespace Tests;

[Collection("Simulation")]
public sealed class PlayTests
{
    private static (int Code, string Out, string Err) Play(params string[] args) => Run(args);

    [Fact]
    public void Start_up_sample_plays_in_the_reader_scene()
    {
        var (code, output, err) = Play("play", RepoFile("samples", "startup", "startup.play"), "--log");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("0.000 log INFO 当前版本是2019_1", lines);
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal) || l.Contains(" log EXCEPTION ", StringComparison.Ordinal));
        // no host message, so the only call to the host is the loading view's removal at the third pose update
        Assert.Equal(["2.133 MsgRemoveGameLoadingView()"], lines.Where(l => !l.Contains(" log ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Start_up_loads_initialises_and_starts_the_tracking_library_in_that_order()
    {
        var (code, output, _) = Play("play", RepoFile("samples", "startup", "startup.play"), "--tracker");
        Assert.Equal(0, code);
        // Cuts off the time and the five characters of " qex ", so that a line such as "0.100 qex
        // QEXThread_Start(...)" begins with the call's name and can be matched by prefix.
        var qex = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.Contains(" qex ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(" qex ", StringComparison.Ordinal) + 5)..])
            .ToList();
        int Index(string prefix) => qex.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));
        string[] order = ["LoadLibraryQEH(", "LoadLibraryQEX(", "QEXThread_Init(", "QEXThread_GetThreadMode(", "QEXThread_Start("];
        var at = order.Select(Index).ToList();
        // Must be checked along with the order: a missing first call would give -1, and -1, 0, 1,
        // 2, 3 still counts as sorted.
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.OrderBy(i => i), at);
        // FindIndex sees only the first match, so a second start of the thread would pass the
        // order check; the count catches it.
        Assert.Equal(1, qex.Count(l => l.StartsWith("QEXThread_Start(", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_the_log_switch_the_start_up_prints_only_the_calls_to_the_host()
    {
        var (code, output, _) = Play("play", RepoFile("samples", "startup", "startup.play"));
        Assert.Equal(0, code);
        // The whole output is compared, so one extra line of any kind fails; only the line ending
        // may differ between platforms.
        Assert.Equal("2.133 MsgRemoveGameLoadingView()\n", output.Replace("\r\n", "\n"));
    }

    [Fact]
    public void Hand_registered_marker_appears_after_its_first_result_and_disappears_at_the_21st_missing_one()
    {
        var (code, output, err) = Play("play", RepoFile("samples", "tracking", "see-unsee.play"), "--log", "--tracker");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Contains(lines, l => l.Contains("qex QEXThread_LoadFrame(0, ", StringComparison.Ordinal) && l.Contains("page.png", StringComparison.Ordinal));
        var events = lines.Where(l => l.Contains(" log INFO tracking ", StringComparison.Ordinal)).ToList();
        // The whole list is compared, so a marker that flickers, appearing or disappearing a
        // second time, fails here as well.
        Assert.Equal(["3.033 log INFO tracking WhenMarkerAppear Page", "5.700 log INFO tracking WhenMarkerDisappear Page"], events);
        // The scan controller hears of the page too, but with no book loaded it has no page of its own for it.
        Assert.Equal(["3.067 log ERROR No mark id at tracker index -1"], lines.Where(l => l.Contains(" log ERROR ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Message_to_an_unlisted_method_is_refused_in_the_log()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-play-");
        try
        {
            var script = Path.Combine(dir.FullName, "refused.play");
            File.WriteAllText(script, "at 0.5 send Game ClearFolder /\nrun 1\n");
            var (code, output, _) = Play("play", script, "--log");
            // A refused message is only logged: the script plays on to its end and the exit code
            // stays 0.
            Assert.Equal(0, code);
            Assert.Contains("log ERROR host message refused: Game.ClearFolder", output);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Malformed_script_stops_with_exit_code_2_naming_the_line()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-play-");
        try
        {
            var script = Path.Combine(dir.FullName, "bad.play");
            File.WriteAllText(script, "screen 1080 1920\nat soon tap 1 2\nrun 1\n");
            var (code, output, err) = Play("play", script);
            Assert.Equal(2, code);
            // The bad time stands on the second line, yet nothing is printed for the valid first
            // one: a script that fails to parse yields no output.
            Assert.Equal("", output);
            Assert.Contains("line 2: bad time 'soon'", err);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
