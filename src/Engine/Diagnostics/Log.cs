using System.Globalization;

namespace Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public sealed record LogEntry(int Frame, double Time, LogLevel Level, string Text, string? Context);

/// <summary>
/// The engine log: forwarded to any sinks as it is written (the runner prints them) and the latest entries kept in
/// memory for tests. Both the number of entries kept and the length of one entry's text are bounded, so a long run
/// or a huge message text cannot make the log grow without end.
/// </summary>
public sealed class LogBook
{
    private readonly List<LogEntry> _entries = new();
    private readonly EngineRuntime _rt;

    internal LogBook(EngineRuntime rt) => _rt = rt;

    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Keeps at most this many entries in memory (the oldest tenth dropped when full); 0 means unbounded.</summary>
    public int Capacity { get; set; } = DefaultCapacity;

    /// <summary>Entries kept by default.</summary>
    public const int DefaultCapacity = 4096;

    /// <summary>Longest text of one entry; a longer message keeps its beginning and says how much was left out.</summary>
    public const int MaxTextLength = 4096;

    public event Action<LogEntry>? Written;

    public void Write(LogLevel level, string text, string? context = null)
    {
        var e = new LogEntry(_rt.Clock.FrameCount, _rt.Clock.UnscaledTicks / (double)Clock.TicksPerSecond, level, Shorten(Escape(text)), context is null ? null : Shorten(Escape(context)));
        if (Capacity > 0 && _entries.Count >= Capacity) _entries.RemoveRange(0, Capacity / 10 + 1);
        _entries.Add(e);
        Written?.Invoke(e);
    }

    /// <summary><paramref name="text"/> cut to <see cref="MaxTextLength"/> characters, with a note of how many were left out.</summary>
    public static string Shorten(string text)
    {
        if (text.Length <= MaxTextLength) return text;
        // the cut never halves a surrogate pair
        int kept = char.IsHighSurrogate(text[MaxTextLength - 1]) ? MaxTextLength - 1 : MaxTextLength;
        return string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, kept)}... ({text.Length - kept} more characters)");
    }

    /// <summary>
    /// <paramref name="text"/> with every control character, every invisible format character (the direction
    /// overrides and isolates, zero-width spaces and joiners, the byte order mark, the tag characters), the Unicode
    /// line and paragraph separators and every unpaired surrogate written as an escape ("\n", "\r", "\t", "\u001b",
    /// "\u202e", "\U000e0041", "\ud800"), so one entry is always one line of valid text, reads as it is stored, and a
    /// quoted text can neither forge entries, turn the rest of the line around nor move the terminal's cursor; text
    /// without such characters is given back as is (a surrogate pair of a visible character stays as it is).
    /// </summary>
    public static string Escape(string text)
    {
        int first = -1;
        for (int i = 0; i < text.Length; i++)
            if (EscapeLength(text, i) > 0) { first = i; break; }
        if (first < 0) return text;
        var b = new System.Text.StringBuilder(text.Length + 16);
        b.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            int n = EscapeLength(text, i);
            if (n == 0) { b.Append(text[i]); continue; }
            AppendEscaped(b, text, i);
            i += n - 1;
            // a garbage text escapes to several times its length: the entry's cap is applied afterwards
            if (b.Length > MaxTextLength * 2) { b.Append("..."); break; }
        }
        return b.ToString();
    }

    /// <summary>
    /// How many characters of <paramref name="text"/> from <paramref name="i"/> make one character the log escapes:
    /// 0 for one it keeps, 1 for a control or format character or an unpaired surrogate, 2 for a format character
    /// beyond the first plane (a surrogate pair).
    /// </summary>
    public static int EscapeLength(string text, int i)
    {
        char c = text[i];
        if (NeedsEscape(c)) return 1;
        if (char.IsHighSurrogate(c))
        {
            if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return 1;
            return CharUnicodeInfo.GetUnicodeCategory(char.ConvertToUtf32(c, text[i + 1])) == UnicodeCategory.Format ? 2 : 0;
        }
        // a low surrogate is the second half of the pair before it, or stands alone
        if (char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(text[i - 1]))) return 1;
        return 0;
    }

    /// <summary>Appends the escape of the character <see cref="EscapeLength"/> found at <paramref name="i"/>.</summary>
    public static void AppendEscaped(System.Text.StringBuilder b, string text, int i)
    {
        char c = text[i];
        switch (c)
        {
            case '\n': b.Append("\\n"); break;
            case '\r': b.Append("\\r"); break;
            case '\t': b.Append("\\t"); break;
            default:
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    b.Append("\\U").Append(char.ConvertToUtf32(c, text[i + 1]).ToString("x8", CultureInfo.InvariantCulture));
                else
                    b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>A control character, a format character of the first plane, or a line or paragraph separator.</summary>
    internal static bool NeedsEscape(char c)
        => c < ' ' || (c >= '\u007f' && c <= '\u009f') || c is '\u2028' or '\u2029'
           || (c > '\u00a0' && !char.IsSurrogate(c) && CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format);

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

    /// <summary>
    /// A text from outside as it goes into a log line: at most <paramref name="max"/> characters of it (so a
    /// megabytes-long message is never copied whole into the interpolated line), with a note of the rest, its
    /// control characters escaped.
    /// </summary>
    public static string Excerpt(string? text, int max = 256)
    {
        if (text is null) return "null";
        if (text.Length <= max && LogBook.Escape(text) is var whole && whole.Length <= max) return whole;
        // escaped, a text of control characters grows up to six times: the cut counts the escaped form
        var b = new System.Text.StringBuilder(Math.Min(text.Length, max) + 16);
        int used = 0;
        while (used < text.Length)
        {
            int n = LogBook.EscapeLength(text, used);
            if (n == 0)
            {
                // a kept surrogate pair goes whole or not at all: half of it would be an unpaired surrogate
                int k = char.IsHighSurrogate(text[used]) && used + 1 < text.Length ? 2 : 1;
                if (b.Length + k > max) break;
                b.Append(text, used, k);
                used += k;
                continue;
            }
            int before = b.Length;
            LogBook.AppendEscaped(b, text, used);
            if (b.Length > max) { b.Length = before; break; }
            used += n;
        }
        if (used == text.Length) return b.ToString();
        return string.Create(CultureInfo.InvariantCulture, $"{b}... ({text.Length - used} more characters)");
    }
}
