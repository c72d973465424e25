/*
 * Checks how JsonMapper turns a parsed JsonValue tree into typed records. Map creates a record,
 * Fill writes into an existing one, and Read starts from text and logs a failure where Map throws.
 * The accepted cases compare the one-line Summary of a KindsRecord, so a member changed by mistake
 * shows up beside the one under test. The failing cases look at JsonMappingException.Member, the
 * path of the value that did not fit.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Content;

[Collection("Simulation")]
public class JsonMapperTests
{
    /// <summary>
    /// The text must be valid JSON: the parse error is discarded, and a null tree would go straight
    /// into Map.
    /// </summary>
    private static KindsRecord Map(string json) => JsonMapper.Map<KindsRecord>(JsonValue.Parse(json, out _)!)!;

    /// <summary>
    /// Summary of a record that no key has touched. As the rows show, the order is count, big,
    /// scale, speed, mood, maybe, on, words, steps, nested, tags, raw, Name and a closing 7. The
    /// rows below repeat the unchanged parts in full, so a new default in KindsRecord has to be
    /// entered in them as well.
    /// </summary>
    private const string Defaults = "3 0 1 2.5 Calm - False [default] [] - - - none 7";

    /// <summary>
    /// Absent and null differ for nested: without the key the summary shows "-", while
    /// {"spineData":null} inside it still creates the nested record, shown as "-@-/-". A list given
    /// in the JSON replaces the default one, so an empty list gives [] and not [default].
    /// </summary>
    [Theory]
    [InlineData("{}", Defaults)]
    [InlineData("""{"unknown":1,"Shown":"x","fixedValue":9,"count":null,"words":null}""", Defaults)] // unknown, read-only and null keep defaults
    [InlineData("""{"count":-4,"big":9000000000,"scale":0.5,"speed":7,"on":true}""", "-4 9000000000 0.5 7 Calm - True [default] [] - - - none 7")]
    [InlineData("""{"count":2e1,"speed":1.25e2}""", "20 0 1 125 Calm - False [default] [] - - - none 7")] // whole numbers in any notation
    [InlineData("""{"mood":2,"maybe":1}""", "3 0 1 2.5 Cross Happy False [default] [] - - - none 7")]
    [InlineData("""{"mood":7}""", "3 0 1 2.5 7 - False [default] [] - - - none 7")] // an integer the enumeration does not name is kept as it is
    [InlineData("""{"words":["a","b"],"steps":[3,1],"Name":"n"}""", "3 0 1 2.5 Calm - False [a,b] [3,1] - - - n 7")]
    [InlineData("""{"words":[]}""", "3 0 1 2.5 Calm - False [] [] - - - none 7")]
    [InlineData("""{"nested":{"spineData":{"spineName":"Cat","spinePos":{"x":"1.5","q":"?"}},"dialogData":{"fontSize":24}}}""", "3 0 1 2.5 Calm - False [default] [] Cat@1.5000/24 - - none 7")]
    [InlineData("""{"nested":{"spineData":null}}""", "3 0 1 2.5 Calm - False [default] [] -@-/- - - none 7")]
    [InlineData("""{"tags":{"k":["w1","w2"],"e":[]}}""", "3 0 1 2.5 Calm - False [default] [] - k=w1,w2;e= - none 7")]
    [InlineData("""{"raw":{"a":[1,2]}}""", "3 0 1 2.5 Calm - False [default] [] - - {\"a\":[1,2]} none 7")]
    public void Members_are_set_by_key_and_what_is_missing_keeps_its_default(string json, string summary)
        => Assert.Equal(summary, Map(json).Summary());

    // a wrong JSON kind, a number that does not fit, or a setter's format error fails the whole mapping, naming the member
    [Theory]
    [InlineData("""{"count":"3"}""", "count")]
    [InlineData("""{"count":1.5}""", "count")]
    [InlineData("""{"count":3000000000}""", "count")]
    [InlineData("""{"scale":1e39}""", "scale")]
    [InlineData("""{"on":1}""", "on")]
    [InlineData("""{"Name":true}""", "Name")]
    [InlineData("""{"mood":"Happy"}""", "mood")]
    [InlineData("""{"words":"a"}""", "words")]
    [InlineData("""{"words":["a",1]}""", "words[1]")]
    [InlineData("""{"steps":[{}]}""", "steps[0]")]
    [InlineData("""{"nested":[]}""", "nested")]
    [InlineData("""{"nested":{"dialogData":{"fontSize":"24"}}}""", "nested.dialogData.fontSize")]
    [InlineData("""{"nested":{"spineData":{"spinePos":{"x":1}}}}""", "nested.spineData.spinePos.x")]     // a number where the text is expected
    [InlineData("""{"nested":{"spineData":{"spinePos":{"y":"abc"}}}}""", "nested.spineData.spinePos.y")] // the setter's format error
    [InlineData("""{"tags":{"k":[1]}}""", "tags.k[0]")]
    [InlineData("[]", "")]
    public void A_value_that_does_not_fit_fails_the_whole_mapping_naming_the_member(string json, string member)
    {
        var e = Assert.Throws<JsonMappingException>(() => Map(json));
        // The path joins member names with dots and puts list positions in brackets, so the second
        // item of words is "words[1]" and the first item under the key k of tags is "tags.k[0]".
        Assert.Equal(member, e.Member);
        // A root of the wrong kind has an empty path, so there is no name for its message to start
        // with.
        if (member.Length > 0) Assert.StartsWith(member + ": ", e.Message);
    }

    /// <summary>
    /// Holds three members of kinds the mapper does not read, and a struct that it does. The class
    /// can still be mapped as long as the JSON gives no value for those three.
    /// </summary>
    public sealed class Odd
    {
        public HashSet<string>? set;
        public char letter;
        public object? anything;
        public Engine.Mathematics.Vec3 point;
    }

    [Theory]
    [InlineData("""{"set":["a"]}""", "set")]
    [InlineData("""{"letter":65}""", "letter")]
    [InlineData("""{"anything":1}""", "anything")]
    public void A_member_of_a_kind_the_mapper_does_not_read_fails_when_a_value_is_given(string json, string member)
    {
        Assert.Equal(member, Assert.Throws<JsonMappingException>(() => JsonMapper.Map<Odd>(JsonValue.Parse(json, out _)!)).Member);
        var plain = JsonMapper.Map<Odd>(JsonValue.Parse("""{"point":{"x":1,"z":2}}""", out _)!)!; // absent, they are no trouble; a struct maps by its fields
        // The JSON gives no y, so that field stays 0.
        Assert.Equal(new Engine.Mathematics.Vec3(1f, 0f, 2f), plain.point);
    }

    [Fact]
    public void More_values_than_the_limit_are_refused_where_the_limit_is_passed()
    {
        // The list counts as a value itself, so this text holds MaxValues + 1 of them. With a
        // limit of 3 the list and items 0 and 1 would use it up, and item 2, which is MaxValues -
        // 1, would be refused.
        string json = "[" + string.Join(",", Enumerable.Repeat("0", JsonMapper.MaxValues)) + "]";
        var e = Assert.Throws<JsonMappingException>(() => JsonMapper.Map<List<int>>(JsonValue.Parse(json, out _)!));
        Assert.Equal($"[{JsonMapper.MaxValues - 1}]", e.Member); // the list itself is the first value
    }

    [Fact]
    public void A_description_array_maps_its_first_element_and_its_entries_separately()
    {
        // The array mixes two shapes: a position whose coordinates are texts, then entries that
        // each carry one kind of data. It therefore cannot be mapped as a list of one type, and
        // each element is mapped alone.
        var root = JsonValue.Parse("""[{"x":"4","y":"3"},{"spineData":{"isResLib":true,"spineName":"Fox"}},{"dialogData":null}]""", out _)!;
        // TextVector keeps its coordinates as text, and GetVector turns them into numbers, with 0
        // for the missing z.
        Assert.Equal(new Vec3(4f, 3f, 0f), JsonMapper.Map<TextVector>(root.Items[0])!.GetVector());
        var entries = root.Items.Skip(1).Select(JsonMapper.Map<EntryRecord>).ToList();
        Assert.True(entries[0]!.spineData!.isResLib);
        // A key that is absent, as here, and one given as null, as in the second entry, both leave
        // the member null.
        Assert.Null(entries[0]!.dialogData);
        Assert.Null(entries[1]!.spineData);
    }

    [Fact]
    public void Fill_sets_the_members_of_an_existing_record()
    {
        // 9 differs from the default of 3, so finding it afterwards shows that Fill leaves members
        // without a key alone and does not reset them.
        var r = new KindsRecord { count = 9 };
        JsonMapper.Fill(r, JsonValue.Parse("""{"speed":1}""", out _)!);
        Assert.Equal(9, r.count);
        Assert.Equal(1.0, r.speed);
    }

    /// <summary>
    /// One row fails in the mapping and the other in the parsing. Both give null, and only the
    /// logged text, which starts with the name passed to Read, tells them apart.
    /// </summary>
    [Theory]
    [InlineData("""{"count":"x"}""", "kinds could not be read: count: expected a number, found a string")]
    [InlineData("""{"count":""", "kinds is not valid JSON")]
    public void Read_logs_why_a_text_was_refused(string json, string error)
    {
        using var sim = new Simulation();
        Assert.Null(JsonMapper.Read<KindsRecord>(json, "kinds"));
        Assert.True(sim.Log.Contains(LogLevel.Error, error), string.Join("\n", sim.Log.Entries.Select(e => e.Text)));
    }
}
