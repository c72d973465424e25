using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>How a read of an outside file ended.</summary>
public enum ReadResult { Read, Missing, Refused }

/// <summary>A file refused for reading: not a regular file (a folder, FIFO, device or socket), or larger than the reader's cap.</summary>
public sealed class FileRefusedException(string message) : IOException(message);

/// <summary>
/// The one way files from outside are opened and located. Only regular files are opened (a FIFO would block the
/// reader for ever, a device such as /dev/zero never ends), every whole-file read stops at the reader's own cap
/// while it reads (the size the file system reports is not trusted), and a path's real location is found by
/// resolving every symbolic link along it, so a link inside a folder that points out of it is seen for what it is.
/// </summary>
public static partial class SafeFile
{
    /// <summary>Most links followed while resolving one path (as the system's own limit).</summary>
    public const int MaxLinks = 40;

    /// <summary>
    /// Opens a regular file for reading. A FIFO is opened without waiting for a writer and then refused, as are
    /// folders, devices and sockets, and (once roots are registered) a file whose real location lies outside them
    /// (<see cref="FileRefusedException"/>); a missing file throws
    /// <see cref="FileNotFoundException"/>.
    /// </summary>
    public static FileStream OpenRegular(string path, int bufferSize = 4096)
    {
        var result = TryOpenRegular(path, out var stream, out var error, bufferSize);
        return result switch
        {
            ReadResult.Read => stream!,
            ReadResult.Missing => throw new FileNotFoundException(error, path),
            _ => throw new FileRefusedException(error!),
        };
    }

