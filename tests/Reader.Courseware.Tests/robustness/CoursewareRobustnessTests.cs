/*
 * Feeds damaged copies of the courseware texts, the courseware list and an effect bundle to their
 * readers. Each test wraps its reader in a ReaderTarget, whose Read tells whether the input was
 * accepted, and MutationRunner calls it with one altered copy after another. Where refusals are
 * logged and not thrown, LogWatch compares the error count before and after, so a silent refusal
 * breaks the contract. The simulation and its objects live through the whole run, so each Read has
 * to remove or reset what it made.
 */
using Engine;
using Engine.Assets.Format;
using Engine.Compression;
using Fixtures;
using Reader;
using Xunit;
using Xunit.Abstractions;
using ZeRovu.Data;

namespace Tests.Robustness;

/// <summary>
/// The nine courseware text files and the effect bundle over damaged copies: a text reads or is refused with
/// <see cref="CoursewareFormatException"/>; an effect bundle opens or is refused with a logged error, and its records
/// are placed and set up on an actor, played and stopped, without an exception of another kind.
/// </summary>
[Collection("Simulation")]
public class CoursewareRobustnessTests(ITestOutputHelper output)
{
    [Fact]
    public void DamagedCoursewareTextsReadOrAreRefused()
    {
        var texts = CoursewareFixtures.Texts();
        // Raised by one for each file, so the first runs with 340 and the second with 341;
        // reordering the file names changes which damage a file meets.
        int seed = 340;
        foreach (var file in CoursewareText.FileNames)
        {
            // A text is refused by an exception and not by a return value, so Read gives true
            // whenever the reader returns at all.
            var target = new ReaderTarget
            {
                Name = file,
                Read = bytes => CoursewareText.Read(file, bytes) is not null || true,
                Documented = [typeof(CoursewareFormatException)],
                // the row readers signal a bad field this way; the file readers turn it into the documented error
                Internal = [typeof(CoursewareText.FieldException)],
            };
            output.WriteLine(MutationRunner.Run(target, System.Text.Encoding.UTF8.GetBytes(texts[file]), seed++, 400, MutationSet.PlainText).ToString());
        }
    }

    [Fact]
    public void DamagedCoursewareListsAreReadOrRefusedWithALoggedError()
    {
        using var sim = Sims.WithCamera();
        string path = Path.Combine(Application.StreamingAssetsPath, "Configs", "modelsName.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var loader = new SceneObject("CoursewareList").Add<QJ_Courseware>();
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "courseware list",
            Read = bytes =>
            {
                int mark = log.Errors;
                File.WriteAllBytes(path, bytes);
                // Emptied before each input, because a refusal is recognised by the array still
                // being empty; otherwise the folders of the previous input would pass as read.
                loader.modles_path = [];
                loader.TipModels_Info();
                bool read = loader.modles_path.Length > 0;
                log.ErrorLoggedIf(!read, mark, "the list");
                // The two arrays are matched by index, so an accepted list must fill both to the
                // same length.
                if (read && loader.models_name.Length != loader.modles_path.Length) throw new ContractViolation("folders and names differ in length");
                log.NoExceptionLogged();
                log.Trim();
                return read;
            },
        };
        var sample = System.Text.Encoding.UTF8.GetBytes("#" + Application.StreamingAssetsPath + "/a@Foo_1#/b@Bar_2_x#end");
        output.WriteLine(MutationRunner.Run(target, [sample], 344, 400, MutationSet.PlainText).ToString());
    }

    [Fact]
    public void DamagedEffectBundlesOpenAndSetUpOrLogAnError()
    {
        using var sim = new Simulation();
        RenderSystem.RasterEnabled = false;
        CoursewareTypes.Register();
        var sample = CoursewareFixtures.EffectBundle();
        // Repacked without compression, so that damage reaches the records themselves and is not
        // mostly stopped at unpacking.
        var packed = BundleContainer.Write(BundleContainer.Read(sample).Files.Select(f => (f.Name, f.Data.ToArray())).ToList(), compressed: false);
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "courseware effect bundle",
            Read = bytes =>
            {
                int mark = log.Errors;
                var bundle = AssetBundle.LoadFromMemory(bytes);
                log.ErrorLoggedIf(bundle is null, mark, "the effect bundle");
                if (bundle is null) { log.Trim(); return false; }
                var actor = new SceneObject("Actor");
                CoursewareFixtures.Model().Transform.SetParent(actor.Transform, false);
                var player = new SceneObject("EffectPlayer", actor.Transform).Add<ZeRovu.EffectPlayer>();
                player.StartStep(player.Init(ZeRovu.Manager.ZeRovuManager.PlaceEffects(bundle.LoadAllAssets<BaseEffData>()), actor.Transform));
                // Gives the started Init step frames to set up the effects before they are played.
                sim.Step(5);
                // The count is taken from the player, as a damaged bundle may hold more or fewer
                // effects than the sample.
                for (int i = 0; i < player.m_Effects.Length; i++) { player.PlayEff(i); sim.Step(); player.StopEff(i); }
                // Unloads the loaded assets along with the bundle; the actor goes next, so the
                // following input meets neither.
                bundle.Unload(true);
                EngineObject.DestroyNow(actor);
                log.Trim();
                return true;
            },
            Internal = [typeof(BundleFormatException), typeof(CompressionException), typeof(System.Text.DecoderFallbackException)],
        };
        output.WriteLine(MutationRunner.Run(target, packed, 343, 300, MutationSet.BinaryFile).ToString());
    }
}
