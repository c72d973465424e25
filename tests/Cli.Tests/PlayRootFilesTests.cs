/*
 * Checks which files a played script brings into the session that plays it, first on the parsed
 * commands alone, then through a whole run. Parsing already expands the play line into timed
 * commands, so the first test starts no run; the second plays a session written to a temporary
 * folder.
 */
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>A script played inside a session gets the files of its root it names as "@root/NAME", as its own run finds them there.</summary>
[Collection("Simulation")]
public sealed class PlayRootFilesTests
{
    [Fact]
    public void A_played_courseware_gets_its_material_table_and_no_other_file_of_its_root()
    {
        var script = PlayScript.Parse($"at 2 play {RepoFile("samples", "courseware", "courseware.play")}\nrun 8\n", ".");
        var copied = script.Commands.Where(c => c.Kind == CommandKind.ContentAt).ToList();
        var table = Assert.Single(copied);
        // The copy carries the play line's own time, 2, not the time 0 of the session's start.
        Assert.Equal(2, table.At);
        Assert.Equal([RepoFile("samples", "courseware", "matconfig.txt"), "matconfig.txt"], table.Args);
    }

    [Fact]
    public void A_played_lesson_drag_game_finds_its_bundle_and_plays_as_in_its_own_run()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-root-files-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, $"settings {RepoFile("samples", "lesson", "lesson.settings")}\nat 1 play {RepoFile("samples", "lesson", "draggame.play")}\nrun 13\n");
            var (code, output, err) = Run("play", file, "--no-raster", "--log");
            Assert.True(code == 0, err);
            // Only an error line that names NmlBundle fails this check; other logged errors pass
            // it.
            Assert.DoesNotContain(SplitLines(output), l => l.Contains(" log ERROR ", StringComparison.Ordinal) && l.Contains("NmlBundle", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
