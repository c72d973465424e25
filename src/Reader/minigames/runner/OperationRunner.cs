using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Tweens;

namespace Reader;

/// <summary>
/// The timed-operation engine of the mini-game level runners: a level is a list of operations; an operation
/// waits its own delay (a delay of 0 still resumes on a later frame), then starts the step of its kind, and
/// the kind starts the follow-ups the operation names (levels and operations by index, any level). A runner
/// says where its levels are, what an operation's delay, kind step and follow-ups are; the engine walks the
/// current level for a trigger, refuses indices outside the lists with an error in the engine log, and
/// runs nothing else. Several operations wait and run at the same time; nothing is cancelled.
/// </summary>
public abstract class OperationRunner<TOperation> : Behaviour where TOperation : class
{
    /// <summary>The number of levels.</summary>
    protected abstract int LevelCount { get; }

    /// <summary>The operations of a level inside the list (never null).</summary>
    [NotByName] protected abstract TOperation?[] OperationsOf(int level);

    [NotByName] protected abstract float DelayOf(TOperation operation);

    /// <summary>The step that does the operation's work; null for a kind outside the enumeration (nothing is done).</summary>
    [NotByName] protected abstract IEnumerator? KindStep(TOperation operation);

    /// <summary>The follow-ups the operation names, in order.</summary>
    [NotByName] protected abstract IEnumerable<(int Level, int Operation)> FollowUpsOf(TOperation operation);

    /// <summary>True when <paramref name="level"/> is a level; otherwise false with an error naming <paramref name="what"/>.</summary>
    [NotByName]
    protected bool LevelThere(int level, string what)
    {
        if (level >= 0 && level < LevelCount) return true;
        Log.Error($"{what}: level {level} is not one of the {LevelCount} levels", SceneObject.Name);
        return false;
    }

    /// <summary>Operation <paramref name="index"/> of <paramref name="level"/>, or null with an error naming <paramref name="what"/>.</summary>
    [NotByName]
    protected TOperation? OperationAt(int level, int index, string what)
    {
        if (!LevelThere(level, what)) return null;
        var ops = OperationsOf(level);
        if (index >= 0 && index < ops.Length && ops[index] is { } op) return op;
        Log.Error($"{what}: operation {index} is not one of the {ops.Length} operations of level {level}", SceneObject.Name);
        return null;
    }

    /// <summary>Starts, in list order, every operation of <paramref name="level"/> that <paramref name="matches"/> takes.</summary>
    [NotByName]
    protected void StartWhere(int level, Func<TOperation, bool> matches, string what)
    {
        if (!LevelThere(level, what)) return;
        foreach (var op in OperationsOf(level))
            if (op is not null && matches(op)) StartStep(RunOperation(op));
    }

    /// <summary>The step of one operation: its delay, then its kind's step started as a new step of this runner.</summary>
    [NotByName]
    protected IEnumerator RunOperation(TOperation operation)
    {
        float delay = DelayOf(operation);
        yield return Wait.Seconds(float.IsFinite(delay) && delay > 0f ? delay : 0f);
        if (KindStep(operation) is { } work) StartStep(work);
    }

    /// <summary>Starts the follow-ups in order; a bad entry logs an error and skips the rest.</summary>
    [NotByName]
    protected void StartFollowUps(TOperation operation)
    {
        foreach (var (level, index) in FollowUpsOf(operation))
        {
            if (OperationAt(level, index, "Follow-up operation") is not { } next) return;
            StartStep(RunOperation(next));
        }
    }

    // ---- the work shared by the kinds -------------------------------------------------------------------

    /// <summary>Logs that the operation stops for a missing part; false, for the caller to return.</summary>
    [NotByName]
    protected bool Missing(string what)
    {
        Log.Error($"Operation stopped: {what} is missing", SceneObject.Name);
        return false;
    }

    /// <summary>Activates or deactivates every object; stops at a missing one.</summary>
    [NotByName]
    protected bool SetActiveAll(SceneObject?[]? objects, bool on)
    {
        foreach (var o in objects ?? [])
        {
            if (!o) return Missing("an object to " + (on ? "show" : "hide"));
            o!.SetActive(on);
        }
        return true;
    }

    /// <summary>Switches every picture on or off; stops at a missing one.</summary>
    [NotByName]
    protected bool EnableAll<T>(T?[]? graphics, bool on) where T : Graphic
    {
        foreach (var g in graphics ?? [])
        {
            if (!g) return Missing("a picture to switch " + (on ? "on" : "off"));
            g!.Enabled = on;
        }
        return true;
    }

    /// <summary>Plays the clip from the start on the audio source of <paramref name="holder"/>.</summary>
    [NotByName]
    protected bool PlayOn(SceneObject? holder, AudioClip? clip, string what)
    {
        if (!holder || holder!.Get<AudioSource>() is not { } source) return Missing($"the audio source of the {what} player");
        if (clip is null) return Missing($"the {what} clip");
        source.Stop();
        source.Clip = clip;
        source.Play();
        return true;
    }

    /// <summary>Plays or stops the frame animation of an object (play: the first active one on it or below it).</summary>
    [NotByName]
    protected static PlayFlash? FlashOf(SceneObject? o, bool searchBelow)
        => !o ? null : searchBelow ? o!.GetInChildren<PlayFlash>() : o!.Get<PlayFlash>();

    /// <summary>Each son becomes a child of its parent, keeping its place (UI rectangles keep their place on the canvas).</summary>
    [NotByName]
    protected bool Reparent(IEnumerable<(SceneObject? Son, SceneObject? Parent)> pairs)
    {
        foreach (var (son, parent) in pairs)
        {
            if (!son || !parent) return Missing("an object to re-parent or its new parent");
            UiPlace.SetParentKeepingPlace(son!, parent!.Transform);
        }
        return true;
    }

