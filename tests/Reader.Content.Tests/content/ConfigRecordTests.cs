/*
 * Holds two quicker readings of config.xml, ReadRecords and QuickRecords, to the answer
 * DocumentRecords takes from the loaded document. Show turns both answers into text and the texts
 * are compared, so a refusal (null) has to meet a refusal. The table of small documents feeds the
 * agreement test and is also searched by row name for the quick forms; the other tests take sample
 * and generated books, wide encodings, and files too deep or absent. QuickRecords gives null for a
 * form it leaves to the XML reader, so its tests ask first for an answer that is not null.
 */
using System.Text;
using Fixtures;
using Reader;
using static Tests.Content.ConfigRecordReading;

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
    /// Each row is a name and the whole text of a config.xml. The name appears in failure messages
    /// and is the key by which The_quick_reading_takes_the_plain_forms finds its text, so names
    /// must stay unique and a renamed row must be renamed there too. No expected answer stands
    /// beside the text, because the document reading supplies it. The "plain" row, for example,
    /// shows as ['k0','/others/p0.jpg'] | ['0','k0'], with markers before the bar and pages after
    /// it.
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
        { "CR LF and lone CR line ends", "<book><marker><id>a\r\nb\rc\r</id><path>\r\n</path></marker>\r\n</book>" },
        { "comments around the root", "<!-- c -->\n<book><marker><id>k</id><path>p</path></marker></book>\n<!-- d -->\n" },
        { "byte order mark and full declaration", "\uFEFF<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>\n<book><marker><id>k</id><path>p</path></marker></book>" },
        { "declaration in single quotes", "<?xml version='1.0' encoding='utf-8' ?><book><marker><id>k</id><path>p</path></marker></book>" },
        { "another encoding declared", "<?xml version=\"1.0\" encoding=\"ISO-8859-1\"?><book><marker><id>k</id><path>p</path></marker></book>" },
        { "declaration not first", " <?xml version=\"1.0\"?><book/>" },
        { "declaration without version", "<?xml encoding=\"utf-8\"?><book/>" },
        { "named entities in text and attributes", "<book a=\"x&amp;y\" b='&quot;&lt;'><marker><id>&lt;&gt;&amp;&quot;&apos;</id><path> &amp; </path></marker></book>" },
        { "a numeric character reference", "<book><marker><id>&#x20;</id><path>&#32;p</path></marker></book>" },
        { "end of CDATA in text", "<book><marker><id>a]]>b</id></marker></book>" },
        { "a lone bracket and greater-than in text", "<book><marker><id>a]>b]]</id><path>&gt;</path></marker></book>" },
        { "two dashes in a comment", "<book><!-- a -- b --><marker/></book>" },
        { "a comment ending in a dash", "<book><!-- a ---><marker/></book>" },
        { "an empty comment", "<book><!----><marker><id>k</id></marker></book>" },
        { "comments splitting text and white space", "<book><marker><id> <!--c--> x <!--d--> </id><path>p<!--e--><!--f-->q</path></marker></book>" },
        { "a repeated attribute", "<book a=\"1\" a=\"2\"><marker/></book>" },
        { "attributes without space between", "<book a=\"1\"b=\"2\"><marker/></book>" },
        { "an attribute without a value", "<book a><marker/></book>" },
        { "a less-than in an attribute", "<book a=\"<\"><marker/></book>" },
        { "an unknown entity in an attribute", "<book a=\"&e;\"><marker/></book>" },
        { "many attributes", "<book a=\"1\" b=\"2\" c=\"3\" d=\"4\" e=\"5\" f=\"6\" g=\"7\" h=\"8\" i=\"9\" j=\"10\"><marker><id>k</id></marker></book>" },
        { "white space inside tags", "<book ><marker\n><id\t>k</id ><path>p</path\r\n></marker></book >" },
        { "an empty element with white space", "<book><marker><id /><path\n/></marker></book>" },
        { "a slash apart from its bracket", "<book><marker/ ></book>" },
        { "mismatched end tag", "<book><marker></book></marker>" },
        { "an end tag of another case", "<book><marker></Marker></book>" },
        { "text after the root", "<book/>x" },
        { "white space after the root", "<book><marker><id>k</id></marker></book>\n\t \r\n" },
        { "non-ASCII text and names", "<book><marker><id>ключ</id><path>/é.jpg</path></marker><страница><page_index>1</page_index></страница></book>" },
        { "names with digits, dots, dashes and underscores", "<_b-1.x><marker><id>k</id><path>p</path></marker><page><page_index>3</page_index><marker_id>k</marker_id></page></_b-1.x>" },
        { "a name starting with a digit", "<book><1marker/></book>" },
        { "a control character", "<book><marker><id>a\u0001</id></marker></book>" },
        { "a non-character", "<book><marker><id>\uFFFE</id></marker></book>" },
        { "tabs in text", "<book><marker><id>\tk\t</id><path>\t</path></marker></book>" },
        { "an unclosed root", "<book><marker><id>k</id></marker>" },
        { "an unclosed comment", "<book><!-- c </book>" },
        { "a processing instruction inside", "<book><marker><id>k<?pi?></id></marker></book>" },
        { "the XML namespace attribute", "<book xml:lang=\"en\"><marker><id>k</id></marker></book>" },
    };

    /// <summary>
    /// A row passes when both readings give the same records or both refuse, so a broken text such
    /// as two roots goes through the same assertion as a good one. A new case needs only a row in
    /// the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Documents))]
    public void One_pass_reading_agrees_with_the_document(string what, string text)
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        string path = Path.Combine(bed.Root, "config.xml");
        File.WriteAllText(path, text);
        using var log = new LogWatch();
        var expected = DocumentRecords(path, MarkerKinds);
        // The document reading may have logged errors of its own by now. This count, taken between
        // the two readings, keeps them apart from what the one-pass reading logs.
        int afterDocument = log.Errors;
        var read = ConfigXml.ReadRecords(path, MarkerKinds);
        // Show writes a null value without quotes and an empty text as '', so a reading that mixes
        // up the two fails here.
        Assert.True(Show(expected) == Show(read), $"{what}: document {Show(expected)}, one pass {Show(read)}");
        // The count must grow during the second reading, so the one-pass reading has to report its
        // own refusal and cannot lean on the document's error. With one error after the document,
        // at least two are needed here.
        if (read is null) Assert.True(log.Errors > afterDocument, what + ": refused without an error logged");
        log.NoExceptionLogged();
    }

    /// <summary>The configurations of the samples and a many-page book: each is read in the quick form, with the answer the document gives.</summary>
    [Fact]
    public void Plain_configurations_are_read_from_their_bytes_as_the_document_reads_them()
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        string root = ScanBooks.ManyPages(300, out _);
        // The search covers all folders under samples, and the configuration of the generated
        // 300-page book comes last.
        var files = Directory.GetFiles(LoaderFixtures.RepoFile("samples"), "config.xml", SearchOption.AllDirectories).Append(Path.Combine(root, "b1/others/config.xml")).ToList();
        // Guards the loop below, which would pass without proving anything if the search found no
        // files.
        Assert.True(files.Count > 10);
        foreach (var file in files)
        {
            // The quick form is called directly because its null shows that a file was left to the
            // XML reader; equal records alone would not tell which way they were read.
            var quick = ConfigXml.QuickRecords(file, MarkerKinds);
            Assert.True(quick is not null, file + " is left to the XML reader");
            Assert.Equal(Show(DocumentRecords(file, MarkerKinds)), Show(quick));
        }
        // Asked after the loop, so it covers the quick and the document readings of all the files
        // together.
        Assert.Empty(bed.Errors);
    }

    /// <summary>Forms the quick reading takes itself (the table above holds what each must give).</summary>
    [Theory]
    [InlineData("CR LF and lone CR line ends")]
    [InlineData("comments around the root")]
    [InlineData("byte order mark and full declaration")]
    [InlineData("declaration in single quotes")]
    [InlineData("named entities in text and attributes")]
    [InlineData("a lone bracket and greater-than in text")]
    [InlineData("an empty comment")]
    [InlineData("comments splitting text and white space")]
    [InlineData("white space inside tags")]
    [InlineData("an empty element with white space")]
    [InlineData("white space after the root")]
    [InlineData("names with digits, dots, dashes and underscores")]
    [InlineData("tabs in text")]
    [InlineData("nested records")]
    [InlineData("a record inside a gathered child")]
    [InlineData("attributes ignored")]
    public void The_quick_reading_takes_the_plain_forms(string what)
    {
        // Index 0 of a row is its name and index 1 its text. Single throws when no row or more
        // than one has the name, so a misspelled name fails the test instead of passing unseen.
        string text = (string)Documents.Single(row => (string)row[0] == what)[1];
        Assert.NotNull(ConfigXml.QuickRecords(Encoding.UTF8.GetBytes(text), MarkerKinds));
    }

    /// <summary>
    /// The é in the id tells a right decoding from a wrong one: UTF-16 and UTF-32 store it as the
    /// single value E9, while UTF-8 needs the two bytes C3 A9.
    /// </summary>
    [Theory]
    [InlineData("utf-16", "<book><marker><id>k\u00e9</id><path>p</path></marker></book>")]
    [InlineData("utf-32", "<book><marker><id>k\u00e9</id><path>p</path></marker></book>")]
    public void Wide_files_are_read_as_the_characters_they_hold(string encoding, string text)
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        string path = Path.Combine(bed.Root, "config.xml");
        var enc = Encoding.GetEncoding(encoding);
        // GetBytes does not write the byte order mark, so the preamble is put in front by hand.
        // The text has no XML declaration, which leaves the mark as the sign of the encoding.
        File.WriteAllBytes(path, [.. enc.GetPreamble(), .. enc.GetBytes(text)]);
        var read = ConfigXml.ReadRecords(path, MarkerKinds);
        Assert.Equal(Show(DocumentRecords(path, MarkerKinds)), Show(read));
        // The indexes are kind, record and child: the marker kind, its first record, its id. The
        // literal is needed besides the comparison above, which would also pass if both readings
        // refused the file or misread it in the same way.
        Assert.Equal("k\u00e9", read![0][0][0]);
    }

    /// <summary>
    /// Two refusals share one log here, a file nested too deep and a file that is absent. Each is
    /// recognised by the wording of its error, so a change to either message has to be made here as
    /// well.
    /// </summary>
    [Fact]
    public void A_file_over_a_cap_is_refused_as_the_document_refuses_it()
    {
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        string path = Path.Combine(bed.Root, "config.xml");
        var deep = new StringBuilder();
        // Counting from 0 through MaxDepth opens MaxDepth + 1 elements, one level over the cap: a
        // cap of 4 would give five. The second loop closes as many, so the markup is well formed
        // and depth is the reason left to refuse it.
        for (int i = 0; i <= ConfigXml.MaxDepth; i++) deep.Append("<marker>");
        for (int i = 0; i <= ConfigXml.MaxDepth; i++) deep.Append("</marker>");
        File.WriteAllText(path, deep.ToString());
        Assert.Null(ConfigXml.ReadRecords(path, MarkerKinds));
        Assert.Contains(bed.Errors, e => e.Contains($"nest deeper than {ConfigXml.MaxDepth} levels", StringComparison.Ordinal));
        // No file was written under this longer name. The answer must be null with an error in the
        // log, not an exception.
        Assert.Null(ConfigXml.ReadRecords(path + ".missing", MarkerKinds));
        Assert.Contains(bed.Errors, e => e.StartsWith("Configuration file not found", StringComparison.Ordinal));
    }
}
