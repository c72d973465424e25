using Engine;
using Engine.Mathematics;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// The scene's part for the page video, the lamp and the guide: the video plane's renderer and template, the
/// lamp model template, the lamp screen, the shot button's three pictures, the star display, the scan
/// screen's sound effects and the watermark's renderer. Templates hang under an inactive holder so they never wake.
/// </summary>
public static class PageExtrasScene
{
    public const string TemplatesHolderName = "[PageExtrasTemplates]";
    public const string LampTag = "ShenDeng";
    public const string LampScreenName = "ShenDengUI";
    public const string StarDisplayName = "NftStartValue";

    /// <summary>Number of sound-effect slots of the scan screen (indices 0 to 13 are used).</summary>
    public const int SoundCount = 14;

    /// <summary>Names of the lamp screen's elements, in list order: the shot button, the placed-lamp element, then the fading ones.</summary>
    public static readonly string[] LampScreenElements = ["ShotButton", "LampPlaced", "ScanHint", "ScanFrameImage", "LampTitle"];

    /// <summary>The effect clip name of a slot.</summary>
    public static string SoundName(int index) => "sound" + index;

    public static void Build(SceneBuild b)
    {
        var game = b[ReaderScene.GameObjectName].Get<GameControl>();
        var holder = b.Object(TemplatesHolderName);
        holder.SetActive(false);

        if (!b.Has(MoviePlayTrackControl.MediaPlayerName)) b.Object(MoviePlayTrackControl.MediaPlayerName, typeof(Platform.Video.MediaPlayer));
        if (b.Has("VideoTrackingPlane"))
        {
            AddQuadRenderer(b["VideoTrackingPlane"]).Enabled = false;
            if (b["VideoTrackingPlane"].Get<MoviePlayTrackControl>() is { } track) AddVideoEnds(b, track);
        }
        if (b.Has("WaterMark")) AddQuadRenderer(b["WaterMark"]).Enabled = false;
        if (b.Has("Sound") && b["Sound"].Get<SoundControl>() is { } sound)
        {
            sound.m_soundAudioClip = Enumerable.Range(0, SoundCount).Select(i => (AudioClip?)AudioClip.Create(SoundName(i), 44100, 1, 44100)).ToArray();
            sound.m_soundAudioClipEn = (AudioClip?[])sound.m_soundAudioClip.Clone();
        }
        if (game is null) return;

        var plane = new SceneObject("VideoTrackingPlane", holder.Transform);
        AddQuadRenderer(plane).Enabled = false;
        AddVideoEnds(b, plane.Add<MoviePlayTrackControl>());
        game.videoGameObject = plane;

        var lamp = new SceneObject("ShenDeng", holder.Transform) { Tag = LampTag };
        AddQuadRenderer(lamp);
        game.ShenDeng = lamp;

        var screen = b.Object(LampScreenName, typeof(Canvas));
        game.ShenDengUIList = new List<SceneObject>();
        for (int i = 0; i < LampScreenElements.Length; i++)
        {
            var element = new SceneObject(LampScreenElements[i], screen.Transform);
            element.Add<Image>();
            if (i == 0) element.Add<Button>().Interactable = false;
            element.SetActive(false);
            game.ShenDengUIList.Add(element);
        }
        game.ShenDengShotBtnUI = new List<Sprite>
        {
            Picture("ShotNotReady", new Color32(128, 128, 128, 255)),
            Picture("ShotTwoStars", new Color32(255, 200, 0, 255)),
            Picture("ShotThreeStars", new Color32(255, 255, 255, 255)),
        };

        var stars = b.Object(StarDisplayName, typeof(UITexture), typeof(NftStartValueCrlNGUI));
        var display = stars.Get<NftStartValueCrlNGUI>()!;
        var starPictures = Enumerable.Range(0, 4).Select(n => (Texture?)Solid("Stars" + n, new Color32((byte)(60 * n), 0, 0, 255))).ToArray();
        display.recEffect = starPictures;
        display.recEffect_En = (Texture?[])starPictures.Clone();
        game.mNftStartValueCrl = display;
    }

