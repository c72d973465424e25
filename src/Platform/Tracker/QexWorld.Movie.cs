namespace Platform.Tracker;

/// <summary>The library's single movie player (no handle: one movie at a time for the whole process).</summary>
public sealed partial class QexWorld
{
    private readonly Dictionary<string, (int W, int H)> _movies = new(StringComparer.Ordinal);

    public VideoStatus MovieStatus { get; private set; } = VideoStatus.VID_STATUS_STOPPED;
    public bool MovieLoop { get; private set; }
    public bool MoviePlayerInitialised { get; private set; }
    public string? MovieFile { get; private set; }
    public long? MovieTextureId { get; private set; }
    public int MovieBindCount { get; private set; }

    /// <summary>
    /// Declares a playable video and its size. An undeclared path that exists as a file plays at 640 × 480;
    /// one that does not exist has size 0 × 0 and cannot be played.
    /// </summary>
    public void AddMovie(string path, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (width < 0 || height < 0 || width > 16384 || height > 16384)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"video size {width}x{height} is outside 0..16384");
        }
        _movies[path] = (width, height);
    }

    /// <summary>The playing movie reaches its end: it starts again when looping, else the player stops.</summary>
    public void EndMovie()
    {
        if (MovieStatus == VideoStatus.VID_STATUS_PLAYING && !MovieLoop)
        {
            MovieStatus = VideoStatus.VID_STATUS_STOPPED;
        }
    }

    private (int W, int H) MovieSize(string path) =>
        path != null && _movies.TryGetValue(path, out (int W, int H) s) ? s
            : !string.IsNullOrEmpty(path) && File.Exists(path) ? (640, 480) : (0, 0);

    internal void QEX_MoviePlayerInit()
    {
        Record(nameof(QEX_MoviePlayerInit));
        MoviePlayerInitialised = true;
    }

    internal qexSize QEX_MoviePlayerGetVideoDimensions(string filePath)
    {
        Record(nameof(QEX_MoviePlayerGetVideoDimensions), filePath);
        (int w, int h) = MovieSize(filePath);
        return new qexSize(true, w, h);
    }

    internal void QEX_MoviePlayerSetTexID(long nativeTextureId)
    {
        Record(nameof(QEX_MoviePlayerSetTexID), nativeTextureId);
        MovieTextureId = nativeTextureId;
    }

    internal void QEX_MoviePlayerPlayFile(string filePath)
    {
        Record(nameof(QEX_MoviePlayerPlayFile), filePath);
        if (!MoviePlayerInitialised)
        {
            LogError("QEX_MoviePlayerPlayFile: the movie player is not initialised (QEX_MoviePlayerInit)");
            return;
        }
        (int w, int h) = MovieSize(filePath);
        if (w < 1 || h < 1)
        {
            LogError($"QEX_MoviePlayerPlayFile: '{filePath}' cannot be played");
            return;
        }
        MovieFile = filePath;
        MovieStatus = VideoStatus.VID_STATUS_PLAYING;
    }

    internal void QEX_MoviePlayerBindTex()
    {
        Record(nameof(QEX_MoviePlayerBindTex));
        if (MovieStatus == VideoStatus.VID_STATUS_PLAYING && MovieTextureId != null)
        {
            MovieBindCount++;
        }
    }

    internal void QEX_MoviePlayerPlay()
    {
        Record(nameof(QEX_MoviePlayerPlay));
        if (MovieFile != null && MoviePlayerInitialised)
        {
            MovieStatus = VideoStatus.VID_STATUS_PLAYING;
        }
    }

    internal void QEX_MoviePlayerPause()
    {
        Record(nameof(QEX_MoviePlayerPause));
        if (MovieStatus == VideoStatus.VID_STATUS_PLAYING)
        {
            MovieStatus = VideoStatus.VID_STATUS_PAUSED;
        }
    }

    internal void QEX_MoviePlayerStop()
    {
        Record(nameof(QEX_MoviePlayerStop));
        MovieStatus = VideoStatus.VID_STATUS_STOPPED;
    }

    internal void QEX_MoviePlayerRelease()
    {
        Record(nameof(QEX_MoviePlayerRelease));
        MovieStatus = VideoStatus.VID_STATUS_STOPPED;
        MovieFile = null;
        MoviePlayerInitialised = false;
    }

    internal VideoStatus QEX_MoviePlayerGetStatus()
    {
        Record(nameof(QEX_MoviePlayerGetStatus));
        return MovieStatus;
    }

    internal void QEX_MoviePlayerSetLoop(bool loop)
    {
        Record(nameof(QEX_MoviePlayerSetLoop), loop);
        MovieLoop = loop;
    }

    internal bool QEX_MoviePlayerGetLoop()
    {
        Record(nameof(QEX_MoviePlayerGetLoop));
        return MovieLoop;
    }
}
