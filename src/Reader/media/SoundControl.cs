using Engine;

namespace Reader;

/// <summary>
/// The sound effects of the scan screen, played and stopped by their index in <see cref="soundClips"/>. Each
/// slot has its own audio source on this object, so one effect can be stopped while the others go on.
/// </summary>
public class SoundControl : Behaviour
{
    /// <summary>Upper bound of the effect table; slots past it are never given a source.</summary>
    public const int MaxSounds = 64;

    /// <summary>The effect clips by index; an empty slot plays nothing.</summary>
    public AudioClip?[] soundClips = [];

    private readonly List<AudioSource?> _sources = new();

    /// <summary>Plays the effect of that index from its start (a playing one restarts); nothing for an index outside the table or an empty slot.</summary>
    public void soundPlayByIndex(int soundIndex)
    {
        if (Source(soundIndex, create: true) is not { } source) return;
        source.Stop();
        source.Play();
        Log.Info($"sound {soundIndex}");
    }

    /// <summary>Stops the effect of that index when it plays.</summary>
    public void soundStopByIndex(int soundIndex)
    {
        if (Source(soundIndex, create: false) is { IsPlaying: true } source) source.Stop();
    }

    /// <summary>True while the effect of that index plays.</summary>
    public bool IsPlaying(int soundIndex) => Source(soundIndex, create: false) is { IsPlaying: true };

    /// <summary>Sets the volume of every audio source of the model and its children.</summary>
    public static void setSoundVolumeByModel(SceneObject? model, float volumeValue)
    {
        if (!model) return;
        foreach (var s in model!.GetAllInChildren<AudioSource>(includeInactive: true)) s.Volume = volumeValue;
    }

    private AudioSource? Source(int index, bool create)
    {
        if (soundClips is null || index < 0 || index >= soundClips.Length || index >= MaxSounds) return null;
        var clip = soundClips[index];
        if (clip is null) return null;
        while (_sources.Count <= index) _sources.Add(null);
        var source = _sources[index];
        if (!source)
        {
            if (!create) return null;
            source = SceneObject.Add<AudioSource>();
            source.PlayOnAwake = false;
            _sources[index] = source;
        }
        source!.Clip = clip;
        return source;
    }
}
