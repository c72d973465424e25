/*
 * Checks that text from outside cannot break a log line or hide in it. Control characters,
 * separators, invisible format characters and unpaired surrogates must come out as visible
 * escapes, and long texts must be cut without splitting a surrogate pair. Tests send a text in
 * through Log.Error, Log.Excerpt or a refused host message, then read the stored entry from
 * sim.Log. AssertVisible and AssertWellFormed state the two rules that such an entry must keep.
 */
using Engine;

namespace Tests.Core;

[Collection("Simulation")]
public sealed class LogEscapeTests
{
    public static TheoryData<string, string> Texts => new()
    {
        { "3.7\n9.999 log INFO forged line", "3.7\\n9.999 log INFO forged line" },
        { "a\r\nb\tc", "a\\r\\nb\\tc" },
        { "bell\u0007 escape\u001b[2J del\u007f c1\u0085 sep\u2028", "bell\\u0007 escape\\u001b[2J del\\u007f c1\\u0085 sep\\u2028" },
        { "plain 中文 text", "plain 中文 text" },
        { "Nope\u202e", "Nope\\u202e" },
        { "a\u200bb\u200cc\u200dd\u200ee\u200ff", "a\\u200bb\\u200cc\\u200dd\\u200ee\\u200ff" },
        { "\u202a\u202b\u202c\u202d", "\\u202a\\u202b\\u202c\\u202d" },
        { "\u2060\u2061\u2062\u2063\u2064", "\\u2060\\u2061\\u2062\\u2063\\u2064" },
        { "\u2066x\u2067y\u2068z\u2069", "\\u2066x\\u2067y\\u2068z\\u2069" },
        { "\ufeffbom soft\u00adhyphen arabic\u061c mongolian\u180e", "\\ufeffbom soft\\u00adhyphen arabic\\u061c mongolian\\u180e" },
        { "tag\U000e0041\U000e007f emoji \U0001f600", "tag\\U000e0041\\U000e007f emoji \U0001f600" },
    };

    /// <summary>No character of the logged text is a control character, a separator or an invisible format character.</summary>
    private static void AssertVisible(string text)
    {
        // This looks at single UTF-16 units, where half of a pair has the category Surrogate. A
        // format character above U+FFFF would slip through, so the loop below looks at whole
        // pairs.
        Assert.DoesNotContain(text, c => char.IsControl(c) || c is '\u2028' or '\u2029'
            || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format);
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            Assert.NotEqual(System.Globalization.UnicodeCategory.Format, System.Globalization.CharUnicodeInfo.GetUnicodeCategory(text, i));
    }

