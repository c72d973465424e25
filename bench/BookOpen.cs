using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains;
using BenchmarkDotNet.Toolchains.CsProj;
using BenchmarkDotNet.Toolchains.DotNetCli;
using Fixtures;
using Reader;

namespace Bench;

/// <summary>
/// Opening a book of 100, 1,000 or 10,000 pages: from the host's LoadBookMarker to every page registered with the
/// tracker, each run on a fresh scene. Measured warm (goal: 10,000 pages in at most 50 ms) and as the first book
/// of a fresh process, a process per sample (job "Cold"; goal: 1,000 pages in at most 50 ms), the latter also on
/// assemblies compiled ahead of time as a ReadyToRun publish ships them (job "ColdReadyToRun").
/// </summary>
[MemoryDiagnoser]
[SimpleJob(id: "Warm")]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, invocationCount: 1, id: "Cold")]
[Config(typeof(ReadyToRunCold))]
public class BookOpen
{
    /// <summary>
    /// The cold job on a ReadyToRun publish (<c>dotnet publish -r RID -p:PublishReadyToRun=true</c>, the SDK's own
    /// ahead-of-time compilation, its compiler fetched by restore like any package): the code runs precompiled on
    /// first use instead of being compiled then.
    /// </summary>
    public sealed class ReadyToRunCold : ManualConfig
    {
        public ReadyToRunCold()
        {
            var publish = new DotNetCliPublisher(null!, $"-p:RuntimeIdentifier={RuntimeInformation.RuntimeIdentifier} -p:SelfContained=false -p:PublishReadyToRun=true", null!);
            var toolchain = new Toolchain("ReadyToRun", new CsProjGenerator("net10.0", null!, null!, null!, true), publish, new DotNetCliExecutor(null!));
            AddJob(Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(10).WithWarmupCount(0).WithIterationCount(1).WithInvocationCount(1)
                .WithToolchain(toolchain).WithId("ColdReadyToRun"));
        }
    }

    private string _root = "";
    private string _descriptor = "";
    private ScanBed? _bed;

    [Params(100, 1000, 10000)]
    public int Pages { get; set; }

    [GlobalSetup]
    public void Setup() => _root = ScanBooks.ManyPages(Pages, out _descriptor);

    [IterationSetup]
    public void Fresh()
    {
        _bed = ScanBed.CreateAt(_root);
        Platform.Tracker.QexWorld.Current.RecordsCalls = false; // as the reader runs: the call log is a test aid
        Engine.RenderSystem.RasterEnabled = false;
    }

    [IterationCleanup]
    public void Drop() => _bed?.Dispose();

    [Benchmark]
    public int LoadBookMarkerToRegistered()
    {
        var bed = _bed!;
        bed.Sim.Host.Send(ReaderScene.GameObjectName, "LoadBookMarker", _descriptor);
        if (!bed.Sim.RunUntil(() => ScanBooks.RegisteredPages() == Pages, 30)) throw new InvalidOperationException($"{ScanBooks.RegisteredPages()} pages registered");
        return bed.Sim.Clock.FrameCount;
    }
}
