using System.Collections;

namespace Engine;

/// <summary>A clip's playback on one <see cref="ClipAnimation"/>: its time, speed, wrap mode, weight and whether it plays.</summary>
public sealed class AnimationState
{
    private WrapMode _wrap = WrapMode.Default;

    internal AnimationState(ClipAnimation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        Clip = clip;
        Name = name;
    }

    internal ClipAnimation Owner { get; }
    internal double LocalTime;
    internal bool StartPending;
    internal float TargetWeight = 1f;
    internal float FadeRate;

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Multiplies the frame time; 0 holds the clip, negative plays it backwards (without events).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state's own wrap mode, or the clip's while <see cref="WrapMode.Default"/>.</summary>
    public WrapMode WrapMode
    {
        get => _wrap == WrapMode.Default ? Clip.EffectiveWrap : _wrap;
        set => _wrap = value;
    }

    /// <summary>Seconds since the start; it keeps counting past the end of a looping clip. Setting it fires no events for the jump.</summary>
    public float Time
    {
        get => (float)LocalTime;
        set
        {
            LocalTime = float.IsFinite(value) ? value : 0.0;
            StartPending = false;
        }
    }

    /// <summary>Time over length: 1 is the end of the first pass, 2 the end of the second.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? (float)(LocalTime / Length) : 0f;
        set => Time = value * Length;
    }

    public float Length => Clip.Length;

    /// <summary>True while the state plays. Setting it true starts the clip from its current time.</summary>
    public bool Enabled
    {
        get => IsPlaying;
        set
        {
            if (value == IsPlaying) return;
            if (value) Begin(1f);
            else Halt();
        }
    }

    public float Weight { get; set; } = 1f;

    internal bool IsPlaying { get; private set; }

    internal void Begin(float weight)
    {
        if (!IsPlaying)
        {
            IsPlaying = true;
            StartPending = true;
        }
        Weight = weight;
        TargetWeight = 1f;
        FadeRate = 0f;
    }

    /// <summary>Stops and rewinds.</summary>
    internal void Halt()
    {
        IsPlaying = false;
        StartPending = false;
        LocalTime = 0.0;
        FadeRate = 0f;
        TargetWeight = 1f;
    }
}

/// <summary>
/// Plays clips on its object: by name, with cross-fades, wrap modes and events. Clips advance in the
/// animation pass by the scaled frame time × the state's speed, so a time scale of 0 holds them; curves are
/// sampled into the transforms and events are sent by name to the components of this object.
/// </summary>
public sealed class ClipAnimation : Behaviour, IEnumerable<AnimationState>
{
    [Serializable]
    private sealed class ClipEntry
    {
        public AnimationClip? Clip;
        public string Name = "";
        // the component's wrap mode when the clip was added
        public WrapMode Wrap;
    }

    // stored in bundles: the clip list, the default clip and the two settings
    [SerializedField] private List<ClipEntry> _clips = new();
    [SerializedField] private AnimationClip? _defaultClip;
    [SerializedField] private bool _playAutomatically = true;
    [SerializedField] private WrapMode _wrapMode = WrapMode.Default;

    [NotCopied] private readonly List<AnimationState> _states = new();
    [NotCopied] private readonly PoseMixer _mixer = new();
    [NotCopied] private readonly List<AnimationEvent> _firing = new();

    /// <summary>The default clip (played by <see cref="Play()"/> and when <see cref="PlayAutomatically"/>).</summary>
    public AnimationClip? Clip
    {
        get => _defaultClip;
        set => _defaultClip = value;
    }

    /// <summary>Plays the default clip whenever the component is enabled.</summary>
    public bool PlayAutomatically { get => _playAutomatically; set => _playAutomatically = value; }

    /// <summary>The wrap mode of clips added from now on (Default keeps each clip's own).</summary>
    public WrapMode WrapMode { get => _wrapMode; set => _wrapMode = value; }

    public int ClipCount => States.Count;

    public int GetClipCount() => ClipCount;

    private List<AnimationState> States
    {
        get
        {
            if (_states.Count != _clips.Count)
            {
                // entries whose clip did not come along (a bundle without it) are dropped
                _clips.RemoveAll(e => e is null || e.Clip is null);
                // a copy starts with the original's clip list and builds its own states from it
                _states.Clear();
                foreach (var e in _clips) _states.Add(NewState(e.Clip!, e.Name ?? "", e.Wrap));
            }
            return _states;
        }
    }

    private AnimationState NewState(AnimationClip clip, string name, WrapMode wrap)
    {
        var s = new AnimationState(this, clip, name);
        if (wrap != WrapMode.Default) s.WrapMode = wrap;
        return s;
    }

