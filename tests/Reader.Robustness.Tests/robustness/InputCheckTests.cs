using Engine;
using Fixtures;
using Fuzz;

namespace Tests.Robustness;

/// <summary>What the fuzz harness holds each input to, over inputs read one after another in one process as a fuzzer reads them.</summary>
[Collection("Simulation")]
public sealed class InputCheckTests
{
    public static TheoryData<string, Func<LogBook, bool>> Faults => new()
    {
        { "exception logged", log => { log.Write(LogLevel.Exception, "boom"); return true; } },
        { "refused without a logged error", _ => false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_input_fails_and_the_next_clean_input_passes(string fault, Func<LogBook, bool> read)
    {
        using var sim = Sims.WithCamera();
        Assert.Contains(fault, Assert.Throws<InvalidOperationException>(() => InputCheck.Run(sim.Log, () => read(sim.Log))).Message);
        // the next input reads cleanly: what the failed one logged is not held against it
        InputCheck.Run(sim.Log, () =>
        {
            Log.Warning("a clean input's warning");
            return true;
        });
        InputCheck.Run(sim.Log, () =>
        {
            Log.Error("refused, and said so");
            return false;
        });
    }
}
