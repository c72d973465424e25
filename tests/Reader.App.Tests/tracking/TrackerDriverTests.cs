/*
 * Drives the tracker manager against a simulated tracking library that records its calls. Most
 * tests build a TrackingRig, step it frame by frame and compare the recorded calls, their order
 * and arguments, and the manager's state. They follow the driver from its first-frame
 * initialisation through the values pushed every frame to shutdown, restart and marker
 * registration. The calibration tests write a file and restart the manager, because the file is
 * read during initialisation. Setup passed to TrackingRig.Create is in place before the first
 * step, which matters wherever start-up behaviour is tested.
 */
using System.Globalization;
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Tracker;
using Reader;
using Type = Reader.TrackerMarker.Marker_Type;

namespace Tests.Tracking;

[Collection("Simulation")]
public sealed class TrackerDriverTests
{
    /// <summary>
    /// The order is part of the check: the pushed calls are compared with this array as a sequence,
    /// and position i here belongs to value i of a SwitchSets row.
    /// </summary>
    private static readonly string[] RunSwitchCalls =
    [
        "QEXThread_SetRunFrameTrack", "QEXThread_SetRunVideoRegion", "QEXThread_SetRunQRDecode", "QEXThread_SetRunBarcodeDecode",
        "QEXThread_SetRunGyroStab", "QEXThread_SetRunNFTStats", "QEXThread_SetRunMarkerInPaint", "QEXThread_SetRunGyroTracking",
        "QEXThread_SetRunFlowTracking", "QEXThread_SetRunRecognition",
    ];

    /// <summary>
    /// Creating the rig does not initialise the library; the first step does. The expected calls
    /// must follow one another without a gap, starting at QEX_GetSVNRev, so a call added between
    /// them or moved fails the test.
    /// </summary>
    [Fact]
    public void StartUp_InitialisesTheLibrary_InOrder_AndTakesTheThreadModeItAnswers()
    {
        using var rig = TrackingRig.Create();
        Assert.Empty(rig.World.CallsTo("QEXThread_Init"));
        rig.Step();
        var calls = rig.World.Calls.Select(c => c.ToString()).ToList();
        // Calls recorded before this one, such as the loading of the modules, are skipped by
        // searching for the start of the sequence.
        int first = calls.IndexOf("QEX_GetSVNRev()");
        Assert.True(first >= 0);

        string[] expected =
        [
            "QEX_GetSVNRev()",
            "QEXThread_Init(THREAD_AUTO, 640, 480, 30, YUY2, RGB24, ZUP_VIDREG_MOTION, False, True, 0)",
            "QEXThread_SetTopFaceThreshold(0)",
            "QEXThread_GetThreadMode()",
            "QEXThread_Start()",
            "zupVidRegParams.SetParamTrackMotion2(20, 0.1, 1, 1, 10, 3)",
            "QEXThread_SetVidRegDebug(True)",
            "QEXThread_SetNFTStatsThreshold(50)",
            "QEXThread_SetNFTStatsROI(160, 120, 320, 240)",
            "QEXThread_SetNFTStatsDebug(False)",
            "QEXThread_SetMarkerInPaintExpand(2)",
            "QEXThread_SetMarkerInPaintRadius(2)",
            "QEXThread_SetMarkerInPaintGetMaskOnly(False)",
            "QEXThread_SetMarkerInPaintDebug(False)",
            "QEXThread_SetFlowTrackingDebug(False)",
            "QEXThread_NFTXMLShouldLoadPoll()",
            "QEXThread_NFTXMLShouldTrainPoll()",
        ];
        Assert.Equal(expected, calls.Skip(first).Take(expected.Length));
        // Initialisation asks for THREAD_AUTO, and the manager then keeps the mode that
        // QEXThread_GetThreadMode answers, here THREAD_SINGLE.
        Assert.Equal(ThreadMode.THREAD_SINGLE, rig.Manager.TMode);
        // The region is the middle half of the 640 x 480 frame in both directions: (640 - 320) / 2
        // = 160 and (480 - 240) / 2 = 120.
        Assert.Equal(new RectF(160, 120, 320, 240), rig.Manager.NFTStatsROI);
        Assert.True(rig.World.IsRunning);
        Assert.False(rig.Manager.OnDisabled);
    }

