/*
 * Checks the tree that JsonValue.Parse builds: the text form of scalars, the order of object keys
 * and the texts it refuses. A refusal is a null result with a message in the out parameter, not an
 * exception. Members gives the keys in order, and TextOf gives one member's value as text.
 */
using Reader;

namespace Tests.Content;

public class JsonValueTests
{
    /// <summary>
    /// Strings keep their spaces, while numbers are normalised: 1.0 reads as "1" and 2e3 as "2000".
    /// A JSON null gives a null text, not the word.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", "abc")]
    [InlineData("\" 1 \"", " 1 ")]
    [InlineData("1", "1")]
    [InlineData("-7", "-7")]
    [InlineData("0.25", "0.25")]
    [InlineData("1.0", "1")]
    [InlineData("2e3", "2000")]
    [InlineData("true", "True")]
    [InlineData("false", "False")]
    [InlineData("null", null)]
    public void Scalars_read_as_their_text_form(string json, string? text)
        => Assert.Equal(text, JsonValue.Parse("{\"k\":" + json + "}", out _)!.TextOf("k"));

    [Fact]
    public void Object_keys_keep_their_text_order_and_a_repeated_key_its_first_place()
    {
        // Key "1" stands second and fourth: it keeps the second place and takes the value z.
        var v = JsonValue.Parse("""{"3":"c","1":"a","2":"b","1":"z"}""", out _)!;
        Assert.Equal(new[] { "3", "1", "2" }, v.Members.Select(m => m.Key));
        Assert.Equal("z", v.TextOf("1"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(1000)]
    public void A_large_object_keeps_text_order_and_a_repeated_key_its_first_place(int count)
    {
        // keys count-1 .. 0, then key 0 and a middle key again with new values (count >= 3: the three keys differ)
        var keys = Enumerable.Range(0, count).Select(i => (count - 1 - i).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // With a count of 3 the keys are 2, 1, 0 and the middle one is 1. Keys 0 and 1 are then
        // overwritten, while key 2 must keep v2.
        string mid = keys[count / 2];
        string text = "{" + string.Join(",", keys.Select(k => $"\"{k}\":\"v{k}\"")) + $",\"0\":\"last0\",\"{mid}\":\"lastmid\"}}";
        var v = JsonValue.Parse(text, out _)!;
        Assert.Equal(keys, v.Members.Select(m => m.Key));
        Assert.Equal("last0", v.TextOf("0"));
        Assert.Equal("lastmid", v.TextOf(mid));
        Assert.Equal("v" + keys[0], v.TextOf(keys[0]));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("{'a':1}")]
    [InlineData("{\"a\":1,}")]
    [InlineData("")]
    [InlineData("{\"a\":1} x")]
    public void Invalid_json_gives_null_with_an_error(string text)
    {
        Assert.Null(JsonValue.Parse(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Nesting_beyond_the_limit_is_refused()
    {
        // The brackets are balanced, so the depth, one level over the limit, is the only reason
        // left for the refusal.
        string deep = new string('[', JsonValue.MaxDepth + 1) + new string(']', JsonValue.MaxDepth + 1);
        Assert.Null(JsonValue.Parse(deep, out _));
        string ok = new string('[', 10) + new string(']', 10);
        Assert.NotNull(JsonValue.Parse(ok, out _));
    }
}
