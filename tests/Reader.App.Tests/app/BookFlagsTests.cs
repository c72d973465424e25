/*
 * Loads two book descriptors one after the other into the same game control and checks that the
 * result follows the second alone. Mode is read from the control, while the scan, egg and
 * rescaling flags are static on GameGlobal, so a value from the first book would still be there if
 * the second load did not decide it. Each row of Books holds the whole first descriptor, then the
 * template and extra keys of the second, then the state expected after both loads.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.App;

/// <summary>What a book's descriptor switches on is that book's own: the next book loaded decides it again.</summary>
[Collection("Simulation")]
public sealed class BookFlagsTests
{
    /// <summary>
    /// The extra text is pasted in raw after the template id, so it must be empty or start with a
    /// comma, as Continuous does; otherwise the JSON breaks.
    /// </summary>
    private static string Descriptor(string book, string template, string extra = "")
        => "{\"book_id\":\"" + book + "\",\"template_id\":\"" + template + "\"" + extra + ",\"page\":{\"0\":\"m0\"}}";

    private const string Continuous = ",\"continuous_scan\":\"1\",\"prompt_type\":\"1\"";

    public static TheoryData<string, string, string, string, bool, bool, bool, string> Books => new()
    {
        // first book, second book (template, extra keys), the second's mode, continuous scan, colour eggs, rescaling, tips
        { Descriptor("a", "0", Continuous), "1", "", "CustomBooksMode", false, false, true, "t0 t1 t2" },
        { Descriptor("a", "0", Continuous), "10", ",\"continuous_scan\":\"0\"", "PuzzleMode", false, false, true, "t0 t1 t2" },
        { Descriptor("a", "11"), "1", "", "CustomBooksMode", false, false, true, "t0 t1 t2" },
        { Descriptor("a", "12"), "0", "", "DrawBooksMode", false, false, true, "t0 t1 t2" },
        { Descriptor("a", "11", Continuous), "6", "", "CustomBooksMode", false, false, false, "t0 t1 t2" },
        { Descriptor("a", "1"), "0", Continuous, "RavAzBookMode", true, false, true, "t3 t4 t5" },
        { Descriptor("a", "0", Continuous), "11", Continuous, "RavAzBookMode", true, true, true, "t3 t4 t5" },
    };

    [Theory]
    [MemberData(nameof(Books))]
    public void The_next_book_decides_continuous_scan_colour_eggs_rescaling_and_tip_pictures_again(
        string first, string template, string extra, string mode, bool continuous, bool eggs, bool rescale, string tips)
    {
        using var sim = ReaderSims.Started();
        var game = GameGlobal.m_gamecontrol!;
        var tip = new SceneObject("tip").Add<UITipRecWordControl>();
        // Six named pictures let the final check tell which three ended up in front: t0 to t2, or
        // t3 to t5.
        tip.recWordUITips = Enumerable.Range(0, 6).Select(i => (Texture?)new Texture2D(1, 1) { Name = "t" + i }).ToArray();
        game.RecWordTipUIGM = tip;

        game.LoadBookMarker(first);
        // a preview of the first book's session leaves the free view without its rescaling
        GameGlobal.needAdjustModelScale = false;
        // Rescaling is false just before this call, so a row expecting true passes only if this
        // load switches it on again.
        game.LoadBookMarker(Descriptor("b", template, extra));

        Assert.Equal(mode, game.folimoMode.ToString());
        Assert.Equal(continuous, GameGlobal.isSpecialMode);
        Assert.Equal(eggs, GameGlobal.isColorEggs);
        Assert.Equal(rescale, GameGlobal.needAdjustModelScale);
        Assert.Equal(tips, string.Join(" ", tip.recWordUITips.Take(3).Select(t => t!.Name)));
    }
}
