namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A parameter of a state machine with its start value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type)
    {
        Name = name;
        Type = type;
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a bool or trigger that is set (If) or not (IfNot), or a number compared with a threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A move to another state: when every condition holds and, with an exit time, once the state's
/// normalised time has reached it. Triggers the conditions use are consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string destination) => Destination = destination;

    public string Destination { get; }
    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source state at which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Cross-fade seconds.</summary>
    public float Duration { get; set; }

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }

    /// <summary>For any-state transitions: whether one may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public List<AnimatorCondition> Conditions { get; } = new();

    public AnimatorTransition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AtExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition Fade(float seconds)
    {
        Duration = seconds;
        return this;
    }
}

/// <summary>A state: a clip (or none) played at a speed, with its outgoing transitions.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(layer.Name + "." + name);
    }

    internal AnimatorLayer Layer { get; }
    public string Name { get; }
    public int NameHash { get; }
    public int FullPathHash { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public string Tag { get; set; } = "";
    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>Seconds of one pass: the clip's length, 1 for a state without a clip (or with an empty one).</summary>
    internal float Length => Clip is { Length: > 0f } c ? c.Length : 1f;

    internal WrapMode Wrap => Clip?.EffectiveWrap ?? WrapMode.Once;

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>A layer of states; the state machine plays layer 0.</summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name) => Name = name;

    public string Name { get; }
    public List<AnimatorState> States { get; } = new();

    /// <summary>The state the machine starts in; the first state added unless set.</summary>
    public string? EntryState { get; set; }

    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <exception cref="ArgumentException">a state of that name exists already.</exception>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (FindState(name) is not null) throw new ArgumentException($"the layer has a state '{name}' already", nameof(name));
        var s = new AnimatorState(this, name, clip) { Speed = speed };
        States.Add(s);
        EntryState ??= name;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);

    /// <summary>A state by its name hash or its "Layer.State" hash.</summary>
    public AnimatorState? FindState(int hash) => States.Find(s => s.NameHash == hash || s.FullPathHash == hash);

    internal AnimatorState? Entry => EntryState is null ? States.FirstOrDefault() : FindState(EntryState);
}

/// <summary>A state machine asset: parameters and layers of states and transitions. The controller is shared; each animator keeps its own run-time values.</summary>
public sealed class AnimatorController : EngineObject
{
    public AnimatorController(string name = "Controller")
    {
        Name = name;
        Layers.Add(new AnimatorLayer("Base Layer"));
    }

    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorLayer> Layers { get; }  = new();

    public AnimatorLayer BaseLayer => Layers[0];

    /// <exception cref="ArgumentException">a parameter of that name exists already.</exception>
    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (FindParameter(Animator.StringToHash(name)) is not null) throw new ArgumentException($"the controller has a parameter '{name}' already", nameof(name));
        var p = new AnimatorParameter(name, type);
        Parameters.Add(p);
        return p;
    }

    public AnimatorLayer AddLayer(string name)
    {
        var l = new AnimatorLayer(name);
        Layers.Add(l);
        return l;
    }

    /// <summary>Adds a state to layer 0.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f) => BaseLayer.AddState(name, clip, speed);

    /// <summary>Adds a transition from any state of layer 0.</summary>
    public AnimatorTransition AddAnyStateTransition(string destination) => BaseLayer.AddAnyStateTransition(destination);

    public AnimatorParameter? FindParameter(int hash) => Parameters.Find(p => p.NameHash == hash);

    /// <summary>Every clip the states use, each once.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips
        => Layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>().Distinct().ToList();
}