    /// <summary>
    /// A mirroring value of 0 means the front camera is in use. The driver then spends one frame on
    /// switching away, initialises in the next and switches back at the end of that same frame.
    /// </summary>
    [Fact]
    public void FrontCamera_IsSwitchedAwayForTheInitialisation_OneFrameEarlier_AndBackAtItsEnd()
    {
        // Each entry pairs the frame of a switch with the number of Init calls made by then, so
        // (1, 0) is a switch before the initialisation and (2, 1) one after it.
        var switches = new List<(int Frame, int Inits)>();
        TrackingRig rig = null!;
        using (rig = TrackingRig.Create(() =>
        {
            // The mirroring link keeps answering 0 because the switch below just records its call;
            // the second switch therefore does not depend on the first having had an effect.
            TrackingLinks.CameraMirroring = () => 0;
            TrackingLinks.FrontCameraSwitch = () => switches.Add((EngineRuntime.Current.Clock.FrameCount, QexWorld.Current.CallsTo("QEXThread_Init").Count));
        }))
        {
            rig.Step();
            Assert.Equal([(1, 0)], switches);
            rig.Step();
            Assert.Equal([(1, 0), (2, 1)], switches);
        }
    }

    /// <summary>
    /// An index alone does not release the initialisation. Five frames pass with SelectionIndex
    /// already at 1, and the library starts in the first step after SelectionDone is set.
    /// </summary>
    [Fact]
    public void SeveralCameras_WithoutASelection_HoldTheInitialisation_UntilTheSelectionIsDone()
    {
        VideoCamSelection selection = null!;
        using var rig = TrackingRig.Create(() =>
        {
            selection = new SceneObject("CamSelection").Add<VideoCamSelection>();
            selection.SeveralVideoCamsDetected = true;
            selection.SelectionIndex = 1;
        });
        rig.Step(5);
        Assert.Empty(rig.World.CallsTo("QEXThread_Init"));

        selection.SelectionDone = true;
        rig.Step();
        var init = Assert.Single(rig.World.CallsTo("QEXThread_Init"));
        // The last Init argument is the index of the camera, taken from the selection.
        Assert.Equal(1, init.Args[^1]);
    }

    /// <summary>
    /// Each row gives ten values in the order of RunSwitchCalls. The test inverts them after every
    /// frame, so even the all-true row also checks the all-false state.
    /// </summary>
    public static TheoryData<bool[]> SwitchSets => new()
    {
        new[] { true, false, false, false, false, false, false, false, false, false },
        new[] { false, true, false, true, false, true, false, true, false, true },
        new[] { true, true, true, true, true, true, true, true, true, true },
    };

