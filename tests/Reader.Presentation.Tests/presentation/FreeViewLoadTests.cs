/*
 * Runs free-view loads on package files that WriteOwl puts on disk, then checks the model in
 * FreeView.fourDModelGameObject, the calls the host recorded and the log. A test writes its files
 * and sets the mode first, hands a load to the free view, and lets simulated time pass, because a
 * load spans several frames. InOrder and Methods both read the recorded call list, so tests that
 * look at it usually clear it after the set-up. The last test repeats show and release many times
 * to find memory and scene objects that stay behind.
 */
using Engine;
using Fixtures;
using Reader;
using static Fixtures.FreeViewFixtures;

namespace Tests.Presentation;

/// <summary>Free-view loads of real packages: what the host hears, the model's components, the end of a load and its faults.</summary>
[Collection("Simulation")]
public sealed class FreeViewLoadTests
{
    /// <summary>
    /// The request names a .zupfbx file, but outside game mode the free view opens the platform
    /// package beside it: owl.zupfbx leads to owl5x_android.unity3d in the same folder.
    /// </summary>
    private const string Request = "b1/others/owl.zupfbx";
    private const string Package = "b1/others/owl5x_android.unity3d";

    /// <summary>A package of the test model "Owl", whose "Body" carries an enabled box collider (after a disabled one on "Hidden").</summary>
    private static void WriteOwl(ScanBed bed, string relative = Package)
    {
        var model = PackageFixtures.Model();
        var hidden = new SceneObject("Hidden", model.Transform);
        hidden.Add<BoxCollider>().Enabled = false;
        model.Transform.Find("Body")!.SceneObject.Add<BoxCollider>();
        PackageFixtures.WriteFile(bed.Root, relative, PackageFixtures.Plain(model));
        // The source model must leave the scene once it is packed, or it would stand beside the
        // loaded copy that other tests look up and count by the name "Owl".
        EngineObject.DestroyNow(model);
    }

    /// <summary>The host heard these calls in this order (others may come between).</summary>
    private static void InOrder(ScanBed bed, params string[] methods)
    {
        int at = 0;
        // Walks the calls once and moves on to the next wanted method only when the current one is
        // met. Extra and repeated calls are skipped, and the list is in order when the index has
        // reached its end.
        foreach (var c in bed.Host.Calls)
            if (at < methods.Length && c.Method == methods[at]) at++;
        Assert.True(at == methods.Length, $"not in order: {string.Join(", ", methods)}; heard {string.Join(", ", bed.Host.Calls.Select(c => c.Method))}");
    }

    /// <summary>
    /// Keeps the heard order and returns signatures with their arguments, so that MsgIsShowModel(1)
    /// and MsgIsShowModel(0) can be told apart.
    /// </summary>
    private static List<string> Methods(ScanBed bed, params string[] of)
        => bed.Host.Calls.Where(c => of.Contains(c.Method)).Select(c => c.Signature).ToList();

    [Theory]
    [InlineData(FolimoModes.FourDExperienceMode, false)]
    [InlineData(FolimoModes.WordRecognitionModeForBtnList, true)]
    public void A_model_is_placed_with_its_components_and_recognition_goes_off_unless_in_word_card_lists(FolimoModes mode, bool recognitionAfter)
    {
        using var bed = ScanBed.Create();
        WriteOwl(bed);
        bed.Game.folimoMode = mode;
        // Recognition has to be on beforehand, otherwise the check that the load turned it off
        // would pass without any effect of the load.
        bed.Tracker.RunRecognition = true;
        bed.Host.Clear();
        bed.Run(FreeView.ShowFourDModelDetail(Request), 3);
        var model = Assert.IsType<SceneObject>(FreeView.fourDModelGameObject);
        InOrder(bed, "MsgStopAllAudio", "MsgRemoveGameLoadingView", "MsgShowModelLoadingView", "MsgRemoveModelLoadingView", "MsgActiveResetButton");
        Assert.NotNull(model.Get<SetModelTransform>());
        Assert.NotNull(model.Get<GestureControlForARGyro>());
        Assert.NotNull(model.Get<FourDExperienceModelControl>());
        Assert.NotNull(model.Get<MultiViewControl>());
        Assert.False(FreeView.isModelLoading);
        Assert.Equal(recognitionAfter, bed.Tracker.RunRecognition);
        // The closing log line is written exactly in the case where recognition was turned off, so
        // it is expected as the opposite of the flag.
        Assert.Equal(!recognitionAfter, bed.Sim.Log.Contains(LogLevel.Info, FourDExperienceControl.CloseScanLog));
    }

