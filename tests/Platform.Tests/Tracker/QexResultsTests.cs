/*
 * Checks what one processed frame puts into Results. World scripts what the camera sees, the qexpc
 * switches and options decide what is reported, and Step runs a frame that brings both together,
 * so a change shows in Results only after the next Step. Results.Vec has one entry per frame set,
 * in the order the sets were first registered, and an entry stays in place with FoundFlag false
 * when none of its pages is found. IsNew tells whether the last request was processed at all.
 */
using System.Runtime.InteropServices;
using System.Text;
using Platform.Tracker;

namespace Platform.Tests.Tracker;

public sealed class QexResultsTests : QexTestBase
{
    public QexResultsTests() => Start();

    [Fact]
    public void Results_HaveOneEntryPerMarker_InRegistrationOrder_WithThePageIndex()
    {
        string[] book = [Page("p0.png"), Page("p1.png"), Page("p2.png")];
        string card = Page("card.png", 300, 400);
        // frame set 5 first, then a book of three pages in frame set 3
        qexpc.QEXThread_LoadFrame(5, card, "", -1, 65.0, false, false);
        // Three pages go into one frame set, so together with the card there are four pages but
        // only two entries in Results.
        foreach (string p in book)
        {
            qexpc.QEXThread_LoadFrame(3, p, "", -1, 65.0, false, false, new vecSubMarker());
        }

        World.See(book[2], 0, 0, 10, -90, 0, 0);
        Step();

        Assert.Equal(2, Results.Vec.Count);
        Assert.False(Results.Vec[0].FoundFlag);
        // An entry without a found page carries -1, because 0 is a valid page index.
        Assert.Equal(-1, Results.Vec[0].PageIdx);
        Assert.True(Results.Vec[1].FoundFlag);
        Assert.Equal(2, Results.Vec[1].PageIdx);
        Assert.Equal(500, Results.Vec[1].MarkerSize[0].Width);
        Assert.Equal(250, Results.Vec[1].MarkerSize[0].Height);
        Assert.Equal([5, 3], World.Frames.Select(f => f.FrameSet));
        // The eighth argument of LoadFrame is recorded for the set even though the list passed is
        // empty.
        Assert.True(World.Frames[1].HasSubMarkerList);
    }

    [Fact]
    public void OfTwoSeenPagesOfOneBook_TheOneSeenLastIsReported()
    {
        string a = Page("a.png"), b = Page("b.png");
        qexpc.QEXThread_LoadFrame(0, a, "", -1, 65.0, false, false);
        qexpc.QEXThread_LoadFrame(0, b, "", -1, 65.0, false, false);

        // Both pages are in view at once, b first and a last. An entry can name only one page, so
        // a (0) is reported until Unsee takes it away and b (1) shows again.
        World.See(b, 0, 0, 10, 0, 0, 0);
        World.See(a, 0, 0, 10, 0, 0, 0);
        Step();
        Assert.Equal(0, Results.Vec[0].PageIdx);

        World.Unsee(a);
        Step();
        Assert.Equal(1, Results.Vec[0].PageIdx);
    }

    [Fact]
    public void SeenPage_IsFoundOnlyWhileSeenAndRegistered()
    {
        string p = Page("p.png");
        qexpc.QEXThread_LoadFrame(0, p, "", -1, 65.0, false, false);
        World.See(p, 0, 0, 10, 0, 0, 0);
        Step();
        Assert.True(Results.Vec[0].FoundFlag);

        Assert.True(World.Unsee(p));
        Step();
        Assert.False(Results.Vec[0].FoundFlag);
        // A lost page leaves no old corners or sizes behind, so callers must check FoundFlag
        // before indexing these lists.
        Assert.Empty(Results.Vec[0].Corners);
        Assert.Empty(Results.Vec[0].MarkerSize);

        World.See(p, 0, 0, 10, 0, 0, 0);
        qexpc.Options.Clear();   // the shutdown drops every marker
        Step();
        // With no marker registered there is no entry at all, unlike a page out of view, which
        // keeps its entry. Clear drops the registrations but not what World has in view, which is
        // why registering the page is enough to find it again below.
        Assert.Empty(Results.Vec);

        // the page is still under the camera: registered again, it is found again
        qexpc.QEXThread_LoadFrame(0, p, "", -1, 65.0, false, false);
        Step();
        Assert.True(Results.Vec[0].FoundFlag);
    }

