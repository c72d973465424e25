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

        if (b.Has("VideoTrackingPlane")) AddQuadRenderer(b["VideoTrackingPlane"]).Enabled = false;
        if (b.Has("WaterMark")) AddQuadRenderer(b["WaterMark"]).Enabled = false;
        if (b.Has("Sound") && b["Sound"].Get<SoundControl>() is { } sound)
            sound.soundClips = Enumerable.Range(0, SoundCount).Select(i => (AudioClip?)AudioClip.Create(SoundName(i), 44100, 1, 44100)).ToArray();
        if (game is null) return;

        var plane = new SceneObject("VideoTrackingPlane", holder.Transform);
        AddQuadRenderer(plane).Enabled = false;
        plane.Add<MoviePlayTrackControl>();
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
