using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A panorama book left by the host's reset to plain scanning, at any moment: its scene, hot spots and sphere go as at
/// its back (without the back's notice to the host), and the viewer read next stands its hot spots where a fresh
/// session does.
/// </summary>
[Collection("Simulation")]
public sealed class PanoramaResetSessionTests : SessionPlay
{
    private const string HostReset = "send Game MsgResetModelWhenOnlyScanMode", First = "panorama/safety.play", Second = "viewer/viewer.play";



    /// <summary>The lines from <paramref name="start"/> on, up to <paramref name="end"/>, with times from the start.</summary>
    private static List<string> Between(List<string> lines, double start, double end)
        => lines.Where(l => char.IsDigit(l[0]) && At(l) >= start - 1e-9 && At(l) < end - 1e-9)
            .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();

    [Theory]
    [InlineData(1.6)]     // its start running
    [InlineData(2.5)]     // its first scene shown
    [InlineData(20.0)]    // a hot spot's scenario open
    [InlineData(null)]    // read to its end
    public void After_the_safety_book_left_by_the_host_s_reset_the_viewer_reads_as_in_a_fresh_session(double? until)
    {
        var fresh = new StringBuilder();
        fresh.AppendLine($"settings {s_settings}");
        fresh.AppendLine(Line(0, "gyro " + Held));
        fresh.AppendLine(Line(3, $"play {RepoFile("samples", Second)}"));
        fresh.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {3 + Length(Second)}"));
        var alone = Between(PlaySession(fresh), 3, double.MaxValue);
        Assert.Contains(alone, l => l.Contains(" show PointParent/", StringComparison.Ordinal));

        double end = Math.Round(3 + (until ?? Length(First)), 1);
        double start = Math.Ceiling(end + 1);
        var text = new StringBuilder();
        text.AppendLine($"settings {s_settings}");
        text.AppendLine(Line(0, "gyro " + Held));
        text.AppendLine(Line(3, $"play {RepoFile("samples", First)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        text.AppendLine(Line(end + 0.1, HostReset));
        text.AppendLine(Line(end + 0.2, "gyro " + Held));
        text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        text.AppendLine(Line(start, $"play {RepoFile("samples", Second)}"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {start + Length(Second)}"));
        var lines = PlaySession(text);

        // the reset tells the host no back: nothing of the book's back comes after it
        Assert.DoesNotContain(Between(lines, end + 0.1, start), l => l.Contains("MsgUnityBackOk", StringComparison.Ordinal));
        Assert.Equal(alone, Between(lines, start, double.MaxValue));
    }
}
