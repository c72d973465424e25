using Engine;

namespace Reader;

/// <summary>A log that stays silent unless its debug switch is on (nothing in the system turns it on).</summary>
public static class ADLog
{
    public static bool isDebugMode;

    [StaticReset]
    private static void ResetStatics() => isDebugMode = false;

    /// <summary>Never logs.</summary>
    public static void Log(object? msg) { }

    public static void Log(object? msg, EngineObject? context) { if (isDebugMode) Engine.Log.Info(msg, context?.Name); }

    public static void LogError(object? msg) { if (isDebugMode) Engine.Log.Error(msg); }

    public static void LogError(object? msg, EngineObject? context) { if (isDebugMode) Engine.Log.Error(msg, context?.Name); }

    public static void LogWarning(object? msg) { if (isDebugMode) Engine.Log.Warning(msg); }

    public static void LogWarning(object? msg, EngineObject? context) { if (isDebugMode) Engine.Log.Warning(msg, context?.Name); }
}