    /// <summary>Destroys every object; stops at a missing one.</summary>
    [NotByName]
    protected bool DestroyAll(SceneObject?[]? objects)
    {
        foreach (var o in objects ?? [])
        {
            if (!o) return Missing("an object to destroy");
            Destroy(o);
        }
        return true;
    }

    /// <summary>
    /// Starts a move or scale tween whose completion starts the operation's follow-ups (replacing any
    /// completion the tween had); a refused tween logs and starts nothing.
    /// </summary>
    [NotByName]
    protected void FollowUpsWhenDone(ShortcutTween? tween, TOperation operation)
    {
        if (tween is null)
        {
            Log.Error("Operation stopped: its tween was refused", SceneObject.Name);
            return;
        }
        tween.OnComplete(() =>
        {
            if (Alive) StartFollowUps(operation);
        });
    }

    /// <summary>
    /// Starts the move of <paramref name="m"/> (a transform or a UI rectangle, to a point or to another object's place);
    /// its completion starts the operation's follow-ups. A UI rectangle moved to a point moves in its local space,
    /// every other kind in world (canvas) space.
    /// </summary>
    [NotByName]
    protected void StartMove(NormalGameRunner.Move? move, TOperation operation)
    {
        var m = move ?? new NormalGameRunner.Move();
        if (!m.MoveObj)
        {
            Missing("the object to move");
            return;
        }
        var obj = m.MoveObj!;
        if (m.Moveto == NormalGameRunner.Move.MoveTo.AimObj && !m.AimObj)
        {
            Missing("the object to move to");
            return;
        }
        ShortcutTween? tween;
        switch (m.movetype, m.Moveto)
        {
            case (NormalGameRunner.Move.MoveType.Transform, NormalGameRunner.Move.MoveTo.Vector3): tween = obj.Transform.MoveTo(m.AimPos, m.speed); break;
            case (NormalGameRunner.Move.MoveType.Transform, NormalGameRunner.Move.MoveTo.AimObj): tween = obj.Transform.MoveTo(m.AimObj!.Transform.Position, m.speed); break;
            case (NormalGameRunner.Move.MoveType.RectTransform, NormalGameRunner.Move.MoveTo.Vector3): tween = obj.GetOrAdd<UiRect>().LocalMoveTo(m.AimPos, m.speed); break;
            case (NormalGameRunner.Move.MoveType.RectTransform, NormalGameRunner.Move.MoveTo.AimObj):
            {
                var at = m.AimObj!.GetOrAdd<UiRect>().CanvasPosition;
                tween = obj.GetOrAdd<UiRect>().MoveTo(new Vec3(at.x, at.y, 0f), m.speed);
                break;
            }
            default:
                Log.Error($"Move of \"{obj.Name}\": kind {(int)m.movetype}/{(int)m.Moveto} is not a move", SceneObject.Name);
                return;
        }
        FollowUpsWhenDone(tween, operation);
    }

    /// <summary>Starts the scale tween of <paramref name="scale"/>; its completion starts the operation's follow-ups.</summary>
    [NotByName]
    protected void StartScale(NormalGameRunner.ScaleChange? scale, TOperation operation)
    {
        var s = scale ?? new NormalGameRunner.ScaleChange();
        if (!s.AimObj) Missing("the object to scale");
        else FollowUpsWhenDone(s.AimObj!.Transform.ScaleTo(s.scale, s.Speed), operation);
    }
}

/// <summary>Places of scene objects that may be UI rectangles: a rectangle's place is its place on the canvas, anything else's its world position.</summary>
public static class UiPlace
{
    /// <summary>The object's place: canvas position (z 0) of a UI rectangle, else the world position.</summary>
    public static Vec3 Of(SceneObject o)
        => o.Get<UiRect>() is { } r ? new Vec3(r.CanvasPosition.x, r.CanvasPosition.y, 0f) : o.Transform.Position;

    public static void Set(SceneObject o, Vec3 place)
    {
        if (o.Get<UiRect>() is { } r) r.CanvasPosition = new Vec2(place.x, place.y);
        else o.Transform.Position = place;
    }

    /// <summary>Re-parents keeping the object's place (and its world pose).</summary>
    public static void SetParentKeepingPlace(SceneObject o, Transform? parent)
    {
        if (o.Get<UiRect>() is { } r) r.SetParentKeepingPlace(parent);
        else o.Transform.SetParent(parent, keepWorldPose: true);
    }

    /// <summary>A tween of the object's place (canvas position of a UI rectangle, else world position).</summary>
    public static ShortcutTween? MoveTo(SceneObject o, Vec3 place, float seconds)
        => o.Get<UiRect>() is { } r ? r.MoveTo(place, seconds) : o.Transform.MoveTo(place, seconds);

    /// <summary>A tween of one local axis (0 x, 1 y): a UI rectangle's anchored position, else the local position.</summary>
    public static ShortcutTween? LocalAxisTo(SceneObject o, int axis, float value, float seconds)
    {
        if (o.Get<UiRect>() is { } r) return axis == 0 ? r.LocalMoveX(value, seconds) : r.LocalMoveY(value, seconds);
        return axis == 0 ? o.Transform.LocalMoveX(value, seconds) : o.Transform.LocalMoveY(value, seconds);
    }

    /// <summary>The object's local position: a UI rectangle's anchored position (z from the transform), else the transform's.</summary>
    public static Vec3 Local(SceneObject o)
        => o.Get<UiRect>() is { } r ? new Vec3(r.AnchoredPosition.x, r.AnchoredPosition.y, o.Transform.LocalPosition.z) : o.Transform.LocalPosition;
}