    /// <summary>The web pages behind the end-frame hotspots of the customer videos.</summary>
    public static readonly IReadOnlyDictionary<string, string> HotspotPages = new Dictionary<string, string>
    {
        ["Title"] = "https://ravik.example/edition", ["Ravik_Home"] = "https://ravik.example/",
        ["house2"] = "https://ravik.example/lighthouse/2", ["house3"] = "https://ravik.example/lighthouse/3",
        ["house4"] = "https://ravik.example/lighthouse/4", ["house5"] = "https://ravik.example/lighthouse/5",
        ["house6"] = "https://ravik.example/lighthouse/6", ["house7"] = "https://ravik.example/lighthouse/7",
        ["house8"] = "https://ravik.example/lighthouse/8", ["Gallery"] = "https://ravik.example/gallery",
        ["Kort"] = "https://ravik.example/kort",
    };

    // The still overlays of the customer videos (hanging in front of the main camera, hotspots side by side) and the
    // screens shown while a hotspot's page is open, each with its back button. Built once, shared by the scene's
    // plane and its template.
    private static void AddVideoEnds(SceneBuild b, MoviePlayTrackControl track)
    {
        foreach (var (name, value) in HotspotPages) track.hotspotPages[name] = value;
        var parent = b.Has(ReaderScene.MainCameraName) ? b[ReaderScene.MainCameraName].Transform : null;
        track.LastFrame_Kort = Overlay(b, "LastFrame_Kort", parent, "Title", "Ravik_Home", "Kort");
        track.LastFrame_LightHouse = Overlay(b, "LastFrame_LightHouse", parent, "house2", "house3", "house4", "house5", "house6", "house7", "house8");
        track.LastFrame_Gallery = Overlay(b, "LastFrame_Gallery", parent, "Gallery");
        track.ui_Kort = Screen(b, "ui_Kort", track);
        track.ui_LightHouse = Screen(b, "ui_LightHouse", track);
        track.ui_Gallery = Screen(b, "ui_Gallery", track);
    }

    private static SceneObject Overlay(SceneBuild b, string name, Transform? parent, params string[] hotspots)
    {
        if (b.Has(name)) return b[name];
        var overlay = b.Object(name, parent);
        overlay.Transform.LocalPosition = new Vec3(0f, 0f, 3f);
        for (int i = 0; i < hotspots.Length; i++)
        {
            var spot = new SceneObject(hotspots[i], overlay.Transform);
            spot.Transform.LocalPosition = new Vec3((i - (hotspots.Length - 1) / 2f) * 0.25f, 0f, 0f);
            spot.Add<BoxCollider>().Size = new Vec3(0.2f, 0.2f, 0.05f);
        }
        overlay.SetActive(false);
        return overlay;
    }

    private static SceneObject Screen(SceneBuild b, string name, MoviePlayTrackControl track)
    {
        if (b.Has(name)) return b[name];
        var screen = b.Object(name, typeof(Canvas));
        var back = new SceneObject(name + "_Back", screen.Transform);
        back.Add<Image>();
        back.Add<Button>().OnClick.AddListener(() => { if (GameGlobal.m_MoviePlayTrackControl is { } t && t) t.BackToScan(); });
        screen.SetActive(false);
        return screen;
    }

    private static MeshRenderer AddQuadRenderer(SceneObject o)
    {
        o.GetOrAdd<MeshFilter>().SharedMesh = Mesh.Quad();
        return o.GetOrAdd<MeshRenderer>();
    }

    private static Texture2D Solid(string name, Color32 colour)
    {
        var tex = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: false) { Name = name };
        tex.SetPixels32([colour, colour, colour, colour]);
        tex.Apply();
        return tex;
    }

    private static Sprite Picture(string name, Color32 colour)
    {
        var sprite = Sprite.Create(Solid(name, colour), new RectF(0f, 0f, 2f, 2f), new Vec2(0.5f, 0.5f));
        sprite.Name = name;
        return sprite;
    }
}
