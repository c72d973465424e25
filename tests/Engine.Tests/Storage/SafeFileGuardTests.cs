/*
 * Pins how SafeFile answers at its edges, by putting real files, links, folders and a FIFO on disk
 * through SpecialFiles and asking SafeFile about them. Questions of containment go both to
 * SafeFile.IsInside and to an InsideChecker, because the checker may answer from a folder listing
 * it has taken and must still agree. Read caps are tried on a file and on ClaimingStream, whose
 * stated length can differ from what it holds. A test that needs files makes its own SpecialFiles
 * and disposes it at the end, so paths are not shared between tests. The descriptor test reads
 * /proc/self/fd and so needs a system that has it.
 */
using Engine;
using Fixtures;

namespace Tests.Storage;

/// <summary>
/// The edges of the one reader outside files go through: where "inside" ends, where the cap falls, how far and
/// how links are followed, what counts as missing, and that the batch checker answers as the direct check.
/// </summary>
[Collection("Simulation")]
public sealed class SafeFileGuardTests
{
    /// <summary>A root, a path and whether the path lies inside it; "{base}" is a temporary folder that exists.</summary>
    public static TheoryData<string, string, bool> InsideCases => new()
    {
        { "/data/book", "/data/book/x", true },
        { "/data/book", "/data/book/sub/x", true },
        { "/data/book", "/data/book2/x", false }, // a sibling sharing the root's name as a prefix
        { "/data/book", "/data/book2", false },
        { "/data/book", "/data/book", false },    // the root itself is not inside it
        { "/data/book", "/data/boo", false },
        { "/data/book", "/data", false },
        { "/data/book/", "/data/book/x", true },
        { "/data/book/", "/data/book2/x", false },
        { "/data/book/", "/data/book", false },
        { "/", "/x", true },
        { "/", "/", false },
        { "{base}/book", "{base}/book/page.jpg", true },
        { "{base}/book", "{base}/book2/page.jpg", false },
        { "{base}/book", "{base}/book2", false },
        { "{base}/book", "{base}/book", false },
    };

    /// <summary>
    /// Rows under /data are judged without anything being made there, rows under "{base}" with both
    /// folders on disk, so the same edge is held for paths whether or not the test created them.
    /// </summary>
    [Theory]
    [MemberData(nameof(InsideCases))]
    public void Inside_means_strictly_below_the_root_and_not_beside_it(string root, string path, bool inside)
    {
        using var files = new SpecialFiles();
        Directory.CreateDirectory(files.Base + "book");
        Directory.CreateDirectory(files.Base + "book2");
        File.WriteAllText(files.Base + "book/page.jpg", "p");
        File.WriteAllText(files.Base + "book2/page.jpg", "p");
        // The slash belongs to the replaced text because Base already ends in one: with a base of
        // /tmp/t/, "{base}/book" becomes /tmp/t/book. Rows without the token pass through
        // unchanged.
        root = root.Replace("{base}/", files.Base, StringComparison.Ordinal);
        path = path.Replace("{base}/", files.Base, StringComparison.Ordinal);
        Assert.Equal(inside, SafeFile.IsInside(root, path));
        Assert.Equal(inside, new SafeFile.InsideChecker(root).IsInside(path));
    }

    /// <summary>
    /// How the data comes (a file, a stream of no length, one reporting fewer bytes than it holds, so a file that
    /// grows while it is read), how many bytes it holds, what it reports, the cap, and whether it is read.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> CapCases => new()
    {
        { "file", 1000, 1000, 1000, true },
        { "file", 1001, 1001, 1000, false },
        { "file", 0, 0, 0, true },
        { "file", 1, 1, 0, false },
        { "no length", 100, 0, 100, true },
        { "no length", 101, 0, 100, false },
        { "no length", 10_000, 0, 10_000, true },   // past the first buffer, the buffer grows
        { "no length", 10_001, 0, 10_000, false },
        { "no length", 0, 0, 100, true },
        { "short length", 1000, 999, 1000, true },  // the byte past the reported size is exactly the cap
        { "short length", 1001, 1000, 1000, false },
        { "short length", 10_000, 10, 1 << 20, true }, // a file growing far beyond what it first reported
        { "short length", 10_001, 10, 10_000, false },
        { "long length", 10, 1000, 100, false },    // a claim above the cap is refused before reading
        { "part read", 1000, 1000, 500, true },     // only the rest counts: 500 bytes were read before
        { "part read", 1001, 1001, 500, false },
    };

