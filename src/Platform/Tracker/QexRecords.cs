using System.Collections;

namespace Platform.Tracker;

/// <summary>
/// Handle of a record of the tracking library. A handle either owns its record (made by the caller with
/// <c>new</c> or returned by value) or is a view into memory the library keeps (the global
/// <see cref="qexpc.Options"/>, its database, the items of a results record). Disposing an owned handle frees
/// the record; disposing a view is refused: the library still uses that memory.
/// </summary>
public abstract class QexRecord : IDisposable
{
    private protected QexRecord(bool ownsMemory) => OwnsMemory = ownsMemory;

    /// <summary>True when this handle owns the record and may free it.</summary>
    public bool OwnsMemory { get; }

    /// <summary>True once an owned handle has been disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Frees an owned record (a second call does nothing).</summary>
    /// <exception cref="InvalidOperationException">the handle is a view into library memory.</exception>
    public void Dispose()
    {
        if (!OwnsMemory)
        {
            string message = $"{GetType().Name} is a view into the tracking library's memory and must not be freed";
            QexWorld.Current.LogError(message);
            throw new InvalidOperationException(message);
        }
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>A point in camera pixels.</summary>
public sealed class zupPoint2D : QexRecord
{
    public zupPoint2D() : base(true) { }
    internal zupPoint2D(bool owned, double x, double y) : base(owned) { this.x = x; this.y = y; }
    public double x { get; set; }
    public double y { get; set; }
}

/// <summary>A position in the library's units (50 per scene unit; x right, y down, z forward from the camera).</summary>
public sealed class zupPoint3D : QexRecord
{
    public zupPoint3D() : base(true) { }
    internal zupPoint3D(bool owned, double x, double y, double z) : base(owned) { X = x; Y = y; Z = z; }
    public double X { get; set; }
    public double Y { get; set; }
    public double Z { get; set; }
}

/// <summary>A rotation as the library writes it: the quaternion (r, i, j, k).</summary>
public sealed class zupQuat : QexRecord
{
    public zupQuat() : base(true) { }
    internal zupQuat(bool owned, double r, double i, double j, double k) : base(owned)
    {
        this.r = r; this.i = i; this.j = j; this.k = k;
    }
    public double r { get; set; }
    public double i { get; set; }
    public double j { get; set; }
    public double k { get; set; }
}

/// <summary>A pose: position and rotation.</summary>
public sealed class qexTransform : QexRecord
{
    public qexTransform() : base(true)
    {
        Pos = new zupPoint3D(false, 0, 0, 0);
        Rot = new zupQuat(false, 1, 0, 0, 0);
    }
    internal qexTransform(bool owned, zupPoint3D pos, zupQuat rot) : base(owned) { Pos = pos; Rot = rot; }
    public zupPoint3D Pos { get; }
    public zupQuat Rot { get; }
}

/// <summary>A size in pixels.</summary>
public sealed class qexSize : QexRecord
{
    public qexSize() : base(true) { }
    internal qexSize(bool owned, int width, int height) : base(owned) { Width = width; Height = height; }
    public int Width { get; set; }
    public int Height { get; set; }
}

/// <summary>Cube events of one marker result.</summary>
public sealed class zupMarkerEvents : QexRecord
{
    public zupMarkerEvents() : base(true) => CubeIndexNearEvent = new vecInt(false, []);
    internal zupMarkerEvents(bool owned, int topFace, vecInt near) : base(owned)
    {
        TopFace = topFace;
        CubeIndexNearEvent = near;
    }
    /// <summary>Cube index of the face on top, −1 for none.</summary>
    public int TopFace { get; set; }
    /// <summary>Indices of other cubes near this one.</summary>
    public vecInt CubeIndexNearEvent { get; }
}

/// <summary>Natural-feature statistics of the last frame.</summary>
public sealed class zupNFTStats : QexRecord
{
    public zupNFTStats() : base(true) { }
    internal zupNFTStats(bool owned, int matches, double coverage, double overall) : base(owned)
    {
        Matches = matches; Coverage = coverage; Overall = overall;
    }
    public int Matches { get; set; }
    /// <summary>Share of the statistics region covered by matches, 0 to 1.</summary>
    public double Coverage { get; set; }
    /// <summary>Overall quality, 0 to 1.</summary>
    public double Overall { get; set; }
}

/// <summary>One activated video region.</summary>
public sealed class zupVidActivatedRegion : QexRecord
{
    public zupVidActivatedRegion() : base(true) { }
    internal zupVidActivatedRegion(bool owned, int sequence, int region, int dir) : base(owned)
    {
        SequenceIdx = sequence; RegionIdx = region; Dir = dir;
    }
    public int SequenceIdx { get; set; }
    public int RegionIdx { get; set; }
    public int Dir { get; set; }
}

/// <summary>A cube calibration: 16 numbers of a 4×4 matrix, column-major.</summary>
public sealed class CalibTransform : QexRecord
{
    public CalibTransform() : base(true) { }
    internal CalibTransform(bool owned, float[] data) : base(owned) => Array.Copy(data, Data, 16);
    /// <summary>Always 16 numbers.</summary>
    public float[] Data { get; } = new float[16];
}

/// <summary>A location record the library fills (<c>QEX_GPSGetLoc</c>).</summary>
public sealed class qexGPSLoc : QexRecord
{
    public qexGPSLoc() : base(true) { }
    public float Lat { get; set; }
    public float Lon { get; set; }
    public float HorizontalAccuracy { get; set; }
    public double TimeStamp { get; set; }
    public GPSStatus Status { get; set; }
    public GPSProvider Provider { get; set; } = GPSProvider.Unknown;

    internal void CopyFrom(qexGPSLoc other)
    {
        Lat = other.Lat; Lon = other.Lon; HorizontalAccuracy = other.HorizontalAccuracy;
        TimeStamp = other.TimeStamp; Status = other.Status; Provider = other.Provider;
    }
}

/// <summary>The library's result for one registered marker (one frame set), in registration order.</summary>
public sealed class qexTrackResult : QexRecord
{
    internal qexTrackResult(bool owned) : base(owned)
    {
        FrameT = new qexTransform(false, new zupPoint3D(false, 0, 0, 0), new zupQuat(false, 1, 0, 0, 0));
        MarkerT = new vecTransform(false, []);
        MarkerSize = new vecSize(false, []);
        Corners = new vecPt2D(false, []);
        MarkerEvents = new zupMarkerEvents(false, -1, new vecInt(false, []));
    }
    public qexTrackResult() : this(true) { }

    // The library fills the same entry frame after frame; these are the items it puts into the entry's vectors.
    private qexSize? _size;
    private zupPoint2D[]? _corners;
    private qexTransform[]? _faces;

    /// <summary>Back to "not found": flags down, pose at the origin, vectors empty.</summary>
    internal void ResetForFrame()
    {
        FoundFlag = FoundColFlag = FingerActivatedFlag = false;
        PageIdx = -1;
        SetPose(FrameT, 0, 0, 0, 1, 0, 0, 0);
        MarkerT.Clear();
        MarkerSize.Clear();
        Corners.Clear();
        MarkerEvents.TopFace = -1;
        MarkerEvents.CubeIndexNearEvent.Clear();
    }

    internal void AddSize(int width, int height)
    {
        _size ??= new qexSize(false, 0, 0);
        _size.Width = width;
        _size.Height = height;
        MarkerSize.Add(_size);
    }

    internal void AddCorner(int i, double x, double y)
    {
        _corners ??= new zupPoint2D[4];
        var c = _corners[i] ??= new zupPoint2D(false, 0, 0);
        c.x = x;
        c.y = y;
        Corners.Add(c);
    }

    internal void AddFace(int i, double x, double y, double z, double r, double qi, double qj, double qk)
    {
        _faces ??= new qexTransform[6];
        var f = _faces[i] ??= new qexTransform(false, new zupPoint3D(false, 0, 0, 0), new zupQuat(false, 1, 0, 0, 0));
        SetPose(f, x, y, z, r, qi, qj, qk);
        MarkerT.Add(f);
    }

    internal static void SetPose(qexTransform t, double x, double y, double z, double r, double i, double j, double k)
    {
        t.Pos.X = x; t.Pos.Y = y; t.Pos.Z = z;
        t.Rot.r = r; t.Rot.i = i; t.Rot.j = j; t.Rot.k = k;
    }

    public bool FoundFlag { get; internal set; }
    /// <summary>The marker was found as a coloured (wire-frame) page.</summary>
    public bool FoundColFlag { get; internal set; }
    public bool FingerActivatedFlag { get; internal set; }
    /// <summary>Pose of the marker in the library's units and axes.</summary>
    public qexTransform FrameT { get; internal set; }
    /// <summary>Poses of a cube's faces, indexed by cube index; empty for other markers.</summary>
    public vecTransform MarkerT { get; internal set; }
    /// <summary>Size of the found page in marker pixels (one entry while found).</summary>
    public vecSize MarkerSize { get; internal set; }
    /// <summary>The four corners of the found page in camera pixels.</summary>
    public vecPt2D Corners { get; internal set; }
    public zupMarkerEvents MarkerEvents { get; internal set; }
    /// <summary>Index of the found page within the marker's frame set, −1 while not found.</summary>
    public int PageIdx { get; internal set; } = -1;
}

/// <summary>The results record the caller creates once and hands to every <c>QEXThread_RequestImg</c>.</summary>
public sealed class qexTrackResults : QexRecord
{
    public qexTrackResults() : base(true) { }

    /// <summary>The last frame request produced a new result.</summary>
    public bool IsNew { get; internal set; }
    public vecResult Vec { get; internal set; } = new(false, []);
    public vecUChar QRID { get; internal set; } = new(false, []);
    public vecUChar BarcodeID { get; internal set; } = new(false, []);
    public vecVidActivatedRegion VidReg { get; internal set; } = new(false, []);
    public zupPoint3D GyroStabDisplacement { get; internal set; } = new(false, 0, 0, 0);
    public zupNFTStats Stats { get; internal set; } = new(false, 0, 0, 0);
    /// <summary>Recognised page id, negative for none.</summary>
    public int RecognitionID { get; internal set; } = -1;
    /// <summary>Candidate page ids, paired with <see cref="setProIds"/>.</summary>
    public vecInt SetRecognitionIDs { get; internal set; } = new(false, []);
    /// <summary>Match scores of the candidates in <see cref="SetRecognitionIDs"/>.</summary>
    public vecInt setProIds { get; internal set; } = new(false, []);
    /// <summary>The recognised page lies inside the aiming rectangle.</summary>
    public bool IsRecognitionAim { get; internal set; }
}

/// <summary>A vector of the library, read by count and index.</summary>
public abstract class QexVector<T> : QexRecord, IReadOnlyList<T>
{
    private readonly List<T> _items;

    private protected QexVector(bool owned, IEnumerable<T> items) : base(owned) => _items = [.. items];

    public int Count => _items.Count;

    /// <exception cref="ArgumentOutOfRangeException">index outside 0 .. Count − 1.</exception>
    public T this[int index]
    {
        get => _items[CheckIndex(index)];
        set => _items[CheckIndex(index)] = value;
    }

    public void Add(T item) => _items.Add(item);

    public void Clear() => _items.Clear();

    /// <summary>Drops the items from <paramref name="count"/> on.</summary>
    internal void Truncate(int count)
    {
        if (count < _items.Count) _items.RemoveRange(count, _items.Count - count);
    }

    public IEnumerator<T> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)_items.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index,
                $"{GetType().Name} index {index} is outside 0..{_items.Count - 1}");
        }
        return index;
    }
}

