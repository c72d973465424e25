using System.Diagnostics;
using Engine;

namespace Tests.Storage;

/// <summary>The registered roots of the bounded reader: every open and listing keeps to them once they are set.</summary>
[Collection("Simulation")]
public sealed class SafeFileRootsTests
{
    private sealed class Folders : IDisposable
    {
        public Folders()
        {
            Base = Directory.CreateTempSubdirectory("arbook-roots-").FullName + "/";
            Root = Base + "root/";
            Outside = Base + "outside/";
            Directory.CreateDirectory(Root + "book");
            Directory.CreateDirectory(Outside);
            File.WriteAllText(Root + "book/in.txt", "in");
            File.WriteAllText(Outside + "out.txt", "out");
            File.CreateSymbolicLink(Root + "book/link-out.txt", Outside + "out.txt");
            File.CreateSymbolicLink(Root + "book/link-in.txt", Root + "book/in.txt");
            Directory.CreateSymbolicLink(Root + "book/folder-out", Outside);
        }

        public string Base { get; }
        public string Root { get; }
        public string Outside { get; }

        public void Dispose()
        {
            try { Directory.Delete(Base, recursive: true); }
            catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("book/in.txt", ReadResult.Read)]
    [InlineData("book/link-in.txt", ReadResult.Read)]
    [InlineData("book/link-out.txt", ReadResult.Refused)]
    [InlineData("book/folder-out/out.txt", ReadResult.Refused)]
    [InlineData("book/missing.txt", ReadResult.Missing)]
    public void Opens_keep_to_the_registered_roots(string relative, ReadResult expected)
    {
        using var sim = new Simulation();
        using var f = new Folders();
        SafeFile.ConfineTo(() => [f.Root]);
        var result = SafeFile.TryReadAllText(f.Root + relative, 100, out var text, out var error);
        Assert.Equal(expected, result);
        if (expected == ReadResult.Read) Assert.Equal("in", text);
        if (expected == ReadResult.Refused) Assert.Equal($"{f.Root + relative} lies outside the content folders once its links are followed", error);
        // the same file through the other doors of the reader
        Assert.Equal(expected == ReadResult.Read, SafeFile.IsRegular(f.Root + relative));
        var request = FileRequest.Get("file://" + f.Root + relative);
        sim.Step(2);
        Assert.Equal(expected == ReadResult.Read, request.Error is null);
    }

