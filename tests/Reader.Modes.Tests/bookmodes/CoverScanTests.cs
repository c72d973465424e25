/*
 * Checks how book covers are trained into a recogniser file and how a recognised cover or a
 * decoded QR or barcode text reaches the host as one JSON message. Covers creates a bed with a
 * cover folder and makes the host answer with its path; Train starts the training routine
 * directly, while some tests send the host's own message to go the whole way. A recogniser id
 * leads to a file name through bookCoverDatas, so ids, file order and the trained file must stay
 * in step. The control is a global shared with the simulation, which is why the tests run in the
 * "Simulation" collection.
 */
using Engine;
using Fixtures;
using Platform.Tracker;
using Reader;

namespace Tests.BookModes;

/// <summary>Cover, QR and barcode scanning: training from the host's cover folder, the scan messages and their escaping.</summary>
[Collection("Simulation")]
public sealed class CoverScanTests
{
    /// <summary>
    /// A genuine picture of 2 by 2 pixels at four bytes each, hence 16 bytes, so that the
    /// re-encoding step can decode it.
    /// </summary>
    private static readonly byte[] Png = Engine.Imaging.ImageCodec.EncodePng(2, 2, new byte[16]);

    private static ScanBed Covers(params string[] names) => Covers(null, names);

    /// <summary>
    /// The extra action runs last, once the folder and the named covers exist, so it can add odd
    /// files beside them. The host's answer is set after creation because the root path is known
    /// only then.
    /// </summary>
    private static ScanBed Covers(Action<string>? prepare, params string[] names)
    {
        var bed = ScanBed.Create(root =>
        {
            Directory.CreateDirectory(root + "covers");
            foreach (var n in names) File.WriteAllBytes(root + "covers/" + n, Png);
            prepare?.Invoke(root + "covers");
        });
        bed.Host.Answer("MsgGetBookCoverFloder", bed.Root + "covers");
        return bed;
    }

    private static ScanCoverToBookControl Control => GameGlobal.m_ScanCoverToBookControl!;

    /// <summary>
    /// Sets the mode by hand, since starting the routine directly skips the host message that
    /// normally opens cover scanning. One simulated second is enough for the few covers used here,
    /// which are converted over several frames.
    /// </summary>
    private static void Train(ScanBed bed, vecString? paths = null, string skip = "")
    {
        Control.folimoMode = FolimoModes.BookCoverMode;
        Control.StartStep(Control.LoadRunRecognitionFile(paths, skip));
        bed.Sim.RunFor(1);
    }

    [Fact]
    public void Covers_are_trained_in_name_order_and_loaded_and_scanning_opens()
    {
        // The names are given out of order to show the sorting. The text file holds PNG bytes as
        // well, so it is its name that excludes it and not its content.
        using var bed = Covers("b.png", "a.png", "notes.txt");
        bed.Send("LoadBookCoverMarker");
        bed.Sim.RunFor(1);
        Assert.Equal([("a.png", 0), ("b.png", 1)], Control.bookCoverDatas!.Select(c => (c.bookID, c.markerIndex)));
        string recogniser = bed.Root + "covers/bookCover.zup";
        Assert.Equal(recogniser, qexpc.Options.Recognizer.LoadedModel);
        // The second line carries the number of trained covers, here 2.
        Assert.StartsWith("QEX recogniser 1\n2\n", File.ReadAllText(recogniser));
        // Training writes to a ".new" file first and then puts it in place of the recogniser, so
        // none may be left over after success.
        Assert.False(File.Exists(recogniser + ".new"));
        Assert.True(bed.Tracker.RunRecognition && bed.Tracker.RunQRDecode && bed.Tracker.RunBarcodeDecode);
        Assert.True(Control.saoMiao_UI!.ActiveSelf);
        Assert.Equal(240, qexpc.Options.Recognizer.AimWidth);
        Assert.True(bed.HostCalls("MsgRemoveGameLoadingView") >= 1);
    }

    [Fact]
    public void Ids_stay_dense_after_the_skipped_book_and_follow_a_given_list()
    {
        using var bed = Covers("a.png", "b.png", "c.png");
        var paths = new vecString();
        paths.Add(bed.Root + "other.png");
        File.WriteAllBytes(bed.Root + "other.png", Png);
        // The listed picture takes id 0, a.png gets 1, the skipped b.png uses up no number and
        // c.png gets 2. A gap would make the ids disagree with the order of training.
        Train(bed, paths, "b.png");
        Assert.Equal([("a.png", 1), ("c.png", 2)], Control.bookCoverDatas!.Select(c => (c.bookID, c.markerIndex)));
        // The caller's own list is extended by the routine, from 1 entry to 3.
        Assert.Equal(3, paths.Count);
    }

