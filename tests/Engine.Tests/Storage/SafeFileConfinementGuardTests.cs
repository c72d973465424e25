using Engine;
using Fixtures;

namespace Tests.Storage;

/// <summary>
/// The guards of the confinement each pinned by a case that changes when the guard does: which roots hold nothing,
/// where a root ends, the root folder itself, the listing's entry cap, a device scope disposed twice, a link to its
/// own folder, a descriptor per refusal, the first growth of a read, and paths longer than a kilobyte in UTF-8.
/// </summary>
[Collection("Simulation")]
public sealed class SafeFileConfinementGuardTests
{
    /// <summary>Folders under one temporary base: "book" (the root) with "in.txt", and siblings named to test its edge.</summary>
    private sealed class Base : IDisposable
    {
        public Base()
        {
            Path = Directory.CreateTempSubdirectory("arbook-guard-").FullName + "/";
            foreach (var folder in new[] { "book", "book2", "boo", "srvx", "a-much-longer-folder" }) Directory.CreateDirectory(Path + folder);
            File.WriteAllText(Path + "book/in.txt", "in");
            File.WriteAllText(Path + "book2/x.txt", "out");
            File.WriteAllText(Path + "boo/x.txt", "out");
            File.WriteAllText(Path + "srvx/x.txt", "out"); // "{base}srvx" is as long as "{base}book": the character after it is '/'
            File.WriteAllText(Path + "a-much-longer-folder/x.txt", "out");
            File.CreateSymbolicLink(Path + "book/out.txt", Path + "srvx/x.txt");
            Directory.CreateSymbolicLink(Path + "top", "/");
        }

        public string Path { get; }

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The roots registered ("{base}" the temporary base; a last root after '|'), the file read, and whether it is read.</summary>
    public static TheoryData<string, string, bool> RootCases => new()
    {
        { "{base}book", "{base}book/in.txt", true },
        { "{base}book/", "{base}book/in.txt", true },
        { "{base}book", "{base}book/out.txt", false },
        { "{base}book", "{base}srvx/x.txt", false },                // as long as the root, '/' where the root ends
        { "{base}book", "{base}a-much-longer-folder/x.txt", false }, // longer than the root
        { "{base}book", "{base}book2/x.txt", false },              // the root's name as a prefix
        { "{base}book", "{base}boo/x.txt", false },
        { "/", "{base}book/in.txt", false },                       // the file system's root is never a content folder
        { "/,{base}book", "{base}srvx/x.txt", false },
        { "//", "{base}book/in.txt", false },                      // nor is it by another name
        { "/.", "{base}book/in.txt", false },
        { "/..", "{base}book/in.txt", false },
        { "/./", "{base}book/in.txt", false },
        { "{base}top", "{base}book/in.txt", false },               // a link to "/"
        { "{base}top/", "{base}book/in.txt", false },
        { "{base}boo|{base}top", "{base}book/in.txt", false },
        { "//,{base}book", "/etc/hostname", false },
        { "{base}top", "/etc/hostname", false },
        { "", "{base}book/in.txt", false },
        { "{base}boo|/", "{base}book/in.txt", false },              // nor as the last root
        { "{base}boo|{base}book", "{base}book/in.txt", true },
    };

    [Theory]
    [MemberData(nameof(RootCases))]
    public void Only_a_file_below_a_registered_root_other_than_slash_is_read(string roots, string file, bool read)
    {
        using var sim = new Simulation();
        using var b = new Base();
        string[] parts = roots.Replace("{base}", b.Path, StringComparison.Ordinal).Split('|');
        string[] registered = parts[0].Split(',');
        string? last = parts.Length > 1 ? parts[1] : null;
        SafeFile.ConfineTo(() => registered, last is null ? null : () => last);
        file = file.Replace("{base}", b.Path, StringComparison.Ordinal);
        Assert.Equal(read ? ReadResult.Read : ReadResult.Refused, SafeFile.TryReadAllText(file, 100, out _, out var error));
        if (!read) Assert.Contains("lies outside the content folders", error);
        Assert.Equal(read, SafeFile.IsRegular(file));
        Assert.Equal(read, SafeFile.IsInRoots(file));
    }

