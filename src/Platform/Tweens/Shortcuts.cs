using Engine;
using Engine.Mathematics;

namespace Platform.Tweens;

/// <summary>What a shortcut tween changes.</summary>
public enum ShortcutKind
{
    Move, LocalMove, LocalMoveX, LocalMoveY, LocalMoveZ, Scale, Rotate, LocalRotate,

    /// <summary>A UI rectangle's place on its canvas (<see cref="UiRect.CanvasPosition"/>, the rectangle's world position).</summary>
    RectMove,

    /// <summary>A UI rectangle's anchored position (its local position), whole or one axis.</summary>
    RectLocalMove, RectLocalMoveX, RectLocalMoveY,
}

/// <summary>
/// One tween started by a <see cref="Shortcuts"/> call: it runs from the value at its first frame to its end
/// value over its time in seconds (following the time scale), then calls its completion callback once.
/// </summary>
public sealed class ShortcutTween
{
    private Action? _onComplete;

    internal ShortcutTween(Transform target, ShortcutKind kind, Vec3 end, float seconds, bool snapping)
    {
        Target = target;
        Kind = kind;
        End = end;
        Duration = seconds;
        Snapping = snapping;
    }

    public Transform Target { get; }
    public ShortcutKind Kind { get; }
    public Vec3 End { get; }
    public float Duration { get; }

    /// <summary>Values are rounded to whole numbers on the way (the callers of this module never ask for it).</summary>
    public bool Snapping { get; }

    public EaseType Ease { get; private set; } = Shortcuts.DefaultEase;

    /// <summary>Seconds run so far.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>Not yet complete and not killed.</summary>
    public bool IsActive { get; internal set; } = true;

    public bool IsComplete { get; internal set; }

    internal bool Started;
    internal Vec3 From;

    /// <summary>The callback called once when the tween reaches its end (not when it is killed). Returns the tween.</summary>
    public ShortcutTween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    public ShortcutTween SetEase(EaseType ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Stops the tween where it stands; with <paramref name="complete"/> it jumps to its end and calls its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!Started) { From = Shortcuts.Current(Target, Kind); Started = true; }
            Shortcuts.Set(this, End);
            Finish();
            return;
        }
        IsActive = false;
    }

    internal void Finish()
    {
        IsActive = false;
        IsComplete = true;
        _onComplete?.Invoke();
    }
}

/// <summary>
/// The shortcut tween library: moves (world, local, one local axis), scales and turns of a transform, and moves
/// of a UI rectangle (on its canvas, local, one local axis), over a
/// time in seconds, each returning its <see cref="ShortcutTween"/> for a completion callback and a kill. The
/// easing is <see cref="DefaultEase"/> (ease-out quadratic) unless the caller sets another; values are not
/// snapped unless asked. Tweens of one transform run side by side: a new move does not stop an old one, so a
/// caller that restarts a move kills the running ones first (<see cref="Kill(Transform?, bool)"/>). Sequences,
/// loops, delays and paths of the library it stands in for are left out.
/// </summary>
public static class Shortcuts
{
    /// <summary>The easing every shortcut tween starts with.</summary>
    public const EaseType DefaultEase = EaseType.easeOutQuad;

    /// <summary>Longest time a tween may run; longer times (and negative or not finite ones) are refused.</summary>
    public const float MaxSeconds = Tween.MaxSeconds;

    public static ShortcutTween? MoveTo(this Transform target, Vec3 position, float seconds, bool snapping = false)
        => Start(target, ShortcutKind.Move, position, seconds, snapping);

    public static ShortcutTween? LocalMoveTo(this Transform target, Vec3 localPosition, float seconds, bool snapping = false)
        => Start(target, ShortcutKind.LocalMove, localPosition, seconds, snapping);

    public static ShortcutTween? LocalMoveX(this Transform target, float x, float seconds, bool snapping = false)
        => Start(target, ShortcutKind.LocalMoveX, new Vec3(x, 0f, 0f), seconds, snapping);

    public static ShortcutTween? LocalMoveY(this Transform target, float y, float seconds, bool snapping = false)
        => Start(target, ShortcutKind.LocalMoveY, new Vec3(0f, y, 0f), seconds, snapping);

    public static ShortcutTween? LocalMoveZ(this Transform target, float z, float seconds, bool snapping = false)
        => Start(target, ShortcutKind.LocalMoveZ, new Vec3(0f, 0f, z), seconds, snapping);

