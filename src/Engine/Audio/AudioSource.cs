namespace Engine;

/// <summary>
/// Plays clips (simulated: it keeps the play position, nothing is heard). The position advances in the
/// animation pass by the unscaled frame time × <see cref="Pitch"/>, so the time scale does not hold it; a
/// source started during a frame begins advancing in the next one. A non-looping clip stops at its end
/// and its time goes back to 0.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private bool _playOnAwake = true;
    private float _spatialBlend;
    private bool _ignoreListenerPause;

    [NotCopied] private bool _playing;
    [NotCopied] private bool _paused;
    [NotCopied] private double _time;
    [NotCopied] private double _delay;
    [NotCopied] private int _startFrame = -1;
    [NotCopied] private readonly List<(AudioClip Clip, double Left, float Volume)> _oneShots = new();

    public AudioClip? Clip { get => _clip; set => _clip = value; }
    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume; }

    /// <summary>Speed of playback; negative plays backwards (to the start).</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? value : _pitch; }

    public bool Mute { get => _mute; set => _mute = value; }

    /// <summary>Plays the clip whenever the source is enabled (on by default, as for a source set up in a scene).</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>0 = 2-D, 1 = 3-D.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _spatialBlend; }

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set.</summary>
    public bool IgnoreListenerPause { get => _ignoreListenerPause; set => _ignoreListenerPause = value; }

    /// <summary>True while the clip plays (or waits for its delayed start) unpaused, or a one-shot still sounds.</summary>
    public bool IsPlaying => (_playing && !_paused) || _oneShots.Count > 0;

    public bool IsPaused => _playing && _paused;

    /// <summary>Seconds into the clip; setting it moves the play position (kept within the clip).</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            if (_clip is null || !float.IsFinite(value)) return;
            _time = Math.Clamp(value, 0.0, _clip.Length);
        }
    }

    /// <summary>The play position in sample frames.</summary>
    public long TimeSamples => _clip is null ? 0 : (long)(_time * _clip.Frequency);

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying => _oneShots.Count;

    /// <summary>One-shots started since the source was made.</summary>
    public int OneShotsPlayed { get; private set; }

    /// <summary>True when something would be heard: playing, not muted, volume above 0, and the listener neither paused nor at volume 0.</summary>
    public bool Audible
    {
        get
        {
            if (!IsPlaying || _mute || _volume <= 0f) return false;
            var sys = AudioSystem.Of(SceneObject.Runtime);
            return sys.ListenerVolume > 0f && (!sys.ListenerPaused || _ignoreListenerPause) && sys.AnyListenerEnabled();
        }
    }

    /// <summary>
    /// Plays the clip from its start; a clip that plays already starts over. Several plays in one frame leave one play from the start.
    /// </summary>
    public void Play() => Start(0.0);

    /// <summary>Plays the clip after <paramref name="delay"/> unscaled seconds (it counts as playing meanwhile).</summary>
    public void PlayDelayed(float delay) => Start(float.IsFinite(delay) ? Math.Max(0f, delay) : 0f);

    private void Start(double delay)
    {
        if (!CanPlay()) return;
        if (_clip is null)
        {
            SceneObject.Runtime.Log.Write(LogLevel.Warning, $"Audio source '{Name}' has no clip to play", Name);
            return;
        }
        _playing = true;
        _paused = false;
        _time = 0.0;
        _delay = delay;
        _startFrame = SceneObject.Runtime.Clock.FrameCount;
        if (delay <= 0.0) AudioSystem.Of(SceneObject.Runtime).Played(this, _clip, false);
    }

    private bool CanPlay()
    {
        if (IsDestroyed) return false;
        if (IsActiveAndEnabled) return true;
        SceneObject.Runtime.Log.Write(LogLevel.Warning, $"Audio source '{Name}' is disabled and cannot play", Name);
        return false;
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Stops the clip (its time goes back to 0) and every one-shot.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0.0;
        _delay = 0.0;
        _oneShots.Clear();
    }

    /// <summary>Plays a clip over whatever plays, without touching <see cref="Clip"/>; each one is counted.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            SceneObject.Runtime.Log.Write(LogLevel.Warning, $"Audio source '{Name}' was asked to play a one-shot without a clip", Name);
            return;
        }
        if (!CanPlay()) return;
        _oneShots.Add((clip, clip.Length, volumeScale));
        OneShotsPlayed++;
        AudioSystem.Of(SceneObject.Runtime).Played(this, clip, true);
    }

    protected internal override void OnEnabled()
    {
        if (_playOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisabled() => Stop();

    internal override void WakeInternal() => AudioSystem.Of(SceneObject.Runtime).Register(this);

    internal override void OnDestroyInternal() => AudioSystem.Of(SceneObject.Runtime).Unregister(this);

    internal void Advance(double dt, int frame, bool listenerPaused)
    {
        if (listenerPaused && !_ignoreListenerPause) return;
        if (frame == _startFrame) return;
        double step = dt * _pitch;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var o = _oneShots[i];
            double left = o.Left - Math.Abs(step);
            if (left <= 1e-9) _oneShots.RemoveAt(i--);
            else _oneShots[i] = (o.Clip, left, o.Volume);
        }
        if (!_playing || _paused || _clip is null) return;
        if (_delay > 0.0)
        {
            _delay -= dt;
            if (_delay > 1e-9) return;
            // the clip starts within this frame: what is left of the frame plays
            step = -_delay * _pitch;
            _delay = 0.0;
            AudioSystem.Of(SceneObject.Runtime).Played(this, _clip, false);
        }
        double len = _clip.Length;
        _time += step;
        if (len <= 0.0)
        {
            if (!_loop) { _playing = false; _time = 0.0; }
            else _time = 0.0;
            return;
        }
        if (_time >= len - 1e-9 || _time < 0.0)
        {
            if (_loop)
            {
                _time %= len;
                if (_time < 0.0) _time += len;
                if (len - _time < 1e-9) _time = 0.0;
            }
            else
            {
                _playing = false;
                _time = 0.0;
            }
        }
    }
}

