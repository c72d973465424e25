namespace Tests;

/// <summary>Tests that touch the process-wide state run one after another in this collection.</summary>
[CollectionDefinition("Simulation", DisableParallelization = true)]
public sealed class SimulationCollection;
