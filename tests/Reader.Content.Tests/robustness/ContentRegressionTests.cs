/*
 * Feeds small, deliberately bad or oversized inputs to the JSON, XML, settings and asset bundle
 * readers, and checks that bad input is refused and that large input is handled at bounded cost.
 * Content tests build a book folder through ContentBed, call a reader, then inspect the errors and
 * host calls the bed recorded. Cost is the number of bytes allocated on the current thread around
 * one call, held against a limit tied to the input size, so a repeated parse shows without timing.
 * ThrownWhile also reveals exceptions that a reader catches itself. Setup must be finished, and
 * earlier host calls cleared, before the measured or counted call.
 */
using System.Text;
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using Tests.Content;

namespace Tests.Robustness;

/// <summary>Minimal inputs for faults the damaged-copy runs found in the content readers.</summary>
[Collection("Simulation")]
public class ContentRegressionTests
{
    [Fact]
    public void DescriptorWithHalfASurrogatePairIsRefusedWithALoggedError()
    {
        using var bed = new ContentBed();
        Assert.False(Book.instance().initWithJsonString("""{"book_id":"\ud800","page":{}}"""));
        Assert.Contains(bed.Errors, e => e.StartsWith("Book descriptor is not valid JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void CustomButtonFileWithHalfASurrogatePairCountsNoButtons()
    {
        using var bed = new ContentBed();
        bed.Open(BookFixtures.SampleDescriptor);
        BookFixtures.WriteFile(bed.Root, "b1/customBtn/ugcConfig.json", """{"0":[{"btn_x":1,"btn_y":1,"actionId":"\udc00","type":1}]}""");
        Assert.Equal(0, bed.Json.ReadCustomButtonsCount("b1", 0));
        Assert.Contains(bed.Errors, e => e.StartsWith("Custom button file is not valid JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void DeeplyNestedJsonCostsItsSizeNotItsSizeTimesItsDepth()
    {
        string body = "\"" + new string('x', 1 << 20) + "\"";
        // 60 brackets on each side of a quoted string of 1,048,576 characters make 1,048,698
        // characters. The limit of 12 bytes each allows about six UTF-16 copies, while one copy
        // per level would cost about 120 bytes a character.
        string text = new string('[', 60) + body + new string(']', 60);
        // Read after the text is built, so only the parse is counted. The counter covers this
        // thread alone, which keeps work on other threads out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var value = JsonValue.Parse(text, "test");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(value);
        // the text and a copy or two of it; one text per level would be sixty
        Assert.True(allocated < 12L * text.Length, $"{allocated} bytes for {text.Length} characters");
        // the text forms are still the source text of each level
        Assert.Equal(text, value!.Text);
        // Dropping the outermost bracket pair leaves exactly the source of the first item, so a
        // child's text must be its own slice and not the whole document.
        Assert.Equal(text[1..^1], value.Items[0].Text);
    }

    /// <summary>
    /// The root counts as the first level, so depth - 1 inner elements are added: Nested(3) is
    /// config around two n elements. A depth of 0 would make Enumerable.Repeat throw on a negative
    /// count.
    /// </summary>
    private static string Nested(int depth) => "<config>" + string.Concat(Enumerable.Repeat("<n>", depth - 1)) + string.Concat(Enumerable.Repeat("</n>", depth - 1)) + "</config>";

    [Fact]
    public void ConfigurationNestedDeeperThanTheLimitIsRefusedWithALoggedError()
    {
        using var bed = new ContentBed();
        // Exactly at the limit is accepted and one level more is refused, which pins the
        // comparison on both sides of the boundary.
        Assert.NotNull(ConfigXml.Parse(Nested(ConfigXml.MaxDepth)));
        Assert.Null(ConfigXml.Parse(Nested(ConfigXml.MaxDepth + 1)));
        var path = BookFixtures.WriteConfig(bed.Root, "b1", Nested(5000));
        Assert.Null(ConfigXml.Load(path));
        // One error comes from the parse at MaxDepth + 1 and one from loading the 5000-level file.
        // The accepted parse must add none.
        Assert.Equal(2, bed.Errors.Count(e => e.Contains("nest deeper than 64 levels", StringComparison.Ordinal)));
    }

    [Fact]
    public void PageOfManyButtonsReadsItsConfigurationOnceNotPerButton()
    {
        using var bed = new ContentBed();
        var config = new ConfigBuilder().MarkerPage(0, "/others/p0.jpg").MarkerPage(1, "/others/p1.jpg").Resource("image", "img1", "/others/b1.png");
        // Every button gets its own touch action but shares one image resource, so a reader that
        // looks things up per button has 150 chances to parse the document again.
        for (int i = 0; i < 150; i++)
            config.Button("b" + i, "m0", "1", "1", "img1").Touch("b" + i, "a" + i, "DE_ACTION_AUDIO", ("audio_id", "au"));
        string xml = config.Build();
        BookFixtures.WriteConfig(bed.Root, "b1", xml);
        Assert.True(bed.Open(BookFixtures.SampleDescriptor));

        // Taken after Open, so whatever opening the book allocates is not charged to reading the
        // buttons.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bed.Xml.ReadMarkerTrackingButtons(0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(150, bed.Host.Buttons.Count);
        // The resource path "/others/b1.png" comes back with the book folder "b1" in front.
        Assert.All(bed.Host.Buttons, b => Assert.Equal("b1/others/b1.png", b.Image));
        // one document is some tens of times the text; one per button would be a hundred and fifty of them
        Assert.True(allocated < 200L * Encoding.UTF8.GetByteCount(xml), $"{allocated} bytes for a {xml.Length}-character configuration");
    }

    [Fact]
    public void ClickOfAButtonWithManyModelEventsReadsItsConfigurationOnceNotPerEvent()
    {
        using var bed = new ContentBed();
        bed.Xml.Resolve = true;
        var config = new ConfigBuilder().MarkerPage(0, "/others/p0.jpg").MarkerPage(1, "/others/p1.jpg").Resource("model", "mod1", "/others/lion.zupfbx");
        // Each pass adds a model event and an image event to the same button "b". A single click
        // therefore meets 300 events, of which only the 150 model ones are counted below.
        for (int i = 0; i < 150; i++)
            config.TouchActions("b", ("a" + i, "DE_ACTION_3D_MODEL", [("model_id", "mod1")]), ("s" + i, "DE_ACTION_2D_IMAGE", [("image_id", "img")]));
        string xml = config.Build();
        BookFixtures.WriteConfig(bed.Root, "b1", xml);
        Assert.True(bed.Open(BookFixtures.SampleDescriptor));
        // Opening the book may already have called the host, so the record is emptied to leave
        // only the click's calls.
        bed.Host.Calls.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        bed.Xml.ReadButtonURL(2, "b", Vec3.zero, false);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(150, bed.Host.Calls.Count(c => c.StartsWith("OnLineModelButtonClickEvent(", StringComparison.Ordinal)));
        // one document is some tens of times the text; one per model event would be a hundred and fifty of them
        Assert.True(allocated < 200L * Encoding.UTF8.GetByteCount(xml), $"{allocated} bytes for a {xml.Length}-character configuration");
    }

    /// <summary>Key texts the platform's own XML key import fails on with an index error (an empty part, say) or takes loosely.</summary>
    public static TheoryData<string> DamagedKeys()
    {
        string key = PackageFixtures.KeyXml;
        // The first row keeps the key up to this index and closes it with an empty D. A key text
        // without a D element would give -1 and make the slice throw.
        int d = key.IndexOf("<D>", StringComparison.Ordinal);
        return new TheoryData<string>
        {
            key[..d] + "<D></D></RSAKeyValue>",
            key.Replace("<P>", "<P></P><Q>", StringComparison.Ordinal).Replace("</P>", "</Q>", StringComparison.Ordinal),
            key.Replace("</RSAKeyValue>", "<D>AQAB</D></RSAKeyValue>", StringComparison.Ordinal),
            key.Replace("<Exponent>", "<Exponent><x/>", StringComparison.Ordinal),
        };
    }

    [Theory]
    [MemberData(nameof(DamagedKeys))]
    public void SettingsWithADamagedKeyAreRefusedWithALoggedError(string keyXml)
    {
        using var sim = new Simulation();
        var path = Path.Combine(sim.DataRoot, "settings.txt");
        File.WriteAllText(path, "rsa_private_key=" + keyXml + "\n");

        // One bad key refuses the settings as a whole: the result is null, not settings with the
        // key left out.
        Assert.Null(ReaderSettings.Load(path));

        Assert.Contains(sim.Log.Errors, e => e.Text.Contains("RSA key pair", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAcceptedKeyIsKeptInTheFormThePackageUnwrapReads()
    {
        // spaces around the parts are no part of the key
        var spaced = PackageFixtures.KeyXml.Replace("><", "> <", StringComparison.Ordinal);
        // The spaces go only between neighbouring tags, so the values stay as they were. Comparing
        // with the unspaced text shows that the parser stores a normalised key and not the text it
        // was given.
        Assert.True(ReaderSettings.TryParse("rsa_private_key=" + spaced, out var settings, out var error), error);
        Assert.Equal(PackageFixtures.KeyXml, settings.RsaPrivateKeyXml);
    }
    [Fact]
    public void CompressedContainerWhoseStreamAnnouncesMoreThanItsLevelIsRefusedBeforeSettingItAside()
    {
        var web = BundleFileFixtures.SampleWeb();
        // Taken from the intact container, because this number is what the search below looks for.
        long unpacked = new BundleFile("m.unity3d", web).Levels[^1].UnpackedSize;
        // the data block's stream header holds the same size as an 8-byte little-endian number
        int at = Enumerable.Range(0, web.Length - 8).First(i => System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(web.AsSpan(i)) == unpacked);
        // 64L << 20 announces 67,108,864 bytes, sixteen times the 4 MB allowed below, so a buffer
        // reserved from the announced size breaks the limit even if the container is refused
        // afterwards.
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(web.AsSpan(at), 64L << 20);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<Engine.Assets.Format.BundleFormatException>(() => new BundleFile("m.unity3d", web));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 4L << 20, $"{allocated} bytes set aside for a {web.Length}-byte container");
    }

    /// <summary>Exceptions thrown (caught or not) on this thread while <paramref name="run"/> runs.</summary>
    private static List<Exception> ThrownWhile(Action run)
    {
        var thrown = new List<Exception>();
        // The event fires for the whole process, on the thread that throws. Filtering by thread
        // keeps out exceptions from elsewhere and means that only this thread adds to the list, so
        // it needs no lock.
        var thread = Environment.CurrentManagedThreadId;
        EventHandler<System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs> seen = (_, e) =>
        {
            if (Environment.CurrentManagedThreadId == thread) thrown.Add(e.Exception);
        };
        AppDomain.CurrentDomain.FirstChanceException += seen;
        // The event is static, so the handler is removed even when run throws, as a failed
        // assertion inside it does. Otherwise it would go on collecting in later tests.
        try { run(); }
        finally { AppDomain.CurrentDomain.FirstChanceException -= seen; }
        return thrown;
    }

    [Theory]
    [InlineData("utf-7")]
    [InlineData("UTF-7")]
    [InlineData("unicode-2-0-utf-7")]
    public void ConfigurationDeclaringUtf7IsRefusedWithItsOwnReasonBeforeTheXmlReaderAsksForIt(string encoding)
    {
        using var bed = new ContentBed();
        var path = BookFixtures.WriteConfig(bed.Root, "b1", $"<?xml version=\"1.0\" encoding=\"{encoding}\"?><config><a>1</a></config>");
        // a UTF-16 file with its byte order mark says the same
        var wide = Path.Combine(bed.Root, "b1", "others", "wide.xml");
        // The bytes are really UTF-16 and only the declaration names UTF-7, so the refusal has to
        // come from the declared name and not from how the bytes decode. WriteAllBytes makes no
        // folders, so the config must be written first.
        File.WriteAllBytes(wide, [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes($"<?xml version='1.0' encoding='{encoding}'?><config/>")]);

        var thrown = ThrownWhile(() =>
        {
            Assert.Null(ConfigXml.Load(path));
            Assert.Null(ConfigXml.ReadRecords(path, ("a", [])));
            Assert.Null(ConfigXml.Load(wide));
        });

        // the platform's "support for UTF-7 is disabled" is never reached
        Assert.DoesNotContain(thrown, e => e is NotSupportedException);
        // One line for each of the three calls above, with the encoding name spelled as the file
        // spells it, since the comparison is case-sensitive.
        Assert.Equal(3, bed.Errors.Count(e => e.Contains($"it declares the encoding \"{encoding}\", which is not read", StringComparison.Ordinal)));
        // other declarations still read
        var plain = BookFixtures.WriteConfig(bed.Root, "b1", "<?xml version=\"1.0\" encoding=\"iso-8859-1\"?><config><a>1</a></config>");
        Assert.NotNull(ConfigXml.Load(plain));
    }

    [Fact]
    public void AuthoringToolFileDeclaringUtf7LogsOneLineAndPlacesNothing()
    {
        using var sim = new Simulation();
        QVTXMLRead read = null!;
        sim.Load(() =>
        {
            new SceneObject(QVTXMLRead.OffLineUIName);
            read = new SceneObject("XMLParse").Add<QVTXMLRead>();
        });
        // The scene is loaded and stepped before FilePath is read, because the path may still be
        // null until then.
        sim.Step();
        string path = QVTXMLParseControl.FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "<?xml version=\"1.0\" encoding=\"utf-7\"?><config><events/></config>");

        SceneObject? page = null;
        // The page is handed out through the captured variable, since ThrownWhile takes an action
        // without a result.
        var thrown = ThrownWhile(() => page = read.XMLReadOffLine());

        Assert.DoesNotContain(thrown, e => e is NotSupportedException);
        Assert.NotNull(page);
        // A refused file still yields a page object, only with nothing placed under it, so callers
        // get an empty page and not null.
        Assert.Equal(0, page!.Transform.ChildCount);
        Assert.Single(sim.Log.Errors, e => e.Text.Contains("declares the encoding \"utf-7\"", StringComparison.Ordinal));
    }

    /// <summary>A book whose button "b" shows the model action "a0", with the touch events of "a0" and "a3" copied <paramref name="copies"/> times.</summary>
    private static (ContentBed Bed, string Xml) ManyTouchEvents(int copies, string scale = "2")
    {
        string root = BookFixtures.EmptyRoot();
        var config = new ConfigBuilder().MarkerPage(0, "/others/p0.jpg").Resource("model", "mod1", "/others/lion.zupfbx")
            .Touch("b", "a0", "DE_ACTION_3D_MODEL", ("model_id", "mod1"));
        // Each copy adds one "a0" event on head and tail and one "a3" event on head alone, so
        // "head" is listed by twice as many events as there are copies.
        for (int i = 0; i < copies; i++)
            config.ModelTouch("a0", ["head", "tail"], ("t1", "DE_ACTION_3D_MODEL", [("model_id", "mod1"), ("loop", "true"), ("animation", "Jump"), ("scale", scale)]))
                .ModelTouch("a3", ["head"], ("t2", "DE_ACTION_2D_VIDEO", [("video_id", "vid1")]));
        string xml = config.Build();
        BookFixtures.WriteConfig(root, "bk", xml);
        var bed = new ContentBed(root);
        Assert.True(bed.Open(BookFixtures.Descriptor("bk", "1", null, ("0", "m0"))));
        bed.Xml.Resolve = true;
        // The click shows the model action, which fills the collider names that a touch is matched
        // against. Its host calls are then dropped, so callers count only what the touch causes.
        // The bed is returned open and the caller disposes of it.
        bed.Xml.ReadButtonURL(2, "b", Vec3.zero, false);
        bed.Host.Calls.Clear();
        return (bed, xml);
    }

    [Fact]
    public void TouchOnAColliderListedByManyEqualEventsReadsTheConfigurationOnceNotPerEntry()
    {
        var (bed, xml) = ManyTouchEvents(125);
        using var _ = bed;
        // One entry per copied "a0" event: not 250, as one per collider would give, and none for
        // the "a3" events.
        Assert.Equal(125, bed.Xml.modelColliderNames.Length);

        long before = GC.GetAllocatedBytesForCurrentThread();
        bed.Xml.TouchModelColliderEvent("head");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // each of the 125 entries runs every event listing "head": 125 of "a0" (an animation) and 125 of "a3" (a report)
        Assert.Equal(125 * 125, bed.Host.Calls.Count(c => c == "TouchToPlayModelAnimation(true,Jump)"));
        // 125 entries times 125 events is 15,625 reports, and as many animation calls. The report
        // carries "a0", the action on show, although the event belongs to "a3".
        Assert.Equal(125 * 125, bed.Host.Calls.Count(c => c == "ModelColliderTouchEvent(a0,head)"));
        // the calls cost a few megabytes; one document per entry would be a hundred and twenty-five of them
        Assert.True(allocated < 200L * Encoding.UTF8.GetByteCount(xml) + (16L << 20), $"{allocated} bytes for a {xml.Length}-character configuration");
    }

    [Fact]
    public void BadScaleInManyEqualTouchEventsStopsTheTouchWithOneLine()
    {
        var (bed, _) = ManyTouchEvents(125, scale: "huge");
        using var _b = bed;
        bed.Xml.TouchModelColliderEvent("head");
        // The bad value sits in 125 equal events, but the touch stops at the first one: a single
        // error, and no animation started by any event.
        Assert.Single(bed.Errors, e => e.Contains("scale \"huge\" is not a number", StringComparison.Ordinal));
        Assert.DoesNotContain(bed.Host.Calls, c => c.StartsWith("TouchToPlayModelAnimation(", StringComparison.Ordinal));
    }
}
