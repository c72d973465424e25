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
        // the tracking log writes only while its debug switch is on, and nothing switches it on
        _ = message;
        _ = context;
    }

    [StaticReset]
    private static void ResetStatics() => enableLog = true;
}
