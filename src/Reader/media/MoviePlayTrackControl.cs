using Engine;
using Engine.Mathematics;
using Platform.Video;

namespace Reader;

/// <summary>
/// Plays a video on the tracked page through the video player found by name. Three kinds of customer videos
/// ("kort", "lighthouse", "gallery" in the path) do not loop and end on a still overlay whose touchable hotspots
/// open web pages in the host; the pages behind the hotspot names are a table the scene sets
/// (<see cref="hotspotPages"/>), and only http and https addresses go to the host.
/// </summary>
public class MoviePlayTrackControl : Behaviour
{
    /// <summary>Scene name of the video player object.</summary>
    public const string MediaPlayerName = MediaPlayer.DefaultObjectName;

    /// <summary>The hotspot collider names that open a page.</summary>
    public static readonly string[] HotspotNames = ["Title", "Ravik_Home", "house2", "house3", "house4", "house5", "house6", "house7", "house8", "Gallery", "Kort"];

    public MediaPlayer? m_MediaPlayer;
    public bool isKORT, isLightHouse, isGallery;
    public bool b_rayCheck;
    public Ray ray;
    public Engine.RayHit hit;
    public SceneObject? ui_Kort, ui_LightHouse, ui_Gallery;
    public SceneObject? LastFrame_Kort, LastFrame_LightHouse, LastFrame_Gallery;

    /// <summary>The web address behind each hotspot collider name; set by the scene. A name not in it opens nothing.</summary>
    public Dictionary<string, string> hotspotPages = new(StringComparer.Ordinal);

    private Action<MediaPlayer, MediaPlayerEventType, MediaErrorCode>? _listener;

    /// <summary>The kind of a page video by its path, tested lower-cased in this order: 1 KORT, 2 lighthouse, 3 gallery, 0 normal.</summary>
    public static int KindOf(string path)
    {
        var p = (path ?? "").ToLowerInvariant();
        if (p.Contains("kort", StringComparison.Ordinal)) return 1;
        if (p.Contains("lighthouse", StringComparison.Ordinal)) return 2;
        if (p.Contains("gallery", StringComparison.Ordinal)) return 3;
        return 0;
    }

    protected override void OnStarted() => Player();

    protected override void OnDestroyed()
    {
        if (_listener is not null && m_MediaPlayer) m_MediaPlayer!.Events.RemoveListener(_listener);
    }

    // found once by its scene name and listened to
    private MediaPlayer? Player()
    {
        if (m_MediaPlayer) return m_MediaPlayer;
        m_MediaPlayer = MediaPlayer.Find(MediaPlayerName);
        if (m_MediaPlayer)
        {
            _listener ??= MediaEvent;
            m_MediaPlayer!.Events.AddListener(_listener);
        }
        return m_MediaPlayer ? m_MediaPlayer : null;
    }

    /// <summary>Classifies the video, sets the loop (normal videos only) and opens it; an opened video is rewound and played.</summary>
    public void SetMoviesPath(string videoPath)
    {
        int kind = KindOf(videoPath);
        isKORT = kind == 1;
        isLightHouse = kind == 2;
        isGallery = kind == 3;
        if (Player() is not { } player) return;
        player.Loop = kind == 0;
        if (!player.OpenVideoFromFile(videoPath, autoPlay: true)) return;
        player.Rewind(pause: false);
        player.Play();
    }

    public void startPlayMoive() => play();

    public void play()
    {
        if (Player() is { } player) player.Play();
    }

    public void stop()
    {
        if (Player() is { } player) player.Stop();
    }

    public void pause() { }

    public void LoopMovie(bool loop) { }

    public void openVideoPlane() => CallLater(nameof(iPlayMovie), 0.1f);

    public void iPlayMovie()
    {
        if (Get<MeshRenderer>() is { } r && r) r.Enabled = true;
    }

    /// <summary>
    /// Back to idle: overlays and hotspot screens hidden, flags and the ray cleared. Frame tracking that a web
    /// page switched off is switched back on, so a reset after a page does not leave the tracker off.
    /// </summary>
    public void resetMovie()
    {
        ShowOverlay(null);
        isKORT = isLightHouse = isGallery = false;
        b_rayCheck = false;
        ShowScreens(false);
        if (_trackingOff) SetFrameTrack(true);
    }

    /// <summary>Frame tracking off, the hotspot screen of the current kind shown, then the host opens the page (http and https only).</summary>
    public void OpenWebview(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Error($"OpenWebview: not a web address, not opened: {url}");
            return;
        }
        SetFrameTrack(false);
        SetActive(ui_Kort, isKORT);
        SetActive(ui_LightHouse, isLightHouse);
        SetActive(ui_Gallery, isGallery);
        GameInteraction.MsgPlayKnowledageWebview(url);
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>From a hotspot screen back to scanning: screens hidden, frame tracking on, flags cleared; the overlays stay.</summary>
    public void BackToScan()
    {
        ShowScreens(false);
        SetFrameTrack(true);
        isKORT = isLightHouse = isGallery = false;
        b_rayCheck = false;
    }

    /// <summary>The end of a special video shows its overlay and arms the hotspots.</summary>
    public void MediaEvent(MediaPlayer player, MediaPlayerEventType type, MediaErrorCode error)
    {
        if (type != MediaPlayerEventType.FinishedPlaying) return;
        SceneObject? overlay = isKORT ? LastFrame_Kort : isLightHouse ? LastFrame_LightHouse : isGallery ? LastFrame_Gallery : null;
        if (!isKORT && !isLightHouse && !isGallery) return;
        ShowOverlay(overlay);
        b_rayCheck = true;
        Log.Info($"page video ended on its overlay {(overlay ? overlay!.Name : "(none)")}");
    }

    protected override void OnFrame()
    {
        if (!b_rayCheck || Input.TouchCount < 1) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return;
        if (Camera.Main is not { } cam || !cam) return;
        ray = cam.ScreenPointToRay(new Vec3(touch.Position.x, touch.Position.y, 0f));
        if (!Physics.RayCast(ray, out hit)) return;
        if (hotspotPages.TryGetValue(hit.Collider.SceneObject.Name, out var url)) OpenWebview(url);
        ShowOverlay(null);
    }

    private void ShowOverlay(SceneObject? shown)
    {
        SetActive(LastFrame_Kort, shown is not null && shown == LastFrame_Kort);
        SetActive(LastFrame_LightHouse, shown is not null && shown == LastFrame_LightHouse);
        SetActive(LastFrame_Gallery, shown is not null && shown == LastFrame_Gallery);
    }

    private void ShowScreens(bool on)
    {
        SetActive(ui_Kort, on);
        SetActive(ui_LightHouse, on);
        SetActive(ui_Gallery, on);
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (o) o!.SetActive(on);
    }

    // frame tracking is off because a web page opened
    private bool _trackingOff;

    private void SetFrameTrack(bool on)
    {
        _trackingOff = !on;
        if (Globals.TrackMgr is { } t && t) t.RunFrameTrack = on;
    }
}
