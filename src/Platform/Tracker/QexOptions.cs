namespace Platform.Tracker;

/// <summary>
/// The library's global tracking options (<see cref="qexpc.Options"/>), a view into library memory.
/// Bit values are the library's own and are only to be read from the <c>TRACKOPT_ENABLE_</c> getters.
/// </summary>
public sealed class zupTrackOptions : QexRecord
{
    private readonly QexWorld _world;
    private uint _track;
    private uint _debug;

    internal zupTrackOptions(QexWorld world) : base(false)
    {
        _world = world;
        NFTBasedDB = new zupNFTBasedDB(world);
        VidRegParams = new zupVidRegParams(world);
        Recognizer = new zupRecognition(world);
    }

    public double FilterRotWeight { get; set; } = 0.5;
    public double FilterTransWeight { get; set; } = 0.5;
    /// <summary>Colour AR: coloured pages are reported with <c>FoundColFlag</c>.</summary>
    public bool IsColAR { get; set; }
    /// <summary>Set by the caller to ask for a pose calibration; the library clears it once the calibration is done.</summary>
    public bool PoseCalibration { get; set; }
    public zupNFTBasedMode NFTBasedMode { get; private set; } = zupNFTBasedMode.ZUP_NFT_BASED_QR;
    public zupNFTBasedDB NFTBasedDB { get; }
    public zupVidRegParams VidRegParams { get; }
    public zupRecognition Recognizer { get; }

    public uint TRACKOPT_ENABLE_TRACK_NORMAL => 1u << 0;
    public uint TRACKOPT_ENABLE_TRACK_NFT_BASED => 1u << 1;
    public uint TRACKOPT_ENABLE_MIRROR => 1u << 2;
    public uint TRACKOPT_ENABLE_ADAPTIVETHRESHOLD => 1u << 3;
    public uint TRACKOPT_ENABLE_HIST_EQUALIZE => 1u << 4;
    public uint TRACKOPT_ENABLE_MODEL_BASED_THRESH => 1u << 5;
    public uint TRACKOPT_ENABLE_TRACK_FINGER => 1u << 6;
    public uint TRACKOPT_ENABLE_TRACK_OPTICAL_FLOW => 1u << 7;
    public uint TRACKOPT_ENABLE_LINEFIT => 1u << 8;
    public uint TRACKOPT_ENABLE_CAMCALIBFROMMARKER => 1u << 9;
    public uint TRACKOPT_ENABLE_FINDDISTORTEDMARKER => 1u << 10;
    public uint TRACKOPT_ENABLE_INVERT_MARKER_COLOR => 1u << 11;

    // Debug bits live in their own word, at positions that no track bit uses.
    public uint TRACKOPT_ENABLE_DEBUG_ADAPTIVETHRESHOLD => 1u << 16;
    public uint TRACKOPT_ENABLE_DEBUG_HIST_EQUALIZE => 1u << 17;
    public uint TRACKOPT_ENABLE_DEBUG_MODEL_BASED_THRESH => 1u << 18;
    public uint TRACKOPT_ENABLE_DEBUG_TRACK_NORMAL => 1u << 19;
    public uint TRACKOPT_ENABLE_DEBUG_TRACK_NFT_BASED => 1u << 20;
    public uint TRACKOPT_ENABLE_DEBUG_TRACK_FINGER => 1u << 21;
    public uint TRACKOPT_ENABLE_DEBUG_TRACK_OPTICAL_FLOW => 1u << 22;
    public uint TRACKOPT_ENABLE_DEBUG_LINEFIT => 1u << 23;
    public uint TRACKOPT_ENABLE_DEBUG_CAMCALIBFROMMARKER => 1u << 24;
    public uint TRACKOPT_ENABLE_DEBUG_FINDDISTORTEDMARKER => 1u << 25;
    public uint TRACKOPT_ENABLE_DEBUG_CONTOURS => 1u << 26;
    public uint TRACKOPT_ENABLE_DEBUG_CUBE_FACES => 1u << 27;

    private const uint AllTrackBits = (1u << 12) - 1;
    private const uint AllDebugBits = ((1u << 12) - 1) << 16;

    public uint GetTrackOptions()
    {
        _world.Record("zupTrackOptions.GetTrackOptions");
        return _track;
    }

    public uint GetDebugOptions()
    {
        _world.Record("zupTrackOptions.GetDebugOptions");
        return _debug;
    }

    /// <summary>Replaces both bit sets. Bits the library does not know are dropped with a logged warning.</summary>
    public void UpdateTrackOptions(uint track, uint debug)
    {
        _world.Record("zupTrackOptions.UpdateTrackOptions", track, debug);
        if ((track & ~AllTrackBits) != 0 || (debug & ~AllDebugBits) != 0)
        {
            _world.LogWarning($"zupTrackOptions.UpdateTrackOptions: unknown bits dropped (track 0x{track & ~AllTrackBits:X}, debug 0x{debug & ~AllDebugBits:X})");
        }
        _track = track & AllTrackBits;
        _debug = debug & AllDebugBits;
    }

    public bool TRACKOPT_IS_TRACK_NORMAL() => (_track & TRACKOPT_ENABLE_TRACK_NORMAL) != 0;
    public bool TRACKOPT_IS_TRACK_NFT_BASED() => (_track & TRACKOPT_ENABLE_TRACK_NFT_BASED) != 0;
    public bool TRACKOPT_IS_MIRROR() => (_track & TRACKOPT_ENABLE_MIRROR) != 0;

