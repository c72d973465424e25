using System.Globalization;

namespace Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public sealed record LogEntry(int Frame, double Time, LogLevel Level, string Text, string? Context);

/// <summary>The engine log: kept in memory for tests and forwarded to any sinks (the runner prints them).</summary>
public sealed class LogBook
{
    private readonly List<LogEntry> _entries = new();
    private readonly EngineRuntime _rt;

    internal LogBook(EngineRuntime rt) => _rt = rt;

    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Keeps at most this many entries in memory (oldest dropped); 0 means unbounded.</summary>
    public int Capacity { get; set; } = 200_000;

    public event Action<LogEntry>? Written;

    public void Write(LogLevel level, string text, string? context = null)
    {
        var e = new LogEntry(_rt.Clock.FrameCount, _rt.Clock.UnscaledTicks / (double)Clock.TicksPerSecond, level, text, context);
        if (Capacity > 0 && _entries.Count >= Capacity) _entries.RemoveRange(0, Capacity / 10 + 1);
        _entries.Add(e);
        Written?.Invoke(e);
    }

    public bool Contains(string text) => _entries.Exists(e => e.Text.Contains(text, StringComparison.Ordinal));

    public bool Contains(LogLevel level, string text) => _entries.Exists(e => e.Level == level && e.Text.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => _entries.Count(e => e.Text.Contains(text, StringComparison.Ordinal));

    public IEnumerable<LogEntry> Errors => _entries.Where(e => e.Level >= LogLevel.Error);

    public void Clear() => _entries.Clear();

    public static string Format(LogEntry e)
        => string.Create(CultureInfo.InvariantCulture, $"[f{e.Frame} t{e.Time:0.000} {e.Level.ToString()[0]}] {e.Text}");
}

/// <summary>Static logging facade over the current runtime's log.</summary>
public static class Log
{
    public static void Info(object? message, string? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(object? message, string? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(object? message, string? context = null) => Write(LogLevel.Error, message, context);

    public static void Exception(Exception ex, string? context = null)
        => Write(LogLevel.Exception, $"{ex.GetType().Name}: {ex.Message}", context);

    private static void Write(LogLevel level, object? message, string? context)
        => EngineRuntime.Current.Log.Write(level, Convert.ToString(message, CultureInfo.InvariantCulture) ?? "Null", context);
}