    /// <summary>The state of the clip with that name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in States)
                if (s.Name == name) return s;
            return null;
        }
    }

    /// <summary>Adds a clip under its own name, or replaces the clip that had the name.</summary>
    public void AddClip(AnimationClip clip) => AddClip(clip, clip.Name);

    /// <exception cref="ArgumentNullException">no clip or no name.</exception>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        _ = States;
        int i = _clips.FindIndex(e => e.Name == name);
        if (i >= 0)
        {
            _clips[i].Clip = clip;
            _clips[i].Wrap = _wrapMode;
            _states[i] = NewState(clip, name, _wrapMode);
        }
        else
        {
            _clips.Add(new ClipEntry { Clip = clip, Name = name, Wrap = _wrapMode });
            _states.Add(NewState(clip, name, _wrapMode));
        }
        _defaultClip ??= clip;
    }

    public void RemoveClip(string name)
    {
        _ = States;
        int i = _clips.FindIndex(e => e.Name == name);
        if (i < 0) return;
        _clips.RemoveAt(i);
        _states.RemoveAt(i);
    }

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying() => States.Exists(s => s.IsPlaying);

    public bool IsPlaying(string name) => this[name]?.IsPlaying ?? false;

    /// <summary>Plays the default clip; see <see cref="Play(string)"/>.</summary>
    public bool Play()
    {
        if (_defaultClip is null) return false;
        var s = States.Find(x => ReferenceEquals(x.Clip, _defaultClip));
        return s is not null && Play(s.Name);
    }

    /// <summary>
    /// Plays the named clip at full weight and stops every other. A clip that already plays is not rewound;
    /// a stopped one starts from its stored time (0 unless set). Returns false (with a warning) for an unknown name.
    /// </summary>
    public bool Play(string name)
    {
        var target = Find(name);
        if (target is null) return false;
        foreach (var s in States)
            if (!ReferenceEquals(s, target)) s.Halt();
        target.Begin(1f);
        return true;
    }

    /// <summary>
    /// Fades the named clip in over <paramref name="fadeLength"/> seconds and the others out (they stop when
    /// they reach weight 0). A clip that already plays keeps its time.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var target = Find(name);
        if (target is null) return false;
        if (!(fadeLength > 0f)) return Play(name);
        float rate = 1f / fadeLength;
        foreach (var s in States)
        {
            if (ReferenceEquals(s, target) || !s.IsPlaying) continue;
            s.TargetWeight = 0f;
            s.FadeRate = rate;
        }
        if (!target.IsPlaying) target.Begin(0f);
        target.TargetWeight = 1f;
        target.FadeRate = rate;
        return true;
    }

    /// <summary>Stops every clip and rewinds them.</summary>
    public void Stop()
    {
        foreach (var s in States) s.Halt();
    }

    public void Stop(string name) => this[name]?.Halt();

    /// <summary>Sets every clip's time back to 0.</summary>
    public void Rewind()
    {
        foreach (var s in States) s.Time = 0f;
    }

    public void Rewind(string name)
    {
        var s = this[name];
        if (s is not null) s.Time = 0f;
    }

    private AnimationState? Find(string name)
    {
        var s = this[name];
        if (s is null) SceneObject.Runtime.Log.Write(LogLevel.Warning, $"Animation '{name}' is not on '{Name}'", Name);
        return s;
    }

    public IEnumerator<AnimationState> GetEnumerator() => States.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected internal override void OnEnabled()
    {
        if (_playAutomatically) Play();
    }

    internal override void WakeInternal() => AnimationSystem.Of(SceneObject.Runtime).Register(this);

    internal override void OnDestroyInternal() => AnimationSystem.Of(SceneObject.Runtime).Unregister(this);

    /// <summary>One animation-pass step: advance, fade, sample, then fire the events crossed.</summary>
    internal void Advance(float dt)
    {
        _firing.Clear();
        var states = States.ToArray();
        foreach (var s in states)
        {
            if (!s.IsPlaying) continue;
            double from = s.LocalTime;
            double to = from + dt * (double)s.Speed;
            var wrap = s.WrapMode;
            ClipTimeline.CollectEvents(s.Clip, from, to, s.StartPending, wrap, _firing);
            s.StartPending = false;
            s.LocalTime = to;
            if (s.FadeRate > 0f)
            {
                float step = MathF.Abs(dt) * s.FadeRate;
                s.Weight = s.Weight < s.TargetWeight ? MathF.Min(s.TargetWeight, s.Weight + step) : MathF.Max(s.TargetWeight, s.Weight - step);
                if (s.Weight == s.TargetWeight) s.FadeRate = 0f;
            }
            float len = s.Length;
            bool ended = wrap == WrapMode.Once && (to >= len || to < 0);
            _mixer.Add(Transform, s.Clip, ended ? (to < 0 ? 0f : len) : ClipTimeline.Wrap(to, len, wrap), s.Weight);
            if (ended || (s.Weight <= 0f && s.TargetWeight <= 0f)) s.Halt();
        }
        _mixer.Apply();
        if (_firing.Count > 0) ClipTimeline.Fire(SceneObject, _firing);
        _firing.Clear();
    }
}