    public void SetNFTBasedParams(zupNFTBasedMode mode)
    {
        _world.Record("zupTrackOptions.SetNFTBasedParams", mode);
        NFTBasedMode = mode;
    }

    /// <summary>Resets every option and drops every loaded marker frame.</summary>
    public void Clear()
    {
        _world.Record("zupTrackOptions.Clear");
        _track = 0;
        _debug = 0;
        FilterRotWeight = 0.5;
        FilterTransWeight = 0.5;
        IsColAR = false;
        PoseCalibration = false;
        NFTBasedMode = zupNFTBasedMode.ZUP_NFT_BASED_QR;
        _world.ClearFrames();
    }
}

/// <summary>One entry of the NFT database.</summary>
public sealed record QexNftDbEntry(string Path, string? QR, double Lat, double Lon, bool Asset);

/// <summary>The NFT database of the options (<c>Options.NFTBasedDB</c>), a view into library memory.</summary>
public sealed class zupNFTBasedDB : QexRecord
{
    private readonly QexWorld _world;
    private readonly List<QexNftDbEntry> _entries = [];

    internal zupNFTBasedDB(QexWorld world) : base(false) => _world = world;

    /// <summary>The entries in the order they were added; their pages are reported by the placeholder frame.</summary>
    public IReadOnlyList<QexNftDbEntry> Entries => _entries;
    public double CurrentLat { get; private set; }
    public double CurrentLon { get; private set; }
    public double LoadThresholdNear { get; private set; }
    public double LoadThresholdFar { get; private set; }

    public void AddNFT(string path, bool asset)
    {
        _world.Record("zupNFTBasedDB.AddNFT", path, asset);
        Add(new QexNftDbEntry(path ?? "", null, 0, 0, asset));
    }

    public void AddQR(string path, string qr, bool asset)
    {
        _world.Record("zupNFTBasedDB.AddQR", path, qr, asset);
        Add(new QexNftDbEntry(path ?? "", qr ?? "", 0, 0, asset));
    }

    public void AddGPSDD(string path, double lat, double lon, bool asset)
    {
        _world.Record("zupNFTBasedDB.AddGPSDD", path, lat, lon, asset);
        Add(new QexNftDbEntry(path ?? "", null, lat, lon, asset));
    }

    public void SetGPSCurrDD(double lat, double lon)
    {
        _world.Record("zupNFTBasedDB.SetGPSCurrDD", lat, lon);
        CurrentLat = lat;
        CurrentLon = lon;
    }

    public void SetGPSLoadThresholds(double near, double far)
    {
        _world.Record("zupNFTBasedDB.SetGPSLoadThresholds", near, far);
        LoadThresholdNear = near;
        LoadThresholdFar = far;
    }

    public void Clear()
    {
        _world.Record("zupNFTBasedDB.Clear");
        _entries.Clear();
        _world.ClearDbPages();
    }

    private void Add(QexNftDbEntry entry)
    {
        _entries.Add(entry);
        _world.AddDbPage(entry);
    }
}

/// <summary>Video-region parameters of the options (<c>Options.VidRegParams</c>), a view into library memory.</summary>
public sealed class zupVidRegParams : QexRecord
{
    private readonly QexWorld _world;

    internal zupVidRegParams(QexWorld world) : base(false) => _world = world;

    public int DiffThreshold { get; private set; }
    public double MinPercent { get; private set; }
    public double MaxPercent { get; private set; }
    public int Threshold { get; private set; }
    public int Cooldown { get; private set; }
    public int FlowTrack { get; private set; }

    public void SetParamTrackMotion2(int diffThreshold, double minPercent, double maxPercent, int threshold, int cooldown, int flowTrack)
    {
        _world.Record("zupVidRegParams.SetParamTrackMotion2", diffThreshold, minPercent, maxPercent, threshold, cooldown, flowTrack);
        DiffThreshold = diffThreshold;
        MinPercent = minPercent;
        MaxPercent = maxPercent;
        Threshold = threshold;
        Cooldown = cooldown;
        FlowTrack = flowTrack;
    }
}

/// <summary>
/// The page recogniser of the options (<c>Options.Recognizer</c>), a view into library memory.
/// Recognitions are reported only while a recogniser file is loaded.
/// </summary>
public sealed class zupRecognition : QexRecord
{
    private readonly QexWorld _world;

    internal zupRecognition(QexWorld world) : base(false) => _world = world;

    /// <summary>Path of the loaded recogniser file, null when none is loaded.</summary>
    public string? LoadedModel { get; private set; }
    public int AimWidth { get; private set; }
    public int AimHeight { get; private set; }

    public void clearMarker()
    {
        _world.Record("zupRecognition.clearMarker");
        LoadedModel = null;
    }

    /// <summary>Loads a recogniser file; false (logged) when the file does not exist.</summary>
    public bool loadMarker(string modelPath)
    {
        _world.Record("zupRecognition.loadMarker", modelPath);
        if (string.IsNullOrEmpty(modelPath) || !File.Exists(modelPath))
        {
            _world.LogError($"zupRecognition.loadMarker: recogniser file '{modelPath}' does not exist");
            return false;
        }
        LoadedModel = modelPath;
        return true;
    }

    public void setAim(int x, int y)
    {
        _world.Record("zupRecognition.setAim", x, y);
        AimWidth = x;
        AimHeight = y;
    }
}
