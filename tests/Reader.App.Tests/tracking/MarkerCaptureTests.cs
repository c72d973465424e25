/*
 * Covers making a new marker from a camera picture, and the random models shown with it.
 * CaptureRig builds the scene and a content folder; a test steps past the two-second guard, calls
 * CreateNewMarker, steps again while the capture finishes, then looks at the file, the trained
 * model and the library's load calls. The model tests start LoadRandomModel with StartStep and
 * follow isLoadingModel and currentRandomGo over the frames. MarkerCreater.Links holds static
 * callbacks that tests replace to record what is passed out.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Tracker;
using Reader;

namespace Tests.tracking;

[Collection("Simulation")]
public sealed class MarkerCaptureTests
{
    /// <summary>
    /// Screen height runs along the 640 camera columns and screen width along the rows, counted
    /// from the far side. Fourth case: 640 × 1080 / 2340 gives 295.4 visible rows, centred from row
    /// 92.3. X is 416 × 640 / 2340 = 113.8, cut to 113; Y is 92.3 plus the 203 pixels right of the
    /// frame, scaled to 55.5, so 147.
    /// </summary>
    [Theory]
    // portrait 1024 x 2048, frame (128, 256, 512, 1024): nx = ny = 0.125, nw = nh = 0.5, 320 camera rows span the width
    [InlineData(1024, 2048, 128f, 256f, 512f, 1024f, 80, 200, 320, 160)]
    // fractions are cut towards zero; 1080 x 1920 with (84, 33, 540, 720) gives Y = 211.99998 in 32-bit floats, so 211
    [InlineData(1080, 1920, 203f, 270f, 675f, 900f, 90, 127, 300, 225)]
    [InlineData(1080, 1920, 84f, 33f, 540f, 720f, 11, 211, 240, 180)]
    [InlineData(1080, 2340, 202f, 416f, 675f, 900f, 113, 147, 246, 184)]
    public void The_photo_frame_maps_onto_the_camera_image_a_quarter_turn_away(int sw, int sh, float x, float y, float w, float h,
        int ex, int ey, int ew, int eh)
    {
        Assert.Equal((ex, ey, ew, eh), MarkerCreater.CameraRectangle((x, y), (w, h), sw, sh, 640, 480));
    }

    [Fact]
    public void A_capture_writes_the_picture_trains_it_and_registers_the_page_that_the_camera_then_finds()
    {
        using var rig = CaptureRig.Create();
        // A capture within two seconds of the start is refused, so the clock must pass that first.
        rig.StepPast(2.1);
        var host = (Platform.Host.RecordingHost)Engine.Hosting.HostSeam.Current.CurrentActivity!;
        rig.Creater.CreateNewMarker();
        Assert.Contains(host.Calls, c => c.Method == "MsgPutMagicLamp");
        Assert.False(GameGlobal.m_linemove!.Enabled);
        Assert.Equal(rig.ContentRoot + "1.jpg_Model3.zup", rig.Creater.newMarkerXMLFullPath);
        // The capture runs over several frames; the file, the training and the load can only be
        // checked after these steps.
        rig.Sim.Step(4);

        Assert.True(rig.Creater.LastCaptureSaved);
        Assert.True(File.Exists(rig.MarkerImage));
        // The model file sits beside the picture under the same name plus a suffix, and must come
        // from this very picture, not from an earlier one.
        Assert.True(QexWorld.IsTrainedFrom(rig.MarkerImage + QexWorld.ModelSuffix, rig.MarkerImage));
        var load = Assert.Single(rig.Loads, c => (string?)c.Args[1] == rig.MarkerImage);
        Assert.Equal(0, load.Args[0]);
        Assert.Equal(0, Globals.TrackOptions!.colorARIndex);

        // The closing proof: the library is shown the new picture, and the marker has to appear
        // under the name that the book marker uses. Appear events come a frame after the pose,
        // hence several steps.
        rig.World.See(rig.MarkerImage, 0, 0, 5, -90, 0, 0);
        rig.Sim.Step(4);
        Assert.Contains(ZUPSDKFunction.NFTBookName, rig.Appeared);
        rig.Sim.AssertNoErrors();
    }

    /// <summary>
    /// Each case breaks a different step: there is no frame to save, no folder to write to, or a
    /// save that reports success without a file. In all three nothing may be loaded as a marker.
    /// </summary>
    [Theory]
    [InlineData("no camera frame yet")]
    [InlineData("content root missing")]
    [InlineData("library writes nothing")]
    public void A_picture_that_was_not_saved_is_a_logged_error_and_registers_no_marker(string why)
    {
        using var rig = CaptureRig.Create(waitForCamera: why != "no camera frame yet");
        // Stopped before the clock is advanced, otherwise those frames would deliver a camera
        // picture.
        if (why == "no camera frame yet") VideoCam.Run = false;
        rig.StepPast(2.1);
        if (why == "content root missing") Directory.Delete(rig.ContentRoot, recursive: true);
        if (why == "library writes nothing")
        {
            // the library answers yes but the file never appears
            rig.World.CheckImageFiles = true;
            // A directory takes the picture's name, so File.Exists is false there even though the
            // path is occupied.
            Directory.CreateDirectory(rig.MarkerImage);
        }
        // Cleared after the start-up steps, so the empty check on loads concerns this capture
        // alone.
        rig.World.ClearCalls();
        rig.Creater.CreateNewMarker();
        rig.Sim.Step(4);

        Assert.False(rig.Creater.LastCaptureSaved);
        Assert.Contains(rig.Sim.Errors, e => e.Text.StartsWith("Marker capture: the camera picture", StringComparison.Ordinal) && e.Text.EndsWith("no marker is registered", StringComparison.Ordinal));
        Assert.Empty(rig.Loads);
        Assert.Null(SceneObject.Find(ZUPSDKFunction.NFTBookName));
    }

    [Fact]
    public void Captures_closer_than_two_seconds_to_the_last_accepted_one_are_refused()
    {
        using var rig = CaptureRig.Create(waitForCamera: false);
        // Guards the test itself: if building the rig took longer than two seconds, the next call
        // would be accepted.
        Assert.True(rig.Sim.Now <= 2.0);
        rig.Creater.CreateNewMarker();   // within 2 s of the start
        Assert.Equal(1, rig.Sim.Log.Count(MarkerCreater.RefusedLog));
        // The path is still null, so the refusal comes before a file name is chosen.
        Assert.Null(rig.Creater.newMarkerFullPath);

        rig.StepPast(4.5);
        rig.Creater.CreateNewMarker();
        float accepted = rig.Creater.lastTime;
        Assert.Equal(rig.ContentRoot + "1.jpg", rig.Creater.newMarkerFullPath);
        rig.Sim.Step(3);

        // exactly 2.0 s after the accepted one: refused
        rig.StepPast(6.6);
        // Frame times seldom fall on exactly 2 seconds, so the last time is set to make the gap
        // exact. The next line confirms that float rounding did not spoil it; the guard must use
        // "more than 2", not "at least 2".
        rig.Creater.lastTime = Time.TimeSinceStart - 2f;
        Assert.Equal(2f, Time.TimeSinceStart - rig.Creater.lastTime);
        float last = rig.Creater.lastTime;
        rig.Creater.CreateNewMarker();
        Assert.Equal(2, rig.Sim.Log.Count(MarkerCreater.RefusedLog));
        // A refused capture leaves the time alone, so repeated taps do not lengthen the wait.
        Assert.Equal(last, rig.Creater.lastTime);
        Assert.True(accepted > 2f);
    }

    [Fact]
    public void The_random_model_path_never_repeats_and_never_starts_with_the_first()
    {
        using var sim = new Simulation();
        MarkerCreater creater = null!;
        sim.Load(() => creater = new SceneObject("Capture").Add<MarkerCreater>());
        sim.Step();
        Assert.EndsWith("model0.unity3d", creater.randomModelPath[0]);
        Assert.EndsWith("model2.unity3d", creater.randomModelPath[2]);
        // A fixed seed makes the 300 draws the same on each run.
        creater.Random = new Rng(7);
        string? previous = null;
        var seen = new HashSet<string>();
        for (int i = 0; i < 300; i++)
        {
            string p = creater.getRandomModelPath();
            // The first draw behaves as if model 0 had just been shown, so only models 1 and 2 can
            // come out of it.
            if (i == 0) Assert.NotEqual(creater.randomModelPath[0], p);
            Assert.NotEqual(previous, p);
            previous = p;
            seen.Add(p);
        }
        // Avoiding repeats must not shut a model out: all three have to turn up within the draws.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_random_model_is_loaded_shown_dressed_and_replaced()
    {
        using var rig = CaptureRig.Create(waitForCamera: false);
        ModelPackageFixtures.WriteRandomModels(rig.ContentRoot);
        var dressed = new List<(string Name, bool Gyro)>();
        var roots = new List<string>();
        // The callbacks store names instead of acting on the model, so the test can count how
        // often each is called.
        MarkerCreater.Links.DressModel = (m, gyro) => dressed.Add((m.Name, gyro));
        MarkerCreater.Links.SetTouchModelRoot = m => roots.Add(m.Name);

        rig.Creater.StartStep(rig.Creater.LoadRandomModel(rig.Creater.randomModelPath[1]));
        Assert.True(rig.Creater.isLoadingModel);
        rig.Sim.Step(6);
        var first = rig.Creater.currentRandomGo;
        Assert.NotNull(first);
        Assert.Equal(Vec3.one, first!.Transform.LocalScale);
        Assert.NotNull(first.Transform.Find("Body"));
        Assert.Equal([first.Name], roots);
        Assert.Single(dressed);
        Assert.True(rig.Creater.isLoadingModel);   // held for a second after the model got its components
        // Forty frames outlast that second, after which the flag must drop so that another model
        // can be loaded.
        rig.Sim.Step(40);
        Assert.False(rig.Creater.isLoadingModel);

        rig.Creater.StartStep(rig.Creater.LoadRandomModel(rig.Creater.randomModelPath[2]));
        rig.Sim.Step(45);
        // The variable still holds a reference after the engine object is destroyed, so existence
        // is asked of the engine rather than compared with null.
        Assert.False(EngineObject.Exists(first));
        Assert.StartsWith("Model2", rig.Creater.currentRandomGo!.Name);

        rig.Creater.DestroyRandomModel();
        rig.Sim.Step();
        Assert.Null(rig.Creater.currentRandomGo);
        rig.Sim.AssertNoErrors();
    }

    [Fact]
    public void A_model_file_that_is_no_package_leaves_no_model_and_a_missing_one_does_nothing()
    {
        using var rig = CaptureRig.Create(waitForCamera: false);
        File.WriteAllText(rig.ContentRoot + "model0.unity3d", "not a package");
        rig.Creater.StartStep(rig.Creater.LoadRandomModel(rig.ContentRoot + "model0.unity3d"));
        rig.Sim.Step(5);
        Assert.Null(rig.Creater.currentRandomGo);
        // The flag must drop on failure too, or it would go on reporting a load that has already
        // ended.
        Assert.False(rig.Creater.isLoadingModel);
        Assert.Contains(rig.Sim.Errors, e => e.Text.Contains("is not a model package", StringComparison.Ordinal));

        // The broken package has logged its own error, so the count is taken here and must stay
        // unchanged for the missing file.
        int errors = rig.Sim.Errors.Count;
        rig.Creater.StartStep(rig.Creater.LoadRandomModel(rig.ContentRoot + "model1.unity3d"));
        Assert.False(rig.Creater.isLoadingModel);
        rig.Sim.Step(3);
        Assert.Equal(errors, rig.Sim.Errors.Count);
    }

    [Fact]
    public void A_model_touch_goes_to_the_new_animations_in_that_mode_else_to_the_shown_model()
    {
        using var rig = CaptureRig.Create(waitForCamera: false);
        var touches = new List<string>();
        MarkerCreater.Links.NewModelAnimationTouch = n => touches.Add("new " + n);
        MarkerCreater.Links.TouchModel = (m, n) => touches.Add(m.Name + " " + n);

        rig.Creater.TouchModelColliderEventFourDExperience("wing");   // no model shown: nothing
        rig.Creater.currentRandomGo = new SceneObject("Shown");
        rig.Creater.TouchModelColliderEventFourDExperience("wing");
        // The mode is asked at touch time and wins over the shown model: "Shown" is still set, yet
        // the touch goes only to the new animations.
        MarkerCreater.Links.IsNewModelAnimationMode = () => true;
        rig.Creater.TouchModelColliderEventFourDExperience("tail");
        Assert.Equal(["Shown wing", "new tail"], touches);
    }

    /// <summary>
    /// Flag and label must change together: label 2 goes with the kit mode on, label 1 with it off,
    /// and a second call returns to the start.
    /// </summary>
    [Fact]
    public void The_display_mode_control_flips_the_kit_mode_and_its_label()
    {
        using var rig = CaptureRig.Create(waitForCamera: false);
        rig.Creater.KitModel();
        Assert.True(Globals.TrackMgr!.isKitModel);
        Assert.Equal("模式2", rig.Creater.mode!.Text);
        rig.Creater.KitModel();
        Assert.False(Globals.TrackMgr!.isKitModel);
        Assert.Equal("模式1", rig.Creater.mode!.Text);
    }

    [Fact]
    public void The_capture_button_and_key_reach_the_capture()
    {
        using var rig = CaptureRig.Create();
        rig.StepPast(2.1);
        var button = SceneObject.Find(CaptureScene.CaptureButtonName)!;
        // The tap point comes from the sprite's drawn rectangle, so the test also covers the
        // button's layout and hit area.
        var centre = button.Get<Platform.Widgets.UISprite>()!.ScreenRect().center;
        rig.Sim.Touch.Tap(centre.x, centre.y);
        rig.Sim.Step(8);
        Assert.True(rig.Creater.LastCaptureSaved);
        float first = rig.Creater.lastTime;

        // The key press needs its own wait of more than two seconds after the tap's capture; a
        // later lastTime then shows that it was accepted.
        rig.StepPast(rig.Sim.Now + 2.2);
        rig.Sim.Keys.Press(CaptureScene.CaptureKey);
        rig.Sim.Step(3);
        Assert.True(rig.Creater.lastTime > first);
    }
}
