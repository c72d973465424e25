using Engine;
using Engine.Mathematics;

namespace Platform.Tweens;

/// <summary>What a tween changes.</summary>
public enum TweenKind { MoveTo, ScaleTo, RotateTo, PunchPosition, PunchScale, PunchRotation, ValueTo }

/// <summary>
/// One running tween of a scene object's transform, advanced by its object's <see cref="TweenDriver"/>.
/// "To" tweens ease from the value at their (delayed) start to the target; punch tweens add the amount
/// times a dying swing to the value at their start and end where they began.
/// </summary>
public sealed class TweenRun
{
    internal TweenRun(TweenKind kind, string? name, float time, float delay, EaseType ease, bool isLocal, bool ignoreTimeScale,
        Vec3? target, Vec3 amount, string? onComplete, SceneObject? onCompleteTarget, object? onCompleteParams,
        string? onStart, SceneObject? onStartTarget)
    {
        Kind = kind;
        Name = name;
        Time = time;
        Delay = delay;
        EaseType = ease;
        IsLocal = isLocal;
        IgnoreTimeScale = ignoreTimeScale;
        Target = target;
        Amount = amount;
        OnComplete = onComplete;
        OnCompleteTarget = onCompleteTarget;
        OnCompleteParams = onCompleteParams;
        OnStart = onStart;
        OnStartTarget = onStartTarget;
    }

    public TweenKind Kind { get; }
    public string? Name { get; }
    public float Time { get; }
    public float Delay { get; }
    public EaseType EaseType { get; }
    public bool IsLocal { get; }
    public bool IgnoreTimeScale { get; }
    public Vec3? Target { get; }
    public Vec3 Amount { get; }
    public string? OnComplete { get; }
    public SceneObject? OnCompleteTarget { get; }
    public object? OnCompleteParams { get; }
    public string? OnStart { get; }
    public SceneObject? OnStartTarget { get; }

    /// <summary>Seconds run since the delay ended.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>Seconds of delay still to wait.</summary>
    public float DelayLeft { get; internal set; }

    public bool Started { get; internal set; }
    public bool Done { get; internal set; }

    /// <summary>A value tween's method called with each new value, on <see cref="OnUpdateTarget"/> or the tweened object.</summary>
    public string? OnUpdate { get; internal init; }
    public SceneObject? OnUpdateTarget { get; internal init; }

    /// <summary>A value tween of one number (its values are passed as a float), not of a vector.</summary>
    public bool IsScalar { get; internal init; }

    /// <summary>The value at the start (position, scale or Euler angles as the kind says; a value tween's "from").</summary>
    internal Vec3 From;
}

/// <summary>
/// Tweens of a scene object's transform started from key-value tables. Recognised keys: "time" (seconds,
/// default 1), "delay" (seconds, default 0), "easetype" (an <see cref="EaseType"/> or its name),
/// "islocal" (move and rotate in the parent's space; default false for moves, true for rotations),
/// "ignoretimescale", "name" (for <see cref="Stop(SceneObject, string)"/>), "oncomplete" / "oncompletetarget"
/// / "oncompleteparams" and "onstart" / "onstarttarget" (a method called by name, on the tweened object
/// unless a target is given), the target "position" / "scale" / "rotation" (a vector or a transform) with
/// single axes "x", "y", "z", and "amount" for punches. A value tween (<see cref="ValueTo"/>) changes no
/// transform: it runs from "from" to "to" (two numbers or two vectors) and calls "onupdate" by name with each
/// new value (a float or a vector) on "onupdatetarget", or on the tweened object. A table without "easetype"
/// eases out exponentially (<see cref="Ease.Default"/>). A table with a value of the wrong kind or an unknown
/// ease name is refused: the error is logged and nothing starts.
/// </summary>
public static class Tween
{
    public const float DefaultTime = 1f;

    /// <summary>Longest time or delay a table may ask for; longer values are refused.</summary>
    public const float MaxSeconds = 24f * 3600f;

