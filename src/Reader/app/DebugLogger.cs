namespace Reader;

/// <summary>Writes to the engine log.</summary>
public static class DebugLogger
{
    public static void Log(object? message) => Engine.Log.Info(message);

    public static void LogError(object? message) => Engine.Log.Error(message);

    public static void LogWarnning(object? message) => Engine.Log.Warning(message);

    /// <summary>A content resource problem, logged as a warning.</summary>
    public static void LogResError(object? message) => Engine.Log.Warning(message);
}
