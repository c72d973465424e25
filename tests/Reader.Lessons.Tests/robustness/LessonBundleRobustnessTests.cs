/*
 * Damages the sample lesson bundle and opens each copy from memory, then builds what its Data_Nml
 * record describes. Build assembles an actor by hand and drives the effect player and avatar
 * directly, while BuildThroughActor sends the record through the resource manager and the lesson
 * bench's actor. Either way the built objects are destroyed before the bundle is unloaded, and all
 * copies of a run share one simulation. A copy that does not open must have logged an error since
 * its own mark.
 */
using Engine;
using Engine.Assets.Format;
using Engine.Compression;
using Fixtures;
using NetModel.Data;
using NetModel.Player;
using Reader;
using Xunit.Abstractions;

namespace Tests.Robustness;

/// <summary>
/// The sample lesson model bundle over damaged copies: it opens or is refused with a logged error, and a record
/// that opens builds its model, effects, ground, words and mirrors on an actor without an exception of another kind.
/// </summary>
[Collection("Simulation")]
public class LessonBundleRobustnessTests(ITestOutputHelper output)
{
    private static string Sample([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../samples/lesson/NmlBundle.unity3d"));

    /// <summary>
    /// Three runs: the direct build over plain and over compressed bytes, and the actor build over
    /// plain bytes only.
    /// </summary>
    [Theory]
    [InlineData(false, 131, false)]
    [InlineData(true, 132, false)]
    [InlineData(false, 133, true)]
    public void DamagedLessonBundlesOpenAndBuildOrLogAnError(bool compressed, int seed, bool throughActor)
    {
        using var sim = new Simulation();
        RenderSystem.RasterEnabled = false;
        TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
        TemplateLineTypes.Register();
        var packed = File.ReadAllBytes(Sample());
        // Repacking without compression keeps names and contents but lets the damage fall on the
        // stored data itself.
        var sample = compressed ? packed : BundleContainer.Write(BundleContainer.Read(packed).Files.Select(f => (f.Name, f.Data.ToArray())).ToList(), compressed: false);
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "lesson bundle",
            Read = bytes =>
            {
                int mark = log.Errors;
                var bundle = AssetBundle.LoadFromMemory(bytes);
                log.ErrorLoggedIf(bundle is null, mark, "the lesson bundle");
                if (bundle is null) { log.Trim(); return false; }
                // An opened bundle whose main asset is no longer a Data_Nml is accepted without a
                // build.
                if (bundle.MainAsset is Data_Nml data)
                {
                    if (throughActor) BuildThroughActor(sim, data);
                    else Build(sim, data);
                }
                bundle.Unload(true);
                log.Trim();
                return true;
            },
            Internal = [typeof(BundleFormatException), typeof(CompressionException), typeof(System.Text.DecoderFallbackException)],
            InternalWhen = ex => ex is ArgumentException && ex.TargetSite?.DeclaringType == typeof(Mesh),
        };
        output.WriteLine(MutationRunner.Run(target, sample, seed, throughActor ? 500 : 2000, MutationSet.BinaryFile).ToString());
    }

    private static void Build(Simulation sim, Data_Nml data)
    {
        var actor = new SceneObject("Actor");
        new SceneObject("EffectPlayer", actor.Transform);
        // A damaged record may have lost its prefab; an empty object then takes its place, so the
        // remaining steps still run. Both branches end up under the actor with the name Model.
        var model = data.prefab_Model ? EngineObject.Instantiate(data.prefab_Model!, actor.Transform) : new SceneObject("Model", actor.Transform);
        model.Name = "Model";
        model.GetOrAdd<Animator>();
        var effects = actor.Add<BaseEffectPlayer>();
        var clips = data.animClipInfoDatas ?? new();
        // The count comes from the damaged record and need not match the list. Clamp turns -5 into
        // 0 and 1000000 into 16, and Take also stops at the end of the list.
        foreach (var clip in clips.Take(Math.Clamp(data.animClipNum, 0, 16)))
            if (clip is not null) effects.StartStep(effects.InitEffect(clip.animClipName, clip.effectDatas, actor.Transform));
        var avatar = model.Add<BaseAvatar>();
        avatar.Init(data.animCtrl, data.modelGroundData, data.modelMirrorData, clips, null, null, null);
        // Gives the effect steps started above frames to run in before their effects are played.
        sim.Step(12);
        // Goes by the list and not by animClipNum, so effects may be asked for that were never set
        // up: with a count of 1 and three clips, one is initialised and all three are played. At
        // most 4 x 8 = 32 calls.
        foreach (var clip in clips.Take(4))
            if (clip is not null) for (int i = 0; i < (clip.effectDatas?.Count ?? 0) && i < 8; i++) effects.Play(clip.animClipName, i);
        effects.Reset();
        EngineObject.DestroyNow(actor);
    }

    /// <summary>The lesson bench's actor: the whole build with labels, both clips played, then the actor destroyed.</summary>
    private static void BuildThroughActor(Simulation sim, Data_Nml data)
    {
        var actor = LessonBench.BuildActor();
        // Set before the load starts, so the labels are part of the build.
        actor.m_WordTagPlayer!.isStartShowTag = true;
        var manager = actor.SceneObject.GetOrAdd<NetModel.Resource.ResourcesManager>();
        manager.StartStep(manager.LoadNetworkResources<BaseAvatar>(data, actor));
        sim.Step(20);
        actor.PlayAnimation("a", "b");
        sim.Step(10);
        // The reference is kept because the labels are checked after the actor is gone. If they
        // did not go with it, they are destroyed separately, so none remain for the next copy.
        var labels = actor.m_WordTagPlayer;
        EngineObject.DestroyNow(actor.SceneObject);
        if (labels) EngineObject.DestroyNow(labels!.SceneObject);
    }
}
