using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The tracker's calibration (the Space key) is written into the app's own data folder: a run leaves nothing in the
/// working directory of the process, and a later run, fresh, finds no calibration of an earlier one.
/// </summary>
[Collection("Simulation")]
public sealed class CalibrationFilePlayTests
{
    [Fact]
    public void The_calibration_of_a_run_lands_in_its_own_data_folder_never_in_the_working_directory()
    {
        var left = Path.Combine(Environment.CurrentDirectory, "CubeCalibrationTransform.txt");
        DateTime? before = File.Exists(left) ? File.GetLastWriteTimeUtc(left) : null;
        // hello.play presses Space at 1 s: the tracker calibrates on the next page it tracks (the road's, from 6 s) and
        // writes its file
        var dir = Directory.CreateTempSubdirectory("arbook-calibration-");
        try
        {
            var session = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(session, $"settings {RepoFile("samples", "content", "settings.txt")}\nat 0 play {RepoFile("samples", "hello", "hello.play")}\n"
                + $"at 3 play {RepoFile("samples", "road", "road.play")}\nrun 11\n");
            var first = PlayLines("play", session, "--log", "--no-raster");
            Assert.DoesNotContain(first, l => l.Contains(" log ERROR Calibration file", StringComparison.Ordinal));
            DateTime? after = File.Exists(left) ? File.GetLastWriteTimeUtc(left) : null;
            Assert.Equal(before, after);
            // a second run reads no calibration file of the first
            var second = PlayLines("play", session, "--log", "--no-raster");
            Assert.DoesNotContain(second, l => l.Contains(" log ERROR Calibration file", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
