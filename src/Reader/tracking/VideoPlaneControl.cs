using Engine;

namespace Reader;

/// <summary>
/// The one switch board of the camera background, frame tracking, page recognition and the scan-line effect.
/// It holds no state of its own besides <see cref="m_needCloseBg"/> and the cached background object; the
/// run switches belong to the tracker driver, which pushes them to the library every frame.
/// </summary>
public class VideoPlaneControl : Behaviour
{
    public const string VideoPlaneName = "VideoPlane";

    private static VideoPlaneControl? instance;

    /// <summary>The shown content asked to hide the camera background.</summary>
    public bool m_needCloseBg;

    public SceneObject? m_VideoPlane;

    [StaticReset]
    private static void ResetStatics() => instance = null;

    public static VideoPlaneControl? Instance
    {
        get
        {
            if (!instance) instance = SceneObject.FindFirst<VideoPlaneControl>();
            return instance;
        }
    }

    protected override void OnCreated()
    {
        if (!instance) instance = this;
    }

    public void openVideoPlaneFunc()
    {
        SetPlaneRenderer(true);
        SetFrameTrack(true);
    }

    /// <summary>
    /// Hides the background and switches frame tracking off. A pending delayed switch-on is cancelled, so that
    /// tracking does not come back behind a hidden background.
    /// </summary>
    public void closeVideoPlaneFunc()
    {
        CancelCall(nameof(openTrackDelay));
        SetPlaneRenderer(false);
        SetFrameTrack(false);
    }

    public void openNFTFunc()
    {
        SetFrameTrack(true);
        SetScanLine(true);
    }

    /// <summary>Switches frame tracking and the scan line off; a pending delayed switch-on is cancelled.</summary>
    public void closeNFTFunc()
    {
        CancelCall(nameof(openTrackDelay));
        SetFrameTrack(false);
        SetScanLine(false);
    }

    public void openOrCloseBg() { }

    public void openOrCloseReg()
    {
        var m = Globals.TrackMgr;
        if (m) m!.RunRecognition = !m_needCloseBg;
    }

    public void openOrCloseNFT() => SetFrameTrack(!m_needCloseBg);

    /// <summary>With the background kept, frame tracking comes on 2 seconds later; otherwise it goes off at once.</summary>
    public void openOrCloseNFTDelay()
    {
        if (!m_needCloseBg)
        {
            CallLater(nameof(openTrackDelay), 2f);
        }
        else
        {
            CancelCall(nameof(openTrackDelay));
            SetFrameTrack(false);
        }
    }

    public void openTrackDelay() => SetFrameTrack(true);

    private static void SetFrameTrack(bool on)
    {
        var m = Globals.TrackMgr;
        if (m) m!.RunFrameTrack = on;
    }

    private static void SetScanLine(bool on)
    {
        var line = GameGlobal.m_linemove;
        if (line) line!.Enabled = on;
    }

    private void SetPlaneRenderer(bool on)
    {
        if (!m_VideoPlane) m_VideoPlane = SceneObject.Find(VideoPlaneName);
        if (!m_VideoPlane)
        {
            Log.Error($"the scene has no \"{VideoPlaneName}\"", Name);
            return;
        }
        var r = m_VideoPlane!.Get<MeshRenderer>();
        if (r) r!.Enabled = on;
    }
}
