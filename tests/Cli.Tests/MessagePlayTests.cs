/*
 * Plays scripts of host messages and checks the trace for what each message caused and for what it
 * must not cause. The tests pair a match on an expected line with a count or an absence check, so
 * a message handled twice fails as well as one that is lost.
 */
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>Host messages played through the runner: a scanned code read by the presenter, a courseware model loaded once.</summary>
[Collection("Simulation")]
public sealed class MessagePlayTests
{
    /// <summary>
    /// Adds --no-raster to each run, as these tests read only the trace and no pictures.
    /// </summary>
    private static List<string> Play(params string[] args) => PlayLines([.. args, "--no-raster"]);

    [Fact]
    public void A_scanned_code_message_reaches_the_presenter_and_its_number_is_read()
    {
        var lines = Play("play", RepoFile("samples", "messages", "qrcode.play"), "--log");
        Assert.Contains("0.500 log INFO QR code number: 42", lines);
        Assert.Single(lines, l => l.Contains("QR code number", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(" log ERROR ", StringComparison.Ordinal) || l.Contains(" log EXCEPTION ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_courseware_model_message_loads_the_model_once_and_a_refused_path_changes_nothing()
    {
        var lines = Play("play", RepoFile("samples", "messages", "courseware-model.play"), "--log");
        // The loading view must open once and, below, close once, 0.133 later; a second load would
        // add lines to either list.
        Assert.Equal(["2.000 MsgShowModelLoadingView()"], lines.Where(l => l.Contains("MsgShowModelLoadingView", StringComparison.Ordinal)));
        Assert.Equal(["2.133 MsgRemoveModelLoadingView()"], lines.Where(l => l.Contains("MsgRemoveModelLoadingView", StringComparison.Ordinal)));
        Assert.Contains("2.967 show Cube(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        // Matches only up to the path, so the reason after it may be reworded.
        Assert.Contains(lines, l => l.StartsWith("3.500 log ERROR Refused courseware model path \"/etc/cube.zupfbx\"", StringComparison.Ordinal));
        Assert.Contains("3.967 show Cube(Clone) at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)", lines);
        Assert.DoesNotContain(lines, l => l.Contains("dropped", StringComparison.Ordinal) || l.Contains("Superseded", StringComparison.Ordinal));
        // The clone shown after the refusal at 3.500 must be the only one, standing where it stood
        // at 2.967.
        Assert.Single(lines, l => l.StartsWith("3.967 show Cube(Clone) at", StringComparison.Ordinal));
    }
}