public sealed class vecResult : QexVector<qexTrackResult>
{
    public vecResult() : base(true, []) { }
    internal vecResult(bool owned, IEnumerable<qexTrackResult> items) : base(owned, items) { }
}

public sealed class vecInt : QexVector<int>
{
    public vecInt() : base(true, []) { }
    internal vecInt(bool owned, IEnumerable<int> items) : base(owned, items) { }
}

public sealed class vecFlt : QexVector<float>
{
    public vecFlt() : base(true, []) { }
    internal vecFlt(bool owned, IEnumerable<float> items) : base(owned, items) { }
}

/// <summary>Bytes; text out of the library is one character per byte.</summary>
public sealed class vecUChar : QexVector<byte>
{
    public vecUChar() : base(true, []) { }
    internal vecUChar(bool owned, IEnumerable<byte> items) : base(owned, items) { }

    /// <summary>Text as the library writes it: one byte per character, characters above 255 become '?'.</summary>
    internal static vecUChar FromText(bool owned, string text) =>
        new(owned, text.Select(c => c <= '\u00FF' ? (byte)c : (byte)'?'));
}

public sealed class vecPt2D : QexVector<zupPoint2D>
{
    public vecPt2D() : base(true, []) { }
    internal vecPt2D(bool owned, IEnumerable<zupPoint2D> items) : base(owned, items) { }
}

public sealed class vecSize : QexVector<qexSize>
{
    public vecSize() : base(true, []) { }
    internal vecSize(bool owned, IEnumerable<qexSize> items) : base(owned, items) { }
}

public sealed class vecTransform : QexVector<qexTransform>
{
    public vecTransform() : base(true, []) { }
    internal vecTransform(bool owned, IEnumerable<qexTransform> items) : base(owned, items) { }
}

/// <summary>Sub-marker list of a page frame; its entries are sub-marker image paths.</summary>
public sealed class vecSubMarker : QexVector<string>
{
    public vecSubMarker() : base(true, []) { }
}

public sealed class vecVidActivatedRegion : QexVector<zupVidActivatedRegion>
{
    public vecVidActivatedRegion() : base(true, []) { }
    internal vecVidActivatedRegion(bool owned, IEnumerable<zupVidActivatedRegion> items) : base(owned, items) { }
}

public sealed class vecString : QexVector<string>
{
    public vecString() : base(true, []) { }
}
