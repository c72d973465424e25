using Fixtures;

namespace Tests.Robustness;

/// <summary>The damaged-copy runner itself.</summary>
public class MutationRunnerTests
{
    [Fact]
    public void RunThatReportsASlowInputHasStoppedItsWorkerWhenItReturns()
    {
        // a reader left running after its run reported it would call into the next test's shared state
        int reads = 0;
        var target = new ReaderTarget
        {
            Name = "slow reader",
            Read = bytes =>
            {
                if (Interlocked.Increment(ref reads) == 2) Thread.Sleep(600);
                return true;
            },
            Deadline = TimeSpan.FromMilliseconds(200),
        };
        var ex = Assert.ThrowsAny<Exception>(() => MutationRunner.Run(target, [1, 2, 3, 4], 1, 50, MutationSet.Binary));
        Assert.Contains("still running after", ex.Message, StringComparison.Ordinal);
        int after = Volatile.Read(ref reads);
        Thread.Sleep(300);
        Assert.Equal(2, after);
        Assert.Equal(after, Volatile.Read(ref reads));
    }
}