    [Fact]
    public void An_empty_cover_folder_writes_no_recogniser_and_scans_for_codes()
    {
        using var bed = Covers();
        Train(bed);
        Assert.False(File.Exists(bed.Root + "covers/bookCover.zup"));
        // The list is empty but not null, so an id looked up in it simply finds nothing.
        Assert.Empty(Control.bookCoverDatas!);
        Assert.True(bed.Tracker.RunQRDecode);
    }

    [Fact]
    public void A_missing_folder_is_made_and_one_outside_the_shared_folders_is_refused()
    {
        using var bed = Covers();
        Directory.Delete(bed.Root + "covers");
        Train(bed);
        Assert.True(Directory.Exists(bed.Root + "covers"));
        Assert.True(bed.Tracker.RunQRDecode);

        // A directory outside the bed's root, so the folder check must refuse it even though it
        // exists and holds a cover.
        var outside = Directory.CreateTempSubdirectory("arbook-covers-").FullName;
        File.WriteAllBytes(outside + "/x.png", Png);
        bed.Host.Answer("MsgGetBookCoverFloder", outside);
        Train(bed);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "Refused cover folder"));
        Assert.False(File.Exists(outside + "/bookCover.zup"));
        // The bytes are unchanged, which shows that the refusal comes before the re-encoding.
        Assert.Equal(Png, File.ReadAllBytes(outside + "/x.png"));
        Directory.Delete(outside, true);
    }

    /// <summary>
    /// The conversion happens in place and the name keeps its .png ending, so the content decides
    /// whether work is left. JPEG loses detail at each encoding, and a second training must
    /// therefore leave the bytes alone.
    /// </summary>
    [Fact]
    public void A_png_cover_is_re_encoded_as_jpeg_once_and_a_jpeg_or_unreadable_cover_is_left_as_it_is()
    {
        using var bed = Covers(dir => File.WriteAllBytes(dir + "/junk.png", [1, 2, 3, 4]), "a.png");
        Train(bed);
        byte[] once = File.ReadAllBytes(bed.Root + "covers/a.png");
        // FF D8 FF is how a JPEG file begins.
        Assert.Equal([0xFF, 0xD8, 0xFF], once[..3]);
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(bed.Root + "covers/junk.png"));
        Train(bed);
        Assert.Equal(once, File.ReadAllBytes(bed.Root + "covers/a.png"));
        // The unreadable file keeps its entry in the list, so there are two covers and not one.
        Assert.Equal(2, Control.bookCoverDatas!.Count);
    }

    [Fact]
    public void Covers_are_re_encoded_one_at_a_time_before_the_training()
    {
        using var bed = Covers("a.png", "b.png");
        Control.folimoMode = FolimoModes.BookCoverMode;
        // Started without Train, which would run a whole second and hide the order of the frames.
        Control.StartStep(Control.LoadRunRecognitionFile(null, ""));
        bed.Sim.Step();
        // The first byte is enough to tell the two apart: a PNG begins with 0x89 and a JPEG with
        // 0xFF.
        bool Jpeg(string name) => File.ReadAllBytes(bed.Root + "covers/" + name)[0] == 0xFF;
        Assert.True(Jpeg("a.png"));
        Assert.False(Jpeg("b.png"));
        Assert.Empty(QexWorld.Current.CallsTo("QEXThread_NFTTrainMarkerForTextRecognition"));
        bed.Sim.Step(4);
        Assert.True(Jpeg("b.png"));
        Assert.Single(QexWorld.Current.CallsTo("QEXThread_NFTTrainMarkerForTextRecognition"));
    }

    [Fact]
    public void The_scan_dot_jumps_along_the_scan_line_only_while_the_scan_view_shows()
    {
        using var bed = Covers();
        var dot = Control.saoMiao_UI!.Transform.Find("ScanDot")!;
        Control.ScanCoverOpenOrClose(true);
        bed.Sim.Step(2);
        var first = dot.LocalPosition;
        bed.Sim.Step();
        Assert.NotEqual(first, dot.LocalPosition);
        // The dot stays within 80 percent of the half width on either side: on a screen 1000 wide
        // that is from -400 to 400.
        Assert.True(MathF.Abs(dot.LocalPosition.x) <= Engine.Screen.Width / 2 * 0.8f);
        Control.ScanCoverOpenOrClose(false);
        bed.Sim.Step(2);
        // Opening the view again has to start the movement again, as closing it ended the earlier
        // run.
        Control.ScanCoverOpenOrClose(true);
        bed.Sim.Step(2);
        var again = dot.LocalPosition;
        bed.Sim.Step();
        Assert.NotEqual(again, dot.LocalPosition);
    }

    // the dot's places across the screen over four frames (its height follows the moving scan line)
    private static List<float> Sweep(ScanBed bed, Transform dot)
    {
        var places = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            bed.Sim.Step();
            places.Add(dot.LocalPosition.x);
        }
        return places;
    }

    /// <summary>
    /// The dot's places must come from a sequence that starts afresh at each opening and does not
    /// depend on the shared generator. The rows vary the two things that could disturb it: draws
    /// made elsewhere and a view that was never closed.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 7)]
    [InlineData(true, 0)]
    [InlineData(true, 7)]
    public void Every_opening_of_scanning_sweeps_the_dot_alike_whatever_was_drawn_before(bool closedBetween, int sharedDraws)
    {
        using var bed = Covers();
        var dot = Control.saoMiao_UI!.Transform.Find("ScanDot")!;
        Control.ScanCoverOpenOrClose(true);
        var first = Sweep(bed, dot);
        // other content draws from the engine's generator, and the view is left open (as a back leaves it) or closed
        for (int i = 0; i < sharedDraws; i++) _ = Engine.Mathematics.Rng.Value;
        if (closedBetween) Control.ScanCoverOpenOrClose(false);
        // Three more frames move a sequence that merely continued out of step, so it would no
        // longer match the first sweep.
        bed.Sim.Step(3);
        Control.ScanCoverOpenOrClose(true);
        Assert.Equal(first, Sweep(bed, dot));
    }

    [Fact]
    public void A_continuous_scan_book_before_does_not_make_the_cover_scans_back_tell_the_host()
    {
        using var bed = Covers("a.png");
        // Left over from a previous book; loading the covers must clear it, or going back would
        // send the message meant for that book.
        GameGlobal.isSpecialMode = true;
        bed.Send("LoadBookCoverMarker");
        bed.Sim.RunFor(1);
        Assert.False(GameGlobal.isSpecialMode);
        // Compared with a count taken beforehand, so calls made while loading do not disturb the
        // result.
        int before = bed.HostCalls("MsgClickBackBtnWhenCustomBooksMode");
        bed.Game.ResetParameterWhenBack();
        bed.Sim.Step(2);
        Assert.Equal(before, bed.HostCalls("MsgClickBackBtnWhenCustomBooksMode"));
    }

    [Fact]
    public void A_failed_training_keeps_the_old_recogniser_and_its_covers()
    {
        using var bed = Covers("a.png");
        Train(bed);
        string recogniser = bed.Root + "covers/bookCover.zup";
        string old = File.ReadAllText(recogniser);
        var covers = Control.bookCoverDatas;
        File.WriteAllBytes(bed.Root + "covers/b.png", Png);
        // A directory with the name of the temporary file makes writing it impossible, which is a
        // simple way to force the training to fail.
        Directory.CreateDirectory(recogniser + ".new");
        Train(bed);
        Assert.Equal(old, File.ReadAllText(recogniser));
        // The old recogniser still gives the old ids, so the very same list has to stay with it; a
        // new one containing b.png would no longer fit.
        Assert.Same(covers, Control.bookCoverDatas);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "cover training failed"));
        Assert.True(bed.Tracker.RunQRDecode);
    }

    [Fact]
    public void A_recognised_cover_sends_its_message_once_and_an_unknown_id_nothing()
    {
        using var bed = Covers("a.png", "b.png");
        Train(bed);
        // Only ids 0 and 1 exist, so 5 sends nothing and leaves recognition running for the next
        // try.
        Control.readRecognitionControl(5);
        Assert.Equal(0, bed.HostCalls("MsgSendScanningData"));
        Assert.True(bed.Tracker.RunRecognition);
        Control.readRecognitionControl(1);
        // The recorded signature puts string arguments in quotes and escapes those inside, so the
        // JSON shows one more level of backslashes than the host receives.
        Assert.Equal(["MsgSendScanningData(\"{\\\"dataContent\\\":\\\"b.png\\\",\\\"dataType\\\":2}\")"], bed.HostSignatures("MsgSendScanningData"));
        Assert.False(bed.Tracker.RunRecognition || bed.Tracker.RunQRDecode);
        Assert.False(Control.saoMiao_UI!.ActiveSelf);
        Control.ScanCoverOpenOrClose(true);
        // The last cover is remembered even when scanning is opened again, so the same id sends no
        // second message.
        Control.readRecognitionControl(1);
        Assert.Equal(1, bed.HostCalls("MsgSendScanningData"));
    }

    /// <summary>
    /// Covers plain text, quotes and backslashes, the short escapes, and characters outside
    /// printable ASCII. In the last row 0x7F is written as an escape while ~ (0x7E), the last
    /// printable character, stays as it is.
    /// </summary>
    public static TheoryData<string, int, string> Messages => new()
    {
        { "plain", 0, """{"dataContent":"plain","dataType":0}""" },
        { "say \"hi\" \\ ok", 1, """{"dataContent":"say \"hi\" \\ ok","dataType":1}""" },
        { "a\nb\rc\td\fe\bf", 0, """{"dataContent":"a\nb\rc\td\fe\bf","dataType":0}""" },
        { "é中\u0001\u007F~", 2, """{"dataContent":"\u00E9\u4E2D\u0001\u007F~","dataType":2}""" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_scan_message_keeps_its_field_order_and_escapes_outside_printable_ascii(string content, int type, string json)
    {
        using var bed = Covers();
        // Compared as text and not as parsed JSON, because field order and the form of the escapes
        // are part of what is checked.
        Assert.Equal(json, Control.MakeScanJsonData(type, content));
    }

    [Fact]
    public void A_code_in_another_mode_is_sent_and_stops_scanning_and_its_text_stays_out_of_the_log()
    {
        using var bed = Covers();
        Control.ScanCoverOpenOrClose(true);
        TrackerEvents.QRDecodeEvent("secret-qr");
        TrackerEvents.BarcodeDecodeEvent("4006381333931");
        // Both events are raised by hand and each is passed on, without the control being in cover
        // mode.
        Assert.Equal(2, bed.HostCalls("MsgSendScanningData"));
        Assert.Contains("MsgSendScanningData(\"{\\\"dataContent\\\":\\\"4006381333931\\\",\\\"dataType\\\":1}\")", bed.HostSignatures("MsgSendScanningData"));
        Assert.False(bed.Tracker.RunQRDecode);
        Assert.False(bed.Sim.Log.Contains("secret-qr"));
        // The decoded text may be logged in debug mode only, so the same code is sent once more
        // with the switch on.
        ADLog.isDebugMode = true;
        TrackerEvents.QRDecodeEvent("secret-qr");
        Assert.True(bed.Sim.Log.Contains("secret-qr"));
    }

    [Fact]
    public void The_fixed_recogniser_is_loaded_only_when_it_is_a_readable_file()
    {
        using var bed = Covers();
        string before = qexpc.Options.Recognizer.LoadedModel ?? "";
        bed.Send("LoadRecognitionFile");
        // No settings name a file yet, so the default path is tried, is not readable here, and is
        // reported while the loaded recogniser stays.
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, ScanCoverToBookControl.DefaultMarkerRecPath));
        Assert.Equal(before, qexpc.Options.Recognizer.LoadedModel ?? "");
        string file = bed.Root + "fixed.zup";
        File.WriteAllText(file, "QEX recogniser 1\n0\n");
        // A settings text that does not parse throws at once, so a bad line cannot pass for a
        // recogniser that failed to load.
        ReaderSettings.Current = ReaderSettings.TryParse(ReaderSettings.CoverRecogniserKey + "=" + file + "\n", out var s, out _) ? s : throw new Exception();
        bed.Send("LoadRecognitionFile");
        Assert.Equal(file, qexpc.Options.Recognizer.LoadedModel);
    }

    [Fact]
    public void The_common_reset_drops_the_covers_and_the_last_cover()
    {
        using var bed = Covers("a.png");
        Train(bed);
        // Sets markerId to 0 first, so that the -1 afterwards is the work of the reset.
        Control.readRecognitionControl(0);
        Control.ScanCoverResetParameter();
        Assert.Null(Control.bookCoverDatas);
        Assert.Equal(-1, Control.markerId);
        Assert.False(bed.Tracker.RunRecognition);
    }

    /// <summary>
    /// Each group is a backslash, a u and four hex digits: 4E2D gives 中 and 0041 gives A. A group
    /// cut short at the end is dropped, so a text holding nothing else becomes empty.
    /// </summary>
    [Theory]
    [InlineData("\\u4E2D\\u0041", "中A")]
    [InlineData("\\u4E2D\\u00", "中")]
    [InlineData("\\u00", "")]
    public void Escape_groups_turn_back_into_characters(string text, string expected)
        => Assert.Equal(expected, ScanCoverToBookControl.UnicodeToString(text));
}
