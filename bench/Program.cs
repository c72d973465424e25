using BenchmarkDotNet.Running;

// "long-session N": the long session played once without the harness, its figures printed
if (args is ["long-session", var n] && int.TryParse(n, out int books))
{
    Console.WriteLine(Bench.LongSession.Run(books));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Bench.BundleOpen).Assembly).Run(args);