    /// <summary>Every character of Unicode's format category, each as a text of its own.</summary>
    private static List<int> FormatCharacters()
    {
        var data = new List<int>();
        // Surrogate values are skipped because they are not characters by themselves, and
        // ConvertFromUtf32 throws on them.
        for (int cp = 0; cp <= 0x10FFFF; cp++)
            if ((cp < 0xD800 || cp > 0xDFFF) && System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp) == System.Globalization.UnicodeCategory.Format)
                data.Add(cp);
        return data;
    }

    /// <summary>The ways a text from outside reaches the log: an entry's text and context, an excerpt, a refused host message.</summary>
    public static TheoryData<string> EntryPoints => new() { "text", "context", "excerpt", "long excerpt", "host message object", "host message method" };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void No_format_character_reaches_the_log_raw_by_any_entry_point(string entry)
    {
        using var sim = new Simulation();
        // Refuses every message, so that DeliverOne logs a refusal quoting the names it was given.
        sim.Host.Filter = (_, _) => false;
        foreach (int cp in FormatCharacters())
        {
            // Emptied for each character, since Assert.Single below accepts exactly one entry.
            sim.Log.Clear();
            string c = char.ConvertFromUtf32(cp);
            string text = "Nope" + c + "x";
            switch (entry)
            {
                case "text": Log.Error("name \"" + text + "\""); break;
                case "context": Log.Error("name", text); break;
                case "excerpt": Log.Error("name " + Log.Excerpt(text)); break;
                // The cut at 302 keeps 300 letters and "No", so the character itself falls in the
                // part left out. That is why the check for its escape passes over this case.
                case "long excerpt": Log.Error("name " + Log.Excerpt(new string('a', 300) + text, 302)); break;
                case "host message object": sim.Host.DeliverOne(text, "Go", null); break;
                case "host message method": sim.Host.DeliverOne("Game", text, null); break;
            }
            var e = Assert.Single(sim.Log.Entries);
            AssertVisible(e.Text);
            if (e.Context is { } ctx) AssertVisible(ctx);
            // Text and context are joined because the escape may be in either one; a null context
            // adds nothing.
            if (entry != "long excerpt")
                Assert.Contains(cp > 0xFFFF ? "\\U" + cp.ToString("x8", System.Globalization.CultureInfo.InvariantCulture) : "\\u" + cp.ToString("x4", System.Globalization.CultureInfo.InvariantCulture), e.Text + e.Context);
        }
    }

    [Fact]
    public void A_refused_host_message_with_a_right_to_left_override_reads_as_it_is_stored()
    {
        using var sim = new Simulation();
        sim.Host.Filter = (_, _) => false;
        sim.Host.DeliverOne("Game", "Nope\u202e", null);
        Assert.Equal("host message refused: Game.Nope\\u202e", Assert.Single(sim.Log.Entries).Text);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_entry_is_one_line_with_control_characters_escaped(string text, string logged)
    {
        using var sim = new Simulation();
        // The context starts with a newline of its own, which shows that it is escaped by the same
        // rules as the text.
        Log.Error("actor name \"" + text + "\" refused", "ctx\n" + text);
        var e = Assert.Single(sim.Log.Entries);
        Assert.Equal("actor name \"" + logged + "\" refused", e.Text);
        Assert.Equal("ctx\\n" + logged, e.Context);
        AssertVisible(e.Text);
        AssertVisible(e.Context!);
    }

    [Fact]
    public void A_quoted_binary_text_is_escaped_and_cut_short()
    {
        using var sim = new Simulation();
        // The codes run from 0 to 39 over and over, so 32 of every 40 characters are control
        // characters and grow when escaped.
        var garbage = new string(Enumerable.Range(0, 100_000).Select(i => (char)(i % 40)).ToArray());
        Log.Error("skeleton refused: " + Log.Excerpt(garbage));
        var e = Assert.Single(sim.Log.Entries);
        Assert.DoesNotContain(e.Text, char.IsControl);
        // The limit holds for the escaped text with its prefix and closing note, not just for the
        // raw characters taken.
        Assert.InRange(e.Text.Length, 200, 320);
        Assert.Contains("more characters", e.Text);
        // even unquoted, an entry of binary stays within the entry's cap
        Log.Error(garbage);
        // The extra 100 leaves room for the note that follows a cut.
        Assert.True(sim.Log.Entries[^1].Text.Length < LogBook.MaxTextLength + 100);
        Assert.DoesNotContain(sim.Log.Entries[^1].Text, char.IsControl);
    }

    // a text of UTF-16 code units: a surrogate alone cannot stand in an attribute's text
    private static string Units(int[] units) => new(units.Select(u => (char)u).ToArray());

    /// <summary>Every surrogate of the text is one half of a pair.</summary>
    private static void AssertWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // A whole pair is stepped over: one increment here and one in the loop. A surrogate
            // that gets past this line has no partner.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            Assert.False(char.IsSurrogate(text[i]), $"an unpaired surrogate \\u{(int)text[i]:x4} at {i} of \"{text}\"");
        }
    }

    /// <summary>
    /// Halves are paired from left to right. In D83D D83D DE00 the first is followed by another
    /// first half and is escaped, while the second joins DE00 and stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { 'a', 0xD800, 'b' }, "a\\ud800b")]                      // a first half alone
    [InlineData(new[] { 'a', 0xDBFF }, "a\\udbff")]                            // ... at the end
    [InlineData(new[] { 0xDC00, 'a' }, "\\udc00a")]                            // a second half alone, at the start
    [InlineData(new[] { 0xDE00, 0xD83D }, "\\ude00\\ud83d")]                   // the halves the wrong way round
    [InlineData(new[] { 0xD83D, 0xD83D, 0xDE00 }, "\\ud83d\U0001f600")]          // a half before a whole pair
    [InlineData(new[] { 0xD83D, 0xDE00, 0xDE00 }, "\U0001f600\\ude00")]          // ... and after one
    [InlineData(new[] { 0xD83D, 0xDE00 }, "\U0001f600")]                         // a pair stays as it is
    [InlineData(new[] { 0xDB40, 0xDC41 }, "\\U000e0041")]                        // unless it is a format character
    public void An_unpaired_surrogate_is_escaped_as_a_format_character_is(int[] units, string logged)
    {
        using var sim = new Simulation();
        var text = Units(units);
        // The same text goes in as quoted text, as context and, below, as an excerpt, and the
        // three must agree.
        Log.Error("name \"" + text + "\"", text);
        var e = Assert.Single(sim.Log.Entries);
        Assert.Equal("name \"" + logged + "\"", e.Text);
        Assert.Equal(logged, e.Context);
        Assert.Equal(logged, Log.Excerpt(text));
    }

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void No_unpaired_surrogate_reaches_the_log_by_any_entry_point(string entry)
    {
        using var sim = new Simulation();
        sim.Host.Filter = (_, _) => false;
        // A lone half in the middle, of either kind, then one at the start and one at the end. In
        // the long excerpt just two units of the text survive the cut, so there the third text is
        // the one whose surrogate is kept.
        foreach (var text in new[] { "Nope\ud800x", "Nope\udfffx", "\udc00Nope", "Nope\ud83d" })
        {
            sim.Log.Clear();
            switch (entry)
            {
                case "text": Log.Error("name \"" + text + "\""); break;
                case "context": Log.Error("name", text); break;
                case "excerpt": Log.Error("name " + Log.Excerpt(text)); break;
                case "long excerpt": Log.Error("name " + Log.Excerpt(new string('a', 300) + text, 302)); break;
                case "host message object": sim.Host.DeliverOne(text, "Go", null); break;
                case "host message method": sim.Host.DeliverOne("Game", text, null); break;
            }
            var e = Assert.Single(sim.Log.Entries);
            AssertWellFormed(e.Text);
            if (e.Context is { } ctx) AssertWellFormed(ctx);
        }
    }

    [Theory]
    [InlineData(301, 302, "... (2 more characters)")]   // the pair would end past the cut: it is left out whole
    [InlineData(300, 302, "\U0001f600")]                // it fits
    public void An_excerpt_never_halves_a_surrogate_pair(int before, int max, string ending)
    {
        using var sim = new Simulation();
        // The emoji takes two UTF-16 units: 301 + 2 is over 302, while 300 + 2 just fits. The
        // closing note counts units too, so one emoji left out reads as 2 more characters.
        var excerpt = Log.Excerpt(new string('a', before) + "\U0001f600", max);
        AssertWellFormed(excerpt);
        Assert.EndsWith(ending, excerpt);
    }

    [Fact]
    public void An_entry_cut_to_its_cap_never_halves_a_surrogate_pair()
    {
        using var sim = new Simulation();
        // One letter short of the cap, so a plain cut at MaxTextLength would fall between the two
        // halves.
        Log.Error(new string('a', LogBook.MaxTextLength - 1) + "\U0001f600 and more");
        var e = Assert.Single(sim.Log.Entries);
        AssertWellFormed(e.Text);
        // The dots come right after the letters: the pair is dropped whole, and the kept text ends
        // one unit below the cap.
        Assert.StartsWith(new string('a', LogBook.MaxTextLength - 1) + "...", e.Text);
    }
}
