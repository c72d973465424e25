using Engine;

namespace Reader;

/// <summary>
/// Replaces a file's content through a temporary file in the same folder, so a failed write never leaves a
/// half-written file. The temporary file gets a fresh random name and is created only where nothing stands (a
/// link put in its place is never followed), and the file is written only when its real location (links
/// followed) lies inside <c>root</c>: the folder the path names unless the caller gives a wider one.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; false (logged error, the old file untouched) on failure.</summary>
    public static bool TryReplace(string path, ReadOnlySpan<byte> bytes, string? root = null)
    {
        if (TryReplace(path, bytes, out var error, root)) return true;
        Log.Error($"cannot write {path}: {error}");
        return false;
    }

    /// <summary>As <see cref="TryReplace(string, ReadOnlySpan{byte}, string?)"/>, giving the reason instead of logging it.</summary>
    public static bool TryReplace(string path, ReadOnlySpan<byte> bytes, out string? error, string? root = null)
    {
        error = null;
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full) ?? ".";
            if (!SafeFile.IsInside(root ?? folder, full))
            {
                error = $"its real location (links followed) is not inside {root ?? folder}";
                return false;
            }
            temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// Writes every file or none: all are first written beside their targets, then moved into place; when any
    /// step fails the files already moved are put back as they were and false is returned with the reason.
    /// </summary>
    public static bool TryReplaceAll(IReadOnlyList<(string Path, byte[] Bytes)> files, out string? error)
    {
        error = null;
        var temps = new string?[files.Count];
        var fulls = new string[files.Count];
        var backups = new string?[files.Count];
        var moved = new bool[files.Count];
        string? failing = null;
        try
        {
            for (int i = 0; i < files.Count; i++)
            {
                failing = files[i].Path;
                var full = fulls[i] = Path.GetFullPath(files[i].Path);
                var folder = Path.GetDirectoryName(full) ?? ".";
                if (!SafeFile.IsInside(folder, full)) throw new IOException($"its real location (links followed) is not inside {folder}");
                temps[i] = TempBeside(full, "tmp");
                using var f = new FileStream(temps[i]!, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                f.Write(files[i].Bytes);
                f.Flush(flushToDisk: true);
            }
            for (int i = 0; i < files.Count; i++)
            {
                failing = files[i].Path;
                if (File.Exists(fulls[i]))
                {
                    backups[i] = TempBeside(fulls[i], "old");
                    File.Move(fulls[i], backups[i]!);
                }
                File.Move(temps[i]!, fulls[i]);
                temps[i] = null;
                moved[i] = true;
            }
            failing = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{failing}: {e.Message}";
            for (int i = 0; i < files.Count; i++)
            {
                if (moved[i]) Quietly(() => File.Delete(fulls[i]));
                if (backups[i] is { } b) Quietly(() => File.Move(b, fulls[i], overwrite: true));
            }
            return false;
        }
        finally
        {
            foreach (var t in temps)
                if (t is not null) Quietly(() => File.Delete(t));
            if (error is null)
                foreach (var b in backups)
                    if (b is not null) Quietly(() => File.Delete(b));
        }
    }

    private static string TempBeside(string full, string kind)
        => Path.Combine(Path.GetDirectoryName(full) ?? ".", "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + "." + kind);

    private static void Quietly(Action a)
    {
        try { a(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
