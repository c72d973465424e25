using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Platform.Tracker;

namespace Reader;

/// <summary>One cover of the trained cover recogniser: its id in the recogniser file and its image's file name.</summary>
[Serializable]
public class BookCoverData
{
    public int markerIndex;
    public string bookID = "";
}

/// <summary>The scan message to the host: what was found (0 QR code, 1 barcode, 2 book cover) and its text.</summary>
[Serializable]
public class ScanData
{
    public string dataContent = "";
    public int dataType;
}

/// <summary>
/// Reading mode 13, the host's home-screen scanner: trains a page recogniser from the cover images in the
/// host's cover folder, then looks for a cover, a QR code or a barcode and hands the first one found to the
/// host as a scan message, after which scanning stops until the host opens it again.
/// </summary>
/// <remarks>
/// The cover folder is used only when it lies in the content root, the resource store or the host's shared
/// folder. A cover is re-encoded as JPEG only when it is not JPEG already, and written whole or not at all.
/// The recogniser is trained into a temporary file that replaces "bookCover.zup" only when training
/// succeeded, so a failed training keeps the old recogniser and the covers it knows. Decoded code texts
/// reach the log only through the switchable debug log.
/// </remarks>
public class ScanCoverToBookControl : Behaviour
{
    public const string RecogniserFileName = "bookCover.zup";

    /// <summary>The fixed recogniser file <see cref="loadMarkerRec"/> loads unless the settings name another.</summary>
    public const string DefaultMarkerRecPath = "/storage/emulated/0/Folimo/bookicons/bookCover.zup";

    /// <summary>The settings key of the fixed recogniser file.</summary>
    public const string MarkerRecPathKey = ReaderSettings.CoverRecogniserKey;

    /// <summary>Largest cover image read for re-encoding.</summary>
    public const long MaxCoverBytes = 32L * 1024 * 1024;

    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;

    /// <summary>The cover id last recognised; the same id is not handled twice in a row.</summary>
    public int markerId = -1;

    /// <summary>The covers of the trained recogniser, in training order; null until a training ran.</summary>
    public List<BookCoverData>? bookCoverDatas;

    /// <summary>The scan view, shown exactly while scanning is on.</summary>
    public SceneObject? saoMiao_UI;

    protected override void OnEnabled()
    {
        TrackerEvents.WhenReadRecognitionEvent += readRecognitionControl;
        TrackerEvents.WhenQRDecod += ReadQRDecodeControl;
        TrackerEvents.WhenBarcodeDecode += ReadBarcodeDecodeControl;
    }

    protected override void OnDisabled()
    {
        TrackerEvents.WhenReadRecognitionEvent -= readRecognitionControl;
        TrackerEvents.WhenQRDecod -= ReadQRDecodeControl;
        TrackerEvents.WhenBarcodeDecode -= ReadBarcodeDecodeControl;
    }

    private static zupRecognition Recogniser => qexpc.Options.Recognizer;

    /// <summary>The host's cover folder, when it lies in a folder the module may write to; null (logged) otherwise.</summary>
    public static string? CoverFolder(string folder)
    {
        var roots = new[] { GameGlobal.appPath + GameGlobal.defaultResourcePath, GameInteraction.MsgGetResStoreRootPath(), GameInteraction.MsgGetCommonPathPrefix() };
        if (ContentPath.TryConfine(folder.TrimEnd('/'), roots.Where(r => r.Length > 1), out var full)) return full;
        Log.Error($"Refused cover folder \"{Log.Excerpt(folder)}\": it is not in the content root, the resource store or the shared folder");
        return null;
    }

