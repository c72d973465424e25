using System.Text;

namespace Engine;

/// <summary>Where the state machine stands on a layer.</summary>
public readonly record struct AnimatorStateInfo(string Name, int ShortNameHash, int FullPathHash, float NormalizedTime, float Length, float Speed, bool Loop, string Tag)
{
    /// <summary>True for the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == ShortNameHash || h == FullPathHash;
    }

    public bool IsTag(string tag) => Tag == tag;
}

/// <summary>A clip an animator plays and its share of the pose.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object. In the animation pass the current state advances by
/// the scaled frame time × <see cref="Speed"/> × the state's speed, its clip's events fire on this object,
/// then transitions are checked (any-state first, then the state's own). Layer 0 is the one played.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;

    [NotCopied] private readonly Dictionary<int, float> _values = new();
    [NotCopied] private AnimatorState? _current;
    [NotCopied] private double _time;
    [NotCopied] private bool _startPending;
    [NotCopied] private AnimatorState? _previous;
    [NotCopied] private double _previousTime;
    [NotCopied] private float _fadeDuration;
    [NotCopied] private float _fadeElapsed;
    [NotCopied] private bool _bound;
    [NotCopied] private readonly PoseMixer _mixer = new();
    [NotCopied] private readonly List<AnimationEvent> _firing = new();

    /// <summary>
    /// FNV-1a (32 bit) of the name's UTF-8 bytes, as a signed int. Names and "Layer.State" paths are
    /// hashed the same way. Hash 0 stands for "the current state" in <see cref="Play(int, int, float)"/>.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(name))
        {
            h ^= b;
            h *= 16777619;
        }
        return unchecked((int)h);
    }

    /// <summary>
    /// The state machine. Setting another one (or the same one after null) starts it over: parameters
    /// back to their start values and the entry state from time 0.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value) && _bound) return;
            _controller = value;
            Rebind();
        }
    }

    /// <summary>Multiplies the frame time of every state.</summary>
    public float Speed { get; set; } = 1f;

    public bool HasController => _controller is not null;

    public bool IsInTransition(int layer) => CheckLayer(layer) && _previous is not null;

    private void Rebind()
    {
        _values.Clear();
        _previous = null;
        _fadeDuration = 0f;
        _current = null;
        _time = 0;
        _startPending = false;
        _bound = _controller is not null;
        if (_controller is null) return;
        foreach (var p in _controller.Parameters)
            _values[p.NameHash] = p.Type switch
            {
                AnimatorParameterType.Float => p.DefaultFloat,
                AnimatorParameterType.Int => p.DefaultInt,
                AnimatorParameterType.Bool => p.DefaultBool ? 1f : 0f,
                _ => 0f,
            };
        _current = _controller.Layers.Count > 0 ? _controller.BaseLayer.Entry : null;
        _startPending = _current is not null;
    }

    protected internal override void OnCreated()
    {
        if (_controller is not null && !_bound) Rebind();
    }

    protected internal override void OnCopied(Component original)
    {
        _bound = false;
        if (_controller is not null) Rebind();
    }

    internal override void WakeInternal() => AnimationSystem.Of(SceneObject.Runtime).Register(this);

    internal override void OnDestroyInternal() => AnimationSystem.Of(SceneObject.Runtime).Unregister(this);

    // ---- parameters ------------------------------------------------------------------------

    private AnimatorParameter? Param(int hash, AnimatorParameterType type, string? name)
    {
        var p = _controller?.FindParameter(hash);
        if (p is null || p.Type != type)
        {
            string what = name is null ? hash.ToString(System.Globalization.CultureInfo.InvariantCulture) : name;
            string text = _controller is null
                ? $"Animator on '{Name}' has no controller (parameter '{what}')"
                : p is null ? $"Animator on '{Name}' has no parameter '{what}'" : $"Animator parameter '{what}' is a {p.Type}, not a {type}";
            SceneObject.Runtime.Log.Write(LogLevel.Warning, text, Name);
            return null;
        }
        return p;
    }

    private void Set(int hash, AnimatorParameterType type, string? name, float value)
    {
        if (Param(hash, type, name) is not null) _values[hash] = value;
    }

    private float Get(int hash, AnimatorParameterType type, string? name)
        => Param(hash, type, name) is not null && _values.TryGetValue(hash, out var v) ? v : 0f;

    public void SetTrigger(string name) => Set(StringToHash(name), AnimatorParameterType.Trigger, name, 1f);
    public void SetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, null, 1f);
    public void ResetTrigger(string name) => Set(StringToHash(name), AnimatorParameterType.Trigger, name, 0f);
    public void ResetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, null, 0f);
    public bool GetTrigger(string name) => Get(StringToHash(name), AnimatorParameterType.Trigger, name) != 0f;
    public void SetBool(string name, bool value) => Set(StringToHash(name), AnimatorParameterType.Bool, name, value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(id, AnimatorParameterType.Bool, null, value ? 1f : 0f);
    public bool GetBool(string name) => Get(StringToHash(name), AnimatorParameterType.Bool, name) != 0f;
    public bool GetBool(int id) => Get(id, AnimatorParameterType.Bool, null) != 0f;
    public void SetFloat(string name, float value) => Set(StringToHash(name), AnimatorParameterType.Float, name, value);
    public void SetFloat(int id, float value) => Set(id, AnimatorParameterType.Float, null, value);
    public float GetFloat(string name) => Get(StringToHash(name), AnimatorParameterType.Float, name);
    public float GetFloat(int id) => Get(id, AnimatorParameterType.Float, null);
    public void SetInteger(string name, int value) => Set(StringToHash(name), AnimatorParameterType.Int, name, value);
    public void SetInteger(int id, int value) => Set(id, AnimatorParameterType.Int, null, value);
    public int GetInteger(string name) => (int)Get(StringToHash(name), AnimatorParameterType.Int, name);
    public int GetInteger(int id) => (int)Get(id, AnimatorParameterType.Int, null);

    // ---- states ----------------------------------------------------------------------------

    /// <exception cref="ArgumentOutOfRangeException">a layer other than 0 (or -1, meaning layer 0).</exception>
    private static bool CheckLayer(int layer)
    {
        if (layer is not (0 or -1)) throw new ArgumentOutOfRangeException(nameof(layer), "the state machine plays layer 0 only");
        return true;
    }

    /// <summary>The current state of layer 0; an empty name and hash 0 without a controller.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        CheckLayer(layer);
        if (_current is null) return new AnimatorStateInfo("", 0, 0, 0f, 0f, 0f, false, "");
        return new AnimatorStateInfo(_current.Name, _current.NameHash, _current.FullPathHash, (float)(_time / _current.Length),
            _current.Length, _current.Speed * Speed, _current.Wrap is WrapMode.Loop or WrapMode.PingPong, _current.Tag);
    }

    /// <summary>The clip of the current state, or null.</summary>
    public AnimationClip? GetCurrentClip(int layer)
    {
        CheckLayer(layer);
        return _current?.Clip;
    }

    /// <summary>
    /// The clips layer 0 plays now with their weights: the current state's clip (and, during a cross-fade, the
    /// previous state's with the rest of the weight); empty without a clip.
    /// </summary>
    public AnimatorClipInfo[] GetCurrentClipInfo(int layer)
    {
        CheckLayer(layer);
        if (_current?.Clip is not { } clip) return [];
        float w = _previous is null || _fadeDuration <= 0f ? 1f : Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        if (w >= 1f || _previous?.Clip is not { } before) return [new AnimatorClipInfo(clip, 1f)];
        return [new AnimatorClipInfo(clip, w), new AnimatorClipInfo(before, 1f - w)];
    }

    /// <summary>
    /// Runs the state machine by <paramref name="deltaTime"/> seconds at once (times <see cref="Speed"/>), firing the
    /// events passed and applying the pose; 0 applies the pose of the state just entered with <see cref="Play(string, int, float)"/>.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) return;
        Advance(deltaTime);
    }

    /// <summary>Leaves a recording's playback; the engine records nothing, so there is nothing to leave and the machine runs on.</summary>
    public void StopPlayback() { }

    public bool HasState(int layer, int stateHash)
    {
        CheckLayer(layer);
        return _controller?.BaseLayer.FindState(stateHash) is not null;
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Go(stateName, StringToHash(stateName), layer, normalizedTime, 0f);

    /// <summary>Jumps to a state by hash (0: the current state, so it replays) at a normalised time, at once.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Go(null, stateHash, layer, normalizedTime, 0f);

    /// <summary>Moves to a state, fading from the current one over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f) => Go(stateName, StringToHash(stateName), layer, normalizedTime, duration);

    public void CrossFade(int stateHash, float duration, int layer = -1, float normalizedTime = 0f) => Go(null, stateHash, layer, normalizedTime, duration);

    private void Go(string? name, int hash, int layer, float normalizedTime, float fade)
    {
        CheckLayer(layer);
        if (_controller is null)
        {
            SceneObject.Runtime.Log.Write(LogLevel.Warning, $"Animator on '{Name}' has no controller to play '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'", Name);
            return;
        }
        var state = hash == 0 && name is null ? _current : _controller.BaseLayer.FindState(hash);
        if (state is null)
        {
            SceneObject.Runtime.Log.Write(LogLevel.Warning, $"Animator on '{Name}' has no state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'", Name);
            return;
        }
        Enter(state, float.IsFinite(normalizedTime) ? normalizedTime : 0f, fade);
    }

    private void Enter(AnimatorState state, float normalizedTime, float fade)
    {
        if (fade > 0f && _current is not null)
        {
            _previous = _current;
            _previousTime = _time;
            _fadeDuration = fade;
            _fadeElapsed = 0f;
        }
        else
        {
            _previous = null;
            _fadeDuration = 0f;
        }
        _current = state;
        _time = normalizedTime * (double)state.Length;
        _startPending = true;
    }

    // ---- the pass ----------------------------------------------------------------------------

    private bool Holds(AnimatorCondition c)
    {
        var p = _controller!.FindParameter(StringToHash(c.Parameter));
        if (p is null) return false;
        float v = _values.TryGetValue(p.NameHash, out var x) ? x : 0f;
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            ConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    private bool Ready(AnimatorTransition t, double normalized, bool anyState)
    {
        if (t.Conditions.Count == 0 && !t.HasExitTime) return false;
        if (t.HasExitTime && normalized < t.ExitTime) return false;
        if (anyState && !t.CanTransitionToSelf && _current is not null && _current.Name == t.Destination) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        var dest = _controller!.BaseLayer.FindState(t.Destination);
        if (dest is null)
        {
            SceneObject.Runtime.Log.Write(LogLevel.Warning, $"Animator transition leads to a missing state '{t.Destination}'", Name);
            return;
        }
        foreach (var c in t.Conditions)
        {
            var p = _controller.FindParameter(StringToHash(c.Parameter));
            if (p is { Type: AnimatorParameterType.Trigger }) _values[p.NameHash] = 0f;
        }
        Enter(dest, t.Offset, t.Duration);
    }

    internal void Advance(float frameDt)
    {
        if (_controller is null || _current is null) return;
        double dt = frameDt * (double)Speed;
        _firing.Clear();

        var state = _current;
        double from = _time, to = from + dt * state.Speed;
        if (state.Clip is not null) ClipTimeline.CollectEvents(state.Clip, from, to, _startPending, state.Wrap, _firing);
        _startPending = false;
        _time = to;
        if (_previous is not null)
        {
            _previousTime += dt * _previous.Speed;
            _fadeElapsed += (float)Math.Abs(dt);
            if (_fadeElapsed >= _fadeDuration) _previous = null;
        }

        double normalized = _time / state.Length;
        AnimatorTransition? taken = null;
        foreach (var t in _controller.BaseLayer.AnyStateTransitions)
            if (Ready(t, normalized, true)) { taken = t; break; }
        if (taken is null)
            foreach (var t in state.Transitions)
                if (Ready(t, normalized, false)) { taken = t; break; }
        if (taken is not null) Take(taken);

        Sample();
        if (_firing.Count > 0) ClipTimeline.Fire(SceneObject, _firing);
        _firing.Clear();
    }

    private void Sample()
    {
        if (_current is null) return;
        float w = _previous is null || _fadeDuration <= 0f ? 1f : Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        if (_previous?.Clip is { } pc) _mixer.Add(Transform, pc, ClipTimeline.Wrap(_previousTime, pc.Length, _previous.Wrap), 1f - w);
        if (_current.Clip is { } c) _mixer.Add(Transform, c, ClipTimeline.Wrap(_time, c.Length, _current.Wrap), w);
        _mixer.Apply();
    }
}
