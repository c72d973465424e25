using System.Collections;

namespace Engine;

/// <summary>Something a deferred step can wait for: done once <see cref="IsDone"/> turns true.</summary>
public interface IAsyncOp
{
    bool IsDone { get; }
}

/// <summary>A running deferred step (a coroutine owned by a behaviour).</summary>
public sealed class DeferredStep : IAsyncOp
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Wait;
    internal int WaitFrame;
    internal double WaitStart;
    internal long WaitStartTicks;
    internal long Sequence;

    internal DeferredStep(Behaviour owner, string? name)
    {
        Owner = owner;
        Name = name;
    }

    public Behaviour Owner { get; }

    /// <summary>The method name it was started by, or null when started from an iterator.</summary>
    public string? Name { get; }

    public bool IsDone { get; internal set; }

    public override string ToString() => $"step {Name ?? "(iterator)"} on {Owner.Name}";
}

/// <summary>The waits a deferred step can yield. Any other yielded value (null included) waits one frame.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame's step pass.</summary>
    public static readonly object Frame = new FrameWait();

    /// <summary>Resume in this frame's end-of-frame pass.</summary>
    public static readonly object EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume after the next physics step.</summary>
    public static readonly object PhysicsStep = new PhysicsStepWait();

    /// <summary>Scaled seconds: a time scale of 0 holds it.</summary>
    public static object Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Real (unscaled) seconds.</summary>
    public static object RealSeconds(float seconds) => new SecondsWait(seconds, true);

    public static object Until(Func<bool> condition) => new ConditionWait(condition, true);

    public static object While(Func<bool> condition) => new ConditionWait(condition, false);

    internal sealed class FrameWait;
    internal sealed class EndOfFrameWait;
    internal sealed class PhysicsStepWait;
    internal sealed record SecondsWait(float Seconds, bool Real);
    internal sealed record ConditionWait(Func<bool> Condition, bool Until);
}
