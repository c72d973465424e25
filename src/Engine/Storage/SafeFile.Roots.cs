using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// The folders outside files may come from. Once a system registers its roots (<see cref="ConfineTo"/>), every
/// file <see cref="TryOpenRegular"/> opens, and so every whole-file read, file request and bundle load, is opened
/// only when the real location of the file opened (every link resolved) lies inside one of them; folders are
/// listed only through <see cref="TryListFolder"/>, which keeps to the same rule and gives only the entries whose
/// real location stays inside the folder listed. Before any registration nothing is confined (the engine's own
/// tests and tools).
/// </summary>
public static partial class SafeFile
{
    private static Func<IEnumerable<string>>? s_roots;
    private static Func<string>? s_lastRoot;
    private static readonly Dictionary<string, string?> s_realRoots = new(StringComparer.Ordinal);
    [ThreadStatic] private static int t_unconfined;

    /// <summary>Most entries one folder listing gives; a larger folder is refused.</summary>
    public const int MaxFolderEntries = 100_000;

    /// <summary>
    /// Confines every later open to the folders <paramref name="roots"/> names (asked at each open, so a root set
    /// later counts; empty names are skipped). <paramref name="lastRoot"/>, when given, is asked only for a file
    /// outside all of them (a root that costs a question to the host).
    /// </summary>
    public static void ConfineTo(Func<IEnumerable<string>> roots, Func<string>? lastRoot = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        lock (s_realRoots)
        {
            s_roots = roots;
            s_lastRoot = lastRoot;
            s_realRoots.Clear();
        }
        DropRootHandles();
    }

    /// <summary>Whether opens are confined to registered roots (on this thread, now).</summary>
    public static bool IsConfined => s_roots is not null && t_unconfined == 0;

    /// <summary>Drops the registered roots: nothing is confined until a system registers them again.</summary>
    public static void Unconfine() => ResetRoots();

    [StaticReset]
    private static void ResetRoots()
    {
        lock (s_realRoots)
        {
            s_roots = null;
            s_lastRoot = null;
            s_realRoots.Clear();
        }
        DropRootHandles();
    }

    /// <summary>
    /// Lifts the confinement on this thread until disposed: only for the device's own inputs (the simulated
    /// camera's pictures, the runner's files), never for a file a book names.
    /// </summary>
    public static IDisposable DeviceInput()
    {
        t_unconfined++;
        return new Scope();
    }

