using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Tracker;

/// <summary>One page image the library holds: a page of a frame set, a cube face, or an NFT database entry.</summary>
public sealed class QexPage
{
    internal QexPage(string imagePath, string regionPath, int cubeFace, bool asset, bool hiRes)
    {
        ImagePath = imagePath;
        RegionPath = regionPath;
        CubeFace = cubeFace;
        Asset = asset;
        HiRes = hiRes;
    }

    public string ImagePath { get; }
    public string RegionPath { get; }
    /// <summary>Cube index of a cube face, −1 for a page.</summary>
    public int CubeFace { get; }
    public bool Asset { get; }
    public bool HiRes { get; }
    /// <summary>The library could load the page (its image or trained model exists); a page that is not loadable is never found.</summary>
    public bool Loadable { get; internal set; }

    /// <summary>
    /// The seen page this page's image is a photograph of, when the library itself cut the image out of the camera
    /// picture along the corners it reported for that page and the file still holds what it wrote: the camera seeing
    /// that printed page finds this page (<see cref="QexPhotograph"/>). Null for any other image.
    /// </summary>
    public QexPhotograph? Photograph { get; internal set; }

    /// <summary>
    /// Size of the page image in marker pixels. A page whose image was there when it was loaded reads the size
    /// from the image's header on first use (a book registers its every page, the camera sees a few).
    /// </summary>
    public int Width
    {
        get { EnsureSize(); return _width; }
        internal set { _width = value; _sizeFile = null; }
    }

    public int Height
    {
        get { EnsureSize(); return _height; }
        internal set { _height = value; _sizeFile = null; }
    }

    private int _width, _height;
    private string? _sizeFile;

    /// <summary>The size is to be read from <paramref name="file"/> when first asked for.</summary>
    internal void SizeFromLater(string file) => _sizeFile = file;

    private void EnsureSize()
    {
        if (_sizeFile is not { } file) return;
        _sizeFile = null;
        if (QexWorld.ReadImageSize(file) is (int w, int h))
        {
            _width = w;
            _height = h;
        }
    }
}

/// <summary>
/// The pages of a frame set in loading order, with what a frame asks of them kept up to date as pages come:
/// the first loadable page of each image path, and whether any page is a cube face. A frame's work then
/// follows the pages in view, not the pages registered.
/// </summary>
internal sealed class QexPageList : IReadOnlyList<QexPage>
{
    private readonly List<QexPage> _pages = [];
    private readonly Dictionary<string, int> _firstLoadable = new(StringComparer.Ordinal);

    public int Count => _pages.Count;
    public QexPage this[int index] => _pages[index];
    public bool HasCubeFace { get; private set; }
    public bool HasHiRes { get; private set; }

    public void Add(QexPage page)
    {
        if (page.Loadable)
        {
            _firstLoadable.TryAdd(page.ImagePath, _pages.Count);
            if (page.Photograph is { } photograph) _firstLoadable.TryAdd(photograph.Page, _pages.Count);
        }
        if (page.CubeFace >= 0) HasCubeFace = true;
        if (page.HiRes) HasHiRes = true;
        _pages.Add(page);
    }

    public void Clear()
    {
        _pages.Clear();
        _firstLoadable.Clear();
        HasCubeFace = false;
        HasHiRes = false;
    }

    /// <summary>
    /// Index of the first loadable page the camera seeing the page of exactly this image path finds: that page, or a
    /// photograph the library cut of it; −1 when there is none.
    /// </summary>
    public int FirstLoadable(string imagePath) => _firstLoadable.TryGetValue(imagePath, out int i) ? i : -1;

    public List<QexPage>.Enumerator GetEnumerator() => _pages.GetEnumerator();
    IEnumerator<QexPage> IEnumerable<QexPage>.GetEnumerator() => _pages.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _pages.GetEnumerator();
}

/// <summary>One registered marker: a frame set and its pages, in the order they were loaded.</summary>
public sealed class QexFrame
{
    internal QexFrame(int frameSet, bool isPlaceholder, QexPageList pages)
    {
        FrameSet = frameSet;
        IsPlaceholder = isPlaceholder;
        PageList = pages;
    }

