using System.Text;

namespace Platform.Tracker;

/// <summary>The driver side of the simulated library: what a test or a scripted runner makes the camera see.</summary>
public sealed partial class QexWorld
{
    private sealed class SeenPage
    {
        public double X, Y, Z, R, I, J, K;
        public long Order;
        public bool Colour, Finger;
        public int[] Near = [];
    }

    /// <summary>Most codes (of each kind) and video-region activations waiting for a result.</summary>
    public const int MaxPendingCodes = 256;

    private readonly Dictionary<string, SeenPage> _seen = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int W, int H)> _sizeOverrides = new(StringComparer.Ordinal);
    private readonly Queue<byte[]> _qrQueue = new();
    private readonly Queue<byte[]> _barcodeQueue = new();
    private readonly List<(int Sequence, int Region, int Dir)> _videoRegions = [];
    private long _seenCounter;
    private QexCamera _camera = QexCamera.Identity;
    private (int Id, bool Aim, (int Id, int Score)[] Candidates)? _recognition;
    private bool _warnedNoRecogniser;
    private (double X, double Y, double Z) _gyroStab;
    private (int Matches, double Coverage, double Overall) _nftStats;

    /// <summary>Image paths of the pages the camera sees now.</summary>
    public IReadOnlyCollection<string> SeenPages => _seen.Keys;

    /// <summary>
    /// Tells the stand-in where the scene's main camera is, so that <see cref="See"/> poses can be given in
    /// world space. Degrees, engine conventions (z, then x, then y). The default is the identity.
    /// </summary>
    public void SetCamera(double x, double y, double z, double rx, double ry, double rz)
    {
        RequireFinite(x, y, z, rx, ry, rz);
        _camera = new QexCamera(x, y, z, QexQuat.Euler(rx, ry, rz));
    }

    /// <summary>
    /// Makes the registered page <paramref name="imagePath"/> seen by the camera, so that every following result
    /// finds its marker with this pose until <see cref="Unsee"/>. The pose is the one the system will give the
    /// marker object: position in scene units and rotation as Euler angles in degrees (engine conventions:
    /// left-handed, y up, z then x then y), in world space of the camera set by <see cref="SetCamera"/>.
    /// The stand-in stores the pose in the library's units so that the system's conversion gives it back.
    /// Of several seen pages of one marker the one seen last is reported. A page whose photograph the library cut
    /// (<see cref="QexPage.Photograph"/>) can be seen while only the photograph is registered: it is found through it.
    /// </summary>
    /// <exception cref="ArgumentException">the path is no loadable registered page (nor a page of a registered photograph), a number is not finite, or the page would lie behind the camera.</exception>
    public void See(string imagePath, double x, double y, double z, double rx, double ry, double rz)
    {
        if (!TrySee(imagePath, x, y, z, rx, ry, rz, out string? error))
        {
            throw new ArgumentException(error, nameof(imagePath));
        }
    }

    /// <summary>As <see cref="See"/>, answering false with the reason instead of throwing.</summary>
    public bool TrySee(string imagePath, double x, double y, double z, double rx, double ry, double rz, out string? error)
    {
        if (!double.IsFinite(x) || !double.IsFinite(y) || !double.IsFinite(z) ||
            !double.IsFinite(rx) || !double.IsFinite(ry) || !double.IsFinite(rz))
        {
            error = $"See '{imagePath}': the pose must be finite numbers";
            return false;
        }
        var lib = QexPoseConversion.ToLibrary(_camera, x, y, z, rx, ry, rz);
        return TrySeeInLibraryUnits(imagePath, lib.X, lib.Y, lib.Z, lib.R, lib.I, lib.J, lib.K, out error);
    }

    /// <summary>As <see cref="See"/> with the pose given as the library reports it: position in library units (50 per scene unit, y down), rotation (r, i, j, k).</summary>
    /// <exception cref="ArgumentException">as for <see cref="See"/>.</exception>
    public void SeeInLibraryUnits(string imagePath, double X, double Y, double Z, double r, double i, double j, double k)
    {
        if (!TrySeeInLibraryUnits(imagePath, X, Y, Z, r, i, j, k, out string? error))
        {
            throw new ArgumentException(error, nameof(imagePath));
        }
    }

    private bool TrySeeInLibraryUnits(string imagePath, double X, double Y, double Z, double r, double i, double j, double k, out string? error)
    {
        error = null;
        if (!double.IsFinite(X) || !double.IsFinite(Y) || !double.IsFinite(Z) ||
            !double.IsFinite(r) || !double.IsFinite(i) || !double.IsFinite(j) || !double.IsFinite(k))
        {
            error = $"See '{imagePath}': the pose must be finite numbers";
            return false;
        }
        (QexPage Page, string Seen)? seeable = FindSeeable(imagePath);
        QexPage? page = seeable?.Page;
        if (page == null)
        {
            error = $"See '{imagePath}': no registered page has this image path (registered: {DescribePages()})";
            return false;
        }
        if (!page.Loadable)
        {
            error = $"See '{imagePath}': the page is registered but the library could not load its image, so it is never found";
            return false;
        }
        if (Z <= 0)
        {
            error = $"See '{imagePath}': the page would lie behind the camera (library z {Z})";
            return false;
        }
        imagePath = seeable!.Value.Seen;
        if (!_seen.TryGetValue(imagePath, out SeenPage? s))
        {
            s = new SeenPage();
            _seen[imagePath] = s;
        }
        (s.X, s.Y, s.Z, s.R, s.I, s.J, s.K) = (X, Y, Z, r, i, j, k);
        s.Order = ++_seenCounter;
        return true;
    }

    /// <summary>The camera no longer sees the page; false when it did not.</summary>
    public bool Unsee(string imagePath)
        => imagePath != null && (_seen.Remove(imagePath) || (FindSeeable(imagePath) is { } page && _seen.Remove(page.Seen)));

    /// <summary>Two spellings of one file ("a//b", "a/./b" and "a/b" are the same page).</summary>
    private static bool SamePath(string? a, string? b)
    {
        if (a == null || b == null) return false;
        if (a == b) return true;
        try
        {
            return Path.GetFullPath(a) == Path.GetFullPath(b);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    public void UnseeAll() => _seen.Clear();

    /// <summary>While seen, the page is reported as a coloured page (<c>FoundColFlag</c>, only while the options' colour AR is on).</summary>
    public void SetColour(string imagePath, bool coloured) => Seen(imagePath).Colour = coloured;

    /// <summary>While seen, a finger is reported on the page.</summary>
    public void SetFinger(string imagePath, bool finger) => Seen(imagePath).Finger = finger;

    /// <summary>While seen (as a cube face), the cube reports these other cubes as near.</summary>
    public void SetCubeNear(string imagePath, params int[] cubeIndices) => Seen(imagePath).Near = [.. cubeIndices];

    /// <summary>Reports the page with this size in marker pixels instead of its image's size.</summary>
    public void SetMarkerSize(string imagePath, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(imagePath);
        if (width < 1 || height < 1 || width > 65535 || height > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"marker size {width}x{height} is outside 1..65535");
        }
        _sizeOverrides[imagePath] = (width, height);
    }

    /// <summary>
    /// A code comes into view: its text (as UTF-8 bytes) is reported once, in the first new result while that
    /// decoding is switched on. <paramref name="kind"/> is "qr" or "barcode".
    /// </summary>
    /// <exception cref="ArgumentException">unknown kind, or too many codes waiting.</exception>
    public void Code(string kind, string text) => Code(kind, Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>As <see cref="Code(string, string)"/> with the decoded bytes themselves.</summary>
    public void Code(string kind, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Queue<byte[]> queue = kind switch
        {
            "qr" => _qrQueue,
            "barcode" => _barcodeQueue,
            _ => throw new ArgumentException($"code kind '{kind}' is neither \"qr\" nor \"barcode\"", nameof(kind)),
        };
        if (queue.Count >= MaxPendingCodes)
        {
            throw new ArgumentException($"more than {MaxPendingCodes} {kind} codes are waiting for a result", nameof(kind));
        }
        queue.Enqueue([.. bytes]);
    }

    /// <summary>
    /// From now on every new result, while recognition runs and a recogniser file is loaded, reports page
    /// <paramref name="id"/> (negative: no page), whether it lies in the aiming rectangle, and the candidates with
    /// their scores (by default the page itself with score 100).
    /// </summary>
    public void Recognize(int id, bool aim = true, IReadOnlyList<(int Id, int Score)>? candidates = null)
    {
        if (candidates is { Count: > 1024 })
        {
            throw new ArgumentException("more than 1024 recognition candidates", nameof(candidates));
        }
        (int, int)[] list = candidates != null ? [.. candidates] : id >= 0 ? [(id, 100)] : [];
        _recognition = (id, aim, list);
    }

    /// <summary>Nothing is recognised any more.</summary>
    public void StopRecognizing() => _recognition = null;

    /// <summary>A video region is activated; reported once, in the first new result while video regions run.</summary>
    public void ActivateVideoRegion(int sequence, int region, int dir)
    {
        if (_videoRegions.Count >= MaxPendingCodes)
        {
            throw new InvalidOperationException($"more than {MaxPendingCodes} video-region activations are waiting for a result");
        }
        _videoRegions.Add((sequence, region, dir));
    }

    /// <summary>Displacement reported while gyroscope stabilisation runs.</summary>
    public void SetGyroStabDisplacement(double x, double y, double z)
    {
        RequireFinite(x, y, z);
        _gyroStab = (x, y, z);
    }

    /// <summary>Statistics reported while NFT statistics run; coverage and overall lie in 0..1.</summary>
    public void SetNftStats(int matches, double coverage, double overall)
    {
        if (matches < 0 || !(coverage >= 0 && coverage <= 1) || !(overall >= 0 && overall <= 1))
        {
            throw new ArgumentOutOfRangeException(nameof(overall), "matches must be 0 or more, coverage and overall within 0..1");
        }
        _nftStats = (matches, coverage, overall);
    }

    /// <summary>Background loading in progress (0..1) for the load polls and the loading flag; null when none.</summary>
    public void SetNftLoading(double? progress) => _loadProgress = CheckProgress(progress);

    /// <summary>Background training in progress (0..1) for the training polls; null when none.</summary>
    public void SetNftTraining(double? progress) => _trainProgress = CheckProgress(progress);

    /// <summary>The location the library's GPS reports.</summary>
    public void SetGpsLocation(float lat, float lon, float horizontalAccuracy, double timeStamp,
        GPSStatus status = GPSStatus.None, GPSProvider provider = GPSProvider.GPS)
    {
        _gps.Lat = lat;
        _gps.Lon = lon;
        _gps.HorizontalAccuracy = horizontalAccuracy;
        _gps.TimeStamp = timeStamp;
        _gps.Status = status;
        _gps.Provider = provider;
    }

    private void FillRecognition(qexTrackResults results)
    {
        results.RecognitionID = -1;
        results.IsRecognitionAim = false;
        results.SetRecognitionIDs.Clear();
        results.setProIds.Clear();
        if (!RunRecognition || _recognition is not { } rec)
        {
            return;
        }
        if (Options.Recognizer.LoadedModel == null)
        {
            if (!_warnedNoRecogniser)
            {
                LogWarning("recognition runs but no recogniser file is loaded (Options.Recognizer.loadMarker); nothing is recognised");
                _warnedNoRecogniser = true;
            }
            return;
        }
        _warnedNoRecogniser = false;
        results.RecognitionID = rec.Id < 0 ? -1 : rec.Id;
        results.IsRecognitionAim = rec.Id >= 0 && rec.Aim;
        foreach (var c in rec.Candidates)
        {
            results.SetRecognitionIDs.Add(c.Id);
            results.setProIds.Add(c.Score);
        }
    }

    private QexPage? FindPage(string imagePath)
    {
        if (imagePath == null)
        {
            return null;
        }
        QexPage? loadable = null, any = null;
        foreach (QexPage p in _frames.SelectMany(f => f.PageList).Concat(_dbPages))
        {
            if (SamePath(p.ImagePath, imagePath))
            {
                any ??= p;
                if (p.Loadable)
                {
                    loadable ??= p;
                }
            }
        }
        return loadable ?? any;
    }

    /// <summary>
    /// The registered page the camera seeing <paramref name="imagePath"/> finds, with the path its view is kept under: a
    /// page of that path, else a loadable photograph the library cut of that page (kept under the page's path).
    /// </summary>
    private (QexPage Page, string Seen)? FindSeeable(string imagePath)
    {
        QexPage? page = FindPage(imagePath);
        if (page is not { Loadable: true } && imagePath != null)
        {
            foreach (QexPage p in _frames.SelectMany(f => f.PageList).Concat(_dbPages))
            {
                if (p.Loadable && p.Photograph is { } photograph && SamePath(photograph.Page, imagePath))
                {
                    return (p, photograph.Page);
                }
            }
        }
        return page is null ? null : (page, page.ImagePath);
    }

    private string DescribePages()
    {
        var paths = _frames.SelectMany(f => f.PageList).Concat(_dbPages).Select(p => "'" + p.ImagePath + "'").Distinct().ToList();
        return paths.Count == 0 ? "none" : string.Join(", ", paths.Take(10)) + (paths.Count > 10 ? ", …" : "");
    }

    private SeenPage Seen(string imagePath) =>
        imagePath != null && _seen.TryGetValue(imagePath, out SeenPage? s) ? s
            : throw new ArgumentException($"'{imagePath}' is not seen (call See first)", nameof(imagePath));

    private static double? CheckProgress(double? progress) =>
        progress is null or (>= 0 and <= 1) ? progress
            : throw new ArgumentOutOfRangeException(nameof(progress), progress, "progress lies within 0..1");

    private static void RequireFinite(params double[] values)
    {
        if (values.Any(v => !double.IsFinite(v)))
        {
            throw new ArgumentException("the values must be finite numbers", nameof(values));
        }
    }
}
