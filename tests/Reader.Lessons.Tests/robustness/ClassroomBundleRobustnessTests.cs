/*
 * Feeds damaged copies of the sample classroom package to two reading paths through
 * MutationRunner. One writes each copy to disk and has the scene manager's own load step read it.
 * The other removes the RSA wrapping first, so the damage lands on the bundle itself, and Use then
 * works the models of a bundle that opens. Both note the error count, read, and demand a logged
 * error when nothing came out. They set static state such as ReaderSettings.Current and
 * RenderSystem.RasterEnabled, so they belong in the Simulation collection, whose classes xUnit
 * does not run in parallel with one another.
 */
using Engine;
using Engine.Assets.Format;
using Engine.Compression;
using Fixtures;
using Reader;
using Xunit.Abstractions;

namespace Tests.Robustness;

/// <summary>
/// The sample classroom package over damaged copies: it opens or is refused with a logged error, and a package that
/// opens builds its models in the classroom scene, whose states, labels and buttons are then used, without an
/// exception of another kind.
/// </summary>
[Collection("Simulation")]
public class ClassroomBundleRobustnessTests(ITestOutputHelper output)
{
    /// <summary>
    /// The compiler fills in this source file's path when the argument is left out, so the sample
    /// is found whatever the working directory. Three levels up assumes the present folder depth;
    /// moving the file deeper breaks the path.
    /// </summary>
    private static string Sample([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../samples/classroom/classroom.unity3d"));

    private static string SampleSettings([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../samples/classroom/classroom.settings"));

    // the sample's bundle, out of its RSA wrapping (the sample keys)
    private static byte[] SampleBundle()
    {
        // Set before the decoding calls, and static, so it stays in force after this method
        // returns.
        ReaderSettings.Current = ReaderSettings.Load(SampleSettings())!;
        var bytes = File.ReadAllBytes(Sample());
        // Both calls take the array by ref and the second works on what the first left. The
        // asserts stop the test here if the unwrapping fails, before any copy is damaged.
        Assert.True(GloBalScript.ByteHelper.DefineIsRSA(ref bytes));
        Assert.True(GloBalScript.ByteHelper.DecodeBytes(ref bytes));
        return bytes;
    }

    /// <summary>Damaged copies of the tagged sample through the classroom's own reader: a record, or a logged error and none.</summary>
    [Fact]
    public void DamagedTaggedClassroomBundlesGiveARecordOrALoggedError()
    {
        using var sim = Sims.WithCamera();
        RenderSystem.RasterEnabled = false;
        TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
        TemplateLineTypes.Register();
        ClassroomLineTypes.Register();
        ReaderSettings.Current = ReaderSettings.Load(SampleSettings())!;
        var sample = File.ReadAllBytes(Sample());
        string dir = Directory.CreateTempSubdirectory("arbook-classroom-rob-").FullName;
        using var log = new LogWatch();
        // Assigned inside the Load callback below; the Read lambda then reuses this one manager
        // for each damaged copy.
        Halvo.GameManager manager = null!;
        sim.Load(() => manager = ClassroomScene.Build());
        try
        {
            var target = new ReaderTarget
            {
                Name = "tagged classroom bundle",
                Read = bytes =>
                {
                    // Taken before the load, so an error logged for an earlier copy cannot excuse
                    // this one.
                    int mark = log.Errors;
                    string path = Path.Combine(dir, "c.unity3d");
                    File.WriteAllBytes(path, bytes);
                    var step = manager.StartStep(manager.LoadKeTangDatas(path));
                    // Stops as soon as the step is done and gives up after eight frames. A copy
                    // with no record by then must have logged an error.
                    for (int i = 0; i < 8 && !step.IsDone; i++) sim.Step();
                    log.ErrorLoggedIf(manager.m_HalvoData is null, mark, "the tagged classroom bundle");
                    // Without this, the record of one copy would still be there for the next, and
                    // a silent refusal would pass as a success.
                    manager.m_HalvoData = null;
                    log.Trim();
                    return true;
                },
                Internal = [typeof(BundleFormatException), typeof(CompressionException), typeof(System.Text.DecoderFallbackException), typeof(System.Security.Cryptography.CryptographicException), typeof(PackageException)],
                InternalWhen = ex => ex is ArgumentException && ex.TargetSite?.DeclaringType == typeof(Mesh),
            };
            output.WriteLine(MutationRunner.Run(target, sample, 143, 150, MutationSet.BinaryFile).ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(false, 141)]
    [InlineData(true, 142)]
    public void DamagedClassroomPackagesOpenAndBuildOrLogAnError(bool compressed, int seed)
    {
        // Each layout has its own seed, so the plain and the compressed run can be repeated
        // separately.
        using var sim = Sims.WithCamera();
        RenderSystem.RasterEnabled = false;
        TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
        TemplateLineTypes.Register();
        ClassroomLineTypes.Register();
        var packed = SampleBundle();
        // The plain case reads the container and writes the same names and data back uncompressed,
        // so damage can reach the records directly instead of stopping at decompression.
        var sample = compressed ? packed : BundleContainer.Write(BundleContainer.Read(packed).Files.Select(f => (f.Name, f.Data.ToArray())).ToList(), compressed: false);
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "classroom package",
            Read = bytes =>
            {
                int mark = log.Errors;
                var bundle = AssetBundle.LoadFromMemory(bytes);
                log.ErrorLoggedIf(bundle is null, mark, "the classroom package");
                if (bundle is null) { log.Trim(); return false; }
                // A bundle can open with a main asset that is missing or of another type; it then
                // counts as read, and nothing is built from it.
                if (bundle.MainAsset is HalvoData data) Use(sim, data);
                // Comes after Use, which has by then destroyed the scene built from the bundle's
                // assets.
                bundle.Unload(true);
                log.Trim();
                return true;
            },
            Internal = [typeof(BundleFormatException), typeof(CompressionException), typeof(System.Text.DecoderFallbackException)],
            InternalWhen = ex => ex is ArgumentException && ex.TargetSite?.DeclaringType == typeof(Mesh),
        };
        output.WriteLine(MutationRunner.Run(target, sample, seed, 300, MutationSet.BinaryFile).ToString());
    }

    /// <summary>
    /// Hands the record straight to a fresh manager in place of a load. Damaged lists may be null
    /// or hold null entries, hence the fallbacks and checks, and the caps keep a copy with huge
    /// lists short.
    /// </summary>
    private static void Use(Simulation sim, HalvoData data)
    {
        var manager = ClassroomScene.Build();
        manager.Init();
        manager.m_HalvoData = data;
        for (int m = 0; m < Math.Min(2, data.m_ModelDatas?.Count ?? 0); m++)
        {
            manager.StartStep(manager.ShowModel(m));
            sim.Step(16);
            var actor = manager.m_Actor!;
            manager.ToggleBiaoZhu(true);
            for (int i = 0; i < 3; i++) { actor.ChangeState(); sim.Step(2); }
            // At most four tags in each of four states, so no more than 16 clicks per model.
            foreach (var state in (actor.m_Data_Nml?.modelStateDatas ?? new()).Take(4))
                foreach (var tag in (state?.wordTags ?? new()).Take(4))
                    if (tag is not null) actor.OnClickWordTag(tag);
            actor.m_Avatar?.PlayNext();
            sim.Step(4);
        }
        if (manager.m_UIPanel) EngineObject.DestroyNow(manager.m_UIPanel!);
        EngineObject.DestroyNow(manager.SceneObject);
    }
}
