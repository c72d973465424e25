/*
 * Reads the same config.xml text twice, once through the loaded document and once through the
 * one-pass reader, and compares the two answers as text. DocumentRecords builds the reference
 * answer, Show flattens either answer to a string, and the theory over Documents runs the pair
 * inside a fresh ContentBed. Further tests cover files in wide encodings and the refusals for
 * nesting depth and for a missing file. Answers are nested as kind, record, child value, in the
 * order MarkerKinds gives, and a null answer stands for a refusal.
 */
using System.Text;
using Fixtures;
using Reader;

namespace Tests.Content;

/// <summary>
/// The one-pass reading of config.xml (<see cref="ConfigXml.ReadRecords"/>) gives what the document gives: the
/// elements of a tag in document order with the inner text of each one's first child of a name, and refuses what
/// loading the document refuses.
/// </summary>
[Collection("Simulation")]
public class ConfigRecordTests
{
    /// <summary>
    /// The order here fixes the positions in an answer: index 0 holds the marker records as id then
    /// path, index 1 the page records as page_index then marker_id. So [0][0][0] is the id of the
    /// first marker, which the wide-file test relies on.
    /// </summary>
    internal static readonly (string Tag, string[] Children)[] MarkerKinds = [("marker", ["id", "path"]), ("page", ["page_index", "marker_id"])];

    /// <summary>The answer read through the document: <see cref="ConfigXml.Load"/>, <see cref="ConfigXml.Elements"/>, <see cref="ConfigXml.ChildText"/>.</summary>
    internal static List<string?[]>[]? DocumentRecords(string path, (string Tag, string[] Children)[] kinds)
    {
        var doc = ConfigXml.Load(path);
        // A document that does not load has no elements to query, so the refusal is passed on as
        // null, which Show prints as "refused".
        if (doc is null) return null;
        // One list per kind, one array per element and one entry per child name, so an array is as
        // long as k.Children and a value keeps its column even when its neighbour is null.
        return kinds.Select(k => ConfigXml.Elements(doc, k.Tag).Select(e => k.Children.Select(c => ConfigXml.ChildText(e, c)).ToArray()).ToList()).ToArray();
    }

    /// <summary>Both answers as one comparable text ("refused" for null).</summary>
    internal static string Show(List<string?[]>[]? records)
        => records is null ? "refused" : string.Join(" | ", records.Select(kind => string.Join(";", kind.Select(r => "[" + string.Join(",", r.Select(v => v is null ? "null" : "'" + v + "'")) + "]"))));

