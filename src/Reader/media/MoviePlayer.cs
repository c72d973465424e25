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

    protected override void OnDestroyed() => TrackerManager.isResize = false;
}
