/*
 * Checks how a book's descriptor and its config.xml are joined into the list of marker images
 * handed to the host. Opening a book, or loading a descriptor into Book.instance() and then
 * calling ReadMarkerPath, registers one list of paths, where the position in the list is the
 * tracker index. Many of the tests cover refusals, in which nothing is registered, an error is
 * logged and the loading view is taken down. The rest cover page order, image variants, a change
 * of book and the settings read from the descriptor.
 */
using Fixtures;
using Reader;

namespace Tests.Content;

/// <summary>
/// Book.instance() is reached without going through the bed. xUnit does not run the classes of one
/// collection in parallel with each other, so they cannot load a different book in the middle of a
/// test here.
/// </summary>
[Collection("Simulation")]
public class MarkerReadingTests
{
    [Fact]
    public void The_sample_book_registers_its_page_markers_in_page_order()
    {
        using var bed = new ContentBed();
        Assert.True(bed.Open(BookFixtures.SampleDescriptor));
        // Registered has one entry per registration, each a list of paths, so this also checks
        // that both pages arrive in a single call.
        var registered = Assert.Single(bed.Host.Registered);
        Assert.Equal(new[] { bed.Root + "b1/others/p0.jpg", bed.Root + "b1/others/p1.jpg" }, registered);
        Assert.Equal(bed.Root + "b1/others/config.xml", bed.Xml.filePath);
        Assert.Equal(1, bed.Xml.onlineTrackCount);
        Assert.Empty(bed.Errors);
    }

    [Fact]
    public void Tracker_index_joins_the_ith_smallest_descriptor_page_with_the_ith_configuration_page()
    {
        // The marker ids differ on purpose, k1 to k3 in the configuration and ma to mc in the
        // descriptor, so the two sides can be joined only by the rank of their page numbers.
        // Tracker 0 is page 1 on both sides and therefore pairs ma with one.jpg.
        string root = BookFixtures.EmptyRoot();
        // configuration pages listed 2, 3, 1; descriptor pages 3, 1, 2
        BookFixtures.WriteConfig(root, "bk", new ConfigBuilder()
            .Marker("k2", "/others/two.jpg").Marker("k3", "/others/three.jpg").Marker("k1", "/others/one.jpg")
            .Page("2", "k2").Page("3", "k3").Page("1", "k1").Build());
        using var bed = new ContentBed(root);
        Assert.True(bed.Open(BookFixtures.Descriptor("bk", "1", null, ("3", "mc"), ("1", "ma"), ("2", "mb"))));

        Assert.Equal(new[] { 1, 2, 3 }, bed.Xml.markerIdValues);
        // GetMarkerNameValue gives the page number at a tracker index, and GetMarkerIdName the
        // descriptor's marker id for the same index.
        Assert.Equal(1, bed.Xml.GetMarkerNameValue(0));
        Assert.Equal("ma", bed.Xml.GetMarkerIdName(0));
        Assert.Equal(3, bed.Xml.GetMarkerNameValue(2));
        Assert.Equal("mc", bed.Xml.GetMarkerIdName(2));
        // MarkerPathList keeps the paths as the configuration writes them; the root and the book's
        // folder are put in front only for the host.
        Assert.Equal(new[] { "/others/one.jpg", "/others/two.jpg", "/others/three.jpg" }, bed.Xml.MarkerPathList);
        Assert.Equal(root + "bk/others/one.jpg", bed.Host.Registered.Single()[0]);
        Assert.Equal(root + "bk/others/three.jpg", bed.Host.Registered.Single()[2]);
    }