    /// <summary>
    /// Rows carry a name for the failure message and the file's text, but no expected answer: the
    /// document reader supplies it, so a new row needs none. Show turns "plain" into
    /// ['k0','/others/p0.jpg'] | ['0','k0']. Null is printed without quotes, so a null value and an
    /// empty one compare as different. A text both readers refuse passes as "refused" against
    /// "refused".
    /// </summary>
    public static TheoryData<string, string> Documents => new()
    {
        { "plain", "<book><marker><id>k0</id><path>/others/p0.jpg</path></marker><page><page_index>0</page_index><marker_id>k0</marker_id></page></book>" },
        { "missing children", "<book><marker><id>k0</id></marker><marker/><page><marker_id>k0</marker_id></page></book>" },
        { "empty children", "<book><marker><id/><path></path></marker></book>" },
        { "first child of a name wins", "<book><marker><id>a</id><id>b</id><path>p1</path><path>p2</path></marker></book>" },
        { "grandchildren are not children", "<book><marker><x><id>deep</id></x><path>p</path></marker></book>" },
        { "text of everything inside, in order", "<book><marker><id>a<b>c<d>e</d></b>f</id><path>p<!-- no -->q</path></marker></book>" },
        { "CDATA and entities", "<book><marker><id><![CDATA[<k>]]>&amp;&#65;</id><path>&lt;p&gt;</path></marker></book>" },
        { "white space kept inside text, dropped between elements", "<book>\n  <marker>\n    <id> k 0 </id>\n    <path>\n/p\n</path>\n  </marker>\n</book>" },
        { "white space only", "<book><marker><id>   </id><path>\t</path></marker></book>" },
        { "preserved white space", "<book xml:space=\"preserve\"><marker><id>  </id><path> <x/> </path></marker></book>" },
        { "nested records", "<book><marker><id>outer<marker><id>inner</id><path>pi</path></marker></id><path>po</path></marker></book>" },
        { "a record inside a gathered child", "<book><marker><path>a<page><page_index>1</page_index>b</page></path><id>i</id></marker></book>" },
        { "records as children of records", "<book><page><page_index>1</page_index><page><page_index>2</page_index></page><marker_id>m</marker_id></page></book>" },
        { "prefixed names are other names", "<book xmlns:x=\"u\"><x:marker><id>k</id><path>p</path></x:marker><marker><x:id>k</x:id><id>j</id><path>q</path></marker></book>" },
        { "default namespace", "<book xmlns=\"u\"><marker><id>k</id><path>p</path></marker></book>" },
        { "attributes ignored", "<book><marker id=\"no\"><id a=\"b\">k</id><path>p</path></marker></book>" },
        { "declaration and processing instruction", "<?xml version=\"1.0\" encoding=\"utf-8\"?><?pi x?><book><marker><id>k<?pi y?>l</id><path>p</path></marker></book>" },
        { "the root a record", "<marker><id>k</id><path>p</path></marker>" },
        { "no records", "<book><markers/></book>" },
        { "not well formed late", "<book><marker><id>k</id><path>p</path></marker><page></book>" },
        { "two roots", "<book/><book/>" },
        { "undeclared prefix", "<book><y:marker/></book>" },
        { "a DTD", "<!DOCTYPE book [<!ENTITY e \"x\">]><book><marker><id>&e;</id></marker></book>" },
        { "an unknown entity", "<book><marker><id>&e;</id></marker></book>" },
        { "empty file", "" },
        { "text only", "marker" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void One_pass_reading_agrees_with_the_document(string what, string text)
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        string path = Path.Combine(bed.Root, "config.xml");
        File.WriteAllText(path, text);
        using var log = new LogWatch();
        var expected = DocumentRecords(path, MarkerKinds);
        // Taken between the two readings, because the document's refusal may log errors of its
        // own. If the count is 1 here, a one-pass refusal has to bring it to at least 2.
        int afterDocument = log.Errors;
        var read = ConfigXml.ReadRecords(path, MarkerKinds);
        // Comparing the text form looks at the nested values, where comparing the lists themselves
        // would compare references, and the message can show both answers side by side.
        Assert.True(Show(expected) == Show(read), $"{what}: document {Show(expected)}, one pass {Show(read)}");
        if (read is null) Assert.True(log.Errors > afterDocument, what + ": refused without an error logged");
        log.NoExceptionLogged();
    }

    [Theory]
    [InlineData("utf-16", "<book><marker><id>k\u00e9</id><path>p</path></marker></book>")]
    [InlineData("utf-32", "<book><marker><id>k\u00e9</id><path>p</path></marker></book>")]
    public void Wide_files_are_read_as_the_characters_they_hold(string encoding, string text)
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        string path = Path.Combine(bed.Root, "config.xml");
        var enc = Encoding.GetEncoding(encoding);
        // GetBytes writes no byte order mark, so the preamble is put in front by hand. The text
        // has no XML declaration, which leaves the mark as the one explicit sign of the encoding.
        File.WriteAllBytes(path, [.. enc.GetPreamble(), .. enc.GetBytes(text)]);
        var read = ConfigXml.ReadRecords(path, MarkerKinds);
        Assert.Equal(Show(DocumentRecords(path, MarkerKinds)), Show(read));
        // The comparison above would also hold if both readers refused or garbled the file alike,
        // so the first marker's id is pinned to its literal value too.
        Assert.Equal("k\u00e9", read![0][0][0]);
    }

    [Fact]
    public void A_file_over_a_cap_is_refused_as_the_document_refuses_it()
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        string path = Path.Combine(bed.Root, "config.xml");
        var deep = new StringBuilder();
        // The loop includes its upper bound, so MaxDepth + 1 elements are nested, one more than
        // the cap: a cap of 3 would give 4. The second loop closes as many, so the text is well
        // formed and depth is the one ground for refusing it.
        for (int i = 0; i <= ConfigXml.MaxDepth; i++) deep.Append("<marker>");
        for (int i = 0; i <= ConfigXml.MaxDepth; i++) deep.Append("</marker>");
        File.WriteAllText(path, deep.ToString());
        Assert.Null(ConfigXml.ReadRecords(path, MarkerKinds));
        Assert.Contains(bed.Errors, e => e.Contains($"nest deeper than {ConfigXml.MaxDepth} levels", StringComparison.Ordinal));
        // This name was never written, so the reader meets an absent file. It must answer null and
        // log the error, not throw.
        Assert.Null(ConfigXml.ReadRecords(path + ".missing", MarkerKinds));
        Assert.Contains(bed.Errors, e => e.StartsWith("Configuration file not found", StringComparison.Ordinal));
    }
}
