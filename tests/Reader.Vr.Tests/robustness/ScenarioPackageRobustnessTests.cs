/*
 * Opens the second model hot spot of a panorama again and again, with a damaged scenario package
 * written in its place beforehand. The first test checks that the scenario shows and closes, or
 * that the panorama comes back; the second also drives the scenario's step machine. One bed serves
 * the whole run, so damage left by one copy would show in those after it. The host's counts are
 * cleared before each wait, since opening and closing report with the same message.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.Robustness;

/// <summary>
/// Damaged copies of a safety scenario package opened from a model hot spot: each either shows the scenario or gives
/// the panorama back with a logged error; the host's model loading view always goes and nothing throws.
/// </summary>
[Collection("Simulation")]
public class ScenarioPackageRobustnessTests
{
    /// <summary>
    /// The first test runs this many copies, the second half of it, 20.
    /// </summary>
    private const int Count = 40;

    [Fact]
    public void Damaged_scenario_packages_show_or_give_the_panorama_back()
    {
        using var bed = PanoramaBed.TwoScenes();
        ScenarioFixtures.WritePictures(bed);
        var good = ScenarioFixtures.Package();
        bed.Open();
        using var log = new LogWatch();
        // The fixed seed repeats the same damage on each run. The generator is shared by the
        // copies, so to get copy 12 again the loop has to start from 0.
        var random = new Random(42);
        for (int i = 0; i < Count; i++)
        {
            var copy = PackageDamage.Copy(good, i, random);
            bed.Write("/others/road5x_android.unity3d", copy);
            bed.Host.Clear();
            var spot = bed.HotSpots().Where(o => o.Name == "ModelPoint").ElementAt(1);
            bed.Control.StartStep(nameof(PanoramaBookControl.LoadPointInfo), spot.Transform);
            Assert.True(bed.Sim.RunUntil(() => bed.Host.CountOf("MsgRemoveModelLoadingView") > 0, 300), $"copy {i}: the loading view stayed");
            log.NoExceptionLogged();
            var model = spot.Get<ModelPoint>()!.modelGameObject;
            if (model is not null)
            {
                // The opening has already sent this message, so without clearing it the wait for
                // the close would end at once.
                bed.Host.Clear();
                bed.Control.testModelVisibility();
                Assert.True(bed.Sim.RunUntil(() => bed.Host.CountOf("MsgRemoveModelLoadingView") > 0, 120), $"copy {i}: the scenario never closed");
            }
            // Checked after a refusal as well as after a close: hot spots left switched off would
            // mean the panorama was not given back.
            Assert.All(bed.HotSpots(), o => Assert.True(o.Get<BoxCollider>()!.Enabled));
        }
    }

    [Fact]
    public void Damaged_full_chain_scenarios_run_every_step_and_close()
    {
        using var bed = PanoramaBed.TwoScenes();
        ScenarioFixtures.WritePictures(bed);
        var good = File.ReadAllBytes(LoaderFixtures.RepoFile("samples", "panorama", "pano1", "others", "road5x_android.unity3d"));
        bed.Open();
        using var log = new LogWatch();
        var random = new Random(7);
        int ran = 0;
        for (int i = 0; i < Count / 2; i++)
        {
            // Copy 0 is the undamaged package, which gives the run one copy expected to reach the
            // steps.
            bed.Write("/others/road5x_android.unity3d", i == 0 ? good : PackageDamage.Copy(good, i, random));
            bed.Host.Clear();
            var spot = bed.HotSpots().Where(o => o.Name == "ModelPoint").ElementAt(1);
            bed.Control.StartStep(nameof(PanoramaBookControl.LoadPointInfo), spot.Transform);
            Assert.True(bed.Sim.RunUntil(() => bed.Host.CountOf("MsgRemoveModelLoadingView") > 0, 300), $"copy {i}: the loading view stayed");
            if (spot.Get<ModelPoint>()!.modelGameObject is not null && SceneObject.Find(SecuritySystem_v1.SceneObjectName)?.Get<SecuritySystem_v1>() is { } machine)
            {
                ran++;
                // Steps are forced in the order of their numbers, up to and including
                // WaitDoSomething, without waiting for the scenario to reach them itself. A
                // damaged scenario thus meets steps whose objects it may lack.
                for (int step = 0; step <= (int)SecurityStep.WaitDoSomething; step++)
                {
                    machine.SecurityStep = (SecurityStep)step;
                    machine.EventStart();
                    bed.Sim.RunFor(0.15);
                }
                machine.StopAni();
                machine.ChangeisDoAccelerateAni();
                machine.Restart();
                bed.Sim.RunFor(0.3);
                bed.Host.Clear();
                bed.Control.testModelVisibility();
                Assert.True(bed.Sim.RunUntil(() => bed.Host.CountOf("MsgRemoveModelLoadingView") > 0, 120), $"copy {i}: the scenario never closed");
            }
            log.NoExceptionLogged();
        }
        // Without this the test would pass even if no copy ever got as far as the step machine.
        Assert.True(ran >= 1, "not even the whole package ran its steps");
    }
}