    [Fact]
    public void The_first_pages_SM_variant_decides_for_every_page()
    {
        string root = BookFixtures.SampleRoot();
        // The small variant is written for page 0 alone, yet page 1 is registered with _SM as
        // well: the variant is looked for once and not page by page.
        BookFixtures.WriteFile(root, "b1/others/p0_SM.jpg", "small");
        using var bed = new ContentBed(root);
        bed.Open(BookFixtures.SampleDescriptor);
        Assert.Equal(new[] { root + "b1/others/p0_SM.jpg", root + "b1/others/p1_SM.jpg" }, bed.Host.Registered.Single());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void Reading_the_same_book_again_registers_only_in_colouring_mode(int mode, int extraRegistrations)
    {
        using var bed = new ContentBed();
        bed.Open(BookFixtures.SampleDescriptor);
        // The mode is set after the opening, so the first registration does not depend on it. In
        // mode 0 the second read leaves the count at 1 and takes the loading view down; in mode 1
        // the count becomes 2 and no such message is sent.
        bed.Host.ReadingMode = mode;
        bed.Xml.ReadMarkerPath("b1");
        Assert.Equal(1 + extraRegistrations, bed.Host.Registered.Count);
        Assert.Equal(extraRegistrations == 0 ? 1 : 0, bed.Host.Count("MsgRemoveGameLoadingView"));
    }

    [Fact]
    public void A_second_book_reads_and_registers_its_own_marker_files()
    {
        string root = BookFixtures.SampleRoot();
        BookFixtures.WriteConfig(root, "b2", new ConfigBuilder().MarkerPage(0, "/others/q0.png").MarkerPage(1, "/others/q1.png").Build());
        using var bed = new ContentBed(root);
        bed.Open(BookFixtures.SampleDescriptor);
        Assert.True(bed.Open(BookFixtures.Descriptor("b2", "1", null, ("0", "n0"), ("1", "n1"))));

        // The list holds only the files of b2, so it was replaced when the book changed and not
        // extended.
        Assert.Equal(new[] { "/others/q0.png", "/others/q1.png" }, bed.Xml.MarkerPathList);
        Assert.Equal(2, bed.Host.Registered.Count);
        Assert.Equal(new[] { root + "b2/others/q0.png", root + "b2/others/q1.png" }, bed.Host.Registered[1]);

        // and back to the first book: its own files again
        bed.Open(BookFixtures.SampleDescriptor);
        // Going back to b1 must read its file again: paths kept from b2 would show up here as
        // q0.png.
        Assert.Equal(root + "b1/others/p0.jpg", bed.Host.Registered[^1][0]);
    }

    /// <summary>
    /// Each row is a name and a file text. The first four are refused as documents; the others are
    /// well-formed XML whose markers and pages do not fit together or do not match the single page
    /// of the descriptor.
    /// </summary>
    public static TheoryData<string, string> MalformedConfigs => new()
    {
        { "not xml", "<config><markers><marker><id>k0</id>" },
        { "text", "plain text" },
        // well-formed and complete but for the DTD: it would read if the DTD were processed
        { "dtd", "<?xml version=\"1.0\"?><!DOCTYPE config [<!ENTITY x \"/others/p0.jpg\">]><config><markers><marker><id>k0</id><path>&x;</path></marker></markers><pages><page><page_index>0</page_index><marker_id>k0</marker_id></page></pages></config>" },
        { "external entity", "<?xml version=\"1.0\"?><!DOCTYPE config SYSTEM \"file:///etc/passwd\"><config/>" },
        { "marker without path", "<config><markers><marker><id>k0</id></marker></markers><pages><page><page_index>0</page_index><marker_id>k0</marker_id></page></pages></config>" },
        { "page without index", "<config><markers><marker><id>k0</id><path>/p.jpg</path></marker></markers><pages><page><marker_id>k0</marker_id></page></pages></config>" },
        { "page index not a number", "<config><markers><marker><id>k0</id><path>/p.jpg</path></marker></markers><pages><page><page_index>zero</page_index><marker_id>k0</marker_id></page></pages></config>" },
        { "unknown marker", "<config><markers><marker><id>k0</id><path>/p.jpg</path></marker></markers><pages><page><page_index>0</page_index><marker_id>k9</marker_id></page></pages></config>" },
        { "duplicate marker", "<config><markers><marker><id>k0</id><path>/p.jpg</path></marker><marker><id>k0</id><path>/q.jpg</path></marker></markers><pages><page><page_index>0</page_index><marker_id>k0</marker_id></page></pages></config>" },
        { "no pages", "<config><markers/><pages/></config>" },
    };

    /// <summary>
    /// The names of the rows select the extra checks on the error text further down, so a renamed
    /// row would lose those checks without failing.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedConfigs))]
    public void A_malformed_configuration_is_refused_cleanly(string what, string xml)
    {
        Assert.NotNull(what);
        string root = BookFixtures.EmptyRoot();
        BookFixtures.WriteConfig(root, "bad", xml);
        using var bed = new ContentBed(root);
        // The descriptor is loaded by hand and ReadMarkerPath is called once, so that its result
        // can be tested and the messages below can be counted exactly.
        Book.instance().initWithJsonString(BookFixtures.Descriptor("bad", "1", null, ("0", "m0")));
        Assert.False(bed.Xml.ReadMarkerPath("bad"));
        Assert.Empty(bed.Host.Registered);
        Assert.Empty(bed.Xml.MarkerPathList);
        // The loading view must come down after a failure too, and only once.
        Assert.Equal(1, bed.Host.Count("MsgRemoveGameLoadingView"));
        Assert.NotEmpty(bed.Errors);
        // a fault in the file's markers and pages names the file, as every reader's line does
        if (what is "marker without path" or "page without index" or "page index not a number" or "unknown marker" or "duplicate marker")
            Assert.StartsWith("config.xml: ", Assert.Single(bed.Errors));
        // Assert.Single inside the comparison also demands that the fault is reported once, with
        // no second line for its consequences.
        if (what == "page index not a number")
            Assert.Equal("config.xml: page_index \"zero\" is not an integer; the book's markers are not read", Assert.Single(bed.Errors));

        // the page readers on the same file stay quiet too
        bed.Xml.ReadMarkerTrackingButtons(0);
        Assert.Empty(bed.Host.Buttons);
        Assert.Empty(bed.Fired);
        // The model lookup also answers with an empty path when the file gives it nothing to read.
        Assert.Equal("", bed.Xml.ReadU3dModelPathFromXML("m0"));
    }

    [Fact]
    public void A_marker_path_leaving_the_book_is_refused_and_the_other_pages_still_register()
    {
        string root = BookFixtures.EmptyRoot();
        BookFixtures.WriteConfig(root, "bk", new ConfigBuilder().MarkerPage(0, "/others/p0.jpg").MarkerPage(1, "/../../etc/passwd").MarkerPage(2, "/others/p2.jpg").Build());
        using var bed = new ContentBed(root);
        Assert.True(bed.Open(BookFixtures.Descriptor("bk", "1", null, ("0", "m0"), ("1", "m1"), ("2", "m2"))));
        // The refused page leaves an empty text in its place. Dropping it would move p2.jpg from
        // index 2 to index 1, and the tracker index would then point to the wrong page.
        Assert.Equal(new[] { root + "bk/others/p0.jpg", "", root + "bk/others/p2.jpg" }, bed.Host.Registered.Single());
        Assert.Contains(bed.Errors, e => e.Contains("/../../etc/passwd"));
    }

    /// <summary>
    /// Parent steps, a rooted path, a drive and a scheme: none of these is the plain name of one
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../b1")]
    [InlineData("/etc")]
    [InlineData("C:")]
    [InlineData("x://b1")]
    public void A_book_id_that_is_not_a_folder_name_is_refused(string bookId)
    {
        using var bed = new ContentBed();
        Book.instance().initWithJsonString(BookFixtures.Descriptor(bookId, "1", null, ("0", "m0")));
        // The name is refused before any marker is registered, although the descriptor itself was
        // loaded with the same id.
        Assert.False(bed.Xml.ReadMarkerPath(bookId));
        Assert.Empty(bed.Host.Registered);
        Assert.Contains(bed.Errors, e => e.Contains("Refused book name"));
    }

    [Fact]
    public void A_missing_configuration_registers_nothing_and_takes_the_loading_view_down()
    {
        // The root holds no book at all, so the configuration file does not exist. The outcome is
        // the same as for a malformed one: false, no registration and one message for the loading
        // view.
        using var bed = new ContentBed(BookFixtures.EmptyRoot());
        Book.instance().initWithJsonString(BookFixtures.Descriptor("none", "1", null, ("0", "m0")));
        Assert.False(bed.Xml.ReadMarkerPath("none"));
        Assert.Empty(bed.Host.Registered);
        Assert.Equal(1, bed.Host.Count("MsgRemoveGameLoadingView"));
    }

    [Fact]
    public void More_descriptor_pages_than_configuration_pages_registers_nothing()
    {
        using var bed = new ContentBed();
        // The sample configuration has two pages and this descriptor three. Pages are joined by
        // rank, so the third has no partner, and the whole book is refused instead of registering
        // the two that match.
        Book.instance().initWithJsonString(BookFixtures.Descriptor("b1", "1", null, ("0", "m0"), ("1", "m1"), ("2", "m2")));
        Assert.False(bed.Xml.ReadMarkerPath("b1"));
        Assert.Empty(bed.Host.Registered);
        Assert.Contains(bed.Errors, e => e.Contains("lists 2 pages, its descriptor 3"));
    }

    [Fact]
    public void Word_card_templates_also_read_the_page_tables_and_schedule_books_count_their_days()
    {
        using var bed = new ContentBed();
        // The reading mode is set before the calls that read the book, and the descriptor lists
        // page 1 ahead of page 0.
        bed.Host.ReadingMode = 8;
        Book.instance().initWithJsonString("""{"book_id":"b1","template_id":"22","progressbar":"1","page":{"1":"m1","0":"m0"}}""");
        bed.Xml.ReadMarkerTrackingMode("b1");
        Assert.True(bed.Xml.ReadMarkerPath("b1"));
        // The page numbers come out ascending in spite of their order in the descriptor.
        Assert.Equal(new[] { 0, 1 }, bed.Xml.markerIdValues);
        // The day count passed to the host is 2, the number of pages in the descriptor.
        Assert.Equal(1, bed.Host.Count("SetClassScheduleCount(2)"));
    }

    [Fact]
    public void A_full_page_book_switches_marker_regions_on()
    {
        using var bed = new ContentBed();
        // The flag is written as the text "1", as template_id is, and takes effect during the
        // opening, with no further call.
        bed.Open("""{"book_id":"b1","template_id":"1","is_full":"1","page":{"0":"m0","1":"m1"}}""");
        Assert.True(bed.Host.MarkerRegion);
    }

    [Fact]
    public void Sorting_a_page_map_enumerates_it_ascending()
    {
        var map = new Dictionary<int, string> { [3] = "c", [-1] = "z", [2] = "b" };
        // The order is checked on the map that was passed in, so the sorting has to happen in
        // place. Keys are compared as numbers, which puts -1 first.
        VXMLParse.SortDic(map);
        Assert.Equal(new[] { -1, 2, 3 }, map.Keys);
    }
}
