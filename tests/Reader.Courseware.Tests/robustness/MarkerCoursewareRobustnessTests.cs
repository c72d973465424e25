/*
 * Plays damaged courseware bundles through the whole course of use: open, copy into the scene,
 * prepare, open the list, pick entries, touch parts and destroy. One CourseWareControl serves all
 * inputs, so each round must end with its model destroyed and its bundle unloaded. A bundle that
 * does not open must leave a logged error, and one that opens must get through without a logged
 * exception.
 */
using Engine;
using Engine.Assets.Format;
using Engine.Compression;
using Fixtures;
using Reader;
using Xunit.Abstractions;

namespace Tests.Robustness;

/// <summary>Damaged marker courseware bundles: prepared, their part list started, opened and picked, their parts touched.</summary>
[Collection("Simulation")]
public class MarkerCoursewareRobustnessTests(ITestOutputHelper output)
{
    [Fact]
    public void DamagedCoursewareBundlesPlayTheirPartListOrAreRefusedWithALoggedError()
    {
        using var sim = Sims.WithCamera();
        RenderSystem.RasterEnabled = false;
        byte[] sample = null!;
        SceneObject runner = null!;
        sim.Load(() =>
        {
            var model = CoursewareModel.Build(3);
            model.Root.SetActive(true);
            // Left uncompressed so that changed bytes land in the model's own data.
            sample = PackageFixtures.Plain(model.Root, compressed: false);
            EngineObject.DestroyNow(model.Root);
            // Preparing a model moves its tags under the object of this name, so it has to exist
            // before the first input.
            new SceneObject(CourseWareControl.ModelTagGroupName);
            runner = new SceneObject("runner");
        });
        var holder = runner.Add<CourseWareControl>();
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "courseware bundle",
            Read = bytes =>
            {
                int mark = log.Errors;
                var bundle = AssetBundle.LoadFromMemory(bytes);
                log.ErrorLoggedIf(bundle is null, mark, "the courseware bundle");
                if (bundle is null) { log.Trim(); return false; }
                // A damaged bundle may open with a main asset that is no scene object; it then
                // counts as read with nothing to play.
                if (bundle.MainAsset is SceneObject template)
                {
                    var copy = EngineObject.Instantiate(template);
                    // Handed over first, since the taps and DestroyModel below work on the model
                    // the control holds.
                    holder.setCourseWareModelGameObject(copy);
                    holder.StartStep(CourseWareControl.PrepareModel(copy, markerGestures: true));
                    sim.Step(36);
                    // Inactive objects are included because hidden parts, and any that the damage
                    // switched off, must withstand the calls too.
                    foreach (var list in copy.GetAllInChildren<ComboBox>(includeInactive: true)) list.OnClick();
                    sim.Step(3);
                    foreach (var item in copy.GetAllInChildren<ComboBoxItem>(includeInactive: true)) item.OnClicked();
                    foreach (var part in copy.GetAllInChildren<ComboBoxModel>(includeInactive: true)) part.SetRQBTouchLogin(1);
                    holder.ModelTagClickEvent(1);
                    holder.TouchModelColliderEventRQB("Collider1");
                    sim.Step(3);
                    // Runs as a step and needs the frame after it, so the copy is gone before its
                    // bundle is unloaded.
                    holder.StartStep(holder.DestroyModel());
                    sim.Step();
                }
                log.NoExceptionLogged();
                bundle.Unload(true);
                log.Trim();
                return true;
            },
            Internal = [typeof(BundleFormatException), typeof(CompressionException), typeof(System.Text.DecoderFallbackException)],
            InternalWhen = ex => ex is ArgumentException && ex.TargetSite?.DeclaringType == typeof(Mesh),
        };
        output.WriteLine(MutationRunner.Run(target, sample, 331, 600, MutationSet.BinaryFile).ToString());
    }
}
