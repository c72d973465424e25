namespace Engine;

/// <summary>
/// Simulated time. Unscaled time is counted in integer ticks of 1/3000 s, so 1/30 s, 1/60 s, 0.02 s,
/// 0.01 s and 0.4 s are all exact; scaled time accumulates frame time × time scale. No wall clock is read.
/// </summary>
public sealed class Clock
{
    public const long TicksPerSecond = 3000;

    public long FrameTicks { get; set; } = 100;          // 1/30 s
    public long PhysicsStepTicks { get; set; } = 60;     // 0.02 s
    public long MaxDeltaTicks { get; set; } = 1000;      // 1/3 s

    public long UnscaledTicks { get; internal set; }
    public double ScaledTime { get; internal set; }
    public double PhysicsTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>The local date and time the system sees ("local time" stamps); tests set it.</summary>
    public DateTime LocalStart { get; set; } = new(2026, 1, 1, 9, 0, 0, DateTimeKind.Local);

    public DateTime LocalNow => LocalStart.AddTicks(UnscaledTicks * (TimeSpan.TicksPerSecond / TicksPerSecond));

    public static long ToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    /// <summary>A float number of seconds as the decimal value it was written as (0.1f is 0.1, not 0.10000000149).</summary>
    public static double Seconds(float seconds)
        => float.IsFinite(seconds) && Math.Abs(seconds) < 7.9e27f ? (double)(decimal)seconds : seconds;

    internal void Advance()
    {
        FrameCount++;
        long dt = Math.Min(FrameTicks, MaxDeltaTicks);
        UnscaledTicks += dt;
        UnscaledDeltaTime = dt / (float)TicksPerSecond;
        DeltaTime = UnscaledDeltaTime * TimeScale;
        ScaledTime += (double)dt / TicksPerSecond * TimeScale;
    }
}

/// <summary>The time values behaviours read.</summary>
public static class Time
{
    private static Clock C => EngineRuntime.Current.Clock;

    /// <summary>Scaled seconds of this frame (the physics step inside a physics callback).</summary>
    public static float DeltaTime => C.InPhysicsStep ? FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => C.PhysicsStepTicks / (float)Clock.TicksPerSecond * C.TimeScale;
    public static float PhysicsStep => C.PhysicsStepTicks / (float)Clock.TicksPerSecond;
    public static float TimeSinceStart => (float)C.ScaledTime;
    public static double TimeSinceStartDouble => C.ScaledTime;
    public static float UnscaledTime => C.UnscaledTicks / (float)Clock.TicksPerSecond;
    public static float RealTimeSinceStart => C.UnscaledTicks / (float)Clock.TicksPerSecond;
    public static int FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = Math.Max(0f, value); }
    public static DateTime LocalNow => C.LocalNow;
}