    public int FrameSet { get; }
    /// <summary>The NFT-based placeholder frame (loaded with an empty image path); its pages are the NFT database entries.</summary>
    public bool IsPlaceholder { get; }
    /// <summary>A sub-marker list was given for one of its pages.</summary>
    public bool HasSubMarkerList { get; internal set; }
    public IReadOnlyList<QexPage> Pages => PageList;
    /// <summary>One of its pages is a cube face.</summary>
    public bool IsCube => PageList.HasCubeFace;
    internal QexPageList PageList { get; }
}

public sealed partial class QexWorld
{
    /// <summary>Most frame sets the library accepts.</summary>
    public const int MaxFrames = 1024;

    /// <summary>
    /// Most pages one frame set (and the NFT database) accepts. A frame's work follows the pages in view, so
    /// the limit only bounds the memory a marker list can take.
    /// </summary>
    public const int MaxPagesPerFrame = 65536;

    /// <summary>Marker size assumed for a page whose image size cannot be read.</summary>
    public const int DefaultMarkerSide = 512;

    /// <summary>
    /// Field of view of the simulated camera across the side of its frame that runs across the screen (the short side
    /// held portrait, the long side held landscape: <see cref="QexCameraFrame"/>), in degrees.
    /// </summary>
    public const double CameraFovDegrees = 60.0;

    /// <summary>Near and far planes of the projection, in scene units.</summary>
    public const float ProjectionNear = 0.05f, ProjectionFar = 1000f;

    private readonly List<QexFrame> _frames = [];
    private readonly Dictionary<int, QexFrame> _frameBySet = [];
    private readonly QexPageList _dbPages = new();
    private byte[]? _frame;
    private bool _hasFrame;
    private long _frameCount;
    private (bool Recognition, bool QRDecode, bool BarcodeDecode, bool VideoRegion, bool GyroStab, bool NFTStats, bool MarkerInPaint) _ran;
    // where each page found in the last result lies in its frame (in-paint mask, photographs cut along its corners)
    private readonly List<FoundPlace> _lastFound = [];

    /// <summary>
    /// When set (the default), a page on disk is loadable only when its image file, or a model trained from it,
    /// exists at <c>QEXThread_LoadFrame</c>; clear it to accept any path.
    /// </summary>
    public bool CheckImageFiles { get; set; } = true;

    /// <summary>Folder that stands for the application package: pages with the asset flag are looked up there. When null, asset pages are accepted unchecked.</summary>
    public string? AssetsDir { get; set; }

    /// <summary>Registered markers in registration order; result entry i belongs to frame i.</summary>
    public IReadOnlyList<QexFrame> Frames => _frames;

    /// <summary>Frames handed over and turned into a new result.</summary>
    public long ProcessedFrameCount => _frameCount;

    /// <summary>A copy of the last camera frame handed over (RGBA, <see cref="CameraWidth"/> × <see cref="CameraHeight"/>), or null.</summary>
    public byte[]? LastFrame => _hasFrame && _frame != null ? (byte[])_frame.Clone() : null;

    // ---- marker loading -------------------------------------------------------------------------------

    internal bool QEXThread_LoadFrame(int frameSet, string imagePath, string regionPath, int cubeFace, double cubeSize,
        bool hiRes, bool asset, vecSubMarker? subMarkers, int argCount)
    {
        if (RecordsCalls)
        {
            object?[] args = argCount switch
            {
                6 => [frameSet, imagePath, regionPath, cubeFace, cubeSize, hiRes],
                7 => [frameSet, imagePath, regionPath, cubeFace, cubeSize, hiRes, asset],
                _ => [frameSet, imagePath, regionPath, cubeFace, cubeSize, hiRes, asset, subMarkers],
            };
            Record(nameof(QEXThread_LoadFrame), args);
        }
        imagePath ??= "";
        regionPath ??= "";
        if (frameSet < 0)
        {
            LogError($"QEXThread_LoadFrame: frame set {frameSet} is negative; '{imagePath}' not loaded");
            return false;
        }
        if (cubeFace < -1 || cubeFace > 5)
        {
            LogError($"QEXThread_LoadFrame: cube face {cubeFace} is outside -1..5; '{imagePath}' not loaded");
            return false;
        }
        if (!_frameBySet.TryGetValue(frameSet, out QexFrame? frame))
        {
            if (_frames.Count >= MaxFrames)
            {
                LogError($"QEXThread_LoadFrame: more than {MaxFrames} frame sets; '{imagePath}' not loaded");
                return false;
            }
            bool placeholder = imagePath.Length == 0;
            frame = new QexFrame(frameSet, placeholder, placeholder ? _dbPages : new QexPageList());
            _frames.Add(frame);
            _frameBySet.Add(frameSet, frame);
        }
        if (subMarkers != null)
        {
            frame.HasSubMarkerList = true;
        }
        if (imagePath.Length == 0)
        {
            return true;
        }
        if (frame.PageList.Count >= MaxPagesPerFrame)
        {
            LogError($"QEXThread_LoadFrame: frame set {frameSet} already holds {MaxPagesPerFrame} pages; '{imagePath}' not loaded");
            return false;
        }
        TrainPageOnLoad(imagePath, asset);
        var page = new QexPage(imagePath, regionPath, cubeFace, asset, hiRes);
        ResolvePage(page, nameof(QEXThread_LoadFrame));
        frame.PageList.Add(page);
        return page.Loadable;
    }

