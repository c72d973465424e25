/*
 * Drives the DebugButtons panel inside a simulated scene: controls are clicked by their label, and
 * the effect is read from the panel, the TrackerManager, the tracker options and the calls
 * recorded by QexWorld. The tests build their scene through Panel, which has already run one frame
 * when it returns, so the controls can be looked up at once. Manager and option values are checked
 * straight after a click, while the library's copy of a switch or option is checked after a
 * further rig.Step. DebugPanelLinks and Screenshot.Now are static hooks that some tests replace,
 * and a hook has to be set before the click that uses it.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Tracker;
using Reader;
using Type = Reader.TrackerMarker.Marker_Type;

namespace Tests.Tracking;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which these need because
/// they assign static hooks and look up scene objects by name through static calls.
/// </summary>
[Collection("Simulation")]
public sealed class DebugPanelTests
{
    /// <summary>
    /// Serves both as the name of the panel's scene object and as the value PanelControls compares
    /// with a control's Owner, so the two have to stay equal for the panel's controls to be found.
    /// </summary>
    private const string Owner = "DebugButtons";

    /// <summary>A rig whose scene holds the debug panel after whatever <paramref name="scene"/> adds; one frame run.</summary>
    private static (TrackingRig Rig, DebugButtons Panel) Panel(Action? scene = null, SimulationOptions? options = null)
    {
        // Filled in by the scene callback, which runs inside Create; the null is gone by the time
        // the tuple is returned.
        DebugButtons panel = null!;
        var rig = TrackingRig.Create(() =>
        {
            scene?.Invoke();
            panel = new SceneObject(Owner).Add<DebugButtons>();
        }, options);
        // Lets the panel draw once, so callers can look up and click its buttons without stepping
        // first.
        rig.Step();
        return (rig, panel);
    }

    /// <summary>
    /// The name refers to the added renderer, not to TrackerMarker.Visible, which changes only when
    /// a page is seen or a test sets it. Without the MeshRenderer, Shown and the tests that switch
    /// the renderer by hand would hit a null.
    /// </summary>
    private static TrackerMarker VisibleMarker(string name, Type type, string page)
    {
        var marker = TrackingRig.AddMarker(name, type, page);
        marker.SceneObject.Add<MeshRenderer>();
        return marker;
    }

    /// <summary>
    /// Reads the renderer's switch and not the tracking state, so a marker can be shown here while
    /// its Visible is false. Throws if the object has no MeshRenderer.
    /// </summary>
    private static bool Shown(Component c) => c.Get<MeshRenderer>()!.Enabled;

    /// <summary>
    /// Keeps the drawing order of the controls, on which the tests that pick a label by position
    /// depend.
    /// </summary>
    private static IEnumerable<GuiControl> PanelControls(Simulation sim) => sim.Gui().Controls.Where(c => c.Owner == Owner);

    // ---- layout and drawing -------------------------------------------------------------------------

    /// <summary>Every button as drawn at start (switches off, frame tracking on, no movie, GPS off): label, column, row.</summary>
    public static readonly TheoryData<string, int, int> Grid = new()
    {
        { "Run SingleMarker (P/A/I)", 0, 2 }, { "Run SingleBarcode (P/A/I)", 0, 3 }, { "Run SingleQRCode (P/A/I)", 0, 4 },
        { "Run SingleBlueCube (P/A/I)", 0, 5 }, { "Run SingleRedCube (P/A/I)", 0, 6 }, { "Run SingleBarcodeCube (P/A/I)", 0, 7 },
        { "Run SingleNFT (P/A/I)", 0, 8 }, { "Run SingleNFTPoster (P/A/I)", 0, 9 }, { "Run SingleBook (P/A/I)", 0, 10 },
        { "Run SingleNFTDB (P/A/I)", 0, 11 }, { "Run SingleNFTQRDB (P/A/I)", 0, 12 }, { "Run SingleNFTGPS (A/I)", 0, 13 },
        { "Run FaceTrack (P)", 0, 14 }, { "Run Face3DTrack (P)", 0, 15 },
        { "Run VidRegion (P/A/I)", 1, 2 }, { "Run QRDecode (P/A/I)", 1, 3 }, { "Save Last QR Image (P/A/I)", 1, 4 },
        { "Run BarcodeDecode (P/A/I)", 1, 5 }, { "Run NFTStats (P/A/I)", 1, 6 }, { "Test NFT Image (P/A/I)", 1, 7 },
        { "Take Screenshot (P/A/I)", 1, 8 }, { "Take Screenshot Photo Album (P/A/I)", 1, 9 }, { "Save Cam Image (P/A/I)", 1, 10 },
        { "Run MarkerInPaint (P/A/I)", 1, 12 }, { "Run GyroTracking (A/I)", 1, 13 }, { "Run FlowTracking (P/A/I)", 1, 14 },
        { "Start GPS (A/I)", 1, 15 },
        { "Stop Camera (P/A/I)", 2, 2 }, { "Start Camera (P/A/I)", 2, 3 }, { "Stop FrameTrack (P/A/I)", 2, 4 },
        { "Run SingleNFTVideo (A/I)", 2, 6 }, { "Change VidIdx:0 (A/I)", 2, 7 }, { "Play Movie (A/I)", 2, 8 },
        { "Enable Loop (A/I)", 2, 9 }, { "Stop Movie (A/I)", 2, 10 }, { "Start Movie (A/I)", 2, 11 }, { "Start Vid Capture (P)", 2, 13 },
        { "Enable Adapt Threshold (P/A/I)", 3, 2 }, { "Enable Optical Flow (P/A/I)", 3, 3 }, { "Enable Track Finger (P/A/I)", 3, 4 },
        { "Enable Line Fit (P/A/I)", 3, 5 }, { "Enable Perspective Transform", 3, 6 },
    };

    /// <summary>
    /// Buttons expected to be disabled in the start state. The QR image button is among them only
    /// because QR and barcode decoding both start switched off; the other three are the ones the
    /// click test below covers.
    /// </summary>
    private static readonly string[] Greyed = ["Run FaceTrack (P)", "Run Face3DTrack (P)", "Start Vid Capture (P)", "Save Last QR Image (P/A/I)"];

    /// <summary>
    /// The middle size divides evenly by neither 4 columns nor 20 rows: 1083 / 4 gives 270 and 1939
    /// / 20 gives 96, so it pins down that cell sizes are whole numbers rounded down.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1083, 1939)]
    [InlineData(640, 480)]
    public void Every_button_lies_in_its_grid_cell_and_the_grid_follows_a_screen_size_change(int width, int height)
    {
        // The movie plane has to be in the scene because the "Change VidIdx:0" button of the grid
        // is not drawn without it.
        var (rig, panel) = Panel(() =>
        {
            var plane = new SceneObject(DebugButtons.NFTVideoPlaneName);
            plane.Add<MoviePlayer>();
        }, new SimulationOptions { ScreenWidth = width, ScreenHeight = height });
        using var _ = rig;

        // Takes the size of one cell, not of the screen. At 1080 × 1920 a cell is 270 × 96, so
        // "Start Camera" in column 2, row 3 must lie at (540, 288).
        void Check(int w, int h)
        {
            var buttons = PanelControls(rig.Sim).Where(c => c.Kind == GuiControlKind.Button).ToList();
            // The loop below looks up expected labels only, so an extra button would pass
            // unnoticed without this count.
            Assert.Equal(Grid.Count, buttons.Count);
            foreach (var row in Grid)
            {
                var (text, column, line) = ((string)row[0], (int)row[1], (int)row[2]);
                var c = GuiFixtures.Control(rig.Sim, text);
                Assert.Equal(new RectF(column * w, line * h, w, h), c.Rect);
                Assert.Equal(!Greyed.Contains(text), c.Enabled);
            }
            var labels = PanelControls(rig.Sim).Where(c => c.Kind == GuiControlKind.Label).ToList();
            Assert.Equal(2, labels.Count);
            Assert.Equal((DebugButtons.InfoText, new RectF(0, 0, w, h)), (labels[0].Text, labels[0].Rect));
            // The location line fills all four columns of row 1, below the info text in row 0,
            // which is why the buttons begin at row 2.
            Assert.Equal(new RectF(0, h, 4 * w, h), labels[1].Rect);
        }

        Check(width / 4, height / 20);
        // Swapping the sides changes both cell dimensions in every case, for example from 160 × 24
        // to 120 × 32 at 640 × 480. The step gives the panel a frame in which to pick up the new
        // size and draw again.
        rig.Sim.SetScreen(height, width);
        rig.Step();
        Assert.Equal((height, width), (panel.ScreenWidth, panel.ScreenHeight));
        Check(height / 4, width / 20);
    }

    /// <summary>
    /// The cases amount to: drawn when a camera was detected and there are either not several of
    /// them or the choice is done. The second and third cases differ only in the choice being done,
    /// which turns the drawing on.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, true, true, true)]
    [InlineData(false, false, false, true)]
    public void Nothing_is_drawn_while_the_camera_choice_is_open(bool noCamera, bool severalCameras, bool chosen, bool drawn)
    {
        VideoCamSelection selection = null!;
        var (rig, _) = Panel(() => selection = new SceneObject("CamSelection").Add<VideoCamSelection>());
        using var _r = rig;
        // The choice looks at the library's cameras when it wakes; the case's state is set over that.
        selection.NoVideoCamDetected = noCamera;
        selection.SeveralVideoCamsDetected = severalCameras;
        selection.SelectionDone = chosen;
        // The frame run by Panel drew with the state found at wake-up, so another is needed before
        // the controls reflect the values set here.
        rig.Step();
        Assert.Equal(drawn, PanelControls(rig.Sim).Any());
    }

    /// <summary>
    /// The cases with 7 and 9 use numbers outside the enums' named values and expect an empty text
    /// in that place, not an exception or the bare number.
    /// </summary>
    [Theory]
    [InlineData(GPSStatus.None, GPSProvider.GPS, "None", "GPS")]
    [InlineData(GPSStatus.LocationUnknown, GPSProvider.Network, "Location Unknown", "Network")]
    [InlineData(GPSStatus.Denied, GPSProvider.Unknown, "Denied", "Unknown")]
    [InlineData(GPSStatus.HeadingFailure, (GPSProvider)7, "Heading Failure", "")]
    [InlineData(GPSStatus.OutOfService, GPSProvider.GPS, "Out Of Service", "GPS")]
    [InlineData(GPSStatus.TemporarilyUnavailable, GPSProvider.GPS, "Temporarily Unavaliable", "GPS")]
    [InlineData((GPSStatus)9, GPSProvider.GPS, "", "GPS")]
    public void The_location_line_shows_the_drivers_location_record(GPSStatus status, GPSProvider provider, string statusText, string providerText)
    {
        var (rig, _) = Panel();
        using var _r = rig;
        // The third number comes out as "Acc" and the fourth as "Time", so the line shows them in
        // the opposite order. The fractions are exact in binary, which keeps their printed form
        // short.
        rig.World.SetGpsLocation(1.5f, -2.25f, 4.5f, 3.0, status, provider);
        GuiFixtures.Click(rig.Sim, "Start GPS (A/I)");
        // The line is drawn text, so it takes a frame after the start of the service to show the
        // record.
        rig.Step();
        // Index 1 is the location line; index 0 is the fixed info text.
        var line = PanelControls(rig.Sim).Where(c => c.Kind == GuiControlKind.Label).ElementAt(1);
        Assert.Equal($"GPS Lat: 1.5 Lon: -2.25 Time: 3 Acc: 4.5\nStatus: {statusText} Provider: {providerText}", line.Text);
    }

    // ---- switches and options ------------------------------------------------------------------------

    private static bool DriverSwitch(TrackerManager m, string name) => name switch
    {
        "VidRegion" => m.RunVideoRegion,
        "QRDecode" => m.RunQRDecode,
        "BarcodeDecode" => m.RunBarcodeDecode,
        "NFTStats" => m.RunNFTStats,
        "MarkerInPaint" => m.RunMarkerInPaint,
        "GyroTracking" => m.RunGyroTracking,
        "FlowTracking" => m.RunFlowTracking,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Reads the same switch from the library's side, so comparing it with DriverSwitch shows
    /// whether the manager passed the value on. An unknown name throws, because returning false
    /// would quietly satisfy the checks for a switch that is off.
    /// </summary>
    private static bool LibrarySwitch(QexWorld w, string name) => name switch
    {
        "VidRegion" => w.RunVideoRegion,
        "QRDecode" => w.RunQRDecode,
        "BarcodeDecode" => w.RunBarcodeDecode,
        "NFTStats" => w.RunNFTStats,
        "MarkerInPaint" => w.RunMarkerInPaint,
        "GyroTracking" => w.RunGyroTracking,
        "FlowTracking" => w.RunFlowTracking,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The platform text is part of the button's label, so it has to be given with each name;
    /// GyroTracking is the one without "P".
    /// </summary>
    [Theory]
    [InlineData("VidRegion", "P/A/I")]
    [InlineData("QRDecode", "P/A/I")]
    [InlineData("BarcodeDecode", "P/A/I")]
    [InlineData("NFTStats", "P/A/I")]
    [InlineData("MarkerInPaint", "P/A/I")]
    [InlineData("GyroTracking", "A/I")]
    [InlineData("FlowTracking", "P/A/I")]
    public void A_switch_button_turns_the_drivers_run_switch_on_and_off_and_the_library_follows(string name, string platforms)
    {
        var (rig, _) = Panel();
        using var _r = rig;
        Assert.False(DriverSwitch(rig.Manager, name));

        GuiFixtures.Click(rig.Sim, $"Run {name} ({platforms})");
        Assert.True(DriverSwitch(rig.Manager, name));
        // The click changes only the manager's switch as far as is checked above; the library's
        // switch is read after a frame has passed.
        rig.Step();
        Assert.True(LibrarySwitch(rig.World, name));

        // Clicking by the "Stop" label relies on the button having changed its text along with the
        // switch. The last check then confirms that the text has gone back to "Run".
        GuiFixtures.Click(rig.Sim, $"Stop {name} ({platforms})");
        Assert.False(DriverSwitch(rig.Manager, name));
        rig.Step();
        Assert.False(LibrarySwitch(rig.World, name));
        Assert.NotNull(rig.Sim.Gui().Find($"Run {name} ({platforms})"));
    }

    [Theory]
    [InlineData("Run FaceTrack (P)")]
    [InlineData("Run Face3DTrack (P)")]
    [InlineData("Start Vid Capture (P)")]
    public void Greyed_buttons_ignore_clicks(string text)
    {
        var (rig, panel) = Panel();
        using var _r = rig;
        GuiFixtures.Click(rig.Sim, text);
        // One check covers the state behind all three buttons, so each case also shows that the
        // click did not set off one of the other two.
        Assert.False(rig.Manager.RunFaceTrack || rig.Manager.RunFace3DTrack || panel.VideoCaptureStarted);
        Assert.Empty(rig.World.CallsTo("QEXThread_StartVidCapture"));
        // A button that had taken the click would have changed its label, so finding the old text
        // is further evidence that nothing happened.
        Assert.NotNull(rig.Sim.Gui().Find(text));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Save_last_QR_image_is_usable_only_while_QR_and_barcode_decoding_are_both_on(bool qr, bool barcode)
    {
        var (rig, _) = Panel();
        using var _r = rig;
        // The switches are set on the manager directly, which keeps the test independent of the
        // panel's own switch buttons; the step afterwards lets the panel redraw with the new
        // enabled state.
        rig.Manager.RunQRDecode = qr;
        rig.Manager.RunBarcodeDecode = barcode;
        rig.Step();
        Assert.Equal(qr && barcode, GuiFixtures.Control(rig.Sim, "Save Last QR Image (P/A/I)").Enabled);
        GuiFixtures.Click(rig.Sim, "Save Last QR Image (P/A/I)");
        var calls = rig.World.CallsTo("QEXThread_SaveLastQRImg");
        // The click is made in all four cases, and only the one with both switches on may lead to
        // a library call. This checks the behaviour as well as the greyed look.
        Assert.Equal(qr && barcode ? 1 : 0, calls.Count);
        if (calls.Count == 1) Assert.Equal("", calls[0].Args[0]);
    }

    [Theory]
    [InlineData("Adapt Threshold (P/A/I)", "ADAPTIVETHRESHOLD")]
    [InlineData("Optical Flow (P/A/I)", "TRACK_OPTICAL_FLOW")]
    [InlineData("Track Finger (P/A/I)", "TRACK_FINGER")]
    [InlineData("Line Fit (P/A/I)", "LINEFIT")]
    public void An_option_button_toggles_its_tracking_flag_which_reaches_the_library(string label, string flag)
    {
        var (rig, _) = Panel();
        using var _r = rig;
        var o = rig.World.Options;
        // The bit comes from the library's own constants, so the test holds no numbers of its own.
        // LINEFIT is the default arm, so a new case needs its own arm or it would be tested
        // against the LINEFIT bit.
        uint bit = flag switch
        {
            "ADAPTIVETHRESHOLD" => o.TRACKOPT_ENABLE_ADAPTIVETHRESHOLD,
            "TRACK_OPTICAL_FLOW" => o.TRACKOPT_ENABLE_TRACK_OPTICAL_FLOW,
            "TRACK_FINGER" => o.TRACKOPT_ENABLE_TRACK_FINGER,
            _ => o.TRACKOPT_ENABLE_LINEFIT,
        };
        // Looks up the field by the name in the test case and reads it anew on each call. Renaming
        // a field of TrackOptions compiles but makes this throw, as GetField then returns null.
        bool Flag() => (bool)typeof(TrackerOptions.TrackOptions).GetField(flag)!.GetValue(rig.Options.trackOptions)!;

        GuiFixtures.Click(rig.Sim, "Enable " + label);
        Assert.True(Flag());
        rig.Step();
        // Masking with the bit leaves the other options out of the check, whatever their defaults
        // are.
        Assert.NotEqual(0u, o.GetTrackOptions() & bit);

        GuiFixtures.Click(rig.Sim, "Disable " + label);
        Assert.False(Flag());
        rig.Step();
        Assert.Equal(0u, o.GetTrackOptions() & bit);
    }

    /// <summary>
    /// With two markers named SingleNFT the later one is the target. With none of that name the
    /// test expects the first marker added, "Poster", to be used instead.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Perspective_transform_shows_the_last_SingleNFT_marker_as_the_flag_was_then_toggles_it(bool hasSingleNFT)
    {
        string name = hasSingleNFT ? "SingleNFT" : "Other";
        TrackerMarker first = null!, last = null!, other = null!;
        var (rig, _) = Panel(() =>
        {
            other = VisibleMarker("Poster", Type.TEMPLATE, "p.png");
            first = VisibleMarker(name, Type.TEMPLATE, "a.png");
            last = VisibleMarker(name, Type.TEMPLATE, "b.png");
        });
        using var _r = rig;
        // Tracking may have switched the renderers off during the first frame, so they are turned
        // on here; one that is off afterwards was hidden by the click.
        foreach (var m in new[] { other, first, last }) m.Get<MeshRenderer>()!.Enabled = true;
        var target = hasSingleNFT ? last : other;

        GuiFixtures.Click(rig.Sim, "Enable Perspective Transform");
        // The renderer takes the flag's value from before the toggle. The first click finds PT
        // false, so the target is hidden and PT becomes true; the second finds it true, so the
        // target is shown and PT becomes false.
        Assert.True(rig.Options.trackOptions.PT);
        Assert.False(Shown(target));
        // Two of the three must still be shown, which proves that the click touched the target
        // alone.
        Assert.Equal(3 - 1, new[] { other, first, last }.Count(Shown));

        GuiFixtures.Click(rig.Sim, "Disable Perspective Transform");
        Assert.False(rig.Options.trackOptions.PT);
        Assert.True(new[] { other, first, last }.All(Shown));
    }

    [Fact]
    public void Frame_track_toggle_hides_and_reports_lost_the_visible_loaded_markers_and_shows_them_again()
    {
        TrackerMarker seen = null!, unseen = null!;
        var (rig, panel) = Panel(() =>
        {
            seen = VisibleMarker("Seen", Type.TEMPLATE, "seen.png");
            unseen = VisibleMarker("Unseen", Type.TEMPLATE, "unseen.png");
        });
        using var _r = rig;
        // Puts only the first page in view, and after three frames that marker counts as visible
        // while the other does not.
        rig.World.See("seen.png", 0, 0, 5, 0, 0, 0);
        rig.Step(3);
        Assert.True(seen.Visible);
        Assert.False(unseen.Visible);
        // The unseen marker's renderer is switched on by hand so that its staying on after the
        // click proves it was passed over, and was not merely hidden already.
        unseen.Get<MeshRenderer>()!.Enabled = true;
        seen.Get<MeshRenderer>()!.Enabled = true;
        // Drops the events raised while the marker came into view, leaving only those caused by
        // the click.
        rig.Raised.Clear();

        GuiFixtures.Click(rig.Sim, "Stop FrameTrack (P/A/I)");
        Assert.False(rig.Manager.RunFrameTrack);
        Assert.False(Shown(seen));
        Assert.True(Shown(unseen));
        Assert.Equal(["Seen"], rig.RaisedOf("Disappear").Select(e => e.Marker));

        // Cleared again so that the empty check below covers the second click alone: turning
        // tracking back on shows the marker without reporting it lost a second time.
        rig.Raised.Clear();
        GuiFixtures.Click(rig.Sim, "Run FrameTrack (P/A/I)");
        Assert.True(rig.Manager.RunFrameTrack);
        Assert.True(Shown(seen));
        Assert.Empty(rig.RaisedOf("Disappear"));
        rig.Step();
        Assert.True(rig.World.RunFrameTrack);
        _ = panel;
    }

    // ---- restart with one marker -------------------------------------------------------------------------

    [Fact]
    public void Run_single_restarts_tracking_with_only_the_named_marker_once_the_camera_step_has_stopped()
    {
        // Both markers start out registered in the order they were created, so the restart has to
        // drop the first and keep the second.
        TrackerMarker single = null!, barcode = null!;
        var (rig, _) = Panel(() =>
        {
            single = VisibleMarker("SingleMarker", Type.TEMPLATE, "single.png");
            barcode = VisibleMarker("SingleBarcode", Type.BARCODE_BORDER, "barcode.png");
        });
        using var _r = rig;
        Assert.Equal([single, barcode], rig.Manager.MarkersList);
        single.Get<MeshRenderer>()!.Enabled = true;

        // The hook reads this local each time it is called, so the test can hold the restart in
        // its waiting state and release it later by changing the variable.
        bool stopped = false;
        DebugPanelLinks.CameraStopped = () => stopped;
        rig.World.ClearCalls();
        GuiFixtures.Click(rig.Sim, "Run SingleBarcode (P/A/I)");
        rig.Step(2);
        Assert.False(rig.CameraStep.Run);
        // Two frames pass with the camera step told to end but not yet reported as stopped. The
        // library must not be stopped in that time, since the restart waits for the camera step
        // first.
        Assert.Empty(rig.World.CallsTo("QEXThread_Stop"));

        stopped = true;
        rig.Step();
        Assert.Equal([barcode], rig.Manager.MarkersList);
        Assert.True(barcode.LoadMarker);
        Assert.False(single.LoadMarker);
        Assert.False(Shown(single));
        Assert.True(rig.CameraStep.Run);
        // Filters out unrelated calls, then checks the order: the library stops, the page is
        // loaded, and only then is tracking initialised again.
        var order = rig.World.Calls.Select(c => c.Function).Where(f => f is "QEXThread_Stop" or "QEXThread_LoadFrame" or "QEXThread_Init").ToList();
        Assert.Equal(["QEXThread_Stop", "QEXThread_LoadFrame", "QEXThread_Init"], order);
        // Single also proves that no other page was loaded. The barcode was second in the old list
        // but is loaded with index 0, so numbering starts afresh with each restart.
        var load = rig.World.CallsTo("QEXThread_LoadFrame").Single();
        Assert.Equal((0, "barcode.png"), ((int)load.Args[0]!, (string)load.Args[1]!));
        Assert.True(rig.World.IsRunning);
    }

    [Fact]
    public void Restarting_with_markers_that_mix_normal_and_nft_based_tracking_ends_at_the_mixing_error()
    {
        // Both markers carry the same name, so choosing by name picks both, and their types may
        // not be tracked together.
        TrackerMarker normal = null!, nft = null!;
        var (rig, panel) = Panel(() =>
        {
            normal = VisibleMarker("SingleNFTDB", Type.TEMPLATE, "page.png");
            nft = VisibleMarker("SingleNFTDB", Type.NFT_BASED_DB, "db0.png");
        });
        using var _r = rig;
        rig.World.ClearCalls();
        // Starts the restart step directly by its name and argument, without going through a
        // button.
        panel.StartStep("ActivateMarker", "SingleNFTDB");
        rig.Step(3);
        Assert.True(rig.Sim.Log.Contains(LogLevel.Error, TrackerManager.MixedTrackingError));
        // The normal marker was registered before the conflict appeared and stays in the list. The
        // restart ends there, so initialisation is not reached and both the library and the camera
        // step remain off.
        Assert.Equal([normal], rig.Manager.MarkersList);
        Assert.Empty(rig.World.CallsTo("QEXThread_Init"));
        Assert.False(rig.World.IsRunning);
        Assert.False(rig.CameraStep.Run);
    }

    [Fact]
    public void Restarting_with_a_name_no_marker_has_leaves_none_registered_and_tracking_running()
    {
        TrackerMarker single = null!;
        var (rig, panel) = Panel(() => single = VisibleMarker("SingleMarker", Type.TEMPLATE, "single.png"));
        using var _r = rig;
        rig.World.ClearCalls();
        // A name without a match is not treated as an error: the list ends up empty and no page is
        // loaded, yet the library is initialised and the camera step runs again.
        panel.StartStep("ActivateMarker", "NoSuchMarker");
        rig.Step();
        Assert.Empty(rig.Manager.MarkersList);
        Assert.False(single.LoadMarker);
        Assert.Empty(rig.World.CallsTo("QEXThread_LoadFrame"));
        Assert.Single(rig.World.CallsTo("QEXThread_Init"));
        Assert.True(rig.World.IsRunning);
        Assert.True(rig.CameraStep.Run);
    }

    [Fact]
    public void Restarting_stops_a_playing_movie_and_the_video_marker_is_set_to_play_its_movie()
    {
        TrackerMarker video = null!;
        var (rig, _) = Panel(() => video = VisibleMarker(DebugButtons.NFTVideoMarkerName, Type.TEMPLATE, "video.png"));
        using var _r = rig;
        rig.World.AddMovie("m.mp4", 320, 240);
        // Starts a movie through the library calls themselves, since this scene has no movie
        // plane; the restart must stop it all the same.
        qexpc.QEX_MoviePlayerInit();
        qexpc.QEX_MoviePlayerPlayFile("m.mp4");
        // Cleared first so that the true value checked below can only have come from the restart.
        video.PlayMovie = false;
        GuiFixtures.Click(rig.Sim, "Run SingleNFTVideo (A/I)");
        // No rig.Step separates the click from these checks, so the restart has to get this far
        // while the click is being handled.
        Assert.Equal(VideoStatus.VID_STATUS_STOPPED, rig.World.MovieStatus);
        Assert.True(video.PlayMovie);
        Assert.Equal([video], rig.Manager.MarkersList);
    }

    [Fact]
    public void Test_NFT_image_saves_the_camera_picture_trains_it_and_tracks_a_copy_of_the_template_alone()
    {
        TrackerMarker template = null!, page = null!;
        var (rig, panel) = Panel(() =>
        {
            page = VisibleMarker("Page", Type.NFT_SINGLE_BOOK, "page.png");
            template = VisibleMarker("Template", Type.NFT_SINGLE_BOOK, "template.png");
            // Keeps the template itself from being loaded, so that it serves only as the source
            // for copies.
            template.LoadMarker = false;
        });
        using var _r = rig;
        panel.NFTTemplate = template.SceneObject;
        var folder = rig.UseExternalFolder();
        // The image name is fixed, so a second run uses the same path; only the name of the copied
        // scene object counts upwards.
        string image = folder + "/NFTTemplateObj.png";

        GuiFixtures.Click(rig.Sim, "Test NFT Image (P/A/I)");
        rig.Step();
        Assert.Equal((image, image + "_Model3.zup", image), (panel.FilePath, panel.ModelPath, panel.NFTFilePath));
        Assert.True(File.Exists(image));
        Assert.True(File.Exists(image + "_Model3.zup"));

        // The copy is named with the count before it is raised: the first run creates NFTObj0 and
        // leaves the count at 1, the second creates NFTObj1 and leaves it at 2.
        var copy = SceneObject.Find("NFTObj0")!.Get<TrackerMarker>()!;
        Assert.Equal((image, false), (copy.Markers[0].Name, copy.Markers[0].Asset));
        // The copy now points at the saved file, with Asset off, while the template must keep its
        // own page. If both shared one marker entry, changing the copy would spoil the template
        // for the next run.
        Assert.Equal(("template.png", true), (template.Markers[0].Name, template.Markers[0].Asset));
        Assert.Equal([copy], rig.Manager.MarkersList);
        Assert.False(page.LoadMarker);
        Assert.Equal(1, panel.NFTTemplateCount);

        GuiFixtures.Click(rig.Sim, "Test NFT Image (P/A/I)");
        rig.Step();
        Assert.NotNull(SceneObject.Find("NFTObj1"));
        Assert.Equal(2, panel.NFTTemplateCount);
    }

    [Fact]
    public void Test_NFT_image_without_a_template_logs_an_error_and_leaves_tracking_alone()
    {
        TrackerMarker page = null!;
        var (rig, panel) = Panel(() => page = VisibleMarker("Page", Type.NFT_SINGLE_BOOK, "page.png"));
        using var _r = rig;
        rig.UseExternalFolder();
        // NFTTemplate was left unset, so there is nothing to copy. The registered page has to
        // survive and the count stay at 0, meaning that the restart was not carried out.
        GuiFixtures.Click(rig.Sim, "Test NFT Image (P/A/I)");
        rig.Step();
        Assert.Contains(rig.Sim.Errors, e => e.Text.Contains("template", StringComparison.Ordinal));
        Assert.Equal([page], rig.Manager.MarkersList);
        Assert.Equal(0, panel.NFTTemplateCount);
    }

    [Fact]
    public void Save_cam_image_writes_the_camera_frame_named_like_a_screenshot()
    {
        var (rig, _) = Panel();
        using var _r = rig;
        var folder = rig.UseExternalFolder();
        // Fixes the clock so that the file name can be predicted; the size in the name has to
        // match the decoded picture.
        Screenshot.Now = () => new DateTime(2024, 1, 2, 3, 4, 5);
        GuiFixtures.Click(rig.Sim, "Save Cam Image (P/A/I)");
        var path = folder + "/Screen_640x480_2024-01-02_03-04-05.png";
        Assert.Equal(path, rig.World.LastSavedCamImage);
        var picture = Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((640, 480), (picture.Width, picture.Height));
    }

    // ---- camera, movie player, location, video capture ---------------------------------------------------

    [Fact]
    public void Camera_buttons_reach_the_camera_component()
    {
        var (rig, _) = Panel();
        using var _r = rig;
        var calls = new List<string>();
        // Replacing both hooks lets the test record the order of the requests without a camera
        // component in the scene.
        DebugPanelLinks.StopCamera = () => calls.Add("stop");
        DebugPanelLinks.StartCamera = () => calls.Add("start");
        GuiFixtures.Click(rig.Sim, "Stop Camera (P/A/I)");
        GuiFixtures.Click(rig.Sim, "Start Camera (P/A/I)");
        Assert.Equal(["stop", "start"], calls);
    }

    [Fact]
    public void Movie_buttons_drive_the_library_movie_player_on_the_video_plane()
    {
        MoviePlayer player = null!;
        TrackerMarker video = null!;
        var (rig, _) = Panel(() =>
        {
            video = VisibleMarker(DebugButtons.NFTVideoMarkerName, Type.TEMPLATE, "video.png");
            player = new SceneObject(DebugButtons.NFTVideoPlaneName).Add<MoviePlayer>();
            // Two movies are the fewest that show the index both moving on and wrapping round.
            player.SetMovies(Movie_Type.STREAMING, "m0.mp4", "m1.mp4");
        });
        using var _r = rig;
        rig.World.AddMovie("m0.mp4", 320, 240);
        rig.World.AddMovie("m1.mp4", 320, 240);

        GuiFixtures.Click(rig.Sim, "Start Movie (A/I)");
        Assert.Equal((VideoStatus.VID_STATUS_PLAYING, "m0.mp4"), (rig.World.MovieStatus, rig.World.MovieFile));
        // The button's label names the action it would take next, so each click in this chain also
        // depends on the previous one having changed the player's state.
        GuiFixtures.Click(rig.Sim, "Pause Movie (A/I)");
        Assert.Equal(VideoStatus.VID_STATUS_PAUSED, rig.World.MovieStatus);
        GuiFixtures.Click(rig.Sim, "Play Movie (A/I)");
        Assert.Equal(VideoStatus.VID_STATUS_PLAYING, rig.World.MovieStatus);
        GuiFixtures.Click(rig.Sim, "Enable Loop (A/I)");
        Assert.True(rig.World.MovieLoop);
        GuiFixtures.Click(rig.Sim, "Disable Loop (A/I)");
        Assert.False(rig.World.MovieLoop);

        // the video marker is not in view: the next movie is only selected
        GuiFixtures.Click(rig.Sim, "Change VidIdx:0 (A/I)");
        Assert.Equal((1, VideoStatus.VID_STATUS_STOPPED), (player.Index, rig.World.MovieStatus));

        // Sets the marker in view by hand, which is what turns a change of index into playback.
        // The index goes from 1 back to 0, so the first movie must be the one playing.
        video.Track = video.Visible = true;
        GuiFixtures.Click(rig.Sim, "Change VidIdx:1 (A/I)");
        Assert.Equal((0, VideoStatus.VID_STATUS_PLAYING, "m0.mp4"), (player.Index, rig.World.MovieStatus, rig.World.MovieFile));

        GuiFixtures.Click(rig.Sim, "Stop Movie (A/I)");
        Assert.Equal(VideoStatus.VID_STATUS_STOPPED, rig.World.MovieStatus);
    }

    [Fact]
    public void Movie_buttons_without_a_video_plane_only_warn_and_the_index_button_is_not_drawn()
    {
        var (rig, _) = Panel();
        using var _r = rig;
        // Matches the beginning only, because the label ends with the current index.
        Assert.DoesNotContain(rig.Sim.Gui().Controls, c => c.Text.StartsWith("Change VidIdx", StringComparison.Ordinal));
        GuiFixtures.Click(rig.Sim, "Start Movie (A/I)");
        Assert.Equal(VideoStatus.VID_STATUS_STOPPED, rig.World.MovieStatus);
        Assert.Contains(rig.Sim.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(DebugButtons.NFTVideoPlaneName, StringComparison.Ordinal));
    }

    [Fact]
    public void GPS_button_starts_and_stops_the_location_service()
    {
        var (rig, panel) = Panel();
        using var _r = rig;
        GuiFixtures.Click(rig.Sim, "Start GPS (A/I)");
        // Checks the library and the panel's own flag together; after the second click neither may
        // still be on.
        Assert.True(rig.World.GpsRunning && panel.GPSStarted);
        GuiFixtures.Click(rig.Sim, "Stop GPS (A/I)");
        Assert.False(rig.World.GpsRunning || panel.GPSStarted);
    }
}