    /// <summary>
    /// The cap applies to what arrives, not only to what is claimed. In the row "short length",
    /// 1001, 1000, 1000 the claim fits the cap exactly, so the refusal can only come from reading
    /// on past the claimed length and meeting byte 1001.
    /// </summary>
    [Theory]
    [MemberData(nameof(CapCases))]
    public void A_read_takes_up_to_exactly_the_cap_and_refuses_one_byte_more(string kind, int holds, int reports, int cap, bool read)
    {
        // The pattern repeats every 251 bytes, which divides neither the 700-byte pieces of
        // ClaimingStream nor a power of two, so a piece lost, repeated or copied to the wrong
        // offset while the buffer grows shows up in the comparison.
        var data = Enumerable.Range(0, holds).Select(i => (byte)(i % 251)).ToArray();
        byte[] bytes;
        bool ok;
        string? error;
        // Reading by path gives a ReadResult and reading a stream gives a bool; both are reduced
        // to one flag. A file reported missing would also clear that flag, and the check of the
        // error text below tells it from a refusal over the cap.
        if (kind == "file")
        {
            using var files = new SpecialFiles();
            File.WriteAllBytes(files.Regular, data);
            ok = SafeFile.TryReadAllBytes(files.Regular, cap, out bytes, out error) == ReadResult.Read;
        }
        else
        {
            // The reported column is ignored for "no length", where null makes the stream
            // unseekable. Only "part read" starts at byte 500: of 1000 bytes 500 remain, exactly
            // the cap of 500, while of 1001 there remain 501, one too many.
            using var stream = new ClaimingStream(data, kind == "no length" ? null : reports, kind == "part read" ? 500 : 0);
            ok = SafeFile.TryReadAll(stream, "data", cap, out bytes, out error);
            // The reader returns only what lay ahead of the stream's position, so the expected
            // bytes lose the 500 already passed.
            if (kind == "part read") data = data[500..];
        }
        Assert.Equal(read, ok);
        if (read)
        {
            Assert.Equal(data, bytes);
            Assert.Null(error);
        }
        else
        {
            // A refusal hands back an empty array, not null and not the bytes gathered before the
            // cap was crossed.
            Assert.Empty(bytes);
            Assert.Contains($"holds more than {cap} bytes", error);
        }
    }

    /// <summary>
    /// Resolving l0 crosses exactly as many links as the row says: with 3 they are l0 to l1, l1 to
    /// l2 and l2 to plain.txt. The two rows therefore sit on either side of MaxLinks.
    /// </summary>
    [Theory]
    [InlineData(SafeFile.MaxLinks, true)]
    [InlineData(SafeFile.MaxLinks + 1, false)]
    public void A_chain_of_links_is_followed_up_to_the_limit(int links, bool followed)
    {
        using var files = new SpecialFiles();
        // l0 -> l1 -> ... -> plain.txt, each target relative to the link's own folder
        for (int i = 0; i < links; i++)
            File.CreateSymbolicLink(files.Root + "l" + i, i == links - 1 ? "plain.txt" : "l" + (i + 1));
        string first = files.Root + "l0";
        if (followed) Assert.Equal(SafeFile.RealPath(files.Regular), SafeFile.RealPath(first));
        else Assert.Throws<IOException>(() => SafeFile.RealPath(first));
        // Where RealPath throws for a chain that is too long, the containment checks answer false:
        // a path that cannot be resolved does not count as inside.
        Assert.Equal(followed, SafeFile.IsInside(files.Root, first));
        Assert.Equal(followed, new SafeFile.InsideChecker(files.Root).IsInside(first));
    }