    [Theory]
    [InlineData("{base}book")]
    [InlineData("{base}book/")]
    public void The_root_folder_itself_is_in_the_roots_and_can_be_listed(string root)
    {
        using var sim = new Simulation();
        using var b = new Base();
        root = root.Replace("{base}", b.Path, StringComparison.Ordinal);
        SafeFile.ConfineTo(() => [root]);
        Assert.True(SafeFile.IsInRoots(root));
        Assert.True(SafeFile.IsFolder(root));
        Assert.Equal(ReadResult.Read, SafeFile.TryListFolder(root, ".txt", out var files, out var error));
        Assert.Null(error);
        Assert.Equal([b.Path + "book/in.txt"], files);
    }

    [Theory]
    [InlineData(SafeFile.MaxFolderEntries, ReadResult.Read)]
    [InlineData(SafeFile.MaxFolderEntries + 1, ReadResult.Refused)]
    public void A_folder_listing_takes_up_to_exactly_the_entry_cap(int entries, ReadResult expected)
    {
        using var sim = new Simulation();
        using var b = new Base();
        string folder = b.Path + "book/many";
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder + "/a.txt", "a");
        // the rest are links to nothing, not of the suffix asked for: each costs one call to make
        for (int i = 1; i < entries; i++) File.CreateSymbolicLink(folder + "/e" + i, "none");
        SafeFile.ConfineTo(() => [b.Path + "book"]);
        Assert.Equal(expected, SafeFile.TryListFolder(folder, ".txt", out var files, out var error));
        if (expected == ReadResult.Read) Assert.Equal([folder + "/a.txt"], files);
        else Assert.Equal($"{folder} holds more than {SafeFile.MaxFolderEntries} entries", error);
    }

