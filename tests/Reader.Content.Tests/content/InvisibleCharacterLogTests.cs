/*
 * Sends a right-to-left override into the reader through one entry point per case and then
 * inspects the whole simulation log. The entry name is used twice: the first switch writes the
 * config.xml before the bed is created, and the second triggers the read, message or conversion
 * that should quote the text. At the end some line must hold the escaped form, and no line or
 * context may hold a raw invisible character.
 */
using System.Globalization;
using Fixtures;
using Reader;

namespace Tests.Content;

/// <summary>
/// A right-to-left override (and the other invisible format characters) in what a book's files and the host hand the
/// reader reaches the log escaped, whichever reader quotes it.
/// </summary>
[Collection("Simulation")]
public sealed class InvisibleCharacterLogTests
{
    /// <summary>
    /// These names are matched as strings by the two switches below. A name without a case of its
    /// own gets a plain config and a plain opening, so nothing would quote the override and the
    /// test would fail.
    /// </summary>
    public static TheoryData<string> EntryPoints => new()
    {
        "book id", "config.xml button position", "config.xml page index", "config.xml marker id",
        "host message", "joystick dubbing name", "courseware text",
    };

    private static bool Visible(string text)
    {
        // A surrogate pair is stepped over as one character, so a format character outside the
        // basic plane is classified as a whole. Control characters count as invisible too, which
        // includes tabs and line breaks.
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            if (char.IsControl(text, i) || CharUnicodeInfo.GetUnicodeCategory(text, i) == UnicodeCategory.Format) return false;
        return true;
    }

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void A_right_to_left_override_is_logged_escaped(string entry)
    {
        const string rtl = "\u202e";
        string root = BookFixtures.EmptyRoot();
        switch (entry)
        {
            case "config.xml button position":
                // The override is in the button id and in its position, and the touch event
                // repeats the same id so that it still refers to this button.
                BookFixtures.WriteConfig(root, "b1", new ConfigBuilder().MarkerPage(0, "/others/p0.jpg").Button("b" + rtl, "m0", "0.5" + rtl, "1").Touch("b" + rtl, "a1", "DE_ACTION_AUDIO").Build());
                break;
            case "config.xml page index":
                BookFixtures.WriteConfig(root, "b1", new ConfigBuilder().Marker("k0", "/others/p0.jpg").Page("0" + rtl, "k0").Build());
                break;
            case "config.xml marker id":
                BookFixtures.WriteConfig(root, "b1", new ConfigBuilder().Marker("k0", "/others/p0.jpg").Page("0", "k0" + rtl).Build());
                break;
            default:
                BookFixtures.WriteConfig(root, "b1", new ConfigBuilder().MarkerPage(0, "/others/p0.jpg").Build());
                break;
        }
        using var bed = new ContentBed(root);
        switch (entry)
        {
            case "book id":
                bed.Open(BookFixtures.Descriptor("b1" + rtl, "1", null, ("0", "m0")));
                break;
            case "host message":
                bed.Sim.Host.Filter = (_, _) => false;
                bed.Sim.Host.DeliverOne("Game", "Nope" + rtl, null);
                break;
            case "joystick dubbing name":
                Assert.Null(JoystickTemplet.JoyStickData.Json2JoystickData("{\"joystickDubbingDatas\":{\"wave" + rtl + "\":null}}"));
                break;
            case "courseware text":
                var e = Assert.Throws<ZeRovu.Data.CoursewareFormatException>(() => ZeRovu.Data.AudioClipData.Convert("a" + rtl + ".wav\tmaybe" + rtl));
                // The converter throws here, so the test logs the message itself to put it under
                // the same two checks as the other entries.
                Engine.Log.Error("courseware refused: " + e.Message);
                break;
            default:
                bed.Open(BookFixtures.Descriptor("b1", "1", null, ("0", "m0")));
                // Reached by the three config.xml cases: opening reads the markers and pages, and
                // the call for page 0 reads the button positions.
                bed.Xml.ReadMarkerTrackingButtons(0);
                break;
        }
        // The search is for the six visible characters of the escape, not for the override itself.
        // Without this check a log that never mentions the text would pass.
        var quoting = bed.Sim.Log.Entries.Where(l => l.Text.Contains("\\u202e", StringComparison.Ordinal)).ToList();
        Assert.True(quoting.Count > 0, "no line quotes the text: " + string.Join(" | ", bed.Sim.Log.Entries.Select(l => l.Text)));
        Assert.All(bed.Sim.Log.Entries, l => Assert.True(Visible(l.Text) && (l.Context is null || Visible(l.Context)), l.Text));
    }
}
