using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A model shown in the free view while the host's camera is off stops the camera (the no-camera background stands in
/// its place): left by the module's back or by the host's reset, at any moment of its load, the camera runs again and
/// the no-camera background is gone before the next book, as in a fresh session.
/// </summary>
[Collection("Simulation")]
public sealed class FreeViewResetSessionTests : SessionPlay
{
    private const string Back = "invoke Game ResetParameterWhenBack", HostReset = "send Game MsgResetModelWhenOnlyScanMode";



    [Theory]
    [InlineData("back/freeview.play", 2.5, "", HostReset)]                   // its model loading
    [InlineData("back/freeview.play", 2.7, "", HostReset)]                   // its model just shown
    [InlineData("freeview/daynight-early.play", null, "clock 18:29", HostReset)]
    [InlineData("freeview/daynight-early.play", 2.0, "clock 18:29", HostReset)]
    [InlineData("back/freeview.play", 2.5, "", Back)]
    [InlineData("freeview/daynight-early.play", null, "clock 18:29", Back)]
    public void The_free_view_left_by_back_or_the_host_s_reset_leaves_no_no_camera_background(string book, double? until, string head, string leave)
    {
        double end = Math.Round(until ?? Length(book), 1);
        var text = new StringBuilder();
        text.AppendLine($"settings {s_settings}");
        if (head.Length > 0) text.AppendLine(head);
        text.AppendLine(Line(0, "gyro " + Held));
        text.AppendLine(Line(0, $"play {RepoFile("samples", book)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        text.AppendLine(Line(end - 0.2, "show NoCameraBg"));
        text.AppendLine(Line(end + 0.1, leave));
        text.AppendLine(Line(end + 0.2, "gyro " + Held));
        text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        text.AppendLine(Line(end + 0.9, "show NoCameraBg"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {end + 1}"));
        var shown = PlaySession(text).Where(l => l.Contains(" show NoCameraBg", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, shown.Count);
        // the free view stopped the camera (the host's camera is off), and its leaving gave it back
        Assert.DoesNotContain("no active object", shown[0]);
        Assert.Contains("no active object", shown[1]);
    }
}