    [Fact]
    public void SeeingAnUnregisteredPath_IsAClearError()
    {
        qexpc.QEXThread_LoadFrame(0, Page("known.png"), "", -1, 65.0, false, false);

        var e = Assert.Throws<ArgumentException>(() => World.See("nowhere.png", 0, 0, 10, 0, 0, 0));
        Assert.Contains("nowhere.png", e.Message);
        Assert.Contains("known.png", e.Message);
        // TrySee hands back the failure as false and a message where See throws.
        Assert.False(World.TrySee("nowhere.png", 0, 0, 10, 0, 0, 0, out string? error));
        Assert.Contains("no registered page", error);
    }

    [Fact]
    public void PageWhoseImageIsMissing_IsRegisteredButNeverFound()
    {
        string missing = Path.Combine(Dir, "missing.jpg");
        string other = Page("other.png");
        // The false return does not undo the registration: the page still takes its entry, so the
        // marker loaded next stays second.
        Assert.False(qexpc.QEXThread_LoadFrame(0, missing, "", -1, 65.0, false, false));
        qexpc.QEXThread_LoadFrame(1, other, "", -1, 65.0, false, false);

        Assert.Contains(World.Errors, m => m.Contains("missing.jpg") && m.Contains("never found"));
        var e = Assert.Throws<ArgumentException>(() => World.See(missing, 0, 0, 10, 0, 0, 0));
        Assert.Contains("could not load", e.Message);
        Step();
        Assert.Equal(2, Results.Vec.Count);   // the pairing with the system's marker list holds

        // With the file check off, a path with no file behind it registers as a loadable page.
        World.CheckImageFiles = false;
        Assert.True(qexpc.QEXThread_LoadFrame(2, Path.Combine(Dir, "virtual.jpg"), "", -1, 65.0, false, false));
    }

    [Fact]
    public void FrameTrackingOff_ReportsNoMarker_ButStillGivesNewResults()
    {
        string p = Page("p.png");
        qexpc.QEXThread_LoadFrame(0, p, "", -1, 65.0, false, false);
        World.See(p, 0, 0, 10, 0, 0, 0);

        qexpc.QEXThread_SetRunFrameTrack(false);
        Step();
        // The frame is still processed with tracking off; only the finding of markers stops, and
        // the entry remains.
        Assert.True(Results.IsNew);
        Assert.False(Results.Vec[0].FoundFlag);

        qexpc.QEXThread_SetRunFrameTrack(true);
        Step();
        Assert.True(Results.Vec[0].FoundFlag);
    }

    /// <summary>
    /// Width, height, byte count and the text the error must contain. The 480x640 row has as many
    /// bytes as a correct frame, so only a check of the sides can refuse it. The 100-byte row has
    /// the right sides but falls short of 640 * 480 * 4 = 1,228,800.
    /// </summary>
    public static TheoryData<int, int, int, string> WrongFrames => new()
    {
        { 320, 240, 320 * 240 * 4, "320x240" },
        { 480, 640, 480 * 640 * 4, "480x640" },
        { 640, 480, 100, "100 bytes" },
        { 0, 0, 0, "0x0" },
    };

    [Theory]
    [MemberData(nameof(WrongFrames))]
    public void FrameOfAnotherSizeThanSetUp_IsRefused(int width, int height, int bytes, string inMessage)
    {
        string p = Page("p.png");
        qexpc.QEXThread_LoadFrame(0, p, "", -1, 65.0, false, false);
        World.See(p, 0, 0, 10, 0, 0, 0);
        // A good frame first, so that IsNew is true and the refusal below has to turn it off.
        Step();
        Assert.True(Results.IsNew);

        qexpc.QEXThread_RequestImg(Results, new byte[bytes], width, height);

        Assert.False(Results.IsNew);
        Assert.Contains(World.Errors, m => m.Contains(inMessage));
        // Only the good frame was counted.
        Assert.Equal(1, World.ProcessedFrameCount);
    }

