/*
 * Runs the readers of downloaded book files against damaged copies of valid samples. Every test
 * opens a ContentBed, describes a ReaderTarget and hands it to MutationRunner with a fixed seed.
 * The Read callback usually writes the copy to the place where the reader looks, installs a fresh
 * host recorder if the reader reports to a host, and checks the outcome. It returns true for a
 * copy that was read, false for one that was dropped, and throws ContractViolation for a result
 * that must not occur. Bed and log are shared by all copies of a run, so caches and log are
 * cleared between them.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Engine.Mathematics;
using Fixtures;
using Reader;
using Tests.Content;
using Xunit.Abstractions;

namespace Tests.Robustness;

/// <summary>
/// The reader's downloaded files (book descriptor, config.xml, custom buttons, calibration) over thousands of
/// damaged copies of valid ones: every reading either works or is dropped with a logged error, never an
/// exception, a hang, an unbounded allocation or a path outside the content root.
/// </summary>
[Collection("Simulation")]
public class ContentRobustnessTests(ITestOutputHelper output)
{
    /// <summary>
    /// Used by every run in this class. The configuration test spends it once for each of its seven
    /// readings, so raising it costs far more there than elsewhere.
    /// </summary>
    private const int Count = 3000;

    /// <summary>The XML and JSON parsers signal bad text with their own exceptions, which the readers turn into logged errors.</summary>
    private static readonly Type[] ParserInternal = [typeof(XmlException), typeof(System.Text.Json.JsonException), typeof(DecoderFallbackException)];

    /// <summary>
    /// GetBytes writes no byte order mark, so the samples begin directly with their first
    /// character.
    /// </summary>
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // ---- book descriptor ---------------------------------------------------------------------------

    [Fact]
    public void DamagedDescriptorsReadOrLogAnError()
    {
        using var bed = new ContentBed();
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "book descriptor",
            Read = bytes =>
            {
                // The mark precedes all three stages, and each stage runs only if the one before
                // succeeded. A refusal at any of them therefore needs an error logged since this
                // point. The book is a shared instance, filled again by each copy.
                int mark = log.Errors;
                var book = Book.instance();
                bool ok = book.initWithJsonString(Encoding.UTF8.GetString(bytes));
                ok = ok && book.getMarkHashTable() is not null;
                ok = ok && bed.Xml.ReadMarkerTrackingMode(book.book_id ?? "");
                log.ErrorLoggedIf(!ok, mark, "the descriptor");
                log.Trim();
                return ok;
            },
            Internal = ParserInternal,
            InternalWhen = LibraryRefusals.Json,
        };
        // Complements the fixture's descriptor with numbers given as quoted strings and page keys
        // that jump from 1 to 12.
        string rich = """{"book_id":"b1","template_id":"22","track_mode":"5","book_mode":"0","is_full":"1","continuous_scan":"0","progressbar":"1","exist_model":"1","page":{"0":"m0","1":"m1","12":"m12"}}""";
        output.WriteLine(MutationRunner.Run(target, [Utf8(BookFixtures.SampleDescriptor), Utf8(rich)], 61, Count, MutationSet.JsonText).ToString());
    }

    // ---- config.xml --------------------------------------------------------------------------------

    /// <summary>A configuration with every kind of event the readers look at: page buttons, touch buttons, stacked buttons, model touches, videos.</summary>
    private static string RichConfig()
    {
        // Coordinates come in several spellings: "1e1" reads as 10, "-0.5" is negative, and "2"
        // has no decimal point. Only btnA names an image. The model-touch event is written as raw
        // XML because it hangs on a model id and a collider, not on a button.
        var c = new ConfigBuilder()
            .MarkerPage(0, "/others/p0.jpg").MarkerPage(1, "/others/p1.jpg")
            .Resource("model", "mod1", "/others/lion.zupfbx").Resource("image", "img1", "/others/b1.png").Resource("video", "v1", "/others/v1.mp4")
            .Button("btnA", "m0", "0.5", "0.3", "img1").Button("btnB", "m0", "-0.5", "1e1").Button("btnC", "m1", "2", "2")
            .Touch("btnA", "a1", "DE_ACTION_3D_MODEL", ("model_id", "mod1"), ("marker_id", "m0"), ("ResStore_Type", "1"), ("camera_background", "1"))
            .Touch("btnB", "a2", "DE_ACTION_AUDIO", ("audio_id", "au1"), ("AssociButton_type", "1"), ("AssociButton_name", "s.png"))
            .Touch("btnC", "a3", "DE_ACTION_2D_VIDEO", ("video_id", "v1"))
            .RawEvent("<event><event_type>DE_EVENT_TOUCH_MODEL</event_type><action_id>mod1</action_id><collider>c1</collider><actions><group><list>"
                + "<action><id>t1</id><action_type>DE_ACTION_2D_VIDEO</action_type><parameters><video_id>v1</video_id></parameters></action></list></group></actions></event>");
        return c.Build();
    }

    /// <summary>
    /// Must run before each reading. The same parser object serves the whole run, and a document or
    /// list kept from the previous copy could answer in place of the damaged file just written.
    /// </summary>
    private static void ResetCaches(VXMLParse xml)
    {
        xml.xmlDocNFT = null;
        xml.MarkerPathList = [];
        xml._ModeoList = null;
        xml.xmlDocModeo = null;
        xml.videos = null;
    }

    /// <summary>The readings of config.xml, each run on its own so that its allocation is measured against one reading of the file.</summary>
    public static TheoryData<string, int> ConfigReadings => new()
    {
        { "parse", 62 }, { "markers", 66 }, { "page buttons", 67 }, { "page seen again", 68 }, { "word cards", 69 }, { "lookups", 70 }, { "marker records", 71 },
    };

    [Theory]
    [MemberData(nameof(ConfigReadings))]
    public void DamagedConfigurationsReadOrLogAnError(string reading, int seed)
    {
        using var bed = new ContentBed();
        Assert.True(bed.Open(BookFixtures.SampleDescriptor));
        string configPath = Path.Combine(bed.Root, "b1/others/config.xml");
        // Made absolute once so that Inside can compare it with other full paths as plain text.
        string root = Path.GetFullPath(bed.Root);
        var sample = File.ReadAllBytes(configPath);
        using var log = new LogWatch();
        int round = 0;

        // GetFullPath resolves ".." before the comparison. With a root of /r, "/r/b1/../../x"
        // becomes "/x" and is reported, while "/r/b1/x" passes. An empty string means no file was
        // found and is accepted.
        void Inside(string file, string what)
        {
            if (file.Length > 0 && !Path.GetFullPath(file).StartsWith(root, StringComparison.Ordinal))
                throw new ContractViolation($"{what} \"{file}\" lies outside the content root");
        }

        var target = new ReaderTarget
        {
            Name = "config.xml " + reading,
            Read = bytes =>
            {
                File.WriteAllBytes(configPath, bytes);
                // The increment happens here, so later uses of round see the next value. The first
                // copy gets mode 14 and then passes 1 as the page argument; the second gets mode 0
                // and passes 0. Mode and argument therefore alternate together.
                var host = new ContentHostRecorder { ContentRoot = bed.Root, CurrentBookName = "b1", ReadingMode = round++ % 2 == 0 ? 14 : 0 };
                // A new recorder for each copy keeps the buttons and calls checked below from
                // including those of an earlier copy.
                ContentHost.Current = host;
                var xml = bed.Xml;
                ResetCaches(xml);
                int mark = log.Errors;
                bool ok = true;
                switch (reading)
                {
                    // Works on the bytes in memory; the other readings go through the file written
                    // above.
                    case "parse":
                        ok = ConfigXml.Parse(Encoding.UTF8.GetString(bytes)) is not null;
                        log.ErrorLoggedIf(!ok, mark, "the configuration text");
                        break;
                    case "markers":
                        ok = xml.ReadMarkerPath("b1");
                        log.ErrorLoggedIf(!ok, mark, "the marker reading");
                        // Every marker file handed to the host is checked, even when the reading
                        // as a whole was refused.
                        foreach (var list in host.Registered)
                            foreach (var file in list) Inside(file, "marker file");
                        break;
                    case "marker records":
                        // the one-pass reading book open makes gives what the document gives, or refuses as it does
                        var records = ConfigXml.ReadRecords(configPath, ConfigRecordReading.MarkerKinds);
                        string expected = ConfigRecordReading.Show(ConfigRecordReading.DocumentRecords(configPath, ConfigRecordReading.MarkerKinds));
                        if (ConfigRecordReading.Show(records) != expected)
                            throw new ContractViolation($"one-pass reading {ConfigRecordReading.Show(records)}, the document {expected}");
                        // Agreement with the document is not enough: when both refuse, the
                        // one-pass reading must also have logged an error.
                        ok = records is not null;
                        log.ErrorLoggedIf(!ok, mark, "the one-pass reading");
                        break;
                    // This and the next two readings leave ok at true. Whether they count as read
                    // is decided at the end, by what reached the host.
                    case "page buttons":
                        xml.ReadMarkerTrackingButtons(round % 2);
                        break;
                    case "page seen again":
                        xml.ReadSameMarkerButton(round % 2);
                        break;
                    case "word cards":
                        xml.ReadRecognitionButtons(round % 2);
                        break;
                    default:
                        // These paths are relative to the book folder, so they are tested with
                        // IsSafeRelative; the video paths below are absolute and go through
                        // Inside. An empty path means no model was found.
                        foreach (var model in new[] { xml.ReadU3dModelPathFromXML("m0"), xml.ReadDrawBookModelPathTempFromXML("m0") })
                            if (model.Length > 0 && !ContentPath.IsSafeRelative(model))
                                throw new ContractViolation($"model path \"{model}\" leaves the book folder");
                        // Has to come before the loop over _ModeoList, which ResetCaches set to
                        // null. The fallback to an empty list covers a copy from which no list is
                        // made.
                        xml.ReadModeo();
                        Inside(xml.getAbsluteVideoPath("v1"), "video");
                        foreach (var m in xml._ModeoList ?? []) Inside(m.video_id, "model-touch video");
                        break;
                }
                // Applies to every reading, since damage to a coordinate can turn it into text
                // that parses as NaN or infinity. Such a button must not reach the host.
                foreach (var b in host.Buttons)
                    if (!float.IsFinite(b.X) || !float.IsFinite(b.Z))
                        throw new ContractViolation($"button \"{b.Id}\" shown at ({b.X}, {b.Z})");
                log.NoExceptionLogged();
                log.Trim();
                // The first three readings report their own result. For the others a copy counts
                // as read only if the host received at least one call or button.
                return ok && (reading is "parse" or "markers" or "marker records" || host.Calls.Count + host.Buttons.Count > 0);
            },
            Internal = ParserInternal,
            // the XML reader's decoders reject bytes with an ArgumentException, which the loader logs
            InternalWhen = ex => ex is ArgumentException && ex.TargetSite?.DeclaringType?.Namespace?.StartsWith("System.Xml", StringComparison.Ordinal) == true,
            // the lookups read the file three times
            AllocationFactor = reading == "lookups" ? 3 * 64 : 64,
        };
        // Two starting points are damaged: the sample book's own configuration and the richer one,
        // which adds event kinds and number spellings.
        output.WriteLine(MutationRunner.Run(target, [sample, Utf8(RichConfig())], seed, Count, MutationSet.XmlText).ToString());
    }

    // ---- custom buttons ----------------------------------------------------------------------------

    [Theory]
    [InlineData("customBtn/ugcConfig.json", 63)]
    [InlineData("customBtn/0.json", 64)]
    public void DamagedCustomButtonFilesReadOrLogAnError(string file, int seed)
    {
        using var bed = new ContentBed();
        Assert.True(bed.Open(BookFixtures.SampleDescriptor));
        string path = Path.Combine(bed.Root, "b1", file);
        // The custom button folder may not exist in the opened book; creating one that is already
        // there does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "custom buttons " + Path.GetFileName(file),
            Read = bytes =>
            {
                File.WriteAllBytes(path, bytes);
                var host = new ContentHostRecorder { ContentRoot = bed.Root, CurrentBookName = "b1" };
                ContentHost.Current = host;
                // Only this count decides whether the copy was read. The two calls after it run
                // even when it is 0, so they also meet files without usable buttons.
                int count = bed.Json.ReadCustomButtonsCount("b1", 0);
                bed.Json.ReadCustomMarkerTrackingButtons("b1", 0);
                bed.Json.ReadCustomButtonURL(2, "c1", Vec3.zero, false);
                // A button shown to the host needs finite coordinates and a type from 0 to 4,
                // whatever the file said.
                foreach (var b in host.Buttons)
                    if (!float.IsFinite(b.X) || !float.IsFinite(b.Z) || b.Type is < 0 or > 4)
                        throw new ContractViolation($"custom button \"{b.Id}\" shown at ({b.X}, {b.Z}) with type {b.Type}");
                log.NoExceptionLogged();
                log.Trim();
                return count > 0;
            },
            Internal = ParserInternal,
            InternalWhen = LibraryRefusals.Json,
        };
        // The first entry gives its values as strings, the second as bare numbers. The second also
        // has type 5, one past the accepted range, so the range rule is exercised even without
        // damage.
        string entries = """[{"btn_x":"0.2","btn_y":"0.1","actionId":"c1","type":"2","url":"http://127.0.0.1/a"},{"btn_x":1.5,"btn_y":-2,"actionId":"c2","type":5,"url":"u"}]""";
        // The two files wrap the same entries differently: ugcConfig.json maps keys to lists, here
        // with an empty one under "1", while 0.json holds one list under "btns".
        string sample = file.EndsWith("ugcConfig.json", StringComparison.Ordinal) ? "{\"0\":" + entries + ",\"1\":[]}" : "{\"btns\":" + entries + "}";
        output.WriteLine(MutationRunner.Run(target, Utf8(sample), seed, Count, MutationSet.JsonText).ToString());
    }

    // ---- calibration file --------------------------------------------------------------------------

    [Fact]
    public void DamagedCalibrationFilesReadOrLogAnError()
    {
        using var bed = new ContentBed();
        string path = Path.Combine(bed.Sim.DataRoot, "CubeCalibrationTransform.txt");
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "calibration file",
            Read = bytes =>
            {
                File.WriteAllBytes(path, bytes);
                // The mark is taken after writing the file, so only errors from this reading can
                // justify a null result.
                int mark = log.Errors;
                var data = TrackerManager.ReadCalibrationFile(path);
                log.ErrorLoggedIf(data is null, mark, "the calibration");
                // A reading that is not refused must have exactly 16 numbers, all finite. A file
                // cut after 15 values has to come back as null, not as a shorter array.
                if (data is not null && (data.Length != 16 || !data.All(float.IsFinite)))
                    throw new ContractViolation("calibration of " + string.Join(' ', data));
                log.Trim();
                return data is not null;
            },
        };
        var numbers = new[] { 0.9998477f, 0f, -0.01745241f, 0.5f, 0f, 1f, 0f, -12.25f, 0.01745241f, 0f, 0.9998477f, 3e-5f, 0f, 0f, 0f, 1f };
        // The invariant culture fixes the decimal point whatever the machine's settings. G7 writes
        // 3e-5 as "3E-05", so the sample also holds an exponent for the damage to hit. Every
        // number, the last included, is followed by a space.
        string sample = string.Concat(numbers.Select(n => n.ToString("G7", CultureInfo.InvariantCulture) + " "));
        output.WriteLine(MutationRunner.Run(target, Utf8(sample), 65, Count, MutationSet.PlainText).ToString());
    }
}
