using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using Engine;
using Fixtures;

namespace Tests.Storage;

/// <summary>
/// The reader where the C library's calls are not to be had (another system or processor): a second copy of the
/// engine is loaded whose native calls all fail to bind, and it must answer as this process's copy does.
/// </summary>
[Collection("Simulation")]
public sealed class SafeFileManagedTests
{
    /// <summary>The engine's file reader in a load context of its own, with no native library to call.</summary>
    private sealed class ManagedOnly : IDisposable
    {
        private readonly AssemblyLoadContext _context = new("engine without native calls", isCollectible: true);
        private readonly Type _safeFile;

        public ManagedOnly()
        {
            var engine = _context.LoadFromAssemblyPath(typeof(SafeFile).Assembly.Location);
            NativeLibrary.SetDllImportResolver(engine, (name, _, _) => throw new DllNotFoundException(name + " is not here"));
            _safeFile = engine.GetType("Engine.SafeFile", throwOnError: true)!;
        }

        private object? Call(string method, params object?[] args)
        {
            try
            {
                return _safeFile.GetMethod(method, BindingFlags.Public | BindingFlags.Static, args.Select(a => a!.GetType()).ToArray())!.Invoke(null, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
        }

        public bool IsInside(string root, string path) => (bool)Call("IsInside", root, path)!;
        public string RealPath(string path) => (string)Call("RealPath", path)!;
        public bool IsRegular(string path) => (bool)Call("IsRegular", path)!;

        /// <summary>The read's result by name ("Read", "Missing", "Refused") and the bytes.</summary>
        public (string Result, byte[] Bytes) Read(string path, long cap)
        {
            var args = new object?[] { path, cap, null, null };
            var m = _safeFile.GetMethod("TryReadAllBytes", BindingFlags.Public | BindingFlags.Static)!;
            object result = m.Invoke(null, args)!;
            return (result.ToString()!, (byte[])args[2]!);
        }

        /// <summary>As <see cref="Read"/>, with the reason given for a refusal.</summary>
        public (string Result, byte[] Bytes, string? Error) ReadWithReason(string path, long cap)
        {
            var args = new object?[] { path, cap, null, null };
            object result = _safeFile.GetMethod("TryReadAllBytes", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, args)!;
            return (result.ToString()!, (byte[])args[2]!, (string?)args[3]);
        }

        /// <summary>The listing's result by name and its entries.</summary>
        public (string Result, string[] Entries) List(string folder, string suffix)
        {
            var args = new object?[] { folder, suffix, null, null, false };
            object result = _safeFile.GetMethod("TryListFolder", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, args)!;
            return (result.ToString()!, (string[])args[2]!);
        }

        public void ConfineTo(Func<IEnumerable<string>> roots)
            => _safeFile.GetMethod("ConfineTo", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, [roots, null]);

        public bool CheckerIsInside(object checker, string path)
            => (bool)checker.GetType().GetMethod("IsInside")!.Invoke(checker, [path])!;

        /// <summary>Whether this copy found its native calls (it must not have).</summary>
        public bool NativeAvailable
            => (bool)_safeFile.GetNestedType("Native", BindingFlags.NonPublic)!.GetField("Available", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

        public object Checker(string root) => Activator.CreateInstance(_safeFile.GetNestedType("InsideChecker")!, root)!;

        public void Dispose() => _context.Unload();
    }

    [Fact]
    public void Without_native_calls_paths_links_and_reads_get_the_same_answers()
    {
        using var files = new SpecialFiles();
        using var managed = new ManagedOnly();
        Assert.False(managed.NativeAvailable);
        File.CreateSymbolicLink(files.Root + "up", "../outside/secret.txt");
        File.CreateSymbolicLink(files.Root + "in", "./plain.txt");
        File.CreateSymbolicLink(files.Root + "dangling", files.Root + "gone.txt");
        File.CreateSymbolicLink(files.Root + "loop1", files.Root + "loop2");
        File.CreateSymbolicLink(files.Root + "loop2", files.Root + "loop1");
        Directory.CreateDirectory(files.Base + "book2");
        string[] paths =
        [
            files.Regular, files.OutLink, files.OutFolderLink + "/secret.txt", files.OutFolderLink + "/../root/plain.txt",
            files.Root + "up", files.Root + "in", files.Root + "dangling", files.Root + "not/yet.txt", files.Root + "loop1/x",
            files.Folder, files.Base + "book2/x", files.Base + "root2/x", files.Outside + "secret.txt", files.Root + "folder.txt/../plain.txt",
        ];
        var checker = managed.Checker(files.Root);
        foreach (string path in paths)
        {
            bool inside = SafeFile.IsInside(files.Root, path);
            Assert.True(inside == managed.IsInside(files.Root, path), $"{path}: {inside} with native calls");
            Assert.True(inside == managed.CheckerIsInside(checker, path), $"{path} in a batch: {inside} with native calls");
            if (!path.Contains("loop", StringComparison.Ordinal)) Assert.Equal(SafeFile.RealPath(path), managed.RealPath(path));
        }
        Assert.Equal(SafeFile.RealPath(files.Outside + "secret.txt"), managed.RealPath(files.Root + "up"));
        Assert.Throws<IOException>(() => managed.RealPath(files.Root + "loop1/x"));

        // reads: a regular file, one through a link, a folder, a missing file, one over the cap
        var (result, bytes) = managed.Read(files.Regular, 100);
        Assert.Equal(("Read", "inside"), (result, System.Text.Encoding.UTF8.GetString(bytes)));
        (result, bytes) = managed.Read(files.OutLink, 100);
        Assert.Equal(("Read", "outside"), (result, System.Text.Encoding.UTF8.GetString(bytes)));
        Assert.Equal("Refused", managed.Read(files.Folder, 100).Result);
        Assert.Equal("Missing", managed.Read(files.Root + "gone.txt", 100).Result);
        Assert.Equal("Refused", managed.Read(files.Regular, 5).Result);
        Assert.True(managed.IsRegular(files.Regular));
        Assert.False(managed.IsRegular(files.Folder));
    }

    /// <summary>
    /// Runs <paramref name="read"/> on a task of its own: a read that waits on <paramref name="fifo"/> fails the test
    /// instead of hanging the suite, and is let go by opening the FIFO's other end.
    /// </summary>
    private static T Bounded<T>(Func<T> read, string fifo, string what)
    {
        var task = Task.Run(read);
        if (task.Wait(TimeSpan.FromSeconds(10))) return task.Result;
        var release = Task.Run(() => { using var writer = new FileStream(fifo, FileMode.Open, FileAccess.Write); });
        release.Wait(TimeSpan.FromSeconds(5));
        Assert.Fail($"{what} waited on the FIFO");
        return default!;
    }

    /// <summary>What stands at a path, and how the read ends there (with either copy of the reader).</summary>
    public static TheoryData<string, string> OpenCases => new()
    {
        { "regular", "Read" },
        { "link in", "Read" },
        { "fifo", "Refused" },
        { "link to fifo", "Refused" },
        { "zero", "Refused" },       // a link to /dev/zero
        { "/dev/null", "Refused" },
        { "folder", "Refused" },
        { "folder/", "Refused" },
        { "dangling", "Missing" },
        { "dangling in a folder", "Missing" },
        { "missing", "Missing" },
        { "through a file", "Missing" },
        { "regular/", "Missing" },     // a trailing separator names a folder
        { "fifo/", "Missing" },
    };

    private static string At(SpecialFiles files, string name) => name switch
    {
        "regular" => files.Regular,
        "link in" => files.Root + "in",
        "fifo" => files.Fifo,
        "link to fifo" => files.Root + "to-fifo",
        "zero" => files.Zero,
        "/dev/null" => "/dev/null",
        "folder" => files.Folder,
        "folder/" => files.Folder + "/",
        "dangling" => files.Root + "dangling",
        "dangling in a folder" => files.Root + "dangling-folder/x.txt",
        "missing" => files.Root + "gone.txt",
        "through a file" => files.Regular + "/x.txt",
        "regular/" => files.Regular + "/",
        "fifo/" => files.Fifo + "/",
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    [Theory]
    [MemberData(nameof(OpenCases))]
    public void Without_native_calls_a_read_ends_as_with_them_and_never_waits(string what, string expected)
    {
        using var files = new SpecialFiles();
        using var managed = new ManagedOnly();
        File.CreateSymbolicLink(files.Root + "in", "./plain.txt");
        File.CreateSymbolicLink(files.Root + "to-fifo", files.Fifo);
        File.CreateSymbolicLink(files.Root + "dangling", files.Root + "gone.txt");
        Directory.CreateSymbolicLink(files.Root + "dangling-folder", files.Root + "gone");
        string path = At(files, what);

        var native = SafeFile.TryReadAllBytes(path, 100, out var nativeBytes, out var nativeError);
        Assert.Equal(expected, native.ToString());
        var (result, bytes, error) = Bounded(() => managed.ReadWithReason(path, 100), files.Fifo, "the read of " + what);
        Assert.Equal((expected, nativeError), (result, error));
        Assert.Equal(nativeBytes, bytes);
        Assert.Equal(expected == "Read", Bounded(() => managed.IsRegular(path), files.Fifo, "the question of " + what));
    }

    /// <summary>A root, a path naming it or a place below it (some with a trailing separator), and whether it is inside.</summary>
    public static TheoryData<string, string, bool> TrailingSeparatorCases => new()
    {
        { "/data/book", "/data/book/", false },   // the root itself, as "/data/book" is
        { "/data/book", "/data/book//", false },
        { "/data/book/", "/data/book/", false },
        { "/data/book", "/data/book/x/", true },
        { "/data/book", "/data/book2/", false },
        { "{base}/book", "{base}/book/", false },
        { "{base}/book/", "{base}/book/", false },
        { "{base}/book", "{base}/book/sub/", true },
        { "{base}/book", "{base}/link/", false }, // a link to the root is the root
        { "{base}/book", "{base}/link/sub/", true },
    };

    [Theory]
    [MemberData(nameof(TrailingSeparatorCases))]
    public void A_trailing_separator_names_the_same_place_with_or_without_native_calls(string root, string path, bool inside)
    {
        using var files = new SpecialFiles();
        using var managed = new ManagedOnly();
        Directory.CreateDirectory(files.Base + "book/sub");
        Directory.CreateSymbolicLink(files.Base + "link", files.Base + "book");
        root = root.Replace("{base}/", files.Base, StringComparison.Ordinal);
        path = path.Replace("{base}/", files.Base, StringComparison.Ordinal);
        Assert.Equal(inside, SafeFile.IsInside(root, path));
        Assert.Equal(inside, new SafeFile.InsideChecker(root).IsInside(path));
        Assert.Equal(inside, managed.IsInside(root, path));
        Assert.Equal(inside, managed.CheckerIsInside(managed.Checker(root), path));
        Assert.Equal(SafeFile.RealPath(path), managed.RealPath(path));
        Assert.False(SafeFile.RealPath(path).EndsWith('/'));
    }

    [Fact]
    public void Without_native_calls_the_registered_roots_confine_reads_and_listings_as_with_them()
    {
        using var sim = new Simulation();
        using var files = new SpecialFiles();
        using var managed = new ManagedOnly();
        string book = files.Root + "book/";
        Directory.CreateDirectory(book);
        File.WriteAllText(book + "page.txt", "page");
        File.CreateSymbolicLink(book + "in.txt", "../plain.txt");
        File.CreateSymbolicLink(book + "up.txt", "../../outside/secret.txt");
        File.CreateSymbolicLink(book + "out.txt", files.Outside + "secret.txt");
        Directory.CreateSymbolicLink(book + "outfolder", files.Outside);
        SpecialFiles.MakeFifo(book + "fifo.txt");
        SafeFile.ConfineTo(() => [files.Root]);
        managed.ConfineTo(() => [files.Root]);
        string[] paths =
        [
            book + "page.txt", book + "in.txt", book + "up.txt", book + "out.txt", book + "outfolder/secret.txt",
            book + "outfolder/../root/plain.txt", files.Outside + "secret.txt", files.OutLink, files.Regular, book + "gone.txt",
        ];
        foreach (string path in paths)
        {
            var native = SafeFile.TryReadAllBytes(path, 100, out var nativeBytes, out var nativeError);
            var (result, bytes, error) = managed.ReadWithReason(path, 100);
            Assert.True((native.ToString(), nativeError) == (result, error), $"{path}: {native} ({nativeError}) with native calls, {result} ({error}) without");
            Assert.Equal(nativeBytes, bytes);
        }
        Assert.Equal("Refused", managed.ReadWithReason(book + "up.txt", 100).Result);
        Assert.Equal("Read", managed.ReadWithReason(book + "in.txt", 100).Result);

        // a listing asks of each entry, the FIFO among them, and keeps what stays inside the folder
        Assert.Equal(ReadResult.Read, SafeFile.TryListFolder(book, ".txt", out var nativeEntries, out _));
        var (listed, entries) = Bounded(() => managed.List(book, ".txt"), book + "fifo.txt", "the listing");
        Assert.Equal("Read", listed);
        Assert.Equal(nativeEntries, entries);
        Assert.Equal([book + "page.txt"], entries);
        Assert.Equal("Refused", managed.List(book + "outfolder", "").Result);
    }
}
