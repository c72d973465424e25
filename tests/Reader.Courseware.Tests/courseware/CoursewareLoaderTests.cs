/*
 * Runs ZeRovuManager, the courseware loader, over sample packages written to disk and checks what
 * it hands over, logs and leaves in the scene. Bed builds the simulated reader and one loader; its
 * Load method names the library, starts the load and steps frames until handedOver is set, then
 * returns that array. Tests that must look in the middle of a load call SetLibrary and StartOnLoad
 * themselves, in that order, and step the simulation by hand. The simulation, GameGlobal and
 * Time.TimeScale are reached through statics, so each test disposes its simulation and puts back a
 * time scale it changed.
 */
using Engine;
using Fixtures;
using Reader;
using Xunit;
using ZeRovu.Data;
using ZeRovu.Manager;

namespace Reader.Tests.Courseware;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that, because
/// GameGlobal, Time.TimeScale and EngineRuntime.Current are static and would be shared by tests
/// running in parallel.
/// </summary>
[Collection("Simulation")]
public sealed class CoursewareLoaderTests
{
    /// <summary>A started reader scene with the package keys and a material table; the loader on its own object.</summary>
    private sealed class Bed : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so the simulation exists by the
        /// time the constructor steps it and reads GameGlobal.
        /// </summary>
        public readonly Simulation Sim = ReaderSims.BuiltWithSettings(PackageFixtures.Settings());
        public readonly string Root;
        public readonly ZeRovuManager Loader;

        public Bed(bool materialTable = true)
        {
            // Keep this step ahead of the lines below, which read appPath and m_gamecontrol from
            // the started scene.
            Sim.Step();
            Root = GameGlobal.appPath;
            Directory.CreateDirectory(Root);
            // Without the table modelMatConfig is left as the scene set it; the last
            // argument-driven case of this class, the repaired model, depends on that.
            if (materialTable) GameGlobal.m_gamecontrol!.modelMatConfig = CoursewareFixtures.WriteMaterialTable(Root);
            Loader = new SceneObject("loader").Add<ZeRovuManager>();
        }

        /// <summary>
        /// Loads one package to its end and returns the handed-over array. With bundles null the
        /// model and effect bundles come from the book; otherwise they are taken from the given
        /// library. A load that has not finished within maxFrames fails the test instead of hanging
        /// it.
        /// </summary>
        public object?[] Load(string book, string? bundles = null, int maxFrames = 3000)
        {
            // Cleared first because a second Load on the same loader would otherwise see the
            // earlier array and return before anything new was read.
            Loader.handedOver = null;
            // The library is a plain directory path, while the start path below is a file URL with
            // a closing slash.
            Loader.SetLibrary(book + "/ZiYuanKu", bundles);
            Loader.StartOnLoad("file://" + book + "/ZeRovuAsset/");
            Assert.True(Sim.RunUntil(() => Loader.handedOver is not null, maxFrames), "no hand-over");
            return Loader.handedOver!;
        }

        /// <summary>
        /// Returns a snapshot of the log texts, of all levels when level is null. Call it again
        /// after further steps to see newer lines.
        /// </summary>
        public List<string> Lines(LogLevel? level = null) =>
            Sim.Log.Entries.Where(e => level is null || e.Level == level).Select(e => e.Text).ToList();