    public static ShortcutTween? ScaleTo(this Transform target, Vec3 localScale, float seconds)
        => Start(target, ShortcutKind.Scale, localScale, seconds, false);

    public static ShortcutTween? ScaleTo(this Transform target, float uniform, float seconds)
        => Start(target, ShortcutKind.Scale, new Vec3(uniform, uniform, uniform), seconds, false);

    /// <summary>Turns to world Euler angles the short way round on each axis.</summary>
    public static ShortcutTween? RotateTo(this Transform target, Vec3 euler, float seconds)
        => Start(target, ShortcutKind.Rotate, euler, seconds, false);

    public static ShortcutTween? LocalRotateTo(this Transform target, Vec3 localEuler, float seconds)
        => Start(target, ShortcutKind.LocalRotate, localEuler, seconds, false);

    /// <summary>Moves a UI rectangle's place on its canvas (x, y in canvas units; z is not used).</summary>
    public static ShortcutTween? MoveTo(this UiRect target, Vec3 canvasPosition, float seconds, bool snapping = false)
        => Start(target?.Transform, ShortcutKind.RectMove, canvasPosition, seconds, snapping);

    /// <summary>Moves a UI rectangle's anchored position (x, y; z is not used).</summary>
    public static ShortcutTween? LocalMoveTo(this UiRect target, Vec3 anchoredPosition, float seconds, bool snapping = false)
        => Start(target?.Transform, ShortcutKind.RectLocalMove, anchoredPosition, seconds, snapping);

    public static ShortcutTween? LocalMoveX(this UiRect target, float x, float seconds, bool snapping = false)
        => Start(target?.Transform, ShortcutKind.RectLocalMoveX, new Vec3(x, 0f, 0f), seconds, snapping);

    public static ShortcutTween? LocalMoveY(this UiRect target, float y, float seconds, bool snapping = false)
        => Start(target?.Transform, ShortcutKind.RectLocalMoveY, new Vec3(0f, y, 0f), seconds, snapping);

    /// <summary>Kills every tween of the transform; with <paramref name="complete"/> each jumps to its end and completes first. Returns how many were running.</summary>
    public static int Kill(Transform? target, bool complete = false)
    {
        if (target is null || target.SceneObject.Get<ShortcutDriver>() is not { } d) return 0;
        return d.KillAll(complete);
    }

    /// <summary>The transform's tweens that are still active.</summary>
    public static int Count(Transform? target) => target?.SceneObject.Get<ShortcutDriver>()?.Active ?? 0;

    private static ShortcutTween? Start(Transform? target, ShortcutKind kind, Vec3 end, float seconds, bool snapping)
    {
        if (target is null || !target.SceneObject.Alive)
        {
            Log.Error($"shortcut tween {kind}: no transform to tween");
            return null;
        }
        if (!float.IsFinite(seconds) || seconds < 0f || seconds > MaxSeconds || !float.IsFinite(end.x) || !float.IsFinite(end.y) || !float.IsFinite(end.z))
        {
            Log.Error($"shortcut tween {kind} refused: time {seconds} or end value {end} out of range", target.SceneObject.Name);
            return null;
        }
        var tween = new ShortcutTween(target, kind, end, seconds, snapping);
        target.SceneObject.GetOrAdd<ShortcutDriver>().Add(tween);
        return tween;
    }

    internal static Vec3 Current(Transform t, ShortcutKind kind) => kind switch
    {
        ShortcutKind.Move => t.Position,
        ShortcutKind.LocalMove or ShortcutKind.LocalMoveX or ShortcutKind.LocalMoveY or ShortcutKind.LocalMoveZ => t.LocalPosition,
        ShortcutKind.Scale => t.LocalScale,
        ShortcutKind.Rotate => t.EulerAngles,
        ShortcutKind.RectMove => Flat(t.SceneObject.GetOrAdd<UiRect>().CanvasPosition),
        ShortcutKind.RectLocalMove or ShortcutKind.RectLocalMoveX or ShortcutKind.RectLocalMoveY => Flat(t.SceneObject.GetOrAdd<UiRect>().AnchoredPosition),
        _ => t.LocalEulerAngles,
    };

    /// <summary>Where the tween puts its transform at eased progress <paramref name="e"/>.</summary>
    private static Vec3 Flat(Vec2 v) => new(v.x, v.y, 0f);

