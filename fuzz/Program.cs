using Engine;

namespace Fuzz;

public static class Program
{
    private static int Usage()
    {
        Console.Error.WriteLine("usage: Fuzz <target> [--afl | --run FILE...]   run one target under libFuzzer (default), AFL, or over files");
        Console.Error.WriteLine("       Fuzz make-corpus DIR                     write the seed corpus, one folder per target");
        Console.Error.WriteLine("       Fuzz check DIR [target...]               run every target (or those named) over its seeds in DIR once, uninstrumented");
        Console.Error.WriteLine("targets: " + string.Join(' ', Targets.Names));
        return 2;
    }

    public static int Main(string[] args)
    {
        if (args.Length == 0) return Usage();
        if (args[0] == "make-corpus")
        {
            if (args.Length != 2) return Usage();
            Corpus.Write(args[1]);
            return 0;
        }
        if (args[0] == "check")
            return args.Length < 2 ? Usage() : Check(args[1], args[2..]);
        if (Targets.Find(args[0]) is not { } target) return Usage();
        if (args.Length > 1 && args[1] == "--run")
        {
            // replays inputs without instrumentation: a crash or a hang found by a fuzzer is reproduced here
            foreach (var file in args.Skip(2))
            {
                Console.WriteLine(file);
                target(File.ReadAllBytes(file));
            }
            return 0;
        }
        if (args.Length > 1 && args[1] == "--afl")
        {
            SharpFuzz.Fuzzer.Run(stream =>
            {
                using var ms = new MemoryStream();
                stream.CopyTo(ms);
                target(ms.ToArray());
            });
            return 0;
        }
        SharpFuzz.Fuzzer.LibFuzzer.Run(span => target(span.ToArray()));
        return 0;
    }

    private const string LeftBefore = "an exception an earlier input logged";

    /// <summary>
    /// The harness's own check: the table of targets is made without running a reader (what a fuzzer needs, as the
    /// coverage map is set up only once the first input is asked for), and each target reads each of its seeds
    /// without an exception, judged on what that seed logged itself (an exception entry left in the log before each
    /// seed is gone after it). One line per target; 0 when all pass.
    /// </summary>
    private static int Check(string corpus, string[] names)
    {
        int failed = 0;
        var made = Targets.MadeAtStart().ToList();
        if (made.Count > 0)
        {
            Console.WriteLine("type initialiser: made " + string.Join(", ", made));
            failed++;
        }
        else Console.WriteLine("type initialiser: ok");
        foreach (var name in names.Length > 0 ? names : Targets.Names)
        {
            if (Targets.Find(name) is not { } target)
            {
                Console.WriteLine($"{name}: no such target");
                failed++;
                continue;
            }
            var seeds = Directory.Exists(Path.Combine(corpus, name)) ? Directory.GetFiles(Path.Combine(corpus, name)).Order(StringComparer.Ordinal).ToArray() : [];
            if (seeds.Length == 0)
            {
                Console.WriteLine($"{name}: no seeds in {Path.Combine(corpus, name)}");
                failed++;
                continue;
            }
            try
            {
                var log = Content.Sim.Log;
                foreach (var seed in seeds)
                {
                    // an entry as a crashed input before leaves it: an input judged on what it logged itself never sees it
                    log.Write(LogLevel.Exception, LeftBefore);
                    target(File.ReadAllBytes(seed));
                    if (log.Contains(LeftBefore))
                        throw new InvalidOperationException($"{Path.GetFileName(seed)} was not judged on its own log: an entry an earlier input logged was still there after it");
                }
                Console.WriteLine($"{name}: {seeds.Length} seeds ok");
            }
            catch (Exception e)
            {
                Console.WriteLine($"{name}: {e.GetType().Name}: {e.Message}");
                failed++;
                // what the failed input logged is not the next target's
                EngineRuntime.Current.Log.Clear();
            }
        }
        // the check's simulation and its content folder go with it (a fuzzing process keeps them for its life)
        Content.Sim.Dispose();
        return failed == 0 ? 0 : 1;
    }
}
