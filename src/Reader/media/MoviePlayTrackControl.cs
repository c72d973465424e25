using Engine;

namespace Reader;

/// <summary>
/// The movie component of the page-video plane. Only what the scan controller drives is kept here (the file
/// handed over, playing or not, the last-frame pictures' flag); decoding and the last-frame pictures and
/// buttons belong to the media players.
/// </summary>
public class MoviePlayTrackControl : Behaviour
{
    /// <summary>The video file prepared, or null.</summary>
    public string? moviePath;

    public bool isPlaying;

    /// <summary>The last-frame pictures and their buttons are shown.</summary>
    public bool lastFrameShown;

    /// <summary>Prepares the player for a video file.</summary>
    public void SetMoviesPath(string path)
    {
        moviePath = path;
        isPlaying = false;
    }

    /// <summary>Plays when a video is prepared.</summary>
    public void startPlayMoive()
    {
        if (!string.IsNullOrEmpty(moviePath)) isPlaying = true;
    }

    public void stop() => isPlaying = false;

    /// <summary>Hides the last-frame pictures and their buttons and clears the per-video flags.</summary>
    public void resetMovie() => lastFrameShown = false;
}
