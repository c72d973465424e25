/*
 * Draws the button grid on each GUI pass from rectangles that the frame step recomputes when the
 * screen size changes. Most clicks flip a flag or call the tracking library at once. Work that
 * must wait for other frames runs as a step: ActivateMarker restarts tracking with one marker
 * name, and TrainTestXML builds a new marker from a saved picture and then hands its name to
 * ActivateMarker. The tracker driver and the options are looked up again on each pass, and without
 * them their switches are still drawn but do nothing.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Mathematics;
using Platform.Tracker;

namespace Reader;

/// <summary>
/// A full-screen grid of developer buttons for the tracking scene: the tracker's run switches and option
/// flags, restarting tracking with one test marker, training a marker from the camera picture, the
/// library's movie player, video capture and location service, and screenshots. The grid has four columns
/// of a quarter of the screen width and rows of a twentieth of its height, laid out again whenever the
/// screen size changes.
/// </summary>
public class DebugButtons : Behaviour
{
    /// <summary>
    /// Legend for the letters in brackets at the end of the button captions.
    /// </summary>
    public const string InfoText = "P - PC, A - Android, I - iOS";
    public const string NFTVideoPlaneName = "NFTVideoPlane";
    public const string NFTVideoMarkerName = "SingleNFTVideo";
    public const string Face3DTrackingName = "Face 3D Tracking";

    /// <summary>How many frames the restart and the training wait for the camera step or a picture save before giving up.</summary>
    public const int MaxWaitFrames = 600;

    /// <summary>A trackable marker object that the camera training copies.</summary>
    public SceneObject? NFTTemplate;
    /// <summary>
    /// Number given to the next trained copy. It goes up only once a copy has been handed to
    /// ActivateMarker, so a failed attempt leaves its number to be used again.
    /// </summary>
    public int NFTTemplateCount;
    /// <summary>
    /// FilePath, ModelPath and NFTFilePath carry the paths from the click in TestNFTImage to
    /// TrainTestXML, which reads them only after the picture is saved; changing them in between
    /// would train from another file.
    /// </summary>
    public string FilePath = "";
    public string ModelPath = "";
    public string NFTFilePath = "";

    public RectF InfoRect, LocationRect;

    public RectF RunSingleMarkerRect, RunSingleBarcodeRect, RunSingleQRCodeRect, RunSingleBlueCubeRect, RunSingleRedCubeRect,
        RunSingleBarcodeCubeRect, RunSingleNFTRect, RunSingleNFTPosterRect, RunSingleBookRect, RunSingleNFTDBRect,
        RunSingleNFTQRDBRect, RunSingleNFTGPSRect, RunFaceTrackRect, RunFace3DTrackRect;

    public RectF RunVideoRegionRect, RunQRDecodeRect, SaveQRImgRect, RunBarcodeDecodeRect, RunNFTStatsRect, TestNFTImageRect,
        ScreenShotRect, ScreenShotPhotoAlbumIOSRect, SaveCamImgRect, RunMarkerInPaint, RunGyroTracking, RunFlowTracking,
        StartStopGPSRect;

    public RectF StopCameraRect, StartCameraRect, RunFrameTrackRect, RunSingleNFTVideoRect, ChangeSingleNFTVideoIndexRect,
        PlayMovieRect, LoopMovieRect, StopMovieRect, StartMovieRect, StartStopVidCaptureRect;

    public RectF ToggleAdaptThreshRect, ToggleOpticalFlowRect, ToggleFingerTrackRect, ToggleLineFitRect, TogglePerspectiveTransformRect;

    /// <summary>
    /// The panel's own record of the capture state: it picks the button's caption and decides
    /// whether ToggleVideoCapture starts or stops.
    /// </summary>
    public bool VideoCaptureStarted;
    public bool GPSStarted;
    /// <summary>
    /// Screen size that the present rectangles were computed for. Both values start at 0, so the
    /// first frame with a real screen size lays the grid out.
    /// </summary>
    public int ScreenWidth;
    public int ScreenHeight;

    // ---- layout --------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (Screen.Width != ScreenWidth || Screen.Height != ScreenHeight) Layout();
    }

    private void Layout()
    {
        // The size is stored here so that OnFrame's comparison stays quiet until the next change.
        ScreenWidth = Screen.Width;
        ScreenHeight = Screen.Height;
        // Integer division drops any remainder, leaving a few unused pixels at the right and
        // bottom. A 1080 by 1920 screen gives cells of 270 by 96, and At(1, 8) then starts at x
        // 270, y 768.
        int w = ScreenWidth / 4, h = ScreenHeight / 20;
        RectF At(int column, int row) => new(column * w, row * h, w, h);

        InfoRect = At(0, 0);
        // The location text takes the whole of row 1, which is why the button columns start at row
        // 2.
        LocationRect = new RectF(0, h, 4 * w, h);

        RunSingleMarkerRect = At(0, 2);
        RunSingleBarcodeRect = At(0, 3);
        RunSingleQRCodeRect = At(0, 4);
        RunSingleBlueCubeRect = At(0, 5);
        RunSingleRedCubeRect = At(0, 6);
        RunSingleBarcodeCubeRect = At(0, 7);
        RunSingleNFTRect = At(0, 8);
        RunSingleNFTPosterRect = At(0, 9);
        RunSingleBookRect = At(0, 10);
        RunSingleNFTDBRect = At(0, 11);
        RunSingleNFTQRDBRect = At(0, 12);
        RunSingleNFTGPSRect = At(0, 13);
        RunFaceTrackRect = At(0, 14);
        RunFace3DTrackRect = At(0, 15);

        RunVideoRegionRect = At(1, 2);
        RunQRDecodeRect = At(1, 3);
        SaveQRImgRect = At(1, 4);
        RunBarcodeDecodeRect = At(1, 5);
        RunNFTStatsRect = At(1, 6);
        TestNFTImageRect = At(1, 7);
        ScreenShotRect = At(1, 8);
        ScreenShotPhotoAlbumIOSRect = At(1, 9);
        SaveCamImgRect = At(1, 10);
        RunMarkerInPaint = At(1, 12);
        RunGyroTracking = At(1, 13);
        RunFlowTracking = At(1, 14);
        StartStopGPSRect = At(1, 15);

        StopCameraRect = At(2, 2);
        StartCameraRect = At(2, 3);
        RunFrameTrackRect = At(2, 4);
        RunSingleNFTVideoRect = At(2, 6);
        ChangeSingleNFTVideoIndexRect = At(2, 7);
        PlayMovieRect = At(2, 8);
        LoopMovieRect = At(2, 9);
        StopMovieRect = At(2, 10);
        StartMovieRect = At(2, 11);
        StartStopVidCaptureRect = At(2, 13);

        ToggleAdaptThreshRect = At(3, 2);
        ToggleOpticalFlowRect = At(3, 3);
        ToggleFingerTrackRect = At(3, 4);
        ToggleLineFitRect = At(3, 5);
        TogglePerspectiveTransformRect = At(3, 6);
    }

    // ---- drawing ---------------------------------------------------------------------------------------

    /// <summary>True while the camera choice is still open: no camera found, or several and none chosen.</summary>
    public static bool CameraChoiceOpen()
    {
        // With no selection object the choice counts as closed and the panel is drawn. Several
        // cameras with SelectionDone still false keep it open, and one detected camera does not.
        var selection = Globals.CamSelection;
        return selection && (selection!.NoVideoCamDetected || (selection.SeveralVideoCamsDetected && !selection.SelectionDone));
    }

    protected override void OnGui()
    {
        // Nothing of the panel is drawn while the camera choice is open, so its buttons cannot be
        // clicked during that time.
        if (CameraChoiceOpen()) return;
        var tm = Globals.TrackMgr;
        // Stays null without an options object; each Option call below then gets a null state and
        // returns false, so the options! in its branch is not reached.
        var options = Globals.TrackOptions ? Globals.TrackOptions!.trackOptions : null;

        Gui.Label(InfoRect, InfoText);
        if (tm) Gui.Label(LocationRect, LocationText(tm!.GetGPSLoc()));

        if (Button(ScreenShotRect, "Take Screenshot (P/A/I)")) Screenshot.TakeScreenshot(false);
        if (Button(ScreenShotPhotoAlbumIOSRect, "Take Screenshot Photo Album (P/A/I)")) Screenshot.TakeScreenshot(true);
        if (Button(SaveCamImgRect, "Save Cam Image (P/A/I)")) SaveCamImage();
        // Enabled only while QR and barcode decoding are both switched on; without a driver it is
        // drawn disabled.
        if (Button(SaveQRImgRect, "Save Last QR Image (P/A/I)", enabled: tm && tm!.RunQRDecode && tm.RunBarcodeDecode))
            qexpc.QEXThread_SaveLastQRImg("");

        // A null driver makes the state null and Switch returns false, so the bodies that use tm!
        // run only with a driver. Frame tracking goes through its own method because the markers'
        // renderers must change along with the flag.
        if (Switch(RunFrameTrackRect, "FrameTrack", "P/A/I", tm?.RunFrameTrack)) ToggleRunFrameTrack();
        if (Switch(RunVideoRegionRect, "VidRegion", "P/A/I", tm?.RunVideoRegion)) tm!.RunVideoRegion = !tm.RunVideoRegion;
        if (Switch(RunQRDecodeRect, "QRDecode", "P/A/I", tm?.RunQRDecode)) tm!.RunQRDecode = !tm.RunQRDecode;
        if (Switch(RunBarcodeDecodeRect, "BarcodeDecode", "P/A/I", tm?.RunBarcodeDecode)) tm!.RunBarcodeDecode = !tm.RunBarcodeDecode;
        if (Switch(RunNFTStatsRect, "NFTStats", "P/A/I", tm?.RunNFTStats)) tm!.RunNFTStats = !tm.RunNFTStats;
        // Both face switches are passed enabled: false, so they are drawn greyed out and serve
        // only to show the state.
        if (Switch(RunFaceTrackRect, "FaceTrack", "P", tm?.RunFaceTrack, enabled: false)) tm!.RunFaceTrack = !tm.RunFaceTrack;
        if (Switch(RunFace3DTrackRect, "Face3DTrack", "P", tm?.RunFace3DTrack, enabled: false)) ToggleFace3DTrack(tm!);
        if (Switch(RunMarkerInPaint, "MarkerInPaint", "P/A/I", tm?.RunMarkerInPaint)) tm!.RunMarkerInPaint = !tm.RunMarkerInPaint;
        if (Switch(RunGyroTracking, "GyroTracking", "A/I", tm?.RunGyroTracking)) tm!.RunGyroTracking = !tm.RunGyroTracking;
        if (Switch(RunFlowTracking, "FlowTracking", "P/A/I", tm?.RunFlowTracking)) tm!.RunFlowTracking = !tm.RunFlowTracking;

        Single(RunSingleMarkerRect, "SingleMarker", "P/A/I");
        Single(RunSingleBarcodeRect, "SingleBarcode", "P/A/I");
        Single(RunSingleQRCodeRect, "SingleQRCode", "P/A/I");
        Single(RunSingleBlueCubeRect, "SingleBlueCube", "P/A/I");
        Single(RunSingleRedCubeRect, "SingleRedCube", "P/A/I");
        Single(RunSingleBarcodeCubeRect, "SingleBarcodeCube", "P/A/I");
        Single(RunSingleNFTRect, "SingleNFT", "P/A/I");
        Single(RunSingleNFTPosterRect, "SingleNFTPoster", "P/A/I");
        Single(RunSingleNFTVideoRect, NFTVideoMarkerName, "A/I");

        // The index button exists only while the scene has a movie player on the video plane; its
        // caption shows the player's present index.
        var player = PlanePlayer();
        if (player is not null && Button(ChangeSingleNFTVideoIndexRect, "Change VidIdx:" + player.GetIndex().ToString(CultureInfo.InvariantCulture) + " (A/I)"))
            ChangeVideoIndex(player);

        Single(RunSingleBookRect, "SingleBook", "P/A/I");
        Single(RunSingleNFTDBRect, "SingleNFTDB", "P/A/I");
        Single(RunSingleNFTQRDBRect, "SingleNFTQRDB", "P/A/I");
        Single(RunSingleNFTGPSRect, "SingleNFTGPS", "A/I");

        if (Button(StopCameraRect, "Stop Camera (P/A/I)")) DebugPanelLinks.StopCamera();
        if (Button(StartCameraRect, "Start Camera (P/A/I)")) DebugPanelLinks.StartCamera();

        // The caption follows the library's own playback status, read again on each pass, so it
        // also changes when a movie is started or stopped by something other than this panel.
        bool playing = qexpc.QEX_MoviePlayerGetStatus() == VideoStatus.VID_STATUS_PLAYING;
        if (Button(PlayMovieRect, playing ? "Pause Movie (A/I)" : "Play Movie (A/I)")) WithPlayer(p => p.TogglePlay());
        if (Button(LoopMovieRect, qexpc.QEX_MoviePlayerGetLoop() ? "Disable Loop (A/I)" : "Enable Loop (A/I)")) WithPlayer(p => p.ToggleLoop());
        if (Button(StopMovieRect, "Stop Movie (A/I)")) WithPlayer(p => p.Stop());
        if (Button(StartMovieRect, "Start Movie (A/I)")) WithPlayer(p => p.PlayMovie());

        if (Button(StartStopVidCaptureRect, VideoCaptureStarted ? "Stop Vid Capture (P)" : "Start Vid Capture (P)", enabled: false))
            ToggleVideoCapture();

        if (Button(TestNFTImageRect, "Test NFT Image (P/A/I)")) TestNFTImage();

        if (Button(StartStopGPSRect, qexpc.QEX_GPSIsRunning() ? "Stop GPS (A/I)" : "Start GPS (A/I)")) ToggleGPS();

        // These clicks change only the options object. ActivateMarker calls UpdateTrackerOptions
        // during its restart, between the shutdown and the registration.
        if (Option(ToggleAdaptThreshRect, "Adapt Threshold (P/A/I)", options?.ADAPTIVETHRESHOLD)) options!.ADAPTIVETHRESHOLD = !options.ADAPTIVETHRESHOLD;
        if (Option(ToggleOpticalFlowRect, "Optical Flow (P/A/I)", options?.TRACK_OPTICAL_FLOW)) options!.TRACK_OPTICAL_FLOW = !options.TRACK_OPTICAL_FLOW;
        if (Option(ToggleFingerTrackRect, "Track Finger (P/A/I)", options?.TRACK_FINGER)) options!.TRACK_FINGER = !options.TRACK_FINGER;
        if (Option(ToggleLineFitRect, "Line Fit (P/A/I)", options?.LINEFIT)) options!.LINEFIT = !options.LINEFIT;
        if (Option(TogglePerspectiveTransformRect, "Perspective Transform", options?.PT)) TogglePerspectiveTransform(options!);
    }

    /// <summary>The location line: position, time and accuracy, then status and provider on a second line.</summary>
    public static string LocationText(qexGPSLoc gps)
    {
        // Numbers are written with the invariant culture, so a latitude reads 31.5 and not 31,5 on
        // devices with another decimal sign.
        var inv = CultureInfo.InvariantCulture;
        // A status without a case here gives an empty text instead of failing, and the provider
        // below is treated the same way.
        string status = gps.Status switch
        {
            GPSStatus.None => "None",
            GPSStatus.LocationUnknown => "Location Unknown",
            GPSStatus.Denied => "Denied",
            GPSStatus.HeadingFailure => "Heading Failure",
            GPSStatus.OutOfService => "Out Of Service",
            GPSStatus.TemporarilyUnavailable => "Temporarily Unavaliable",
            _ => "",
        };
        string provider = gps.Provider switch
        {
            GPSProvider.GPS => "GPS",
            GPSProvider.Network => "Network",
            GPSProvider.Unknown => "Unknown",
            _ => "",
        };
        return "GPS Lat: " + gps.Lat.ToString(inv) + " Lon: " + gps.Lon.ToString(inv) + " Time: " + gps.TimeStamp.ToString(inv)
            + " Acc: " + gps.HorizontalAccuracy.ToString(inv) + "\nStatus: " + status + " Provider: " + provider;
    }

    private static bool Button(RectF rect, string text, bool enabled = true)
    {
        if (enabled) return Gui.Button(rect, text);
        // Gui.Enabled is shared by the controls drawn afterwards, so it must be turned on again
        // even if drawing this button throws; otherwise the rest of the panel would be disabled
        // too.
        Gui.Enabled = false;
        try
        {
            return Gui.Button(rect, text);
        }
        finally
        {
            Gui.Enabled = true;
        }
    }

    /// <summary>A run switch: "Stop NAME" while on, "Run NAME" while off; never fires without a tracker driver.</summary>
    private static bool Switch(RectF rect, string name, string platforms, bool? on, bool enabled = true)
        => Button(rect, (on == true ? "Stop " : "Run ") + name + " (" + platforms + ")", enabled) && on.HasValue;

    /// <summary>An option flag: "Disable NAME" while on, "Enable NAME" while off; never fires without tracking options.</summary>
    private static bool Option(RectF rect, string name, bool? on)
        => Button(rect, (on == true ? "Disable " : "Enable ") + name) && on.HasValue;

    private void Single(RectF rect, string markerName, string platforms)
    {
        // The step is started by its method name as text, so renaming ActivateMarker means
        // changing this string and the one in TrainTestXML as well.
        if (Button(rect, "Run " + markerName + " (" + platforms + ")")) StartStep("ActivateMarker", markerName);
    }

    // ---- actions -----------------------------------------------------------------------------------------

    private static void SaveCamImage()
    {
        // An empty folder name means the library has no place for the picture, so this stops with
        // an error before asking it to save.
        if (DebugFiles.ExternalFilesFolder().Length == 0)
        {
            Log.Error("Save Cam Image: the tracking library names no external files folder; no picture written");
            return;
        }
        qexpc.QEXThread_SaveCamImg(Screenshot.ScreenShotName(640, 480), 0, 0, 640, 480);
    }

    private static void ToggleFace3DTrack(TrackerManager tm)
    {
        tm.RunFace3DTrack = !tm.RunFace3DTrack;
        // Only switching off touches the object: it is hidden so that the last face does not stay
        // on screen. Switching on leaves its visibility alone.
        if (!tm.RunFace3DTrack) GameUtils.SetVisible(SceneObject.Find(Face3DTrackingName)?.Transform, false);
    }

    private static MoviePlayer? PlanePlayer()
    {
        var plane = SceneObject.Find(NFTVideoPlaneName);
        var player = plane ? plane!.Get<MoviePlayer>() : null;
        // Turns a player that tests false as an engine object into a plain null, so callers can
        // rely on an ordinary null check.
        return player ? player : null;
    }

    private void WithPlayer(Action<MoviePlayer> action)
    {
        // The player is looked up at the time of the click, so a plane or player that has been
        // removed gives a warning and the action is skipped.
        if (PlanePlayer() is { } player) action(player);
        else Log.Warning($"Debug panel: there is no movie player on \"{NFTVideoPlaneName}\"", Name);
    }

    private static void ChangeVideoIndex(MoviePlayer player)
    {
        player.IncrementIndex();
        // The movie at the old index is stopped in any case. The new one starts only if the video
        // marker is being tracked and is visible, so no movie plays for a marker that is out of
        // view.
        player.Stop();
        var marker = SceneObject.Find(NFTVideoMarkerName)?.Get<TrackerMarker>();
        if (marker && marker!.Track && marker.Visible) player.PlayMovie();
    }

    private void ToggleVideoCapture()
    {
        if (VideoCaptureStarted)
        {
            // The flag is cleared before the library is told to stop, and the next click will
            // start a new capture.
            VideoCaptureStarted = false;
            qexpc.QEXThread_StopVidCapture(VidCaptureSource.WEBCAM);
            return;
        }
        string data = Application.DataPath ?? "";
        // The code below cuts the last six characters off the data path, so a path of six or fewer
        // leaves no parent folder. A path of 20 characters keeps its first 14.
        if (data.Length <= 6)
        {
            Log.Error($"Video capture: the data folder \"{data}\" has no parent folder to capture into", Name);
            return;
        }
        if (DebugFiles.Below(data[..^6], "Album/", "Video capture") is not { } album) return;
        try
        {
            Directory.CreateDirectory(album);
        }
        catch (Exception ex) when (DebugFiles.IsFileError(ex))
        {
            Log.Error($"Video capture: the folder '{album}' could not be made: {ex.Message}", Name);
            return;
        }
        // Set only after the folder exists, so each early return above leaves the button at
        // "Start" and the next click tries again.
        VideoCaptureStarted = true;
        qexpc.QEXThread_StartVidCapture(album, VidCaptureSource.WEBCAM, VidCaptureType.VIDEO);
    }

    private void TestNFTImage()
    {
        string folder = DebugFiles.ExternalFilesFolder();
        if (DebugFiles.Below(folder, "/NFTTemplateObj.png", "Test NFT Image") is not { } image) return;
        FilePath = image;
        // The suffix goes after the whole picture name, extension included, so the model's file
        // name ends in "NFTTemplateObj.png_Model3.zup".
        ModelPath = image + "_Model3.zup";
        NFTFilePath = FilePath;
        // The save has to be requested before the step starts, because TrainTestXML waits on the
        // library's save flag and then trains from this file.
        qexpc.QEXThread_SaveCamImg(FilePath, 0, 0, 640, 480);
        StartStep("TrainTestXML");
    }

    private void ToggleGPS()
    {
        // The library is asked whether the service is running, not GPSStarted, so the click
        // matches the caption even if the service was started or stopped elsewhere.
        if (qexpc.QEX_GPSIsRunning())
        {
            qexpc.QEX_GPSStop();
            GPSStarted = false;
        }
        else
        {
            qexpc.QEX_GPSStart();
            GPSStarted = true;
        }
    }

    private static void TogglePerspectiveTransform(TrackerOptions.TrackOptions options)
    {
        var markers = SceneObject.FindAll<TrackerMarker>();
        // Prefers the last marker object named "SingleNFT", then the first one found. With no
        // marker objects at all only the option is flipped.
        var target = markers.LastOrDefault(m => m.Name == "SingleNFT") ?? markers.FirstOrDefault();
        // Uses the value from before the flip, so switching the transform on hides the marker and
        // switching it off shows it again. Moving this line below the flip would reverse that.
        if (target is not null) GameUtils.SetVisible(target.Transform, options.PT);
        options.PT = !options.PT;
    }

    /// <summary>
    /// Inverts the frame-track switch; every registered, loaded and visible marker's renderers follow the new
    /// value, and when tracking is now off each of them is reported as disappeared.
    /// </summary>
    public void ToggleRunFrameTrack()
    {
        var tm = Globals.TrackMgr;
        if (!tm)
        {
            Log.Error("Debug panel: there is no tracker driver", Name);
            return;
        }
        tm!.RunFrameTrack = !tm.RunFrameTrack;
        bool run = tm.RunFrameTrack;
        // Walks a copy of the list, so a handler of the disappear event may change the registered
        // markers without breaking the loop.
        foreach (var marker in tm.MarkersList.ToList())
        {
            // Markers that are not loaded or not visible keep their renderers as they are and
            // raise no disappear event.
            if (!marker || !marker.LoadMarker || !marker.Visible) continue;
            GameUtils.SetVisible(marker.Transform, run);
            if (!run) TrackerEvents.MarkerDisappearEvent(marker);
        }
    }

    // ---- deferred steps ----------------------------------------------------------------------------------

    /// <summary>
    /// Stops the camera step, shuts tracking down and starts it again with only the marker objects named
    /// <paramref name="MarkerName"/> registered; every other marker object is unloaded and hidden.
    /// </summary>
    public IEnumerator ActivateMarker(string MarkerName)
    {
        var tm = Globals.TrackMgr;
        if (!tm)
        {
            Log.Error("Debug panel: there is no tracker driver to restart", Name);
            yield break;
        }

        // A movie left over from the previous marker is stopped first, since the restart may
        // unload the marker it belongs to.
        if (qexpc.QEX_MoviePlayerGetStatus() != VideoStatus.VID_STATUS_STOPPED) qexpc.QEX_MoviePlayerStop();
        if (MarkerName == NFTVideoMarkerName && SceneObject.Find(NFTVideoMarkerName)?.Get<TrackerMarker>() is { } video && video)
            video.PlayMovie = true;

        // Only asks the camera step to stop. The loop below waits until it really has, so that the
        // tracker is not shut down while a camera step is still using it.
        TrackingLinks.SetCameraRun(false);
        int waited = 0;
        while (!DebugPanelLinks.CameraStopped())
        {
            // Yields for up to 600 frames and gives up at the 601st check. The camera is then
            // switched back on, and since nothing has been shut down yet, tracking carries on with
            // the old markers.
            if (++waited > MaxWaitFrames)
            {
                Log.Error($"Debug panel: the camera step did not stop within {MaxWaitFrames} frames; tracking is not restarted", Name);
                TrackingLinks.SetCameraRun(true);
                yield break;
            }
            yield return Wait.EndOfFrame;
        }
        // The driver may have been destroyed during the frames waited above, so the check from the
        // start is repeated.
        if (!tm) yield break;

        // Order matters from here: shut down, update the options, register the markers, start the
        // tracker, and only then let the camera step run again.
        tm!.Shutdown();
        if (Globals.TrackOptions) Globals.TrackOptions!.UpdateTrackerOptions();

        // Frame numbers count from 0 over the matching objects in the order found, so two objects
        // with the same name are registered as 0 and 1.
        int frameSet = 0;
        foreach (var marker in SceneObject.FindAll<TrackerMarker>())
        {
            if (marker.Name == MarkerName)
            {
                marker.LoadMarker = true;
                try
                {
                    tm.RegisterSingleMarker(marker, frameSet++);
                }
                catch (TrackerRegistrationException ex)
                {
                    // the mixing error ends the restart at that marker: tracking is not started again
                    Log.Error(ex.Message, marker.Name);
                    yield break;
                }
            }
            else
            {
                // Clearing the flag also makes ToggleRunFrameTrack skip this marker, so switching
                // frame tracking on later does not show it again.
                marker.LoadMarker = false;
                GameUtils.SetVisible(marker.Transform, false);
            }
        }

        // If no object has the given name, tracking still starts, but with no marker registered by
        // this step.
        tm.Start();
        TrackingLinks.SetCameraRun(true);
    }

    /// <summary>
    /// Once the camera picture is saved, trains a page model from it, makes a marker object from the template
    /// that tracks the new picture and restarts tracking with it alone.
    /// </summary>
    public IEnumerator TrainTestXML()
    {
        int waited = 0;
        // The flag is true while the save is pending. Training before it clears could read a
        // missing or half-written picture.
        while (qexpc.QEXThread_GetSaveCamImgFlag())
        {
            if (++waited > MaxWaitFrames)
            {
                Log.Error($"Debug panel: the camera picture was not saved within {MaxWaitFrames} frames; no marker trained", Name);
                yield break;
            }
            yield return Wait.EndOfFrame;
        }

        // Runs before the template is checked, so the picture is trained even when no marker
        // object can be made from it afterwards.
        qexpc.QEX_TrainNFTModel(FilePath, ModelPath);

        if (!NFTTemplate)
        {
            Log.Error("Debug panel: there is no marker template to copy", Name);
            yield break;
        }
        var copy = Instantiate(NFTTemplate!);
        // The number keeps names apart, for example NFTObj0 and NFTObj1. ActivateMarker selects by
        // name, so two copies sharing one would both be registered.
        copy.Name = "NFTObj" + NFTTemplateCount.ToString(CultureInfo.InvariantCulture);
        var marker = copy.Get<TrackerMarker>();
        if (marker is null || marker.Markers is not { Length: > 0 } || marker.Markers[0] is null)
        {
            Log.Error("Debug panel: the marker template has no marker entry to point at the picture", Name);
            // The unusable copy is removed, or it would stay in the scene and be found by later
            // marker searches.
            Destroy(copy);
            yield break;
        }
        // the copy's entries are still the template's objects: give it an entry of its own
        var entries = (TrackerMarker.Marker[])marker.Markers.Clone();
        var first = entries[0];
        // A new entry is built because writing to the old one would also change the template.
        // Region and QR are carried over from it, the location is copied into its own object, with
        // 0 for a missing latitude or longitude, and the name becomes the picture's path. Entries
        // after the first are still shared with the template.
        entries[0] = new TrackerMarker.Marker
        {
            Name = NFTFilePath,
            Region = first.Region,
            QR = first.QR,
            GPS = new TrackerMarker.GPS { LatDD = first.GPS?.LatDD ?? 0f, LonDD = first.GPS?.LonDD ?? 0f },
            Asset = false,
        };
        marker.Markers = entries;
        // The restart unloads and hides each marker object with another name, so earlier trained
        // copies drop out of tracking as soon as the new one takes over.
        StartStep("ActivateMarker", copy.Name);
        NFTTemplateCount++;
    }
}
