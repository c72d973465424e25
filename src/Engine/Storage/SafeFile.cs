using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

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
    /// folders, devices and sockets (<see cref="FileRefusedException"/>); a missing file throws
    /// <see cref="FileNotFoundException"/>.
    /// </summary>
    public static FileStream OpenRegular(string path, int bufferSize = 4096)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Native.Available)
        {
            int fd = Native.OpenNonBlocking(path, out int errno);
            if (fd < 0) throw ErrorFor(path, errno);
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                uint type = Native.FileType(handle);
                if (type != Native.S_IFREG) throw new FileRefusedException($"{path} is not a regular file ({Native.Describe(type)})");
                return new FileStream(handle, FileAccess.Read, Math.Max(1, bufferSize));
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        var info = new FileInfo(path);
        if (Directory.Exists(path)) throw new FileRefusedException($"{path} is not a regular file (a folder)");
        if (!info.Exists) throw new FileNotFoundException("file not found: " + path, path);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, Math.Max(1, bufferSize));
    }

    /// <summary>Whether <paramref name="path"/> names a regular file (after links); false for anything missing or special. Never blocks.</summary>
    public static bool IsRegular(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            using var f = OpenRegular(path, 1);
            return true;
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
        using var f = OpenRegular(path, 1);
        return ReadAll(f, path, maxBytes);
    }

    /// <summary>As <see cref="ReadAllBytes"/>, decoded as text the way <see cref="File.ReadAllText(string)"/> does (UTF-8 unless a byte order mark says otherwise).</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, maxBytes)), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The rest of <paramref name="stream"/>, refused (<see cref="FileRefusedException"/>) once more than <paramref name="maxBytes"/> are read.</summary>
    public static byte[] ReadAll(Stream stream, string name, long maxBytes)
    {
        long cap = Math.Clamp(maxBytes, 0, Array.MaxLength - 1);
        long reported = 0;
        try { if (stream.CanSeek) reported = stream.Length - stream.Position; }
        catch (NotSupportedException) { }
        if (reported > cap) throw TooLarge(name, maxBytes);
        var buffer = new byte[(int)Math.Min(Math.Max(reported, 0) + 1, cap + 1)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled > cap) throw TooLarge(name, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(cap + 1, Math.Max(4096L, 2L * buffer.Length)));
            }
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
            if (filled > cap) throw TooLarge(name, maxBytes);
        }
        if (filled != buffer.Length) Array.Resize(ref buffer, filled);
        return buffer;
    }

    private static FileRefusedException TooLarge(string name, long maxBytes) => new($"{name} is larger than {maxBytes} bytes");

    /// <summary>
    /// The real location of <paramref name="path"/>: absolute, "." and ".." taken out, and every symbolic link along
    /// it replaced by what it points to (a link's own ".." counts from where the link leads). Parts that do not exist
    /// yet are kept as written. Throws <see cref="IOException"/> for more than <see cref="MaxLinks"/> links.
    /// </summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows()) return full;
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

    private static void PushParts(Stack<string> pending, string path)
    {
        var parts = path.Split('/');
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    /// <summary>What the link at <paramref name="path"/> points to; null when it is not a link or nothing is there.</summary>
    private static string? LinkTarget(string path)
    {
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

        public static int OpenNonBlocking(string path, out int errno)
        {
            int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0);
            errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            return fd;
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

        [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
        private static unsafe partial int fstat(int fd, byte* buffer);
    }
}
