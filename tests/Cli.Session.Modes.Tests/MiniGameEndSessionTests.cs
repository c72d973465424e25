using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// Each mini-game ended every way a reader ends it: by its own exit (or back after its last level), by the back button
/// in the middle of a level, by the host's reset in the middle of a level, and by back while its package still loads.
/// Each time the game's scene goes with the game: no "...Game(Clone)" stays among the scene's roots, and a package that
/// was still loading never shows up after the back.
/// </summary>
[Collection("Simulation")]
public sealed class MiniGameEndSessionTests
{
    private const string Back = "invoke Game ResetParameterWhenBack", HostReset = "send Game MsgResetModelWhenOnlyScanMode";

    [Theory]
    [InlineData("drag", "DragGame")]
    [InlineData("choose", "ChooseGame")]
    [InlineData("finger", "FingerGame")]
    [InlineData("map", "MapGame")]
    [InlineData("multi", "MultiGame")]
    [InlineData("pick", "PickGame")]
    [InlineData("trace", "TraceGame")]
    public void A_game_ended_by_its_exit_by_back_or_by_the_hosts_reset_leaves_no_scene_behind(string sample, string game)
    {
        var script = RepoFile("samples", "minigames", sample + ".play");
        double length = Cli.PlayScript.Load(script).Commands.Where(c => c.Kind == Cli.CommandKind.Run).Max(c => c.At);
        // (how the game is left, the script's time it is left at, the message that leaves it)
        (string What, double Until, string Leave)[] ways =
        [
            ("read to its end, then back", length, Back),
            ("left by back in its first level", 5.5, Back),
            ("left by the host's reset in its first level", 5.5, HostReset),
            ("left by back while its package loads", 3.1, Back),
            ("left by the host's reset while its package loads", 3.1, HostReset),
        ];
        var text = new StringBuilder();
        text.AppendLine($"settings {RepoFile("samples", "content", "settings.txt")}");
        double t = 0;
        var listings = new List<(string What, double At)>();
        foreach (var (what, until, leave) in ways)
        {
            text.AppendLine(Line(t, $"play {script} {Num(until)}"));
            text.AppendLine(Line(t + until + 0.1, leave));
            // long enough after the back for a package that was loading to have come
            listings.Add((what, Math.Round(t + until + 3, 3)));
            text.AppendLine(Line(t + until + 3, "scene"));
            t = Math.Ceiling(t + until + 4);
        }
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {t}"));
        var (code, output, err) = RunScript(text.ToString(), "arbook-minigame-end-");
        Assert.True(code == 0, err);
        var lines = SplitLines(output);
        var failures = new StringBuilder();
        foreach (var (what, at) in listings)
        {
            var roots = lines.Where(l => l.Contains(" scene ", StringComparison.Ordinal) && Math.Abs(At(l) - at) < 0.05).ToList();
            if (roots.Count == 0) failures.AppendLine($"{what}: no scene listing at {Num(at)}");
            foreach (var left in roots.Where(l => l.Contains($" scene {game}(Clone) ", StringComparison.Ordinal)))
                failures.AppendLine($"{what}: {left}");
        }
        Assert.True(failures.Length == 0, failures.ToString());
    }

    private static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Line(double t, string rest) => $"at {Num(t)} {rest}";
}
