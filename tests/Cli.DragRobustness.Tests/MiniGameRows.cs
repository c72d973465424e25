namespace Tests;

/// <summary>This project's game and seed (the other games' runs are in tests/Cli.Robustness.Tests, which holds the run itself).</summary>
public sealed partial class MiniGameRobustnessTests
{
    public static TheoryData<string, int> Games => new() { { "drag", 461 } };
}
