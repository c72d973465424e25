using System.Globalization;
using Engine;

namespace Fuzz;

/// <summary>
/// What every fuzzing input is held to: the reader logs no exception, a refusal is said in an error line, and no log
/// entry holds a raw control or format character. Each input is judged on what it logged itself: the log is emptied
/// before it reads, so an input after a failing one (a fuzzer keeps one process for many) starts clean.
/// </summary>
public static class InputCheck
{
    /// <summary>Runs <paramref name="read"/> (true when it read the input, false when it refused it) and checks its log; throws on a fault.</summary>
    public static void Run(LogBook log, Func<bool> read)
    {
        log.Clear();
        bool ok = read();
        if (log.Entries.FirstOrDefault(e => e.Level == LogLevel.Exception) is { } exception)
            throw new InvalidOperationException("exception logged: " + exception.Text);
        if (!ok && !log.Errors.Any())
            throw new InvalidOperationException("refused without a logged error");
        // a quoted text's control and invisible format characters are escaped: an entry reads as it is stored
        if (log.Entries.FirstOrDefault(e => HoldsRawCharacter(e.Text)) is { } raw)
            throw new InvalidOperationException("a log entry holds a raw control or format character: " + Log.Excerpt(raw.Text));
    }

    /// <summary>Whether <paramref name="text"/> holds a control or invisible format character not written as an escape.</summary>
    public static bool HoldsRawCharacter(string text) => text.Any(c => char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format);
}
