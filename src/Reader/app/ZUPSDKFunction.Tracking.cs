using Engine;
using Engine.Mathematics;

namespace Reader;

public partial class ZUPSDKFunction
{
    /// <summary>Hides the gesture tips, then switches to gyroscope viewing (<see cref="SwitchToGyroTrackingModeWhenUnLock"/>).</summary>
    public void SwitchToGyroTrackingMode()
    {
        if (GameGlobal.m_gamecontrol) GameGlobal.m_gamecontrol!.HideFingerUITip();
        SwitchToGyroTrackingModeWhenUnLock();
    }

    /// <summary>
    /// With a gyroscope: gyroscope camera on (starting from the camera's view as it stands), the tracker's
    /// gyroscope-tracking switch set, "LoadModel" and its topmost ancestor unrotated. Without: the switch cleared and "LoadModel" turned to (0, 90, 0).
    /// </summary>
    public void SwitchToGyroTrackingModeWhenUnLock()
    {
        var loadModel = SceneObject.Find(ReaderScene.ModelAnchorName);
        var tracker = Globals.TrackMgr;
        if (HasGyro)
        {
            // the view starts where the page was tracked, whatever heading the device's attitude reports
            m_gyrogameupdate!.SwitchOnFromView();
            if (tracker) tracker!.isGyroTrackingMode = true;
            if (loadModel)
            {
                loadModel!.Transform.LocalRotation = Quat.identity;
                loadModel.Transform.Root.LocalRotation = Quat.identity;
            }
        }
        else
        {
            if (tracker) tracker!.isGyroTrackingMode = false;
            if (loadModel) loadModel!.Transform.LocalEulerAngles = new Vec3(0f, 90f, 0f);
        }
    }

    /// <summary>With a gyroscope: gyroscope camera off, the tracker's switch cleared, buttons only, and tap switching forbidden.</summary>
    public void SwitchToNormalTrackingMode()
    {
        if (!HasGyro) return;
        m_gyrogameupdate!.Enabled = false;
        if (Globals.TrackMgr) Globals.TrackMgr!.isGyroTrackingMode = false;
        ButtonsAndModelsShowControl(2);
        if (GameGlobal.m_modelclickcontrolforproduct) GameGlobal.m_modelclickcontrolforproduct!.canTap = false;
    }

    /// <summary>With a gyroscope: gyroscope camera off and the tracker's switch cleared.</summary>
    public void SwitchToNormalTrackingModeWhenLock()
    {
        if (!HasGyro) return;
        m_gyrogameupdate!.Enabled = false;
        if (Globals.TrackMgr) Globals.TrackMgr!.isGyroTrackingMode = false;
    }

    /// <summary>Buttons only, host audio stopped, back to marker tracking, and no model shown.</summary>
    public void SwitchModelToButtons()
    {
        ButtonsAndModelsShowControl(2);
        GameInteraction.MsgStopAllAudio();
        SwitchToNormalTrackingMode();
        if (GameGlobal.m_gamecontrol) GameGlobal.m_gamecontrol!.SetIsShowModel(false);
    }

    /// <summary>
    /// Registers a page set as one tracked marker "NFTBook": one entry per path in the given order, so the
    /// position in <paramref name="NFTMarkerPaths"/> is the tracker index. With <paramref name="isInstantiateModel"/>
    /// puzzle and colouring books also reload their default model.
    /// </summary>
    /// <summary>
    /// Puts the model and button anchors on the tracked page, so that the page's buttons and model follow the
    /// pose the tracker finds for it; their local pose on the page stays as it was.
    /// </summary>
    public static void AttachAnchors(SceneObject book)
    {
        foreach (var name in new[] { ReaderScene.ModelAnchorName, ReaderScene.ButtonAnchorName })
            if (SceneObject.Find(name) is { } anchor && anchor.Transform.Parent != book.Transform)
                anchor.Transform.SetParent(book.Transform, false);
    }

    /// <summary>Takes the model and button anchors off a tracked page that is about to go, back to the scene root.</summary>
    public static void DetachAnchors(SceneObject book)
    {
        foreach (var name in new[] { ReaderScene.ModelAnchorName, ReaderScene.ButtonAnchorName })
            if (SceneObject.Find(name) is { } anchor && anchor.Transform.Parent == book.Transform)
                anchor.Transform.SetParent(null, false);
    }

    public void OnLineTrack(string[] NFTMarkerPaths, bool isInstantiateModel)
    {
        NFTMarkerPaths ??= [];
        int slot = folimoMode switch
        {
            FolimoModes.CustomBooksMode => 0,
            FolimoModes.DrawBooksMode => 1,
            FolimoModes.PuzzleMode => 2,
            _ => 3,
        };
        var template = At(singleBooks, slot);
        if (template is null)
        {
            Log.Error($"ZUPSDKFunction: no tracked-page template {slot}; the page markers are not registered", Name);
            return;
        }
        var book = Instantiate(template);
        book.Name = NFTBookName;
        book.Tag = TrackMarkerTag;
        if (GameGlobal.m_vxmlparse) GameGlobal.m_vxmlparse!.NoteRegisteredMarkers(NFTMarkerPaths);
        AttachAnchors(book);

        var marker = book.Add<TrackerMarker>();
        marker.MarkerType = TrackerMarker.Marker_Type.NFT_SINGLE_BOOK;
        marker.TrackCubeTopFace = false;
        marker.TrackTimerMax = 5;
        marker.SamePlaneAndMarkerSize = false;
        marker.LoadMarker = true;
        var entries = new TrackerMarker.Marker[NFTMarkerPaths.Length];
        for (int i = 0; i < entries.Length; i++)
            entries[i] = new TrackerMarker.Marker { Name = NFTMarkerPaths[i], Region = "", GPS = new TrackerMarker.GPS(), Asset = false, QR = "" };
        marker.Markers = entries;
        TrackedMarkerFiles = (string[])NFTMarkerPaths.Clone();

        if (isInstantiateModel)
        {
            if (folimoMode == FolimoModes.PuzzleMode)
            {
                book.Add<ActiveMarkerPuzzle>();
                if (GameGlobal.m_puzzlecontrol) StartStep(GameGlobal.m_puzzlecontrol!.ReloadDefaultModel());
            }
            else if (folimoMode == FolimoModes.DrawBooksMode)
            {
                book.Add<ActiveMarker>().DoRegister();
                if (GameGlobal.m_drawbookcontrol) GameGlobal.m_drawbookcontrol!.ReloadDefaultModel(1);
                Log.Info("========ReloadDefaultModel================" + Time.TimeSinceStart.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            return;
        }

        Log.Info("======NFTBook==555==markerCount=" + NFTMarkerPaths.Length);
        var active = book.Add<ActiveMarker>();
        Log.Info("======NFTBook==666==markerCount=" + NFTMarkerPaths.Length);
        if (isAlreadyRegister)
        {
            Log.Info("======goOnTracking=");
            active.goOnTracking();
        }
        else
        {
            Log.Info("======DoRegister=");
            active.DoRegister();
        }
    }
}
