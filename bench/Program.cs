using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Bench.BundleOpen).Assembly).Run(args);