    private sealed class Scope : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            t_unconfined--;
        }
    }

    /// <summary>
    /// Whether the real location of <paramref name="path"/> (every link resolved) lies inside a registered root;
    /// true when nothing is confined.
    /// </summary>
    public static bool IsInRoots(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (!IsConfined) return true;
        try
        {
            return RealInRoots(RealPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static string OutsideRoots(string path) => $"{path} lies outside the content folders once its links are followed";

    /// <summary>
    /// The confinement check of a file just opened: null when it may be read, else the reason; <paramref name="real"/>
    /// the real location checked.
    /// </summary>
    private static string? CheckOpened(string path, SafeFileHandle handle, out string? real)
    {
        real = null;
        if (!IsConfined) return null;
        if (Native.Available && Native.ProcPath(handle) is { } viaHandle)
        {
            // the file the handle holds, not the path again: nothing can be swapped in between
            real = Native.ReadLink(viaHandle);
            if (real is not null && (!real.StartsWith('/') || real.EndsWith(" (deleted)", StringComparison.Ordinal))) real = null;
        }
        try
        {
            // else the path resolved as the system resolved it when it was opened
            real ??= SystemRealPath(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{path}: {e.Message}";
        }
        return RealInRoots(real) ? null : OutsideRoots(path);
    }

    private static bool RealInRoots(string real)
    {
        var roots = s_roots;
        if (roots is null) return true;
        foreach (var root in roots())
            if (InRealRoot(root, real)) return true;
        return s_lastRoot is { } last && InRealRoot(last(), real);
    }

    private static bool InRealRoot(string? root, string real)
    {
        // the file system's root is never a content folder
        if (string.IsNullOrEmpty(root) || root.Length < 2) return false;
        string? r;
        lock (s_realRoots)
        {
            if (!s_realRoots.TryGetValue(root, out r))
            {
                try
                {
                    r = Path.TrimEndingDirectorySeparator(RealPath(root));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    r = null;
                }
                if (s_realRoots.Count > 64) s_realRoots.Clear();
                s_realRoots[root] = r;
            }
        }
        // nor is any other name of it ("//", "/.", "/..", a link to "/"): the root is judged by where it really is
        return r is not null && r != "/" && Below(r, real, orSame: true);
    }

    private static bool Below(string root, string real, bool orSame)
    {
        if (root == "/") return orSame || real.Length > 1;
        if (orSame && real == root) return true;
        return real.Length > root.Length && real.StartsWith(root, StringComparison.Ordinal) && real[root.Length] is '/' or '\\';
    }

    /// <summary>
    /// Whether <paramref name="path"/> is a folder whose real location lies inside the registered roots (any folder
    /// when nothing is confined). Never throws for what outside paths are.
    /// </summary>
    public static bool IsFolder(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            return Directory.Exists(path) && IsInRoots(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// The entries directly inside <paramref name="folder"/> whose names end with <paramref name="suffix"/> (all when
    /// empty), as full paths in ordinal order: regular files (or, with <paramref name="folders"/>, folders) whose
    /// real location, links resolved, stays inside the folder's own real location. An entry that is a link leading
    /// out of the folder is left out and logged, as is anything that is neither. The folder itself must lie inside
    /// the registered roots: <see cref="ReadResult.Refused"/> (with the reason) when it does not, or when it holds
    /// more than <see cref="MaxFolderEntries"/> entries; <see cref="ReadResult.Missing"/> when it is not there.
    /// </summary>
    public static ReadResult TryListFolder(string folder, string? suffix, out string[] entries, out string? error, bool folders = false)
    {
        entries = [];
        error = null;
        if (string.IsNullOrEmpty(folder)) { error = "no folder named"; return ReadResult.Missing; }
        string trimmed = folder.Length > 1 ? Path.TrimEndingDirectorySeparator(folder) : folder;
        if (Native.Available && !Roads.NoNativeListing) return TryListFolderNative(folder, trimmed, suffix, out entries, out error, folders);
        string realFolder;
        try
        {
            // the folder the system finds: a ".." after a link counts from where the link leads (the base library
            // would take it as text)
            realFolder = Path.TrimEndingDirectorySeparator(OperatingSystem.IsWindows() ? RealPath(trimmed) : SystemRealPath(trimmed));
            if (!Directory.Exists(realFolder))
            {
                if (File.Exists(realFolder)) { error = $"{folder} is not a folder"; return ReadResult.Refused; }
                error = "folder not found: " + folder;
                return ReadResult.Missing;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot list {folder}: {e.Message}";
            return ReadResult.Refused;
        }
        if (IsConfined && !RealInRoots(realFolder)) { error = OutsideRoots(folder); return ReadResult.Refused; }
        var found = new List<string>();
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = true, ReturnSpecialDirectories = false, AttributesToSkip = 0 };
            int seen = 0, cap = Roads.FolderEntryCap;
            foreach (string name in new System.IO.Enumeration.FileSystemEnumerable<string>(realFolder, static (ref System.IO.Enumeration.FileSystemEntry e) => e.FileName.ToString(), options))
            {
                if (++seen > cap) { error = $"{folder} holds more than {cap} entries"; return ReadResult.Refused; }
                if (!string.IsNullOrEmpty(suffix) && !name.EndsWith(suffix, StringComparison.Ordinal)) continue;
                string full = trimmed == "/" ? "/" + name : trimmed + "/" + name;
                string real = RealPath(realFolder == "/" ? "/" + name : realFolder + "/" + name);
                if (!Below(realFolder, real, orSame: false))
                {
                    Log.Error($"{full} is left out: a link out of its folder {folder}");
                    continue;
                }
                bool isFolder = Directory.Exists(real);
                if (folders ? !isFolder : isFolder || !IsRegular(real)) continue;
                found.Add(full);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot list {folder}: {e.Message}";
            return ReadResult.Refused;
        }
        var sorted = found.ToArray();
        Array.Sort(sorted, StringComparer.Ordinal);
        entries = sorted;
        return ReadResult.Read;
    }
}
