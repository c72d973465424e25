/*
 * Checks how ReadAssetBundle gives the materials of a loaded bundle their shaders by reading
 * shader names out of the package bytes. The direct tests take live materials with an empty shader
 * name from LoadedBundle, build bytes whose records name shaders, and let LoadBundleFile join the
 * two. The loader tests write a package into a PackageBed and look at the model that Load returns.
 * Outcomes are read from static members of ReadAssetBundle, so an assertion on them speaks of the
 * latest repair and has to come before the next one. Two last theories test the name rules without
 * a bundle.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.Content;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that because
/// LastRepair, index and assetsfileList are static, and a repair running in parallel would
/// overwrite them between the call and its assertion.
/// </summary>
[Collection("Simulation")]
public class BundleRepairTests
{
    /// <summary>
    /// Not registered by these tests, so a material that asks for it loads with an empty shader
    /// name. That empty name is the "not repaired" state the assertions compare with.
    /// </summary>
    private const string Missing = "Legacy Shaders/Toon";

    /// <summary>A loaded bundle whose model has the materials "body" and "wing", both with a shader the engine lacks.</summary>
    private static (AssetBundle Bundle, Material Body, Material Wing) LoadedBundle()
    {
        // The order matters: the tuple returned below takes renderer 0 as "body" and renderer 1 as
        // "wing", so swapping these two entries would swap the results of the tests that use it.
        var model = PackageFixtures.ModelWithMaterials(("body", Missing), ("wing", Missing));
        var bytes = PackageFixtures.Plain(model);
        // The source model is destroyed once it is packed, so the materials under test are those
        // that come out of the bundle.
        EngineObject.DestroyNow(model);
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var renderers = ((SceneObject)bundle.MainAsset!).GetAllInChildren<Renderer>(includeInactive: true);
        // Guards the starting point. If the engine did know the shader, a test that expects "" for
        // an untouched material would fail for a reason that has nothing to do with the repair.
        Assert.All(renderers, r => Assert.Equal("", r.SharedMaterial!.Shader.Name));
        return (bundle, renderers[0].SharedMaterial!, renderers[1].SharedMaterial!);
    }

    /// <summary>
    /// Names entry i "CAB-" plus i as 32 hex digits, so index 1 becomes 31 zeros and a 1. The names
    /// are distinct, and the prefix without a resource suffix makes IsSerializedFileName select
    /// each entry.
    /// </summary>
    private static byte[] Package(params byte[][] serializedFiles)
        => BundleFileFixtures.UnityRaw([.. serializedFiles.Select((f, i) => ($"CAB-{i:x32}", f))]);

    /// <summary>
    /// Each pair is a material name followed by the shader name recorded for it, written as a
    /// generation 9 file.
    /// </summary>
    private static byte[] File9(params (string, string)[] pairs) => BundleFileFixtures.MaterialFile(9, pairs);

    /// <summary>
    /// Runs the same records through four file generations, since the expected result does not
    /// depend on the layout the names are stored in.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(14)]
    [InlineData(15)]
    public void Each_loaded_material_gets_the_shader_its_record_names(int generation)
    {
        using var sim = new Simulation();
        var (bundle, body, wing) = LoadedBundle();
        // The records stand in the order wing, body, tail while the bundle has body before wing.
        // Matching by position would therefore give body the shader "Unlit/Transparent"; the test
        // passes when materials are matched by name.
        var bytes = BundleFileFixtures.UnityWeb((BundleFileFixtures.CabName,
            BundleFileFixtures.MaterialFile(generation, ("wing", "Unlit/Transparent"), ("body", "dxDiffuse"), ("tail", "Standard"))));

        // The bytes are handed over, so the path serves as a name here. The overload without
        // bytes, used further down, has to read the file at its path.
        Assert.True(ReadAssetBundle.LoadBundleFile("/sd/b1/owl5x_android.unity3d", bundle, bytes));

        Assert.Equal("dxDiffuse", body.Shader.Name);
        Assert.Equal("Unlit/Transparent", wing.Shader.Name);
        var report = ReadAssetBundle.LastRepair!;
        Assert.True(report.Succeeded);
        Assert.Equal(1, report.SelectedFiles);
        // a record without a loaded material of its name ("tail") changes nothing
        Assert.Equal([new RepairedMaterial("wing", "Unlit/Transparent"), new RepairedMaterial("body", "dxDiffuse")], report.Repaired);
        // The unmatched "tail" record must not be logged as an error either.
        Assert.Empty(sim.Log.Errors);
    }

    /// <summary>
    /// Covers the loader's path from a failed rebinding to a repaired model, with one material for
    /// each outcome: a shader the engine has stays, the replaced shader becomes the fallback, and
    /// an unknown shader becomes the fallback too.
    /// </summary>
    [Fact]
    public void A_model_whose_rebinding_failed_is_made_again_with_the_repaired_shaders()
    {
        using var bed = new PackageBed();
        // Registering the name lets "wing" load with a working shader, so its change to the
        // fallback shows a deliberate replacement and not the treatment of an unknown shader.
        ShaderLibrary.Register(ReadAssetBundle.ReplacedShader);
        var model = PackageFixtures.ModelWithMaterials(("body", "Unlit/Texture"), ("wing", ReadAssetBundle.ReplacedShader), ("tail", Missing));
        var path = PackageFixtures.WriteFile(bed.Folder, "b1/others/owl5x_android.unity3d", PackageFixtures.Plain(model));
        EngineObject.DestroyNow(model);
        // no material configuration file: the rebinding fails at once
        Assert.True(string.IsNullOrEmpty(bed.Control.modelMatConfig));

        var load = bed.Load(path);

        Assert.Equal(ModelLoadResult.Loaded, load.Result);
        Assert.Equal(["Unlit/Texture", ReadAssetBundle.FallbackShader, ReadAssetBundle.FallbackShader], PackageFixtures.ShaderNames(load.Model!));
        Assert.True(ReadAssetBundle.LastRepair!.Succeeded);
        // The model is made a second time, so the first instance has to be gone; leaving it behind
        // would put two models in the scene.
        Assert.Single(bed.ModelsInScene());
    }

    /// <summary>
    /// Each form wraps the same kind of package differently on disk. The repair reads that file
    /// again for itself, so it has to undo the wrapping just as the load did.
    /// </summary>
    [Theory]
    [InlineData(ModelOperateTests.Form.Plain)]
    [InlineData(ModelOperateTests.Form.TextWrapped)]
    [InlineData(ModelOperateTests.Form.RsaTagged)]
    public void The_loader_repairs_every_package_form_from_its_file(ModelOperateTests.Form form)
    {
        using var bed = new PackageBed();
        ShaderLibrary.Register(ReadAssetBundle.ReplacedShader);
        var path = bed.Write("b1/owl5x_android.unity3d", ModelOperateTests.Packer(form), shader: ReadAssetBundle.ReplacedShader);

        var load = bed.Load(path);

        Assert.Equal(ModelLoadResult.Loaded, load.Result);
        Assert.Equal([ReadAssetBundle.FallbackShader], PackageFixtures.ShaderNames(load.Model!));
        // One selected file shows that the repair got as far as the container's entries. Bytes
        // still in their wrapping would not yield a serialized file.
        Assert.Equal(1, ReadAssetBundle.LastRepair!.SelectedFiles);
    }

    /// <summary>
    /// The number of selected files in the second package varies from none to two, between a
    /// two-file package before it and a one-file package after it. A position or list carried over
    /// from one repair would make a neighbour read the wrong file.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_repair_reads_its_own_files_whatever_the_packages_before_held(int selected)
    {
        using var sim = new Simulation();
        // a package of two selected files first: a cursor that moves once per repair would fall behind here
        var first = LoadedBundle();
        // Both files record a shader for "body". They are applied in package order, so "Standard"
        // from the second replaces "Unlit/Transparent" from the first.
        Assert.True(ReadAssetBundle.LoadBundleFile("p1.unity3d", first.Bundle, Package(File9(("body", "Unlit/Transparent")), File9(("body", "Standard")))));
        Assert.Equal("Standard", first.Body.Shader.Name);
        first.Bundle.Unload(false);

        var (bundle, body, wing) = LoadedBundle();
        byte[][] files = selected switch
        {
            0 => [],
            1 => [File9(("body", "dxDiffuse"))],
            _ => [File9(("body", "dxDiffuse")), File9(("wing", "Transparent/VertexLit"))],
        };
        // a resource file is never a serialized file, so the package always has a file that is not selected
        var bytes = BundleFileFixtures.UnityRaw([.. files.Select((f, i) => ($"CAB-{i:x32}", f)), ("CAB-0.resS", new byte[16])]);
        // True is expected for zero selected files as well: a package with nothing to read is a
        // successful repair that changes no material.
        Assert.True(ReadAssetBundle.LoadBundleFile("p2.unity3d", bundle, bytes));

        Assert.Equal(selected, ReadAssetBundle.LastRepair!.SelectedFiles);
        // SelectedFiles counts what the names picked and FilesRead what was really read, so equal
        // values show that none was passed over.
        Assert.Equal(selected, ReadAssetBundle.LastRepair.FilesRead);
        Assert.Equal(selected >= 1 ? "dxDiffuse" : "", body.Shader.Name);
        Assert.Equal(selected == 2 ? "Transparent/VertexLit" : "", wing.Shader.Name);
        // The shared cursor is back at 0 and the list is empty after the repair, which is the
        // state the next one starts from.
        Assert.Equal(0, ReadAssetBundle.index);
        Assert.Empty(ReadAssetBundle.assetsfileList);
        bundle.Unload(false);

        var next = LoadedBundle();
        Assert.True(ReadAssetBundle.LoadBundleFile("p3.unity3d", next.Bundle, Package(File9(("body", "Spine/SkeletonGhostNolight")))));
        Assert.Equal("Spine/SkeletonGhostNolight", next.Body.Shader.Name);
        Assert.Equal(1, ReadAssetBundle.LastRepair.FilesRead);
    }

    /// <summary>
    /// Repairs one bundle 60 times without reloading it. From the second round on the materials
    /// already have a shader, so this also shows that a repair overwrites a working shader with the
    /// recorded one.
    /// </summary>
    [Fact]
    public void Many_repairs_keep_no_asset_file_behind()
    {
        using var sim = new Simulation();
        var (bundle, body, wing) = LoadedBundle();
        string[] shaders = ["Unlit/Texture", "Unlit/Transparent", "dxDiffuse", "Standard"];
        for (int i = 0; i < 60; i++)
        {
            // The two materials take neighbouring entries of the array, wrapping at the end: for i
            // = 3 body gets "Standard" and wing gets "Unlit/Texture". Both change in each round,
            // so a repair that did nothing would be noticed.
            var bytes = Package(File9(("body", shaders[i % 4])), File9(("wing", shaders[(i + 1) % 4])));
            Assert.True(ReadAssetBundle.LoadBundleFile($"p{i}.unity3d", bundle, bytes));
            Assert.Empty(ReadAssetBundle.assetsfileList);
            Assert.Equal(0, ReadAssetBundle.index);
            Assert.Equal(shaders[i % 4], body.Shader.Name);
            Assert.Equal(shaders[(i + 1) % 4], wing.Shader.Name);
        }
    }

    /// <summary>
    /// Covers damage at two depths: in the container, where no file can be taken out, and in the
    /// second of two files, where the first one is sound and already names a new shader for "body".
    /// </summary>
    public static TheoryData<string, byte[]> DamagedPackages()
    {
        var good = File9(("body", "Unlit/Texture"));
        var web = BundleFileFixtures.UnityWeb(("CAB-a", good));
        var lzmaBroken = (byte[])web.Clone();
        // The first 70 bytes stay as they are, so the damage lies behind the start of the
        // container. XOR with a nonzero value changes each byte it touches.
        for (int i = 70; i < lzmaBroken.Length; i++) lzmaBroken[i] ^= 0x5A;
        return new TheoryData<string, byte[]>
        {
            { "truncated container", web[..(web.Length / 2)] },
            { "data block that does not decode", lzmaBroken },
            { "second selected file truncated", Package(good, good[..40]) },
            { "second selected file with a lying object count", Package(good, LyingObjectCount(good)) },
        };
    }

    /// <summary>A generation-9 little-endian file whose object count claims far more objects than the file holds.</summary>
    private static byte[] LyingObjectCount(byte[] file)
    {
        // Works on a copy because the caller puts the same array into the package as its intact
        // first file.
        var copy = (byte[])file.Clone();
        // the fixture writes no type-tree class: the object count follows the class count 0 and 4 skipped bytes
        int metadata = 16 + 4 + "5.6.4p1".Length + 1 + 4;
        // With the 7 characters of the version text, metadata is 16 + 4 + 7 + 1 + 4 = 32, so the
        // count is written at byte 40. The value is 268,435,455, which the few bytes that follow
        // cannot hold.
        BitConverter.TryWriteBytes(copy.AsSpan(metadata + 8), 0x0FFF_FFFF);
        return copy;
    }

    [Theory]
    [MemberData(nameof(DamagedPackages))]
    public void A_damaged_package_file_is_a_logged_error_and_changes_no_material(string damage, byte[] bytes)
    {
        using var sim = new Simulation();
        var (bundle, body, wing) = LoadedBundle();

        // The case name is passed as the assertion message, so a failure tells which kind of
        // damage was accepted.
        Assert.False(ReadAssetBundle.LoadBundleFile("b1/owl.unity3d", bundle, bytes), damage);

        // In the cases with two files the intact first one names "Unlit/Texture" for body. An
        // empty name here shows that shaders are applied after all files have been read, not file
        // by file.
        Assert.Equal("", body.Shader.Name);
        Assert.Equal("", wing.Shader.Name);
        Assert.False(ReadAssetBundle.LastRepair!.Succeeded);
        // The message has the file name without its folder: "b1/owl.unity3d" is reported as
        // "owl.unity3d".
        Assert.Contains(sim.Log.Errors, e => e.Text.Contains("could not be repaired from its package file owl.unity3d", StringComparison.Ordinal));
        Assert.Empty(ReadAssetBundle.assetsfileList);
    }

    /// <summary>
    /// A failed repair must not cost the user the model: the load still counts as Loaded and the
    /// shader stays the one the package came with, while the error is logged.
    /// </summary>
    [Fact]
    public void The_loader_keeps_the_model_as_loaded_when_its_package_file_does_not_read()
    {
        using var bed = new PackageBed();
        ShaderLibrary.Register(ReadAssetBundle.ReplacedShader);
        // an ".lz4" name makes the reader take the file for an LZ4 wrapper, which a plain package is not
        var path = bed.Write("b1/owl.lz4", m => PackageFixtures.Plain(m), shader: ReadAssetBundle.ReplacedShader);

        var load = bed.Load(path);

        Assert.Equal(ModelLoadResult.Loaded, load.Result);
        Assert.Equal([ReadAssetBundle.ReplacedShader], PackageFixtures.ShaderNames(load.Model!));
        Assert.Contains(bed.Errors, e => e.Contains("could not be repaired from its package file owl.lz4", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_package_file_is_a_logged_error()
    {
        using var sim = new Simulation();
        var (bundle, body, _) = LoadedBundle();

        // No bytes are given, so the file has to be read from the path, and the missing file must
        // end in false and one log entry instead of an exception.
        Assert.False(ReadAssetBundle.LoadBundleFile(Path.Combine(sim.DataRoot, "none.unity3d"), bundle));

        Assert.Equal("", body.Shader.Name);
        Assert.Single(sim.Log.Errors, e => e.Text.Contains("none.unity3d", StringComparison.Ordinal));
    }

    [Fact]
    public void A_material_whose_shader_record_is_missing_keeps_its_shader()
    {
        using var sim = new Simulation();
        var (bundle, body, wing) = LoadedBundle();
        // The "body" material points to shader 99, for which the file has no record, while "wing"
        // comes with its own. One dangling reference must neither fail the repair nor stop the
        // other material.
        FixtureObject[] objects = [BundleFileFixtures.Material(1, "body", 99, 9), .. BundleFileFixtures.MaterialRecords(9, ("wing", "dxDiffuse"))];

        Assert.True(ReadAssetBundle.LoadBundleFile("b.unity3d", bundle, Package(BundleFileFixtures.AssetsFile(9, objects))));

        Assert.Equal("", body.Shader.Name);
        Assert.Equal("dxDiffuse", wing.Shader.Name);
    }

    /// <summary>
    /// A known prefix or ending selects a file, but a ".resS" ending overrules both: "CAB-0123abcd"
    /// is chosen and "CAB-0123abcd.resS" is not. Names that fit no pattern are left out.
    /// </summary>
    [Theory]
    [InlineData("CAB-0123abcd", true)]
    [InlineData("BuildPlayer-level0", true)]
    [InlineData("CustomAssetBundle-4f2a", true)]
    [InlineData("level0", true)]
    [InlineData("mainData", true)]
    [InlineData("sharedassets0.assets", true)]
    [InlineData("resources.sharedAssets", true)]
    [InlineData("CAB-0123abcd.resS", false)]
    [InlineData("sharedassets0.assets.resS", false)]
    [InlineData("readme", false)]
    [InlineData("notes.txt", false)]
    public void Serialized_files_are_chosen_by_name(string name, bool selected)
        => Assert.Equal(selected, ReadAssetBundle.IsSerializedFileName(name));

    /// <summary>
    /// The name is the text between the two quotes after "Shader". Without quotes, without the
    /// closing quote or with empty text there is no name, and the fallback is returned just as for
    /// a name the engine lacks.
    /// </summary>
    [Theory]
    [InlineData("Shader \"Unlit/Texture\" { }", "Unlit/Texture")]
    [InlineData("Shader \"Mobile/Bumped Diffuse\" { }", ReadAssetBundle.FallbackShader)]
    [InlineData("Shader \"Legacy Shaders/Toon\" { }", ReadAssetBundle.FallbackShader)]
    [InlineData("Shader Unlit/Texture { }", ReadAssetBundle.FallbackShader)]
    [InlineData("Shader \"Unlit/Texture { }", ReadAssetBundle.FallbackShader)]
    [InlineData("", ReadAssetBundle.FallbackShader)]
    public void The_recorded_name_is_used_only_when_the_engine_has_it(string source, string expected)
    {
        using var sim = new Simulation();
        // even a build that carries the replaced shader gets the fallback
        ShaderLibrary.Register(ReadAssetBundle.ReplacedShader);
        Assert.Equal(expected, ReadAssetBundle.CheckShadeeNameIsExitUnity(source));
    }
}
