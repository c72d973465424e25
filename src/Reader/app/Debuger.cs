using Engine;

namespace Reader;

/// <summary>Forwards to the tracking log while its own switch is on.</summary>
public static class Debuger
{
    public static bool enableLog = true;

    public static void Log(object? message) => Log(message, null);

    public static void Log(object? message, object? context)
    {
        if (!enableLog) return;
        // the tracking log writes only while its own debug switch is on
        ADLog.Log(message, context as EngineObject);
    }

    [StaticReset]
    private static void ResetStatics() => enableLog = true;
}
