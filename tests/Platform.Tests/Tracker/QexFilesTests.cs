/*
 * Exercises the library calls that write or read files: camera cuts, page models, recogniser
 * files, asset copies and the last QR image. Saves cut from the latest frame, so Step has to run
 * before a save can succeed; Step takes PatternFrame where the pixels matter. In that frame a
 * pixel's red, green and blue follow from its column, its row and their sum, so a test can work
 * out which source pixel ended up where. A failed call is judged by its false return and, in many
 * tests, by World.Errors and the absence of a file on disk.
 */
using System.Runtime.InteropServices;
using System.Text;
using Platform.Tracker;

namespace Platform.Tests.Tracker;

public sealed class QexFilesTests : QexTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so Start runs before every one of them.
    /// </summary>
    public QexFilesTests() => Start();

    /// <summary>
    /// Searches subfolders too, so a temporary file left beside a target in a nested folder is also
    /// caught.
    /// </summary>
    private string[] StrayFiles() => Directory.GetFiles(Dir, "*.tmp", SearchOption.AllDirectories);

    [Fact]
    public void SaveCamImg_WritesTheRectangleOfTheLastFrame_AsAnImageFile()
    {
        Step(PatternFrame());
        string path = Path.Combine(Dir, "1.jpg");

        Assert.True(qexpc.QEXThread_SaveCamImg(path, 80, 200, 320, 160));

        var (w, h, rgb) = DecodePng(path);
        Assert.Equal((320, 160), (w, h));
        foreach ((int x, int y) in new[] { (0, 0), (319, 0), (0, 159), (123, 45) })
        {
            int o = (y * w + x) * 3;
            // Output pixel (x, y) comes from frame pixel (80 + x, 200 + y), and the casts keep the
            // low eight bits. At (319, 0) red is 399 - 256 = 143, green is 200 and blue is 599 -
            // 512 = 87.
            Assert.Equal(((byte)(80 + x), (byte)(200 + y), (byte)(280 + x + y)), (rgb[o], rgb[o + 1], rgb[o + 2]));
        }
        Assert.Equal(path, World.LastSavedCamImage);
        Assert.False(qexpc.QEXThread_GetSaveCamImgFlag());
    }

    [Fact]
    public void SaveCamImg_CutsTheRectangleToTheFrame()
    {
        Step(PatternFrame());
        string path = Path.Combine(Dir, "cut.png");

        Assert.True(qexpc.QEXThread_SaveCamImg(path, 600, -10, 100, 30));

        var (w, h, rgb) = DecodePng(path);
        // Columns 600 to 699 end at the frame's last column, 639, which leaves 40. Rows -10 to 19
        // start at 0, which leaves 20.
        Assert.Equal((40, 20), (w, h));
        // The first byte is the red of frame column 600, so the cut keeps the left edge where it
        // was asked for: 600 - 512 = 88.
        Assert.Equal(600 % 256, rgb[0]);
        Assert.Contains(World.Log, l => l.Contains("cut to the frame"));
    }

    /// <summary>
    /// Each row pairs a path below the test folder with a piece of the error message that this kind
    /// of failure has to log.
    /// </summary>
    public static TheoryData<string, string> BadSaves => new()
    {
        { "missing-folder/1.jpg", "does not exist" },
        { "", "empty file path" },
        { "is-a-folder", "cannot write" },
    };

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void SaveCamImg_FailsCleanly_OnAPathThatCannotBeWritten(string relative, string inMessage)
    {
        // A folder already standing at the target path makes the last row fail at the write
        // itself, although its parent folder exists.
        Directory.CreateDirectory(Path.Combine(Dir, "is-a-folder"));
        Step(PatternFrame());
        // Path.Combine would turn an empty name into Dir itself and test the folder case twice, so
        // the empty path is passed on as it is.
        string path = relative.Length == 0 ? "" : Path.Combine(Dir, relative);

        Assert.False(qexpc.QEXThread_SaveCamImg(path, 0, 0, 640, 480));

        Assert.Contains(World.Errors, m => m.Contains(inMessage));
        Assert.Empty(StrayFiles());
        Assert.False(File.Exists(Path.Combine(Dir, "missing-folder", "1.jpg")));
    }

    [Fact]
    public void SaveCamImg_WithoutAFrame_OrOutsideIt_WritesNothing()
    {
        string path = Path.Combine(Dir, "1.jpg");
        // No Step has run yet, so there is no frame to cut from. The same rectangle would fit the
        // frame once one has arrived.
        Assert.False(qexpc.QEXThread_SaveCamImg(path, 0, 0, 640, 480));
        Assert.Contains(World.Errors, m => m.Contains("no camera frame"));

        Step();
        // Column 640 lies one past the last column, so nothing is left after cutting to the frame.
        // The next call has a width of zero, which is refused as well.
        Assert.False(qexpc.QEXThread_SaveCamImg(path, 640, 0, 10, 10));
        Assert.False(qexpc.QEXThread_SaveCamImg(path, 0, 0, 0, 10));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void ExistingFile_IsReplacedWhole()
    {
        Step(PatternFrame());
        string path = Path.Combine(Dir, "1.jpg");
        // The old content is all zeros and far longer than the 300 bytes of pixels in a 10 × 10
        // image, so decoding can succeed only on newly written bytes.
        File.WriteAllBytes(path, new byte[100_000]);

        Assert.True(qexpc.QEXThread_SaveCamImg(path, 0, 0, 10, 10));
        Assert.Equal((10, 10), (DecodePng(path).W, DecodePng(path).H));
    }

    [Fact]
    public void TrainedImage_LoadsAsAPage_EvenAfterTheImageIsGone()
    {
        Step(PatternFrame());
        string image = Path.Combine(Dir, "1.jpg");
        // LoadFrame is later given the image path alone, so the model has to sit at that path plus
        // the suffix to be found.
        string model = image + QexWorld.ModelSuffix;
        Assert.True(qexpc.QEXThread_SaveCamImg(image, 0, 0, 320, 240));

        Assert.True(qexpc.QEX_TrainNFTModel(image, model));
        string[] lines = File.ReadAllLines(model);
        Assert.Equal("QEX NFT model 3", lines[0]);
        Assert.Matches("^sha256 [0-9A-F]{64}$", lines[1]);
        Assert.Equal("size 320 240", lines[2]);

        // From here on only the model is left on disk to vouch for the page and its 320 × 240
        // size.
        File.Delete(image);
        Assert.True(qexpc.QEXThread_LoadFrame(0, image, "", -1, 65.0, false, false));
        World.See(image, 0, 0, 10, 0, 0, 0);
        Step();
        Assert.True(Results.Vec[0].FoundFlag);
        Assert.Equal(320, Results.Vec[0].MarkerSize[0].Width);
    }

    [Fact]
    public void Training_FailsCleanly_ForAMissingImageOrAnUnwritableModel()
    {
        // The image is missing here, while the second call has a good image but a model path in a
        // folder that does not exist.
        Assert.False(qexpc.QEX_TrainNFTModel(Path.Combine(Dir, "none.jpg"), Path.Combine(Dir, "none.jpg_Model3.zup")));
        Assert.False(File.Exists(Path.Combine(Dir, "none.jpg_Model3.zup")));

        string image = Page("p.png");
        Assert.False(qexpc.QEX_TrainNFTModel(image, Path.Combine(Dir, "no-folder", "p.png_Model3.zup")));
        // Each failed training logs one error, so the two calls leave exactly two.
        Assert.Equal(2, World.Errors.Count);
    }

    [Fact]
    public void Pages_LoadedInterleavedIntoTwoFrameSets_EachKeepTheirFrameSetAndTheirOwnImageSize()
    {
        // Every page gets its own size, so a page filed under the wrong frame set or given another
        // page's size shows up in the comparisons below.
        string a = Page("a.png", 100, 50), b = Page("b.png", 200, 60), c = Page("c.png", 300, 70);
        string odd = Path.Combine(Dir, "odd.png");
        File.WriteAllBytes(odd, [1, 2, 3]);  // there, but no header a size can be read from

        Assert.True(qexpc.QEXThread_LoadFrame(5, a, "", -1, 65.0, false, false));
        Assert.True(qexpc.QEXThread_LoadFrame(0, b, "", -1, 65.0, false, false));
        Assert.True(qexpc.QEXThread_LoadFrame(5, c, "", -1, 65.0, false, false));
        Assert.True(qexpc.QEXThread_LoadFrame(0, odd, "", -1, 65.0, false, false));

        // Frame sets are listed in the order they were first used, not by number: 5 was loaded
        // before 0.
        Assert.Equal([5, 0], World.Frames.Select(f => f.FrameSet));
        Assert.Equal([(a, 100, 50), (c, 300, 70)], World.Frames[0].Pages.Select(p => (p.ImagePath, p.Width, p.Height)));
        // An image whose size cannot be read still loads, with DefaultMarkerSide for both sides.
        Assert.Equal([(b, 200, 60), (odd, QexWorld.DefaultMarkerSide, QexWorld.DefaultMarkerSide)], World.Frames[1].Pages.Select(p => (p.ImagePath, p.Width, p.Height)));

        World.See(c, 0, 0, 10, 0, 0, 0);
        Step();
        Assert.True(Results.Vec[0].FoundFlag);
        // PageIdx counts within the frame set: c was the third page loaded but the second of set
        // 5, hence 1. Set 5 is also the first entry in Results.
        Assert.Equal(1, Results.Vec[0].PageIdx);
        Assert.Equal((300, 70), (Results.Vec[0].MarkerSize[0].Width, Results.Vec[0].MarkerSize[0].Height));
        Assert.False(Results.Vec[1].FoundFlag);

        World.ClearFrames();
        Assert.True(qexpc.QEXThread_LoadFrame(0, a, "", -1, 65.0, false, false));
        // A set reused after ClearFrames starts empty: one page, not a third one added to the two
        // it held before.
        Assert.Equal([(0, 1)], World.Frames.Select(f => (f.FrameSet, f.Pages.Count)));
    }

    [Fact]
    public void CorruptModel_DoesNotMakeAMissingImageLoadable()
    {
        string image = Path.Combine(Dir, "gone.jpg");
        // The first line is the one a valid model starts with, so the refusal has to come from the
        // broken hash and size lines after it.
        File.WriteAllText(image + QexWorld.ModelSuffix, "QEX NFT model 3\nsha256 00\nsize -5 x\n");

        Assert.False(qexpc.QEXThread_LoadFrame(0, image, "", -1, 65.0, false, false));
        // The page stays registered although the call returned false; it is only marked as not
        // loadable.
        Assert.False(World.Frames[0].Pages[0].Loadable);
    }

    [Fact]
    public void AssetPages_AreLookedUpInTheAssetsFolder_WhenOneIsSet()
    {
        // AssetsDir is not set yet, so an asset path is accepted without a file behind it. Once it
        // is set below, an absent file makes the call fail.
        Assert.True(qexpc.QEXThread_LoadFrame(0, "Markers/anything.jpg", "", -1, 65.0, false, true));

        World.AssetsDir = Dir;
        Page("card.png", 100, 80);
        Assert.True(qexpc.QEXThread_LoadFrame(1, "card.png", "", -1, 65.0, false, true));
        Assert.False(qexpc.QEXThread_LoadFrame(2, "absent.png", "", -1, 65.0, false, true));
        Assert.Equal((100, 80), (World.Frames[1].Pages[0].Width, World.Frames[1].Pages[0].Height));
    }

    public static TheoryData<byte[], int, int> ImageHeaders
    {
        get
        {
            // A 14-byte file header and a 40-byte info header, with the width at offset 18 and the
            // height at 22. The negative height must come out as 200, without its sign.
            byte[] bmp = new byte[54];
            bmp[0] = (byte)'B'; bmp[1] = (byte)'M';
            BitConverter.GetBytes(300).CopyTo(bmp, 18);
            BitConverter.GetBytes(-200).CopyTo(bmp, 22);   // top-down rows
            // A segment's length counts its own two bytes, so 0x0006 means four bytes to step over
            // before SOF0 is reached. There the height comes before the width: 0x01E0 is 480 and
            // 0x0280 is 640.
            byte[] jpeg =
            [
                0xFF, 0xD8,
                0xFF, 0xE0, 0x00, 0x06, 1, 2, 3, 4,               // APP0 with 4 bytes
                0xFF, 0xC0, 0x00, 0x0B, 8, 0x01, 0xE0, 0x02, 0x80, 1, 0x11, 0, 0,   // SOF0 480 high, 640 wide
            ];
            byte[] png = QexImageFiles.EncodePng(7, 3, (_, _) => (1, 2, 3));
            return new() { { png, 7, 3 }, { bmp, 300, 200 }, { jpeg, 640, 480 } };
        }
    }

    [Theory]
    [MemberData(nameof(ImageHeaders))]
    public void ImageSize_IsReadFromPngBmpAndJpegHeaders(byte[] head, int width, int height)
    {
        Assert.Equal((width, height), QexImageFiles.ReadSize(head));
    }

    /// <summary>
    /// Bad input has to give null, not an exception or an endless loop. A zero segment length is
    /// the risky one: a reader stepping by it would not get past the segment.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x7F, 0xFF })]                  // segment longer than the data
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02 })]                  // scan before any frame header
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x00, 0xFF, 0xC0 })]      // zero segment length
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8' })]
    public void ImageSize_OfUnknownOrBrokenBytes_IsNull(byte[] head)
    {
        Assert.Null(QexImageFiles.ReadSize(head));
    }

    [Fact]
    public void RecogniserTraining_WritesAFileTheRecogniserLoads()
    {
        var images = new vecString { Page("a.png"), Page("b.png") };
        string model = Path.Combine(Dir, "bookCover.zup");

        Assert.True(qexpc.QEXThread_NFTTrainMarkerForTextRecognition(images, model));
        // The second line of the recogniser file holds the number of images trained.
        Assert.Equal("2", File.ReadAllLines(model)[1]);
        Assert.True(qexpc.Options.Recognizer.loadMarker(model));
        Assert.Equal(model, qexpc.Options.Recognizer.LoadedModel);

        images.Add(Path.Combine(Dir, "missing.png"));
        // The model of the first training has to go, or the check below could not tell that the
        // failed training wrote nothing. One missing image is enough to fail the whole set.
        File.Delete(model);
        Assert.False(qexpc.QEXThread_NFTTrainMarkerForTextRecognition(images, model));
        Assert.False(File.Exists(model));
        Assert.False(qexpc.Options.Recognizer.loadMarker(model));
    }

    [Fact]
    public void SaveMarker_CutsTheCornersQuadOutOfTheCurrentFrame()
    {
        Step(PatternFrame());
        IntPtr frame = qexpc.QEXThread_RequestImgPtrDirect();
        // The corners run top-left, top-right, bottom-right, bottom-left. They span 200 × 100
        // pixels, the same as the output size, so the cut is neither scaled nor turned and its
        // first pixel is frame pixel (100, 50).
        var corners = new vecPt2D
        {
            new() { x = 100, y = 50 }, new() { x = 300, y = 50 }, new() { x = 300, y = 150 }, new() { x = 100, y = 150 },
        };
        string path = Path.Combine(Dir, "marker.jpg");

        Assert.True(qexpc.QEXThread_SaveMarker(path, corners, frame, W, H, 200, 100));
        var (w, h, rgb) = DecodePng(path);
        Assert.Equal((200, 100), (w, h));
        Assert.Equal(((byte)100, (byte)50), (rgb[0], rgb[1]));

        // One call writes two files from the same quad, the texture at 64 × 64 and the marker at
        // 32 × 16; the marker is read back here.
        Assert.True(qexpc.QEXThread_SaveTexImg(Path.Combine(Dir, "tex.png"), 64, 64, corners, frame, W, H, Path.Combine(Dir, "m.png"), 32, 16));
        Assert.Equal((32, 16), (DecodePng(Path.Combine(Dir, "m.png")).W, DecodePng(Path.Combine(Dir, "m.png")).H));
    }

    /// <summary>
    /// The frame's rows stay W pixels long whatever source size is named. Stepping by 480 instead
    /// of 640 would look for pixel (100, 50) at 50 * 480 + 100 = 24100, which is really column 420
    /// of row 37.
    /// </summary>
    [Theory]
    [InlineData(W, H)]
    [InlineData(480, 360)]  // the puzzle mat's capture names a 480 × 360 source
    public void SaveMarker_ReadsTheFramesOwnRows_WhateverPartOfItTheSourceSizeNames(int srcWidth, int srcHeight)
    {
        Step(PatternFrame());
        var corners = new vecPt2D
        {
            new() { x = 100, y = 50 }, new() { x = 300, y = 50 }, new() { x = 300, y = 150 }, new() { x = 100, y = 150 },
        };
        string path = Path.Combine(Dir, "marker.png");

        Assert.True(qexpc.QEXThread_SaveMarker(path, corners, qexpc.QEXThread_RequestImgPtrDirect(), srcWidth, srcHeight, 200, 100));
        var (w, _, rgb) = DecodePng(path);
        foreach ((int x, int y) in new[] { (0, 0), (199, 0), (0, 99), (199, 99), (123, 45) })
        {
            int o = (y * w + x) * 3;
            // At (123, 45) the source pixel is (223, 95), so the blue is 318 - 256 = 62.
            Assert.Equal(((byte)(100 + x), (byte)(50 + y), (byte)(150 + x + y)), (rgb[o], rgb[o + 1], rgb[o + 2]));
        }
    }

    [Fact]
    public void SaveMarker_RefusesForeignPixelsAndBadCorners()
    {
        Step(PatternFrame());
        var corners = new vecPt2D { new(), new(), new() };
        // Pinned, so that the garbage collector cannot move the array while its raw address is in
        // use.
        byte[] foreign = GC.AllocateArray<byte>(W * H * 4, pinned: true);
        string path = Path.Combine(Dir, "m.png");

        Assert.False(qexpc.QEXThread_SaveMarker(path, corners, Marshal.UnsafeAddrOfPinnedArrayElement(foreign, 0), W, H, 10, 10));
        Assert.False(qexpc.QEXThread_SaveMarker(path, corners, qexpc.QEXThread_RequestImgPtrDirect(), W, H, 10, 10));
        Assert.False(qexpc.QEXThread_SaveMarker(path, corners, qexpc.QEXThread_RequestImgPtrDirect(), W * 2, H, 10, 10));
        Assert.False(File.Exists(path));
        Assert.Equal(3, World.Errors.Count);
    }

    [Fact]
    public void ExternalFilesFolder_IsAnsweredAsBytes_AndAssetsCopyStaysInside()
    {
        World.ExternalFilesDir = Path.Combine(Dir, "ext");
        Directory.CreateDirectory(World.ExternalFilesDir);
        string assets = Path.Combine(Dir, "apk");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, "movie.mp4"), "m");
        World.AssetsDir = assets;

        // The folder comes back as a byte vector, and Latin1 gives one byte for each character up
        // to U+00FF.
        Assert.Equal(Encoding.Latin1.GetBytes(World.ExternalFilesDir), qexpc.QEX_GetExternalFilesDirAndroid().ToArray());
        Assert.True(qexpc.QEX_CopyAssetsToExternalFilesDirAndroid("movie.mp4", false));
        Assert.True(File.Exists(Path.Combine(World.ExternalFilesDir, "movie.mp4")));
        // The path leads back to the existing movie.mp4, so a missing source cannot be the reason
        // for the refusal; it is refused for climbing out of the folder.
        Assert.False(qexpc.QEX_CopyAssetsToExternalFilesDirAndroid("../apk/movie.mp4", true));
        Assert.False(qexpc.QEX_CopyAssetsToExternalFilesDirAndroid("absent.mp4", false));

        Assert.True(qexpc.QEX_WriteScreenShotToAlbumAndroid(Path.Combine(assets, "movie.mp4")));
        Assert.False(qexpc.QEX_WriteScreenShotToAlbumAndroid(Path.Combine(assets, "none.png")));
        // Only the existing file was added to the album; the refused call left no entry.
        Assert.Single(World.Album);
    }

    [Fact]
    public void LastQrImage_IsWrittenOnlyAfterAQrCodeWasDecoded()
    {
        qexpc.QEXThread_SetRunQRDecode(true);
        Step(PatternFrame());
        // Decoding runs and a frame was processed, but no code was in view, so there is no image
        // to save yet.
        Assert.False(qexpc.QEXThread_SaveLastQRImg(""));

        World.Code("qr", "x");
        Step(PatternFrame());
        Assert.True(qexpc.QEXThread_SaveLastQRImg(""));
        // The saved image is the whole frame in which the code was decoded, not a cut around the
        // code.
        Assert.Equal((W, H), (DecodePng(Path.Combine(Dir, "LastQRImg.png")).W, DecodePng(Path.Combine(Dir, "LastQRImg.png")).H));
    }
}