    [Fact]
    public void PointerFrame_IsTaken_AndAZeroPointerRefused()
    {
        byte[] frame = PatternFrame();
        // The address is valid only while the array is pinned, so the pin has to span the whole
        // call. The finally block releases it even if the call throws.
        GCHandle pin = GCHandle.Alloc(frame, GCHandleType.Pinned);
        try
        {
            qexpc.QEXThread_RequestImg(Results, pin.AddrOfPinnedObject(), W, H);
        }
        finally
        {
            pin.Free();
        }
        Assert.True(Results.IsNew);
        Assert.Equal(frame, World.LastFrame);

        // IsNew is still true from the good frame, so a refused pointer must clear it.
        qexpc.QEXThread_RequestImg(Results, IntPtr.Zero, W, H);
        Assert.False(Results.IsNew);
        Assert.Contains(World.Errors, m => m.Contains("no pixel block"));
    }

    [Fact]
    public void StoppedLibrary_GivesNoNewResult_AndUninitialisedOneLogsAnError()
    {
        qexpc.QEXThread_Stop();
        Step();
        Assert.False(Results.IsNew);
        // A stopped library passes over the frame quietly; only one that was not initialised logs
        // an error.
        Assert.Empty(World.Errors);

        QexWorld.Reset();
        Step();
        Assert.False(Results.IsNew);
        // The reset puts a new world in place, so the errors are read from QexWorld.Current.
        Assert.Contains(QexWorld.Current.Errors, m => m.Contains("not initialised"));
    }

    public static TheoryData<string> CodeKinds => new() { "qr", "barcode" };

    [Theory]
    [MemberData(nameof(CodeKinds))]
    public void Code_IsReportedOnce_OnlyWhileItsDecodingRuns(string kind)
    {
        bool qr = kind == "qr";
        // Functions and not values, so that each call looks at Results as the latest Step left
        // them.
        Func<vecUChar> read = () => qr ? Results.QRID : Results.BarcodeID;
        Func<bool> ran = () => qr ? qexpc.QEXThread_IsRunningQRDecode() : qexpc.QEXThread_IsRunningBarcodeDecode();
        // The é is outside ASCII and takes two bytes in UTF-8, so three characters have to come
        // back as four bytes: 41 C3 A9 42.
        World.Code(kind, "A\u00e9B");

        Step();
        // A code shown while decoding is off is not used up: it is still reported by the first
        // Step after the switch goes on.
        Assert.Empty(read());
        Assert.False(ran());

        if (qr) qexpc.QEXThread_SetRunQRDecode(true); else qexpc.QEXThread_SetRunBarcodeDecode(true);
        Step();
        Assert.True(ran());
        Assert.Equal(Encoding.UTF8.GetBytes("A\u00e9B"), read().ToArray());
        Assert.Empty(qr ? Results.BarcodeID : Results.QRID);

        Step();
        // The code was handed over in the Step before, so it is not repeated. The line after
        // checks that an unknown kind is refused.
        Assert.Empty(read());
        Assert.Throws<ArgumentException>(() => World.Code("ean", "1"));
    }

