using Engine;
using Fixtures;

namespace Tests.Storage;

/// <summary>
/// The bounded reader on each of its roads (<see cref="ReaderRoads"/>): the same answers for the same files, and on
/// each road the guards that only it has, each pinned by a thing swapped in at the moment the guard is there for.
/// </summary>
[Collection("Simulation")]
public sealed class SafeFileRoadsTests
{
    /// <summary>A book folder in the root of <see cref="SpecialFiles"/> with links in, up and out.</summary>
    private static string Book(SpecialFiles files)
    {
        string book = files.Root + "book/";
        Directory.CreateDirectory(book);
        File.WriteAllText(book + "page.txt", "page");
        File.CreateSymbolicLink(book + "in.txt", "../plain.txt");
        File.CreateSymbolicLink(book + "up.txt", "../../outside/secret.txt");
        File.CreateSymbolicLink(book + "out.txt", files.Outside + "secret.txt");
        Directory.CreateSymbolicLink(book + "outfolder", files.Outside);
        SpecialFiles.MakeFifo(book + "fifo.txt");
        return book;
    }

    public static TheoryData<string, string, ReadResult, string?> PathCases()
    {
        var cases = new TheoryData<string, string, ReadResult, string?>();
        foreach (string road in ReaderRoads.All)
        {
            cases.Add(road, "book/page.txt", ReadResult.Read, "page");
            cases.Add(road, "book/in.txt", ReadResult.Read, "inside");
            cases.Add(road, "book/up.txt", ReadResult.Refused, null);
            cases.Add(road, "book/out.txt", ReadResult.Refused, null);
            cases.Add(road, "book/outfolder/secret.txt", ReadResult.Refused, null);
            // the ".." counts from where the link leads: back into the root, or beside it
            cases.Add(road, "book/outfolder/../root/plain.txt", ReadResult.Read, "inside");
            cases.Add(road, "book/outfolder/../outside/secret.txt", ReadResult.Refused, null);
            cases.Add(road, "book/fifo.txt", ReadResult.Refused, null);
            cases.Add(road, "zero.txt", ReadResult.Refused, null);
            cases.Add(road, "folder.txt", ReadResult.Refused, null);
            cases.Add(road, "book/gone.txt", ReadResult.Missing, null);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(PathCases))]
    public void Every_road_reads_and_refuses_the_same_files(string road, string relative, ReadResult expected, string? text)
    {
        using var sim = new Simulation();
        using var files = new SpecialFiles();
        Book(files);
        SafeFile.ConfineTo(() => [files.Root]);
        using var watch = new OpenWatch(files.Outside);
        using var taken = ReaderRoads.Take(road);
        string path = files.Root + relative;
        Assert.Equal(expected, SafeFile.TryReadAllText(path, 100, out var read, out var error));
        if (text is not null) Assert.Equal(text, read);
        if (expected != ReadResult.Read) Assert.NotNull(error);
        Assert.Equal(expected == ReadResult.Read, SafeFile.IsRegular(path));
        Assert.Empty(watch.Opened);
    }

    /// <summary>
    /// The road, the stage at which what stands at "book/x.txt" is swapped ("located": its path-only handle just
    /// made; "checked": every check passed, the reading open next), what it was and what is swapped in, and how
    /// the read ends: the reason of a refusal, or the text read. Nothing outside the root is ever opened.
    /// </summary>
    public static TheoryData<string, string, string, string, string> SwapCases => new()
    {
        // the real location of the handle, not of the path asked again: the link out was what was located
        { ReaderRoads.NoBeneath, "located", "link out", "regular", "lies outside the content folders" },
        // without /proc the location is the path's again, and the file found there is not the one located
        { ReaderRoads.Neither, "located", "link out", "regular", "changed while it was opened" },
        // reopened through /proc, the file checked is the file read, whatever stands at its path now
        { ReaderRoads.Main, "checked", "regular", "link out", "=x" },
        { ReaderRoads.NoBeneath, "checked", "regular", "link out", "=x" },
        { ReaderRoads.NoBeneath, "checked", "regular", "other", "=x" },
        // without /proc the checked location is opened again: a link there is not followed, another file or a
        // thing of another kind is seen for what it is
        { ReaderRoads.Neither, "checked", "regular", "link out", "changed while it was opened" },
        { ReaderRoads.Neither, "checked", "regular", "link in", "changed while it was opened" },
        { ReaderRoads.Neither, "checked", "regular", "other", "changed while it was opened" },
        { ReaderRoads.Neither, "checked", "regular", "gone", "changed while it was opened" },
        { ReaderRoads.Neither, "checked", "regular", "folder", "is not a regular file (a folder)" },
        { ReaderRoads.Neither, "checked", "regular", "fifo", "is not a regular file (a FIFO)" },
        { ReaderRoads.NoProc, "checked", "regular", "other", "changed while it was opened" },
    };

