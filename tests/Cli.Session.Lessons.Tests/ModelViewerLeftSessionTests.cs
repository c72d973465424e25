using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The 4D model viewer (the colour-eggs sample: its start views the model with the gyroscope camera) left by the
/// module's back or the host's reset as its model loads, once it is shown and at its end: the gyroscope rig its start
/// built goes with it (the main camera stands at the root again), and the next book, the viewer of 360° pictures,
/// reads as in a fresh session: its host calls and camera lines, and no rig at the root when it ends.
/// </summary>
[Collection("Simulation")]
public sealed class ModelViewerLeftSessionTests : SessionPlay
{
    private const string Back = "invoke Game ResetParameterWhenBack", HostReset = "send Game MsgResetModelWhenOnlyScanMode";
    private const string Eggs = "courseware/eggs.play", Viewer = "viewer/viewer.play";

    private static List<string> PlaySession(string text)
    {
        var dir = Directory.CreateTempSubdirectory("arbook-model-viewer-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text);
            var (code, output, err) = Run("play", file, "--no-raster");
            Assert.True(code == 0, err + "\n" + text);
            return SplitLines(output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The viewer's lines from <paramref name="start"/> with times from it: its calls and camera lines, and the roots when it ends.</summary>
    private static List<string> From(List<string> lines, double start)
        => lines.Where(l => char.IsDigit(l[0]) && At(l) >= start - 1e-9)
            .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();

    private static readonly Lazy<List<string>> s_freshViewer = new(() =>
    {
        var text = new StringBuilder();
        text.AppendLine($"settings {s_settings}");
        text.AppendLine(Line(0, "gyro " + Held));
        text.AppendLine(Line(3, $"play {RepoFile("samples", Viewer)}"));
        text.AppendLine(Line(3 + Length(Viewer), "scene"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {3 + Length(Viewer)}"));
        return From(PlaySession(text.ToString()), 3);
    });

    [Theory]
    // the viewer's start comes at 1 s: its model loading, shown, at the sample's end
    [InlineData(1.2, Back)]
    [InlineData(1.2, HostReset)]
    [InlineData(2.0, Back)]
    [InlineData(2.0, HostReset)]
    [InlineData(4.0, Back)]
    [InlineData(4.0, HostReset)]
    [InlineData(null, Back)]
    [InlineData(null, HostReset)]
    public void The_model_viewer_s_gyroscope_rig_goes_with_it_and_the_next_book_reads_as_in_a_fresh_session(double? until, string leave)
    {
        double end = Math.Round(until ?? Length(Eggs), 1);
        double next = Math.Ceiling(end + 1);
        var text = new StringBuilder();
        text.AppendLine($"settings {s_settings}");
        text.AppendLine(Line(0, "gyro " + Held));
        text.AppendLine(Line(0, $"play {RepoFile("samples", Eggs)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        text.AppendLine(Line(end + 0.1, leave));
        text.AppendLine(Line(end + 0.2, "gyro " + Held));
        text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        text.AppendLine(Line(end + 0.9, "scene"));
        text.AppendLine(Line(next, $"play {RepoFile("samples", Viewer)}"));
        text.AppendLine(Line(next + Length(Viewer), "scene"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {next + Length(Viewer)}"));
        var lines = PlaySession(text.ToString());

        var failures = new StringBuilder();
        var after = lines.Where(l => l.Contains(" scene ", StringComparison.Ordinal) && Math.Abs(At(l) - (end + 0.9)) < 0.05).ToList();
        if (!after.Any(l => l.Contains(" scene Main Camera ", StringComparison.Ordinal))) failures.AppendLine("after the leave the main camera is not at the root");
        foreach (var rig in after.Where(l => l.Contains(" scene camGrandparent ", StringComparison.Ordinal))) failures.AppendLine("after the leave: " + rig);
        // the roots when the viewer ends: none that a fresh session lacks (the page-video plane may hang under the
        // main camera after a reset, which is why the counts are not compared)
        static IEnumerable<string> Roots(List<string> l) => l.Where(x => x.Contains(" scene ", StringComparison.Ordinal))
            .Select(x => x[(x.IndexOf(" scene ", StringComparison.Ordinal) + 7)..]).Select(x => x[..x.LastIndexOf(" (", StringComparison.Ordinal)]);
        var viewer = From(lines, next);
        foreach (var extra in Roots(viewer).Except(Roots(s_freshViewer.Value))) failures.AppendLine("the next book ends with a root a fresh session lacks: " + extra);
        Compare(failures, $"the model viewer left at {end} s by \"{leave}\", then the viewer", s_freshViewer.Value.Where(l => !l.Contains(" scene ", StringComparison.Ordinal)).ToList(),
            viewer.Where(l => !l.Contains(" scene ", StringComparison.Ordinal)).ToList());
        Assert.True(failures.Length == 0, failures.ToString());
    }
}