    [Fact]
    public void The_last_root_is_asked_only_for_a_file_outside_the_others_and_nothing_is_confined_before_registration()
    {
        using var sim = new Simulation();
        using var f = new Folders();
        Assert.False(SafeFile.IsConfined);
        Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(f.Outside + "out.txt", 100, out _, out _));
        int asked = 0;
        SafeFile.ConfineTo(() => [f.Root], () => { asked++; return f.Outside; });
        Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(f.Root + "book/in.txt", 100, out _, out _));
        Assert.Equal(0, asked);
        Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(f.Outside + "out.txt", 100, out _, out _));
        Assert.Equal(1, asked);
        using (SafeFile.DeviceInput())
        {
            SafeFile.ConfineTo(() => [f.Root + "book/"]);
            Assert.False(SafeFile.IsConfined);
            Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(f.Outside + "out.txt", 100, out _, out _));
        }
        Assert.Equal(ReadResult.Refused, SafeFile.TryReadAllText(f.Outside + "out.txt", 100, out _, out _));
        // a new run starts unconfined
        using var next = new Simulation();
        Assert.False(SafeFile.IsConfined);
    }

    [Fact]
    public void A_listing_gives_the_regular_files_that_stay_in_their_folder()
    {
        using var sim = new Simulation();
        using var f = new Folders();
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", f.Root + "book/fifo.txt") { UseShellExecute = false })!) p.WaitForExit();
        Directory.CreateDirectory(f.Root + "book/sub.txt");
        SafeFile.ConfineTo(() => [f.Root]);
        Assert.Equal(ReadResult.Read, SafeFile.TryListFolder(f.Root + "book", ".txt", out var files, out _));
        Assert.Equal([f.Root + "book/in.txt", f.Root + "book/link-in.txt"], files);
        Assert.Contains(sim.Log.Entries, e => e.Text == $"{f.Root}book/link-out.txt is left out: a link out of its folder {f.Root}book");
        Assert.Equal(ReadResult.Read, SafeFile.TryListFolder(f.Root + "book", "", out var folders, out _, folders: true));
        Assert.Equal([f.Root + "book/sub.txt"], folders);
        Assert.Equal(ReadResult.Refused, SafeFile.TryListFolder(f.Root + "book/folder-out", "", out _, out var error));
        Assert.Contains("lies outside the content folders", error);
        Assert.Equal(ReadResult.Missing, SafeFile.TryListFolder(f.Root + "none", "", out _, out _));
        Assert.Equal(ReadResult.Refused, SafeFile.TryListFolder(f.Root + "book/in.txt", "", out _, out _));
    }

    /// <summary>
    /// What becomes of a registered root's folder once a file below it has been read (so its handle is made), and
    /// whether the roots are registered again after; then the same path is read: the folder its name leads to now
    /// is the one read, never the one it led to before.
    /// </summary>
    [Theory]
    [InlineData("another folder in its place", false, "new")]
    [InlineData("another folder in its place", true, "new")]
    [InlineData("removed and made again", false, "new")]
    [InlineData("removed and made again", true, "new")]
    [InlineData("renamed away", false, null)]
    [InlineData("renamed away", true, null)]
    [InlineData("the link to it pointed elsewhere", false, "new")]
    public void A_root_is_read_where_its_name_leads_now(string change, bool registeredAgain, string? expected)
    {
        using var sim = new Simulation();
        using var f = new Folders();
        string root = f.Base + "content";
        string held = root;
        if (change.StartsWith("the link", StringComparison.Ordinal))
        {
            held = f.Base + "content-1";
            Directory.CreateDirectory(held);
            Directory.CreateSymbolicLink(root, held);
        }
        else Directory.CreateDirectory(root);
        File.WriteAllText(held + "/page.txt", "old");
        SafeFile.ConfineTo(() => [root]);
        Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(root + "/page.txt", 100, out var before, out _));
        Assert.Equal("old", before);
        switch (change)
        {
            case "another folder in its place":
                Directory.Move(root, f.Base + "content-old");
                Directory.CreateDirectory(root);
                File.WriteAllText(root + "/page.txt", "new");
                break;
            case "removed and made again":
                Directory.Delete(root, recursive: true);
                Directory.CreateDirectory(root);
                File.WriteAllText(root + "/page.txt", "new");
                break;
            case "renamed away":
                Directory.Move(root, f.Base + "content-away");
                break;
            default:
                Directory.CreateDirectory(f.Base + "content-2");
                File.WriteAllText(f.Base + "content-2/page.txt", "new");
                File.Delete(root);
                Directory.CreateSymbolicLink(root, f.Base + "content-2");
                break;
        }
        if (registeredAgain) SafeFile.ConfineTo(() => [root]);
        var result = SafeFile.TryReadAllText(root + "/page.txt", 100, out var after, out _);
        Assert.Equal(expected is null ? ReadResult.Missing : ReadResult.Read, result);
        if (expected is not null) Assert.Equal(expected, after);
        Assert.Equal(expected is not null, SafeFile.IsRegular(root + "/page.txt"));
    }

    /// <summary>
    /// Another folder put in the place of a root's folder once a file below it has been read, its device and inode
    /// told as the file system gives them, or as a file system whose numbers meet another's would: the root's inode
    /// on another device, the root's device and inode each in the other's place. It is another folder all the same,
    /// and it is the one read: only a folder with the root's own device and inode, as a pair, is the root's folder.
    /// </summary>
    [Theory]
    [InlineData("main", "its own")]
    [InlineData("main", "the root's inode on another device")]
    [InlineData("main", "the root's device and inode swapped")]
    [InlineData("no /proc", "the root's inode on another device")]
    [InlineData("no /proc", "the root's device and inode swapped")]
    public void Another_folder_at_a_roots_name_is_read_as_another_unless_its_device_and_inode_are_the_roots(string road, string told)
    {
        using var sim = new Simulation();
        using var f = new Folders();
        string root = f.Base + "content";
        Directory.CreateDirectory(root);
        File.WriteAllText(root + "/page.txt", "old");
        var identities = new Dictionary<(ulong, ulong), (ulong, ulong)>();
        SafeFile.ConfineTo(() => [root]);
        using var taken = ReaderRoads.Take(road, identities: id => identities.GetValueOrDefault(id, id));
        Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(root + "/page.txt", 100, out var before, out _));
        Assert.Equal("old", before);
        var (device, inode) = SafeFile.Roads.IdentityOf(root);
        Directory.Move(root, f.Base + "content-old");
        Directory.CreateDirectory(root);
        File.WriteAllText(root + "/page.txt", "new");
        var now = SafeFile.Roads.IdentityOf(root);
        Assert.NotEqual((device, inode), now);
        identities[now] = told switch
        {
            "its own" => now,
            "the root's inode on another device" => (device + 1, inode),
            _ => (inode, device),
        };
        Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(root + "/page.txt", 100, out var after, out _));
        Assert.Equal("new", after);
    }

    /// <summary>Registering other roots lets go of the handles of the roots registered before.</summary>
    [Fact]
    public void Registering_again_closes_the_handles_of_the_roots_before()
    {
        using var sim = new Simulation();
        using var f = new Folders();
        string real = Path.TrimEndingDirectorySeparator(f.Root);
        int Held() => Directory.GetFileSystemEntries("/proc/self/fd").Count(fd =>
        {
            try { return new FileInfo(fd).LinkTarget == real; }
            catch (IOException) { return false; }
        });
        int before = Held();
        SafeFile.ConfineTo(() => [f.Root]);
        Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(f.Root + "book/in.txt", 100, out _, out _));
        if (Held() == before) return; // a kernel without openat2 makes no root handle
        SafeFile.ConfineTo(() => [f.Outside]);
        Assert.Equal(before, Held());
    }

    /// <summary>
    /// Reads on other threads while the roots are registered again and again, each registration letting go of the
    /// root handles those reads may be using: every read still ends as a read.
    /// </summary>
    [Fact]
    public void Reads_while_the_roots_are_registered_again_all_end_as_reads()
    {
        using var sim = new Simulation();
        using var f = new Folders();
        SafeFile.ConfineTo(() => [f.Root]);
        using var stop = new CancellationTokenSource();
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int reads = 0;
        var readers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    if (SafeFile.TryReadAllText(f.Root + "book/in.txt", 100, out var text, out var error) != ReadResult.Read || text != "in") errors.Enqueue(error ?? text);
                    Interlocked.Increment(ref reads);
                }
                catch (Exception e)
                {
                    errors.Enqueue(e.GetType().Name + ": " + e.Message);
                }
            }
        })).ToList();
        readers.ForEach(t => t.Start());
        var until = DateTime.UtcNow.AddMilliseconds(500);
        while (DateTime.UtcNow < until && errors.IsEmpty) SafeFile.ConfineTo(() => [f.Root]);
        stop.Cancel();
        readers.ForEach(t => t.Join());
        Assert.Empty(errors);
        Assert.True(reads > 100, $"{reads} reads");
    }
}