    /// <summary>
    /// The switches are plain fields of the manager that are sent again each frame, so a change
    /// takes effect in the next step. They must reach the library before QEXThread_RequestImg, or
    /// the frame would be processed with the previous frame's settings.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwitchSets))]
    public void RunSwitches_ArePushedEveryFrame_InOrder_BeforeThatFramesCameraStep(bool[] on)
    {
        using var rig = TrackingRig.Create(() => TrackingRig.AddMarker("SingleMarker", Type.TEMPLATE, "page.png"));
        // The page stays in view in all three frames, so whether it is found depends on the frame
        // tracking switch alone.
        rig.World.See("page.png", 0, 0, 5, 0, 0, 0);
        var m = rig.Manager;
        for (int frame = 0; frame < 3; frame++)
        {
            (m.RunFrameTrack, m.RunVideoRegion, m.RunQRDecode, m.RunBarcodeDecode, m.RunGyroStab) = (on[0], on[1], on[2], on[3], on[4]);
            (m.RunNFTStats, m.RunMarkerInPaint, m.RunGyroTracking, m.RunFlowTracking, m.RunRecognition) = (on[5], on[6], on[7], on[8], on[9]);
            // Clearing before the step limits the comparison to the calls of a single frame.
            rig.World.ClearCalls();
            rig.Step();

            var calls = rig.World.Calls.ToList();
            var pushed = calls.Where(c => c.Function.StartsWith("QEXThread_SetRun", StringComparison.Ordinal)).ToList();
            Assert.Equal(RunSwitchCalls, pushed.Select(c => c.Function));
            Assert.Equal(on, pushed.Select(c => (bool)c.Args[0]!));
            int request = calls.FindIndex(c => c.Function == "QEXThread_RequestImg");
            Assert.True(calls.IndexOf(pushed[^1]) < request, "the switches are pushed before the frame is handed over");
            // The result of this very frame already follows the first switch, which shows that the
            // new value was in force when the frame was processed.
            Assert.Equal(on[0], rig.CameraStep.Results.Vec[0].FoundFlag);
            // Inverting into a new array leaves the theory's own data untouched.
            on = on.Select(v => !v).ToArray();
        }
    }

    /// <summary>
    /// One key press changes the value once, and the changed value is then sent in each of the
    /// three frames rather than just in the frame of the press.
    /// </summary>
    [Fact]
    public void BKey_FlipsTheBackgroundModelUpdate_WhichIsPushedEveryFrame()
    {
        using var rig = TrackingRig.Create();
        rig.Step();
        rig.Sim.Keys.Press(KeyCode.B);
        rig.World.ClearCalls();
        rig.Step(3);

        Assert.Equal([true, true, true], rig.World.CallsTo("QEXThread_SetUpdateBGModel").Select(c => (bool)c.Args[0]!));
        Assert.True(rig.World.UpdateBGModel);
    }

    /// <summary>
    /// The device attitude is multiplied from the right by (0, 0, 1, 1) and sent as it is.
    /// Normalising the factor or the product would change the numbers the library receives, so the
    /// test compares all four components exactly.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, -45f, 10f)]
    public void GyroTracking_FeedsTheAttitudeTimesTheUnnormalisedFactor(float x, float y, float z)
    {
        using var rig = TrackingRig.Create();
        var attitude = Quat.Euler(x, y, z);
        rig.Sim.Gyro.Attitude = attitude;
        rig.Step();
        // With the gyro switch still off, a whole frame passes without an attitude being sent.
        Assert.Null(rig.World.LastGyroAttitude);

        rig.Manager.RunGyroTracking = true;
        rig.Step();

        var q = attitude * new Quat(0f, 0f, 1f, 1f);
        Assert.Equal((q.x, q.y, q.z, q.w), rig.World.LastGyroAttitude);
        // The attitude has length 1 and the factor has length sqrt(0 + 0 + 1 + 1), so the product
        // has length sqrt(2), about 1.41421. A length of 1 here would mean that someone had
        // normalised it.
        Assert.Equal(MathF.Sqrt(2f), q.magnitude, 5);
        Assert.Equal((0f, 0f, 1f, 1f), (rig.Manager.gyroQuat.x, rig.Manager.gyroQuat.y, rig.Manager.gyroQuat.z, rig.Manager.gyroQuat.w));
        Assert.True(rig.Sim.Gyro.Enabled);
    }