    private static void Put(SpecialFiles files, string path, string what)
    {
        if (Directory.Exists(path) && !File.Exists(path)) Directory.Delete(path);
        else File.Delete(path);
        switch (what)
        {
            case "regular": File.WriteAllText(path, "x"); break;
            case "other":
                File.WriteAllText(path + ".new", "other");
                File.Move(path + ".new", path);
                break;
            case "link out": File.CreateSymbolicLink(path, files.Outside + "secret.txt"); break;
            case "link in": File.CreateSymbolicLink(path, files.Regular); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": SpecialFiles.MakeFifo(path); break;
            case "gone": break;
            default: throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    [Theory]
    [MemberData(nameof(SwapCases))]
    public void A_thing_swapped_in_between_the_checks_and_the_open_is_never_read_as_what_was_checked(string road, string stage, string before, string swapped, string ends)
    {
        using var sim = new Simulation();
        using var files = new SpecialFiles();
        string book = Book(files);
        string path = book + "x.txt";
        Put(files, path, before);
        SafeFile.ConfineTo(() => [files.Root]);
        using var watch = new OpenWatch(files.Outside);
        bool done = false;
        using var taken = ReaderRoads.Take(road, (at, opened) =>
        {
            if (done || at != stage || opened != path) return;
            done = true;
            Put(files, path, swapped);
        });
        var (result, read, reason) = Bounded(() => (SafeFile.TryReadAllText(path, 100, out var text, out var error), text, error), path);
        Assert.True(done);
        if (ends.StartsWith('='))
        {
            Assert.Equal((ReadResult.Read, ends[1..]), (result, read));
        }
        else
        {
            Assert.Equal(ReadResult.Refused, result);
            Assert.Equal($"{path} {ends}{(ends.StartsWith("lies", StringComparison.Ordinal) ? " once its links are followed" : "")}", reason);
        }
        Assert.Empty(watch.Opened);
    }

    /// <summary>
    /// On the roads that open a checked file again by its real location, another file swapped in at the path just
    /// before the open, told as a file system whose numbers meet another's would tell it: the located file's inode on
    /// another device, or the located file's device and inode each in the other's place. The file opened is not the
    /// one located, and it is never read as it.
    /// </summary>
    [Theory]
    [InlineData(ReaderRoads.NoProc, "the located file's inode on another device")]
    [InlineData(ReaderRoads.NoProc, "the located file's device and inode swapped")]
    [InlineData(ReaderRoads.Neither, "the located file's inode on another device")]
    [InlineData(ReaderRoads.Neither, "the located file's device and inode swapped")]
    public void A_file_swapped_in_is_not_the_file_located_unless_its_device_and_inode_are_the_located_files(string road, string told)
    {
        using var sim = new Simulation();
        using var files = new SpecialFiles();
        string book = Book(files);
        string path = book + "x.txt";
        Put(files, path, "regular");
        SafeFile.ConfineTo(() => [files.Root]);
        var identities = new Dictionary<(ulong, ulong), (ulong, ulong)>();
        bool done = false;
        using var taken = ReaderRoads.Take(road, (at, opened) =>
        {
            if (done || at != "checked" || opened != path) return;
            done = true;
            var (device, inode) = SafeFile.Roads.IdentityOf(path);
            Put(files, path, "other");
            identities[SafeFile.Roads.IdentityOf(path)] = told.EndsWith("swapped", StringComparison.Ordinal) ? (inode, device) : (device + 1, inode);
        }, id => identities.GetValueOrDefault(id, id));
        Assert.Equal(ReadResult.Refused, SafeFile.TryReadAllText(path, 100, out var read, out var reason));
        Assert.True(done);
        Assert.Equal(($"{path} changed while it was opened", ""), (reason, read));
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a task of its own: one that waits on a FIFO at <paramref name="fifo"/> fails
    /// the test instead of hanging the suite, and is let go by opening the FIFO's other end.
    /// </summary>
    private static T Bounded<T>(Func<T> work, string fifo)
    {
        var task = Task.Run(work);
        if (task.Wait(TimeSpan.FromSeconds(10))) return task.Result;
        var release = Task.Run(() => { using var writer = new FileStream(fifo, FileMode.Open, FileAccess.Write | FileAccess.Read); });
        release.Wait(TimeSpan.FromSeconds(5));
        Assert.Fail("the reader waited on a FIFO");
        return default!;
    }

    /// <summary>A root registered by a link: its files are inside by either name, on every road.</summary>
    [Theory]
    [InlineData(ReaderRoads.Main)]
    [InlineData(ReaderRoads.NoBeneath)]
    [InlineData(ReaderRoads.Neither)]
    public void A_root_registered_by_a_link_holds_its_files_by_either_name(string road)
    {
        using var sim = new Simulation();
        using var files = new SpecialFiles();
        string link = files.Base + "root-link";
        Directory.CreateSymbolicLink(link, files.Root);
        SafeFile.ConfineTo(() => [link]);
        using var taken = ReaderRoads.Take(road);
        foreach (string path in new[] { link + "/plain.txt", files.Regular })
        {
            Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(path, 100, out var text, out var error));
            Assert.Equal("inside", text);
            Assert.True(SafeFile.IsInRoots(path));
        }
        Assert.Equal(ReadResult.Refused, SafeFile.TryReadAllText(files.Outside + "secret.txt", 100, out _, out _));
        Assert.Equal(ReadResult.Read, SafeFile.TryListFolder(link, ".txt", out var listed, out _));
        Assert.Equal([link + "/plain.txt"], listed);
    }

    public static TheoryData<string, bool, string> NotAFolderCases()
    {
        var cases = new TheoryData<string, bool, string>();
        foreach (string road in ReaderRoads.All)
            foreach (bool native in new[] { true, false })
                foreach (string what in new[] { "regular", "fifo", "zero" })
                    cases.Add(road, native, what);
        return cases;
    }

    /// <summary>A listing of a file, a FIFO or a device is refused as what it is, never listed nor opened.</summary>
    [Theory]
    [MemberData(nameof(NotAFolderCases))]
    public void A_listing_of_anything_but_a_folder_is_refused_as_no_folder(string road, bool nativeListing, string what)
    {
        using var sim = new Simulation();
        using var files = new SpecialFiles();
        SafeFile.ConfineTo(() => [files.Root]);
        string path = files[what];
        using var taken = nativeListing ? ReaderRoads.Take(road) : SafeFile.Roads.Force(noBeneath: road.Contains("openat2"), noProc: road.Contains("proc"), noNativeListing: true);
        var (result, entries, reason) = Bounded(() => (SafeFile.TryListFolder(path, "", out var listed, out var error), listed, error), files.Fifo);
        Assert.Equal((ReadResult.Refused, $"{path} is not a folder"), (result, reason));
        Assert.Empty(entries);
    }

    public static TheoryData<string, bool> ListingRoads()
    {
        var cases = new TheoryData<string, bool>();
        foreach (string road in ReaderRoads.All)
            foreach (bool native in new[] { true, false })
                cases.Add(road, native);
        return cases;
    }

    /// <summary>A folder named through a link and "..": listed where the system finds it, refused when that is outside.</summary>
    [Theory]
    [MemberData(nameof(ListingRoads))]
    public void A_folder_named_through_a_link_and_dot_dot_is_listed_where_the_system_finds_it(string road, bool nativeListing)
    {
        using var sim = new Simulation();
        using var files = new SpecialFiles();
        string book = Book(files);
        File.WriteAllText(files.Outside + "other.txt", "outside");
        SafeFile.ConfineTo(() => [files.Root]);
        using var watch = new OpenWatch(files.Outside);
        using var taken = nativeListing ? ReaderRoads.Take(road) : SafeFile.Roads.Force(noBeneath: road.Contains("openat2"), noProc: road.Contains("proc"), noNativeListing: true);
        string outside = book + "outfolder/../outside";
        Assert.Equal(ReadResult.Refused, SafeFile.TryListFolder(outside, ".txt", out var none, out var error));
        Assert.Equal((outside + " lies outside the content folders once its links are followed", 0), (error, none.Length));
        string inside = book + "outfolder/../root";
        Assert.Equal(ReadResult.Read, SafeFile.TryListFolder(inside, ".txt", out var listed, out _));
        Assert.Equal([inside + "/plain.txt"], listed);
        Assert.Empty(watch.Opened);
    }

    /// <summary>
    /// The root listed as a folder named through a link and "..": a link in it is judged by where it leads from the
    /// folder's real place. Its listed path, taken as text, names a place inside the folder ("book/root/..."), and a
    /// file stands there for the link out: the link out is left out all the same, and the link in is listed.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListingRoads))]
    public void A_listed_link_is_judged_by_its_own_target_from_its_folders_real_place(string road, bool nativeListing)
    {
        using var sim = new Simulation();
        using var files = new SpecialFiles();
        string book = Book(files);
        File.CreateSymbolicLink(files.Root + "in-root.txt", "plain.txt");
        Directory.CreateDirectory(book + "root");
        File.WriteAllText(book + "root/out.txt", "text");
        SafeFile.ConfineTo(() => [files.Root]);
        using var watch = new OpenWatch(files.Outside);
        using var taken = nativeListing ? ReaderRoads.Take(road) : SafeFile.Roads.Force(noBeneath: road.Contains("openat2"), noProc: road.Contains("proc"), noNativeListing: true);
        string folder = book + "outfolder/../root";
        Assert.Equal(ReadResult.Read, SafeFile.TryListFolder(folder, ".txt", out var listed, out _));
        Assert.Equal([folder + "/in-root.txt", folder + "/plain.txt"], listed);
        Assert.Contains(sim.Log.Entries, e => e.Text == $"{folder}/out.txt is left out: a link out of its folder {folder}");
        foreach (string entry in listed)
        {
            Assert.Equal(ReadResult.Read, SafeFile.TryReadAllText(entry, 100, out var text, out _));
            Assert.Equal("inside", text);
        }
        Assert.Empty(watch.Opened);
    }

    /// <summary>The listing's entry cap, on the C library's road and the base library's, through a smaller cap.</summary>
    [Theory]
    [InlineData(true, 10, ReadResult.Read)]
    [InlineData(true, 11, ReadResult.Refused)]
    [InlineData(false, 10, ReadResult.Read)]
    [InlineData(false, 11, ReadResult.Refused)]
    public void A_folder_listing_takes_up_to_exactly_the_entry_cap_on_either_listing_road(bool nativeListing, int entries, ReadResult expected)
    {
        using var sim = new Simulation();
        using var files = new SpecialFiles();
        string folder = files.Root + "many";
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder + "/a.txt", "a");
        for (int i = 1; i < entries; i++) File.CreateSymbolicLink(folder + "/e" + i, "none");
        SafeFile.ConfineTo(() => [files.Root]);
        using var taken = SafeFile.Roads.Force(noNativeListing: !nativeListing, folderEntryCap: 10);
        Assert.Equal(expected, SafeFile.TryListFolder(folder, ".txt", out var listed, out var error));
        if (expected == ReadResult.Read) Assert.Equal([folder + "/a.txt"], listed);
        else Assert.Equal($"{folder} holds more than 10 entries", error);
    }

    /// <summary>The switches are put back when the test's scope ends.</summary>
    [Fact]
    public void A_forced_road_ends_with_its_scope()
    {
        using (SafeFile.Roads.Force(noBeneath: true, noProc: true, noNativeListing: true, folderEntryCap: 3, between: (_, _) => { }, identities: id => id))
            Assert.True(SafeFile.Roads.NoBeneath && SafeFile.Roads.NoProc && SafeFile.Roads.NoNativeListing && SafeFile.Roads.FolderEntryCap == 3 && SafeFile.Roads.Identities is not null);
        Assert.False(SafeFile.Roads.NoBeneath || SafeFile.Roads.NoProc || SafeFile.Roads.NoNativeListing);
        Assert.Equal(SafeFile.MaxFolderEntries, SafeFile.Roads.FolderEntryCap);
        Assert.Null(SafeFile.Roads.Between);
        Assert.Null(SafeFile.Roads.Identities);
    }
}
