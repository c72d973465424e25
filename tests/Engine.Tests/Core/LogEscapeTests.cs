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
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_entry_is_one_line_with_control_characters_escaped(string text, string logged)
    {
        using var sim = new Simulation();
        Log.Error("actor name \"" + text + "\" refused", "ctx\n" + text);
        var e = Assert.Single(sim.Log.Entries);
        Assert.Equal("actor name \"" + logged + "\" refused", e.Text);
        Assert.Equal("ctx\\n" + logged, e.Context);
        Assert.DoesNotContain(e.Text, c => char.IsControl(c) || c is '\u2028' or '\u2029');
    }

    [Fact]
    public void A_quoted_binary_text_is_escaped_and_cut_short()
    {
        using var sim = new Simulation();
        var garbage = new string(Enumerable.Range(0, 100_000).Select(i => (char)(i % 40)).ToArray());
        Log.Error("skeleton refused: " + Log.Excerpt(garbage));
        var e = Assert.Single(sim.Log.Entries);
        Assert.DoesNotContain(e.Text, char.IsControl);
        Assert.InRange(e.Text.Length, 200, 320);
        Assert.Contains("more characters", e.Text);
        // even unquoted, an entry of binary stays within the entry's cap
        Log.Error(garbage);
        Assert.True(sim.Log.Entries[^1].Text.Length < LogBook.MaxTextLength + 100);
        Assert.DoesNotContain(sim.Log.Entries[^1].Text, char.IsControl);
    }
}
