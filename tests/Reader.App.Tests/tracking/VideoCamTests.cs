/*
 * Checks the camera component that feeds frames to the tracking library, using a simulated device
 * camera and a library that records its calls. CameraRig builds the scene; tests either let time
 * run until the camera opens by itself or call OpenCamera, then step and inspect the frames, the
 * projection and the raised events. Things that must hold before the component wakes, such as the
 * reading mode or the device list, go into beforeWake. Later tests stop, restart and switch the
 * camera, and the last ones call the array and picture helpers directly.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Tracker;
using Reader;
using Type = Reader.TrackerMarker.Marker_Type;

namespace Tests.Tracking;

[Collection("Simulation")]
public sealed class VideoCamTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);

    private static int RequestImgCalls(CameraRig rig) => rig.World.CallsTo("QEXThread_RequestImg").Count;

    /// <summary>
    /// The texture sides are the next powers of two that hold a 640 x 480 frame, 1024 and 512. The
    /// mask has one byte per frame pixel: 640 * 480 = 307,200.
    /// </summary>
    [Fact]
    public void WakeUp_MakesA1024x512Texture_A307200ByteMask_AndGivesTheTextureToTheLibrary()
    {
        using var rig = CameraRig.Create();
        Assert.Equal((640, 480), (VideoCam.Width, VideoCam.Height));
        Assert.Equal((1024, 512), (VideoCam.TexWidth, VideoCam.TexHeight));
        Assert.Equal((1024, 512), (rig.Cam.m_Texture!.Width, rig.Cam.m_Texture.Height));
        Assert.False(rig.Cam.m_Texture.MipChain);
        Assert.Equal(307_200, rig.Cam.MarkerInPaintMask.Length);
        Assert.Equal(rig.Cam.m_Texture.NativeId, rig.World.CameraTextureId);
        Assert.Same(rig.Cam, VideoCam.instance);
    }

    /// <summary>
    /// Nothing is handed over after 1.9 seconds, and by 2.2 seconds frames are flowing, which
    /// places the start of the flow between the two.
    /// </summary>
    [Fact]
    public void FramesFlowOnlyTwoSecondsAfterTheCameraOpened_AndEachIs640x480()
    {
        using var rig = CameraRig.Create();
        rig.Sim.RunFor(1.9);
        Assert.Equal(0, RequestImgCalls(rig));
        Assert.True(rig.World.TextureBindCount > 0, "the texture is bound in every step, camera open or not");
        rig.Sim.RunFor(0.3);
        var calls = rig.World.CallsTo("QEXThread_RequestImg");
        Assert.NotEmpty(calls);
        Assert.All(calls, c => Assert.Equal((640, 480), ((int)c.Args[2]!, (int)c.Args[3]!)));
        Assert.Empty(rig.World.Errors);
    }

    /// <summary>
    /// In the other thread modes neither the hand-over nor the texture binding happens in this
    /// step. The library's answer is set before waking, because the manager reads it during its
    /// initialisation.
    /// </summary>
    [Theory]
    [InlineData(ThreadMode.THREAD_SINGLE, true)]
    [InlineData(ThreadMode.THREAD_MULTI, false)]
    [InlineData(ThreadMode.THREAD_AUTO, false)]
    public void TheStepAfterTheFrame_RunsOnlyInSingleThreadMode(ThreadMode chosen, bool steps)
    {
        using var rig = CameraRig.Create(beforeWake: () => QexWorld.Current.ThreadModeAnswer = chosen);
        rig.Sim.RunFor(2.5);
        Assert.Equal(chosen, rig.Manager.TMode);
        Assert.Equal(steps, RequestImgCalls(rig) > 0);
        Assert.Equal(steps, rig.World.TextureBindCount > 0);
    }

    /// <summary>
    /// This mode does without the device camera, but the step itself goes on. Three seconds give 80
    /// to 100 binds, one per step at roughly 30 steps a second.
    /// </summary>
    [Fact]
    public void MagicMirrorMode_OpensNoCamera_HandsNoFrame_ButStillBindsTheTexture()
    {
        using var rig = CameraRig.Create(beforeWake: () => TrackingLinks.ReadingMode = () => FolimoModes.MagicMirrorMode);
        rig.Sim.RunFor(3);
        Assert.Null(rig.Cam._webCamera);
        Assert.False(rig.Cam.callWebCameraFinished);
        Assert.Equal(0, RequestImgCalls(rig));
        Assert.InRange(rig.World.TextureBindCount, 80, 100);
    }

    /// <summary>
    /// The link reads the local variable each time it is called, so assigning to mode changes the
    /// reading mode while the camera is open.
    /// </summary>
    [Fact]
    public void MagicMirrorMode_EnteredWithTheCameraOpen_StopsTheHandOver()
    {
        var mode = FolimoModes.CustomBooksMode;
        using var rig = CameraRig.Create(beforeWake: () => TrackingLinks.ReadingMode = () => mode);
        rig.OpenCamera();
        rig.Step(2);
        int before = RequestImgCalls(rig);
        Assert.True(before > 0);
        mode = FolimoModes.MagicMirrorMode;
        int binds = rig.World.TextureBindCount;
        rig.Step(10);
        // No further frame is requested, while the ten steps still bind the texture ten times.
        Assert.Equal(before, RequestImgCalls(rig));
        Assert.Equal(binds + 10, rig.World.TextureBindCount);
    }

    /// <summary>
    /// The missing permission is a quiet case: no camera object is made and no frame is requested.
    /// Running for 3 seconds goes past the 2 second opening delay, so the absence is not just the
    /// delay.
    /// </summary>
    [Fact]
    public void CameraPermissionRefused_OpensNoCamera()
    {
        using var rig = CameraRig.Create(beforeWake: () => EngineRuntime.Current.App.CameraPermission = false);
        rig.Sim.RunFor(3);
        Assert.Null(rig.Cam._webCamera);
        Assert.Equal(0, RequestImgCalls(rig));
    }

    /// <summary>
    /// An empty device list ends the same way as a refused permission, with no camera object.
    /// </summary>
    [Fact]
    public void DeviceWithoutCamera_OpensNoCamera()
    {
        using var rig = CameraRig.Create(beforeWake: () => DeviceCameraFeed.Current.Devices.Clear());
        rig.Sim.RunFor(3);
        Assert.Null(rig.Cam._webCamera);
        Assert.Equal(0, RequestImgCalls(rig));
    }

    /// <summary>A picture whose left half is red and right half blue.</summary>
    private static CameraPicture Halves(int w, int h)
    {
        var p = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                p[y * w + x] = x < w / 2 ? Red : Blue;
        return new CameraPicture(w, h, p);
    }

    /// <summary>
    /// The frame is stored row by row, 640 pixels to a row and four bytes to a pixel. Pixel (318,
    /// 10) starts at byte (10 * 640 + 318) * 4 = 26,872.
    /// </summary>
    private static Color32 FramePixel(byte[] frame, int x, int y)
    {
        int i = (y * 640 + x) * 4;
        return new Color32(frame[i], frame[i + 1], frame[i + 2], frame[i + 3]);
    }

    /// <summary>
    /// The sizes cover a picture that is too wide, one that needs enlarging, an upright one and one
    /// that fits exactly. All of them must arrive as 640 x 480, so code behind this point can rely
    /// on a fixed buffer size.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(320, 240)]
    [InlineData(480, 640)]
    [InlineData(640, 480)]
    public void CameraOfAnyUsableSize_IsHandedOverAs640x480_CroppedAboutTheCentre(int w, int h)
    {
        using var rig = CameraRig.Create();
        rig.Feed.Add(Halves(w, h));
        rig.OpenCamera();
        // One step would do for a single frame; the second shows that handing over repeatedly
        // gives the library nothing to complain about.
        rig.Step(2);
        Assert.Empty(rig.World.Errors);
        var frame = rig.World.LastFrame!;
        Assert.Equal(640 * 480 * 4, frame.Length);
        // the centre crop keeps the red/blue border in the middle of the frame
        Assert.Equal(Red, FramePixel(frame, 0, 240));
        // Columns 318 and 322 lie two pixels to either side of the border at 320, which leaves
        // room for blending where the picture is scaled.
        Assert.Equal(Red, FramePixel(frame, 318, 10));
        Assert.Equal(Blue, FramePixel(frame, 322, 470));
        Assert.Equal(Blue, FramePixel(frame, 639, 240));
    }

    [Fact]
    public void WideCamera_LosesItsSides_NotItsHeight()
    {
        // 1280 x 720: a 960 x 720 centre part is used, so a stripe in the outer 160 columns never shows
        using var rig = CameraRig.Create();
        var p = new Color32[1280 * 720];
        // The outer columns are red, and the middle part is split into blue below row 360 and
        // green from there on. Red at an edge of the frame would reveal missing cropping, and a
        // shifted colour change would reveal cropping in height.
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
                p[y * 1280 + x] = x < 160 || x >= 1120 ? Red : y < 360 ? Blue : new Color32(0, 255, 0, 255);
        rig.Feed.Add(new CameraPicture(1280, 720, p));
        rig.OpenCamera();
        rig.Step();
        var frame = rig.World.LastFrame!;
        Assert.Equal(Blue, FramePixel(frame, 0, 0));
        // The height shrinks by 720 / 480 = 1.5, so frame row 239 comes from about row 358, still
        // within the blue half that ends at row 360.
        Assert.Equal(Blue, FramePixel(frame, 639, 239));
        Assert.Equal(new Color32(0, 255, 0, 255), FramePixel(frame, 639, 479));
        // The odd size is accepted, but a warning naming it is logged.
        Assert.Contains(rig.Sim.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("1280x720", StringComparison.Ordinal));
    }

    /// <summary>
    /// The refusal comes before the library is involved: it gets no request and records no error.
    /// Ten steps with the same bad size still log one error, not one per frame.
    /// </summary>
    [Fact]
    public void CameraTooSmallToTrack_IsRefused_WithOneLoggedError()
    {
        using var rig = CameraRig.Create();
        rig.Feed.DeliveredSize = (32, 24);
        rig.OpenCamera();
        rig.Step(10);
        Assert.Equal(0, RequestImgCalls(rig));
        Assert.Single(rig.Sim.Errors, e => e.Text.Contains("32x24", StringComparison.Ordinal));
        Assert.Empty(rig.World.Errors);
    }

    /// <summary>
    /// A single colour survives cropping and scaling, so a wrong channel order would show here: 10,
    /// 20 and 30 would change places.
    /// </summary>
    [Fact]
    public void SolidCamera_HandsItsColourOver()
    {
        using var rig = CameraRig.Create();
        rig.Feed.Solid(new Color32(10, 20, 30, 255));
        rig.OpenCamera();
        rig.Step();
        Assert.Equal(new Color32(10, 20, 30, 255), FramePixel(rig.World.LastFrame!, 100, 100));
    }

    /// <summary>
    /// The component holds on to the scene camera it started with instead of asking for the main
    /// camera each time. Otherwise the tracking projection would land on whichever view is shown
    /// when the screen changes.
    /// </summary>
    [Fact]
    public void Projection_StaysWithTheSceneCamera_WhenAnotherMainCameraTakesOverTheView()
    {
        using var rig = CameraRig.Create();
        rig.Step(5);
        var scene = Camera.Main!;
        scene.Enabled = false;
        var other = new SceneObject("OtherView") { Tag = "MainCamera" }.Add<Camera>();
        other.ViewportRect = new RectF(0f, 0f, 0.5f, 1f);
        Assert.Same(other, Camera.Main);

        rig.Sim.SetScreen(1920, 1080);
        rig.Step(3);
        Assert.False(other.HasCustomProjection);
        // The other camera covers half the width: 1920 * 0.5 = 960 pixels by 1080, so its aspect
        // follows its own viewport.
        Assert.Equal(960f / 1080f, other.Aspect, 4);
        // the switched-off scene camera has the projection for the new screen when it comes back
        for (int k = 0; k < 16; k++) Assert.Equal(rig.Cam.m[k], scene.ProjectionMatrix[k], 5);
    }

    [Fact]
    public void ReaderScene_CameraHasTheLibrarysProjectionFromTheStart_AndTheSameAfterTheScreenTurnedAndBack()
    {
        // the tracking camera is made before the scene camera: the first projection waits for it
        using var sim = ReaderSims.Started();
        sim.Step(2);
        var cam = SceneObject.Find(ReaderScene.MainCameraName)!.Get<Camera>()!;
        var video = VideoCam.instance!;
        Assert.True(cam.HasCustomProjection);
        for (int k = 0; k < 16; k++) Assert.Equal(video.m[k], cam.ProjectionMatrix[k], 5);
        var fresh = cam.ProjectionMatrix;

        // a mode turns the screen and another view changes the camera's angle; the portrait screen again gives it back
        sim.SetScreen(1920, 1080);
        sim.Step(2);
        cam.FieldOfView = 30f;
        sim.SetScreen(1080, 1920);
        sim.Step(2);
        for (int k = 0; k < 16; k++) Assert.Equal(fresh[k], cam.ProjectionMatrix[k], 5);
        // and a mode that changed only the angle asks for it back when it is left
        cam.FieldOfView = 30f;
        // The screen size is unchanged at this point, so no step would rebuild the projection; the
        // reset has to be asked for.
        VideoCam.RestoreSceneProjection();
        for (int k = 0; k < 16; k++) Assert.Equal(fresh[k], cam.ProjectionMatrix[k], 5);
    }

    /// <summary>
    /// Five steps at one screen size lead to a single projection request, and a new size leads to
    /// one more. The matrix is used both as the camera's projection and to derive its field of
    /// view.
    /// </summary>
    [Fact]
    public void Projection_IsRebuiltOnlyWhenTheScreenSizeChanges_AndGivesTheCameraItsFov()
    {
        using var rig = CameraRig.Create();
        rig.Step(5);
        var calls = rig.World.CallsTo("QEXThread_GetProjection");
        Assert.Single(calls);
        // The portrait screen is 1080 x 1920, and the camera size is passed with its sides
        // exchanged, 480 x 640, to match it.
        Assert.Equal(new object?[] { 1080, 1920, 480, 640, true }, calls[0].Args);
        var m = rig.Cam.m;
        // This entry makes the homogeneous coordinate equal to -z, the mark of a perspective
        // projection for a camera that looks along negative z.
        Assert.Equal(-1f, m[3, 2]);
        Assert.True(m[1, 1] > 0f);
        var cam = Camera.Main!;
        for (int k = 0; k < 16; k++) Assert.Equal(m[k], cam.ProjectionMatrix[k], 5);
        // Entry [1, 1] is the cotangent of half the vertical angle, so the angle is twice the
        // arctangent of its reciprocal, in degrees. A value of 1 would give 2 * 45 = 90 degrees.
        Assert.Equal(2 * MathF.Atan(1f / m[1, 1]) * 180f / MathF.PI, cam.FieldOfView, 3);

        rig.Sim.SetScreen(1920, 1080);
        rig.Step(3);
        Assert.Equal(2, rig.World.CallsTo("QEXThread_GetProjection").Count);
        Assert.Equal((1920, 1080), (rig.Cam.ScreenWidth, rig.Cam.ScreenHeight));
    }

    /// <summary>
    /// Both portrait positions share one layout of the text and both landscape positions another,
    /// while the library is sent four different values. The portrait layout has a negative x scale,
    /// which mirrors the text along that axis.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, qexOrientiation.QEX_ORI_PORTRAIT, 270f, -0.2f, 0.5f)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, qexOrientiation.QEX_ORI_PORTRAIT_UPSIDE_DOWN, 270f, -0.2f, 0.5f)]
    [InlineData(ScreenOrientation.LandscapeLeft, qexOrientiation.QEX_ORI_LANDSCAPE_LEFT, 180f, 0.5f, 0.2f)]
    [InlineData(ScreenOrientation.LandscapeRight, qexOrientiation.QEX_ORI_LANDSCAPE_RIGHT, 180f, 0.5f, 0.2f)]
    public void Orientation_IsSentToTheLibrary_AndTurnsTheLoadingText(ScreenOrientation o, qexOrientiation sent, float yaw, float sx, float sz)
    {
        using var rig = CameraRig.Create(() => new SceneObject("Loading Text"));
        Screen.Orientation = o;
        rig.Step(2);
        Assert.Equal(sent, rig.World.Orientation);
        var t = Globals.LoadingTextObj!.Transform;
        Assert.Equal(new Vec3(sx, 1f, sz), t.LocalScale);
        // The dot product of two unit quaternions is 1 when they are equal, so this compares the
        // rotation within a small tolerance.
        Assert.True(Quat.Dot(Quat.Euler(0f, yaw, 0f), t.LocalRotation) > 0.9999f);
    }

    /// <summary>
    /// Lying flat gives no usable direction, so the library keeps what it had. The text starts at
    /// scale 3 to show that scale 1 is really written and not just the default.
    /// </summary>
    [Fact]
    public void FaceUp_SendsNoOrientation_AndGivesTheLoadingTextScaleOne()
    {
        using var rig = CameraRig.Create(() => new SceneObject("Loading Text").Transform.LocalScale = new Vec3(3f, 3f, 3f));
        Screen.Orientation = ScreenOrientation.FaceUp;
        rig.Step(2);
        Assert.Empty(rig.World.CallsTo("QEXThread_SetOrientiation"));
        Assert.Equal(Vec3.one, Globals.LoadingTextObj!.Transform.LocalScale);
    }

    /// <summary>
    /// A marker counts as lost after more than 20 results without it, which bridges short gaps in
    /// recognition. Events lag one frame behind, as a step handles the result that the previous
    /// step produced.
    /// </summary>
    [Fact]
    public void SeenThenUnseenMarker_AppearsTheFrameAfterItsResult_AndIsLostAtThe21stMissingResult()
    {
        string page = "";
        using var rig = CameraRig.Create(() => TrackingRig.AddMarker("Page", Type.TEMPLATE, page = "page.jpg"));
        rig.OpenCamera();
        rig.World.See(page, 0, 0, 5, -90, 0, 0);
        // The rig's counter stands at the last finished frame, so the next step is the first one
        // whose result can contain the page.
        int seenFrame = rig.Frame + 1;
        rig.Step(3);
        Assert.Equal(seenFrame + 1, Assert.Single(rig.RaisedOf("Appear")).Frame);

        rig.World.Unsee(page);
        int firstMiss = rig.Frame + 1;
        rig.Step(20);
        Assert.Empty(rig.RaisedOf("Disappear"));
        // With a first miss in frame 10, for example, the 21st miss falls in frame 30 and the
        // event is raised in frame 31.
        rig.Step(2);
        // the 21st missing result comes in frame firstMiss + 20; the event at the next frame's step
        Assert.Equal(firstMiss + 21, Assert.Single(rig.RaisedOf("Disappear")).Frame);
    }

    /// <summary>
    /// An empty text for one kind of code raises no event for it, even when the other kind has a
    /// value in the same result. Both decoders have to be switched on first.
    /// </summary>
    [Fact]
    public void NewResultWithEmptyQrAndABarcode_RaisesOnlyTheBarcodeEvent()
    {
        using var rig = CameraRig.Create();
        rig.Manager.RunQRDecode = true;
        rig.Manager.RunBarcodeDecode = true;
        rig.OpenCamera();
        rig.World.Code("barcode", "9787");
        rig.Step(3);
        Assert.Equal([("Barcode", "9787")], rig.Raised.Select(e => (e.Event, e.Arg)));
        Assert.Equal("9787", VideoCam.BarcodeID);
        Assert.Equal("", VideoCam.QRID);

        rig.World.Code("qr", "https://example.org/book");
        rig.Step(3);
        Assert.Equal("https://example.org/book", VideoCam.QRID);
        Assert.Single(rig.RaisedOf("QR"));
    }

    /// <summary>
    /// Once the camera is stopped, the last result stays in place while the steps continue. The
    /// code must be reported once, not again in each of those five steps.
    /// </summary>
    [Fact]
    public void AResultIsHandledOnce_EvenWhenNoFurtherFrameIsHandedOver()
    {
        using var rig = CameraRig.Create();
        rig.Manager.RunQRDecode = true;
        rig.OpenCamera();
        rig.World.Code("qr", "one");
        rig.Step();
        rig.Cam.StopWebCamera();
        rig.Step(5);
        Assert.Single(rig.RaisedOf("QR"));
    }

    /// <summary>
    /// StopCamera is a routine that runs over several steps and needs a component to run on. Run
    /// drops to false as soon as it is started, which ends the frame flow; shutting down the driver
    /// and raising the event follow in later steps.
    /// </summary>
    [Fact]
    public void StopCamera_WaitsForTheStep_ShutsTheDriverDown_AndRaisesCameraStopOnce()
    {
        using var rig = CameraRig.Create();
        rig.OpenCamera();
        int stops = 0;
        VideoCam.WhenCameraStop += () => stops++;
        rig.Cam.StartStep(VideoCam.StopCamera());
        Assert.False(VideoCam.Run);
        rig.Step(3);
        Assert.Equal(1, stops);
        Assert.True(rig.Manager.OnDisabled);
        Assert.False(rig.World.IsRunning);

        // stopping again while Run is false raises nothing
        rig.Cam.StartStep(VideoCam.StopCamera());
        rig.Step(3);
        Assert.Equal(1, stops);
    }

    /// <summary>
    /// StartCamera has an effect only on a stopped driver. It rebuilds the marker list from the
    /// scene, because the shutdown emptied it, and takes just the markers whose LoadMarker is set.
    /// </summary>
    [Fact]
    public void StartCamera_AfterAStop_RegistersTheLoadableMarkersAgain_AndRuns()
    {
        using var rig = CameraRig.Create(() =>
        {
            TrackingRig.AddMarker("A", Type.TEMPLATE, "a.jpg");
            TrackingRig.AddMarker("B", Type.TEMPLATE, "b.jpg").LoadMarker = false;
            TrackingRig.AddMarker("C", Type.TEMPLATE, "c.jpg");
        });
        rig.OpenCamera();
        VideoCam.StartCamera(); // the driver is not stopped: nothing happens
        Assert.Equal(2, rig.Manager.MarkersList.Count);

        rig.Cam.StartStep(VideoCam.StopCamera());
        rig.Step(3);
        Assert.Empty(rig.Manager.MarkersList);
        // Clearing here makes the LoadFrame calls below those of the restart alone.
        rig.World.ClearCalls();
        VideoCam.StartCamera();
        Assert.True(VideoCam.Run);
        Assert.Equal(["A", "C"], rig.Manager.MarkersList.Select(m => m.Name));
        // Skipping B uses up no number: A gets 0 and C gets 1, so the frame numbers stay without
        // gaps.
        Assert.Equal([0, 1], rig.World.CallsTo("QEXThread_LoadFrame").Select(c => (int)c.Args[0]!));
        rig.Step(3);
        Assert.True(rig.World.IsRunning);
    }

    /// <summary>
    /// Markers of two tracking families cannot be registered together. A is registered, B meets the
    /// error, and C is not reached. Run stays false and no initialisation follows, so a caller has
    /// to check Run to learn whether the start worked.
    /// </summary>
    [Fact]
    public void StartCamera_EndsAtTheMixingError_AndLeavesTheDriverStopped()
    {
        using var rig = CameraRig.Create(() =>
        {
            TrackingRig.AddMarker("A", Type.TEMPLATE, "a.jpg");
            TrackingRig.AddMarker("B", Type.NFT_BASED_DB, "b.jpg");
            TrackingRig.AddMarker("C", Type.TEMPLATE, "c.jpg");
        });
        rig.OpenCamera();
        rig.Cam.StartStep(VideoCam.StopCamera());
        rig.Step(3);
        rig.World.ClearCalls();
        // The log and the calls of the start-up are cleared, so the error and the absence of Init
        // below can be put down to StartCamera.
        rig.Sim.Log.Clear();

        VideoCam.StartCamera();
        Assert.True(rig.Sim.Log.Contains(LogLevel.Error, TrackerManager.MixedTrackingError));
        Assert.False(VideoCam.Run);
        Assert.Equal(["A"], rig.Manager.MarkersList.Select(m => m.Name));
        rig.Step(3);
        Assert.True(rig.Manager.OnDisabled);
        Assert.False(rig.World.IsRunning);
        Assert.Empty(rig.World.CallsTo("QEXThread_Init"));
    }

    /// <summary>
    /// A switch changes four things together: the mirroring value, the device, the MIRROR flag and
    /// the material's _YAxis. Mirroring and _YAxis are 0 for the front camera and 1 for the back
    /// one, whereas MIRROR is inverted each time, so an even number of switches restores it.
    /// </summary>
    [Fact]
    public void TwoCameraSwitches_RestoreMirroring_AndLeaveTheMirrorFlagUnchanged()
    {
        using var rig = CameraRig.Create();
        var showMat = new Material(Shader.Find("Unlit/Texture"));
        // The link supplies a material the test can read, so the value written to _YAxis becomes
        // visible.
        TrackingLinks.CameraShowMaterial = () => showMat;
        rig.OpenCamera();
        bool mirror = rig.Options.trackOptions.MIRROR;

        TrackingLinks.FrontCameraSwitch();
        // The switch runs over time, so 1.1 seconds pass before its results are checked.
        rig.Sim.RunFor(1.1);
        Assert.Equal(0, ZUPFunctionS.mirroring);
        Assert.Equal(0, TrackingLinks.CameraMirroring());
        Assert.Equal("Front Camera", rig.Cam.DeviceName);
        Assert.Equal(!mirror, rig.Options.trackOptions.MIRROR);
        Assert.Equal(0f, showMat.GetFloat("_YAxis"));
        Assert.True(rig.Cam.callWebCameraFinished);

        TrackingLinks.FrontCameraSwitch();
        rig.Sim.RunFor(1.1);
        Assert.Equal(1, ZUPFunctionS.mirroring);
        Assert.Equal("Back Camera", rig.Cam.DeviceName);
        Assert.Equal(mirror, rig.Options.trackOptions.MIRROR);
        Assert.Equal(1f, showMat.GetFloat("_YAxis"));
    }

    /// <summary>
    /// The pause is bracketed: no new request 0.4 seconds after the counted step, and at least one
    /// by 0.6 seconds.
    /// </summary>
    [Fact]
    public void CameraSwitch_HandsNoFrameFor0Point5Seconds()
    {
        using var rig = CameraRig.Create();
        rig.OpenCamera();
        TrackingLinks.FrontCameraSwitch();
        // One step lets the switch take hold before the requests are counted, so a frame still
        // under way is not taken for a new one.
        rig.Step();
        int before = RequestImgCalls(rig);
        rig.Sim.RunFor(0.4);
        Assert.Equal(before, RequestImgCalls(rig));
        rig.Sim.RunFor(0.2);
        Assert.True(RequestImgCalls(rig) > before);
    }

    /// <summary>
    /// Removing the second device leaves index 0 alone, while the front camera is looked for at
    /// index 1. The error names that index, and the mirroring value stays at 1 for the back camera.
    /// </summary>
    [Fact]
    public void SwitchToTheFrontCamera_WithOneDevice_IsALoggedError()
    {
        using var rig = CameraRig.Create(beforeWake: () => DeviceCameraFeed.Current.Devices.RemoveAt(1));
        rig.OpenCamera();
        TrackingLinks.FrontCameraSwitch();
        rig.Sim.RunFor(1.1);
        Assert.Contains(rig.Sim.Errors, e => e.Text.Contains("no camera 1", StringComparison.Ordinal));
        Assert.Equal(1, ZUPFunctionS.mirroring);
    }

    /// <summary>
    /// Run is set to false beforehand, so the true value has to come through the link.
    /// </summary>
    [Fact]
    public void ActiveMarkerRunSwitch_ReachesTheCameraStep()
    {
        using var rig = CameraRig.Create();
        VideoCam.Run = false;
        TrackingLinks.SetCameraRun(true);
        Assert.True(VideoCam.Run);
    }

    /// <summary>
    /// Null and empty arrays have no first element, so they give a zero pointer and write nothing
    /// to the log. For other arrays the address must stay good after the call returns, because
    /// native code may go on using it.
    /// </summary>
    [Fact]
    public void ArrayToIntptr_GivesTheFirstElementsAddress_KeptValidAcrossCollections_AndLogsIt()
    {
        using var sim = new Simulation();
        Assert.Equal(IntPtr.Zero, VideoCam.ArrayToIntptr(null));
        Assert.Equal(IntPtr.Zero, VideoCam.ArrayToIntptr([]));
        Assert.Empty(sim.Log.Entries);

        var bytes = new byte[] { 7, 8, 9 };
        var p = VideoCam.ArrayToIntptr(bytes);
        Assert.NotEqual(IntPtr.Zero, p);
        Assert.True(sim.Log.Contains(LogLevel.Info, "ptr-----------------" + p.ToString()));
        // Allocating 65,536 bytes and forcing a compacting collection three times gives the
        // runtime every chance to move the array, which would leave the pointer aimed at the wrong
        // memory unless the array is held in place.
        for (int i = 0; i < 3; i++) { _ = new byte[1 << 16]; GC.Collect(2, GCCollectionMode.Forced, true, true); }
        // The write goes through the array and the read below through the pointer. Seeing 42 there
        // proves that the pointer leads to the array itself and not to a copy.
        bytes[1] = 42;
        Assert.Equal(new byte[] { 7, 42, 9 }, new[] { System.Runtime.InteropServices.Marshal.ReadByte(p, 0), System.Runtime.InteropServices.Marshal.ReadByte(p, 1), System.Runtime.InteropServices.Marshal.ReadByte(p, 2) });
        // Asking again for an array that is already held gives the same address.
        Assert.Equal(p, VideoCam.ArrayToIntptr(bytes));
        VideoCam.ReleaseArrayPtr(bytes);
    }

    [Fact]
    public void RotatePic_TurnsAQuarterAboutTheCentre()
    {
        using var sim = new Simulation();
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        var px = new Color32[16];
        px[1 * 4 + 3] = Red; // row 1, column 3
        px[2 * 4 + 2] = Blue; // the centre stays
        t.SetPixels32(px);
        var turned = VideoCam.RotatePic(t).GetPixels32();
        // output (row i, column j) reads row trunc(2 - (j - 2)), column trunc((i - 2) + 2): row 1, column 3 shows at row 3, column 3
        Assert.Equal(Red, turned[3 * 4 + 3]);
        Assert.Equal(1, turned.Count(p => p == Red));
        // For row 2, column 2 both offsets from the centre are 0, so the pixel reads itself.
        Assert.Equal(Blue, turned[2 * 4 + 2]);
        // output row 0 would read row 4 for column -2: outside, transparent black
        Assert.Equal(new Color32(0, 0, 0, 0), turned[0]);
    }

    /// <summary>
    /// The picture has the size of the handed-over frame, and callers must expect null as long as
    /// no camera is open.
    /// </summary>
    [Fact]
    public void GetTexture2D_IsNullWithoutCamera_And640x480WithOne()
    {
        using var rig = CameraRig.Create();
        Assert.Null(rig.Cam.GetTexture2D());
        rig.OpenCamera();
        var tex = rig.Cam.GetTexture2D();
        Assert.NotNull(tex);
        Assert.Equal((640, 480), (tex!.Width, tex.Height));
    }
}