    /// <summary>
    /// Index 1 turns the option on and 0 turns it off. Index 2 is tried with both earlier values,
    /// since a single row could not tell "left alone" from "set to that value".
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, true)]
    [InlineData(2, false, false)]
    public void ColourAR_IsSetByIndex1And0_AndLeftAloneOtherwise(int index, bool before, bool after)
    {
        using var rig = TrackingRig.Create();
        rig.Options.EnableIsColorAR(index);
        // The earlier value is written straight into the library's options after the index was
        // chosen, so what is read after the step is the outcome of the push.
        rig.World.Options.IsColAR = before;
        rig.Step();
        Assert.Equal(after, rig.World.Options.IsColAR);
    }

    /// <summary>
    /// The push rebuilds the option bits from the flags instead of adding to them, so bits whose
    /// flags are off get cleared. The tracking family bit has no flag among those set here and must
    /// survive the rebuild, or the registered marker's kind of tracking would be switched off.
    /// </summary>
    [Fact]
    public void OptionsPush_KeepsTheFamilyBitRegistrationSet_AndEveryOtherBitFollowsTheFlags()
    {
        using var rig = TrackingRig.Create(() => TrackingRig.AddMarker("SingleMarker", Type.TEMPLATE, "page.png"));
        var o = rig.World.Options;
        // These two bits are set behind the manager's back. Neither has its flag on, so both must
        // be gone after the step.
        o.UpdateTrackOptions(o.GetTrackOptions() | o.TRACKOPT_ENABLE_LINEFIT, o.TRACKOPT_ENABLE_DEBUG_CONTOURS);
        rig.Options.trackOptions.MIRROR = true;
        rig.Options.trackOptions.INVERTMARKERCOLOR = true;
        rig.Options.debugOptions.DEBUG_CUBE_FACES = true;
        rig.Options.FilterWeight = 0.9;
        rig.Step();

        Assert.Equal(o.TRACKOPT_ENABLE_TRACK_NORMAL | o.TRACKOPT_ENABLE_MIRROR | o.TRACKOPT_ENABLE_INVERT_MARKER_COLOR, o.GetTrackOptions());
        Assert.Equal(o.TRACKOPT_ENABLE_DEBUG_CUBE_FACES, o.GetDebugOptions());
        // The one FilterWeight is written to both the rotation and the translation weight.
        Assert.Equal((0.9, 0.9), (o.FilterRotWeight, o.FilterTransWeight));
    }

    // ---- calibration file --------------------------------------------------------------------------

    private sealed class CommaCulture : IDisposable
    {
        private readonly CultureInfo _saved = CultureInfo.CurrentCulture;

        public CommaCulture()
        {
            // The invariant culture is read-only and throws when its number format is changed, so
            // a writable clone is altered instead.
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            culture.NumberFormat.NumberDecimalSeparator = ",";
            culture.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = culture;
        }

        public void Dispose() => CultureInfo.CurrentCulture = _saved;
    }

    /// <summary>
    /// Every call creates a directory of its own. Tests cannot see each other's file, and a test
    /// can count the files in the directory to find leftovers.
    /// </summary>
    private static string TempFile()
    {
        string dir = Directory.CreateTempSubdirectory("calib-").FullName;
        return Path.Combine(dir, "CubeCalibrationTransform.txt");
    }

    /// <summary>
    /// Runs the initialisation again without a step, because Start performs it at once. Set
    /// CalibrationFile before calling this, as the file is read during that initialisation.
    /// Shutdown also empties the marker list, so any markers would need to be registered again.
    /// </summary>
    private static void Restart(TrackingRig rig)
    {
        rig.Manager.Shutdown();
        rig.Manager.Start();
    }

    /// <summary>
    /// The key press merely requests a calibration: the flag goes up in that frame, while the file
    /// appears some frames later, when the library has finished. The flag drops again once the file
    /// is written.
    /// </summary>
    [Fact]
    public void SpaceKey_Calibration_IsWrittenOnceTheLibraryIsDone_16NumbersEachFollowedByABlank_WithAPoint()
    {
        using var culture = new CommaCulture();
        string path = TempFile();
        using var rig = TrackingRig.Create(() => TrackingRig.AddMarker("SingleMarker", Type.TEMPLATE, "page.png"));
        rig.Manager.CalibrationFile = path;
        // The position 50.5, 100.25, 150 comes with the rotation 1, 0, 0, 0, which is the identity
        // with its scalar part first. The matrix below is therefore an identity with the position
        // as numbers 13 to 15.
        rig.World.SeeInLibraryUnits("page.png", 50.5, 100.25, 150, 1, 0, 0, 0);
        rig.Step();

        rig.Sim.Keys.Press(KeyCode.Space);
        rig.Step();
        Assert.True(rig.Manager.Calibration);
        Assert.False(File.Exists(path));
        Assert.True(rig.Sim.RunUntil(() => File.Exists(path), 5));

        // Under the comma culture a careless conversion would give "50,5", which the reader
        // refuses. The trailing blank after the sixteenth number belongs to the format.
        Assert.Equal("1 0 0 0 0 1 0 0 0 0 1 0 50.5 100.25 150 1 ", File.ReadAllText(path));
        Assert.False(rig.Manager.Calibration);
        // Exactly one file in the directory means that writing left no temporary file behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    /// <summary>
    /// A round trip: the writer and the reader both run under the comma culture, and the fractions
    /// 0.5 and -1.25 would be damaged if either of them used it.
    /// </summary>
    [Fact]
    public void CalibrationFile_IsReadBackAtTheInitialisation_WhateverTheCulture()
    {
        using var culture = new CommaCulture();
        string path = TempFile();
        float[] values = [2f, 0f, 0f, 0f, 0f, 2f, 0f, 0f, 0f, 0f, 2f, 0f, 0.5f, -1.25f, 300f, 1f];
        Assert.True(TrackerManager.WriteCalibrationFile(path, values));

        using var rig = TrackingRig.Create();
        rig.Manager.CalibrationFile = path;
        Restart(rig);

        Assert.Equal(values, rig.World.Calibration);
        rig.Sim.AssertNoErrors();
    }

    /// <summary>
    /// Numbers are counted from 1 and split at single blanks, so the double blank after the fourth
    /// number makes number 5 an empty text, and an empty file fails at number 1. "0,5" is refused
    /// although the current culture would accept it, and "NaN" is refused although it can be parsed
    /// as a float. Fifteen good numbers fail on the count instead.
    /// </summary>
    [Theory]
    [InlineData("1 0 0 0 0 1 0 0 0 0 1 0 x 0 0 1 ", "number 13 \"x\" is not a number")]
    [InlineData("1 0 0 0 0 1 0 0 0 0 1 0 0,5 0 0 1 ", "number 13 \"0,5\" is not a number")]
    [InlineData("1 0 0 0 0 1 0 0 0 0 1 0 NaN 0 0 1 ", "number 13 \"NaN\" is not a number")]
    [InlineData("1 0 0 0 0 1 0 0 0 0 1 0 0 0 0", "holds 15 numbers, 16 are needed")]
    [InlineData("1 0 0 0  0 1 0 0 0 0 1 0 0 0 0 1 ", "number 5 \"\" is not a number")]
    [InlineData("", "number 1 \"\" is not a number")]
    public void MalformedCalibrationFile_IsLoggedClearly_AndKeepsThePreviousCalibration(string content, string reason)
    {
        using var culture = new CommaCulture();
        string path = TempFile();
        float[] previous = [3f, 0f, 0f, 0f, 0f, 3f, 0f, 0f, 0f, 0f, 3f, 0f, 1f, 2f, 3f, 1f];
        // A good file is loaded first, so that there is a calibration to keep when the bad one is
        // refused.
        TrackerManager.WriteCalibrationFile(path, previous);
        using var rig = TrackingRig.Create();
        rig.Manager.CalibrationFile = path;
        Restart(rig);
        Assert.Equal(previous, rig.World.Calibration);

        File.WriteAllText(path, content);
        Restart(rig);

        Assert.Equal(previous, rig.World.Calibration);
        // The first restart made this single call. The bad file must not lead to a second one, not
        // even with part of its numbers.
        Assert.Single(rig.World.CallsTo("QEXThread_Calibrate"));
        var error = Assert.Single(rig.Sim.Errors);
        Assert.Contains(path, error.Text);
        Assert.Contains(reason, error.Text);
        Assert.Contains("left as it was", error.Text);
        // A bad file costs the calibration but not the start: the initialisation carries on and
        // the library runs.
        Assert.True(rig.World.IsRunning);
    }

    /// <summary>
    /// The content is 5000 times two characters, 10,000 in all, which exceeds the limit of 4096
    /// named in the error. Each number in it would be valid, so the size is what gets it refused.
    /// </summary>
    [Fact]
    public void OversizedCalibrationFile_IsRefusedWithoutReadingIt()
    {
        string path = TempFile();
        File.WriteAllText(path, string.Concat(Enumerable.Repeat("1 ", 5000)));
        using var rig = TrackingRig.Create();
        rig.Manager.CalibrationFile = path;
        Restart(rig);

        Assert.Empty(rig.World.CallsTo("QEXThread_Calibrate"));
        Assert.Contains("more than 4096", Assert.Single(rig.Sim.Errors).Text);
    }

    // ---- small operations ---------------------------------------------------------------------------

    [Theory]
    [InlineData(@"a\r\nb", "a\r\nb")]
    [InlineData(@"\r\n\r\n", "\r\n\r\n")]
    [InlineData(@"a\nb", @"a\nb")]
    [InlineData(@"a\r b", @"a\r b")]
    [InlineData("a\r\nb", "a\r\nb")]
    [InlineData("", "")]
    public void ProcessQRStr_TurnsWrittenLineBreaksIntoRealOnes(string input, string expected)
    {
        using var rig = TrackingRig.Create();
        Assert.Equal(expected, rig.Manager.ProcessQRStr(input));
    }

    /// <summary>
    /// Bytes map straight to the characters of the same number: 0xE9 becomes U+00E9. Decoding as
    /// UTF-8 would fail here, because 0xE9 alone is an incomplete sequence.
    /// </summary>
    [Fact]
    public void VecUChar2String_GivesOneCharacterPerByte()
    {
        var v = new vecUChar();
        v.Add(0x41);
        v.Add(0xE9);
        Assert.Equal("A\u00E9", GameUtils.VecUChar2String(v));
        Assert.Equal("", GameUtils.VecUChar2String(new vecUChar()));
    }


    /// <summary>
    /// Inactive descendants are passed over, so the renderer of the hidden object stays enabled and
    /// the object will be drawn once it is activated again.
    /// </summary>
    [Fact]
    public void SetVisible_SwitchesTheRenderersOfTheObjectAndItsActiveDescendants()
    {
        using var sim = Sims.WithCamera();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var grandchild = new SceneObject("grandchild", child.Transform);
        var hidden = new SceneObject("hidden", root.Transform);
        var renderers = new[] { root, child, grandchild, hidden }.Select(o => o.Add<MeshRenderer>()).ToArray();
        hidden.SetActive(false);

        GameUtils.SetVisible(root.Transform, false);

        Assert.Equal([false, false, false, true], renderers.Select(r => r.Enabled));
    }

    /// <summary>
    /// The modules are loaded in a fixed order before the components are looked up. Components
    /// missing from the scene, here the camera selection and the head, stay null and are no error.
    /// </summary>
    [Fact]
    public void Globals_LoadTheModulesInOrder_AndKeepTheTrackingComponents()
    {
        using var rig = TrackingRig.Create(() => new SceneObject("Loading Text"));
        Assert.Equal(["LoadLibraryQEH", "LoadLibraryQEV", "LoadLibraryQEU", "LoadLibraryQEZ", "LoadLibraryQEX"],
            rig.World.Calls.Where(c => c.Function.StartsWith("LoadLibrary", StringComparison.Ordinal)).Select(c => c.Function));
        Assert.Same(rig.Manager, Globals.TrackMgr);
        Assert.Same(rig.Options, Globals.TrackOptions);
        Assert.Same(rig.Events, Globals.TrackEvents);
        Assert.Null(Globals.CamSelection);
        Assert.Equal("Loading Text", Globals.LoadingTextObj!.Name);
        Assert.Null(Globals.Head);
        Assert.True(Globals.LoadQEX);
    }

    /// <summary>
    /// The third module fails, so the loading ends there: the fourth is not requested, and the
    /// component references stay empty even though the scene contains the objects.
    /// </summary>
    [Fact]
    public void Globals_WithAModuleThatCannotLoad_LogAnError_AndLeaveTheComponentsEmpty()
    {
        using var sim = Sims.WithCamera();
        // The failure must be arranged before the scene is built, since loading the scene loads
        // the modules.
        QexWorld.Current.FailingModules.Add("qeu");
        sim.Load(() => TrackingScene.Build());

        Assert.Contains("qeu", Assert.Single(sim.Errors).Text);
        Assert.Null(Globals.TrackMgr);
        Assert.Empty(QexWorld.Current.CallsTo("LoadLibraryQEZ"));
    }

    // ---- shutdown, restart, clearing ------------------------------------------------------------------

    [Fact]
    public void ClearAR_EmptiesTheMarkers_AndTheLibraryKeepsRunning()
    {
        using var rig = TrackingRig.Create(() =>
        {
            TrackingRig.AddMarker("A", Type.TEMPLATE, "a.png");
            TrackingRig.AddMarker("B", Type.TEMPLATE, "b.png");
        });
        rig.Step(3);
        Assert.Equal(2, rig.Manager.MarkersList.Count);
        Assert.Equal(3, rig.Manager.updateMarkerCount);

        rig.Manager.ClearAR();

        Assert.Empty(rig.Manager.MarkersList);
        Assert.Empty(rig.World.Frames);
        Assert.Equal(0, rig.Manager.updateMarkerCount);
        Assert.True(rig.World.IsRunning);
        Assert.False(rig.Manager.OnDisabled);
        rig.Step();
        Assert.Empty(rig.CameraStep.Results.Vec);
    }

    /// <summary>
    /// After a shutdown the per-frame switches keep being sent while the polling stops, so a caller
    /// cannot take the silence of one for the other. A restart goes through the whole
    /// initialisation and brings the polling back.
    /// </summary>
    [Fact]
    public void Shutdown_StopsTheLibraryAndThePoll_SwitchesArePushedStill_AndARestartRunsTheWholeInitialisationAgain()
    {
        TrackerMarker marker = null!;
        using var rig = TrackingRig.Create(() => marker = TrackingRig.AddMarker("NFTBook", Type.NFT_SINGLE_BOOK, "p0.png"));
        rig.Step(3);

        rig.Manager.Shutdown();
        Assert.False(rig.World.IsRunning);
        Assert.True(rig.Manager.OnDisabled);
        Assert.Empty(rig.Manager.MarkersList);
        Assert.Empty(rig.World.Frames);
        Assert.Equal(0, rig.Manager.updateMarkerCount);

        rig.Step();
        rig.World.ClearCalls();
        rig.Step(2);
        Assert.Empty(rig.World.CallsTo("QEXThread_NFTXMLShouldLoadPoll"));
        Assert.Equal(2, rig.World.CallsTo("QEXThread_SetRunFrameTrack").Count);

        // Shutdown emptied the marker list, so the marker has to be registered again before Start
        // for it to be tracked.
        rig.Manager.RegisterSingleMarker(marker, 0);
        rig.Manager.Start();
        var init = Assert.Single(rig.World.CallsTo("QEXThread_Init"));
        // The second Init passes the mode learned from the first one, THREAD_SINGLE, where the
        // very first Init asks for THREAD_AUTO.
        Assert.Equal(ThreadMode.THREAD_SINGLE, init.Args[0]);
        Assert.True(rig.World.IsRunning);

        rig.World.See("p0.png", 0, 0, 5, -90, 0, 0);
        rig.Step(2);
        Assert.Single(rig.RaisedOf("Appear"));
        rig.World.ClearCalls();
        rig.Step();
        Assert.Single(rig.World.CallsTo("QEXThread_NFTXMLShouldLoadPoll"));
    }

    /// <summary>
    /// Turning the component off has the same effect as calling Shutdown: the library stops, the
    /// markers go, and the database of the library is cleared too.
    /// </summary>
    [Fact]
    public void DisablingTheDriver_ShutsTheLibraryDown()
    {
        using var rig = TrackingRig.Create(() => TrackingRig.AddMarker("A", Type.TEMPLATE, "a.png"));
        rig.Step();
        rig.Manager.Enabled = false;

        Assert.False(rig.World.IsRunning);
        Assert.True(rig.Manager.OnDisabled);
        Assert.Empty(rig.Manager.MarkersList);
        Assert.Contains(rig.World.Calls, c => c.Function == "zupNFTBasedDB.Clear");
    }

    /// <summary>
    /// DoRegister replaces the registered set: the marker from the start-up is gone afterwards and
    /// the book is the single entry. The library is stopped and initialised once each on the way.
    /// </summary>
    [Fact]
    public void ActiveMarker_ReRegistersItsMarkerAlone_AndRestartsTracking()
    {
        ActiveMarker active = null!;
        using var rig = TrackingRig.Create(() =>
        {
            TrackingRig.AddMarker("SingleMarker", Type.TEMPLATE, "page.png");
            var book = TrackingRig.AddMarker("NFTBook", Type.NFT_SINGLE_BOOK, "p0.png", "p1.png");
            book.LoadMarker = false;
            active = book.SceneObject.Add<ActiveMarker>();
        });
        rig.Step();
        // Run is switched off first, so finding it on at the end proves that DoRegister turned it
        // on.
        rig.CameraStep.Run = false;
        rig.World.ClearCalls();

        active.Get<TrackerMarker>()!.LoadMarker = true;
        active.DoRegister();

        Assert.Equal(["NFTBook"], rig.Manager.MarkersList.Select(m => m.Name));
        Assert.Single(rig.World.CallsTo("QEXThread_Stop"));
        Assert.Single(rig.World.CallsTo("QEXThread_Init"));
        Assert.Equal(["p0.png", "p1.png"], rig.World.Frames.Single().Pages.Select(p => p.ImagePath));
        Assert.True(rig.CameraStep.Run);
    }

    /// <summary>
    /// Here the component does its work by itself in the steps after it was added, with no call
    /// from the test. The removal link counts its calls, and the count has to stay at 0.
    /// </summary>
    [Fact]
    public void ActiveMarkerPuzzle_RegistersItsMarker_AndTheLoadingViewIsNeverRemoved()
    {
        int removed = 0;
        using var rig = TrackingRig.Create(() =>
        {
            TrackingLinks.RemoveGameLoadingView = () => removed++;
            var book = TrackingRig.AddMarker("NFTBook", Type.NFT_SINGLE_BOOK, "p0.png");
            book.LoadMarker = false;
        });
        var marker = SceneObject.Find("NFTBook")!.Get<TrackerMarker>()!;
        marker.LoadMarker = true;
        marker.SceneObject.Add<ActiveMarkerPuzzle>();
        rig.Step(10);

        Assert.Equal(["NFTBook"], rig.Manager.MarkersList.Select(m => m.Name));
        // Ten steps leave the count at 3, so it does not go on rising with every frame.
        Assert.Equal(3, rig.Manager.updateMarkerCount);
        Assert.Equal(0, removed);
        Assert.True(rig.World.IsRunning);
    }
}