/// <summary>The ears of the scene; the static members are global: volume for every source, and pause.</summary>
public sealed class AudioListener : Behaviour
{
    internal override void WakeInternal() => AudioSystem.Of(SceneObject.Runtime).Register(this);

    internal override void OnDestroyInternal() => AudioSystem.Of(SceneObject.Runtime).Unregister(this);

    /// <summary>Global volume 0..1; 0 mutes everything.</summary>
    public static float Volume
    {
        get => AudioSystem.Of(EngineRuntime.Current).ListenerVolume;
        set => AudioSystem.Of(EngineRuntime.Current).ListenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Global pause: no source advances (unless it ignores the pause) and nothing is heard.</summary>
    public static bool Pause
    {
        get => AudioSystem.Of(EngineRuntime.Current).ListenerPaused;
        set => AudioSystem.Of(EngineRuntime.Current).ListenerPaused = value;
    }
}

/// <summary>One start of a clip, for tests: which clip, on which source, when (unscaled seconds) and in which frame.</summary>
public sealed record AudioPlay(string Clip, string Source, double Time, int Frame, bool OneShot);

/// <summary>The clips the current runtime started, in order. Two starts of the same clip on one source in one frame count once.</summary>
public static class AudioLog
{
    public static IReadOnlyList<AudioPlay> Entries => AudioSystem.Of(EngineRuntime.Current).Log;

    public static int Count(string clipName) => Entries.Count(e => e.Clip == clipName);

    /// <summary>Raised for each start as it is logged (on the current runtime).</summary>
    public static event Action<AudioPlay>? Played
    {
        add => AudioSystem.Of(EngineRuntime.Current).Logged += value;
        remove => AudioSystem.Of(EngineRuntime.Current).Logged -= value;
    }
}

/// <summary>The audio part of the animation pass and the listener's global state, per runtime.</summary>
internal sealed class AudioSystem
{
    private readonly EngineRuntime _rt;
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<AudioPlay> _log = new();
    // the sources that started a clip in the frame of _startsFrame, with their log entries: a second start of the same
    // clip on one of them in that frame counts once; only that frame's are kept, so a source destroyed later is not held
    private readonly List<(AudioSource Source, int Index)> _starts = new();
    private int _startsFrame = -1;

    public const int MaxLogEntries = 100_000;

    private AudioSystem(EngineRuntime rt) => _rt = rt;

    public static AudioSystem Of(EngineRuntime rt) => rt.Service(static r => new AudioSystem(r));

    internal static void Attach(EngineRuntime rt) => rt.HookAnimation(Of(rt).Run);

    public float ListenerVolume { get; set; } = 1f;
    public bool ListenerPaused { get; set; }
    public IReadOnlyList<AudioPlay> Log => _log;

    public event Action<AudioPlay>? Logged;

    public void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    public void Unregister(AudioSource s)
    {
        _sources.Remove(s);
        _starts.RemoveAll(x => ReferenceEquals(x.Source, s));
    }

    public void Register(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }

    public void Unregister(AudioListener l) => _listeners.Remove(l);

    public bool AnyListenerEnabled() => _listeners.Exists(l => l.IsActiveAndEnabled);

    public void Played(AudioSource source, AudioClip clip, bool oneShot)
    {
        int frame = _rt.Clock.FrameCount;
        var entry = new AudioPlay(clip.Name, source.Name, _rt.Clock.UnscaledTicks / (double)Clock.TicksPerSecond, frame, oneShot);
        if (frame != _startsFrame)
        {
            _starts.Clear();
            _startsFrame = frame;
        }
        if (!oneShot)
        {
            int i = _starts.FindIndex(x => ReferenceEquals(x.Source, source));
            if (i >= 0 && _starts[i].Index < _log.Count && _log[_starts[i].Index] is { OneShot: false } prev && prev.Clip == clip.Name)
                return;
            if (i >= 0) _starts.RemoveAt(i);
        }
        if (_log.Count >= MaxLogEntries)
        {
            // the oldest tenth goes; this frame's starts keep their entries at their new places
            const int dropped = MaxLogEntries / 10;
            _log.RemoveRange(0, dropped);
            for (int k = _starts.Count - 1; k >= 0; k--)
                if (_starts[k].Index < dropped) _starts.RemoveAt(k);
                else _starts[k] = (_starts[k].Source, _starts[k].Index - dropped);
        }
        if (!oneShot) _starts.Add((source, _log.Count));
        _log.Add(entry);
        Logged?.Invoke(entry);
    }

    private void Run()
    {
        double dt = _rt.Clock.UnscaledDeltaTime;
        int frame = _rt.Clock.FrameCount;
        var sources = Snapshots.Take(_sources, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var s = sources[i];
                if (!s.IsActiveAndEnabled || !s.Awoken) continue;
                try { s.Advance(dt, frame, ListenerPaused); }
                catch (Exception ex) { _rt.ReportException(ex, s); }
            }
        }
        finally { Snapshots.Release(sources, n); }
    }
}
