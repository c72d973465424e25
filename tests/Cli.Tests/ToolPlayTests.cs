/*
 * Plays the authoring and capture samples by calling Arbook.Run in this process, then reads the
 * captured output as a list of lines. The authoring test compares the counts the tool reports; the
 * capture test finds the first line of each stage and compares their positions.
 */
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, so a new class that
/// plays scripts belongs in it too.
/// </summary>
[Collection("Simulation")]
public sealed class ToolPlayTests
{
    [Fact]
    public void The_authoring_sample_writes_the_tool_file_from_keys_and_lays_it_out()
    {
        var stdout = new StringWriter();
        int code = Arbook.Run(["play", RepoFile("samples", "tools", "authoring.play"), "--log"], stdout, new StringWriter());
        Assert.Equal(0, code);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The tool file starts out empty, so the counts of 3, 3 and 2 in the next check must come
        // from the keys the script presses.
        Assert.Contains(lines, l => l.EndsWith("Authoring tool: created; Quvanta/Tools/XMLParse/config.xml holds 0 page buttons, 0 touch events, 0 resources", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("holds 3 page buttons, 3 touch events, 2 resources", StringComparison.Ordinal));
        // The layout places as many buttons as the tool file holds, 3.
        Assert.Contains(lines, l => l.EndsWith("Authoring layout: 3 page buttons placed under OffLineUI/Page", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal) || l.Contains(" log EXCEPTION ", StringComparison.Ordinal));
    }
}

[Collection("Simulation")]
public sealed class CapturePlayTests
{
    [Fact]
    public void The_capture_sample_photographs_trains_and_finds_the_page_then_shows_a_model()
    {
        var stdout = new StringWriter();
        int code = Arbook.Run(["play", RepoFile("samples", "tools", "capture.play"), "--log", "--tracker"], stdout, new StringWriter());
        Assert.Equal(0, code);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The quote after 1.jpg closes the argument, so the path must end there; the folder before
        // /content is left open.
        int save = Array.FindIndex(lines, l => l.Contains("qex QEXThread_SaveCamImg(", StringComparison.Ordinal) && l.Contains("/content/1.jpg\"", StringComparison.Ordinal));
        int load = Array.FindIndex(lines, l => l.Contains("qex QEXThread_LoadFrame(0, ", StringComparison.Ordinal) && l.Contains("/content/1.jpg\"", StringComparison.Ordinal));
        int appear = Array.FindIndex(lines, l => l.EndsWith("log INFO tracking WhenMarkerAppear NFTBook", StringComparison.Ordinal));
        int model = Array.FindIndex(lines, l => l.Contains("Marker capture: model model", StringComparison.Ordinal));
        // A stage that is missing has index -1, which breaks the chain of comparisons, so this
        // checks presence and order together. On failure the whole trace is the message.
        Assert.True(save >= 0 && save < load && load < appear && appear < model, string.Join("\n", lines));
        // The scan controller hears of the home-made page too; with no book loaded it has no page of its own for it.
        Assert.DoesNotContain(lines, l => l.Contains(" log EXCEPTION ", StringComparison.Ordinal));
        // The marker " log ERROR " is 11 characters long, and cutting through it leaves the bare
        // message. The list is exact: a third error, or these two in another order, fails.
        Assert.Equal(["No mark id at tracker index 0", "No page at tracker index 0"],
            lines.Where(l => l.Contains(" log ERROR ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(" log ERROR ", StringComparison.Ordinal) + 11)..]));
    }
}
