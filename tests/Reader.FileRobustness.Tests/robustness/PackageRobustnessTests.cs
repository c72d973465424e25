using System.Security.Cryptography;
using Engine;
using Engine.Assets.Format;
using Engine.Compression;
using Fixtures;
using Reader;
using Tests.Content;
using Xunit.Abstractions;

namespace Tests.Robustness;

/// <summary>
/// Model packages in each of their wrappings, the whole load of a package file and the material repair from a
/// package file, over thousands of damaged copies: a package opens or is refused with a logged error, a refused
/// load leaves no model in the scene, and the repair works or fails with a logged error, never an exception of
/// another kind, a hang or an unbounded allocation.
/// </summary>
[Collection("Simulation")]
public class PackageRobustnessTests(ITestOutputHelper output)
{
    /// <summary>The bundle readers signal damage with their format errors, which the package readers log.</summary>
    /// The package readers' own refusals (PackageException), text that is not UTF-8 and the shader rebinding's
    /// MaterialConfigException (it sends the load to the repair) are caught and logged the same way.
    private static readonly Type[] BundleInternal =
        [typeof(BundleFormatException), typeof(CompressionException), typeof(EndOfStreamException), typeof(PackageException), typeof(System.Text.DecoderFallbackException), typeof(MaterialConfigException)];

    private static byte[][] Packages(Func<SceneObject, byte[]> make)
    {
        var model = PackageFixtures.Model();
        var bytes = make(model);
        EngineObject.DestroyNow(model);
        return [bytes];
    }

    public static TheoryData<string, int> Forms => new() { { "plain", 91 }, { "text-wrapped", 92 }, { "rsa-tagged", 93 }, { "xor-scrambled", 94 } };

    private static byte[] Form(string form, SceneObject model) => form switch
    {
        "plain" => PackageFixtures.Plain(model),
        "text-wrapped" => PackageFixtures.TextWrapped(PackageFixtures.Inner(model, compressed: false)),
        "rsa-tagged" => PackageFixtures.RsaTagged(PackageFixtures.Plain(model, compressed: false)),
        _ => PackageFixtures.XorScrambled(PackageFixtures.Plain(model, compressed: false)),
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void DamagedPackagesOpenOrLogAnError(string form, int seed)
    {
        using var sim = new Simulation();
        var settings = PackageFixtures.Settings();
        var samples = Packages(m => Form(form, m));
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = form + " package",
            Read = bytes =>
            {
                int mark = log.Errors;
                var opened = ModelPackage.Open(bytes, settings, allowXor: form == "xor-scrambled");
                log.ErrorLoggedIf(opened is null, mark, "the package");
                if (opened is { } o)
                {
                    if (!o.Model.Alive) throw new ContractViolation("the model of an open package is gone");
                    o.Bundle.Unload(true);
                }
                log.Trim();
                return opened is not null;
            },
            Internal = [.. BundleInternal, typeof(CryptographicException)],
            InternalWhen = LibraryRefusals.Mesh, // the mesh checks its triangle indices; the bundle reader refuses the bundle then
        };
        output.WriteLine(MutationRunner.Run(target, samples, seed, 3000, MutationSet.BinaryFile).ToString());
    }

