using System.Reflection;
using Engine.Mathematics;

namespace Engine;

/// <summary>Marks a static method that puts a class's process-wide state back to its start values; every new <see cref="Simulation"/> calls them.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StaticResetAttribute : Attribute;

public sealed class SimulationOptions
{
    public double FrameTime { get; set; } = 1.0 / 30;
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public float Dpi { get; set; } = 420f;
    public bool GyroSupported { get; set; } = true;
    public int Seed { get; set; } = 1;

    /// <summary>The device's data folder (persistent data, cache); a new temporary folder when null.</summary>
    public string? DataRoot { get; set; }
}

/// <summary>
/// Drives the engine without a device: builds a scene, steps frames on simulated time, feeds touches,
/// keys, sensors and host messages, and keeps the log. Creating one resets all process-wide state.
/// </summary>
public sealed class Simulation : IDisposable
{
    private static readonly object s_resetLock = new();
    private static readonly Dictionary<Assembly, MethodInfo[]> s_resetMethods = new();
    private readonly bool _ownsDataRoot;

    public Simulation(SimulationOptions? options = null)
    {
        Options = options ?? new SimulationOptions();
        ResetStaticState();
        Runtime = new EngineRuntime();
        EngineRuntime.Current = Runtime;
        Rng.InitState(Options.Seed);
        Runtime.Clock.FrameTicks = Math.Max(1, Clock.ToTicks(Options.FrameTime));
        Runtime.Screen.SetSize(Options.ScreenWidth, Options.ScreenHeight);
        Runtime.Screen.Dpi = Options.Dpi;
        Runtime.Input.Gyro.Supported = Options.GyroSupported;
        if (Options.DataRoot is null)
        {
            DataRoot = Directory.CreateTempSubdirectory("arbook-sim-").FullName;
            _ownsDataRoot = true;
        }
        else
        {
            DataRoot = System.IO.Path.GetFullPath(Options.DataRoot);
            Directory.CreateDirectory(DataRoot);
        }
        var app = Runtime.App;
        app.PersistentDataPath = System.IO.Path.Combine(DataRoot, "persistent");
        app.TemporaryCachePath = System.IO.Path.Combine(DataRoot, "cache");
        app.StreamingAssetsPath = System.IO.Path.Combine(DataRoot, "streaming");
        app.DataPath = System.IO.Path.Combine(DataRoot, "data");
        foreach (var d in new[] { app.PersistentDataPath, app.TemporaryCachePath, app.StreamingAssetsPath, app.DataPath })
            Directory.CreateDirectory(d);
        Touch = new TouchDriver(this);
        Keys = new KeyDriver(this);
    }

    public SimulationOptions Options { get; }
    public EngineRuntime Runtime { get; }
    public string DataRoot { get; }
    public LogBook Log => Runtime.Log;
    public Clock Clock => Runtime.Clock;
    public TouchDriver Touch { get; }
    public KeyDriver Keys { get; }
    public GyroscopeState Gyro => Runtime.Input.Gyro;
    public HostInbox Host => Runtime.HostInbox;

    /// <summary>Unscaled seconds since the start.</summary>
    public double Now => Runtime.Clock.UnscaledTicks / (double)Clock.TicksPerSecond;

    public Vec3 Acceleration { get => Runtime.Input.Acceleration; set => Runtime.Input.Acceleration = value; }

    /// <summary>Builds a scene from code. Components wake after the builder returns, as a loaded scene would.</summary>
    public void Load(Action build)
    {
        Runtime.BeginBatch();
        try { build(); }
        finally { Runtime.EndBatch(); }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more unscaled seconds have passed.</summary>
    public void RunFor(double seconds) => RunUntilTime(Now + seconds);

    /// <summary>Runs frames while the next frame's time is at most <paramref name="time"/> (unscaled seconds from the start).</summary>
    public void RunUntilTime(double time)
    {
        long target = Clock.ToTicks(time);
        while (Runtime.Clock.UnscaledTicks + Runtime.Clock.FrameTicks <= target) Runtime.Step();
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Step();
        }
        return condition();
    }

    public void SetScreen(int width, int height) => Runtime.Screen.SetSize(width, height);

