/*
 * Checks the lookups made in a book's config.xml beyond its markers: button pictures, the default
 * model of a page, the model of a colouring page and the touch events on models. Most tests pass
 * their extra elements to Bed, which adds one page, writes the file and opens the book. Results
 * come back as return values, as settings on the host, or in the reader's _ModeoList.
 */
using Fixtures;
using Reader;

namespace Tests.Content;

[Collection("Simulation")]
public class LookupTests
{
    /// <summary>
    /// Adds page 0 to the given configuration, so a test supplies only the elements it is about.
    /// The descriptor names that page m0, the marker id that the buttons and actions below refer
    /// to. The caller disposes the bed.
    /// </summary>
    private static ContentBed Bed(ConfigBuilder config)
    {
        string root = BookFixtures.EmptyRoot();
        BookFixtures.WriteConfig(root, "bk", config.MarkerPage(0, "/others/p0.jpg").Build());
        var bed = new ContentBed(root);
        Assert.True(bed.Open(BookFixtures.Descriptor("bk", "1", null, ("0", "m0"))));
        return bed;
    }

    /// <summary>
    /// img7 is listed as an image resource and gives a path that starts with the book's folder;
    /// img8 is not listed, so its id comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("img7", "bk/others/b7.png")]
    [InlineData("img8", "img8")]
    public void A_button_picture_is_the_book_path_of_its_image_or_the_bare_id(string imageId, string expected)
    {
        using var bed = Bed(new ConfigBuilder().Resource("image", "img7", "/others/b7.png").Button("b", "m0", imageId: imageId));
        var doc = ConfigXml.Load(bed.Xml.filePath)!;
        // The parameters element is found by position, as the last child of the only action in the
        // file.
        var parameters = ConfigXml.Elements(doc, "action").Single().LastChild;
        Assert.Equal(expected, bed.Xml.ReadButtonImagePath(parameters));
        // A node without an image id, here the marker, gives an empty text and no exception.
        Assert.Equal("", bed.Xml.ReadButtonImagePath(ConfigXml.Elements(doc, "marker").Single()));
    }

    [Fact]
    public void A_button_picture_path_leaving_the_book_is_refused()
    {
        using var bed = Bed(new ConfigBuilder().Resource("image", "img7", "/../../secret.png").Button("b", "m0", imageId: "img7"));
        var doc = ConfigXml.Load(bed.Xml.filePath)!;
        // Here the image is listed, but its path climbs out of the book. The result is empty, not
        // the bare id, and an error is logged.
        Assert.Equal("", bed.Xml.ReadButtonImagePath(ConfigXml.Elements(doc, "action").Single().LastChild));
        Assert.NotEmpty(bed.Errors);
    }

    [Fact]
    public void The_later_model_action_of_a_page_decides_its_default_model()
    {
        using var bed = Bed(new ConfigBuilder().Resource("model", "mA", "/others/a.zupfbx").Resource("model", "mB", "/others/b.zupfbx")
            .RawEvent("<event><event_type>DE_EVENT_TRACKED</event_type><actions><group><list>"
                + "<action><id>x1</id><action_type>DE_ACTION_3D_MODEL</action_type><parameters><marker_id>m0</marker_id><model_id>mA</model_id><ResStore_Type>2</ResStore_Type><camera_background>1</camera_background></parameters></action>"
                + "<action><id>x2</id><action_type>DE_ACTION_3D_MODEL</action_type><parameters><marker_id>m0</marker_id><model_id>mB</model_id><ResStore_Path>store</ResStore_Path></parameters></action>"
                + "</list></group></actions></event>"));
        // Both actions belong to m0, and the path comes from the second. The host settings are not
        // all from one action: the type 2 is given only by the first, the store path only by the
        // second.
        Assert.Equal("/others/b.zupfbx", bed.Xml.ReadU3dModelPathFromXML("m0"));
        Assert.Equal("2", bed.Host.ResStoreType);
        Assert.Equal("store", bed.Host.ResStorePath);
        // Only the first action has a camera_background, with the value 1; after both are read the
        // flag is false.
        Assert.False(bed.Host.NeedCloseBackground);
        // No action names m9, so there is no model and the path is empty.
        Assert.Equal("", bed.Xml.ReadU3dModelPathFromXML("m9"));
    }

    [Fact]
    public void A_colouring_page_takes_the_first_model_whose_path_names_others()
    {
        using var bed = Bed(new ConfigBuilder().Resource("model", "m1", "/others/first.zupfbx").Resource("model", "m2", "/m0/page.zupfbx"));
        // The path of m2 contains the page's own id, yet m1 is taken, because the choice goes by
        // "others" in the path.
        Assert.Equal("/others/first.zupfbx", bed.Xml.ReadDrawBookModelPathTempFromXML("m0"));
    }

    [Fact]
    public void Model_touch_events_are_read_for_the_current_book_and_rebuilt_for_another()
    {
        string root = BookFixtures.SampleRoot();
        BookFixtures.WriteConfig(root, "b2", new ConfigBuilder().Resource("video", "v1", "/others/v.mp4")
            .RawEvent("<event><event_type>DE_EVENT_TOUCH_MODEL</event_type><action_id>mm</action_id><collider>c2</collider><actions><group><list>"
                + "<action><id>t</id><action_type>DE_ACTION_2D_VIDEO</action_type><parameters><video_id>v1</video_id></parameters></action></list></group></actions></event>").Build());
        using var bed = new ContentBed(root);
        // No book is opened in this test: ReadModeo takes the book's name from the host, so the
        // name has to be set before each call.
        bed.Host.CurrentBookName = "b1";
        bed.Xml.ReadModeo();
        var first = Assert.Single(bed.Xml._ModeoList!);
        // The action is a 3D model, so video_id stays empty.
        Assert.Equal(("a1", "collider1", "DE_ACTION_3D_MODEL", ""), (first.model_id, first.coliderName, first.action_type, first.video_id));

        bed.Host.CurrentBookName = "b2";
        bed.Xml.ReadModeo();
        // A single entry means the list was rebuilt; appending would have left the event of b1 in
        // it.
        var second = Assert.Single(bed.Xml._ModeoList!);
        // video_id now holds the full path of the video, looked up from the resource v1, and not
        // the id written in the action.
        Assert.Equal(("mm", "c2", root + "b2/others/v.mp4"), (second.model_id, second.coliderName, second.video_id));
    }
}