    public static TweenRun? MoveTo(SceneObject target, TweenArgs args) => Start(target, TweenKind.MoveTo, args);
    public static TweenRun? ScaleTo(SceneObject target, TweenArgs args) => Start(target, TweenKind.ScaleTo, args);
    public static TweenRun? RotateTo(SceneObject target, TweenArgs args) => Start(target, TweenKind.RotateTo, args);
    public static TweenRun? PunchPosition(SceneObject target, TweenArgs args) => Start(target, TweenKind.PunchPosition, args);
    public static TweenRun? PunchScale(SceneObject target, TweenArgs args) => Start(target, TweenKind.PunchScale, args);
    public static TweenRun? PunchRotation(SceneObject target, TweenArgs args) => Start(target, TweenKind.PunchRotation, args);
    public static TweenRun? ValueTo(SceneObject target, TweenArgs args) => Start(target, TweenKind.ValueTo, args);

    public static TweenRun? MoveTo(SceneObject target, Vec3 position, float time) => MoveTo(target, TweenArgs.Hash("position", position, "time", time));
    public static TweenRun? ScaleTo(SceneObject target, Vec3 scale, float time) => ScaleTo(target, TweenArgs.Hash("scale", scale, "time", time));
    public static TweenRun? RotateTo(SceneObject target, Vec3 euler, float time) => RotateTo(target, TweenArgs.Hash("rotation", euler, "time", time));
    /// <summary>
    /// Turns the object in world space to face <paramref name="point"/> (as seen from where it stands now) over
    /// <paramref name="time"/> seconds; nothing starts when the point is where the object is.
    /// </summary>
    public static TweenRun? LookTo(SceneObject target, Vec3 point, float time)
    {
        if (target is null || !target.Alive) return Start(target, TweenKind.RotateTo, null);
        var dir = point - target.Transform.Position;
        if (dir.sqrMagnitude < 1e-12f) return null;
        var euler = Quat.LookRotation(dir).eulerAngles;
        return RotateTo(target, TweenArgs.Hash("rotation", euler, "time", time, "islocal", false));
    }

    public static TweenRun? PunchPosition(SceneObject target, Vec3 amount, float time) => PunchPosition(target, TweenArgs.Hash("amount", amount, "time", time));
    public static TweenRun? PunchScale(SceneObject target, Vec3 amount, float time) => PunchScale(target, TweenArgs.Hash("amount", amount, "time", time));
    public static TweenRun? PunchRotation(SceneObject target, Vec3 amount, float time) => PunchRotation(target, TweenArgs.Hash("amount", amount, "time", time));

    /// <summary>Starts a tween of <paramref name="kind"/>; null, with an error logged, when the table is refused.</summary>
    public static TweenRun? Start(SceneObject? target, TweenKind kind, TweenArgs? args)
    {
        if (target is null || !target.Alive)
        {
            Log.Error($"tween {kind}: no object to tween");
            return null;
        }
        TweenRun run;
        try
        {
            run = Read(target, kind, args ?? new TweenArgs());
        }
        catch (TweenArgumentException ex)
        {
            Log.Error($"tween {kind} refused: {ex.Message}", target.Name);
            return null;
        }
        target.GetOrAdd<TweenDriver>().Add(run);
        return run;
    }

    /// <summary>Stops every tween of the object where it stands; no completion call is made.</summary>
    public static void Stop(SceneObject? target)
    {
        if (target?.Get<TweenDriver>() is { } d) d.StopAll(null);
    }

    /// <summary>Stops the object's tweens started with that "name".</summary>
    public static void Stop(SceneObject? target, string name)
    {
        if (target?.Get<TweenDriver>() is { } d) d.StopAll(name);
    }

    /// <summary>The object's running (or waiting) tweens.</summary>
    public static int Count(SceneObject? target) => target?.Get<TweenDriver>()?.Running ?? 0;