    /// <summary>Every error or exception the log holds.</summary>
    public IReadOnlyList<LogEntry> Errors => Runtime.Log.Errors.ToList();

    public void AssertNoErrors()
    {
        var errs = Errors;
        if (errs.Count > 0) throw new InvalidOperationException("unexpected errors in the log:\n" + string.Join("\n", errs.Select(LogBook.Format)));
    }

    public void Dispose()
    {
        // the folders a system confined its reads to belong to this run
        if (ReferenceEquals(EngineRuntime.Current, Runtime)) SafeFile.Unconfine();
        if (_ownsDataRoot)
        {
            try { Directory.Delete(DataRoot, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Calls every [StaticReset] method of the system's loaded assemblies.</summary>
    public static void ResetStaticState()
    {
        MethodInfo[][] all;
        lock (s_resetLock)
        {
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (s_resetMethods.ContainsKey(asm)) continue;
                var name = asm.GetName().Name ?? "";
                if (!name.StartsWith("ArBook", StringComparison.Ordinal) && !name.EndsWith(".Tests", StringComparison.Ordinal) && name != "Fixtures" && name != "arbook")
                {
                    s_resetMethods[asm] = Array.Empty<MethodInfo>();
                    continue;
                }
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                s_resetMethods[asm] = types
                    .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    .Where(m => m.IsDefined(typeof(StaticResetAttribute), false) && m.GetParameters().Length == 0)
                    .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
                    .ToArray();
            }
            all = s_resetMethods.Values.ToArray();
        }
        foreach (var group in all)
            foreach (var m in group) m.Invoke(null, null);
    }
}

/// <summary>Scripted touches: taps, drags and pinches in screen pixels (origin bottom-left).</summary>
public sealed class TouchDriver
{
    private readonly Simulation _sim;

    internal TouchDriver(Simulation sim) => _sim = sim;

    private long StartTicks(double? at) => at is { } t ? Clock.ToTicks(t) : _sim.Runtime.Clock.UnscaledTicks + _sim.Runtime.Clock.FrameTicks;

    /// <summary>A finger down at (x, y) held for <paramref name="hold"/> seconds, from the next frame (or at time <paramref name="at"/>).</summary>
    public void Tap(float x, float y, double hold = 0.1, double? at = null)
        => _sim.Runtime.Input.AddFinger(StartTicks(at), hold, _ => new Vec2(x, y));

    public void Drag(float x1, float y1, float x2, float y2, double seconds, double? at = null)
        => _sim.Runtime.Input.AddFinger(StartTicks(at), seconds, f => new Vec2(x1 + (x2 - x1) * f, y1 + (y2 - y1) * f));

    /// <summary>Two fingers about (x, y) on a horizontal line, their distance going from <paramref name="from"/> to <paramref name="to"/> pixels.</summary>
    public void Pinch(float x, float y, float from, float to, double seconds, double? at = null)
    {
        long start = StartTicks(at);
        _sim.Runtime.Input.AddFinger(start, seconds, f => new Vec2(x - (from + (to - from) * f) / 2f, y));
        _sim.Runtime.Input.AddFinger(start, seconds, f => new Vec2(x + (from + (to - from) * f) / 2f, y));
    }

    /// <summary>Every finger on the screen lifts in the next frame where it is; fingers still to come down never do.</summary>
    public void LiftAll() => _sim.Runtime.Input.LiftFingers();

    /// <summary>A finger following any path.</summary>
    public void Path(Func<float, Vec2> positionAt, double seconds, double? at = null)
        => _sim.Runtime.Input.AddFinger(StartTicks(at), seconds, positionAt);
}

public sealed class KeyDriver
{
    private readonly Simulation _sim;

    internal KeyDriver(Simulation sim) => _sim = sim;

    /// <summary>The key goes down in the next frame (or at <paramref name="at"/>) and up after <paramref name="hold"/> seconds.</summary>
    public void Press(KeyCode key, double hold = 0.05, double? at = null)
        => _sim.Runtime.Input.PressKey(key, at is { } t ? Clock.ToTicks(t) : _sim.Runtime.Clock.UnscaledTicks + _sim.Runtime.Clock.FrameTicks, hold);
}
