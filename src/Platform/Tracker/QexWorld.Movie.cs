using Platform.Video;

namespace Platform.Tracker;

/// <summary>
/// The library's single movie player (no handle: one movie at a time for the whole process). A movie's size and
/// length come from its file's MP4 headers (<see cref="Mp4Boxes"/>, shared with the video player); a movie
/// declared with <see cref="AddMovie"/> has the declared size and no length of its own (it ends by <see cref="EndMovie"/>).
/// A playing movie with a length ends on simulated time, when the status is asked for or a frame is bound.
/// </summary>
public sealed partial class QexWorld
{
    private readonly Dictionary<string, (int W, int H)> _movies = new(StringComparer.Ordinal);
    private double _movieLength;
    private double _moviePlayed;
    private double _movieSeenAt;

    /// <summary>Seconds of the open movie played so far.</summary>
    public double MoviePosition => _moviePlayed;

    public VideoStatus MovieStatus { get; private set; } = VideoStatus.VID_STATUS_STOPPED;
    public bool MovieLoop { get; private set; }
    public bool MoviePlayerInitialised { get; private set; }
    public string? MovieFile { get; private set; }
    public long? MovieTextureId { get; private set; }
    public int MovieBindCount { get; private set; }

    /// <summary>
    /// Declares a playable video and its size. An undeclared path that exists as a file is read as an MP4 (a file
    /// that is not one logs its refusal and has size 0 × 0); one that does not exist has size 0 × 0. Either cannot be played.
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
        _moviePlayed = 0;
    }

    private (int W, int H, double Length) MovieSize(string path, string call)
    {
        if (path != null && _movies.TryGetValue(path, out (int W, int H) s)) return (s.W, s.H, 0);
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return (0, 0, 0);
        try
        {
            var info = Mp4Boxes.ReadFile(path);
            return (info.Width, info.Height, info.Duration);
        }
        catch (Exception ex) when (ex is Mp4FormatException or IOException or UnauthorizedAccessException)
        {
            LogError($"{call}: '{path}' is not a readable MP4: {ex.Message}");
            return (0, 0, 0);
        }
    }

    /// <summary>Moves a playing movie on by the simulated time since it was last looked at; it loops or stops at its end.</summary>
    private void AdvanceMovie()
    {
        double now = Engine.Time.UnscaledTime;
        if (MovieStatus == VideoStatus.VID_STATUS_PLAYING && _movieLength > 0)
        {
            _moviePlayed += Math.Max(0, now - _movieSeenAt);
            if (_moviePlayed >= _movieLength - 1e-9)
            {
                if (MovieLoop) _moviePlayed %= _movieLength;
                else
                {
                    _moviePlayed = _movieLength;
                    MovieStatus = VideoStatus.VID_STATUS_STOPPED;
                }
            }
        }
        _movieSeenAt = now;
    }

    internal void QEX_MoviePlayerInit()
    {
        Record(nameof(QEX_MoviePlayerInit));
        MoviePlayerInitialised = true;
    }

    internal qexSize QEX_MoviePlayerGetVideoDimensions(string filePath)
    {
        Record(nameof(QEX_MoviePlayerGetVideoDimensions), filePath);
        (int w, int h, _) = MovieSize(filePath, nameof(QEX_MoviePlayerGetVideoDimensions));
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
        (int w, int h, double length) = MovieSize(filePath, nameof(QEX_MoviePlayerPlayFile));
        if (w < 1 || h < 1)
        {
            LogError($"QEX_MoviePlayerPlayFile: '{filePath}' cannot be played");
            return;
        }
        MovieFile = filePath;
        MovieStatus = VideoStatus.VID_STATUS_PLAYING;
        _movieLength = length;
        _moviePlayed = 0;
        _movieSeenAt = Engine.Time.UnscaledTime;
    }

    internal void QEX_MoviePlayerBindTex()
    {
        Record(nameof(QEX_MoviePlayerBindTex));
        AdvanceMovie();
        if (MovieStatus == VideoStatus.VID_STATUS_PLAYING && MovieTextureId != null)
        {
            MovieBindCount++;
        }
    }

    internal void QEX_MoviePlayerPlay()
    {
        Record(nameof(QEX_MoviePlayerPlay));
        AdvanceMovie();
        if (MovieFile != null && MoviePlayerInitialised)
        {
            if (MovieStatus == VideoStatus.VID_STATUS_STOPPED) _moviePlayed = 0;
            MovieStatus = VideoStatus.VID_STATUS_PLAYING;
        }
    }

    internal void QEX_MoviePlayerPause()
    {
        Record(nameof(QEX_MoviePlayerPause));
        AdvanceMovie();
        if (MovieStatus == VideoStatus.VID_STATUS_PLAYING)
        {
            MovieStatus = VideoStatus.VID_STATUS_PAUSED;
        }
    }

    internal void QEX_MoviePlayerStop()
    {
        Record(nameof(QEX_MoviePlayerStop));
        MovieStatus = VideoStatus.VID_STATUS_STOPPED;
        _moviePlayed = 0;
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
        AdvanceMovie();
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
