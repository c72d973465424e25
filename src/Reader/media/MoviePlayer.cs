using Engine;
using Platform.Tracker;

namespace Reader;

/// <summary>Plays the movies of a marker through the tracking library's single movie player.</summary>
public class MoviePlayer : Behaviour
{
    /// <summary>Movie file paths.</summary>
    public string[] Movies = [];
    public int Index;

    public int GetIndex() => Index;

    /// <summary>Resumes the library's movie.</summary>
    public void Play() => qexpc.QEX_MoviePlayerPlay();

    /// <summary>Pauses the library's movie.</summary>
    public void Pause() => qexpc.QEX_MoviePlayerPause();

    /// <summary>Opens the current movie; nothing when the index is outside the list or a movie is not stopped.</summary>
    public void PlayMovie()
    {
        if (Movies is null || Index < 0 || Index >= Movies.Length) return;
        if (qexpc.QEX_MoviePlayerGetStatus() != VideoStatus.VID_STATUS_STOPPED) return;
        qexpc.QEX_MoviePlayerInit();
        qexpc.QEX_MoviePlayerPlayFile(Movies[Index]);
    }

    // needed by the tracking debug panel

    /// <summary>Moves to the next movie, wrapping round at the end of the list (a plain increment when it is empty).</summary>
    public void IncrementIndex()
    {
        int count = Movies?.Length ?? 0;
        Index = count > 0 ? (Index + 1) % count : Index + 1;
    }

    /// <summary>Stops the library's movie.</summary>
    public void Stop() => qexpc.QEX_MoviePlayerStop();

    /// <summary>Pauses a playing movie, resumes a paused one; nothing when it is stopped.</summary>
    public void TogglePlay()
    {
        var status = qexpc.QEX_MoviePlayerGetStatus();
        if (status == VideoStatus.VID_STATUS_PLAYING) Pause();
        else if (status == VideoStatus.VID_STATUS_PAUSED) Play();
    }

    /// <summary>Inverts the library's movie loop setting.</summary>
    public void ToggleLoop() => qexpc.QEX_MoviePlayerSetLoop(!qexpc.QEX_MoviePlayerGetLoop());

    protected override void OnDestroyed() => TrackerManager.isResize = false;
}
