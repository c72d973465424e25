namespace Reader;

/// <summary>A logger that writes nothing; its calls stay where the controllers make them.</summary>
public static class MDLog
{
    public static void Log(string text) { _ = text; }

    public static void Log(object? message) { _ = message; }

    public static void LogError(string text) { _ = text; }
}