    internal void AddDbPage(QexNftDbEntry entry)
    {
        if (_dbPages.Count >= MaxPagesPerFrame)
        {
            LogError($"zupNFTBasedDB: more than {MaxPagesPerFrame} entries; '{entry.Path}' not added");
            return;
        }
        var page = new QexPage(entry.Path, "", -1, entry.Asset, false);
        ResolvePage(page, "zupNFTBasedDB");
        _dbPages.Add(page);
    }

    internal void ClearDbPages() => _dbPages.Clear();

    /// <summary>Drops every frame set (the NFT database keeps its entries until its own Clear).</summary>
    internal void ClearFrames()
    {
        _listedFolders.Clear();
        (_lastFolder, _lastNames) = (null, null);
        _frames.Clear();
        _frameBySet.Clear();
        _lastFound.Clear();
    }

    private void ResolvePage(QexPage page, string caller)
    {
        page.Width = DefaultMarkerSide;
        page.Height = DefaultMarkerSide;
        if (page.ImagePath.Length == 0)
        {
            LogError($"{caller}: empty image path; the page is never found");
            return;
        }
        string? file = page.ImagePath;
        if (page.Asset)
        {
            if (AssetsDir == null)
            {
                page.Loadable = true;
                return;
            }
            file = Path.Combine(AssetsDir, page.ImagePath);
        }
        else if (!CheckImageFiles)
        {
            page.Loadable = true;
            file = File.Exists(file) ? file : null;
        }

        if (file != null && ImageFileExists(file))
        {
            page.Loadable = true;
            page.SizeFromLater(file);
            if (!page.Asset) page.Photograph = PhotographAt(file);
            return;
        }
        if (file != null && ReadModel(file + ModelSuffix) is { } model)
        {
            page.Loadable = true;
            page.Width = model.Width;
            page.Height = model.Height;
            return;
        }
        if (!page.Loadable)
        {
            LogError($"{caller}: image '{page.ImagePath}' not found (nor a trained '{page.ImagePath}{ModelSuffix}'); the page is never found" +
                (page.Asset ? $" (looked up in the assets folder '{AssetsDir}')" : " (QexWorld.CheckImageFiles = false accepts any path)"));
        }
    }

    // The files of the folders pages were looked up in since the last frame: a book registers thousands of
    // pages of one folder at once, and one listing answers for all of them. Only a file listed is taken as
    // there; any other (a link, a file made since the listing) is asked for on its own.
    private readonly Dictionary<string, Engine.SafeFile.FolderNames?> _listedFolders = new(StringComparer.Ordinal);

    // the folder asked of last, with its listing: a book's pages are asked of one after another in one folder
    private string? _lastFolder;
    private Engine.SafeFile.FolderNames? _lastNames;

    private bool ImageFileExists(string file)
    {
        var folderPart = Path.GetDirectoryName(file.AsSpan());
        if (!folderPart.IsEmpty)
        {
            Engine.SafeFile.FolderNames? names;
            if (_lastFolder is not null && folderPart.SequenceEqual(_lastFolder)) names = _lastNames;
            else
            {
                string folder = folderPart.ToString();
                if (!_listedFolders.TryGetValue(folder, out names))
                {
                    // the listing the reader's own link check of the same folder made, while the folder is unchanged
                    names = Engine.SafeFile.ListNames(folder);
                    _listedFolders[folder] = names;
                }
                (_lastFolder, _lastNames) = (folder, names);
            }
            if (names != null && names.IsFile(Path.GetFileName(file.AsSpan())))
            {
                return true;
            }
        }
        return File.Exists(file);
    }

