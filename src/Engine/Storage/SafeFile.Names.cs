namespace Engine;

/// <summary>
/// One listing of a folder's names, kept while the folder is unchanged: a book's page folder is listed once for
/// every reader that asks of its entries (the link check of the pages joined onto the book, the tracker's file
/// check), not once each. A kept listing is given again only while the folder's identity and change times are
/// those it was listed at, and only when it was listed well after the folder last changed (a change within the
/// file system clock's step after the listing would otherwise leave the same times).
/// </summary>
public static partial class SafeFile
{
    /// <summary>A folder's entries by name as one listing read them (each entry's kind as the listing gives it, no entry asked of).</summary>
    public sealed class FolderNames
    {
        private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _notLinks;
        private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _files;

        internal FolderNames(HashSet<string> notLinks, HashSet<string> files)
        {
            _notLinks = notLinks.GetAlternateLookup<ReadOnlySpan<char>>();
            _files = files.GetAlternateLookup<ReadOnlySpan<char>>();
            Count = notLinks.Count;
        }

        /// <summary>Entries that are not links.</summary>
        public int Count { get; }

        /// <summary>Whether the listing saw <paramref name="name"/> and it was not a link.</summary>
        public bool IsNotLink(ReadOnlySpan<char> name) => _notLinks.Contains(name);

        /// <summary>Whether the listing saw <paramref name="name"/> as neither a link nor a folder.</summary>
        public bool IsFile(ReadOnlySpan<char> name) => _files.Contains(name);
    }

    /// <summary>Most entries one listing of names keeps; a larger folder gives none.</summary>
    public const int MaxListedNames = 200_000;

    /// <summary>How long after a folder's last change a listing must begin to be kept (the file system clock's step, with room).</summary>
    private static readonly long s_settledTicks = TimeSpan.FromSeconds(1).Ticks;

    private sealed record KeptNames(string Folder, (ulong Device, ulong Inode, long Changed, long Modified) Stamp, FolderNames Names);

    private static readonly List<KeptNames> s_keptNames = [];

    /// <summary>
    /// The names in <paramref name="folder"/> (as the caller has checked it: no confinement is applied here), from a
    /// listing kept while the folder is unchanged or a new one; null when it can't be listed or holds more than
    /// <see cref="MaxListedNames"/> entries.
    /// </summary>
    public static FolderNames? ListNames(string folder)
    {
        var stamp = Native.Available ? Native.FolderStamp(folder) : null;
        if (stamp is { } now)
        {
            lock (s_keptNames)
            {
                foreach (var kept in s_keptNames)
                    if (kept.Folder == folder && kept.Stamp == now) return kept.Names;
            }
        }
        long started = DateTime.UtcNow.Ticks;
        var names = ReadNames(folder);
        if (names is null || stamp is not { } before) return names;
        // kept only when the folder was still the same after the listing and had settled well before it began
        if (Native.FolderStamp(folder) != before || UnixTicks(Math.Max(before.Changed, before.Modified)) > started - s_settledTicks) return names;
        lock (s_keptNames)
        {
            s_keptNames.RemoveAll(k => k.Folder == folder);
            if (s_keptNames.Count >= 8) s_keptNames.RemoveAt(0);
            s_keptNames.Add(new KeptNames(folder, before, names));
        }
        return names;
    }

    /// <summary>Nanoseconds since 1970 as <see cref="DateTime.Ticks"/>.</summary>
    private static long UnixTicks(long nanoseconds) => DateTime.UnixEpoch.Ticks + nanoseconds / 100;

    private static FolderNames? ReadNames(string folder)
    {
        try
        {
            var notLinks = new HashSet<string>(StringComparer.Ordinal);
            var files = new HashSet<string>(StringComparer.Ordinal);
            // each entry's kind as the listing reads it, without asking of each entry
            var options = new EnumerationOptions { AttributesToSkip = 0, RecurseSubdirectories = false, IgnoreInaccessible = true, ReturnSpecialDirectories = false };
            var entries = new System.IO.Enumeration.FileSystemEnumerable<(string Name, FileAttributes Attributes)>(folder,
                static (ref System.IO.Enumeration.FileSystemEntry e) => (e.FileName.ToString(), e.Attributes), options);
            foreach (var (name, attributes) in entries)
            {
                if ((attributes & FileAttributes.ReparsePoint) != 0) continue;
                if (notLinks.Count >= MaxListedNames) return null;
                notLinks.Add(name);
                if ((attributes & FileAttributes.Directory) == 0) files.Add(name);
            }
            return new FolderNames(notLinks, files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static partial class Native
    {
        /// <summary>The folder's device, inode and change and modification times (nanoseconds since 1970); null when it is not a folder.</summary>
        public static unsafe (ulong Device, ulong Inode, long Changed, long Modified)? FolderStamp(string folder)
        {
            byte* buffer = stackalloc byte[256];
            int r;
            try
            {
                r = fstatat(AT_FDCWD, folder, buffer, 0);
            }
            catch (EntryPointNotFoundException)
            {
                return null;
            }
            if (r != 0 || (*(uint*)(buffer + s_modeOffset) & S_IFMT) != S_IFDIR) return null;
            // st_mtim and st_ctim lie at the same places on x86-64 and arm64
            long modified = *(long*)(buffer + 88) * 1_000_000_000 + *(long*)(buffer + 96);
            long changed = *(long*)(buffer + 104) * 1_000_000_000 + *(long*)(buffer + 112);
            return (*(ulong*)buffer, *(ulong*)(buffer + 8), changed, modified);
        }
    }
}
