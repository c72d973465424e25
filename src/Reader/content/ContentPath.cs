using Engine;

namespace Reader;

/// <summary>
/// Joins names and paths taken from content files (the book descriptor, config.xml, custom-button files)
/// onto a root folder, refusing any that would leave it: absolute or UNC paths, ".." segments, drive
/// letters ("C:"), schemes ("x://") and control characters. Content paths begin with "/" and are put
/// directly behind their root, so "/others/a.png" under "R/b1" is "R/b1/others/a.png". A path is inside a root
/// only when its real location, every symbolic link along it resolved, lies inside the root's real location: a
/// link in a book folder that points elsewhere is refused like a "..".
/// </summary>
public static class ContentPath
{
    /// <summary>Longest relative path or name accepted from content.</summary>
    public const int MaxLength = 1024;

    /// <summary>A name that stands for one folder or file directly below a root (the book GUID, a file name).</summary>
    public static bool IsSafeSegment(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength) return false;
        if (name is "." or "..") return false;
        foreach (char c in name)
            if (c is '/' or '\\' or ':' || char.IsControl(c)) return false;
        return true;
    }

    /// <summary>A path below a root: segments separated by "/" (a leading "/" is the content files' usual form).</summary>
    public static bool IsSafeRelative(string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Length > MaxLength) return false;
        if (relative.StartsWith("//", StringComparison.Ordinal) || relative.StartsWith('\\') || relative.StartsWith('~')) return false;
        foreach (char c in relative)
            if (c == ':' || char.IsControl(c)) return false;
        // no ".." segment (between separators or the ends), looked for without splitting the path
        for (int at = relative.IndexOf("..", StringComparison.Ordinal); at >= 0; at = relative.IndexOf("..", at + 1, StringComparison.Ordinal))
        {
            bool startsSegment = at == 0 || relative[at - 1] is '/' or '\\';
            bool endsSegment = at + 2 == relative.Length || relative[at + 2] is '/' or '\\';
            if (startsSegment && endsSegment) return false;
        }
        return true;
    }

    /// <summary>
    /// <paramref name="root"/> followed by <paramref name="relative"/> (a "/" put between them when neither
    /// has one), when the relative path is safe and the result stays inside the root. False otherwise,
    /// with <paramref name="full"/> empty.
    /// </summary>
    public static bool TryJoin(string root, string? relative, out string full)
    {
        full = "";
        if (string.IsNullOrEmpty(root) || !IsSafeRelative(relative)) return false;
        string joined = Joined(root, relative!);
        if (!Inside(root, joined)) return false;
        full = joined;
        return true;
    }

    private static string Joined(string root, string relative)
    {
        bool rootEnds = root.EndsWith('/') || root.EndsWith('\\');
        bool relStarts = relative[0] is '/' or '\\';
        return rootEnds && relStarts ? string.Concat(root, relative.AsSpan(1)) : rootEnds || relStarts ? root + relative : root + "/" + relative;
    }

    /// <summary>
    /// Joins many relative paths onto one root, each with the answer <see cref="TryJoin"/> gives, finding the root's
    /// real location once and asking the file system again only of what a path adds (a book's pages joined onto
    /// its folder). Meant for one batch: it keeps what it learnt of the file system only as long as it lives.
    /// </summary>
    public sealed class Joiner(string root)
    {
        private readonly SafeFile.InsideChecker _inside = new(root);

        public bool TryJoin(string? relative, out string full)
        {
            full = "";
            if (string.IsNullOrEmpty(root) || !IsSafeRelative(relative)) return false;
            string joined = Joined(root, relative!);
            if (!_inside.IsInside(joined)) return false;
            full = joined;
            return true;
        }

        /// <summary>As <see cref="ContentPath.Join"/>.</summary>
        public string? Join(string? relative, string what)
        {
            if (TryJoin(relative, out var full)) return full;
            Log.Error($"Refused {what} path \"{Log.Excerpt(relative)}\": it leaves the content folder");
            return null;
        }
    }

    /// <summary><paramref name="root"/> + <paramref name="name"/> as one segment ("R/" + "b1"); false when the name is not a single safe segment.</summary>
    public static bool TryJoinSegment(string root, string? name, out string full)
    {
        full = "";
        if (!IsSafeSegment(name)) return false;
        return TryJoin(root, name, out full);
    }

    /// <summary>As <see cref="TryJoin"/>, logging an error that names <paramref name="what"/> when the path is refused; null then.</summary>
    public static string? Join(string root, string? relative, string what)
    {
        if (TryJoin(root, relative, out var full)) return full;
        Log.Error($"Refused {what} path \"{Log.Excerpt(relative)}\": it leaves the content folder");
        return null;
    }

    /// <summary>Whether a content-given relative path is safe, logging an error naming <paramref name="what"/> when not.</summary>
    public static bool CheckRelative(string? relative, string what)
    {
        if (IsSafeRelative(relative)) return true;
        Log.Error($"Refused {what} path \"{Log.Excerpt(relative)}\": it leaves the content folder");
        return false;
    }

    /// <summary>Whether an absolute path lies inside <paramref name="root"/> (after resolving ".", ".." and links); false for an empty root.</summary>
    public static bool IsInside(string? root, string? full)
        => !string.IsNullOrEmpty(root) && !string.IsNullOrEmpty(full) && full.Length <= MaxLength * 4 && !HasControl(full) && Inside(root, full);

    private static bool HasControl(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c)) return true;
        return false;
    }

    /// <summary>
    /// Whether a full path named from outside (the host) lies inside one of <paramref name="roots"/> once
    /// ".", ".." and links are resolved; <paramref name="full"/> is the path as given then, empty otherwise.
    /// </summary>
    public static bool TryConfine(string? path, IEnumerable<string> roots, out string full)
    {
        full = "";
        if (string.IsNullOrEmpty(path) || path.Length > MaxLength) return false;
        foreach (char c in path)
            if (char.IsControl(c)) return false;
        if (!Path.IsPathRooted(path)) return false;
        foreach (var root in roots)
        {
            if (string.IsNullOrEmpty(root) || !Inside(root, path)) continue;
            full = path;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a full path the host hands over (a model package, the material configuration) lies inside one of
    /// the folders the host shares with the module: the content root, the shared folder, the app's data folders
    /// or the resource store. Relative paths, ".." segments, schemes ("x://"), drive letters and control
    /// characters are refused whatever they would name. The resource store's root is asked of the host only for a
    /// path outside the others. The characters are those of the part below the shared folder: the folder's own
    /// names are the platform's (any name it allows, ':' and '\\' among them).
    /// </summary>
    public static bool IsHostPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 4 * MaxLength || path[0] != '/' || path.StartsWith("//", StringComparison.Ordinal)) return false;
        foreach (char c in path)
            if (char.IsControl(c)) return false;
        foreach (var segment in path.Split('/'))
            if (segment is "..") return false;
        foreach (var root in new[] { GameGlobal.appPath + GameGlobal.defaultResourcePath, GameInteraction.MsgGetCommonPathPrefix(), Application.PersistentDataPath, Application.TemporaryCachePath, Application.StreamingAssetsPath })
            if (root.Length > 1 && PlainBelow(root, path) && Inside(root, path)) return true;
        string store = GameInteraction.MsgGetResStoreRootPath();
        return store.Length > 1 && PlainBelow(store, path) && Inside(store, path);
    }

    /// <summary>
    /// Whether the part of <paramref name="path"/> below <paramref name="root"/> (the whole path when it is not written
    /// below it) holds no ':' (a scheme or drive letter) and no '\\'.
    /// </summary>
    private static bool PlainBelow(string root, string path)
    {
        int n = root.Length;
        while (n > 1 && root[n - 1] == '/') n--;
        var below = path.Length > n && path[n] == '/' && path.AsSpan().StartsWith(root.AsSpan(0, n), StringComparison.Ordinal) ? path.AsSpan(n) : path.AsSpan();
        return below.IndexOfAny(':', '\\') < 0;
    }

    /// <summary>As <see cref="IsHostPath"/>, logging an error naming <paramref name="what"/> when the path is refused.</summary>
    public static bool CheckHostPath(string? path, string what)
    {
        if (IsHostPath(path)) return true;
        Log.Error($"Refused {what} path \"{Log.Excerpt(path)}\": it is not in a folder the host shares");
        return false;
    }

    /// <summary>
    /// Confines every file the module opens (through the bounded reader: whole-file reads, file requests, bundle
    /// loads, folder listings) to the folders the host shares with it: the content root, the shared folder, the
    /// app's data folders, and the resource store (asked of the host only for a file outside the others). Called
    /// once at start-up; the roots are read again at every open, so a content root the host sets later counts.
    /// </summary>
    public static void RegisterRoots()
        => SafeFile.ConfineTo(static () => [GameGlobal.appPath + GameGlobal.defaultResourcePath, GameInteraction.MsgGetCommonPathPrefix(),
            Application.PersistentDataPath, Application.TemporaryCachePath, Application.StreamingAssetsPath, Application.DataPath],
            static () => GameInteraction.MsgGetResStoreRootPath());

    /// <summary>Whether the real location of <paramref name="joined"/> (every symbolic link resolved) lies inside the real root.</summary>
    private static bool Inside(string root, string joined) => SafeFile.IsInside(root, joined);
}
