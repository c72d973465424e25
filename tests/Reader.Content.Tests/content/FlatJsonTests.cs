/*
 * Pins down which JSON texts FlatJson.TryRead reads itself and which it declines by returning
 * null. Each row of the table goes first through Disagreement, which must find no difference, and
 * then through TryRead, whose result must be null or not as the row's flag says. Texts with
 * surrogates have a test of their own, and a last test spells out the keys, values and nested
 * members of one reading.
 */
using Reader;

namespace Tests.Content;

/// <summary>
/// The one-pass reading of the book descriptor (<see cref="FlatJson"/>) gives what the JSON tree gives wherever it
/// reads a text, and leaves every other text to the tree.
/// </summary>
public class FlatJsonTests
{
    public static TheoryData<string, string, bool> Texts => new()
    {
        // what, text, read in one pass
        { "plain", """{"book_id":"b1","template_id":"1","page":{"0":"m0","1":"m1"}}""", true },
        { "white space everywhere", " \r\n{ \"a\" :\t\"x\" , \"page\" : { \"0\" : \"m\" } }\n ", true },
        { "empty objects", """{"page":{}}""", true },
        { "an empty root", "{}", true },
        { "integers", """{"template_id":1,"n":-3,"z":0,"mz":-0,"big":123456789012345678,"page":{"2":7}}""", true },
        { "true, false and null", """{"a":true,"b":false,"c":null,"page":{"0":null,"1":true}}""", true },
        { "short escapes", """{"a":"q\"b\\s\/f\bf\fn\nr\rt\t","page":{"k\"":"v\\"}}""", true },
        { "non-ASCII text", """{"a":"книга é","page":{"页":"m"}}""", true },
        { "repeated keys keep the first place and the last value", """{"a":"1","b":"2","a":"3","page":{"0":"x","1":"y","0":"z"}}""", true },
        { "many repeated keys", """{"k0":"a","k1":"a","k2":"a","k3":"a","k4":"a","k5":"a","k6":"a","k7":"a","k8":"a","k3":"b","k9":"c","k0":"d"}""", true },
        { "a repeated page key", """{"page":{"0":"m"},"page":"flat"}""", true },
        { "an object under another key", """{"book_id":{"x":"1"},"page":{}}""", true },
        { "a fraction", """{"a":1.5,"page":{}}""", false },
        { "an exponent", """{"a":1e3,"page":{}}""", false },
        { "a long integer", """{"a":1234567890123456789,"page":{}}""", false },
        { "a leading zero", """{"a":01,"page":{}}""", false },
        { "a minus alone", """{"a":-,"page":{}}""", false },
        { "a \\u escape", """{"a":"\u0041","page":{}}""", false },
        { "an unknown escape", """{"a":"\x","page":{}}""", false },
        { "a control character in a string", "{\"a\":\"x\u0001\",\"page\":{}}", false },
        { "an array", """{"a":[1],"page":{}}""", false },
        { "a deeper object", """{"page":{"0":{"x":"y"}}}""", false },
        { "a trailing comma", """{"a":"x",}""", false },
        { "a missing colon", """{"a" "x"}""", false },
        { "text after the root", """{"a":"x"} x""", false },
        { "two roots", """{}{}""", false },
        { "an unclosed string", """{"a":"x""", false },
        { "an unclosed object", """{"a":"x",""", false },
        { "a word for a value", """{"a":truex}""", false },
        { "a root array", "[]", false },
        { "a root string", "\"x\"", false },
        { "empty text", "", false },
        { "a comment", """{"a":"x" /* c */}""", false },
        { "a byte order mark", "\uFEFF{}", false },
        { "a single-quoted string", "{'a':'x'}", false },
        { "a form feed as white space", "{\f}", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_one_pass_reading_agrees_with_the_tree(string what, string text, bool inOnePass)
    {
        // Agreement is checked before the flag, so a wrong value is reported as such, with the
        // name of its row, and not as a wrong choice of path.
        Assert.True(FlatJson.Disagreement(text) is null, what + ": " + FlatJson.Disagreement(text));
        var flat = FlatJson.TryRead(text);
        // The pattern binds tighter than the comparison, so this compares inOnePass with (flat is
        // not null).
        Assert.True(inOnePass == flat is not null, $"{what}: {(flat is null ? "left to the tree" : "read in one pass")}");
    }

    // surrogates are kept out of the theory's data, whose test names would carry them as replacement characters
    [Fact]
    public void Text_with_surrogates_is_left_to_the_tree()
    {
        // A lone high surrogate, a proper pair and a lone low surrogate inside a key: even the
        // well-formed pair is declined.
        foreach (var text in new[] { "{\"a\":\"x\ud800\",\"page\":{}}", "{\"a\":\"\ud83d\ude00\",\"page\":{}}", "{\"\udc00\":\"x\"}" })
        {
            Assert.Null(FlatJson.TryRead(text));
            Assert.Null(FlatJson.Disagreement(text));
        }
    }

    [Fact]
    public void The_values_are_the_text_forms_the_tree_gives()
    {
        var flat = FlatJson.TryRead("""{"a":"x","n":-0,"t":true,"a":"y","page":{"3":7,"3":"c","1":null}}""")!;
        // The second "a" adds no entry: it puts y in the place of x at the first position.
        Assert.Equal(["a", "n", "t", "page"], flat.Select(m => m.Key));
        // Texts are normalised, -0 to "0" and true to "True". The page entry is an object, so its
        // Text is null and its content is in Members.
        Assert.Equal(["y", "0", "True", null], flat.Select(m => m.Value.Text));
        // The rule for repeated keys holds inside page too: "3" was 7, becomes c and stays ahead
        // of "1".
        Assert.Equal([new KeyValuePair<string, string?>("3", "c"), new("1", null)], flat[3].Value.Members!);
    }
}
