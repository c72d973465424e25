using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A landscape game left by the module's back or the host's reset at moments of its start and play, then the next book:
/// the game's scene is gone before the next book opens, nothing of its start comes after, and the next book reads as in a
/// fresh session on the same device (upright: its lines from its page found on and its shots).
/// </summary>
[Collection("Simulation")]
public sealed class GameScreenSessionTests : SessionPlay
{
    private const string Back = "invoke Game ResetParameterWhenBack", HostReset = "send Game MsgResetModelWhenOnlyScanMode";


    /// <summary>Plays the session's script (shots into <paramref name="shots"/> when given) and gives its trace.</summary>
    private static List<string> PlaySession(string text, string? shots)
    {
        var dir = Directory.CreateTempSubdirectory("arbook-game-screen-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text);
            var (code, output, err) = shots is null ? Run("play", file, "--no-raster") : Run("play", file, "--shots", shots);
            Assert.True(code == 0, err + "\n" + text);
            return SplitLines(output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    // the free view's landscape game (show style "0"): waiting for its screen turn, its package loading, shown, at its end
    [InlineData("freeview/game.play", "MiniGame(Clone)", 1.2, Back)]
    [InlineData("freeview/game.play", "MiniGame(Clone)", 1.2, HostReset)]
    [InlineData("freeview/game.play", "MiniGame(Clone)", 2.0, Back)]
    [InlineData("freeview/game.play", "MiniGame(Clone)", 2.0, HostReset)]
    [InlineData("freeview/game.play", "MiniGame(Clone)", 3.0, Back)]
    [InlineData("freeview/game.play", "MiniGame(Clone)", 3.0, HostReset)]
    [InlineData("freeview/game.play", "MiniGame(Clone)", null, Back)]
    [InlineData("freeview/game.play", "MiniGame(Clone)", null, HostReset)]
    // a page book's landscape game, in its first level
    [InlineData("minigames/drag.play", "DragGame(Clone)", 5.5, Back)]
    [InlineData("minigames/drag.play", "DragGame(Clone)", 5.5, HostReset)]
    // a page book's joystick game, landscape once loaded, its actor walking
    [InlineData("joystick/walk.play", "WalkGame(Clone)", 5.0, Back)]
    [InlineData("joystick/walk.play", "WalkGame(Clone)", 5.0, HostReset)]
    public void After_a_landscape_game_left_by_back_or_reset_the_road_reads_upright_as_in_a_fresh_session(string game, string made, double? until, string leave)
    {
        var reference = Fresh("");
        double end = Math.Round(until ?? Length(game), 1);
        double road = Math.Ceiling(end + 1);
        var text = new StringBuilder();
        text.AppendLine($"settings {s_settings}");
        text.AppendLine(Line(0, "gyro " + Held));
        text.AppendLine(Line(0, $"play {RepoFile("samples", game)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        text.AppendLine(Line(end + 0.1, leave));
        text.AppendLine(Line(end + 0.2, "gyro " + Held));
        text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        // just before the road opens: long enough after the leave for a game that was still loading to have come
        text.AppendLine(Line(road - 0.1, "scene"));
        text.AppendLine(Line(road, $"play {RepoFile("samples", Road)}"));
        text.AppendLine(Line(road + RoadLength, "scene"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {road + RoadLength}"));

        var shots = Directory.CreateTempSubdirectory("arbook-game-screen-shots-");
        try
        {
            var lines = PlaySession(text.ToString(), shots.FullName);
            var failures = new StringBuilder();
            var roots = lines.Where(l => l.Contains(" scene ", StringComparison.Ordinal) && Math.Abs(At(l) - (road - 0.1)) < 0.05).ToList();
            if (roots.Count == 0) failures.AppendLine("no scene listing before the road");
            foreach (var left in roots.Where(l => l.Contains($" scene {made} ", StringComparison.Ordinal)))
                failures.AppendLine("left behind: " + left);
            // nothing of the game's start reaches the host after it was left
            foreach (var late in lines.Where(l => At(l) > end + 0.1 && At(l) < road
                && (l.EndsWith(" MsgRemoveModelLoadingView()", StringComparison.Ordinal) || l.EndsWith(" MsgHideHeadViews()", StringComparison.Ordinal))))
                failures.AppendLine("after the leave: " + late);
            Compare(failures, $"{game} left at {end} s by \"{leave}\"", reference.Lines, RoadFrom(lines, road));
            foreach (var (name, png) in reference.Shots)
            {
                var file = Path.Combine(shots.FullName, name);
                if (!File.Exists(file)) failures.AppendLine($"the road's shot {name} was not taken");
                else if (ShotDifference(png, File.ReadAllBytes(file)) is var (changed, total) && changed > total / 500)
                    failures.AppendLine($"the road's shot {name} differs from a fresh session's in {changed} of {total} pixels");
            }
            Assert.True(failures.Length == 0, failures.ToString());
        }
        finally
        {
            shots.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The free view's landscape game left by the module's back or the host's reset (while its package loads on the
    /// turned screen, or shown), then a courseware the host opens, which has no book load of its own to turn the
    /// screen back: the back has turned it upright, so the courseware opens at once, its host calls as in a fresh
    /// session (a screen left turned would have it wait for the turn first).
    /// </summary>
    [Theory]
    [InlineData(2.0, Back)]
    [InlineData(2.0, HostReset)]
    [InlineData(null, Back)]
    public void After_a_landscape_game_left_by_back_or_reset_a_courseware_opens_as_in_a_fresh_session(double? until, string leave)
    {
        const string Game = "freeview/game.play", Courseware = "courseware/courseware.play";
        // the host's calls from the courseware's start on, times from its start (but those asked once per process)
        static List<string> From(List<string> lines, double start) => lines
            .Where(l => char.IsDigit(l[0]) && At(l) >= start - 1e-9 && l.Contains(" Msg", StringComparison.Ordinal)
                && !s_oncePerProcess.Keys.Any(k => l.EndsWith(k, StringComparison.Ordinal)))
            .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();
        double length = Length(Courseware);
        var fresh = DeviceHead("");
        fresh.AppendLine(Line(3, $"play {RepoFile("samples", Courseware)}"));
        var alone = From(PlaySession(fresh, 3 + length), 3);
        Assert.NotEmpty(alone);

        double end = Math.Round(until ?? Length(Game), 1), start = Math.Ceiling(end + 1);
        var text = DeviceHead("");
        text.AppendLine(Line(0, $"play {RepoFile("samples", Game)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        text.AppendLine(Line(end + 0.1, leave));
        text.AppendLine(Line(start, $"play {RepoFile("samples", Courseware)}"));
        var after = From(PlaySession(text, start + length), start);
        Assert.True(alone.SequenceEqual(after), $"{Game} left at {end} s by \"{leave}\", then {Courseware}:\n{Diff(alone, after)}");
    }
}
