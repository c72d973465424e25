using System.Globalization;
using System.Text;
using Fixtures;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A page button's mini-game shown by the free view (its model path marked "_kwefo"), landscape, left by the module's
/// back, the host's reset or a new book while it waits for its screen turn, loads or is shown: the game goes, nothing of
/// its start reaches the host afterwards, and the screen it turned comes back (the page's model button, found again,
/// sits where it sat before the game).
/// </summary>
[Collection("Simulation")]
public sealed class PageFreeViewGameSessionTests
{
    private const string Back = "invoke Game ResetParameterWhenBack", HostReset = "send Game MsgResetModelWhenOnlyScanMode", NewBook = "new book";

    private static readonly Lazy<string> s_root = new(() => PageFreeViewGameBooks.RoadBookWithAMiniGameButton(RepoFile("samples")));

    /// <summary>Plays the script from the books' folder (its book and page paths are read from there) and gives its trace.</summary>
    private static List<string> PlayInTheBooksFolder(string text)
    {
        var file = Path.Combine(s_root.Value, $"session-{Guid.NewGuid():N}.play");
        File.WriteAllText(file, text);
        try
        {
            var (code, output, err) = Run("play", file, "--no-raster");
            Assert.True(code == 0, err + "\n" + text);
            return SplitLines(output);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static string L(double t, string rest) => string.Create(CultureInfo.InvariantCulture, $"at {t:0.###} {rest}");

    [Theory]
    // the button is tapped at 3.5 s: the free view waits half a second, turns the screen, loads the game, shows it
    [InlineData(3.8, Back)]
    [InlineData(3.8, HostReset)]
    [InlineData(3.8, NewBook)]
    [InlineData(4.3, Back)]
    [InlineData(4.3, HostReset)]
    [InlineData(4.3, NewBook)]
    [InlineData(5.5, Back)]
    [InlineData(5.5, HostReset)]
    [InlineData(5.5, NewBook)]
    public void A_page_button_s_free_view_game_ends_with_the_back_the_reset_or_a_new_book(double leaveAt, string leave)
    {
        string descriptor = RepoFile("samples", "road", "descriptor.json");
        var text = new StringBuilder();
        text.AppendLine("root .");
        text.AppendLine($"settings {RepoFile("samples", "content", "settings.txt")}");
        text.AppendLine("screen 1080 1920");
        text.AppendLine("content b1 b1");
        text.AppendLine(L(0, "gyro 0.5 -0.5 -0.5 0.5"));
        text.AppendLine(L(0.5, "send Game MsgIsNeedLoadMarker \"1\""));
        text.AppendLine(L(1, $"send Game LoadBookMarker @{descriptor}"));
        text.AppendLine(L(1.5, "send Game SetGameShowType 0"));
        text.AppendLine(L(3, "see b1/others/p0.png 0 0 8 -90 0 0"));
        text.AppendLine(L(3.5, "tap modelbtnA"));
        text.AppendLine(L(leaveAt, leave == NewBook ? $"send Game LoadBookMarker @{descriptor}" : leave));
        text.AppendLine(L(leaveAt + 0.1, "unsee b1/others/p0.png"));
        text.AppendLine(L(leaveAt + 0.9, "scene"));
        text.AppendLine(L(leaveAt + 1, "see b1/others/p0.png 0 0 8 -90 0 0"));
        text.AppendLine(L(leaveAt + 1.5, "tap modelbtnA"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {leaveAt + 1.6}"));

        var lines = PlayInTheBooksFolder(text.ToString());

        var failures = new StringBuilder();
        var taps = lines.Where(l => l.Contains(" tap modelbtnA at ", StringComparison.Ordinal)).Select(l => l[l.IndexOf(" at ", StringComparison.Ordinal)..]).ToList();
        if (taps.Count != 2) failures.AppendLine($"{taps.Count} taps of the model button traced, not 2");
        else if (taps[0] != taps[1]) failures.AppendLine($"the model button found again sits at{taps[1]}, before the game at{taps[0]}: the screen stays turned");
        foreach (var left in lines.Where(l => l.Contains(" scene MiniGame(Clone) ", StringComparison.Ordinal)))
            failures.AppendLine("left behind: " + left);
        // nothing of the game's start reaches the host after the leave, until the button is tapped again
        foreach (var late in lines.Where(l => char.IsDigit(l[0]) && At(l) > leaveAt + 0.01 && At(l) < leaveAt + 1.45
            && (l.EndsWith(" MsgRemoveModelLoadingView()", StringComparison.Ordinal) || l.EndsWith(" MsgHideHeadViews()", StringComparison.Ordinal)
                || l.EndsWith(" MsgShowModelLoadingView()", StringComparison.Ordinal))))
            failures.AppendLine("after the leave: " + late);
        Assert.True(failures.Length == 0, $"left at {leaveAt} s by \"{leave}\":\n{failures}");
    }

    [Fact]
    public void The_page_button_s_free_view_game_is_shown()
    {
        var text = new StringBuilder();
        text.AppendLine("root .");
        text.AppendLine($"settings {RepoFile("samples", "content", "settings.txt")}");
        text.AppendLine("screen 1080 1920");
        text.AppendLine("content b1 b1");
        text.AppendLine(L(0.5, "send Game MsgIsNeedLoadMarker \"1\""));
        text.AppendLine(L(1, $"send Game LoadBookMarker @{RepoFile("samples", "road", "descriptor.json")}"));
        text.AppendLine(L(3, "see b1/others/p0.png 0 0 8 -90 0 0"));
        text.AppendLine(L(3.5, "tap modelbtnA"));
        text.AppendLine(L(5.5, "scene"));
        text.AppendLine("run 5.6");
        Assert.Contains(PlayInTheBooksFolder(text.ToString()), l => l.Contains(" scene MiniGame(Clone) ", StringComparison.Ordinal));
    }
}
