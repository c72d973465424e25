namespace Tests;

/// <summary>This project's games and seeds (the drag game's run is in tests/Cli.DragRobustness.Tests).</summary>
public sealed partial class MiniGameRobustnessTests
{
    public static TheoryData<string, int> Games => new() { { "multi", 462 }, { "choose", 463 }, { "pick", 464 } };
}
