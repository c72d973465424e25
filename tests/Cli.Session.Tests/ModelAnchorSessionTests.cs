using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The model anchor "LoadModel" is turned by the placements of a book (a model shown without a gyroscope, a card's model
/// on the mat, the page video laid on its page): the next page book finds it unturned, as in a fresh session.
/// </summary>
[Collection("Simulation")]
public sealed class ModelAnchorSessionTests : SessionPlay
{
    private const string Back = "invoke Game ResetParameterWhenBack", HostReset = "send Game MsgResetModelWhenOnlyScanMode";

    // a page book showing the model anchor with its page found, before any model of its own turns it
    private const string Second = "back/page.play";


    /// <summary>The second book's shown model anchor, with times from its start.</summary>
    private static List<string> Shows(StringBuilder text, double start, double end)
    {
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {end}"));
        var dir = Directory.CreateTempSubdirectory("arbook-model-anchor-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text.ToString());
            var (code, output, err) = Run("play", file, "--no-raster");
            Assert.True(code == 0, err + "\n" + text);
            return SplitLines(output).Where(l => char.IsDigit(l[0]) && At(l) >= start - 1e-9 && l.Contains(" show LoadModel ", StringComparison.Ordinal))
                .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("extras/video.play", "", Back)]             // the page video laid on its page
    [InlineData("media/video.play", "", Back)]
    [InlineData("colouring/cards.play", "", Back)]          // a card's model on the mat, with a gyroscope
    [InlineData("colouring/cards.play", "", HostReset)]
    [InlineData("custom/lesson.play", NoGyro, Back)]        // models shown without a gyroscope
    [InlineData("freeview/collect.play", NoGyro, Back)]
    [InlineData("schedule/schedule.play", NoGyro, Back)]
    [InlineData("custom/preview.play", NoGyro, Back)]
    [InlineData("media/kort.play", "", Back)]
    [InlineData("extras/touch/touch.play", NoGyro, Back)]
    [InlineData("road/freeview-nogyro.play", NoGyro, HostReset)]
    public void The_next_page_book_finds_the_model_anchor_unturned(string first, string device, string leave)
    {
        var fresh = DeviceHead(device);
        fresh.AppendLine(Line(0, $"play {RepoFile("samples", Second)}"));
        var alone = Shows(fresh, 0, Length(Second));
        Assert.Contains(alone, l => l.Contains(" angles (0, 0, 0)", StringComparison.Ordinal));

        double end = Length(first);
        double start = Math.Ceiling(end + 1);
        var text = DeviceHead(device);
        text.AppendLine(Line(0, $"play {RepoFile("samples", first)}"));
        text.AppendLine(Line(end + 0.1, leave));
        if (device.Length == 0) text.AppendLine(Line(end + 0.2, "gyro " + Held));
        text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        text.AppendLine(Line(start, $"play {RepoFile("samples", Second)}"));
        Assert.Equal(alone, Shows(text, start, start + Length(Second)));
    }
}
