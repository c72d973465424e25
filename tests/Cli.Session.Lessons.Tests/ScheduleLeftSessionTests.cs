using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The class schedule book (a device without a gyroscope) left by the host's reset as its card's model shows and at
/// its end: its collect object, its model and its day strip go with it, as at its back, so the next book finds none
/// of them at the root.
/// </summary>
[Collection("Simulation")]
public sealed class ScheduleLeftSessionTests : SessionPlay
{
    private const string Book = "schedule/schedule.play";

    [Theory]
    [InlineData(6.2)]
    [InlineData(9.0)]
    [InlineData(null)]
    public void The_schedule_left_by_the_host_s_reset_leaves_no_collect_object_nor_model(double? until)
    {
        double end = Math.Round(until ?? Length(Book), 1);
        var text = new StringBuilder();
        text.AppendLine($"settings {s_settings}");
        text.AppendLine("gyro none");
        text.AppendLine(Line(0, $"play {RepoFile("samples", Book)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        text.AppendLine(Line(end - 0.05, "scene"));
        text.AppendLine(Line(end + 0.1, "send Game MsgResetModelWhenOnlyScanMode"));
        text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        text.AppendLine(Line(end + 0.9, "scene"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {end + 1}"));

        var dir = Directory.CreateTempSubdirectory("arbook-schedule-");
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
        // the book did show its collect object
        Assert.Contains(RootsAt(end - 0.05), l => l.Contains(" scene CollectPoint ", StringComparison.Ordinal));
        var after = RootsAt(end + 0.9);
        Assert.DoesNotContain(after, l => l.Contains(" scene CollectPoint ", StringComparison.Ordinal));
        Assert.DoesNotContain(after, l => l.Contains(" scene Walk(Clone) ", StringComparison.Ordinal));
    }
}
