using Engine;
using Engine.Mathematics;

namespace Platform.Tweens;

/// <summary>
/// Advances the tweens of its object each frame by the frame's time (scaled unless a tween ignores the time
/// scale). Added by <see cref="Tween"/> on first use; it stays on the object, idle, when nothing runs.
/// </summary>
public sealed class TweenDriver : Behaviour
{
    private readonly List<TweenRun> _runs = new();

    public int Running => _runs.Count;

    public IReadOnlyList<TweenRun> Runs => _runs;

    internal void Add(TweenRun run)
    {
        // a new tween of a kind replaces a running one of the same kind, as two at once would fight
        foreach (var r in _runs)
            if (r.Kind == run.Kind) r.Done = true;
        _runs.RemoveAll(r => r.Done);
        _runs.Add(run);
    }

    internal void StopAll(string? name)
    {
        foreach (var r in _runs)
        {
            if (name is not null && r.Name != name) continue;
            r.Done = true;
            if (r.Started && IsPunch(r.Kind)) Tween.Set(Transform, r.Kind, r.IsLocal, r.From);
        }
        _runs.RemoveAll(r => r.Done);
    }

    protected override void OnFrame()
    {
        if (_runs.Count == 0) return;
        foreach (var run in _runs.ToArray())
        {
            if (run.Done) continue;
            Advance(run, run.IgnoreTimeScale ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);
        }
        _runs.RemoveAll(r => r.Done);
    }

    private static bool IsPunch(TweenKind k) => k is TweenKind.PunchPosition or TweenKind.PunchScale or TweenKind.PunchRotation;

    private void Advance(TweenRun run, float dt)
    {
        if (!run.Started)
        {
            if (run.DelayLeft > 0f)
            {
                run.DelayLeft -= dt;
                if (run.DelayLeft > 0f) return;
                dt = -run.DelayLeft;
                run.DelayLeft = 0f;
            }
            run.Started = true;
            if (run.Kind != TweenKind.ValueTo) run.From = Tween.Current(Transform, run.Kind, run.IsLocal);
            Call(run.OnStart, run.OnStartTarget, null);
            if (run.Done) return;
        }
        run.Elapsed += dt;
        float t = run.Time <= 0f ? 1f : Math.Min(1f, run.Elapsed / run.Time);
        var value = ValueAt(run, t);
        if (run.Kind == TweenKind.ValueTo) Call(run.OnUpdate, run.OnUpdateTarget, run.IsScalar ? value.x : value);
        else Tween.Set(Transform, run.Kind, run.IsLocal, value);
        if (run.Done) return; // the update stopped it
        if (t < 1f) return;
        run.Done = true;
        Call(run.OnComplete, run.OnCompleteTarget, run.OnCompleteParams);
    }

    private static Vec3 ValueAt(TweenRun run, float t)
    {
        if (IsPunch(run.Kind)) return run.From + run.Amount * Ease.Punch(t);
        var to = run.Target!.Value;
        float e = Ease.Apply(run.EaseType, t);
        if (run.Kind == TweenKind.RotateTo)
        {
            // turn the short way round on each axis
            var d = new Vec3(Wrap(to.x - run.From.x), Wrap(to.y - run.From.y), Wrap(to.z - run.From.z));
            return t >= 1f ? to : run.From + d * e;
        }
        return t >= 1f ? to : Vec3.LerpUnclamped(run.From, to, e);
    }

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    private void Call(string? method, SceneObject? target, object? arg)
    {
        if (string.IsNullOrEmpty(method)) return;
        var to = target ?? SceneObject;
        if (!to.Alive) return;
        to.SendByName(method, arg, requireReceiver: false);
    }
}