    [Fact]
    public void DamagedPackageFilesLoadOrLeaveNoModel()
    {
        using var bed = new PackageBed();
        RenderSystem.RasterEnabled = false;
        var samples = new[] { "plain", "text-wrapped", "rsa-tagged" }.Select(f => bed.Bytes(m => Form(f, m))).ToArray();
        string path = Path.Combine(bed.Folder, "b1/others/owl5x_android.unity3d");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "model package load",
            Read = bytes =>
            {
                File.WriteAllBytes(path, bytes);
                int mark = log.Errors;
                int before = RootsInScene();
                var load = bed.Load(path);
                bool loaded = load.Result == ModelLoadResult.Loaded;
                log.ErrorLoggedIf(!loaded, mark, "the package load");
                // a damaged package may rename its model: count what stands in the scene, not the test model's name
                int added = RootsInScene() - before;
                if (loaded ? added != 1 || bed.Loader.modelGameObject is not { Alive: true } : added != 0 || bed.Loader.modelGameObject is not null)
                    throw new ContractViolation($"{load.Result} with {added} new objects in the scene");
                if (loaded) bed.Loader.DestroyModelMemory(bed.Loader.modelGameObject);
                if (RootsInScene() != before) throw new ContractViolation("the model stayed after its release");
                log.Trim();
                return loaded;
            },
            Internal = [.. BundleInternal, typeof(CryptographicException)],
            InternalWhen = LibraryRefusals.Mesh,
            // frames of the load step run for each input
            Deadline = TimeSpan.FromSeconds(20),
            AllocationSlack = 32L * 1024 * 1024,
        };
        output.WriteLine(MutationRunner.Run(target, samples, 95, 2000, MutationSet.BinaryFile).ToString());
    }

    private static int RootsInScene() => SceneObject.All.Count(o => o.Alive && o.Transform.Parent is null && o.ActiveInHierarchy);

    public static TheoryData<string, int> RepairInputs => new() { { "raw", 96 }, { "web", 97 }, { "scrambled", 98 }, { "lz4", 99 }, { "rsa", 100 } };

    [Theory]
    [MemberData(nameof(RepairInputs))]
    public void DamagedPackageFilesRepairOrLogAnError(string kind, int seed)
    {
        using var sim = new Simulation();
        ReaderSettings.Current = PackageFixtures.Settings(xorKey: BundleFileFixtures.ScrambleKey);
        var model = PackageFixtures.ModelWithMaterials(("body", "Legacy Shaders/Toon"), ("wing", "Legacy Shaders/Toon"));
        var bundle = AssetBundle.LoadFromMemory(PackageFixtures.Plain(model))!;
        EngineObject.DestroyNow(model);
        var materials = BundleFileFixtures.MaterialFile(9, ("wing", "Unlit/Transparent"), ("body", "dxDiffuse"), ("tail", "Standard"));
        var other = BundleFileFixtures.MaterialFile(15, ("body", "Standard"));
        var raw = BundleFileFixtures.UnityRaw((BundleFileFixtures.CabName, materials), ("CAB-fedcba9876543210fedcba9876543210", other));
        var sample = kind switch
        {
            "raw" => raw,
            "web" => BundleFileFixtures.UnityWeb((BundleFileFixtures.CabName, materials)),
            "scrambled" => BundleFileFixtures.Scrambled(BundleFileFixtures.UnityWeb((BundleFileFixtures.CabName, materials))),
            "lz4" => BundleFileFixtures.Lz4Wrapped(raw),
            _ => PackageFixtures.RsaTagged(raw),
        };
        string path = Path.Combine(sim.DataRoot, kind == "lz4" ? "owl5x_android.unity3d.lz4" : "owl5x_android.unity3d");
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = kind + " package repair",
            Read = bytes =>
            {
                int mark = log.Errors;
                bool ok;
                if (kind is "lz4" or "rsa")
                {
                    // these are read from the file
                    File.WriteAllBytes(path, bytes);
                    ok = ReadAssetBundle.LoadBundleFile(path, bundle);
                }
                else ok = ReadAssetBundle.LoadBundleFile(path, bundle, bytes);
                log.ErrorLoggedIf(!ok, mark, "the repair");
                var report = ReadAssetBundle.LastRepair ?? throw new ContractViolation("no repair report");
                if (report.Succeeded != ok || (!ok && report.Repaired.Count > 0)) throw new ContractViolation($"a repair that {(ok ? "worked" : "failed")} reports otherwise");
                if (ReadAssetBundle.assetsfileList.Count != 0) throw new ContractViolation("the repair kept its files");
                log.Trim();
                return ok;
            },
            Internal = [.. BundleInternal, typeof(CryptographicException)],
            InternalWhen = LibraryRefusals.Mesh,
        };
        output.WriteLine(MutationRunner.Run(target, sample, seed, 3000, MutationSet.BinaryFile).ToString());
        bundle.Unload(true);
    }
}
