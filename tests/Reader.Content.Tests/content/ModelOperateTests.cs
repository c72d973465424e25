/*
 * Checks the loader that turns a package file into a model in the scene, with its failures, its
 * cancellation and its messages to the host. A test writes a package into the PackageBed folder,
 * then either calls bed.Load for a whole load, or calls LoadUThreeDModel and StartStep and steps
 * the simulation to catch a load midway. The outcome is read from the load's Result and Model, the
 * loader's modelGameObject and LockDepth, the scene and the logged errors. A held model must be
 * released through DestroyModelMemory before the next load can succeed.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.Content;

/// <summary>
/// One collection keeps these tests from running in parallel with each other's kind:
/// ModelOperate.BundleRepair and the list of loaded asset bundles are static and would be shared.
/// </summary>
[Collection("Simulation")]
public class ModelOperateTests
{
    public enum Form { Plain, TextWrapped, RsaTagged }

    /// <summary>
    /// Gives a function and not bytes, because the bed builds the scene model and passes it in when
    /// it writes the file. The text wrap goes around Inner, the RSA tag around Plain, and the last
    /// arm serves RsaTagged.
    /// </summary>
    internal static Func<SceneObject, byte[]> Packer(Form form) => form switch
    {
        Form.Plain => m => PackageFixtures.Plain(m),
        Form.TextWrapped => m => PackageFixtures.TextWrapped(PackageFixtures.Inner(m)),
        _ => m => PackageFixtures.RsaTagged(PackageFixtures.Plain(m)),
    };

    [Theory]
    [InlineData(Form.Plain)]
    [InlineData(Form.TextWrapped)]
    [InlineData(Form.RsaTagged)]
    public void Every_form_loads_the_same_model(Form form)
    {
        using var bed = new PackageBed();
        var path = bed.Write("b1/others/owl5x_android.unity3d", Packer(form));

        var load = bed.Load(path);

        Assert.Equal(ModelLoadResult.Loaded, load.Result);
        var model = Assert.IsType<SceneObject>(bed.Loader.modelGameObject);
        Assert.Same(model, load.Model);
        Assert.Equal(1, model.Transform.ChildCount);
        var body = model.Transform.GetChild(0).SceneObject;
        Assert.Equal("Body", body.Name);
        Assert.Equal(4, body.Get<MeshFilter>()!.SharedMesh!.Vertices.Length);
        Assert.Equal("body", body.Get<MeshRenderer>()!.SharedMaterial!.Name);
        Assert.Single(bed.ModelsInScene());
        Assert.Empty(AssetBundle.GetAllLoaded());
        Assert.Equal("file://" + path, bed.Loader.BundleURL);
    }

    [Fact]
    public void A_text_wrapped_package_is_written_back_unwrapped_and_loads_plainly_next_time()
    {
        using var bed = new PackageBed();
        var inner = bed.Bytes(m => PackageFixtures.Inner(m));
        var path = PackageFixtures.WriteFile(bed.Folder, "b1/owl5x_android.unity3d", PackageFixtures.TextWrapped(inner));

        Assert.Equal(ModelLoadResult.Loaded, bed.Load(path).Result);
        // After a successful load the file on disk holds the inner package alone, so the next load
        // needs no unwrapping.
        Assert.Equal(inner, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary file left

        // Without this release the second load would end as StillHeld.
        bed.Loader.DestroyModelMemory(bed.Loader.modelGameObject);
        Assert.Equal(ModelLoadResult.Loaded, bed.Load(path).Result);
        Assert.Single(bed.ModelsInScene());
    }

    [Fact]
    public void A_game_request_reads_its_2019_file_keeps_the_requested_file_and_leaves_the_classification()
    {
        using var bed = new PackageBed();
        var original = bed.Bytes(m => PackageFixtures.Plain(m));
        var game = PackageFixtures.WriteFile(bed.Folder, "b1/g1.game", original);
        var inner = bed.Bytes(m => PackageFixtures.Inner(m));
        // A request for g1.game is served from g1.game_2019, so the unwrapped bytes are written
        // back there and not to g1.game.
        PackageFixtures.WriteFile(bed.Folder, "b1/g1.game_2019", PackageFixtures.TextWrapped(inner));
        bed.Control.m_ModelLoadType = ModelLoadType.Local;
        bed.Control.m_ModelLoadID = "before";

        var load = bed.Load(game);

        Assert.Equal(ModelLoadResult.Loaded, load.Result);
        Assert.Equal("file://" + game + "_2019", bed.Loader.BundleURL);
        Assert.Equal(original, File.ReadAllBytes(game));
        Assert.Equal(inner, File.ReadAllBytes(game + "_2019"));
        // The values set before the load are still there: a game request skips the Local or
        // ResStore classification that other loads get.
        Assert.Equal(ModelLoadType.Local, bed.Control.m_ModelLoadType);
        Assert.Equal("before", bed.Control.m_ModelLoadID);
    }

    [Fact]
    public void A_game_request_whose_2019_file_is_missing_is_refused()
    {
        using var bed = new PackageBed();
        var game = bed.Write("b1/g1.game", m => PackageFixtures.Plain(m));

        var load = bed.Load(game);

        // A missing _2019 file counts as Refused with a read error, whereas a missing requested
        // file gives Missing. No RSA message may follow, because there were no bytes to decode.
        Assert.Equal(ModelLoadResult.Refused, load.Result);
        Assert.Null(bed.Loader.modelGameObject);
        Assert.StartsWith("cannot read the model package " + game + "_2019: ", bed.Errors.First());
        Assert.DoesNotContain(bed.Errors, e => e.StartsWith("RSA", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("b1/g1.game", "b1/g1.game_2019")]
    [InlineData("b1/m1.unity3d", "b1/m1.unity3d")]
    public void An_empty_package_is_refused_naming_the_file_read_and_the_cause(string requested, string read)
    {
        using var bed = new PackageBed();
        // In the game row the requested file gets a valid package, so the refusal can only come
        // from the empty _2019 file that is read in its place.
        var path = PackageFixtures.WriteFile(bed.Folder, requested, requested == read ? [] : bed.Bytes(m => PackageFixtures.Plain(m)));
        if (requested != read) PackageFixtures.WriteFile(bed.Folder, read, []);

        var load = bed.Load(path);

        Assert.Equal(ModelLoadResult.Refused, load.Result);
        Assert.Equal("RSA  error: " + Path.Combine(bed.Folder, read) + ": the file is empty (0 bytes)", bed.Errors.First());
    }

    public static TheoryData<string> Tampered => new() { "flipped RSA block", "other RSA key", "truncated bundle", "truncated RSA bundle", "XOR scrambled", "RSA tag alone", "garbage", "empty text wrap" };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_tampered_package_is_refused_with_a_logged_error_and_leaves_nothing(string how)
    {
        using var bed = new PackageBed();
        var plain = bed.Bytes(m => PackageFixtures.Plain(m));
        // The label empty text wrap has no arm of its own and falls to the last one. The garbage
        // is computed, not random, so a failing run can be repeated: i * 31 is cut to a byte, and
        // index 9 gives 279 - 256 = 23.
        byte[] bytes = how switch
        {
            "flipped RSA block" => Flip(PackageFixtures.RsaTagged(plain), 40),
            "other RSA key" => PackageFixtures.RsaTagged(plain, PackageFixtures.OtherKeyXml),
            "truncated bundle" => BundleFixtures.Truncated(plain),
            "truncated RSA bundle" => BundleFixtures.Truncated(PackageFixtures.RsaTagged(plain)),
            "XOR scrambled" => PackageFixtures.XorScrambled(plain),
            "RSA tag alone" => "RSAEnCode"u8.ToArray(),
            "garbage" => Enumerable.Range(0, 3000).Select(i => (byte)(i * 31)).ToArray(),
            _ => bed.Bytes(_ => PackageFixtures.TextWrapped([])),
        };
        var path = PackageFixtures.WriteFile(bed.Folder, "b1/owl5x_android.unity3d", bytes);

        var load = bed.Load(path);

        Assert.True(load.Failed);
        Assert.Null(load.Model);
        Assert.Null(bed.Loader.modelGameObject);
        Assert.NotEmpty(bed.Errors);
        Assert.Contains(bed.Errors, e => e.Contains("ended without a model", StringComparison.Ordinal));
        Assert.Empty(bed.ModelsInScene());
        Assert.Empty(AssetBundle.GetAllLoaded());
        Assert.Equal(bytes, File.ReadAllBytes(path)); // a refused package is never rewritten
    }

    [Fact]
    public void A_text_wrapped_package_without_the_named_model_is_refused_and_not_rewritten()
    {
        using var bed = new PackageBed();
        // The asset inside goes by a name other than the one the loader asks for. The file keeps
        // its wrapper, which shows that the write back waits until a model has been found.
        var wrapped = bed.Bytes(m => PackageFixtures.TextWrapped(PackageFixtures.Inner(m, assetName: "FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF")));
        var path = PackageFixtures.WriteFile(bed.Folder, "b1/owl5x_android.unity3d", wrapped);

        Assert.Equal(ModelLoadResult.Refused, bed.Load(path).Result);
        Assert.Equal(wrapped, File.ReadAllBytes(path));
        Assert.Empty(bed.ModelsInScene());
    }

    [Fact]
    public void A_missing_file_gives_no_model_and_no_host_call()
    {
        using var bed = new PackageBed();
        var load = bed.Load(bed.Folder + "b1/none5x_android.unity3d");
        Assert.Equal(ModelLoadResult.Missing, load.Result);
        Assert.Null(bed.Loader.modelGameObject);
        // The check for the file comes before the classification, which would ask the host for the
        // store root.
        Assert.Empty(bed.Host.Calls);
    }

    [Fact]
    public void A_second_load_while_a_model_is_held_is_refused_and_the_held_model_is_still_released()
    {
        using var bed = new PackageBed();
        var path = bed.Write("b1/owl5x_android.unity3d", m => PackageFixtures.Plain(m));
        var first = bed.Load(path);

        var second = bed.Load(path);

        // StillHeld leaves modelGameObject null although the first model lives on. The loader
        // remembers that model separately, so DestroyModelMemory(null) can still release it.
        Assert.Equal(ModelLoadResult.StillHeld, second.Result);
        Assert.Null(bed.Loader.modelGameObject);
        Assert.True(first.Model!.Alive); // the held model stays where it is ...
        bed.Loader.DestroyModelMemory(null);
        Assert.False(first.Model.Alive); // ... and the next release frees it
        Assert.Empty(bed.ModelsInScene());
    }

    [Fact]
    public void Overlapping_loads_leave_only_the_last_started_model()
    {
        using var bed = new PackageBed();
        var a = bed.Write("b1/a5x_android.unity3d", m => PackageFixtures.Plain(m));
        var b = bed.Write("b1/b5x_android.unity3d", m => PackageFixtures.RsaTagged(PackageFixtures.Plain(m)));
        // Both loads start before a frame runs. The later start wins: the first ends as
        // Superseded, and the lock count is back at 0 once both have ended.
        var first = bed.Loader.LoadUThreeDModel(a);
        var second = bed.Loader.LoadUThreeDModel(b);
        bed.Loader.StartStep(first);
        bed.Loader.StartStep(second);

        // The limit of 300 turns a load that never ends into a failed assertion.
        Assert.True(bed.Sim.RunUntil(() => first.Ended && second.Ended, 300));

        Assert.Equal(ModelLoadResult.Superseded, first.Result);
        Assert.Equal(ModelLoadResult.Loaded, second.Result);
        Assert.Same(second.Model, bed.Loader.modelGameObject);
        Assert.Single(bed.ModelsInScene());
        Assert.Equal(0, bed.Loader.LockDepth);
    }

    /// <summary>
    /// A load dropped while it runs (the book it loads for was left) makes no model, whichever step it is at: the
    /// package still being read or opened, or its copy made with the loader's last wait to go (that copy goes at once,
    /// before it runs a frame). The loader's step still runs to its end, holding nothing, and says nothing is wrong.
    /// </summary>
    [Theory]
    [InlineData(Form.Plain, 0, false)]
    [InlineData(Form.Plain, 1, true)]
    [InlineData(Form.TextWrapped, 1, false)]
    [InlineData(Form.RsaTagged, 1, false)]
    [InlineData(Form.RsaTagged, 2, true)]
    public void A_dropped_load_makes_no_model_and_the_copy_it_made_goes_at_once(Form form, int frames, bool copyMade)
    {
        using var bed = new PackageBed();
        var path = bed.Write("b1/others/owl5x_android.unity3d", Packer(form));
        var load = bed.Loader.LoadUThreeDModel(path);
        bed.Loader.StartStep(load);
        bed.Sim.Step(frames);
        // The frame counts sit around the moment the copy appears: a plain package has none after
        // 0 frames and one after 1, an RSA package none after 1 and one after 2. A change in the
        // loader's waits shifts these rows.
        Assert.Equal(copyMade, load.Model is not null);
        Assert.False(load.Ended);

        bed.Loader.Drop(load);
        // Read before another frame runs, since the copy has to be gone as soon as Drop returns.
        Assert.Empty(bed.ModelsInScene());
        Assert.True(bed.Sim.RunUntil(() => load.Ended, 300));

        Assert.Equal(ModelLoadResult.Dropped, load.Result);
        Assert.Null(load.Model);
        Assert.Null(bed.Loader.modelGameObject);
        Assert.Empty(bed.ModelsInScene());
        Assert.Equal(0, bed.Loader.LockDepth);
        Assert.Empty(bed.Errors);
    }

    [Fact]
    public void A_dropped_load_leaves_the_model_of_a_later_load()
    {
        using var bed = new PackageBed();
        var a = bed.Write("b1/a5x_android.unity3d", m => PackageFixtures.RsaTagged(PackageFixtures.Plain(m)));
        var b = bed.Write("b1/b5x_android.unity3d", m => PackageFixtures.Plain(m));
        var first = bed.Loader.LoadUThreeDModel(a);
        bed.Loader.StartStep(first);
        var second = bed.Loader.LoadUThreeDModel(b);
        bed.Loader.StartStep(second);
        Assert.True(bed.Sim.RunUntil(() => second.Ended, 300));

        // The loader's current model now belongs to second. Drop must act on the load it is given
        // and leave modelGameObject alone.
        bed.Loader.Drop(first);
        Assert.True(bed.Sim.RunUntil(() => first.Ended, 300));

        Assert.Equal(ModelLoadResult.Loaded, second.Result);
        Assert.Same(second.Model, bed.Loader.modelGameObject);
        Assert.Single(bed.ModelsInScene());
    }

    [Fact]
    public void A_load_started_while_another_is_pending_wins_even_when_the_first_makes_its_model_later()
    {
        using var bed = new PackageBed();
        // the RSA path waits two frames more than the plain path: start it first
        var slow = bed.Write("b1/s5x_android.unity3d", m => PackageFixtures.RsaTagged(PackageFixtures.Plain(m)));
        var fast = bed.Write("b1/f5x_android.unity3d", m => PackageFixtures.Plain(m));
        var first = bed.Loader.LoadUThreeDModel(slow);
        bed.Loader.StartStep(first);
        // Started last but due to finish first, so the outcome must follow the order of the starts
        // and not the order in which models are made.
        var second = bed.Loader.LoadUThreeDModel(fast);
        bed.Loader.StartStep(second);

        Assert.True(bed.Sim.RunUntil(() => first.Ended && second.Ended, 300));

        Assert.True(first.Failed);
        Assert.Equal(ModelLoadResult.Loaded, second.Result);
        Assert.Single(bed.ModelsInScene());
    }

    [Fact]
    public void DestroyModelMemory_frees_the_given_model_and_the_loader_model()
    {
        using var bed = new PackageBed();
        var path = bed.Write("b1/owl5x_android.unity3d", m => PackageFixtures.Plain(m));
        var load = bed.Load(path);
        var other = new SceneObject("OwlOther");

        // One call makes two releases: the object passed in and the model the loader holds. Both
        // are dead on return, with no frame stepped in between.
        bed.Loader.DestroyModelMemory(other);

        Assert.False(other.Alive);
        Assert.False(load.Model!.Alive);
        Assert.Null(bed.Loader.modelGameObject);
        bed.Loader.DestroyModelMemory(null); // nothing held: still fine
    }

    [Theory]
    [InlineData(Form.Plain, FolimoModes.CustomBooksMode, 1)]
    [InlineData(Form.TextWrapped, FolimoModes.DrawBooksMode, 1)]
    [InlineData(Form.RsaTagged, FolimoModes.CustomBooksMode, 0)]
    [InlineData(Form.Plain, FolimoModes.MagicMirrorMode, 0)]
    [InlineData(Form.Plain, FolimoModes.PanoramaBookMode, 0)]
    public void The_ground_report_goes_once_per_plain_or_text_wrapped_load_outside_modes_9_and_11(Form form, FolimoModes mode, int reports)
    {
        using var bed = new PackageBed();
        bed.Control.folimoMode = mode;
        var path = bed.Write("b1/owl5x_android.unity3d", Packer(form));

        bed.Load(path);

        // The two messages are added up because a report is either of them: Hide for a model
        // without grounds, as here, and Show for a model with some. The RSA, MagicMirrorMode and
        // PanoramaBookMode rows expect neither.
        Assert.Equal(reports, bed.Host.CountOf("MsgUnityHideGroudShow") + bed.Host.CountOf("MsgUnityHideGroudHide"));
        Assert.Equal(0, bed.Host.CountOf("MsgUnityHideGroudShow")); // the test model has no ground
    }

    [Fact]
    public void A_model_with_grounds_is_reported_as_having_a_ground()
    {
        using var bed = new PackageBed();
        // The grounds are attached before packing, so the CloseGround component and its reference
        // to the child have to survive the trip through the package.
        var path = bed.Write("b1/owl5x_android.unity3d", m =>
        {
            var ground = new SceneObject("Ground", m.Transform);
            m.Add<CloseGround>().Grounds.Add(ground);
            return PackageFixtures.Plain(m);
        });

        bed.Load(path);

        Assert.Equal(1, bed.Host.CountOf("MsgUnityHideGroudShow"));
        Assert.Equal(0, bed.Host.CountOf("MsgUnityHideGroudHide"));
    }

    [Fact]
    public void The_speech_game_gets_one_copy_without_shader_pass_or_ground_report()
    {
        using var bed = new PackageBed();
        bed.Control.isSpeechRecognitionGame = true;
        // The engine does not know Legacy/Gone, so the shader arrives with an empty name. That it
        // is still empty at the end shows that no rebinding took place.
        var path = bed.Write("b1/owl5x_android.unity3d", m => PackageFixtures.Plain(m), shader: "Legacy/Gone");

        var load = bed.Load(path);

        Assert.Equal(ModelLoadResult.Loaded, load.Result);
        Assert.Equal("", load.Model!.Transform.GetChild(0).SceneObject.Get<MeshRenderer>()!.SharedMaterial!.Shader.Name);
        Assert.Equal(0, bed.Host.CountOf("MsgUnityHideGroudShow") + bed.Host.CountOf("MsgUnityHideGroudHide"));
        Assert.Empty(AssetBundle.GetAllLoaded());
    }

    [Fact]
    public void In_mode_14_the_host_reset_button_is_enabled_even_when_the_package_is_refused()
    {
        using var bed = new PackageBed();
        bed.Control.folimoMode = FolimoModes.WordRecognitionModeForBtnList;
        // Four bytes that make no package; the button message has to go out although the load
        // fails.
        var path = PackageFixtures.WriteFile(bed.Folder, "b1/x5x_android.unity3d", [1, 2, 3, 4]);
        bed.Load(path);
        Assert.Equal(1, bed.Host.CountOf("MsgActiveResetButton"));
    }

    [Fact]
    public void A_failed_shader_pass_falls_back_to_the_file_repair_with_a_new_copy()
    {
        using var bed = new PackageBed();
        var repair = new RecordingRepair();
        // With no configuration the shader pass cannot succeed, so the loader turns to
        // BundleRepair. RecordingRepair only notes the file, so the new copy comes from the
        // loader, and the single model in the scene shows that the earlier copy was removed.
        ModelOperate.BundleRepair = repair;
        var path = bed.Write("b1/owl5x_android.unity3d", m => PackageFixtures.Plain(m)); // no material configuration is set

        var load = bed.Load(path);

        Assert.Equal(ModelLoadResult.Loaded, load.Result);
        Assert.Equal([path], repair.Files);
        Assert.Single(bed.ModelsInScene());
    }

    [Fact]
    public void A_repair_that_fails_leaves_no_model()
    {
        using var bed = new PackageBed();
        // The exception must not escape from the load: it becomes RepairFailed, and no copy stays
        // behind.
        ModelOperate.BundleRepair = new RecordingRepair { Throw = true };
        var path = bed.Write("b1/owl5x_android.unity3d", m => PackageFixtures.Plain(m));

        var load = bed.Load(path);

        Assert.Equal(ModelLoadResult.RepairFailed, load.Result);
        Assert.Null(bed.Loader.modelGameObject);
        Assert.Empty(bed.ModelsInScene());
    }

    [Fact]
    public void A_rebinding_that_succeeds_sets_the_configured_shader_and_skips_the_repair()
    {
        using var bed = new PackageBed();
        var repair = new RecordingRepair();
        ModelOperate.BundleRepair = repair;
        var path = bed.Write("b1/others/owl5x_android.unity3d", m => PackageFixtures.Plain(m), shader: "Legacy/Gone");
        // The record is filed under Model(Clone), the key CurrentModelKey gives for a resource
        // store load, and the parser cuts the 11 digits in front of the shader name. The package's
        // own shader is one the engine lacks, so there is a nameless shader to rebind.
        var config = PackageFixtures.WriteFile(bed.Folder, "b1/b1.txt", "x*ModelName=Model(Clone)$MaterialModelName=body$01234567890ZUP/2sideAlphaEmi"u8.ToArray());
        bed.Control.modelMatConfig = config;

        var load = bed.Load(path);

        Assert.Equal(ModelLoadResult.Loaded, load.Result);
        Assert.Empty(repair.Files);
        Assert.Equal("ZUP/2sideAlphaEmi", load.Model!.Transform.GetChild(0).SceneObject.Get<MeshRenderer>()!.SharedMaterial!.Shader.Name);
    }

    [Fact]
    public void stopLoadModel_stops_a_pending_load_and_gives_the_lock_back()
    {
        using var bed = new PackageBed();
        var path = bed.Write("b1/owl5x_android.unity3d", m => PackageFixtures.Plain(m));
        var load = bed.Loader.LoadUThreeDModel(path);
        bed.Loader.StartStep(load);
        // StartStep takes the lock at once, before a frame has run.
        Assert.Equal(1, bed.Loader.LockDepth);

        bed.Loader.stopLoadModel();
        bed.Sim.Step(5);

        // The step is abandoned, so Ended stays false, unlike after Drop, where the step still
        // runs to its end. Waiting for Ended after stopLoadModel would be in vain.
        Assert.False(load.Ended);
        Assert.Equal(0, bed.Loader.LockDepth);
        Assert.Empty(bed.ModelsInScene());
    }

    /// <summary>
    /// With an empty store root even an ordinary book path is ResStore, and that type comes with a
    /// null id. A local id is the file name without its extension; in /a.b/owl the dot belongs to
    /// the folder, so owl stays whole.
    /// </summary>
    [Theory]
    [InlineData("/sdcard/books/b1/others/owl5x_android.unity3d", "/store", ModelLoadType.Local, "owl5x_android")]
    [InlineData("/store/s1_0/customModel5x_android.unity3d", "/store", ModelLoadType.ResStore, null)]
    [InlineData("/sdcard/preview_model/customModel5x_android.unity3d", "/store", ModelLoadType.ResStore, null)]
    [InlineData("/sdcard/books/b1/owl5x_android.unity3d", "", ModelLoadType.ResStore, null)]
    [InlineData("/a.b/owl", "/store", ModelLoadType.Local, "owl")]
    public void Classification(string path, string storeRoot, ModelLoadType type, string? id)
    {
        Assert.Equal(type, ModelOperate.Classify(path, storeRoot, out var got));
        Assert.Equal(id, got);
    }

    [Fact]
    public void Without_a_host_every_load_is_classed_resource_store()
    {
        // With no host there is nobody to name a store root, and the load falls to ResStore. That
        // type brings no id, so m_ModelLoadID keeps its earlier value.
        using var bed = new PackageBed(withHost: false);
        bed.Control.m_ModelLoadType = ModelLoadType.Local;
        bed.Control.m_ModelLoadID = "kept";
        var path = bed.Write("b1/owl5x_android.unity3d", m => PackageFixtures.Plain(m));
        bed.Load(path);
        Assert.Equal(ModelLoadType.ResStore, bed.Control.m_ModelLoadType);
        Assert.Equal("kept", bed.Control.m_ModelLoadID);
    }

    [Fact]
    public void With_a_host_a_book_package_is_classed_local_by_its_file_name()
    {
        using var bed = new PackageBed();
        // The host names a root that does not contain the package, which lets the load be classed
        // Local.
        bed.Host.Answer("MsgGetResStoreRootPath", "/nowhere/store");
        var path = bed.Write("b1/others/owl5x_android.unity3d", m => PackageFixtures.Plain(m));
        bed.Load(path);
        Assert.Equal(ModelLoadType.Local, bed.Control.m_ModelLoadType);
        Assert.Equal("owl5x_android", bed.Control.m_ModelLoadID);
    }

    /// <summary>
    /// Inverts all eight bits of one byte, so the result is sure to differ; 0x0F becomes 0xF0. It
    /// works on a clone, which leaves the caller's array intact, and the index must lie inside the
    /// array.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var b = (byte[])bytes.Clone();
        b[at] ^= 0xFF;
        return b;
    }

    private sealed class RecordingRepair : IBundleFileRepair
    {
        public List<string> Files { get; } = new();
        public bool Throw { get; init; }

        public void LoadBundleFile(string bundleFileName, AssetBundle bundle)
        {
            // Noted before the throw, so a failed repair is listed as well.
            Files.Add(bundleFileName);
            if (Throw) throw new InvalidDataException("unreadable container");
        }
    }
}
