/*
 * Plays the sample book's scripts, and small scripts written to a temporary directory, through the
 * play command and checks the trace or the exit code that comes back. Tests of the trace go
 * through Play, then pick lines by their text and by the time At reads from them. The scripts fix
 * when things happen, so a time changed in a script must be changed in the values expected here.
 */
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>The sample book played through the runner: descriptor, page registration, page found and lost.</summary>
[Collection("Simulation")]
public sealed class BookPlayTests
{
    private static List<string> Play(params string[] args) => PlayLines(args);

    [Fact]
    public void A_seen_page_is_reported_to_the_host_and_its_buttons_are_made_under_the_button_anchor_then_hidden_when_lost()
    {
        var lines = Play("play", RepoFile("samples", "book1", "scan.play"));
        var index = lines.Single(l => l.EndsWith(" MsgSetCurMarkerIndex(0)", StringComparison.Ordinal));
        Assert.InRange(At(index), 3.0, 3.1);
        // The cut at 4 s keeps the hiding at 5.467 out. The list is compared whole, so an extra
        // object, a missing one or another order fails.
        var shown = lines.Where(l => l.Contains(" show ", StringComparison.Ordinal) && At(l) < 4).ToList();
        Assert.Equal(
        [
            "3.167 show ARUI at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)",
            "3.167 show ARUI/modelbtnA at (-0.6, 0, 0.48) scale (0.8, 0.8, 0.8) angles (90, 0, 0)",
            "3.167 show ARUI/audiobtnB at (0.6, 0, 0.48) scale (0.8, 0.8, 0.8) angles (90, 0, 0)",
        ], shown);
        // Hiding is traced as another show line, told apart only by its zero scale.
        Assert.Contains("5.467 show ARUI at (0, 0, 0) scale (0, 0, 0) angles (0, 0, 0)", lines);
        Assert.Contains(lines, l => l.EndsWith(" MsgSetCurMarkerIndex(-1)", StringComparison.Ordinal) && At(l) > 5);
    }

    [Fact]
    public void The_host_s_marker_size_ratio_chooses_the_placement_row()
    {
        var lines = Play("play", RepoFile("samples", "book1", "ratio.play"));
        // Against the scan script's modelbtnA, only x (-0.6 there) and z (0.48 there) differ;
        // time, scale and angles stay.
        Assert.Contains("3.167 show ARUI/modelbtnA at (-1.125, 0, 0.3) scale (0.8, 0.8, 0.8) angles (90, 0, 0)", lines);
    }

    [Fact]
    public void The_same_book_sent_twice_registers_its_pages_once()
    {
        var lines = Play("play", RepoFile("samples", "book1", "load.play"), "--tracker");
        var loads = lines.Where(l => l.Contains(" qex QEXThread_LoadFrame(", StringComparison.Ordinal)).ToList();
        // The count covers the whole run, so pages registered again by the second sending would
        // raise it above two.
        Assert.Equal(2, loads.Count);
        Assert.All(loads, l => Assert.Equal(1.0, At(l)));
        Assert.Contains(lines, l => l.EndsWith(" MsgRemoveGameLoadingView()", StringComparison.Ordinal) && At(l) >= 2);
    }

    [Fact]
    public void Show_names_an_object_that_is_not_there()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-show");
        try
        {
            var script = Path.Combine(dir.FullName, "s.play");
            File.WriteAllText(script, "at 0.1 show Nowhere\nrun 0.2\n");
            Assert.Contains(Play("play", script), l => l.EndsWith(" show Nowhere: no active object of that name", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData("raster maybe\nrun 0.1\n", 2)]
    [InlineData("raster on\nrun 0.1\n", 0)]
    [InlineData("raster off\nrun 0.1\n", 0)]
    public void The_raster_line_takes_on_or_off(string text, int expected)
    {
        var dir = Directory.CreateTempSubdirectory("arbook-raster");
        try
        {
            var script = Path.Combine(dir.FullName, "s.play");
            File.WriteAllText(script, text);
            var stderr = new StringWriter();
            // Called directly, with its own writers, because both the exit code and the error text
            // are needed.
            Assert.Equal(expected, Arbook.Run(["play", script], new StringWriter(), stderr));
            if (expected != 0) Assert.Contains("usage: raster on|off", stderr.ToString());
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
