using System.Text.RegularExpressions;
using Fixtures;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// Drawing is a cost, never a behaviour: every sample plays the same trace (host calls, the runner's lines, the
/// clips played) drawn and with <c>--no-raster</c>. A painting game measures and composes what the child painted
/// from its own surface, which is painted either way.
/// </summary>
[Collection("Simulation")]
public sealed partial class NoRasterPlayTests
{
    // a run's own simulation folder has a new name every run
    [GeneratedRegex(@"arbook-sim-[A-Za-z0-9]+")]
    private static partial Regex SimulationFolder();

    public static TheoryData<string> Samples()
    {
        var root = RepoFile("samples");
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.play", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
        return data;
    }

    private static List<string> Trace(params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.True(code == 0, err);
        return SplitLines(SimulationFolder().Replace(output, "arbook-sim"));
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_sample_plays_the_same_trace_drawn_and_without_the_raster(string sample)
    {
        var script = RepoFile(["samples", .. sample.Split('/')]);
        var drawn = Trace("play", script, "--audio", "--shots", TempFolder.ForTheRun("arbook-drawn-"));
        var undrawn = Trace("play", script, "--audio", "--no-raster");
        Assert.Equal(drawn, undrawn);
    }

    [Fact]
    public void The_trace_game_measures_its_strokes_and_shows_its_done_button_without_the_raster()
    {
        var lines = Trace("play", RepoFile("samples", "minigames", "trace.play"), "--no-raster");
        Assert.Equal(
            ["5.467 show Percent at (700, 400, 0) scale (1, 1, 1) angles (0, 0, 0) rect (700, 400) text \"60%\"",
             "7.467 show Percent at (700, 400, 0) scale (1, 1, 1) angles (0, 0, 0) rect (700, 400) text \"100%\"",
             "8.467 show Percent at (700, 400, 0) scale (1, 1, 1) angles (0, 0, 0) rect (700, 400) text \"61%\"",
             "12.467 show Percent at (700, 400, 0) scale (1, 1, 1) angles (0, 0, 0) rect (700, 400) text \"95%\""],
            Marks(lines, "show Percent"));
        Assert.Contains("7.467 show DoneBtn at (700, 250, 0) scale (1, 1, 1) angles (0, 0, 0) rect (700, 250)", lines);
        Assert.Contains("14.967 show TraceGame(Clone): no active object of that name", lines);
    }
}