    [Fact]
    public void Recognition_IsReportedWhileItRunsAndARecogniserIsLoaded()
    {
        string model = Path.Combine(Dir, "wordrecognition_Model3.zup");
        File.WriteAllText(model, "");
        // Each pair is an id and its score, which come back below as two lists in the same order.
        World.Recognize(7, aim: false, [(7, 90), (4, 30)]);

        Step();
        Assert.Equal(-1, Results.RecognitionID);

        qexpc.QEXThread_SetRunRecognition(true);
        Step();
        // Switching recognition on is not enough: without a loaded recogniser file the id stays
        // -1, and the log says why.
        Assert.Equal(-1, Results.RecognitionID);
        Assert.Contains(World.Log, l => l.Contains("no recogniser file is loaded"));

        Assert.True(qexpc.Options.Recognizer.loadMarker(model));
        qexpc.Options.Recognizer.setAim(240, 160);
        Step();
        Assert.True(qexpc.QEXThread_IsRunningRecognition());
        Assert.Equal(7, Results.RecognitionID);
        Assert.False(Results.IsRecognitionAim);
        Assert.Equal([7, 4], Results.SetRecognitionIDs);
        Assert.Equal([90, 30], Results.setProIds);

        // With only an id given, the aim flag is true and the id is the one candidate, with a
        // score of 100.
        World.Recognize(3);
        Step();
        Assert.True(Results.IsRecognitionAim);
        Assert.Equal([3], Results.SetRecognitionIDs);
        Assert.Equal([100], Results.setProIds);

        World.StopRecognizing();
        Step();
        Assert.Equal(-1, Results.RecognitionID);
        Assert.Empty(Results.SetRecognitionIDs);
    }

    [Fact]
    public void VideoRegions_GyroStab_AndStats_AreReportedOnlyWhileTheirSwitchRuns()
    {
        World.ActivateVideoRegion(1, 2, 3);
        World.SetGyroStabDisplacement(0.5, -1, 2);
        World.SetNftStats(120, 0.5, 0.75);
        Step();
        // Nothing is reported while the switches are off, but what World was told is kept and
        // appears once they are on.
        Assert.Empty(Results.VidReg);
        Assert.Equal(0, Results.GyroStabDisplacement.X);
        Assert.Equal(0, Results.Stats.Overall);

        qexpc.QEXThread_SetRunVideoRegion(true);
        qexpc.QEXThread_SetRunGyroStab(true);
        qexpc.QEXThread_SetRunNFTStats(true);
        Step();
        Assert.Equal((1, 2, 3), (Results.VidReg[0].SequenceIdx, Results.VidReg[0].RegionIdx, Results.VidReg[0].Dir));
        Assert.Equal((0.5, -1.0, 2.0), (Results.GyroStabDisplacement.X, Results.GyroStabDisplacement.Y, Results.GyroStabDisplacement.Z));
        Assert.Equal((120, 0.5, 0.75), (Results.Stats.Matches, Results.Stats.Coverage, Results.Stats.Overall));

        Step();
        Assert.Empty(Results.VidReg);   // an activation is reported once
        // Unlike the region activation, the statistics stay as set and are reported again with
        // each frame.
        Assert.Equal(0.75, Results.Stats.Overall);
    }

    [Fact]
    public void Cube_ReportsTheSeenFacesCubeIndex_AndSixFacePoses()
    {
        // Maps the position in faces to the cube index passed to LoadFrame, with the last two
        // swapped. faces[4] is therefore cube face 5, which shows whether results use the cube
        // index or the loading order.
        int[] mirror = [0, 1, 2, 3, 5, 4];
        string[] faces = [.. Enumerable.Range(0, 6).Select(i => Page($"face{i}.png", 200, 200))];
        for (int i = 0; i < 6; i++)
        {
            qexpc.QEXThread_LoadFrame(0, faces[i], "", mirror[i], 65.0, false, false);
        }
        World.See(faces[4], 0, 0, 10, 0, 0, 0);
        World.SetCubeNear(faces[4], 2);
        Step();

        qexTrackResult r = Results.Vec[0];
        Assert.Equal(5, r.MarkerEvents.TopFace);
        Assert.Equal(6, r.MarkerT.Count);
        // The pose list is indexed by cube face as well: entry 5 is the seen face, and its depth
        // matches the frame's own pose.
        Assert.Equal(r.FrameT.Pos.Z, r.MarkerT[5].Pos.Z);
        Assert.Equal([2], r.MarkerEvents.CubeIndexNearEvent);
        Assert.Equal(2, qexpc.QEXThread_GetMarkerType(0));
    }

