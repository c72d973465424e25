using Engine;

namespace Platform.Video;

// The video player plug-in, simulated: a player component on a scene object of a fixed name opens an MP4 file by
// absolute path, takes its length and picture size from the file's movie and track headers, and plays it on
// simulated time, telling its listeners when it has finished. No picture is decoded and no sound is played: the
// plane the scene sets up for the video stays as the scene draws it, and a URL that is not a local file cannot open.

/// <summary>What a player tells its listeners; only <see cref="FinishedPlaying"/> is used by the reader.</summary>
public enum MediaPlayerEventType
{
    ReadyToPlay,
    Started,
    FinishedPlaying,
    Closing,
    Error,
}

/// <summary>The error code that comes with an event: <see cref="None"/> except with <see cref="MediaPlayerEventType.Error"/>.</summary>
public enum MediaErrorCode
{
    None = 0,
    LoadFailed = 100,
}

/// <summary>The listeners of one player, heard in the order they were added, with (player, event, error code).</summary>
public sealed class MediaPlayerEvent
{
    private readonly List<Action<MediaPlayer, MediaPlayerEventType, MediaErrorCode>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<MediaPlayer, MediaPlayerEventType, MediaErrorCode> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<MediaPlayer, MediaPlayerEventType, MediaErrorCode> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    internal void Invoke(MediaPlayer player, MediaPlayerEventType type, MediaErrorCode error)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(player, type, error); }
            catch (Exception ex) { Log.Exception(ex, "MediaPlayer listener"); }
        }
    }
}

/// <summary>
/// One video player. <see cref="OpenVideoFromFile"/> reads the file's headers (<see cref="Mp4Boxes"/>); while it
/// plays, the position advances by each frame's unscaled time. At the end a looping player starts again from the
/// beginning; one that does not loop stops there and its listeners hear <see cref="MediaPlayerEventType.FinishedPlaying"/>
/// once. Hiding or disabling the player holds the position.
/// </summary>
public sealed class MediaPlayer : Behaviour
{
    /// <summary>The scene name the reader's page-video control looks the player up by.</summary>
    public const string DefaultObjectName = "MediaPlayer";

    public MediaPlayerEvent Events { get; } = new();

    /// <summary>Start again from the beginning at the end instead of finishing.</summary>
    public bool Loop { get; set; }

    /// <summary>The absolute path of the open file, or null.</summary>
    public string? FilePath { get; private set; }

    public Mp4Info? Info { get; private set; }

    public double Duration => Info?.Duration ?? 0;

    public int Width => Info?.Width ?? 0;

    public int Height => Info?.Height ?? 0;

    /// <summary>Seconds into the open video.</summary>
    public double CurrentTime { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>A video is open and has reached its end without looping.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The player of the object of that name, or null when there is no such object or it has no player.</summary>
    public static MediaPlayer? Find(string objectName = DefaultObjectName) => SceneObject.Find(objectName)?.Get<MediaPlayer>();

    /// <summary>
    /// Opens a video by absolute path (or a "file://" URL of one) and, with <paramref name="autoPlay"/>, starts it.
    /// False, with a logged error and an <see cref="MediaPlayerEventType.Error"/> event, when the path is not
    /// absolute, the file is missing or is not a readable MP4 with a picture; the player is then closed.
    /// </summary>
    public bool OpenVideoFromFile(string path, bool autoPlay = true)
    {
        CloseVideo();
        string? file = LocalPath(path);
        string? why = null;
        Mp4Info info = default;
        if (file is null) why = "not an absolute path or file URL";
        else if (!File.Exists(file)) why = "no such file";
        else
        {
            try
            {
                info = Mp4Boxes.ReadFile(file);
                if (!info.HasPicture) why = "the file has no video track";
            }
            catch (Exception ex) when (ex is Mp4FormatException or IOException or UnauthorizedAccessException)
            {
                why = ex.Message;
            }
        }
        if (why is not null)
        {
            Log.Error($"MediaPlayer: cannot open '{path}': {why}");
            Events.Invoke(this, MediaPlayerEventType.Error, MediaErrorCode.LoadFailed);
            return false;
        }
        FilePath = file;
        Info = info;
        Events.Invoke(this, MediaPlayerEventType.ReadyToPlay, MediaErrorCode.None);
        if (autoPlay) Play();
        return true;
    }

    /// <summary>Plays the open video from where it stands (from the beginning again once it has finished).</summary>
    public void Play()
    {
        if (Info is null || IsPlaying) return;
        if (IsFinished)
        {
            IsFinished = false;
            CurrentTime = 0;
        }
        IsPlaying = true;
        Events.Invoke(this, MediaPlayerEventType.Started, MediaErrorCode.None);
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops playing; the position stays, and <see cref="Play"/> goes on from there.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Back to the beginning; <paramref name="pause"/> false keeps a playing video playing.</summary>
    public void Rewind(bool pause)
    {
        if (Info is null) return;
        CurrentTime = 0;
        IsFinished = false;
        if (pause) IsPlaying = false;
    }

    public void CloseVideo()
    {
        if (Info is not null) Events.Invoke(this, MediaPlayerEventType.Closing, MediaErrorCode.None);
        Info = null;
        FilePath = null;
        CurrentTime = 0;
        IsPlaying = false;
        IsFinished = false;
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || Info is not { } info) return;
        CurrentTime += Time.UnscaledDeltaTime;
        if (CurrentTime < info.Duration - 1e-9) return;
        if (Loop && info.Duration > 0)
        {
            CurrentTime %= info.Duration;
            return;
        }
        CurrentTime = info.Duration;
        IsPlaying = false;
        IsFinished = true;
        Events.Invoke(this, MediaPlayerEventType.FinishedPlaying, MediaErrorCode.None);
    }

    private static string? LocalPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(path, UriKind.Absolute, out var uri) || !uri.IsFile) return null;
            path = uri.LocalPath;
        }
        return Path.IsPathFullyQualified(path) ? path : null;
    }
}