    /// <summary>Trains the cover recogniser from the host's cover folder (skipping <paramref name="currentBookID"/>), loads it and starts scanning.</summary>
    public IEnumerator LoadRunRecognitionFile(vecString? markerFilePath, string currentBookID)
    {
        string given = GameInteraction.MsgGetBookCoverFloder();
        Log.Info("==LoadRunRecognitionFile==0==" + given);
        string? folder = CoverFolder(given);
        if (folder is not null && !Directory.Exists(folder))
        {
            if (File.Exists(folder)) Log.Error($"cover folder \"{folder}\" is a file");
            else
            {
                try { Directory.CreateDirectory(folder); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"cannot create cover folder \"{folder}\": {e.Message}"); }
            }
            folder = null;
        }
        if (folder is not null)
        {
            var before = bookCoverDatas;
            var covers = new List<BookCoverData>();
            bookCoverDatas = covers;
            var paths = markerFilePath ?? new vecString();
            int next = paths.Count;
            foreach (var file in CoverFiles(folder))
            {
                string name = Path.GetFileName(file);
                if (name == currentBookID) continue;
                if (OversizeCover(file) is { } refusal)
                {
                    Log.Error($"cover \"{file}\" is left out: {refusal}");
                    continue;
                }
                covers.Add(new BookCoverData { markerIndex = next++, bookID = name });
                paths.Add(file);
                Log.Info("==sourceFilePath.FullName==" + file);
                yield return GetImage(file);
            }
            if (paths.Count > 0)
            {
                string recogniser = folder + "/" + RecogniserFileName;
                string training = recogniser + ".new";
                Log.Info("11111");
                yield return null;
                bool trained = Train(paths, training, recogniser);
                Log.Info("22222");
                yield return null;
                if (trained)
                {
                    Recogniser.clearMarker();
                    Log.Info("33333");
                    Recogniser.loadMarker(recogniser);
                    Log.Info("4444");
                    yield return null;
                }
                else bookCoverDatas = before;
            }
        }
        Log.Info("55555");
        Recogniser.setAim(240, 180);
        Log.Info("66666");
        ScanCoverOpenOrClose(true);
        Log.Info("77777");
        GameInteraction.MsgRemoveGameLoadingView();
    }

    /// <summary>
    /// Why a cover is not decoded nor trained, from its header alone: a side larger than the engine's picture limit;
    /// null when its header is within it or cannot be read (the decoder then says what is wrong).
    /// </summary>
    public static string? OversizeCover(string file)
    {
        try
        {
            if (SafeFile.TryOpenRegular(file, out var stream, out _, 1) != ReadResult.Read) return null;
            var head = new byte[64 * 1024];
            int n;
            using (stream) n = stream!.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (!Engine.Imaging.ImageCodec.TryReadSize(head.AsSpan(0, n), out int w, out int h)) return null;
            const int max = Engine.Imaging.ImageCodec.MaxSide;
            return w > max || h > max || (long)w * h > Engine.Imaging.ImageCodec.MaxPixels ? $"it is {w} x {h}, larger than {max} x {max}" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The "*.png" files directly in the folder that are regular files, in ordinal name order.</summary>
    private static List<string> CoverFiles(string folder)
    {
        try
        {
            // regular files only, none a link out of the folder, the folder itself inside the content folders
            if (SafeFile.TryListFolder(folder, ".png", out var listed, out var refusal) != ReadResult.Read)
            {
                Log.Error($"cannot list cover folder \"{folder}\": {refusal}");
                return [];
            }
            var files = listed.Select(f => folder + "/" + Path.GetFileName(f)).ToList();
            files.Sort(StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot list cover folder \"{folder}\": {e.Message}");
            return [];
        }
    }

    /// <summary>Trains into <paramref name="training"/> and moves it over <paramref name="recogniser"/>; false (logged, old file kept) on failure.</summary>
    private static bool Train(vecString paths, string training, string recogniser)
    {
        try
        {
            if (File.Exists(training) || new FileInfo(training).LinkTarget is not null) File.Delete(training);
            if (!qexpc.QEXThread_NFTTrainMarkerForTextRecognition(paths, training) || !SafeFile.IsRegular(training))
            {
                Log.Error($"cover training failed; \"{recogniser}\" and its covers are kept");
                if (File.Exists(training)) File.Delete(training);
                return false;
            }
            File.Move(training, recogniser, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cover training failed: {e.Message}; \"{recogniser}\" and its covers are kept");
            return false;
        }
    }

    /// <summary>Re-encodes one cover image as JPEG in place (keeping its name); a JPEG already, or an unreadable image, is left as it is.</summary>
    public IEnumerator GetImage(string path)
    {
        var request = FileRequest.Get("file://" + path, MaxCoverBytes);
        yield return request;
        if (request.Error is { } error)
        {
            Log.Error($"cover \"{path}\" cannot be read: {error}");
            yield break;
        }
        byte[] bytes = request.Bytes;
        request.Dispose();
        if (ReEncodedCover(bytes, path) is { } jpeg) AtomicFile.TryReplace(path, jpeg);
    }

    /// <summary>
    /// A cover image's JPEG form, or null (logged when it is not a picture) when it stays as it is: JPEG
    /// already, larger than <see cref="MaxCoverBytes"/>, or not a picture the engine reads.
    /// </summary>
    public static byte[]? ReEncodedCover(byte[] bytes, string what)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return null;
        if (bytes.Length > MaxCoverBytes)
        {
            Log.Error($"cover \"{what}\" is larger than {MaxCoverBytes} bytes; left as it is");
            return null;
        }
        var texture = new Texture2D(2, 2);
        try
        {
            if (texture.LoadImage(bytes)) return texture.EncodeToJPG();
            Log.Error($"cover \"{what}\" is not a picture; left as it is");
            return null;
        }
        finally
        {
            Destroy(texture);
        }
    }

    /// <summary>Loads the fixed cover recogniser file (the setting, else the default path) when it is a readable file.</summary>
    public void loadMarkerRec()
    {
        string path = ReaderSettings.Current.TestPath(MarkerRecPathKey) ?? DefaultMarkerRecPath;
        if (!SafeFile.IsRegular(path))
        {
            Log.Error($"cover recogniser \"{path}\" is not a readable file; not loaded");
            return;
        }
        Recogniser.loadMarker(path);
    }

    /// <summary>Recognition, QR and barcode decoding and the scan view together.</summary>
    public void ScanCoverOpenOrClose(bool isTrue)
    {
        if (Globals.TrackMgr is { } tracker && tracker)
        {
            tracker.RunRecognition = isTrue;
            tracker.RunQRDecode = isTrue;
            tracker.RunBarcodeDecode = isTrue;
        }
        if (saoMiao_UI && saoMiao_UI!.Alive)
        {
            saoMiao_UI.SetActive(isTrue);
            // the view stays open over a back or a reset: each opening starts its dot's places again
            if (isTrue) saoMiao_UI.GetInChildren<ScanDotControl>(true)?.StartPlaces();
        }
    }

    /// <summary>The common reset: no covers, no last cover, recognition off.</summary>
    public void ScanCoverResetParameter()
    {
        bookCoverDatas = null;
        markerId = -1;
        RecognitionSwitches.Recognition(false);
    }

    /// <summary>The scan message of one result, written by the JSON writer.</summary>
    public string MakeScanJsonData(int type, string content)
    {
        string json = JsonWriter.ToJson(new ScanData { dataContent = content ?? "", dataType = type });
        ADLog.Log("==MakeScanJsonData==" + json, this);
        return json;
    }

    /// <summary>Sends a scan message and stops scanning.</summary>
    public void ResetDecode(string strDecode)
    {
        GameInteraction.MsgSendScanningData(strDecode);
        ScanCoverOpenOrClose(false);
    }

    public void ReadQRDecodeControl(string QRDecode)
    {
        Log.Info("==ReadQRDecodeControl==");
        ADLog.Log("==ReadQRDecodeControl==" + QRDecode, this);
        ResetDecode(MakeScanJsonData(0, QRDecode));
    }

    public void ReadBarcodeDecodeControl(string BarcodeIDdecoded)
    {
        Log.Info("==ReadBarcodeDecodeControl==");
        ADLog.Log("==ReadBarcodeDecodeControl==" + BarcodeIDdecoded, this);
        ResetDecode(MakeScanJsonData(1, BarcodeIDdecoded));
    }

    public void readRecognitionControl(int RecognitionID)
    {
        if (folimoMode != FolimoModes.BookCoverMode || RecognitionID == markerId) return;
        Log.Info("==ScanCoverToBookControl==" + RecognitionID);
        markerId = RecognitionID;
        JudgeBookCoverMarker(RecognitionID);
    }

    public void readRecognitionLostControl(int RecognitionID) => Log.Info("==readRecognitionLostControl==" + RecognitionID);

    /// <summary>Sends the message of the listed cover with that id; an id without a cover sends nothing and scanning goes on.</summary>
    public void JudgeBookCoverMarker(int markerIndex)
    {
        Log.Info($"==JudgeBookCoverMarker=={bookCoverDatas?.Count ?? 0}=={markerIndex}");
        if (bookCoverDatas is null) return;
        foreach (var cover in bookCoverDatas)
        {
            Log.Info("==JudgeBookCoverMarker==" + cover.markerIndex);
            if (cover.markerIndex != markerIndex) continue;
            ScanCoverOpenOrClose(false);
            GameInteraction.MsgSendScanningData(MakeScanJsonData(2, cover.bookID));
            return;
        }
    }

    /// <summary>
    /// Text of six-character groups, two escape characters and four hexadecimal digits each (as "\u4E2D"), as
    /// the characters they name; the first hex pair is the high byte. A short remainder is dropped; a group
    /// whose digits are not hexadecimal gives nothing.
    /// </summary>
    public static string UnicodeToString(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length / 6);
        for (int i = 0; i + 6 <= text.Length; i += 6)
            if (int.TryParse(text.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                sb.Append((char)code);
        return sb.ToString();
    }
}

/// <summary>A dot that jumps every frame to a random place along the scan line while scanning is shown.</summary>
public class ScanDotControl : Behaviour
{
    /// <summary>The purpose of the dot's own random places.</summary>
    public const string RandomStream = "scan dot";

    // the dot's own random places: draws made elsewhere in the session (particles, games, earlier books) do not move it
    private Engine.Mathematics.Rng _places = Engine.Mathematics.Rng.NewStream(RandomStream);

    /// <summary>
    /// Starts the dot again as when it is first shown: its places from their first, its first jump a frame on, so
    /// every opening of scanning sweeps alike.
    /// </summary>
    public void StartPlaces()
    {
        _places = Engine.Mathematics.Rng.NewStream(RandomStream);
        if (!IsActiveAndEnabled) return;
        StopStep(nameof(Jump));
        StartStep(nameof(Jump));
    }

    // the step ends when the scan view is hidden and starts again when it shows
    protected override void OnEnabled() => StartStep(nameof(Jump));

    public IEnumerator Jump()
    {
        yield return null;
        int half = Screen.Width / 2;
        float y = GameGlobal.m_linemove ? GameGlobal.m_linemove!.getLinePosY : 0f;
        Transform.LocalPosition = new Engine.Mathematics.Vec3(_places.Range(-half * 0.8f, half * 0.8f), y + _places.Range(-20, 20), 0f);
        StartStep(nameof(Jump));
    }
}
