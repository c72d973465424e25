using System.Diagnostics;

namespace Fixtures;

/// <summary>
/// A temporary folder of things that stand where a file should and must never be read as one: a FIFO (opening it
/// for reading would wait for a writer for ever), a link to /dev/zero (it never ends), a folder, a link out of
/// the folder to a file beside it, and a plain file. Everything is removed on dispose.
/// </summary>
public sealed class SpecialFiles : IDisposable
{
    public SpecialFiles()
    {
        Base = Directory.CreateTempSubdirectory("arbook-special-").FullName + "/";
        Root = Base + "root/";
        Outside = Base + "outside/";
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Outside + "secret.txt", "outside");
        File.WriteAllText(Regular, "inside");
        Directory.CreateDirectory(Folder);
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", Fifo) { UseShellExecute = false })!) p.WaitForExit();
        if (!File.Exists(Fifo)) throw new InvalidOperationException("mkfifo made no FIFO");
        File.CreateSymbolicLink(Zero, "/dev/zero");
        File.CreateSymbolicLink(OutLink, Outside + "secret.txt");
        File.CreateSymbolicLink(OutFolderLink, Outside);
    }

    /// <summary>Makes a FIFO at <paramref name="path"/> (its folder must exist).</summary>
    public static void MakeFifo(string path)
    {
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!) p.WaitForExit();
        if (!File.Exists(path)) throw new InvalidOperationException("mkfifo made no FIFO");
    }

    public string Base { get; }

    /// <summary>The folder holding the special files.</summary>
    public string Root { get; }

    /// <summary>A folder beside <see cref="Root"/> with "secret.txt".</summary>
    public string Outside { get; }

    public string Regular => Root + "plain.txt";
    public string Fifo => Root + "fifo.txt";
    public string Zero => Root + "zero.txt";
    public string Folder => Root + "folder.txt";
    public string OutLink => Root + "out.txt";
    public string OutFolderLink => Root + "outfolder";

    /// <summary>Each special entry by name, for tables of cases.</summary>
    public string this[string name] => name switch
    {
        "fifo" => Fifo,
        "zero" => Zero,
        "folder" => Folder,
        "out link" => OutLink,
        "regular" => Regular,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    public static readonly string[] Refused = ["fifo", "zero", "folder"];

    public void Dispose()
    {
        try { Directory.Delete(Base, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Every open (for reading or listing) of anything in a folder tree, as the kernel reports it (inotify's IN_OPEN on
/// each folder of the tree, read without waiting). A path-only handle is no open; reading, listing and a FIFO's or
/// device's open are. Linux only (<see cref="Available"/>).
/// </summary>
public sealed class OpenWatch : IDisposable
{
    private const int IN_NONBLOCK = 0x800, IN_CLOEXEC = 0x80000;
    private const uint IN_OPEN = 0x20, IN_ISDIR = 0x40000000;
    private readonly int _fd;
    private readonly Dictionary<int, string> _folders = new();
    private readonly List<string> _opened = new();

    public static bool Available => OperatingSystem.IsLinux();

    /// <summary>Watches <paramref name="folder"/> and every folder below it (as they are now).</summary>
    public OpenWatch(string folder)
    {
        _fd = inotify_init1(IN_NONBLOCK | IN_CLOEXEC);
        if (_fd < 0) throw new InvalidOperationException($"inotify_init1 failed ({System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
        Watch(Path.TrimEndingDirectorySeparator(folder));
        foreach (var sub in Directory.EnumerateDirectories(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
            Watch(sub);
        Drain(); // the enumeration's own opens
        _opened.Clear();
    }

    private void Watch(string folder)
    {
        int wd = inotify_add_watch(_fd, folder, IN_OPEN);
        if (wd < 0) throw new InvalidOperationException($"inotify_add_watch {folder} failed ({System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
        _folders[wd] = folder;
    }

    /// <summary>What was opened since the watch began: full paths (a folder opened itself is its own path).</summary>
    public IReadOnlyList<string> Opened
    {
        get
        {
            Drain();
            return _opened;
        }
    }

    private void Drain()
    {
        var buffer = new byte[64 * 1024];
        while (true)
        {
            nint n = read(_fd, buffer, buffer.Length);
            if (n <= 0) return;
            int at = 0;
            while (at + 16 <= n)
            {
                int wd = BitConverter.ToInt32(buffer, at);
                uint mask = BitConverter.ToUInt32(buffer, at + 4);
                int length = BitConverter.ToInt32(buffer, at + 12);
                string name = System.Text.Encoding.UTF8.GetString(buffer, at + 16, length).TrimEnd('\0');
                if ((mask & IN_OPEN) != 0 && _folders.TryGetValue(wd, out var folder))
                    _opened.Add(name.Length == 0 ? folder : folder + "/" + name + ((mask & IN_ISDIR) != 0 ? "/" : ""));
                at += 16 + length;
            }
        }
    }

    public void Dispose() => close(_fd);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int inotify_init1(int flags);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int inotify_add_watch(int fd, string path, uint mask);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern nint read(int fd, byte[] buffer, nint count);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int close(int fd);
}
