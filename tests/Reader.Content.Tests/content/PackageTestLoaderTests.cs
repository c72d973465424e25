/*
 * Covers the three test loaders that sit on one scene object: a step-through model loader, an RSA
 * loader and a shader repair loader. They exist only when the settings switch is on, and host
 * messages may not reach them. A test builds a PackageBed, writes input files at the paths named
 * by the settings, calls a loader directly and then advances the simulation until the load ends.
 * Results are read from the loader's fields, the scene and the error log. Paths come from
 * ReaderSettings.Current, so the bed must exist before TestPath is used.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.Content;

/// <summary>
/// The scene, the current settings and the loaded bundles are reached through static members, so
/// these tests must not run in parallel with other classes that use them.
/// </summary>
[Collection("Simulation")]
public class PackageTestLoaderTests
{
    /// <summary>
    /// Both arguments are needed: testLoaders puts the loaders in the scene and settingsFor gives
    /// them their paths. With the first alone the loaders exist but have no input, as a test below
    /// relies on.
    /// </summary>
    private static PackageBed LoaderBed() => new(settingsFor: PackageFixtures.TestLoaderSettings, testLoaders: true);

    private static string TestPath(string key) => ReaderSettings.Current.TestPath(key)!;

    private static SceneObject TestObject() => SceneObject.Find(ToolScene.TestLoaderObjectName)!;

    [Fact]
    public void The_release_scene_has_no_test_loader()
    {
        // The default bed stands for the release setup. Inactive objects are searched too, so a
        // loader that is present but switched off would also fail the test.
        using var bed = new PackageBed();
        Assert.Null(SceneObject.Find(ToolScene.TestLoaderObjectName));
        Assert.Null(SceneObject.FindFirst<QJ_TipTest>(includeInactive: true));
        Assert.Null(SceneObject.FindFirst<ModelTest2>(includeInactive: true));
        Assert.Null(SceneObject.FindFirst<ReadAssetBundle>(includeInactive: true));
    }

    [Fact]
    public void Only_the_settings_switch_puts_the_test_loaders_in_the_scene()
    {
        using var sim = new Simulation();
        // The two settings files lie in separate folders so that neither overwrites the other, and
        // differ in the test loader settings given to the second.
        var off = PackageFixtures.WriteSettings(Path.Combine(sim.DataRoot, "off"));
        var on = PackageFixtures.WriteSettings(Path.Combine(sim.DataRoot, "on"), PackageFixtures.TestLoaderSettings(sim.DataRoot));

        Assert.False(ReaderSettingsFile.Read(off, null).TestLoaders);
        Assert.True(ReaderSettingsFile.Read(on, null).TestLoaders);
        Assert.Equal(Path.Combine(sim.DataRoot, "test.unity3d"), ReaderSettings.Current.TestPath(ReaderSettings.TestRsaPackageKey));
    }

    [Theory]
    [InlineData("TipModel")]
    [InlineData("UpTipModel_Btn")]
    [InlineData("startLoad")]
    [InlineData("LoadAssetBundle")]
    public void Host_messages_cannot_reach_the_test_loaders(string method)
    {
        using var bed = LoaderBed();
        // The empty allow list and the refusal at run time are checked separately. Stepping after
        // the send gives a wrongly accepted message time to start a load, which LastLoad or a
        // model in the scene would reveal.
        Assert.Empty(HostMessages.AllowedOn(ToolScene.TestLoaderObjectName));

        bed.Sim.Host.Send(ToolScene.TestLoaderObjectName, method);
        bed.Sim.Step(3);

        Assert.Contains($"host message refused: {ToolScene.TestLoaderObjectName}.{method}", bed.Errors);
        Assert.Null(QJ_TipTest.Instance!.LastLoad);
        Assert.Empty(bed.ModelsInScene());
    }

    [Fact]
    public void The_step_through_loader_reads_its_list_from_the_settings_path_and_moves_both_ways()
    {
        // Filled in by the settings callback while the bed is being constructed, because the paths
        // depend on a folder known only there.
        string p1 = "", p2 = "";
        using var bed = new PackageBed(settingsFor: folder =>
        {
            var s = PackageFixtures.TestLoaderSettings(folder);
            p1 = Path.Combine(folder, "b1/one5x_android.unity3d");
            p2 = Path.Combine(folder, "b1/two5x_android.unity3d");
            // Entries are separated by # and a path ends at @. The leading "models" has no path
            // and becomes the empty entry 0, so p1 is entry 1 and p2 is entry 2.
            File.WriteAllText(s.TestPath(ReaderSettings.TestModelListKey)!, $"models#{p1}@first#{p2}@second");
            return s;
        }, testLoaders: true);
        // The bundles are written after the bed has been built but before the first TipModel call,
        // which is when a file is first needed.
        bed.Write("b1/one5x_android.unity3d", m => PackageFixtures.Plain(m));
        bed.Write("b1/two5x_android.unity3d", m => PackageFixtures.Plain(m));
        var tip = QJ_TipTest.Instance!;
        Assert.Equal(["", p1, p2], tip.modelPathTemps);

        // One step forward lands on entry 2, not 1, so stepping starts from entry 1 without having
        // loaded it. LastLoad must be set as soon as TipModel returns, since the wait condition
        // reads it at once.
        tip.TipModel();
        Assert.True(bed.Sim.RunUntil(() => tip.LastLoad!.Ended, 300));
        Assert.Equal(2, tip.qj_indexs);
        Assert.Equal(p2, tip.LastLoad!.Path);
        Assert.Same(bed.Loader.modelGameObject, tip.modelGameObject);
        Assert.NotNull(tip.modelGameObject);

        tip.TipModel(); // past the last entry: nothing moves or loads
        Assert.Equal(2, tip.qj_indexs);
        Assert.Equal(p2, tip.LastLoad.Path);

        tip.UpTipModel_Btn();
        Assert.True(bed.Sim.RunUntil(() => tip.LastLoad!.Ended, 300));
        Assert.Equal(p1, tip.LastLoad!.Path);
        Assert.Equal(ModelLoadResult.Loaded, tip.LastLoad.Result);
        Assert.Single(bed.ModelsInScene()); // the model of entry 2 was released first

        tip.UpTipModel_Btn(); // entry 0 is empty: the model loader refuses it
        Assert.True(bed.Sim.RunUntil(() => tip.LastLoad!.Ended, 300));
        Assert.Equal(ModelLoadResult.Missing, tip.LastLoad!.Result);
        Assert.Null(tip.modelGameObject);
    }

    [Fact]
    public void Without_its_list_path_the_step_through_loader_reads_nothing()
    {
        // The loaders are in the scene here but no settings name a list file. TipModel on the
        // resulting empty list must return without starting a load.
        using var bed = new PackageBed(testLoaders: true);
        var tip = QJ_TipTest.Instance!;
        Assert.Equal("", tip.filePath);
        Assert.Empty(tip.modelPathTemps);

        tip.TipModel();

        Assert.Null(tip.LastLoad);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rsa_loader_unwraps_the_settings_package_and_logs_no_key_or_block_byte(bool tagged)
    {
        using var bed = LoaderBed();
        var plain = bed.Bytes(m => PackageFixtures.Plain(m));
        // The input must be in place before startLoad reads it. The tagged and the untagged case
        // must both end in the same assembled bytes.
        File.WriteAllBytes(TestPath(ReaderSettings.TestRsaPackageKey), tagged ? PackageFixtures.RsaTagged(plain) : plain);
        var test = TestObject().Get<ModelTest2>()!;

        test.startLoad();
        Assert.True(bed.Sim.RunUntil(() => test.model is not null, 30));

        // an untagged bundle does not decrypt and passes through whole
        Assert.Equal(plain, test.AssembledBytes);
        Assert.Equal("Owl(Clone)", test.model!.Name);
        Assert.True(bed.Sim.Log.Contains(ModelTest2.StartLoadLine));
        // The log is joined only after the model has appeared, so it covers the whole load. The
        // three texts searched for stand for decrypted block bytes, the RSA key in XML form and
        // the XOR key.
        var log = string.Join("\n", bed.Sim.Log.Entries.Select(e => e.Text));
        Assert.DoesNotContain("decryptedBytes", log);
        Assert.DoesNotContain("<Modulus>", log);
        Assert.DoesNotContain(PackageFixtures.XorKey, log);
    }

    [Fact]
    public void The_rsa_loader_prepares_its_path_under_the_settings_export_folder()
    {
        using var bed = LoaderBed();
        // startLoad is not called: the path and its log line must already be there once the scene
        // is built. The folder is joined with a plain slash, so the comparison is on exact text.
        Assert.Equal(TestPath(ReaderSettings.TestExportFolderKey) + "/" + ModelTest2.PlainExportName, TestObject().Get<ModelTest2>()!.path);
        Assert.True(bed.Sim.Log.Contains("path:" + TestPath(ReaderSettings.TestExportFolderKey)));
    }

    [Fact]
    public void The_rsa_loader_without_its_file_logs_an_error_and_loads_nothing()
    {
        using var bed = LoaderBed();
        var test = TestObject().Get<ModelTest2>()!;

        // No package file is written first. The steps let the load run far enough to report the
        // missing file.
        test.startLoad();
        bed.Sim.Step(3);

        Assert.Null(test.model);
        Assert.Contains(bed.Errors, e => e.Contains("does not exist", StringComparison.Ordinal));
    }

    public enum Form { Plain, TextWrapped, RsaTagged, XorScrambled }

    [Theory]
    [InlineData(Form.Plain)]
    [InlineData(Form.TextWrapped)]
    [InlineData(Form.RsaTagged)]
    [InlineData(Form.XorScrambled)]
    public void The_repair_loader_opens_every_form_and_repairs_from_the_unwrapped_bytes(Form form)
    {
        using var bed = LoaderBed();
        // The shader is registered before a bundle that uses it is built. The model therefore
        // arrives with ReplacedShader, and finding only FallbackShader afterwards proves that the
        // repair took place.
        ShaderLibrary.Register(ReadAssetBundle.ReplacedShader);
        Func<SceneObject, byte[]> pack = form switch
        {
            Form.Plain => m => PackageFixtures.Plain(m),
            Form.TextWrapped => m => PackageFixtures.TextWrapped(PackageFixtures.Plain(m)),
            Form.RsaTagged => m => PackageFixtures.RsaTagged(PackageFixtures.Plain(m)),
            _ => m => PackageFixtures.XorScrambled(PackageFixtures.Plain(m)),
        };
        var bytes = bed.Bytes(pack, shader: ReadAssetBundle.ReplacedShader);
        var loader = TestObject().Get<ReadAssetBundle>()!;
        Assert.Equal(TestPath(ReaderSettings.TestBundleFolderKey) + "/Text.unity3d", loader.a_Path);
        // The name Text.unity3d must match the end of a_Path, since the loader opens that path and
        // does not search the folder.
        PackageFixtures.WriteFile(TestPath(ReaderSettings.TestBundleFolderKey), "Text.unity3d", bytes);

        loader.LoadAssetBundle();
        Assert.True(bed.Sim.RunUntil(() => loader.model is not null, 30));

        Assert.Equal([ReadAssetBundle.FallbackShader], PackageFixtures.ShaderNames(loader.model!));
        // The repair must have selected exactly one file, and no bundle may stay loaded once the
        // model exists.
        Assert.True(ReadAssetBundle.LastRepair!.Succeeded);
        Assert.Equal(1, ReadAssetBundle.LastRepair.SelectedFiles);
        Assert.Empty(AssetBundle.GetAllLoaded());
    }

    [Fact]
    public void The_repair_loader_refuses_bytes_that_are_no_package()
    {
        using var bed = LoaderBed();
        var loader = TestObject().Get<ReadAssetBundle>()!;
        // The bundle is cut short, so the file exists and the failure comes from opening it, not
        // from a missing path.
        PackageFixtures.WriteFile(TestPath(ReaderSettings.TestBundleFolderKey), "Text.unity3d", BundleFixtures.Truncated(bed.Bytes(m => PackageFixtures.Plain(m)), 0.3));

        loader.LoadAssetBundle();
        bed.Sim.Step(5);

        Assert.Null(loader.model);
        Assert.Contains(bed.Errors, e => e.Contains("does not open as a bundle", StringComparison.Ordinal));
    }
}
