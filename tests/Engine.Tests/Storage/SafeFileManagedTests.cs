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
}
