using Engine;

namespace Reader;

/// <summary>
/// The table of short sound effects and spoken cues on the scene object "Sound". A slot's index is the sound's
/// number; each slot with a clip has its own audio source on this object, built once when the component is
/// created, so one effect can be stopped while the others go on. The English set replaces the table's clips
/// first (the interface is always English here).
/// </summary>
public class SoundControl : Behaviour
{
    /// <summary>The table; a slot may be empty. Set in the scene.</summary>
    public AudioClip?[] m_soundAudioClip = [];

    /// <summary>The English set, index for index with the table. Set in the scene.</summary>
    public AudioClip?[] m_soundAudioClipEn = [];

    /// <summary>Slot i's audio source, or null where clip slot i is empty; built when the component is created.</summary>
    public AudioSource?[] m_soundAudioSource = [];

    protected override void OnCreated()
    {
        m_soundAudioClip ??= [];
        if (LanguageController.Instant().isNeedChangeEnglish())
        {
            for (int i = 0; i < m_soundAudioClip.Length; i++)
                m_soundAudioClip[i] = m_soundAudioClipEn is { } en && i < en.Length ? en[i] : null;
            Log.Info("==languageInit==");
        }
        m_soundAudioSource = new AudioSource?[m_soundAudioClip.Length];
        for (int i = 0; i < m_soundAudioClip.Length; i++)
        {
            if (m_soundAudioClip[i] is not { } clip) continue;
            var source = SceneObject.Add<AudioSource>();
            source.Clip = clip;
            source.PlayOnAwake = false;
            source.Loop = false;
            source.Volume = 1f;
            m_soundAudioSource[i] = source;
        }
    }

    /// <summary>Plays the slot's clip from its start (a playing one restarts); nothing for a number outside the table or an empty slot.</summary>
    public void soundPlayByIndex(int soundIndex)
    {
        if (Playable(soundIndex) is not { } source) return;
        if (!source.IsPlaying) source.Play();
        if (source.IsPlaying)
        {
            source.Stop();
            source.Play();
        }
        Log.Info($"sound {soundIndex}");
    }

    /// <summary>Pauses the slot's clip when it plays.</summary>
    public void soundPauseByIndex(int soundIndex)
    {
        if (Playable(soundIndex) is { IsPlaying: true } source) source.Pause();
    }

    /// <summary>Stops the slot's clip when it plays.</summary>
    public void soundStopByIndex(int soundIndex)
    {
        if (Playable(soundIndex) is { IsPlaying: true } source) source.Stop();
    }

    /// <summary>Sets the looping of the slot's source, playing or not; later plays keep it.</summary>
    public void setSoundLoopByIndex(int soundIndex, bool isLoop)
    {
        if (SourceAt(soundIndex) is { } source) source.Loop = isLoop;
    }

    /// <summary>Sets the volume of the slot's source, playing or not; later plays keep it.</summary>
    public void setSoundVolumeByIndex(int soundIndex, float volumeValue)
    {
        if (SourceAt(soundIndex) is { } source) source.Volume = volumeValue;
    }

    public void soundPlayByName(string soundName) => soundPlayByIndex(getSoundIndex(soundName));

    public void soundPauseByName(string soundName) => soundPauseByIndex(getSoundIndex(soundName));

    public void soundStopByName(string soundName) => soundStopByIndex(getSoundIndex(soundName));

    public void setSoundLoopByName(string soundName, bool isLoop) => setSoundLoopByIndex(getSoundIndex(soundName), isLoop);

    public void setSoundVolumeByName(string soundName, float volumeValue) => setSoundVolumeByIndex(getSoundIndex(soundName), volumeValue);

    /// <summary>True while the slot's clip plays.</summary>
    public bool IsPlaying(int soundIndex) => Playable(soundIndex) is { IsPlaying: true };

    /// <summary>Sets the volume of every audio source of the model and its active children.</summary>
    public static void setSoundVolumeByModel(SceneObject? model, float volumeValue)
    {
        if (!model) return;
        foreach (var s in model!.GetAllInChildren<AudioSource>(includeInactive: false)) s.Volume = volumeValue;
    }

    // the lowest number whose clip bears exactly this name; -1 for none
    private int getSoundIndex(string? soundName)
    {
        if (soundName is null || m_soundAudioClip is null) return -1;
        for (int i = 0; i < m_soundAudioClip.Length; i++)
            if (m_soundAudioClip[i] is { } clip && string.Equals(clip.Name, soundName, StringComparison.Ordinal)) return i;
        return -1;
    }

    private AudioSource? SourceAt(int index)
        => m_soundAudioSource is { } s && index >= 0 && index < s.Length && index < (m_soundAudioClip?.Length ?? 0) && s[index] is { } source && source ? source : null;

    private AudioSource? Playable(int index) => SourceAt(index) is { } source && m_soundAudioClip[index] is not null ? source : null;
}

/// <summary>Plays the table slot of a clip name a set time after it starts (content component).</summary>
public class PlayEffectSoundByTime : Behaviour
{
    public SceneObject? sound;
    public SoundControl? m_soundcontrol;
    public float startTime;
    public string soundName = "";

    protected override void OnStarted()
    {
        sound = SceneObject.Find("Sound");
        m_soundcontrol = sound ? sound!.Get<SoundControl>() : null;
        CallLater(nameof(PlaySound), startTime);
    }

    protected override void OnDisabled() => CancelCall(nameof(PlaySound));

    public void PlaySound()
    {
        if (!m_soundcontrol) return;
        m_soundcontrol!.setSoundVolumeByName(soundName, 1f);
        m_soundcontrol.soundPlayByName(soundName);
    }
}

/// <summary>Plays and stops the table slot of a clip name from animation events (content component).</summary>
public class PlayEffectSoundInAnimation : Behaviour
{
    public SceneObject? sound;
    public SoundControl? m_soundcontrol;
    public string soundName = "";

    protected override void OnStarted()
    {
        sound = SceneObject.Find("Sound");
        m_soundcontrol = sound ? sound!.Get<SoundControl>() : null;
    }

    public void PlaySound()
    {
        if (!m_soundcontrol) return;
        m_soundcontrol!.setSoundVolumeByName(soundName, 1f);
        m_soundcontrol.soundPlayByName(soundName);
    }

    public void StopSound()
    {
        if (m_soundcontrol) m_soundcontrol!.soundStopByName(soundName);
    }
}

/// <summary>Plays a background-music clip on a source set in the scene.</summary>
public class BGMLoader : Behaviour
{
    public AudioSource? m_BGM;
    public string clip_Name = "";

    public void SetAndPlayBGM(AudioClip? m_clip)
    {
        if (!m_BGM) return;
        m_BGM!.Clip = m_clip;
        m_BGM.Play();
    }
}

/// <summary>Swaps the final clip of a step machine into its source.</summary>
public class ChangeFinalAudio : Behaviour
{
    public AudioClip? audioFinal;
    public AudioSource? audioSource;

    public void ChangeAudio()
    {
        if (audioSource) audioSource!.Clip = audioFinal;
    }

    public float playAudioTime() => audioFinal is null ? 0f : audioFinal.Length;
}