    internal static Vec3 ValueAt(ShortcutTween tw, float e)
    {
        var from = tw.From;
        switch (tw.Kind)
        {
            case ShortcutKind.RectLocalMoveX: return new Vec3(from.x + (tw.End.x - from.x) * e, float.NaN, float.NaN);
            case ShortcutKind.RectLocalMoveY: return new Vec3(float.NaN, from.y + (tw.End.y - from.y) * e, float.NaN);
            case ShortcutKind.LocalMoveX: return new Vec3(from.x + (tw.End.x - from.x) * e, float.NaN, float.NaN);
            case ShortcutKind.LocalMoveY: return new Vec3(float.NaN, from.y + (tw.End.y - from.y) * e, float.NaN);
            case ShortcutKind.LocalMoveZ: return new Vec3(float.NaN, float.NaN, from.z + (tw.End.z - from.z) * e);
            case ShortcutKind.Rotate or ShortcutKind.LocalRotate:
            {
                var d = new Vec3(Wrap(tw.End.x - from.x), Wrap(tw.End.y - from.y), Wrap(tw.End.z - from.z));
                return from + d * e;
            }
            default: return Vec3.LerpUnclamped(from, tw.End, e);
        }
    }

    /// <summary>Sets the tweened property; NaN axes of a one-axis move keep the transform's own value.</summary>
    internal static void Set(ShortcutTween tw, Vec3 v)
    {
        var t = tw.Target;
        if (tw.Snapping) v = new Vec3(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z));
        switch (tw.Kind)
        {
            case ShortcutKind.Move: t.Position = v; break;
            case ShortcutKind.LocalMove: t.LocalPosition = v; break;
            case ShortcutKind.LocalMoveX or ShortcutKind.LocalMoveY or ShortcutKind.LocalMoveZ:
            {
                var p = t.LocalPosition;
                t.LocalPosition = new Vec3(float.IsNaN(v.x) ? p.x : v.x, float.IsNaN(v.y) ? p.y : v.y, float.IsNaN(v.z) ? p.z : v.z);
                break;
            }
            case ShortcutKind.Scale: t.LocalScale = v; break;
            case ShortcutKind.RectMove: t.SceneObject.GetOrAdd<UiRect>().CanvasPosition = new Vec2(v.x, v.y); break;
            case ShortcutKind.RectLocalMove or ShortcutKind.RectLocalMoveX or ShortcutKind.RectLocalMoveY:
            {
                var r = t.SceneObject.GetOrAdd<UiRect>();
                var a = r.AnchoredPosition;
                r.AnchoredPosition = new Vec2(float.IsNaN(v.x) ? a.x : v.x, float.IsNaN(v.y) ? a.y : v.y);
                break;
            }
            case ShortcutKind.Rotate: t.Rotation = Quat.Euler(v); break;
            default: t.LocalRotation = Quat.Euler(v); break;
        }
    }

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}

/// <summary>Advances the shortcut tweens of its object each frame by the scaled frame time. Added on first use.</summary>
public sealed class ShortcutDriver : Behaviour
{
    private readonly List<ShortcutTween> _tweens = new();

    public int Active => _tweens.Count(t => t.IsActive);

    internal void Add(ShortcutTween tween) => _tweens.Add(tween);

    internal int KillAll(bool complete)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsActive) continue;
            n++;
            t.Kill(complete);
        }
        _tweens.RemoveAll(t => !t.IsActive);
        return n;
    }

    protected override void OnFrame()
    {
        if (_tweens.Count == 0) return;
        float dt = Time.DeltaTime;
        foreach (var tw in _tweens.ToArray())
        {
            if (!tw.IsActive) continue;
            if (!tw.Started)
            {
                tw.Started = true;
                tw.From = Shortcuts.Current(tw.Target, tw.Kind);
            }
            tw.Elapsed += dt;
            float t = tw.Duration <= 0f ? 1f : Math.Min(1f, tw.Elapsed / tw.Duration);
            Shortcuts.Set(tw, t >= 1f ? Shortcuts.ValueAt(tw, 1f) : Shortcuts.ValueAt(tw, Ease.Apply(tw.Ease, t)));
            if (t >= 1f) tw.Finish();
        }
        _tweens.RemoveAll(t => !t.IsActive);
    }
}
