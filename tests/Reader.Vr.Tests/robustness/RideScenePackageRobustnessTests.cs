using Fixtures;
using Reader;

namespace Tests.Robustness;

/// <summary>
/// Damaged copies of a ride scene package loaded by the VR-scene book: each either runs its actors and timed events
/// or gives the AR view back with a logged error; the host's loading view always goes, the back always reaches the
/// host and nothing throws.
/// </summary>
[Collection("Simulation")]
public class RideScenePackageRobustnessTests
{
    private const int Count = 40;

    [Fact]
    public void Damaged_ride_scene_packages_run_or_give_the_ar_view_back()
    {
        using var bed = new MirrorBed();
        var good = VrSceneFixtures.Package(typeof(MagicGlassOtherSettings_v1), tour: true, actors: true);
        using var log = new LogWatch();
        var random = new Random(46);
        for (int i = 0; i < Count; i++)
        {
            var copy = PackageDamage.Copy(good, i, random);
            bed.Write(copy);
            bed.Host.Clear();
            bed.Load();
            Assert.True(bed.Sim.RunUntil(() => bed.Host.CountOf("MsgRemoveGameLoadingView") > 0, 300), $"copy {i}: the loading view stayed");
            if (bed.Control.magicMirrorGameObject is { } scene)
                foreach (var actor in scene.GetAllInChildren<RideActor>(includeInactive: true))
                {
                    for (int e = -1; e < 5; e++) actor.TriggerPlayIE(e);
                    actor.TouchEvent(actor.SceneObject);
                    foreach (var root in scene.GetAllInChildren<MagicModelSystemControl_v1>(includeInactive: true)) root.ColliderEventControl(actor.SceneObject);
                }
            bed.Sim.RunFor(1);
            log.NoExceptionLogged();
            bed.Control.MagicMirrorBookBack();
            Assert.True(bed.Sim.RunUntil(() => bed.Host.CountOf("MsgUnityBackOk") > 0, 30), $"copy {i}: the back never reached the host");
            Assert.Null(bed.Control.magicMirrorGameObject);
        }
    }
}
