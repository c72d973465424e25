using Engine.Mathematics;

namespace Engine;

/// <summary>What a clip does past its end. <see cref="Default"/> on a state takes the clip's mode; on a clip it means <see cref="Once"/>.</summary>
public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>
/// Property names a clip curve can drive on a child object: "localPosition.x|y|z", "localRotation.x|y|z|w"
/// (quaternion parts, normalised after blending), "localEulerAngles.x|y|z", "localScale.x|y|z",
/// "active" (above 0.5 is active) and "material.{name}" (a float handed to the object's
/// <see cref="IAnimatedFloatTarget"/> components, e.g. the renderer).
/// </summary>
public static class AnimatedProperty
{
    public const string PositionX = "localPosition.x", PositionY = "localPosition.y", PositionZ = "localPosition.z";
    public const string RotationX = "localRotation.x", RotationY = "localRotation.y", RotationZ = "localRotation.z", RotationW = "localRotation.w";
    public const string EulerX = "localEulerAngles.x", EulerY = "localEulerAngles.y", EulerZ = "localEulerAngles.z";
    public const string ScaleX = "localScale.x", ScaleY = "localScale.y", ScaleZ = "localScale.z";
    public const string Active = "active";
    public const string MaterialPrefix = "material.";

    private static readonly HashSet<string> s_known =
    [
        PositionX, PositionY, PositionZ, RotationX, RotationY, RotationZ, RotationW,
        EulerX, EulerY, EulerZ, ScaleX, ScaleY, ScaleZ, Active,
    ];

    public static bool IsKnown(string property)
        => s_known.Contains(property) || (property.StartsWith(MaterialPrefix, StringComparison.Ordinal) && property.Length > MaterialPrefix.Length);
}

/// <summary>A component that takes animated material floats ("material.{name}" curves).</summary>
public interface IAnimatedFloatTarget
{
    void SetAnimatedFloat(string property, float value);
}

/// <summary>One curve of a clip: the child path ("" for the animated object itself, "A/B" below it) and the property it drives.</summary>
public sealed class CurveBinding
{
    internal CurveBinding(string path, string property, Curve curve)
    {
        Path = path;
        Property = property;
        Curve = curve;
    }

    public string Path { get; }
    public string Property { get; }
    public Curve Curve { get; internal set; }
}

/// <summary>
/// A call by name at a time of a clip. The receiving method gets one argument, chosen in this order:
/// the object argument when set, else the string when not empty, else the float when not 0, else the int
/// (a method without parameters is called when none fits).
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public int IntParameter;
    public float FloatParameter;
    public string? StringParameter;
    public object? ObjectReferenceParameter;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName, int intParameter = 0)
    {
        Time = time;
        FunctionName = functionName;
        IntParameter = intParameter;
    }

    internal object Argument
        => ObjectReferenceParameter
           ?? (!string.IsNullOrEmpty(StringParameter) ? StringParameter
           : FloatParameter != 0f ? FloatParameter
           : IntParameter);
}

/// <summary>
/// An animation clip: curves on properties of the animated object and its children, events by time, a
/// length (the last key or event unless set) and a wrap mode.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<CurveBinding> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;

    public AnimationClip(string name = "New Clip") => Name = name;

    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public float FrameRate { get; set; } = 30f;

    /// <summary>Seconds. Unless set, the time of the last key or event.</summary>
    /// <exception cref="ArgumentOutOfRangeException">(set) negative or not finite.</exception>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            float len = 0f;
            foreach (var c in _curves)
                if (c.Curve.length > 0) len = MathF.Max(len, c.Curve[c.Curve.length - 1].time);
            foreach (var e in _events) len = MathF.Max(len, e.Time);
            return len;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "a clip length must be a finite number of seconds, at least 0");
            _length = value;
        }
    }

    /// <summary>The length as set, or -1 while it follows the keys and events.</summary>
    internal float StoredLength => _length;

    /// <summary>The wrap mode the clip plays with when nobody overrides it.</summary>
    internal WrapMode EffectiveWrap => WrapMode == WrapMode.Default ? WrapMode.Once : WrapMode;

    public IReadOnlyList<CurveBinding> Curves => _curves;

    /// <summary>Events in time order (events at the same time keep the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Sets (or, with a null curve, removes) the curve of a property on a child path.</summary>
    /// <exception cref="ArgumentException">the property is not one of <see cref="AnimatedProperty"/>'s.</exception>
    public void SetCurve(string path, string property, Curve? curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(property);
        if (!AnimatedProperty.IsKnown(property)) throw new ArgumentException($"'{property}' is not a property a clip can animate", nameof(property));
        int i = _curves.FindIndex(c => c.Path == path && c.Property == property);
        if (curve is null)
        {
            if (i >= 0) _curves.RemoveAt(i);
            return;
        }
        if (i >= 0) _curves[i].Curve = curve;
        else _curves.Add(new CurveBinding(path, property, curve));
    }

    public void ClearCurves() => _curves.Clear();

    /// <summary>Adds an event; also at run time, while the clip plays (it fires the next time its time is crossed).</summary>
    /// <exception cref="ArgumentException">no function name, or a time that is not finite.</exception>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (string.IsNullOrEmpty(evt.FunctionName)) throw new ArgumentException("an animation event needs a function name", nameof(evt));
        if (!float.IsFinite(evt.Time)) throw new ArgumentException("an animation event needs a finite time", nameof(evt));
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > evt.Time) at--;
        _events.Insert(at, evt);
    }

    public AnimationEvent AddEvent(float time, string functionName, int intParameter = 0)
    {
        var e = new AnimationEvent(time, functionName, intParameter);
        AddEvent(e);
        return e;
    }

    public void ClearEvents() => _events.Clear();

    protected internal override EngineObject CloneAsset()
    {
        var copy = new AnimationClip(Name) { WrapMode = WrapMode, FrameRate = FrameRate, _length = _length };
        foreach (var c in _curves) copy._curves.Add(new CurveBinding(c.Path, c.Property, new Curve(c.Curve.keys)));
        foreach (var e in _events)
            copy._events.Add(new AnimationEvent(e.Time, e.FunctionName, e.IntParameter)
            {
                FloatParameter = e.FloatParameter,
                StringParameter = e.StringParameter,
                ObjectReferenceParameter = e.ObjectReferenceParameter,
            });
        return copy;
    }
}