    /// <summary>The size in an image file's header (the first megabyte is read); null when it is unreadable or names none.</summary>
    internal static (int Width, int Height)? ReadImageSize(string file)
    {
        byte[]? head = ReadHead(file, 1 << 20);
        return head != null ? QexImageFiles.ReadSize(head) : null;
    }

    private static byte[]? ReadHead(string path, int max)
    {
        try
        {
            using var fs = Engine.SafeFile.OpenRegular(path);
            byte[] buffer = new byte[(int)Math.Min(max, fs.Length)];
            fs.ReadExactly(buffer);
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal qexSize QEXThread_GetMarkerSize(int index)
    {
        Record(nameof(QEXThread_GetMarkerSize), index);
        if (index < 0 || index >= _frames.Count || _frames[index].PageList.Count == 0)
        {
            return new qexSize(true, 0, 0);
        }
        (int w, int h) = SizeOf(_frames[index].PageList[0]);
        return new qexSize(true, w, h);
    }

    /// <summary>Marker type as the stand-in reports it: 0 page frame, 1 high-resolution frame, 2 cube, 3 NFT-based placeholder, −1 unknown index.</summary>
    internal int QEXThread_GetMarkerType(int index)
    {
        Record(nameof(QEXThread_GetMarkerType), index);
        if (index < 0 || index >= _frames.Count)
        {
            return -1;
        }
        QexFrame f = _frames[index];
        return f.IsPlaceholder ? 3 : f.IsCube ? 2 : f.PageList.HasHiRes ? 1 : 0;
    }

    // ---- frame hand-over --------------------------------------------------------------------------------

    internal void QEXThread_RequestImg(qexTrackResults results, IntPtr pixels, int width, int height)
    {
        Record(nameof(QEXThread_RequestImg), results, pixels, width, height);
        if (!AcceptFrame(nameof(QEXThread_RequestImg), results, width, height, pixels != IntPtr.Zero ? null : "no pixel block given"))
        {
            return;
        }
        Marshal.Copy(pixels, _frame!, 0, _frame!.Length);
        _hasFrame = true;
        Process(results!);
    }

    internal void QEXThread_RequestImg(qexTrackResults results, byte[] pixels, int width, int height)
    {
        Record(nameof(QEXThread_RequestImg), results, pixels, width, height);
        string? problem = pixels == null ? "no pixel block given"
            : (long)width * height * 4 != pixels.Length ? $"pixel block of {pixels.Length} bytes does not hold {width}x{height} RGBA pixels"
            : null;
        if (!AcceptFrame(nameof(QEXThread_RequestImg), results, width, height, problem))
        {
            return;
        }
        Buffer.BlockCopy(pixels!, 0, _frame!, 0, _frame!.Length);
        _hasFrame = true;
        Process(results!);
    }

    internal void QEXThread_RequestImgAndroid(IntPtr pixels)
    {
        Record(nameof(QEXThread_RequestImgAndroid), pixels);
        if (!IsInitialised || _frame == null || pixels == IntPtr.Zero)
        {
            LogError("QEXThread_RequestImgAndroid: " + (pixels == IntPtr.Zero ? "no pixel block given" : "the library is not initialised"));
            return;
        }
        if (IsRunning)
        {
            Marshal.Copy(pixels, _frame, 0, _frame.Length);
            _hasFrame = true;
        }
    }

    /// <summary>Address of the library's current camera frame (RGBA, pinned for the world's life), or zero before the first frame.</summary>
    internal IntPtr QEXThread_RequestImgPtrDirect()
    {
        Record(nameof(QEXThread_RequestImgPtrDirect));
        return _hasFrame && _frame != null ? Marshal.UnsafeAddrOfPinnedArrayElement(_frame, 0) : IntPtr.Zero;
    }

    internal void QEXThread_RequestDepthLayerPtr(IntPtr target, int width) => Record(nameof(QEXThread_RequestDepthLayerPtr), target, width);

    /// <summary>Writes the in-paint mask (one byte per camera pixel: 255 inside the bounding box of each page found in the last result, 0 elsewhere).</summary>
    internal void QEXThread_RequestMarkerInPaintMaskPtr(IntPtr mask)
    {
        Record(nameof(QEXThread_RequestMarkerInPaintMaskPtr), mask);
        if (mask == IntPtr.Zero || !IsInitialised)
        {
            LogError("QEXThread_RequestMarkerInPaintMaskPtr: " + (mask == IntPtr.Zero ? "no mask block given" : "the library is not initialised"));
            return;
        }
        byte[] m = new byte[CameraWidth * CameraHeight];
        foreach (FoundPlace f in _lastFound)
        {
            for (int y = f.Y0; y < f.Y1; y++)
            {
                m.AsSpan(y * CameraWidth + f.X0, f.X1 - f.X0).Fill(255);
            }
        }
        Marshal.Copy(m, 0, mask, m.Length);
    }

    private bool AcceptFrame(string caller, qexTrackResults? results, int width, int height, string? problem)
    {
        if (results == null)
        {
            LogError($"{caller}: no results record given");
            return false;
        }
        results.IsNew = false;
        if (!IsInitialised || _frame == null)
        {
            LogError($"{caller}: the library is not initialised (QEXThread_Init was not called or failed)");
            return false;
        }
        if (width != CameraWidth || height != CameraHeight)
        {
            LogError($"{caller}: frame {width}x{height} refused; the library was set up for {CameraWidth}x{CameraHeight}");
            return false;
        }
        if (problem != null)
        {
            LogError($"{caller}: {problem}");
            return false;
        }
        return IsRunning;  // a stopped library takes no frame and gives no new result
    }

    private void Process(qexTrackResults results)
    {
        _frameCount++;
        if (_listedFolders.Count > 0)
        {
            _listedFolders.Clear();
            (_lastFolder, _lastNames) = (null, null);
        }
        _ran = (RunRecognition, RunQRDecode, RunBarcodeDecode, RunVideoRegion, RunGyroStab, RunNFTStats, RunMarkerInPaint);
        _lastFound.Clear();

        // The results record is filled in place, entry i for frame set i: a steady frame allocates nothing.
        var entries = results.Vec;
        entries.Truncate(_frames.Count);
        while (entries.Count < _frames.Count)
        {
            entries.Add(new qexTrackResult(false));
        }
        qexTrackResult? firstFound = null;
        for (int f = 0; f < _frames.Count; f++)
        {
            var r = entries[f];
            r.ResetForFrame();
            if (RunFrameTrack)
            {
                FillFound(_frames[f], r);
            }
            if (r.FoundFlag)
            {
                firstFound ??= r;
            }
        }

        byte[] qr = RunQRDecode && _qrQueue.Count > 0 ? _qrQueue.Dequeue() : [];
        if (qr.Length > 0)
        {
            RememberQrFrame();
        }
        Refill(results.QRID, qr);
        Refill(results.BarcodeID, RunBarcodeDecode && _barcodeQueue.Count > 0 ? _barcodeQueue.Dequeue() : []);
        results.VidReg.Clear();
        if (RunVideoRegion)
        {
            foreach (var v in _videoRegions)
            {
                results.VidReg.Add(new zupVidActivatedRegion(false, v.Sequence, v.Region, v.Dir));
            }
            _videoRegions.Clear();
        }
        (double dx, double dy, double dz) = RunGyroStab ? _gyroStab : (0, 0, 0);
        var gyro = results.GyroStabDisplacement;
        gyro.X = dx; gyro.Y = dy; gyro.Z = dz;
        (int matches, double coverage, double overall) = RunNFTStats ? _nftStats : (0, 0, 0);
        var stats = results.Stats;
        stats.Matches = matches; stats.Coverage = coverage; stats.Overall = overall;
        FillRecognition(results);

        if (Options.PoseCalibration)
        {
            // The stand-in's calibration is the translation to the first found marker.
            float[] c = IdentityMatrix();
            if (firstFound != null)
            {
                c[12] = (float)firstFound.FrameT.Pos.X;
                c[13] = (float)firstFound.FrameT.Pos.Y;
                c[14] = (float)firstFound.FrameT.Pos.Z;
            }
            Array.Copy(c, _calibration, 16);
            Options.PoseCalibration = false;
        }
        results.IsNew = true;
    }

    private static void Refill(vecUChar target, byte[] bytes)
    {
        target.Clear();
        foreach (byte b in bytes)
        {
            target.Add(b);
        }
    }

    private void FillFound(QexFrame frame, qexTrackResult r)
    {
        // of the pages in view, the one of this frame set seen last (its first loadable page of that path, or
        // photograph of that page)
        int best = -1;
        SeenPage? seen = null;
        string? seenPath = null;
        foreach (KeyValuePair<string, SeenPage> view in _seen)
        {
            int p = frame.PageList.FirstLoadable(view.Key);
            if (p >= 0 && (seen == null || view.Value.Order > seen.Order || (view.Value.Order == seen.Order && p < best)))
            {
                best = p;
                seen = view.Value;
                seenPath = view.Key;
            }
        }
        if (seen == null)
        {
            return;
        }
        QexPage found = frame.PageList[best];
        (int w, int h) = SizeOf(found);
        // a photograph found through the page it shows lies where that page lies; it keeps its own marker size
        (int cw, int ch) = found.ImagePath != seenPath && found.Photograph is { } photograph ? (photograph.PageWidth, photograph.PageHeight) : (w, h);
        r.FoundFlag = true;
        r.FoundColFlag = seen.Colour && Options.IsColAR;
        r.FingerActivatedFlag = seen.Finger;
        qexTrackResult.SetPose(r.FrameT, seen.X, seen.Y, seen.Z, seen.R, seen.I, seen.J, seen.K);
        r.PageIdx = best;
        r.AddSize(w, h);
        Span<(double U, double V)> corners = stackalloc (double, double)[4];
        bool inFront = Corners(seen, cw, ch, corners);
        if (inFront)
        {
            for (int i = 0; i < 4; i++)
            {
                r.AddCorner(i, corners[i].U, corners[i].V);
            }
        }
        bool cube = frame.IsCube;
        if (cube)
        {
            for (int i = 0; i < 6; i++)
            {
                r.AddFace(i, seen.X, seen.Y, seen.Z, seen.R, seen.I, seen.J, seen.K);
            }
        }
        r.MarkerEvents.TopFace = cube ? found.CubeFace : -1;
        foreach (int near in seen.Near)
        {
            r.MarkerEvents.CubeIndexNearEvent.Add(near);
        }

        if (inFront)
        {
            double minX = double.MaxValue, maxX = double.MinValue, minY = double.MaxValue, maxY = double.MinValue;
            foreach ((double u, double v) in corners)
            {
                minX = Math.Min(minX, u); maxX = Math.Max(maxX, u);
                minY = Math.Min(minY, v); maxY = Math.Max(maxY, v);
            }
            int x0 = Math.Clamp((int)Math.Floor(minX), 0, CameraWidth);
            int x1 = Math.Clamp((int)Math.Ceiling(maxX), 0, CameraWidth);
            int y0 = Math.Clamp((int)Math.Floor(minY), 0, CameraHeight);
            int y1 = Math.Clamp((int)Math.Ceiling(maxY), 0, CameraHeight);
            if (x1 > x0 && y1 > y0)
            {
                _lastFound.Add(new FoundPlace(seenPath!, cw, ch, x0, y0, x1, y1,
                    corners[0].U, corners[0].V, corners[1].U, corners[1].V, corners[2].U, corners[2].V, corners[3].U, corners[3].V));
            }
        }
    }

    private (int W, int H) SizeOf(QexPage page) =>
        _sizeOverrides.TryGetValue(page.ImagePath, out (int W, int H) s) ? s : (page.Width, page.Height);

    /// <summary>
    /// The page's corners in camera pixels, in the order top-left, top-right, bottom-right, bottom-left of its picture:
    /// where they lie in the frame the library is handed, as the screen is held (<see cref="CameraFrame"/>). The page is
    /// a W/50 × H/50 scene-unit rectangle in the plane of the marker object. False (and the corners unusable) when a
    /// corner lies behind the camera.
    /// </summary>
    private bool Corners(SeenPage s, int w, int h, Span<(double U, double V)> corners)
    {
        QexQuat rot = QexPoseConversion.QuatFromLibrary(s.R, s.I, s.J, s.K) * QexQuat.Euler(90, 0, 0);
        double px = s.X / QexPoseConversion.PosOffset, py = -s.Y / QexPoseConversion.PosOffset, pz = s.Z / QexPoseConversion.PosOffset;
        double a = w / (2 * QexPoseConversion.PosOffset), b = h / (2 * QexPoseConversion.PosOffset);
        QexCameraFrame frame = CameraFrame;
        for (int i = 0; i < 4; i++)
        {
            double lx = i is 0 or 3 ? -a : a, lz = i < 2 ? b : -b;
            (double cx, double cy, double cz) = rot.Rotate(lx, 0, lz);
            cx += px; cy += py; cz += pz;
            if (cz <= 1e-6)
            {
                return false;
            }
            corners[i] = frame.Project(cx, cy, cz);
        }
        return true;
    }

    /// <summary>The camera frame as the library interprets it: its size, held as it was last told (portrait until then).</summary>
    public QexCameraFrame CameraFrame => new(CameraWidth, CameraHeight, Orientation ?? qexOrientiation.QEX_ORI_PORTRAIT);

    /// <summary>Focal length in pixels of a side that spans <see cref="CameraFovDegrees"/>.</summary>
    internal static double FocalPixels(double side) => side / 2 / Math.Tan(CameraFovDegrees * Math.PI / 360);

    // ---- projection -----------------------------------------------------------------------------------

    /// <summary>
    /// The projection of the simulated camera, 16 numbers column-major, in the library's camera axes (x right,
    /// y down, z forward): an OpenGL perspective whose y and z columns are negated, so p[5] = −m11, p[10] = −m22,
    /// p[11] = 1 and p[14] = −2·far·near/(far − near). The camera sees <see cref="CameraFovDegrees"/> across the
    /// short side of the video (f = short/2 / tan 30°); the system gives it as 480 × 640 whichever way the screen is
    /// held, so the screen's width spans that angle, as the frame's side across the screen does
    /// (<see cref="QexCameraFrame"/>). With <paramref name="keepAspect"/> the video fills the screen and is cropped on
    /// the other side (as the background plane shows it): k = max(sw/vw, sh/vh), m00 = 2fk/sw, m11 = 2fk/sh; without
    /// it the video is stretched: m00 = 2f/vw, m11 = 2f/vh.
    /// </summary>
    internal vecFlt QEXThread_GetProjection(int screenWidth, int screenHeight, int videoWidth, int videoHeight, bool keepAspect)
    {
        Record(nameof(QEXThread_GetProjection), screenWidth, screenHeight, videoWidth, videoHeight, keepAspect);
        if (screenWidth < 1 || screenHeight < 1 || videoWidth < 1 || videoHeight < 1)
        {
            LogError($"QEXThread_GetProjection: sizes must be positive (screen {screenWidth}x{screenHeight}, video {videoWidth}x{videoHeight}); the projection of a 640x480 screen and video is answered");
            (screenWidth, screenHeight, videoWidth, videoHeight) = (640, 480, 640, 480);
        }
        double f = FocalPixels(Math.Min(videoWidth, videoHeight));
        double m00, m11;
        if (keepAspect)
        {
            double k = Math.Max((double)screenWidth / videoWidth, (double)screenHeight / videoHeight);
            m00 = 2 * f * k / screenWidth;
            m11 = 2 * f * k / screenHeight;
        }
        else
        {
            m00 = 2 * f / videoWidth;
            m11 = 2 * f / videoHeight;
        }
        float n = ProjectionNear, fa = ProjectionFar;
        var p = new float[16];
        p[0] = (float)m00;
        p[5] = (float)-m11;
        p[10] = (fa + n) / (fa - n);
        p[11] = 1f;
        p[14] = -2f * fa * n / (fa - n);
        return new vecFlt(true, p);
    }

    // ---- trained models ---------------------------------------------------------------------------------

    /// <summary>The file name ending of a model trained from an image.</summary>
    public const string ModelSuffix = "_Model3.zup";

    private const string ModelHeader = "QEX NFT model 3";

    private static string ModelText(byte[] image, int width, int height) =>
        $"{ModelHeader}\nsha256 {Convert.ToHexString(SHA256.HashData(image))}\nsize {width} {height}\n";

    private static (string Hash, int Width, int Height)? ReadModel(string path)
    {
        byte[]? head;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            head = ReadHead(path, 4096);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
        if (head == null)
        {
            return null;
        }
        string[] lines = Encoding.ASCII.GetString(head).Split('\n');
        if (lines.Length < 3 || lines[0] != ModelHeader || !lines[1].StartsWith("sha256 ", StringComparison.Ordinal))
        {
            return null;
        }
        string[] size = lines[2].Split(' ');
        return size.Length == 3 && size[0] == "size" && int.TryParse(size[1], out int w) && int.TryParse(size[2], out int h)
            && w is > 0 and <= 65535 && h is > 0 and <= 65535
            ? (lines[1][7..], w, h)
            : null;
    }
}