    [Fact]
    public void NftBasedPages_AreReportedByThePlaceholderFrame()
    {
        string a = Page("a.png"), b = Page("b.png");
        qexpc.QEXThread_LoadFrame(0, "", "", -1, 65.0, false);
        // The pages live in NFTBasedDB, and frame set 0 reports them. Pages from AddNFT and AddQR
        // share one count, so b gets index 1. They must be added before See, which throws for a
        // path that is not registered.
        qexpc.Options.NFTBasedDB.AddNFT(a, false);
        qexpc.Options.NFTBasedDB.AddQR(b, "code", false);
        qexpc.Options.SetNFTBasedParams(zupNFTBasedMode.ZUP_NFT_BASED_NFTDB);

        World.See(b, 0, 0, 10, 0, 0, 0);
        Step();

        Assert.Single(Results.Vec);
        Assert.True(Results.Vec[0].FoundFlag);
        Assert.Equal(1, Results.Vec[0].PageIdx);
        Assert.Equal(3, qexpc.QEXThread_GetMarkerType(0));

        qexpc.Options.NFTBasedDB.Clear();
        Step();
        // Clearing the database empties the find but not the registration: the frame set keeps its
        // entry.
        Assert.False(Results.Vec[0].FoundFlag);
    }

    [Fact]
    public void ColourAndFingerFlags_FollowTheDriver_ColourOnlyWithColourAR()
    {
        string p = Page("p.png");
        qexpc.QEXThread_LoadFrame(0, p, "", -1, 65.0, false, false);
        World.See(p, 0, 0, 10, 0, 0, 0);
        World.SetColour(p, true);
        World.SetFinger(p, true);
        Step();
        // The colour was set to true, yet it stays unreported until IsColAR is on. The finger flag
        // needs no such option.
        Assert.False(Results.Vec[0].FoundColFlag);
        Assert.True(Results.Vec[0].FingerActivatedFlag);

        qexpc.Options.IsColAR = true;
        Step();
        Assert.True(Results.Vec[0].FoundColFlag);
        Assert.Throws<ArgumentException>(() => World.SetFinger("unseen.png", true));
    }

    [Fact]
    public void InPaintMask_MarksTheFoundPagesBoundingBox()
    {
        string p = Page("p.png");
        qexpc.QEXThread_LoadFrame(0, p, "", -1, 65.0, false, false);
        // Seen straight on at depth 20, the 500 × 250 page is centred in the frame. With no
        // orientation set the portrait layout applies, so its box covers about columns 268 to 372
        // and rows 136 to 344: pixel (320, 240) is inside and (5, 5) outside.
        World.See(p, 0, 0, 20, -90, 0, 0);
        qexpc.QEXThread_SetRunMarkerInPaint(true);
        Step();
        Assert.True(qexpc.QEXThread_IsRunningMarkerInPaint());

        byte[] mask = GC.AllocateArray<byte>(W * H, pinned: true);
        // The fill value is neither 0 nor 255, so a byte the library did not write would still be
        // 7. This proves that the whole mask is written, one byte per pixel.
        mask.AsSpan().Fill(7);
        qexpc.QEXThread_RequestMarkerInPaintMaskPtr(Marshal.UnsafeAddrOfPinnedArrayElement(mask, 0));

        Assert.Equal(255, mask[240 * W + 320]);
        Assert.Equal(0, mask[5 * W + 5]);
        Assert.DoesNotContain((byte)7, mask);
    }

    [Fact]
    public void PoseCalibration_IsClearedByTheLibraryOnceDone()
    {
        string p = Page("p.png");
        qexpc.QEXThread_LoadFrame(0, p, "", -1, 65.0, false, false);
        World.See(p, 0, 0, 10, 0, 0, 0);
        // The flag is a request: it is set before Step, and the frame that carries out the
        // calibration turns it off again.
        qexpc.Options.PoseCalibration = true;

        Step();

        Assert.False(qexpc.Options.PoseCalibration);
        using CalibTransform c = qexpc.QEXThread_GetCalibTransform();
        // The page is 10 scene units away, and one scene unit is 50 library units, which gives
        // 500.
        Assert.Equal(500f, c.Data[14]);
        Assert.Equal(1f, c.Data[0]);
    }
}
