namespace Fuzz;

public static class Program
{
    private static int Usage()
    {
        Console.Error.WriteLine("usage: Fuzz <target> [--afl | --run FILE...]   run one target under libFuzzer (default), AFL, or over files");
        Console.Error.WriteLine("       Fuzz make-corpus DIR                     write the seed corpus, one folder per target");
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
}
