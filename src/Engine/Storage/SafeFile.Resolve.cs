using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Where the C library is known, a path is resolved before anything is opened for reading: from a handle of the
/// registered root it lies below (<c>openat2</c> resolving beneath that handle, so the kernel itself refuses a
/// link out of it), or else by a path-only handle (<c>O_PATH</c>, which neither reads nor runs a device's or FIFO's
/// open) whose real location and kind are checked first. Only a regular file inside the roots is then opened for
/// reading, from that same handle, so nothing can be swapped in between. Folder entries are asked of from the
/// folder's handle without opening them.
/// </summary>
public static partial class SafeFile
{
    /// <summary>A root's handle (a path-only handle of its real location) and the real location itself.</summary>
    private sealed class RootHandle(string real, SafeFileHandle handle)
    {
        public readonly string Real = real;
        public readonly SafeFileHandle Handle = handle;
    }

    // the handles of the registered roots' real locations, by the root as registered
    private static readonly Dictionary<string, RootHandle?> s_rootHandles = new(StringComparer.Ordinal);

    private static void DropRootHandles()
    {
        lock (s_rootHandles)
        {
            foreach (var h in s_rootHandles.Values) h?.Handle.Dispose();
            s_rootHandles.Clear();
        }
    }

    /// <summary>
    /// The handle of the registered root <paramref name="path"/> lies below as written, with the rest of the path
    /// (relative to it); false when it lies below none, or a root's handle can't be made.
    /// </summary>
    private static bool RootBelow(string path, out RootHandle? root, out string rest)
    {
        root = null;
        rest = "";
        var roots = s_roots;
        if (roots is null || !Native.Beneath) return false;
        foreach (var name in roots())
        {
            // the file system's root is never a content folder
            if (string.IsNullOrEmpty(name) || name.Length < 2) continue;
            var handle = HandleOf(name);
            if (handle is not null && !Native.StillAt(handle.Handle, name))
            {
                // the root's name leads elsewhere now (its folder renamed away, removed, or another put in its
                // place): the folder it names now, not the one it named when its handle was made
                Forget(handle);
                handle = HandleOf(name);
            }
            if (handle is null) continue;
            if (After(path, name, out rest) || After(path, handle.Real, out rest))
            {
                root = handle;
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="root"/> (any separators after it dropped), a separator and more; the more in <paramref name="rest"/>.</summary>
    private static bool After(string path, string root, out string rest)
    {
        rest = "";
        int n = root.Length;
        while (n > 1 && root[n - 1] == '/') n--;
        if (n < 2 || path.Length <= n + 1 || path[n] != '/' || !path.AsSpan().StartsWith(root.AsSpan(0, n), StringComparison.Ordinal)) return false;
        int from = n + 1;
        while (from < path.Length && path[from] == '/') from++;
        if (from == path.Length) return false;
        rest = path[from..];
        return true;
    }

    private static RootHandle? HandleOf(string root)
    {
        lock (s_rootHandles)
        {
            if (s_rootHandles.TryGetValue(root, out var known)) return known;
        }
        RootHandle? made = null;
        try
        {
            string real = Path.TrimEndingDirectorySeparator(RealPath(root));
            if (real.Length > 1 && Native.OpenFolderPath(real) is { } handle) made = new RootHandle(real, handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            made = null;
        }
        lock (s_rootHandles)
        {
            if (s_rootHandles.TryGetValue(root, out var raced))
            {
                made?.Handle.Dispose();
                return raced;
            }
            if (s_rootHandles.Count > 64)
            {
                foreach (var h in s_rootHandles.Values) h?.Handle.Dispose();
                s_rootHandles.Clear();
            }
            s_rootHandles[root] = made;
        }
        return made;
    }

    /// <summary>Forgets a root's handle whose folder is no longer where the root's name leads: the next open makes another.</summary>
    private static void Forget(RootHandle root)
    {
        lock (s_rootHandles)
        {
            foreach (var (name, h) in s_rootHandles)
            {
                if (!ReferenceEquals(h, root)) continue;
                s_rootHandles.Remove(name);
                break;
            }
        }
        root.Handle.Dispose();
    }

    /// <summary>
    /// A path-only handle of what <paramref name="path"/> names, every link followed, nothing opened for reading:
    /// resolved beneath the handle of the root it is written below when the kernel can (then
    /// <paramref name="inside"/>: its location needs no other check), else resolved as the system resolves any
    /// path. <see cref="ReadResult.Missing"/> when nothing is there; errors of the file system throw.
    /// </summary>
    private static ReadResult Locate(string path, out SafeFileHandle? located, out bool inside, out string? error)
    {
        located = null;
        inside = false;
        error = null;
        try
        {
            if (IsConfined && path[0] == '/' && RootBelow(path, out var root, out var rest))
            {
                int fd = Native.OpenBeneath(root!.Handle, rest, out int errno);
                if (fd >= 0)
                {
                    located = new SafeFileHandle(fd, ownsHandle: true);
                    inside = true;
                    return ReadResult.Read;
                }
                // nothing there below the root (found where its name leads just before); anything else (a link to
                // another root, a link out, a loop) is answered by resolving the whole path
                if (errno is Native.ENOENT or Native.ENOTDIR) { error = "file not found: " + path; return ReadResult.Missing; }
            }
        }
        catch (ObjectDisposedException)
        {
            // the root's handle let go meanwhile by another thread (roots registered again, a root moved): the
            // whole path answers
        }
        int whole = Native.OpenPathOnly(path, out int wholeErrno);
        if (whole < 0)
        {
            if (wholeErrno is Native.ENOENT or Native.ENOTDIR) { error = "file not found: " + path; return ReadResult.Missing; }
            throw ErrorFor(path, wholeErrno);
        }
        located = new SafeFileHandle(whole, ownsHandle: true);
        return ReadResult.Read;
    }

    /// <summary>
    /// A reading handle of the regular file <paramref name="path"/> names (with <paramref name="read"/>; else only the
    /// answer), made from its path-only handle once its kind and, where the kernel did not resolve it beneath a
    /// root, its real location are checked.
    /// </summary>
    private static ReadResult OpenChecked(string path, bool read, out SafeFileHandle? reading, out string? error)
    {
        reading = null;
        var result = Locate(path, out var located, out bool inside, out error);
        if (result != ReadResult.Read) return result;
        using (located)
        {
            Roads.Between?.Invoke("located", path);
            uint type = Native.FileType(located!);
            if (type != Native.S_IFREG)
            {
                error = $"{path} is not a regular file ({Native.Describe(type)})";
                return ReadResult.Refused;
            }
            string? real = null;
            if (!inside && CheckOpened(path, located!, out real) is { } outside)
            {
                error = outside;
                return ReadResult.Refused;
            }
            if (!read) return ReadResult.Read;
            Roads.Between?.Invoke("checked", path);
            int fd = Native.Reopen(located!, out int errno);
            if (fd < 0 && errno == Native.ENOENT)
            {
                // no process file system to reopen the handle through: the checked file at the real location
                // checked (a ".." after a link counts from where the link leads, as when it was located), taken
                // only when it is still that same regular file
                try
                {
                    real ??= SystemRealPath(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    error = $"{path}: {e.Message}";
                    return ReadResult.Refused;
                }
                fd = Native.OpenSame(real, located!, out errno, out uint now);
                if (fd < 0 && errno == Native.ESTALE)
                {
                    error = now is 0 or Native.S_IFREG ? $"{path} changed while it was opened" : $"{path} is not a regular file ({Native.Describe(now)})";
                    return ReadResult.Refused;
                }
            }
            if (fd < 0) throw ErrorFor(path, errno);
            reading = new SafeFileHandle(fd, ownsHandle: true);
            return ReadResult.Read;
        }
    }

    /// <summary>
    /// <see cref="TryListFolder"/> through the folder's own handle: the folder is resolved and checked before it is
    /// listed, and each entry's kind is asked of from that handle (a link's real location against the folder's)
    /// without opening the entry.
    /// </summary>
    private static ReadResult TryListFolderNative(string folder, string trimmed, string? suffix, out string[] entries, out string? error, bool folders)
    {
        entries = [];
        ReadResult located;
        SafeFileHandle? handle;
        bool inside;
        try
        {
            located = Locate(trimmed, out handle, out inside, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot list {folder}: {e.Message}";
            return ReadResult.Refused;
        }
        if (located == ReadResult.Missing) { error = "folder not found: " + folder; return ReadResult.Missing; }
        using (handle)
        {
            var found = new List<string>();
            try
            {
                if (Native.FileType(handle!) != Native.S_IFDIR) { error = $"{folder} is not a folder"; return ReadResult.Refused; }
                string? viaHandle = Native.ProcPath(handle!);
                string? real = viaHandle is null ? null : Native.ReadLink(viaHandle);
                if (real is not null && (!real.StartsWith('/') || real.EndsWith(" (deleted)", StringComparison.Ordinal))) real = null;
                if (real is null) viaHandle = null;
                // without /proc, the folder as the system found it: a ".." after a link counts from where the link leads
                string realFolder = Path.TrimEndingDirectorySeparator(real ?? SystemRealPath(trimmed));
                if (!inside && IsConfined && !RealInRoots(realFolder)) { error = OutsideRoots(folder); return ReadResult.Refused; }
                var options = new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = true, ReturnSpecialDirectories = false, AttributesToSkip = 0 };
                int seen = 0, cap = Roads.FolderEntryCap;
                foreach (string name in new System.IO.Enumeration.FileSystemEnumerable<string>(viaHandle ?? realFolder, static (ref System.IO.Enumeration.FileSystemEntry e) => e.FileName.ToString(), options))
                {
                    if (++seen > cap) { error = $"{folder} holds more than {cap} entries"; return ReadResult.Refused; }
                    if (!string.IsNullOrEmpty(suffix) && !name.EndsWith(suffix, StringComparison.Ordinal)) continue;
                    string full = trimmed == "/" ? "/" + name : trimmed + "/" + name;
                    uint kind = Native.KindAt(handle!, name, follow: false);
                    if (kind == Native.S_IFLNK)
                    {
                        string target = RealPath(realFolder == "/" ? "/" + name : realFolder + "/" + name);
                        if (!Below(realFolder, target, orSame: false))
                        {
                            Log.Error($"{full} is left out: a link out of its folder {folder}");
                            continue;
                        }
                        kind = Native.KindAt(null, target, follow: false);
                    }
                    if (kind == (folders ? Native.S_IFDIR : Native.S_IFREG)) found.Add(full);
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

    private static partial class Native
    {
        public const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40, EPERM = 1, ENOSYS = 38, EINVAL = 22, E2BIG = 7, ESTALE = 116;
        public const uint S_IFLNK = 0xA000;
        private const int O_PATH = 0x200000, O_NOFOLLOW_X64 = 0x20000, O_NOFOLLOW_ARM64 = 0x8000, O_DIRECTORY_X64 = 0x10000, O_DIRECTORY_ARM64 = 0x4000;
        private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100;
        private const ulong RESOLVE_NO_MAGICLINKS = 0x02, RESOLVE_BENEATH = 0x08;
        private const long SYS_openat2 = 437; // the same number on x86-64 and arm64

        private static readonly bool s_x64 = RuntimeInformation.ProcessArchitecture == Architecture.X64;
        private static int O_NOFOLLOW => s_x64 ? O_NOFOLLOW_X64 : O_NOFOLLOW_ARM64;
        private static int O_DIRECTORY => s_x64 ? O_DIRECTORY_X64 : O_DIRECTORY_ARM64;

        // cleared for good when the kernel (or a sandbox) has no openat2
        private static volatile bool s_beneath = true;
        private static volatile bool s_statAt = true;

        /// <summary>Whether opens may be resolved beneath a root's handle (the kernel has openat2, as far as is known).</summary>
        public static bool Beneath => s_beneath && Available && !Roads.NoBeneath;

        [StructLayout(LayoutKind.Sequential)]
        private struct OpenHow
        {
            public ulong Flags;
            public ulong Mode;
            public ulong Resolve;
        }

        /// <summary>A path-only handle of the folder at <paramref name="real"/> (a path with no link along it); null when it is none.</summary>
        public static SafeFileHandle? OpenFolderPath(string real)
        {
            int fd = open(real, O_PATH | O_DIRECTORY | O_NOFOLLOW | O_CLOEXEC, 0);
            return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
        }

        /// <summary>A path-only handle of what <paramref name="path"/> names, links followed as the system follows them.</summary>
        public static int OpenPathOnly(string path, out int errno)
        {
            int fd = open(path, O_PATH | O_CLOEXEC, 0);
            errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            return fd;
        }

        /// <summary>
        /// A path-only handle of <paramref name="relative"/> resolved beneath <paramref name="root"/>: the kernel
        /// refuses (EXDEV) any step that leaves it, by ".." or by a link, and any link of the process file system.
        /// </summary>
        public static unsafe int OpenBeneath(SafeFileHandle root, string relative, out int errno)
        {
            errno = ENOSYS;
            if (!s_beneath) return -1;
            var how = new OpenHow { Flags = (ulong)(O_PATH | O_CLOEXEC), Mode = 0, Resolve = RESOLVE_BENEATH | RESOLVE_NO_MAGICLINKS };
            bool added = false;
            try
            {
                root.DangerousAddRef(ref added);
                int max = System.Text.Encoding.UTF8.GetMaxByteCount(relative.Length) + 1;
                byte[]? rented = max > 1024 ? System.Buffers.ArrayPool<byte>.Shared.Rent(max) : null;
                Span<byte> bytes = rented ?? stackalloc byte[1024];
                try
                {
                    int n = System.Text.Encoding.UTF8.GetBytes(relative, bytes);
                    bytes[n] = 0;
                    long fd;
                    fixed (byte* p = bytes) fd = syscall_openat2(SYS_openat2, (int)root.DangerousGetHandle(), p, &how, (nuint)sizeof(OpenHow));
                    if (fd >= 0)
                    {
                        errno = 0;
                        return (int)fd;
                    }
                    errno = Marshal.GetLastPInvokeError();
                }
                finally
                {
                    if (rented is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
                }
            }
            finally
            {
                if (added) root.DangerousRelease();
            }
            if (errno is ENOSYS or EPERM or E2BIG) s_beneath = false;
            return -1;
        }

        /// <summary>
        /// Whether <paramref name="path"/> (links followed) still names the folder <paramref name="handle"/> holds:
        /// not renamed away, removed, nor replaced by another.
        /// </summary>
        public static unsafe bool StillAt(SafeFileHandle handle, string path)
        {
            byte* buffer = stackalloc byte[256];
            int r;
            try
            {
                r = fstatat(AT_FDCWD, path, buffer, 0);
            }
            catch (EntryPointNotFoundException)
            {
                return true; // a C library without fstatat: the handle is kept as it is
            }
            if (r != 0) return false;
            Told(buffer);
            var there = Identity(handle);
            return there != (0, 0) && (*(ulong*)buffer, *(ulong*)(buffer + 8)) == there;
        }

        /// <summary>"/proc/self/fd/N" of <paramref name="handle"/>.</summary>
        public static string? ProcPath(SafeFileHandle handle)
        {
            if (Roads.NoProc) return null;
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                return "/proc/self/fd/" + (int)handle.DangerousGetHandle();
            }
            finally
            {
                if (added) handle.DangerousRelease();
            }
        }

        /// <summary>A reading handle of the file the path-only <paramref name="located"/> holds (through the process file system).</summary>
        public static unsafe int Reopen(SafeFileHandle located, out int errno)
        {
            if (Roads.NoProc) { errno = ENOENT; return -1; }
            bool added = false;
            try
            {
                located.DangerousAddRef(ref added);
                // "/proc/self/fd/" and the number, without making a string of it
                byte* path = stackalloc byte[32];
                ReadOnlySpan<byte> prefix = "/proc/self/fd/"u8;
                var span = new Span<byte>(path, 32);
                prefix.CopyTo(span);
                int fdNumber = (int)located.DangerousGetHandle();
                if (!fdNumber.TryFormat(span[prefix.Length..], out int digits, provider: System.Globalization.CultureInfo.InvariantCulture)) { errno = EINVAL; return -1; }
                path[prefix.Length + digits] = 0;
                int fd = open_bytes(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0);
                errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
                return fd;
            }
            finally
            {
                if (added) located.DangerousRelease();
            }
        }

        /// <summary>
        /// A reading handle of <paramref name="real"/> (no link followed) when it is the same file as the path-only
        /// <paramref name="located"/> (checked a regular file); ESTALE when something else stands there now (a link,
        /// nothing, or another file: then <paramref name="kind"/> tells what was opened, 0 when nothing was).
        /// </summary>
        public static int OpenSame(string real, SafeFileHandle located, out int errno, out uint kind)
        {
            kind = 0;
            int fd = open(real, O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOFOLLOW, 0);
            if (fd < 0)
            {
                errno = Marshal.GetLastPInvokeError();
                // a link swapped in (refused unfollowed), or the file gone since it was located
                if (errno is ELOOP or ENOENT or ENOTDIR) errno = ESTALE;
                return -1;
            }
            using var opened = new SafeFileHandle(fd, ownsHandle: false);
            // the same file as the one located (and checked a regular file); what else it is, for the reason given
            kind = FileType(opened);
            if (Identity(opened) != Identity(located))
            {
                close(fd);
                errno = ESTALE;
                return -1;
            }
            errno = 0;
            return fd;
        }

        private static unsafe (ulong Device, ulong Inode) Identity(SafeFileHandle handle)
        {
            byte* buffer = stackalloc byte[256];
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                if (fstat((int)handle.DangerousGetHandle(), buffer) != 0) return (0, 0);
                Told(buffer);
                return (*(ulong*)buffer, *(ulong*)(buffer + 8));
            }
            finally
            {
                if (added) handle.DangerousRelease();
            }
        }

        /// <summary>The device and inode of a status just read, as the identity checks are told them (<see cref="Roads.Identities"/>).</summary>
        private static unsafe void Told(byte* buffer)
        {
            if (Roads.Identities is not { } told) return;
            var (device, inode) = told((*(ulong*)buffer, *(ulong*)(buffer + 8)));
            *(ulong*)buffer = device;
            *(ulong*)(buffer + 8) = inode;
        }

        /// <summary>The device and inode of what <paramref name="path"/> names (links followed), as the file system gives them; (0, 0) when nothing is there.</summary>
        public static unsafe (ulong Device, ulong Inode) IdentityOf(string path)
        {
            byte* buffer = stackalloc byte[256];
            if (fstatat(AT_FDCWD, path, buffer, 0) != 0) return (0, 0);
            return (*(ulong*)buffer, *(ulong*)(buffer + 8));
        }

        /// <summary>
        /// The kind (S_IFREG, S_IFDIR, S_IFLNK, ...) of <paramref name="name"/> in the folder <paramref name="folder"/>
        /// (an absolute path when null), the last part not followed unless <paramref name="follow"/>, nothing opened;
        /// 0 when nothing is there.
        /// </summary>
        public static unsafe uint KindAt(SafeFileHandle? folder, string name, bool follow)
        {
            if (!s_statAt) return KindByHandle(folder, name, follow);
            byte* buffer = stackalloc byte[256];
            bool added = false;
            try
            {
                folder?.DangerousAddRef(ref added);
                int dir = folder is null ? AT_FDCWD : (int)folder.DangerousGetHandle();
                int r;
                try
                {
                    r = fstatat(dir, name, buffer, follow ? 0 : AT_SYMLINK_NOFOLLOW);
                }
                catch (EntryPointNotFoundException)
                {
                    s_statAt = false; // a C library older than its exported fstatat
                    return KindByHandle(folder, name, follow);
                }
                return r != 0 ? 0 : *(uint*)(buffer + s_modeOffset) & S_IFMT;
            }
            finally
            {
                if (added) folder!.DangerousRelease();
            }
        }

        /// <summary><see cref="KindAt"/> through a path-only handle of the entry (no fstatat in the C library).</summary>
        private static uint KindByHandle(SafeFileHandle? folder, string name, bool follow)
        {
            string? path = folder is null ? name : ProcPath(folder) is { } dir ? dir + "/" + name : null;
            if (path is null) return 0;
            int fd = open(path, O_PATH | O_CLOEXEC | (follow ? 0 : O_NOFOLLOW), 0);
            if (fd < 0) return 0;
            using var h = new SafeFileHandle(fd, ownsHandle: true);
            return FileType(h);
        }

        [LibraryImport("libc", EntryPoint = "syscall", SetLastError = true)]
        private static unsafe partial long syscall_openat2(long number, int dirfd, byte* path, OpenHow* how, nuint size);

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
        private static unsafe partial int open_bytes(byte* path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "fstatat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static unsafe partial int fstatat(int dirfd, string path, byte* buffer, int flags);

        [LibraryImport("libc", EntryPoint = "close")]
        private static partial int close(int fd);
    }
}
