using System.Runtime.CompilerServices;
using Engine;
using Engine.Mathematics;
using Fixtures;

namespace Tests.Core;

/// <summary>
/// A destroyed object is unreachable once its frame is over: the engine's own lists (the audio system's starts, the
/// frame's copy of the behaviours, the contact step's pairs) let go of it, so a long session keeps no destroyed
/// object, nor its components, clips, meshes or textures.
/// </summary>
[Collection("Simulation")]
public sealed class ReleaseTests
{
    /// <summary>Plays its source in every frame callback.</summary>
    private sealed class Player : Behaviour
    {
        protected internal override void OnFrame() => Get<AudioSource>()?.Play();
    }

    public static TheoryData<string> Kinds => new() { "a source that played a clip", "a source that played in the frame it was destroyed", "many behaviours, fewer after", "touching colliders" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_destroyed_object_is_unreachable_after_its_frame(string kind)
    {
        using var sim = new Simulation(new SimulationOptions { FrameTime = 0.125 });
        var gone = Made(sim, kind);
        sim.Step(3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, $"{kind}: the destroyed object is still reachable");
    }

    // in a method of its own, so no local of the test holds the object
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Made(Simulation sim, string kind)
    {
        switch (kind)
        {
            case "a source that played a clip":
            {
                var source = AnimFixtures.Source("voice", AnimFixtures.Sound("Hello", 3.0));
                source.Play();
                sim.Step(2);
                EngineObject.Destroy(source.SceneObject);
                return new WeakReference(source.SceneObject);
            }
            case "a source that played in the frame it was destroyed":
            {
                var source = AnimFixtures.Source("voice", AnimFixtures.Sound("Hello", 3.0));
                source.SceneObject.Add<Player>();
                sim.Step(2);
                EngineObject.Destroy(source.SceneObject);
                return new WeakReference(source.SceneObject);
            }
            case "many behaviours, fewer after":
            {
                var many = Enumerable.Range(0, 40).Select(i => new SceneObject("b" + i)).ToList();
                foreach (var o in many) o.Add<Player>();
                sim.Step(2);
                foreach (var o in many) EngineObject.Destroy(o);
                return new WeakReference(many[^1]);
            }
            default:
            {
                SceneObject mover = null!, zone = null!;
                sim.Load(() =>
                {
                    zone = new SceneObject("zone");
                    zone.Add<BoxCollider>().IsTrigger = true;
                    zone.Add<ContactProbe>();
                    mover = new SceneObject("mover");
                    mover.Add<BoxCollider>();
                });
                sim.Step(2);
                // the book's objects all go, the last colliders of the scene among them
                EngineObject.Destroy(zone);
                EngineObject.Destroy(mover);
                return new WeakReference(mover);
            }
        }
    }
}