    /// <summary>
    /// As <see cref="OpenRegular"/>, without an exception for what is expected of outside files: <see cref="ReadResult.Missing"/>
    /// when nothing is there, <see cref="ReadResult.Refused"/> (with the reason) for anything but a regular file.
    /// Errors of the file system itself (access denied, say) still throw.
    /// </summary>
    public static ReadResult TryOpenRegular(string path, out FileStream? stream, out string? error, int bufferSize = 4096)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        stream = null;
        error = null;
        if (Native.Available)
        {
            var result = OpenChecked(path, read: true, out var handle, out error);
            if (result != ReadResult.Read) return result;
            try
            {
                stream = new FileStream(handle!, FileAccess.Read, Math.Max(1, bufferSize));
            }
            catch
            {
                handle!.Dispose();
                throw;
            }
            return ReadResult.Read;
        }
        return TryOpenManaged(path, out stream, out error, bufferSize);
    }

    /// <summary>
    /// <see cref="TryOpenRegular"/> without the C library. The path's links are followed first (a dangling link is
    /// missing, as a path through a file is), the kind of what lies there is asked without opening it, and only a
    /// regular file is opened, at its real location, so a FIFO, device or folder is refused at once.
    /// </summary>
    private static ReadResult TryOpenManaged(string path, out FileStream? stream, out string? error, int bufferSize)
    {
        stream = null;
        error = null;
        // the file the system would open: a ".." after a link counts from where the link leads
        string real = OperatingSystem.IsWindows() ? Path.GetFullPath(path) : SystemRealPath(path);
        bool folder = Directory.Exists(real);
        // as the system's open: a name ending in a separator, "." or ".." names a folder or nothing
        string last = path[(path.LastIndexOf('/') + 1)..];
        if (!folder && (!File.Exists(real) || last is "" or "." or ".."))
        {
            error = "file not found: " + path;
            return ReadResult.Missing;
        }
        bool gone = false;
        string? kind = folder ? "a folder" : ManagedKind(real, out gone);
        if (gone) { error = "file not found: " + path; return ReadResult.Missing; }
        if (kind is not null) { error = $"{path} is not a regular file ({kind})"; return ReadResult.Refused; }
        if (IsConfined && !RealInRoots(real)) { error = OutsideRoots(path); return ReadResult.Refused; }
        try
        {
            stream = new FileStream(real, FileMode.Open, FileAccess.Read, FileShare.Read, Math.Max(1, bufferSize));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            error = "file not found: " + path;
            return ReadResult.Missing;
        }
        if (!stream.CanSeek)
        {
            // swapped for something else since its kind was asked
            stream.Dispose();
            stream = null;
            error = $"{path} is not a regular file (a special file)";
            return ReadResult.Refused;
        }
        return ReadResult.Read;
    }

    /// <summary>
    /// What <paramref name="real"/> (a path with no link along it) is when it is not a regular file ("a FIFO", "a
    /// character device", ...), null for a regular file; <paramref name="gone"/> when nothing is there any more.
    /// .NET names no file's kind, but its tar writer asks the file system for it (without following a link, and
    /// opening only a regular file) and writes it into the entry's header: the header is kept, the rest refused.
    /// </summary>
    private static string? ManagedKind(string real, out bool gone)
    {
        gone = false;
        var header = new HeaderOnly();
        try
        {
            using var writer = new System.Formats.Tar.TarWriter(header, System.Formats.Tar.TarEntryFormat.Ustar, leaveOpen: true);
            writer.WriteEntry(real, "f");
        }
        catch (HeaderOnly.Full) { }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            gone = true;
            return null;
        }
        catch (IOException) when (header.Filled == 0)
        {
            return "a socket"; // the one kind a tar entry cannot hold
        }
        if (header.Filled < HeaderOnly.Size) return "a special file";
        return (char)header.Bytes[156] switch
        {
            '0' or '\0' or '7' => null,
            '5' => "a folder",
            '6' => "a FIFO",
            '3' => "a character device",
            '4' => "a block device",
            _ => "a special file",
        };
    }

    /// <summary>A stream that keeps the first tar header written to it and refuses anything after it.</summary>
    private sealed class HeaderOnly : Stream
    {
        public const int Size = 512;

        public sealed class Full : Exception;

        public readonly byte[] Bytes = new byte[Size];
        public int Filled;

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int n = Math.Min(Size - Filled, buffer.Length);
            buffer[..n].CopyTo(Bytes.AsSpan(Filled));
            Filled += n;
            if (Filled == Size) throw new Full();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Filled; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>Whether <paramref name="path"/> names a regular file (after links); false for anything missing or special. Never blocks.</summary>
    public static bool IsRegular(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            // the kind and location are asked of a path-only handle: no reading handle is made
            if (Native.Available) return OpenChecked(path, read: false, out _, out _) == ReadResult.Read;
            var result = TryOpenRegular(path, out var stream, out _, 1);
            stream?.Dispose();
            return result == ReadResult.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// The whole of a regular file, at most <paramref name="maxBytes"/> bytes: a longer file (whatever its reported
    /// size) is refused with <see cref="FileRefusedException"/> as soon as the read passes the cap.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        var result = TryReadAllBytes(path, maxBytes, out var bytes, out var error);
        return result switch
        {
            ReadResult.Read => bytes,
            ReadResult.Missing => throw new FileNotFoundException(error, path),
            _ => throw new FileRefusedException(error!),
        };
    }

    /// <summary>
    /// As <see cref="ReadAllBytes"/>, giving a missing file or a refusal (not a regular file, longer than the cap) as
    /// its result with the reason, not as an exception. Errors of the file system itself still throw.
    /// </summary>
    public static ReadResult TryReadAllBytes(string path, long maxBytes, out byte[] bytes, out string? error)
    {
        bytes = [];
        var result = TryOpenRegular(path, out var stream, out error, 1);
        if (result != ReadResult.Read) return result;
        using (stream)
        {
            if (TryReadAll(stream!, path, maxBytes, out var read, out error)) { bytes = read; return ReadResult.Read; }
            return ReadResult.Refused;
        }
    }

    /// <summary>As <see cref="TryReadAllBytes"/>, decoded as text the way <see cref="File.ReadAllText(string)"/> does (UTF-8 unless a byte order mark says otherwise).</summary>
    public static ReadResult TryReadAllText(string path, long maxBytes, out string text, out string? error)
    {
        text = "";
        var result = TryReadAllBytes(path, maxBytes, out var bytes, out error);
        if (result == ReadResult.Read) text = Decode(bytes);
        return result;
    }

    /// <summary>As <see cref="ReadAllBytes"/>, decoded as text the way <see cref="File.ReadAllText(string)"/> does (UTF-8 unless a byte order mark says otherwise).</summary>
    public static string ReadAllText(string path, long maxBytes) => Decode(ReadAllBytes(path, maxBytes));

    private static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The rest of <paramref name="stream"/>, refused (<see cref="FileRefusedException"/>) once more than <paramref name="maxBytes"/> are read.</summary>
    public static byte[] ReadAll(Stream stream, string name, long maxBytes)
        => TryReadAll(stream, name, maxBytes, out var bytes, out var error) ? bytes : throw new FileRefusedException(error!);

    /// <summary>The rest of <paramref name="stream"/>; false (with the reason) once more than <paramref name="maxBytes"/> are read.</summary>
    public static bool TryReadAll(Stream stream, string name, long maxBytes, out byte[] bytes, out string? error)
    {
        bytes = [];
        error = null;
        long cap = Math.Clamp(maxBytes, 0, Array.MaxLength - 1);
        long reported = 0;
        if (stream.CanSeek) reported = stream.Length - stream.Position;
        if (reported > cap) { error = TooLarge(name, maxBytes); return false; }
        // the size the file reports is read into a buffer of just that size; one byte more shows whether it goes on
        var buffer = reported > 0 ? new byte[(int)reported] : new byte[(int)Math.Min(4096, cap + 1)];
        int filled = 0;
        Span<byte> one = stackalloc byte[1];
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (stream.Read(one) == 0) break;
                if (filled + 1 > cap) { error = TooLarge(name, maxBytes); return false; }
                Array.Resize(ref buffer, (int)Math.Min(cap + 1, Math.Max(4096L, 2L * buffer.Length)));
                buffer[filled++] = one[0];
                continue;
            }
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
            if (filled > cap) { error = TooLarge(name, maxBytes); return false; }
        }
        if (filled != buffer.Length) Array.Resize(ref buffer, filled);
        bytes = buffer;
        return true;
    }

    private static string TooLarge(string name, long maxBytes) => $"{name} holds more than {maxBytes} bytes";

    /// <summary>
    /// The real location of <paramref name="path"/>: absolute, "." and ".." taken out, and every symbolic link along
    /// it replaced by what it points to (a link's own ".." counts from where the link leads). Parts that do not exist
    /// yet are kept as written. Throws <see cref="IOException"/> for more than <see cref="MaxLinks"/> links.
    /// </summary>
    public static string RealPath(string path)
    {
        // a trailing separator names the same place: the folder itself, not something inside it
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (OperatingSystem.IsWindows()) return full;
        if (Native.Available && Native.NoLinkAlong(full)) return full;
        return Resolve(full, path);
    }

    /// <summary>
    /// The real location of what the system opens for <paramref name="path"/>: as <see cref="RealPath"/>, but a ".."
    /// after a link counts from where the link leads (the system's own reading of the path, not its text).
    /// </summary>
    private static string SystemRealPath(string path) => Resolve(Path.Combine(Environment.CurrentDirectory, path), path);

    /// <summary>
    /// The absolute <paramref name="full"/> with every link along it followed, its "." and ".." taken as the system
    /// takes them (each from where the part before it really is).
    /// </summary>
    private static string Resolve(string full, string path)
    {
        var pending = new Stack<string>();
        PushParts(pending, full);
        string current = "/";
        int links = 0;
        while (pending.Count > 0)
        {
            string name = pending.Pop();
            if (name is "" or ".") continue;
            if (name == "..")
            {
                current = Path.GetDirectoryName(current) ?? "/";
                continue;
            }
            string next = current == "/" ? "/" + name : current + "/" + name;
            string? target = LinkTarget(next);
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException($"{path}: too many levels of symbolic links");
            if (target.StartsWith('/')) current = "/";
            PushParts(pending, target);
        }
        return current;
    }

    /// <summary>Whether the real location of <paramref name="path"/> lies strictly inside the real location of <paramref name="root"/>.</summary>
    public static bool IsInside(string root, string path)
    {
        try
        {
            string r = Path.TrimEndingDirectorySeparator(RealPath(root));
            string p = RealPath(path);
            if (r == "/") return p.Length > 1;
            return p.Length > r.Length && p.StartsWith(r, StringComparison.Ordinal) && (p[r.Length] == '/' || p[r.Length] == Path.DirectorySeparatorChar);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Tells, for many paths, whether each lies inside one root, with the answer <see cref="IsInside"/> gives: the
    /// root's real location is found once, and a folder found free of links is not asked again, so a path in such a
    /// folder costs one question (whether its last part is a link). A folder asked of many times is listed once
    /// instead, the listing telling which of its entries are links (up to <see cref="MaxListed"/> entries; a name it
    /// lacks is asked of on its own). Meant for one batch (a book's pages joined onto its folder): what it learnt
    /// of the file system is as old as the batch, so drop it with the batch.
    /// </summary>
    public sealed class InsideChecker(string root)
    {
        /// <summary>Paths asked of in one folder before the folder is listed.</summary>
        public const int ListAfter = 32;

        /// <summary>Most entries of one folder a listing keeps; a larger folder is not listed.</summary>
        public const int MaxListed = MaxListedNames;

        private sealed class Folder(string path)
        {
            public readonly string Path = path;
            public int Asks;
            public bool Listed;
            public FolderNames? NotLinks;
        }

        private readonly Dictionary<string, Folder> _plainFolders = new(StringComparer.Ordinal);
        private Folder? _last;
        private string? _realRoot;
        private bool _rootFailed;

        public bool IsInside(string path)
        {
            if (OperatingSystem.IsWindows() || !Native.Available) return SafeFile.IsInside(root, path);
            try
            {
                if (_realRoot is null && !_rootFailed)
                {
                    try
                    {
                        _realRoot = Path.TrimEndingDirectorySeparator(RealPath(root));
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        _rootFailed = true;
                    }
                }
                if (_realRoot is not { } r) return false;
                string p = RealLocation(path);
                if (r == "/") return p.Length > 1;
                return p.Length > r.Length && p.StartsWith(r, StringComparison.Ordinal) && (p[r.Length] == '/' || p[r.Length] == Path.DirectorySeparatorChar);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return false;
            }
        }

        /// <summary><see cref="RealPath"/>, asking only of the last part when its folder is known to hold no link along it.</summary>
        private string RealLocation(string path)
        {
            string full = IsPlainAbsolute(path) ? path : Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            int slash = full.LastIndexOf('/');
            if (slash > 0)
            {
                // a batch's paths mostly share one folder: the last one is compared before any lookup
                var folderPart = full.AsSpan(0, slash);
                var folder = _last is not null && folderPart.SequenceEqual(_last.Path) ? _last : _plainFolders.GetValueOrDefault(full[..slash]);
                if (folder is not null)
                {
                    _last = folder;
                    return IsLinkIn(folder, full, slash, _realRoot) ? RealPath(full) : full;
                }
                if (Native.NoLinkAlong(full))
                {
                    _last = new Folder(full[..slash]) { Asks = 1 };
                    _plainFolders.Add(_last.Path, _last);
                    return full;
                }
            }
            return RealPath(full);
        }

        /// <summary>Whether <paramref name="path"/> is absolute with no empty, "." or ".." part and no separator at its end: as <see cref="Path.GetFullPath(string)"/> would give it.</summary>
        private static bool IsPlainAbsolute(string path)
        {
            var p = path.AsSpan();
            return p.Length > 1 && p[0] == '/' && p[^1] != '/' && p.IndexOf('\0') < 0 && !p.Contains("//", StringComparison.Ordinal)
                && !p.Contains("/./", StringComparison.Ordinal) && !p.Contains("/../", StringComparison.Ordinal)
                && !p.EndsWith("/.", StringComparison.Ordinal) && !p.EndsWith("/..", StringComparison.Ordinal);
        }

        private static bool IsLinkIn(Folder folder, string full, int slash, string? realRoot)
        {
            if (!folder.Listed && ++folder.Asks >= ListAfter)
            {
                folder.Listed = true;
                // only a folder of the root is listed (the folder has no link along it: its path is where it is)
                if (realRoot is not null && Below(realRoot, folder.Path, orSame: true)) folder.NotLinks = ListNames(folder.Path);
            }
            var name = full.AsSpan(slash + 1);
            if (folder.NotLinks is { } listed && !name.IsEmpty && listed.IsNotLink(name)) return false;
            return Native.IsLink(full);
        }
    }

    private static void PushParts(Stack<string> pending, string path)
    {
        var parts = path.Split('/');
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    /// <summary>What the link at <paramref name="path"/> points to; null when it is not a link or nothing is there.</summary>
    private static string? LinkTarget(string path)
    {
        if (Native.Available) return Native.ReadLink(path);
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static Exception ErrorFor(string path, int errno) => errno switch
    {
        2 => new FileNotFoundException("file not found: " + path, path),
        20 => new DirectoryNotFoundException("folder not found: " + path),
        13 or 1 => new UnauthorizedAccessException("access denied: " + path),
        _ => new IOException($"cannot open {path} (error {errno})"),
    };

    /// <summary>The C library's open and fstat, where their layout is known (Linux on x64 and arm64).</summary>
    private static partial class Native
    {
        public const uint S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;
        private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

        private static readonly int s_modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };

        public static readonly bool Available = OperatingSystem.IsLinux() && s_modeOffset >= 0 && Probe();

        private static bool Probe()
        {
            try
            {
                int fd = open("/", O_RDONLY | O_CLOEXEC, 0);
                if (fd < 0) return false;
                using var h = new SafeFileHandle(fd, ownsHandle: true);
                return FileType(h) == S_IFDIR;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException)
            {
                return false;
            }
        }

        public static unsafe uint FileType(SafeFileHandle handle)
        {
            byte* buffer = stackalloc byte[256];
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                if (fstat((int)handle.DangerousGetHandle(), buffer) != 0) throw new IOException($"cannot read the file's status (error {Marshal.GetLastPInvokeError()})");
                return *(uint*)(buffer + s_modeOffset) & S_IFMT;
            }
            finally
            {
                if (added) handle.DangerousRelease();
            }
        }

        public static string Describe(uint type) => type switch
        {
            S_IFDIR => "a folder",
            S_IFIFO => "a FIFO",
            S_IFCHR => "a character device",
            S_IFBLK => "a block device",
            S_IFSOCK => "a socket",
            _ => "a special file",
        };

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial int open(string path, int flags, int mode);

        /// <summary>What the link at <paramref name="path"/> points to; null when it is not a link or cannot be read.</summary>
        public static unsafe string? ReadLink(string path)
        {
            const int size = 4096;
            byte* buffer = stackalloc byte[size];
            nint n = readlink(path, buffer, size);
            if (n <= 0 || n >= size) return null;
            return System.Text.Encoding.UTF8.GetString(buffer, (int)n);
        }

        /// <summary>
        /// Whether no part of the absolute path <paramref name="full"/> is a link, asked of each leading part in turn
        /// without making a string of it (the common case, so it costs no allocation).
        /// </summary>
        public static unsafe bool NoLinkAlong(string full)
        {
            int max = System.Text.Encoding.UTF8.GetMaxByteCount(full.Length) + 1;
            byte[]? rented = max > 1024 ? System.Buffers.ArrayPool<byte>.Shared.Rent(max) : null;
            Span<byte> path = rented ?? stackalloc byte[1024];
            try
            {
                int n = System.Text.Encoding.UTF8.GetBytes(full, path);
                path[n] = 0;
                byte* target = stackalloc byte[1];
                fixed (byte* p = path)
                {
                    for (int i = 1; i <= n; i++)
                    {
                        if (i < n && p[i] != '/') continue;
                        byte saved = p[i];
                        p[i] = 0;
                        nint r = readlink_bytes(p, target, 1);
                        p[i] = saved;
                        if (r >= 0) return false;
                    }
                }
                return true;
            }
            finally
            {
                if (rented is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }

        /// <summary>Whether the absolute path <paramref name="full"/> itself (its last part) is a link.</summary>
        public static unsafe bool IsLink(string full)
        {
            int max = System.Text.Encoding.UTF8.GetMaxByteCount(full.Length) + 1;
            byte[]? rented = max > 1024 ? System.Buffers.ArrayPool<byte>.Shared.Rent(max) : null;
            Span<byte> path = rented ?? stackalloc byte[1024];
            try
            {
                int n = System.Text.Encoding.UTF8.GetBytes(full, path);
                path[n] = 0;
                byte* target = stackalloc byte[1];
                fixed (byte* p = path) return readlink_bytes(p, target, 1) >= 0;
            }
            finally
            {
                if (rented is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }

        [LibraryImport("libc", EntryPoint = "readlink")]
        private static unsafe partial nint readlink_bytes(byte* path, byte* buffer, nint size);

        [LibraryImport("libc", EntryPoint = "readlink", StringMarshalling = StringMarshalling.Utf8)]
        private static unsafe partial nint readlink(string path, byte* buffer, nint size);

        [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
        private static unsafe partial int fstat(int fd, byte* buffer);
    }
}
