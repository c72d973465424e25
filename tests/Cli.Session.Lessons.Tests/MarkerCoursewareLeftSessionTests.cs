using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The marker courseware book (its page button's model views the model with the gyroscope camera) left by the
/// module's back or the host's reset while its model is shown and at its end: the gyroscope rig the model's load
/// built goes with the book, and the main camera stands at the root again, as before the book.
/// </summary>
[Collection("Simulation")]
public sealed class MarkerCoursewareLeftSessionTests : SessionPlay
{
    private const string Back = "invoke Game ResetParameterWhenBack", HostReset = "send Game MsgResetModelWhenOnlyScanMode";
    private const string Book = "coursewaremarker/coursewaremarker.play";

    [Theory]
    // the model is shown from about 4.5 s; the host frees it before a new scan at 13 s
    [InlineData(5.6, Back)]
    [InlineData(5.6, HostReset)]
    [InlineData(10.2, Back)]
    [InlineData(10.2, HostReset)]
    [InlineData(null, Back)]
    [InlineData(null, HostReset)]
    public void The_marker_courseware_s_gyroscope_rig_goes_when_its_book_is_left(double? until, string leave)
    {
        double end = Math.Round(until ?? Length(Book), 1);
        var text = new StringBuilder();
        text.AppendLine($"settings {s_settings}");
        text.AppendLine(Line(0, "gyro " + Held));
        text.AppendLine(Line(0, $"play {RepoFile("samples", Book)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        text.AppendLine(Line(end - 0.05, "scene"));
        text.AppendLine(Line(end + 0.1, leave));
        text.AppendLine(Line(end + 0.2, "gyro " + Held));
        text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        text.AppendLine(Line(end + 0.9, "scene"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {end + 1}"));

        var dir = Directory.CreateTempSubdirectory("arbook-marker-courseware-");
        List<string> lines;
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text.ToString());
            var (code, output, err) = Run("play", file, "--no-raster");
            Assert.True(code == 0, err + "\n" + text);
            lines = SplitLines(output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }

        List<string> RootsAt(double t) => lines.Where(l => l.Contains(" scene ", StringComparison.Ordinal) && char.IsDigit(l[0]) && Math.Abs(At(l) - t) < 0.05).ToList();
        // the book's model did switch the gyroscope viewing on
        Assert.Contains(RootsAt(end - 0.05), l => l.Contains(" scene camGrandparent ", StringComparison.Ordinal));
        var after = RootsAt(end + 0.9);
        Assert.Contains(after, l => l.Contains(" scene Main Camera ", StringComparison.Ordinal));
        Assert.DoesNotContain(after, l => l.Contains(" scene camGrandparent ", StringComparison.Ordinal));
    }
}