    [Fact]
    public void A_device_input_scope_disposed_twice_lifts_the_confinement_once()
    {
        using var sim = new Simulation();
        using var b = new Base();
        SafeFile.ConfineTo(() => [b.Path + "book"]);
        var outer = SafeFile.DeviceInput();
        var inner = SafeFile.DeviceInput();
        inner.Dispose();
        inner.Dispose();
        Assert.False(SafeFile.IsConfined); // the outer scope still holds
        outer.Dispose();
        outer.Dispose();
        Assert.True(SafeFile.IsConfined);
        Assert.Equal(ReadResult.Refused, SafeFile.TryReadAllText(b.Path + "srvx/x.txt", 100, out _, out _));
        // and again: a scope after that is lifted and given back as before
        using (SafeFile.DeviceInput()) Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(b.Path + "srvx/x.txt", 100, out _, out _));
        Assert.True(SafeFile.IsConfined);
    }

    [Theory]
    [InlineData(".")]
    [InlineData("{folder}")]
    [InlineData("../many")]
    public void A_listed_link_to_its_own_folder_is_left_out(string target)
    {
        using var sim = new Simulation();
        using var b = new Base();
        string folder = b.Path + "book/many";
        Directory.CreateDirectory(folder + "/sub");
        File.CreateSymbolicLink(folder + "/self", target.Replace("{folder}", folder, StringComparison.Ordinal));
        SafeFile.ConfineTo(() => [b.Path + "book"]);
        Assert.Equal(ReadResult.Read, SafeFile.TryListFolder(folder, "", out var folders, out _, folders: true));
        Assert.Equal([folder + "/sub"], folders);
        Assert.Contains(sim.Log.Entries, e => e.Text == $"{folder}/self is left out: a link out of its folder {folder}");
    }

    [Fact]
    public void A_refusal_outside_the_roots_keeps_no_descriptor()
    {
        using var sim = new Simulation();
        using var b = new Base();
        SafeFile.ConfineTo(() => [b.Path + "book"]);
        // a link out (refused beneath the root, then resolved whole) and a path outside from the start
        string[] outside = [b.Path + "book/out.txt", b.Path + "srvx/x.txt"];
        foreach (var path in outside) Assert.Equal(ReadResult.Refused, SafeFile.TryReadAllBytes(path, 10, out _, out _)); // first-use handles made
        int before = Descriptors();
        for (int i = 0; i < 100; i++)
            foreach (var path in outside)
            {
                Assert.Equal(ReadResult.Refused, SafeFile.TryOpenRegular(path, out var stream, out _));
                Assert.Null(stream);
                Assert.False(SafeFile.IsRegular(path));
            }
        Assert.True(Descriptors() < before + 20, $"{Descriptors() - before} descriptors more after 400 refusals");
    }

    private static int Descriptors() => Directory.GetFileSystemEntries("/proc/self/fd").Length;

    [Theory]
    [InlineData(5_000, 256L << 20)]
    [InlineData(20_000, 64L << 20)]
    public void A_read_of_unknown_length_grows_its_buffer_by_doubling_not_to_the_cap(int holds, long cap)
    {
        var data = new byte[holds];
        using var stream = new UnseekableStream(data);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(SafeFile.TryReadAll(stream, "data", cap, out var bytes, out _));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(holds, bytes.Length);
        Assert.True(allocated < 8L * holds + 65536, $"{allocated} bytes allocated for {holds}");
    }

    private sealed class UnseekableStream(byte[] data) : Stream
    {
        private int _at;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = Math.Min(count, data.Length - _at);
            Array.Copy(data, _at, buffer, offset, n);
            _at += n;
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>Folder names of characters two, three and four bytes long in UTF-8: the path's characters fewer than 1,024, its bytes more.</summary>
    [Theory]
    [InlineData("é", 2)]
    [InlineData("书", 3)]
    [InlineData("😀", 4)]
    public void A_path_longer_than_a_kilobyte_only_in_UTF8_is_resolved_and_read(string character, int bytesEach)
    {
        using var sim = new Simulation();
        using var b = new Base();
        string name = string.Concat(Enumerable.Repeat(character, 200 / bytesEach * 1));
        string root = b.Path + "book";
        string deep = root;
        while (System.Text.Encoding.UTF8.GetByteCount(deep) <= 1100) deep += "/" + name;
        Assert.True(deep.Length < 1024, $"{deep.Length} characters");
        Directory.CreateDirectory(deep);
        File.WriteAllText(deep + "/page.txt", "deep");
        File.CreateSymbolicLink(deep + "/out.txt", b.Path + "srvx/x.txt");
        File.CreateSymbolicLink(deep + "/in.txt", root + "/in.txt");
        Assert.Equal(deep + "/page.txt", SafeFile.RealPath(deep + "/page.txt"));
        Assert.Equal(root + "/in.txt", SafeFile.RealPath(deep + "/in.txt"));
        var checker = new SafeFile.InsideChecker(root);
        foreach (var (path, inside) in new[] { (deep + "/page.txt", true), (deep + "/in.txt", true), (deep + "/out.txt", false) })
        {
            Assert.True(inside == SafeFile.IsInside(root, path), path);
            Assert.True(inside == checker.IsInside(path), path);
        }
        SafeFile.ConfineTo(() => [root]);
        Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(deep + "/page.txt", 100, out var text, out _));
        Assert.Equal("deep", text);
        Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(deep + "/in.txt", 100, out _, out _));
        Assert.Equal(ReadResult.Refused, SafeFile.TryReadAllText(deep + "/out.txt", 100, out _, out _));
        Assert.Equal(ReadResult.Read, SafeFile.TryListFolder(deep, ".txt", out var listed, out _));
        Assert.Equal([deep + "/page.txt"], listed); // both links lead out of the folder listed
    }

    [Fact]
    public void A_folder_listing_of_names_is_kept_only_while_the_folder_is_unchanged()
    {
        using var b = new Base();
        string folder = b.Path + "book/pages";
        Directory.CreateDirectory(folder + "/sub");
        File.WriteAllText(folder + "/a.jpg", "a");
        File.WriteAllText(folder + "/b.jpg", "b");
        var fresh = SafeFile.ListNames(folder)!;
        Assert.NotSame(fresh, SafeFile.ListNames(folder)); // listed within the clock's step of its last change: not kept
        Thread.Sleep(1100);
        var kept = SafeFile.ListNames(folder)!;
        Assert.Same(kept, SafeFile.ListNames(folder));
        Assert.True(kept.IsFile("a.jpg"));
        Assert.False(kept.IsFile("sub"));
        Assert.True(kept.IsNotLink("sub"));
        Assert.False(kept.IsNotLink("c.jpg"));
        // a file replaced by a link out: the folder changed, the next listing says so
        File.Delete(folder + "/a.jpg");
        File.CreateSymbolicLink(folder + "/a.jpg", b.Path + "srvx/x.txt");
        var after = SafeFile.ListNames(folder)!;
        Assert.NotSame(kept, after);
        Assert.False(after.IsNotLink("a.jpg"));
        Assert.False(new SafeFile.InsideChecker(b.Path + "book").IsInside(folder + "/a.jpg"));
    }
}
