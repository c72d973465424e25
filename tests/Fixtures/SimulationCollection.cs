using Engine;
using Platform.Tracker;

namespace Fixtures;

/// <summary>Builders of fresh simulations for tests: each resets the process-wide state.</summary>
public static class Sims
{
    /// <summary>A new simulation with a main camera at the origin looking down +z.</summary>
    public static Simulation WithCamera(SimulationOptions? options = null)
    {
        var sim = new Simulation(options);
        QexWorld.Current.RecordsCalls = true; // tests read the tracking library's call log
        sim.Load(() =>
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.Add<Camera>();
        });
        return sim;
    }
}
