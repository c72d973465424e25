using System.Diagnostics;

namespace Tests.Robustness;

/// <summary>
/// The fuzz harness without a fuzzer: its table of targets is made without running a reader (under a fuzzer the
/// coverage map exists only once the first input is asked for, and instrumented code run before that aborts the
/// process), and every target reads every seed of the committed corpus without an exception.
/// </summary>
public sealed class FuzzHarnessTests
{
    private static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArBook.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The harness built beside these tests: the same configuration, fuzz/bin/CONFIG/TFM/Fuzz.dll.</summary>
    private static string Harness()
    {
        var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        return Path.Combine(Repo(), "fuzz", "bin", own.Parent!.Name, own.Name, "Fuzz.dll");
    }

    private static (int Code, List<string> Lines) Check(params string[] args) => Harness(["check", .. args]);

    /// <summary>The harness run with those arguments from the repository's root (the seeds read sample files by relative path).</summary>
    private static (int Code, List<string> Lines) Harness(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Repo() };
        start.ArgumentList.Add(Harness());
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        Assert.True(p.WaitForExit(120_000), "the harness did not end in 2 minutes");
        Assert.True(err.Result.Length == 0 || p.ExitCode == 0, err.Result);
        return (p.ExitCode, lines);
    }

    [Fact]
    public void Every_target_reads_its_seeds_and_the_table_of_targets_runs_no_reader()
    {
        var corpus = Path.Combine(Repo(), "fuzz", "corpus");
        var (code, lines) = Check(corpus);
        Assert.Equal("type initialiser: ok", lines[0]);
        var targets = Directory.GetDirectories(corpus).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(51, targets.Count);
        Assert.Equal(targets, lines.Skip(1).Select(l => l[..l.IndexOf(':')]).Order(StringComparer.Ordinal));
        Assert.All(lines.Skip(1), l => Assert.Matches(@"^[a-z0-9-]+: [0-9]+ seeds ok$", l));
        Assert.Equal(0, code);
    }

    [Fact]
    public void Making_the_corpus_again_writes_the_committed_seeds_byte_for_byte()
    {
        var made = Directory.CreateTempSubdirectory("arbook-fuzz-corpus-");
        try
        {
            var (code, _) = Harness(["make-corpus", made.FullName]);
            Assert.Equal(0, code);
            var committed = Path.Combine(Repo(), "fuzz", "corpus");
            static List<string> Files(string root) => Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(Files(committed), Files(made.FullName));
            var differing = Files(committed).Where(f => !File.ReadAllBytes(Path.Combine(committed, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(made.FullName, f)))).ToList();
            Assert.True(differing.Count == 0, "seeds made again differ from the committed ones: " + string.Join(", ", differing));
        }
        finally
        {
            made.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("mesh-animation", "stored-playable")]
    [InlineData("play-script", "nul-path")]
    [InlineData("play-script", "escape-in-path")]
    public void A_seed_that_once_crashed_its_reader_reads_cleanly(string target, string seed)
    {
        var only = Directory.CreateTempSubdirectory("arbook-fuzz-one-");
        try
        {
            Directory.CreateDirectory(Path.Combine(only.FullName, target));
            File.Copy(Path.Combine(Repo(), "fuzz", "corpus", target, seed), Path.Combine(only.FullName, target, seed));
            var (code, lines) = Check(only.FullName, target);
            Assert.Equal($"{target}: 1 seeds ok", lines[^1]);
            Assert.Equal(0, code);
        }
        finally
        {
            only.Delete(recursive: true);
        }
    }

    // a target whose input is judged with what earlier inputs left in the log runs otherwise as the log fills and drops
    // its oldest entries: the fuzzer sees the same input take other paths
    [Theory]
    [InlineData("fish-data")]
    [InlineData("bundle-file")]
    [InlineData("play-script")]
    public void A_target_judges_each_input_on_what_it_logged_itself(string target)
    {
        var (code, lines) = Check(Path.Combine(Repo(), "fuzz", "corpus"), target);
        Assert.Matches($"^{target}: [0-9]+ seeds ok$", lines[^1]);
        Assert.Equal(0, code);
    }

    // a bundle target seeded with one form only spends its mutations on that form: the compressed one's break the LZMA
    // stream before the records are reached, the stored one's never reach the decoder
    [Theory]
    [InlineData("container")]
    [InlineData("courseware")]
    [InlineData("ride-scene")]
    public void A_bundle_target_is_seeded_with_a_stored_and_a_compressed_bundle(string target)
    {
        var signatures = Directory.GetFiles(Path.Combine(Repo(), "fuzz", "corpus", target))
            .Select(f => System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(f).AsSpan(0, 8))).Order(StringComparer.Ordinal).Distinct().ToList();
        Assert.Equal(["UnityRaw", "UnityWeb"], signatures);
        var (code, lines) = Check(Path.Combine(Repo(), "fuzz", "corpus"), target);
        Assert.Equal($"{target}: 2 seeds ok", lines[^1]);
        Assert.Equal(0, code);
    }

    [Theory]
    [InlineData("image", "png-bomb")]
    [InlineData("cover", "png-bomb")]
    [InlineData("panorama", "bidi-override")]
    [InlineData("config", "bidi-override")]
    public void The_corpus_holds_a_picture_bomb_and_a_right_to_left_override(string target, string seed)
    {
        var file = Path.Combine(Repo(), "fuzz", "corpus", target, seed);
        Assert.True(File.Exists(file), file);
        var bytes = File.ReadAllBytes(file);
        if (seed == "png-bomb")
            Assert.Contains("inflates to more than", Assert.Throws<Engine.Imaging.ImageFormatException>(() => Engine.Imaging.ImageCodec.Decode(bytes)).Message);
        else
            Assert.Contains("\u202e", System.Text.Encoding.UTF8.GetString(bytes));
    }
}