    [Fact]
    public void Paths_and_link_targets_longer_than_a_kilobyte_are_resolved()
    {
        using var files = new SpecialFiles();
        // Five names of 220 ASCII characters and four slashes make 1,104 bytes even before the
        // root is added, while each single name stays below the usual 255-byte limit for one path
        // component.
        string name = new('d', 220);
        string deepIn = files.Root + string.Join('/', Enumerable.Repeat(name, 5));
        string deepOut = files.Outside + string.Join('/', Enumerable.Repeat(name, 5));
        Directory.CreateDirectory(deepIn);
        Directory.CreateDirectory(deepOut);
        File.WriteAllText(deepIn + "/page.txt", "in");
        File.WriteAllText(deepOut + "/page.txt", "out");
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(deepIn) > 1024);
        File.CreateSymbolicLink(files.Root + "in", deepIn + "/page.txt");
        File.CreateSymbolicLink(files.Root + "out", deepOut + "/page.txt");
        // Here the link is a folder in the middle of the path asked about, so the short text
        // "outdir/page.txt" grows past a kilobyte only once the link is followed.
        File.CreateSymbolicLink(files.Root + "outdir", deepOut);

        Assert.Equal(SafeFile.RealPath(deepIn + "/page.txt"), SafeFile.RealPath(files.Root + "in"));
        var checker = new SafeFile.InsideChecker(files.Root);
        // The last row names a file that does not exist: a missing last part still counts as
        // inside when the folder above it resolves inside the root.
        foreach (var (path, inside) in new[]
        {
            (deepIn + "/page.txt", true), (files.Root + "in", true), (files.Root + "out", false),
            (files.Root + "outdir/page.txt", false), (deepIn + "/not-yet.txt", true),
        })
        {
            Assert.True(inside == SafeFile.IsInside(files.Root, path), path);
            Assert.True(inside == checker.IsInside(path), path);
        }
        // This test sets no confinement with ConfineTo, so the read follows the link out of the
        // root. IsInside only answers a question and does not restrict a read by itself.
        Assert.Equal("out", SafeFile.ReadAllText(files.Root + "out", 100));
    }

    /// <summary>Relative link targets, "{base}" the temporary folder's own name; whether the link stays inside "root" and what it resolves to.</summary>
    [Theory]
    [InlineData("../outside/secret.txt", false, "outside/secret.txt")]
    [InlineData("./../outside/secret.txt", false, "outside/secret.txt")]
    [InlineData("..//../{base}/outside/secret.txt", false, "outside/secret.txt")]
    [InlineData("../outside/./secret.txt", false, "outside/secret.txt")]
    [InlineData("../root/plain.txt", true, "root/plain.txt")]
    [InlineData("./plain.txt", true, "root/plain.txt")]
    [InlineData("folder.txt/../plain.txt", true, "root/plain.txt")]
    public void A_relative_link_target_counts_from_the_links_folder(string target, bool inside, string resolved)
    {
        using var files = new SpecialFiles();
        // Base ends in a separator, and GetFileName gives an empty name for such a path, so the
        // separator is trimmed first.
        string baseName = Path.GetFileName(Path.TrimEndingDirectorySeparator(files.Base));
        File.CreateSymbolicLink(files.Root + "l", target.Replace("{base}", baseName, StringComparison.Ordinal));
        // The link in "sub" tells apart resolvers that count from the wrong place:
        // "../root/plain.txt" becomes "../../root/plain.txt" there, which reaches the same file
        // only when counted from the folder holding that link.
        Directory.CreateDirectory(files.Root + "sub");
        // the same target one folder down, one ".." more
        File.CreateSymbolicLink(files.Root + "sub/l", "../" + target.Replace("{base}", baseName, StringComparison.Ordinal));

        // The expected path goes through RealPath as well, so the comparison still holds if the
        // temporary folder is itself reached through a link.
        string real = SafeFile.RealPath(files.Base + resolved);
        Assert.Equal(real, SafeFile.RealPath(files.Root + "l"));
        Assert.Equal(inside, SafeFile.IsInside(files.Root, files.Root + "l"));
        Assert.Equal(inside, new SafeFile.InsideChecker(files.Root).IsInside(files.Root + "l"));
        Assert.Equal(real, SafeFile.RealPath(files.Root + "sub/l"));
        Assert.Equal(inside, SafeFile.IsInside(files.Root, files.Root + "sub/l"));
    }

    /// <summary>What stands at a path, what opening it gives, and a word of the reason for a refusal.</summary>
    [Theory]
    [InlineData("regular", ReadResult.Read, null)]
    [InlineData("fifo", ReadResult.Refused, "a FIFO")]
    [InlineData("device", ReadResult.Refused, "a character device")]
    [InlineData("device link", ReadResult.Refused, "a character device")]
    [InlineData("folder", ReadResult.Refused, "a folder")]
    [InlineData("missing", ReadResult.Missing, "file not found")]
    [InlineData("dangling link", ReadResult.Missing, "file not found")]
    [InlineData("through a file", ReadResult.Missing, "file not found")]
    public void Opening_gives_missing_for_nothing_there_and_refuses_anything_but_a_regular_file(string what, ReadResult expected, string? reason)
    {
        using var files = new SpecialFiles();
        File.CreateSymbolicLink(files.Root + "dangling", files.Root + "gone.txt");
        // "through a file" uses a regular file as though it were a folder. The system reports that
        // differently from an absent name, yet the reader must give Missing for both.
        string path = what switch
        {
            "device" => "/dev/null",
            "device link" => files.Zero,
            "missing" => files.Root + "gone.txt",
            "dangling link" => files.Root + "dangling",
            "through a file" => files.Regular + "/x",
            _ => files[what],
        };
        Assert.Equal(expected, SafeFile.TryOpenRegular(path, out var stream, out var error));
        stream?.Dispose();
        // Disposing the stream leaves the reference set, so this still shows whether one was
        // handed out: a stream comes with Read and with no other result.
        Assert.Equal(expected == ReadResult.Read, stream is not null);
        if (reason is null) Assert.Null(error);
        else Assert.Contains(reason, error);
        Assert.Equal(expected, SafeFile.TryReadAllBytes(path, 100, out _, out _));
        Assert.Equal(expected == ReadResult.Read, SafeFile.IsRegular(path));
        // The throwing form must keep the two failures apart by exception type, so that a caller
        // can handle an absent file without also swallowing a refusal.
        if (expected == ReadResult.Missing) Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAllBytes(path, 100));
        if (expected == ReadResult.Refused) Assert.Throws<FileRefusedException>(() => SafeFile.ReadAllBytes(path, 100));
    }

    [Fact]
    public void A_loop_of_links_is_an_error_of_the_file_system_not_a_missing_file()
    {
        using var files = new SpecialFiles();
        File.CreateSymbolicLink(files.Root + "loop1", files.Root + "loop2");
        File.CreateSymbolicLink(files.Root + "loop2", files.Root + "loop1");
        // FileNotFoundException derives from IOException, so ThrowsAny would accept it too; the
        // next assertion rules it out. IsRegular turns the same failure into a plain false.
        var e = Assert.ThrowsAny<IOException>(() => SafeFile.TryOpenRegular(files.Root + "loop1", out _, out _));
        Assert.IsNotType<FileNotFoundException>(e);
        Assert.False(SafeFile.IsRegular(files.Root + "loop1"));
    }

    [Fact]
    public void Refusals_asks_and_finished_reads_leave_no_descriptor_open()
    {
        using var files = new SpecialFiles();
        // The entries of /proc/self/fd name resolved paths. Comparing them with an unresolved path
        // could find no match even while a descriptor was still open.
        string fifo = SafeFile.RealPath(files.Fifo);
        string plain = SafeFile.RealPath(files.Regular);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(ReadResult.Refused, SafeFile.TryOpenRegular(files.Fifo, out _, out _));
            Assert.Equal(ReadResult.Refused, SafeFile.TryReadAllBytes(files.Fifo, 10, out _, out _));
            Assert.True(SafeFile.IsRegular(files.Regular));
            Assert.Equal(ReadResult.Read, SafeFile.TryReadAllBytes(files.Regular, 10, out _, out _));
            SafeFile.OpenRegular(files.Regular).Dispose();
        }
        // Looking for these two paths, rather than counting descriptors, keeps the result
        // independent of whatever else the process opens or closes meanwhile.
        Assert.DoesNotContain(fifo, OpenDescriptors());
        Assert.DoesNotContain(plain, OpenDescriptors());
    }

    /// <summary>What each of this process's descriptors names.</summary>
    private static List<string> OpenDescriptors()
    {
        // Each entry of /proc/self/fd is a link to what the descriptor has open. The list is a
        // snapshot, and an entry can vanish before its target is read, the descriptor used for the
        // listing among them.
        var open = new List<string>();
        foreach (var fd in new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos())
        {
            try
            {
                if (fd.LinkTarget is { } target) open.Add(target);
            }
            catch (IOException) { } // closed while listed
        }
        return open;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_path_is_no_regular_file_and_an_error_to_open(string? path)
    {
        // Asking about no path is harmless, but opening it is a caller's mistake. ThrowsAny covers
        // both rows, since ArgumentNullException is an ArgumentException.
        Assert.False(SafeFile.IsRegular(path));
        Assert.ThrowsAny<ArgumentException>(() => SafeFile.TryOpenRegular(path!, out _, out _));
    }

    [Fact]
    public void A_root_that_cannot_be_resolved_holds_nothing()
    {
        using var files = new SpecialFiles();
        File.CreateSymbolicLink(files.Base + "loop1", files.Base + "loop2");
        File.CreateSymbolicLink(files.Base + "loop2", files.Base + "loop1");
        string root = files.Base + "loop1";
        // Constructing a checker on a root that cannot be resolved must not throw; the failure
        // shows only as false answers.
        var checker = new SafeFile.InsideChecker(root);
        // The first two paths lie below the root by their text alone, which must not be enough
        // when the root has no real location. The others are an existing file, a path through the
        // other half of the loop and an unrelated one.
        foreach (string path in new[] { root + "/x", root + "/a/b.txt", files.Regular, files.Base + "loop2/x", "/x" })
        {
            Assert.False(SafeFile.IsInside(root, path), path);
            Assert.False(checker.IsInside(path), path);
        }
    }

    [Fact]
    public void The_checker_agrees_with_the_direct_check_in_a_listed_folder_whatever_the_names_order()
    {
        using var files = new SpecialFiles();
        string pages = files.Root + "pages/";
        Directory.CreateDirectory(pages);
        var plain = new List<string>();
        // Three times ListAfter questions in one folder bring the checker to answer from its
        // listing. With too few, the comparisons below would exercise only its direct check.
        for (int i = 0; i < 3 * SafeFile.InsideChecker.ListAfter; i++)
        {
            File.WriteAllText(pages + $"m{i:D3}.jpg", "p");
            plain.Add(pages + $"m{i:D3}.jpg");
        }
        // links whose names sort before, among and after the plain pages
        File.CreateSymbolicLink(pages + "a-first.jpg", files.Outside + "secret.txt");
        File.CreateSymbolicLink(pages + "m050x.jpg", files.Outside + "secret.txt");
        File.CreateSymbolicLink(pages + "zz-last.jpg", files.Outside + "secret.txt");
        File.CreateSymbolicLink(pages + "in.jpg", "../plain.txt");
        File.CreateSymbolicLink(pages + "outdir", files.Outside);
        // a plain file of the same name as a link, one folder down, does not make the link plain
        Directory.CreateDirectory(pages + "sub");
        File.WriteAllText(pages + "sub/a-first.jpg", "p");
        File.WriteAllText(pages + "sub/zz-last.jpg", "p");
        var checker = new SafeFile.InsideChecker(files.Root);
        foreach (string path in plain) Assert.True(checker.IsInside(path)); // by now the folder is listed
        // In "outdir/../root/plain.txt" the ".." counts from where the link leads: outdir is the
        // outside folder, its parent is the base, and so the path ends at the root's own
        // plain.txt. "missing.jpg" and "0.jpg" are names that no listing can hold.
        string[] asked =
        [
            pages + "a-first.jpg", pages + "m050x.jpg", pages + "zz-last.jpg", pages + "in.jpg", pages + "outdir",
            pages + "outdir/secret.txt", pages + "outdir/../root/plain.txt", pages + "missing.jpg", pages + "0.jpg",
            pages + "m000.jpg", plain[^1], pages + "m050.jpg",
        ];
        foreach (string path in asked)
            Assert.True(SafeFile.IsInside(files.Root, path) == checker.IsInside(path), path);
        // Agreement alone would also hold if both checks were wrong in the same way, so the links'
        // answers are stated outright as well.
        Assert.False(checker.IsInside(pages + "a-first.jpg"));
        Assert.False(checker.IsInside(pages + "zz-last.jpg"));
        Assert.False(checker.IsInside(pages + "m050x.jpg"));
        Assert.True(checker.IsInside(pages + "in.jpg"));

        // made after the listing: a link, a plain file, a folder of links
        File.CreateSymbolicLink(pages + "a-late.jpg", files.Outside + "secret.txt");
        File.CreateSymbolicLink(pages + "zz-late.jpg", files.Outside + "secret.txt");
        File.WriteAllText(pages + "m-late.jpg", "p");
        foreach (string path in new[] { pages + "a-late.jpg", pages + "zz-late.jpg", pages + "m-late.jpg" })
            Assert.True(SafeFile.IsInside(files.Root, path) == checker.IsInside(path), path);
        // The listing was taken before these links existed. A name it does not hold must be looked
        // at afresh, not assumed to be a plain file.
        Assert.False(checker.IsInside(pages + "a-late.jpg"));
        Assert.False(checker.IsInside(pages + "zz-late.jpg"));
    }

    /// <summary>Data that reports the length it is given (none: it cannot seek), and hands it out in small pieces.</summary>
    private sealed class ClaimingStream(byte[] data, long? reported, int start = 0) : Stream
    {
        private int _at = start;
        public override bool CanRead => true;
        /// <summary>
        /// Without a reported length the stream cannot seek and both Length and Position throw, so
        /// a reader learns where the data ends only from a Read that returns 0.
        /// </summary>
        public override bool CanSeek => reported is not null;
        public override bool CanWrite => false;
        public override long Length => reported ?? throw new NotSupportedException();
        /// <summary>
        /// A reader can subtract this from Length to find what is left: 1000 - 500 = 500 in the
        /// "part read" row.
        /// </summary>
        public override long Position { get => reported is null ? throw new NotSupportedException() : _at; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Handing out at most 700 bytes a call forces the reader to loop: 10,000 bytes take
            // fourteen full pieces and one of 200, and the next call gives 0. The start must not
            // exceed the data's length, or the count would turn negative.
            int n = Math.Min(Math.Min(count, 700), data.Length - _at);
            Array.Copy(data, _at, buffer, offset, n);
            _at += n;
            return n;
        }
        /// <summary>
        /// Seek throws even when CanSeek is true, so a reader may ask for the length and position
        /// but must not move the stream.
        /// </summary>
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