    /// <summary>
    /// On a gyroscope device the free view raises the model it shows and scales it for its distance, as the book read
    /// asks; a preview's model stands as its pose record has it, raised and scaled by nothing, whatever the book asked.
    /// </summary>
    [Theory]
    [InlineData("ShowFourDModelDetailEvent", "b1/others/owl.zupfbx", Package, true)]
    [InlineData("ShowPreviewFourDModelDetailEvent", "b1/p/m/owl.zupfbx", "b1/p/m/owl5x_android.unity3d", false)]
    [InlineData("ShowPreviewCWFourDModelDetailEvent", "b1/p/m/owl.zupfbx", "b1/p/m/owl5x_android.unity3d", false)]
    public void A_previewed_model_stands_as_recorded_without_the_gyroscope_rescaling(string message, string request, string package, bool rescaled)
    {
        using var bed = ScanBed.Create();
        bed.LoadBook();
        // The book has asked for rescaling in all three rows. The two preview rows therefore show
        // that a preview ignores the request, not that the request was missing.
        Assert.True(GameGlobal.needAdjustModelScale);
        WriteOwl(bed, package);
        bed.Send(message, request);
        bed.Sim.RunFor(3);
        var model = Assert.IsType<SceneObject>(FreeView.fourDModelGameObject);
        var record = model.Get<SetModelTransform>()!;
        var place = model.Get<FourDExperienceModelControl>()!;
        Assert.Equal(rescaled ? record.pos + FourDExperienceModelControl.GyroRaise : record.pos, place.pos);
        // The one percent margin keeps rounding from counting as a rescale; a previewed model must
        // stay at or above 99 percent of its recorded x scale.
        Assert.Equal(rescaled, model.Transform.LocalScale.x < record.scale.x * 0.99f);
    }