    private static TweenRun Read(SceneObject target, TweenKind kind, TweenArgs a)
    {
        float time = Seconds(a, "time", DefaultTime);
        float delay = Seconds(a, "delay", 0f);
        EaseType ease = Ease.Default;
        switch (a["easetype"])
        {
            case null: break;
            case EaseType e: ease = e; break;
            case string s:
                if (!Ease.TryParse(s, out ease)) throw new TweenArgumentException($"unknown ease type \"{s}\"");
                break;
            default: throw new TweenArgumentException("tween argument \"easetype\" is not an ease type");
        }
        bool rotation = kind is TweenKind.RotateTo or TweenKind.PunchRotation;
        bool isLocal = a.Bool("islocal", rotation);
        bool ignoreTimeScale = a.Bool("ignoretimescale", false);
        string? name = a.Text("name");
        string? onComplete = a.Text("oncomplete");
        var onCompleteTarget = a.Object("oncompletetarget");
        object? onCompleteParams = a["oncompleteparams"];
        string? onStart = a.Text("onstart");
        var onStartTarget = a.Object("onstarttarget");

        Vec3? to = null;
        Vec3 amount = Vec3.zero;
        Vec3 from = Vec3.zero;
        bool scalar = false;
        switch (kind)
        {
            case TweenKind.ValueTo:
            {
                if (!a.Has("from") || !a.Has("to")) throw new TweenArgumentException("a value tween needs \"from\" and \"to\"");
                scalar = a["from"] is not (Vec3 or Vec2);
                if (scalar != a["to"] is not (Vec3 or Vec2)) throw new TweenArgumentException("\"from\" and \"to\" are not of one kind");
                from = scalar ? new Vec3(a.Float("from", 0f), 0f, 0f) : a.Vector("from")!.Value;
                to = scalar ? new Vec3(a.Float("to", 0f), 0f, 0f) : a.Vector("to")!.Value;
                break;
            }
            case TweenKind.MoveTo:
            case TweenKind.ScaleTo:
            case TweenKind.RotateTo:
            {
                string key = kind switch { TweenKind.MoveTo => "position", TweenKind.ScaleTo => "scale", _ => "rotation" };
                to = a.Target(key, Current(target.Transform, kind, isLocal));
                if (to is null) throw new TweenArgumentException($"no \"{key}\" to tween to");
                break;
            }
            default:
                amount = a.Vector("amount") ?? new Vec3(a.Float("x", 0f), a.Float("y", 0f), a.Float("z", 0f));
                break;
        }
        var run = new TweenRun(kind, name, time, delay, ease, isLocal, ignoreTimeScale, to, amount, onComplete, onCompleteTarget,
            onCompleteParams, onStart, onStartTarget)
        {
            DelayLeft = delay,
            From = from,
            IsScalar = scalar,
            OnUpdate = a.Text("onupdate"),
            OnUpdateTarget = a.Object("onupdatetarget"),
        };
        return run;
    }

    private static float Seconds(TweenArgs a, string key, float fallback)
    {
        float v = a.Float(key, fallback);
        if (v < 0f || v > MaxSeconds) throw new TweenArgumentException($"tween argument \"{key}\" must be between 0 and {MaxSeconds} seconds");
        return v;
    }

    internal static Vec3 Current(Transform t, TweenKind kind, bool isLocal) => kind switch
    {
        TweenKind.MoveTo or TweenKind.PunchPosition => isLocal ? t.LocalPosition : t.Position,
        TweenKind.ScaleTo or TweenKind.PunchScale => t.LocalScale,
        _ => isLocal ? t.LocalEulerAngles : t.EulerAngles,
    };

    internal static void Set(Transform t, TweenKind kind, bool isLocal, Vec3 value)
    {
        switch (kind)
        {
            case TweenKind.MoveTo or TweenKind.PunchPosition:
                if (isLocal) t.LocalPosition = value; else t.Position = value;
                break;
            case TweenKind.ScaleTo or TweenKind.PunchScale:
                t.LocalScale = value;
                break;
            default:
                if (isLocal) t.LocalRotation = Quat.Euler(value); else t.Rotation = Quat.Euler(value);
                break;
        }
    }
}