        public void Dispose() => Sim.Dispose();
    }

    /// <summary>
    /// Fixes the contract of the array: its length, the meaning of each index, and that the slots
    /// hold the loader's own objects, not copies.
    /// </summary>
    [Fact]
    public void A_package_is_handed_over_as_fourteen_values_in_order_with_its_clips_and_images()
    {
        using var bed = new Bed();
        var v = bed.Load(CoursewareFixtures.Write(bed.Root));
        var l = bed.Loader;
        Assert.Equal(14, v.Length);
        // Index 2 is expected to be null. Later tests read this array by number, so the order
        // matters there too: 0 is the model, 5 the images, 7 the effects and 10 the buttons.
        object?[] expected = [l.m_FBX, l.m_AnimCtrl, null, l.m_AudioDatas, l.m_SoundData, l.m_UIImageDatas, l.m_UIImageDatas_Frame,
            l.m_EffectDatas, l.m_ActionDatas, l.m_CamViewData, l.m_UIBtnDatas, l.m_ModelBtnDatas, l.m_ModelTagData, l.m_ModelMirrorData];
        for (int i = 0; i < 14; i++) Assert.Same(expected[i], v[i]);
        Assert.Equal("Model", l.m_FBX!.Name);
        Assert.NotNull(l.m_AnimCtrl);
        Assert.Equal(["Body"], l.m_ModelMirrorData!.m_ModelMirrorObjs);
        // stored 2, 0, 1; handed over at their numbers
        Assert.Equal(["EffData0_身体", "EffData1_灯", "EffData2_翅膀"], l.m_EffectDatas!.Select(e => e!.Name));
        Assert.Contains("当前特效加载完毕个数为：3", bed.Lines());
        // audio.txt's final LF: an empty last slot, skipped when loading clips
        Assert.Equal(3, l.m_AudioDatas!.Count);
        // Only the first two slots have a record; the third is the empty one checked below, and
        // reading m_Clip from it would throw.
        Assert.Equal(["a0", "a1"], l.m_AudioDatas.Take(2).Select(d => d!.m_Clip!.Name));
        Assert.Null(l.m_AudioDatas[2]);
        Assert.NotNull(l.m_SoundData!.m_BGM);
        Assert.NotNull(l.m_SoundData.m_ClipDatas[0]!.m_Clip);
        Assert.NotNull(l.m_UIImageDatas![1]!.m_UIImages[0]!.m_Image); // sub/i2.png: a sub-folder is fine
        Assert.All(l.m_UIImageDatas_Frame![0]!.m_UIImages[0]!.m_Images, Assert.NotNull);
        Assert.NotNull(l.m_UIBtnDatas![0]!.m_BtnImage);
        Assert.Null(l.m_UIBtnDatas[1]!.m_BtnImage);
        Assert.Equal("翅膀", l.m_ModelTagData!.m_ModelTagDatas[0]!.m_Text);
        Assert.Empty(bed.Sim.Errors);
    }

    /// <summary>
    /// Both bundles are wrapped in the same form, while the text files and media stay as the
    /// fixture writes them. The result must match the plain package: the same model name and three
    /// effects.
    /// </summary>
    [Theory]
    [InlineData("rsa")]
    [InlineData("xor")]
    public void Each_wrapped_form_yields_the_same_records(string form)
    {
        using var bed = new Bed();
        byte[] Wrap(byte[] b) => form == "rsa" ? PackageFixtures.RsaTagged(b) : PackageFixtures.XorScrambled(b);
        var v = bed.Load(CoursewareFixtures.Write(bed.Root, model: Wrap(CoursewareFixtures.ModelBundle()), effect: Wrap(CoursewareFixtures.EffectBundle())));
        Assert.Equal("Model", ((SceneObject)v[0]!).Name);
        Assert.Equal(3, ((List<BaseEffData?>)v[7]!).Count(e => e is not null));
        // Unwrapping must not write key material to the log, whichever form was used.
        Assert.DoesNotContain(bed.Lines(), t => t.Contains(PackageFixtures.XorKey) || t.Contains("<RSAKeyValue>"));
        Assert.Empty(bed.Sim.Errors);
    }

    /// <summary>
    /// The book's own bundles are three junk bytes, so a model that loads can only have come from
    /// the common library. That library holds nothing but the two bundles, so the clip must have
    /// come from the book.
    /// </summary>
    [Fact]
    public void A_common_path_takes_the_bundles_from_the_common_library_and_the_clips_from_the_book()
    {
        using var bed = new Bed();
        var common = Path.Combine(bed.Root, "common");
        PackageFixtures.WriteFile(common, "ZiYuanKu/Model/modelAnim.unity3d", CoursewareFixtures.ModelBundle());
        PackageFixtures.WriteFile(common, "ZiYuanKu/Effect/effect.unity3d", CoursewareFixtures.EffectBundle());
        var book = CoursewareFixtures.Write(bed.Root, model: [1, 2, 3], effect: [1, 2, 3]);
        var v = bed.Load(book, common + "/ZiYuanKu");
        Assert.NotNull(v[0]);
        Assert.StartsWith("file://" + common, bed.Loader.m_ModelPath);
        Assert.NotNull(bed.Loader.m_AudioDatas![0]!.m_Clip);
    }

    /// <summary>
    /// Each row gives a file, its text and a piece of the expected log line; a null text is the
    /// missing-file case. Rows are counted from one: in uiimage.txt the word "left" stands on the
    /// second line and is reported as row 2.
    /// </summary>
    public static TheoryData<string, string?, string> FailedFiles => new()
    {
        { "modeltag.txt", null, "Load ModelTagData Error: " },
        { "uiimageframe.txt", null, "Load UIImage_Frame Null: " },
        { "action.txt", "x\tnot a number\tt\t", "action.txt, row 1" },
        { "view.txt", "only the home row", "view.txt" },
        { "audio.txt", null, "Load Audio Error: " },
        { "modelbtn.txt", "(0, 0, 0)\nmaybe\n", "modelbtn.txt, row 1" },
        { "uiimage.txt", "i0.png\tModel/Body\t0\r\ni1.png\tModel/Body\tleft\r\ni0.png\tModel/Body\t0", "uiimage.txt, row 2" },
    };

    /// <summary>
    /// An empty file is no failure: its slot is null, not an empty list, and no error is logged.
    /// </summary>
    [Theory]
    [InlineData("uiimage.txt")]
    [InlineData("zhishidianbtn.txt")]
    public void An_empty_image_or_button_file_hands_over_none(string file)
    {
        using var bed = new Bed();
        var v = bed.Load(CoursewareFixtures.Write(bed.Root, texts: new Dictionary<string, string?> { [file] = "" }));
        // Slot 5 holds the image records and slot 10 the button records, as the order test above
        // sets out.
        Assert.Null(v[file == "uiimage.txt" ? 5 : 10]);
        Assert.Empty(bed.Sim.Errors);
    }

    /// <summary>
    /// The manager component is added and the mode chosen before the load, so that both are in
    /// place when the hand-over is sent.
    /// </summary>
    [Fact]
    public void The_hand_over_reaches_the_courseware_manager_through_the_dispatcher_in_order()
    {
        using var bed = new Bed();
        GameGlobal.m_NewCourseWareControl!.courseWareMode = NewCourseWareModes.NewFourDCourseWare;
        var manager = new SceneObject("manager").Add<ZeRovu.Manager.GameManager>();
        var v = bed.Load(CoursewareFixtures.Write(bed.Root));
        // Load returns as soon as the loader has set handedOver; these two frames let the
        // dispatcher deliver the values to the manager.
        bed.Sim.Step(2);
        Assert.Equal(14, manager.assets.Length);
        for (int i = 0; i < 14; i++) Assert.Same(v[i], manager.assets[i]);
    }

    [Theory]
    [MemberData(nameof(FailedFiles))]
    public void A_missing_or_malformed_text_file_is_logged_and_the_hand_over_still_happens(string file, string? text, string logged)
    {
        using var bed = new Bed();
        var v = bed.Load(CoursewareFixtures.Write(bed.Root, texts: new Dictionary<string, string?> { [file] = text }));
        Assert.Contains(bed.Lines(), t => t.Contains(logged));
        Assert.NotNull(v[0]);
        var l = bed.Loader;
        // What a failed file leaves behind differs by file. Tags keep an object with an empty list
        // and frame images an empty list, while actions, views, clips and model buttons become
        // null. Code that reads these fields has to expect both forms.
        switch (file)
        {
            case "modeltag.txt":
                Assert.Empty(l.m_ModelTagData!.m_ModelTagDatas);
                Assert.Contains(bed.Lines(LogLevel.Warning), t => t.StartsWith("Load ModelTagData Error: "));
                break;
            case "uiimageframe.txt": Assert.Empty(l.m_UIImageDatas_Frame!); break;
            case "action.txt": Assert.Null(l.m_ActionDatas); break;
            case "view.txt": Assert.Null(l.m_CamViewData); break;
            case "audio.txt": Assert.Null(l.m_AudioDatas); break;
            case "modelbtn.txt": Assert.Null(l.m_ModelBtnDatas); break;
            case "uiimage.txt":
                // There is still one slot per row, but reading stops at the bad row 2. Row 1 keeps
                // its record without an image, and row 3 stays null although its text equals that
                // of row 1.
                Assert.Equal(3, l.m_UIImageDatas!.Count);
                Assert.Null(l.m_UIImageDatas[0]!.m_UIImages[0]!.m_Image);
                Assert.Null(l.m_UIImageDatas[1]);
                Assert.Null(l.m_UIImageDatas[2]);
                break;
        }
        // The effects come from a bundle, so no broken text file may cost them.
        Assert.NotNull(l.m_EffectDatas);
    }

    /// <summary>
    /// The two bundles fail in different ways: the model is junk or cut short, and the effects are
    /// wrapped with another key. Both slots become null, at least two errors are logged, and
    /// actions and clips still load.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(null)]
    public void A_truncated_or_wrongly_wrapped_bundle_is_logged_and_the_rest_loads(byte[]? junk)
    {
        using var bed = new Bed();
        var good = CoursewareFixtures.ModelBundle();
        // Null stands for the truncated case: the first half of a valid bundle, which starts
        // correctly and then ends too early.
        var bad = junk ?? good[..(good.Length / 2)];
        var v = bed.Load(CoursewareFixtures.Write(bed.Root, model: bad, effect: PackageFixtures.RsaTagged(CoursewareFixtures.EffectBundle(), PackageFixtures.OtherKeyXml)));
        Assert.Null(v[0]);
        Assert.Null(v[7]);
        Assert.True(bed.Sim.Errors.Count >= 2);
        Assert.NotNull(bed.Loader.m_ActionDatas);
        Assert.NotNull(bed.Loader.m_AudioDatas![0]!.m_Clip);
    }

    /// <summary>
    /// A missing material table does not stop the model, but the effect slot is null. The static
    /// flag GameManager.isNeedChange is set as well.
    /// </summary>
    [Fact]
    public void Without_a_material_table_the_model_is_repaired_and_there_are_no_effects()
    {
        using var bed = new Bed(materialTable: false);
        var v = bed.Load(CoursewareFixtures.Write(bed.Root));
        Assert.NotNull(v[0]);
        Assert.Null(v[7]);
        Assert.Contains("课件反编译", bed.Lines());
        Assert.True(GameManager.isNeedChange);
    }

    /// <summary>
    /// Names and the slots they should reach, with as many slots as names. In the second row
    /// EffData_b has no number, so slot 2 stays empty. In the third, 7 lies outside 0 to 2. In the
    /// fourth, two names claim slot 1 and the first keeps it. In the last, a negative number, a
    /// missing prefix and a space before the digit are all refused.
    /// </summary>
    public static TheoryData<string[], string?[]> EffectNames => new()
    {
        { ["EffData0_a", "EffData1_b", "EffData2_c"], ["EffData0_a", "EffData1_b", "EffData2_c"] },
        { ["EffData0_a", "EffData_b", "EffData1_c"], ["EffData0_a", "EffData1_c", null] },
        { ["EffData0_a", "EffData7_b", "EffData2_c"], ["EffData0_a", null, "EffData2_c"] },
        { ["EffData1_a", "EffData1_b", "EffData0_c"], ["EffData0_c", "EffData1_a", null] },
        { ["EffData-1_a", "Title", "EffData 0_x"], [null, null, null] },
    };

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Effect_assets_go_to_their_numbers_and_unplaceable_ones_leave_an_empty_slot(string[] names, string?[] slots)
    {
        // PlaceEffects is static and needs no loader; the simulation is here to collect the errors
        // it logs.
        using var sim = new Simulation();
        var records = names.Select(n => (BaseEffData)new ToggleAbleEffData { Name = n }).ToList();
        var placed = ZeRovuManager.PlaceEffects(records);
        Assert.Equal(slots, placed.Select(r => r?.Name));
        // One error per record that found no place. Slots and records are equal in number, so each
        // unplaced record leaves exactly one null.
        Assert.Equal(slots.Count(s => s is null), sim.Errors.Count);
    }

    /// <summary>
    /// Group 0 needs only f0 and gets it. Group 1 asks first for the missing f1, so its f0 is not
    /// loaded either, and group 2 stays empty although f0 exists.
    /// </summary>
    [Fact]
    public void A_missing_frame_image_stops_frame_loading_and_earlier_groups_keep_their_sprites()
    {
        using var bed = new Bed();
        var media = CoursewareFixtures.Media();
        media.Remove("UIImg/f1.png");
        var frames = "Model/Body\t1\tf0.png\r\nModel/Body\t1\tf1.png\tf0.png\r\nModel/Wing\t0\tf0.png";
        bed.Load(CoursewareFixtures.Write(bed.Root, texts: new Dictionary<string, string?> { ["uiimageframe.txt"] = frames }, media: media));
        // Further frames after the hand-over, to show that no sprite arrives late and that the
        // error is not logged again.
        bed.Sim.Step(10);
        var f = bed.Loader.m_UIImageDatas_Frame!;
        Assert.NotNull(f[0]!.m_UIImages[0]!.m_Images[0]);
        Assert.Equal([null, null], f[1]!.m_UIImages[0]!.m_Images);
        Assert.Null(f[2]!.m_UIImages[0]!.m_Images[0]);
        Assert.Single(bed.Lines(), t => t.StartsWith("Load Real UIImg_Frame Error: "));
    }

    /// <summary>
    /// The names cover climbing out with "..", absolute paths, a drive letter and a symbolic link.
    /// For example "sub/../../a0.wav" under Audio resolves to ZiYuanKu/a0.wav, one level too high.
    /// </summary>
    [Theory]
    [InlineData("../a0.wav")]
    [InlineData("/etc/hostname")]
    [InlineData("sub/../../a0.wav")]
    [InlineData("C:/a0.wav")]
    [InlineData("link/a0.wav")]
    public void Clip_and_image_names_stay_inside_their_folders(string name)
    {
        using var bed = new Bed();
        var book = CoursewareFixtures.Write(bed.Root, texts: new Dictionary<string, string?>
        {
            ["audio.txt"] = name + "\tTrue\na1.wav\tfalse",
            ["zhishidianbtn.txt"] = name.Replace(".wav", ".png") + "\tx",
        });
        // Real files are put where the climbing and linked names lead, so a null clip or image
        // there means the name was refused and not merely that nothing was found.
        PackageFixtures.WriteFile(book, "ZiYuanKu/a0.wav", AudioBytes.Wav(8000, 1, 0.1));
        PackageFixtures.WriteFile(book, "ZiYuanKu/a0.png", TwoDFixtures.Png());
        Directory.CreateSymbolicLink(Path.Combine(book, "ZiYuanKu/Audio/link"), Path.Combine(book, "ZiYuanKu"));
        Directory.CreateSymbolicLink(Path.Combine(book, "ZiYuanKu/UIBtn/link"), Path.Combine(book, "ZiYuanKu"));
        bed.Load(book);
        Assert.Null(bed.Loader.m_AudioDatas![0]!.m_Clip);
        // A refused name costs only its own row; the next clip still loads.
        Assert.NotNull(bed.Loader.m_AudioDatas[1]!.m_Clip);
        Assert.Null(bed.Loader.m_UIBtnDatas![0]!.m_BtnImage);
        // One refusal for the clip and one for the button image.
        Assert.Equal(2, bed.Lines(LogLevel.Error).Count(t => t.StartsWith("Refused courseware file")));
    }

    /// <summary>
    /// Steps frame by frame instead of using Load, since the order is visible only while the load
    /// is running.
    /// </summary>
    [Fact]
    public void Clips_load_one_request_at_a_time_in_file_order()
    {
        using var bed = new Bed();
        // Each file request takes some frames, so clips that finish one after another show up as
        // separate counts.
        EngineRuntime.Current.Files.LatencyFrames = 3;
        var rows = string.Join("\n", Enumerable.Range(0, 5).Select(i => $"c{i}.wav\tTrue"));
        var media = CoursewareFixtures.Media();
        for (int i = 0; i < 5; i++) media[$"Audio/c{i}.wav"] = AudioBytes.Wav(8000, 1, 0.1);
        var book = CoursewareFixtures.Write(bed.Root, texts: new Dictionary<string, string?> { ["audio.txt"] = rows }, media: media);
        bed.Loader.SetLibrary(book + "/ZiYuanKu");
        bed.Loader.StartOnLoad("file://" + book + "/ZeRovuAsset/");
        var seen = new List<int>();
        for (int f = 0; f < 600 && bed.Loader.handedOver is null; f++)
        {
            bed.Sim.Step();
            // Before audio.txt has been read the list is null, which counts as no clips.
            var loaded = bed.Loader.m_AudioDatas?.Select(d => d?.m_Clip is not null).ToList() ?? [];
            // With a count of 2 the first two slots must be the filled ones; true, false, true
            // would fail.
            int count = loaded.Count(b => b);
            // always a prefix of the rows, never two at once
            Assert.Equal(loaded.Take(count), Enumerable.Repeat(true, count));
            // Records a count only when it changes. Two clips arriving in one frame would skip a
            // number and break the final 0 to 5 sequence.
            if (seen.Count == 0 || seen[^1] != count) seen.Add(count);
        }
        Assert.Equal([0, 1, 2, 3, 4, 5], seen);
    }

    /// <summary>
    /// The wait is two seconds of scaled time, so at scale 0.5 it lasts 2 / 0.5 = 4 seconds on the
    /// simulation clock. The extra 0.3 allows for the loading before the wait.
    /// </summary>
    [Theory]
    [InlineData(1f, 2.0)]
    [InlineData(0.5f, 4.0)]
    public void The_effect_records_wait_two_seconds_of_scaled_time(float scale, double seconds)
    {
        using var bed = new Bed();
        var book = CoursewareFixtures.Write(bed.Root);
        Time.TimeScale = scale;
        double start = bed.Sim.Now;
        bed.Load(book);
        var done = bed.Sim.Log.Entries.First(e => e.Text.StartsWith("当前特效加载完毕个数为："));
        Assert.InRange(done.Time - start, seconds, seconds + 0.3);
        // The scale is static and would otherwise carry over into other tests.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Destroys the loader one second into the two-second wait, then runs three more, well past the
    /// point where the wait would have ended.
    /// </summary>
    [Fact]
    public void A_loader_destroyed_during_the_effect_wait_unloads_the_effect_bundle_and_the_next_load_has_its_effects()
    {
        using var bed = new Bed();
        var book = CoursewareFixtures.Write(bed.Root);
        bed.Loader.SetLibrary(book + "/ZiYuanKu");
        bed.Loader.StartOnLoad("file://" + book + "/ZeRovuAsset/");
        bed.Sim.RunFor(1.0); // the effect bundle is open, its records not yet read
        Assert.Null(bed.Loader.handedOver);
        EngineObject.Destroy(bed.Loader); // a back: the reset removes the loader
        bed.Sim.RunFor(3.0);
        // The count line is logged when the effects are done, so its absence shows that the
        // destroyed loader did not carry on.
        Assert.DoesNotContain(bed.Lines(), l => l.StartsWith("当前特效加载完毕个数为：", StringComparison.Ordinal));
        var again = new SceneObject("loader2").Add<ZeRovuManager>();
        again.SetLibrary(book + "/ZiYuanKu");
        again.StartOnLoad("file://" + book + "/ZeRovuAsset/");
        Assert.True(bed.Sim.RunUntil(() => again.handedOver is not null, 3000), "no hand-over");
        // The second loader opens the same effect file. All three records and an empty error list
        // show that the first one released it.
        Assert.Equal(3, again.m_EffectDatas!.Count(e => e is not null));
        Assert.Empty(bed.Sim.Errors);
    }

    // the model is a template of a bundle closed with its templates kept: the loader that read it destroys it when it goes
    [Theory]
    [InlineData(0.5)] // the model read, the effect records waiting
    [InlineData(-1)] // after the hand-over
    public void A_loader_that_goes_leaves_no_object_of_its_bundles_in_the_scene(double after)
    {
        using var bed = new Bed();
        var book = CoursewareFixtures.Write(bed.Root);
        // A negative value means a completed load; a positive one is the number of seconds after
        // the start at which the loader is destroyed.
        if (after < 0) bed.Load(book);
        else
        {
            bed.Loader.SetLibrary(book + "/ZiYuanKu");
            bed.Loader.StartOnLoad("file://" + book + "/ZeRovuAsset/");
            bed.Sim.RunFor(after);
            Assert.Null(bed.Loader.handedOver);
        }
        // Both checks make sure there is something to clean up; otherwise the empty results below
        // would prove nothing.
        Assert.NotNull(bed.Loader.m_FBX);
        Assert.NotEmpty(BundleFixtures.TemplateHolders());
        EngineObject.Destroy(bed.Loader);
        // Long enough for an interrupted effect wait to run out, so that anything it might still
        // open would be found.
        bed.Sim.RunFor(3.0);
        Assert.Empty(BundleFixtures.TemplateHolders());
        Assert.Empty(AssetBundle.GetAllLoaded());
        Assert.Empty(bed.Sim.Errors);
    }

    /// <summary>
    /// Reusing a loader must not pile up templates: the first model is dead after the second load
    /// and a single holder remains.
    /// </summary>
    [Fact]
    public void A_second_load_of_one_loader_replaces_the_model_template_of_the_first()
    {
        using var bed = new Bed();
        var book = CoursewareFixtures.Write(bed.Root);
        var first = bed.Load(book)[0] as SceneObject;
        var second = bed.Load(book)[0] as SceneObject;
        Assert.NotSame(first, second);
        Assert.False(first!.Alive);
        Assert.Single(BundleFixtures.TemplateHolders());
    }

    /// <summary>
    /// Five seconds would be more than enough for the wait at normal speed. The actions are read
    /// meanwhile, so the pause holds back the effect wait and with it the hand-over, not the whole
    /// load.
    /// </summary>
    [Fact]
    public void A_paused_time_scale_holds_the_effect_wait()
    {
        using var bed = new Bed();
        var book = CoursewareFixtures.Write(bed.Root);
        Time.TimeScale = 0f;
        bed.Loader.SetLibrary(book + "/ZiYuanKu");
        bed.Loader.StartOnLoad("file://" + book + "/ZeRovuAsset/");
        bed.Sim.RunFor(5);
        Assert.Null(bed.Loader.handedOver);
        Assert.NotNull(bed.Loader.m_ActionDatas);
        Time.TimeScale = 1f;
        Assert.True(bed.Sim.RunUntil(() => bed.Loader.handedOver is not null));
    }
}
