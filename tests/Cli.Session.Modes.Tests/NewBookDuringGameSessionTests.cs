using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A landscape game still running when the host opens another book (no back before it): the new book ends the game as a
/// back does, so the road opened then reads upright and its own reset is a book's, as in a fresh session on the same
/// device; the game's scene and the gyroscope rig of its camera are gone.
/// </summary>
[Collection("Simulation")]
public sealed class NewBookDuringGameSessionTests : SessionPlay
{
    private static List<string> PlaySession(string text)
    {
        var dir = Directory.CreateTempSubdirectory("arbook-new-book-game-");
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

    private const string FreeViewJoystick = "free view joystick";

    /// <summary>
    /// The free view's joystick game: the host says a joystick game comes, then asks the free view for the joystick
    /// sample's walking game (its gyroscope camera on, landscape once loaded).
    /// </summary>
    private static readonly Lazy<string> s_freeViewJoystick = new(() =>
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("arbook-free-view-joystick-").FullName, "game.play");
        File.WriteAllText(file, $"""
            settings {s_settings}
            screen 1080 1920
            content {RepoFile("samples", "road", "b1")} b1
            content {RepoFile("samples", "joystick", "b1", "others", "walk5x_android.unity3d")} b1/others/walk5x_android.unity3d
            at 0.3 send Game MsgIsNeedLoadMarker "1"
            at 0.4 send Game LoadBookMarker @{RepoFile("samples", "road", "descriptor.json")}
            at 0.5 send Game IsABBtnGameTypeModel
            at 1 send Game ShowFourDModelDetailEvent b1/others/walk.zupfbx
            run 3
            """);
        return file;
    });

    [Theory]
    // the free view's landscape game: waiting for its screen turn, its package loading, shown, at its script's end
    [InlineData("freeview/game.play", "MiniGame(Clone)", 1.2)]
    [InlineData("freeview/game.play", "MiniGame(Clone)", 2.0)]
    [InlineData("freeview/game.play", "MiniGame(Clone)", 3.0)]
    [InlineData("freeview/game.play", "MiniGame(Clone)", 3.5)]
    // a page book's landscape game: loading, in its first level, later
    [InlineData("minigames/drag.play", "DragGame(Clone)", 3.5)]
    [InlineData("minigames/drag.play", "DragGame(Clone)", 5.5)]
    [InlineData("minigames/drag.play", "DragGame(Clone)", 9.0)]
    // a page book's joystick game: loading, its actor walking, later
    [InlineData("joystick/walk.play", "WalkGame(Clone)", 3.5)]
    [InlineData("joystick/walk.play", "WalkGame(Clone)", 5.0)]
    [InlineData("joystick/walk.play", "WalkGame(Clone)", 12.0)]
    // the free view's joystick game: loading, shown
    [InlineData(FreeViewJoystick, "WalkGame(Clone)", 1.5)]
    [InlineData(FreeViewJoystick, "WalkGame(Clone)", 3.0)]
    public void A_new_book_during_a_landscape_game_ends_it_and_the_road_reads_as_in_a_fresh_session(string game, string made, double until)
    {
        var reference = Fresh("");
        // the road's script opens its book a second after it starts: the game runs on until then
        double road = until;
        var text = new StringBuilder();
        text.AppendLine($"settings {s_settings}");
        text.AppendLine(Line(0, "gyro " + Held));
        var script = game == FreeViewJoystick ? s_freeViewJoystick.Value : RepoFile("samples", game);
        text.AppendLine(Line(0, $"play {script} {until.ToString(CultureInfo.InvariantCulture)}"));
        text.AppendLine(Line(road, "gyro " + Held));
        text.AppendLine(Line(road, "accel 0 -1 0"));
        text.AppendLine(Line(road, $"play {RepoFile("samples", Road)}"));
        // the road's book is open, its page not yet found: the camera scans as in a fresh session, out of any gyroscope rig
        text.AppendLine(Line(road + 1.5, "scene"));
        text.AppendLine(Line(road + RoadLength, "scene"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {road + RoadLength}"));

        var lines = PlaySession(text.ToString());
        var failures = new StringBuilder();
        foreach (var left in lines.Where(l => l.Contains($" scene {made} ", StringComparison.Ordinal) && Math.Abs(At(l) - (road + RoadLength)) < 0.05))
            failures.AppendLine("left behind: " + left);
        var scanning = lines.Where(l => l.Contains(" scene ", StringComparison.Ordinal) && Math.Abs(At(l) - (road + 1.5)) < 0.05).ToList();
        if (!scanning.Any(l => l.Contains(" scene Main Camera ", StringComparison.Ordinal))) failures.AppendLine("the main camera is not at the root as the new book scans");
        foreach (var rig in scanning.Where(l => l.Contains(" scene camGrandparent ", StringComparison.Ordinal))) failures.AppendLine("as the new book scans: " + rig);
        Compare(failures, $"{game} at {until} s, then the road's book", reference.Lines, RoadFrom(lines, road));
        Assert.True(failures.Length == 0, failures.ToString());
    }

    /// <summary>
    /// The free view's joystick game left by the module's back or the host's reset, on a device with a gyroscope (its
    /// camera in the gyroscope rig) and on one without (its camera unturned, with the touch orbit): the camera is given
    /// back, at the root, without the orbit, and the road then reads as in a fresh session on the same device.
    /// </summary>
    [Theory]
    [InlineData("", 1.5, "invoke Game ResetParameterWhenBack")]
    [InlineData("", 1.5, "send Game MsgResetModelWhenOnlyScanMode")]
    [InlineData("", 3.0, "invoke Game ResetParameterWhenBack")]
    [InlineData("", 3.0, "send Game MsgResetModelWhenOnlyScanMode")]
    [InlineData(NoGyro, 1.5, "invoke Game ResetParameterWhenBack")]
    [InlineData(NoGyro, 1.5, "send Game MsgResetModelWhenOnlyScanMode")]
    [InlineData(NoGyro, 3.0, "invoke Game ResetParameterWhenBack")]
    [InlineData(NoGyro, 3.0, "send Game MsgResetModelWhenOnlyScanMode")]
    public void The_free_view_s_joystick_game_left_by_back_or_reset_gives_its_camera_back(string device, double until, string leave)
    {
        var reference = Fresh(device);
        double road = Math.Ceiling(until + 1);
        var text = new StringBuilder();
        text.AppendLine($"settings {s_settings}");
        if (device.Length > 0) text.AppendLine(device);
        else text.AppendLine(Line(0, "gyro " + Held));
        text.AppendLine(Line(0, $"play {s_freeViewJoystick.Value} {until.ToString(CultureInfo.InvariantCulture)}"));
        text.AppendLine(Line(until + 0.1, leave));
        if (device.Length == 0) text.AppendLine(Line(until + 0.2, "gyro " + Held));
        text.AppendLine(Line(until + 0.2, "accel 0 -1 0"));
        text.AppendLine(Line(road - 0.1, "scene"));
        text.AppendLine(Line(road - 0.1, "show \"Main Camera\""));
        text.AppendLine(Line(road, $"play {RepoFile("samples", Road)}"));
        text.AppendLine(Line(road + RoadLength, "scene"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {road + RoadLength}"));

        var lines = PlaySession(text.ToString());
        var failures = new StringBuilder();
        bool Before(string l) => Math.Abs(At(l) - (road - 0.1)) < 0.05;
        if (!lines.Any(l => Before(l) && l.Contains(" scene Main Camera ", StringComparison.Ordinal))) failures.AppendLine("after the leave the main camera is not at the root");
        foreach (var left in lines.Where(l => Before(l) && (l.Contains(" scene camGrandparent ", StringComparison.Ordinal) || l.Contains(" scene WalkGame(Clone) ", StringComparison.Ordinal))))
            failures.AppendLine("after the leave: " + left);
        if (lines.FirstOrDefault(l => Before(l) && l.Contains(" show Main Camera at ", StringComparison.Ordinal)) is not { } camera) failures.AppendLine("the main camera is not shown");
        else if (!camera.Contains(" angles (0, 0, 0)", StringComparison.Ordinal)) failures.AppendLine("after the leave the main camera stays turned: " + camera);
        Compare(failures, $"the free view's joystick game left at {until} s by \"{leave}\" on \"{device}\"", reference.Lines, RoadFrom(lines, road));
        Assert.True(failures.Length == 0, failures.ToString());
    }
}