    [Fact]
    public void Without_a_gyroscope_the_model_gets_no_viewpoints_and_touch_turning()
    {
        using var bed = ScanBed.Create().WithoutGyroscope();
        WriteOwl(bed);
        bed.Run(FreeView.ShowFourDModelDetail(Request), 1);
        var model = FreeView.fourDModelGameObject!;
        Assert.Null(model.Get<MultiViewControl>());
        Assert.False(model.Get<SetModelTransform>()!.isSupportGyro);
        Assert.Equal(0, bed.HostCalls("MsgShowMultiViewButton"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_package_that_gives_no_model_takes_the_loading_view_away_and_ends_the_load(bool game)
    {
        using var bed = ScanBed.Create();
        bed.Game.isGameMode = game;
        // Four arbitrary bytes make a file that exists but yields no model, so the load gets past
        // the path search and fails while reading. In game mode the file with the read suffix is
        // spoiled as well, since the game loaders take the model from there.
        PackageFixtures.WriteFile(bed.Root, game ? "b1/others/owl.zupfbx" : Package, [1, 2, 3, 4]);
        if (game) PackageFixtures.WriteFile(bed.Root, "b1/others/owl.zupfbx" + ModelOperate.GameReadSuffix, [1, 2, 3, 4]);
        bed.Host.Clear();
        bed.Run(FreeView.ShowFourDModelDetail(Request), 3);
        Assert.Null(FreeView.fourDModelGameObject);
        Assert.False(FreeView.isModelLoading);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "gave no model"));
        var views = Methods(bed, "MsgShowModelLoadingView", "MsgRemoveModelLoadingView", "MsgIsShowModel", "MsgActiveResetButton");
        // A failed load must undo what it announced. Game mode wraps the loading view in
        // MsgIsShowModel(1) and MsgIsShowModel(0); the plain load only shows the view and removes
        // it.
        Assert.Equal(game ? ["MsgIsShowModel(1)", "MsgShowModelLoadingView()", "MsgRemoveModelLoadingView()", "MsgIsShowModel(0)"] : ["MsgShowModelLoadingView()", "MsgRemoveModelLoadingView()"], views);
        Assert.False(bed.Game.isShowModel);
    }

    [Fact]
    public void A_request_while_a_load_runs_starts_no_second_load()
    {
        using var bed = ScanBed.Create();
        WriteOwl(bed);
        FreeView.StartStep(FreeView.ShowFourDModelDetail(Request));
        // One frame starts the first load without finishing it, so the second request arrives in
        // the middle and must be turned down with an error in the log.
        bed.Sim.Step();
        FreeView.StartStep(FreeView.ShowFourDModelDetail(Request));
        bed.Sim.RunFor(2);
        Assert.Single(LoaderFixtures.ModelsNamed("Owl"));
        Assert.Equal(1, bed.HostCalls("MsgShowModelLoadingView"));
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "a model load is running"));
    }

    [Fact]
    public void A_stopped_load_holds_back_no_later_request()
    {
        using var bed = ScanBed.Create();
        WriteOwl(bed);
        FreeView.StartStep(FreeView.ShowFourDModelDetail(Request));
        // A time of 0.04 seconds is short enough to stop the load half-way, which the next check
        // confirms before the stop is tried.
        bed.Sim.RunFor(0.04);
        Assert.True(FreeView.IsLoadRunning);
        FreeView.stopAllThread();
        Assert.False(FreeView.IsLoadRunning);
        ModelOperate.Instance!.DestroyModelMemory(null);
        bed.Run(FreeView.ShowFourDModelDetail(Request), 1);
        Assert.NotNull(FreeView.fourDModelGameObject);
    }

    /// <summary>
    /// The hour is a decimal number: 18.5 is 18:30, so 18:30 touches the collider and 18:29 does
    /// not. With -1 and 0 nothing is touched, although the clock is well past both values.
    /// </summary>
    [Theory]
    [InlineData(18.5f, 18, 30, true)]
    [InlineData(18.5f, 18, 29, false)]
    [InlineData(-1f, 23, 0, false)]
    [InlineData(0f, 12, 0, false)]
    public void The_day_and_night_hour_touches_the_first_enabled_box_collider_after_2_4_seconds(float hour, int h, int m, bool touched)
    {
        using var bed = ScanBed.Create();
        WriteOwl(bed);
        // Taking the date first drops the time of day, so the simulated clock starts exactly at
        // the hour and minute of the row.
        bed.Sim.Clock.LocalStart = bed.Sim.Clock.LocalStart.Date.AddHours(h).AddMinutes(m);
        bed.Game.DayAndNight = hour;
        FreeView.StartStep(FreeView.ShowFourDModelDetail(Request));
        // The delay is measured from the frame in which the model has its control component, not
        // from the request. From there 2.3 seconds must stay silent, and 2.5 seconds lie past the
        // 2.4 second mark.
        Assert.True(bed.Sim.RunUntil(() => FreeView.fourDModelGameObject?.Get<FourDExperienceModelControl>() is not null, 300));
        bed.Sim.RunFor(2.3);
        Assert.False(bed.Sim.Log.Contains(LogLevel.Info, "==TouchModelColliderEventFourDExperience=="));
        bed.Sim.RunFor(0.2);
        Assert.Equal(touched, bed.Sim.Log.Contains(LogLevel.Info, "==TouchModelColliderEventFourDExperience==Body"));
        Assert.False(bed.Sim.Log.Contains(LogLevel.Info, "==TouchModelColliderEventFourDExperience==Hidden"));
    }

    /// <summary>
    /// The numbers are seconds. The little game shows its loading view 0.5 after announcing the
    /// model and has no model before 1.0; the speech game shows the view at once and has no model
    /// before 0.5.
    /// </summary>
    [Theory]
    [InlineData(nameof(FourDExperienceControl.LoadLittleGame), 0.5, 1.0)]
    [InlineData(nameof(FourDExperienceControl.LoadSpeechRecognitionGame), 0.0, 0.5)]
    public void The_game_loaders_wait_half_a_second_before_they_load(string loader, double loadingViewAfter, double loadAfter)
    {
        using var bed = ScanBed.Create();
        // The package lies in the file with the read suffix, while the game file itself holds a
        // single byte. A model can therefore only come from the suffixed file.
        WriteOwl(bed, "b1/others/g.game" + ModelOperate.GameReadSuffix);
        var game = PackageFixtures.WriteFile(bed.Root, "b1/others/g.game", [0]);
        bed.Host.Clear();
        double t0 = bed.Sim.Now;
        FreeView.StartLoad(loader == nameof(FourDExperienceControl.LoadLittleGame) ? FreeView.LoadLittleGame(game) : FreeView.LoadSpeechRecognitionGame(game));
        // Stops 0.05 seconds before the expected load to prove that the loader is still waiting;
        // the 0.4 seconds that follow leave 0.35 for the load itself.
        bed.Sim.RunFor(loadAfter - 0.05);
        Assert.Null(FreeView.fourDModelGameObject);
        bed.Sim.RunFor(0.4);
        var model = Assert.IsType<SceneObject>(FreeView.fourDModelGameObject);
        double shown = bed.Host.Named("MsgIsShowModel").First().Time, loading = bed.Host.Named("MsgShowModelLoadingView").First().Time;
        Assert.Equal(loadingViewAfter, loading - shown, 2);
        Assert.True(shown - t0 < 0.05);
        if (loader == nameof(FourDExperienceControl.LoadSpeechRecognitionGame))
        {
            // The speech game hangs its model on the main camera and puts that camera at a fixed
            // place, whereas the little game leaves its model at the world origin.
            Assert.Same(Camera.Main!.Transform, model.Transform.Parent);
            Assert.Equal(FourDExperienceControl.SpeechCameraPosition, Camera.Main.Transform.Position);
        }
        else Assert.Equal(Engine.Mathematics.Vec3.zero, model.Transform.Position);
    }

    [Fact]
    public void Reset_and_touch_without_a_model_do_nothing_and_the_reset_of_the_free_view_brings_the_lights_back()
    {
        using var bed = ScanBed.Create();
        var light = new SceneObject("Sun");
        // The light is switched off and registered with the game, so that only the parameter reset
        // can bring it back; neither the model reset nor the touch may call the host before that.
        light.SetActive(false);
        bed.Game.LightsInScene.Add(light);
        bed.Host.Clear();
        bed.Run(FreeView.resetModel());
        FreeView.TouchModelColliderEventFourDExperience("Body");
        Assert.Empty(bed.Host.Calls);
        Assert.False(bed.Sim.Log.Contains(LogLevel.Info, "==TouchModelColliderEventFourDExperience=="));
        FreeView.FourDExperienceResetParameter();
        Assert.True(light.ActiveSelf);
    }

    [Fact]
    public void A_touch_reaches_the_models_touch_table_and_reset_places_the_model_again()
    {
        using var bed = ScanBed.Create();
        WriteOwl(bed);
        bed.Run(FreeView.ShowFourDModelDetail(Request), 1);
        var model = FreeView.fourDModelGameObject!;
        // Moves the model to a place no load gives it, so that any other position afterwards shows
        // that the reset placed it again.
        model.Transform.Position = new Engine.Mathematics.Vec3(9f, 9f, 9f);
        bed.Run(FreeView.resetModel());
        Assert.NotEqual(new Engine.Mathematics.Vec3(9f, 9f, 9f), model.Transform.Position);
        FreeView.TouchModelColliderEventFourDExperience("Body");
        Assert.True(bed.Sim.Log.Contains(LogLevel.Info, "==TouchModelColliderEventFourDExperience==Body"));
    }

    [Fact]
    public void A_hundred_free_view_shows_and_releases_keep_managed_memory_within_a_megabyte()
    {
        using var bed = ScanBed.Create();
        // Drawing is off and the log is limited in size, so that neither adds to the memory
        // measured below.
        RenderSystem.RasterEnabled = false;
        bed.Sim.Log.Capacity = 1000;
        WriteOwl(bed);
        // Returns the number of frames used, which the caller needs to run an idle phase of the
        // same length.
        int ShowAndRelease(int times)
        {
            int frames = Time.FrameCount;
            for (int i = 0; i < times; i++)
            {
                FreeView.StartStep(FreeView.ShowFourDModelDetail(Request));
                // Both conditions are needed: the model can already be set while the load is still
                // running, and releasing it then would test an interrupted load instead.
                Assert.True(bed.Sim.RunUntil(() => FreeView.fourDModelGameObject is not null && !FreeView.isModelLoading, 300), $"show {i} did not end");
                FreeView.DestroyFourDModelEvent();
                bed.Sim.Step();
                bed.Host.Clear();
            }
            return Time.FrameCount - frames;
        }
        // The warm-up rounds let one-time allocations happen before the first measurement, so that
        // they do not count as growth.
        ShowAndRelease(5);
        bed.Sim.Log.Clear();
        // Remembers the objects alive after the warm-up; whatever is alive later and missing from
        // this set was left by the hundred rounds.
        var before = SceneObject.All.Where(o => o.Alive).ToHashSet();
        long start = GC.GetTotalMemory(true);
        int frames = ShowAndRelease(100);
        bed.Sim.Log.Clear();
        long shown = GC.GetTotalMemory(true);
        // the same number of frames with nothing shown: what the simulated scene itself keeps per frame
        for (int i = 0; i < frames; i++) bed.Sim.Step();
        bed.Sim.Log.Clear();
        long idle = GC.GetTotalMemory(true);
        // Takes the growth of the idle frames off the growth of the shows. If the shows add 3 MB
        // and the idle frames 2.5 MB, 0.5 MB remains, which is below the limit of 1048576 bytes.
        long growth = (shown - start) - (idle - shown);
        Assert.True(growth < 1 << 20, $"{growth / 1024.0:0.0} KB more managed memory after 100 shows and releases ({frames} frames)");
        var left = SceneObject.All.Where(o => o.Alive && !before.Contains(o)).Select(o => o.Name).ToList();
        Assert.True(left.Count == 0, "left behind: " + string.Join(", ", left.Distinct()));
        // Looks at all living objects without the earlier set, so a bundle left over from the
        // warm-up rounds is found too.
        Assert.DoesNotContain(SceneObject.All, o => o.Alive && o.Name.StartsWith("[AssetBundle", StringComparison.Ordinal));
    }
}
