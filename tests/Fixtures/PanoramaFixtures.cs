using System.Globalization;
using System.Text;
using Engine;
using Engine.Imaging;
using Platform.Host;
using Reader;

namespace Fixtures;

/// <summary>
/// The 360-scene part of a book's config.xml, written as the authoring tool writes it: resource tables, scene
/// button events (button id → scene id, background audio, panorama picture) and hot-spot events.
/// </summary>
public sealed class PanoConfig
{
    private readonly StringBuilder _tables = new();
    private readonly StringBuilder _events = new();

    private static string X(string s) => System.Security.SecurityElement.Escape(s) ?? "";

    public PanoConfig Resource(string table, string id, string path)
    {
        _tables.Append($"<{table}><id>{X(id)}</id><path>{X(path)}</path></{table}>");
        return this;
    }

    public PanoConfig Image(string id, string path) => Resource("image", id, path);
    public PanoConfig Audio(string id, string path) => Resource("audio", id, path);
    public PanoConfig Video(string id, string path) => Resource("video", id, path);
    public PanoConfig Model(string id, string path) => Resource("model", id, path);

    /// <summary>A scene button event: <paramref name="button"/> opens scene <paramref name="sceneId"/>.</summary>
    public PanoConfig Scene(string button, string sceneId, string? audioId = null, string? imageId = null, params string[] markers)
    {
        string values = (audioId is null ? "" : $"<audio_id>{X(audioId)}</audio_id>") + (imageId is null ? "" : $"<image_id>{X(imageId)}</image_id>")
            + string.Concat(markers.Select(m => $"<marker_id>{X(m)}</marker_id>"));
        _events.Append($"<event><event_type>DE_EVENT_TOUCH_BUTTON</event_type><action_id>{X(button)}</action_id><actions><action><parameters>"
            + $"<parameter><scene_id>{X(sceneId)}</scene_id><action_type>DE_ACTION_360_SCENE_IMAGE</action_type><values>{values}</values></parameter>"
            + "</parameters></action></actions></event>");
        return this;
    }

    /// <summary>
    /// A hot-spot event of scene <paramref name="sceneId"/>: <paramref name="parameters"/> is the inner XML of its
    /// "parameters" element (position, pictures, label …), <paramref name="kinds"/> its action types and
    /// <paramref name="values"/> the inner XML of the action's value group.
    /// </summary>
    public PanoConfig HotSpot(string sceneId, string parameters, string values, params string[] kinds)
    {
        string types = string.Concat(kinds.Select(k => $"<action_type>{X(k)}</action_type>"));
        _events.Append($"<event><event_type>DE_EVENT_TOUCH_360_SCENE</event_type><action_id>{X(sceneId)}</action_id>"
            + $"<parameters>{parameters}</parameters><actions><action><parameters><parameter>{types}<values>{values}</values></parameter></parameters></action></actions></event>");
        return this;
    }

    /// <summary>
    /// A jump of scene <paramref name="sceneId"/> to scene <paramref name="target"/> as the panorama viewer reads it:
    /// the target the first child of the action entry, the kind "DE_ACTION_360_SCENE_IMAGE".
    /// </summary>
    public PanoConfig ViewerJump(string sceneId, string parameters, string target, string? tag = null)
    {
        string values = tag is null ? "" : $"<tag_id>{X(tag)}</tag_id>";
        _events.Append($"<event><event_type>DE_EVENT_TOUCH_360_SCENE</event_type><action_id>{X(sceneId)}</action_id>"
            + $"<parameters>{parameters}</parameters><actions><action><parameters><parameter><scene_id>{X(target)}</scene_id>"
            + $"<action_type>DE_ACTION_360_SCENE_IMAGE</action_type><values>{values}</values></parameter></parameters></action></actions></event>");
        return this;
    }

    /// <summary>The "position" parameter of a picture point.</summary>
    public static string At(float x, float y)
        => string.Create(CultureInfo.InvariantCulture, $"<position><x>{x}</x><y>{y}</y></position>");

    public string Build() => $"<config><resources>{_tables}</resources><events>{_events}</events></config>";
}

/// <summary>
/// The reader's scene with a panorama book folder in its content root and a recording host, started. Files of
/// the book are written with <see cref="Write"/>, <see cref="Picture"/> and <see cref="Sound"/>.
/// </summary>
public sealed class PanoramaBed : IDisposable
{
    public const string Book = "pano";

    public Simulation Sim { get; }
    public RecordingHost Host { get; } = new();
    public string Root { get; }

    public PanoramaBed()
    {
        Root = Directory.CreateTempSubdirectory("arbook-pano-").FullName + "/";
        Sim = ReaderSims.Started(Host, Root);
        // the sphere fills the screen: drawing it in software costs real time, and no test reads the picture
        RenderSystem.RasterEnabled = false;
    }

    public PanoramaBookControl Control => GameGlobal.m_panoramaControl!;

    public string BookFolder => Root + Book;

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(BookFolder, relative.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Config(PanoConfig config) => Write("/others/config.xml", Encoding.UTF8.GetBytes(config.Build()));

    /// <summary>A PNG of that size in the book folder.</summary>
    public void Picture(string relative, int width, int height)
        => Write(relative, ImageCodec.EncodePng(width, height, Enumerable.Repeat((byte)180, width * height * 4).ToArray()));

    /// <summary>A WAV of that length in the book folder.</summary>
    public void Sound(string relative, double seconds) => Write(relative, AudioBytes.Wav(8000, 1, seconds));

    /// <summary>
    /// A two-scene book with every hot-spot kind: the meadow (Button1: a picture, a sound, a video, a web page, the
    /// model hot spots "fire" and "road" (packages "/others/fire5x_android.unity3d" and "/others/road5x_android.unity3d"),
    /// the jump and the exit) and the desert (Button2: the jump back); with <paramref name="files"/> its pictures and sounds.
    /// </summary>
    public static PanoramaBed TwoScenes(Action<PanoConfig>? more = null, bool files = true)
    {
        var bed = new PanoramaBed();
        var c = new PanoConfig()
            .Image("pano1", "/others/p1.png").Image("pano2", "/others/p2.png").Image("pic", "/others/pic.png")
            .Image("fire", "/others/fire.png").Image("fire_done", "/others/fire_done.png").Image("jump", "/others/jump.png").Image("exit", "/others/exit.png")
            .Audio("bg1", "/others/bg1.wav").Audio("bg2", "/others/bg2.wav").Audio("bird", "/others/bird.wav").Audio("whoosh", "/others/whoosh.wav")
            .Video("v", "/others/v.mp4").Model("fire", "/others/fire.unity3d").Model("road", "/others/road.unity3d")
            .Scene("Button1", "s1", "bg1", "pano1").Scene("Button2", "s2", "bg2", "pano2")
            .HotSpot("s1", PanoConfig.At(0.1f, 0f), "<id>pic</id><tag_id>Picture</tag_id>", "DE_ACTION_2D_IMAGE")
            .HotSpot("s1", PanoConfig.At(0f, 0.1f), "<id>bird</id><tag_id>Bird</tag_id>", "DE_ACTION_AUDIO")
            .HotSpot("s1", PanoConfig.At(-0.1f, 0f), "<video_id>v</video_id>", "DE_ACTION_2D_VIDEO")
            .HotSpot("s1", PanoConfig.At(0.2f, 0f), "<url>https://example.org/x</url>", "DE_ACTION_WEBSITE")
            .HotSpot("s1", PanoConfig.At(0f, -0.1f) + "<undone_image>fire</undone_image><done_image>fire_done</done_image><loading_sound>whoosh</loading_sound><image_scale>0.5</image_scale>", "<id>fire</id>", "DE_ACTION_3D_MODEL")
            .HotSpot("s1", PanoConfig.At(0f, -0.2f) + "<undone_image>fire</undone_image><done_image>fire_done</done_image>", "<id>road</id>", "DE_ACTION_3D_MODEL")
            .HotSpot("s1", PanoConfig.At(-0.2f, 0f) + "<undone_image>jump</undone_image><loading_animation>sand</loading_animation><loading_sound>whoosh</loading_sound>", "<target>s2</target>", "DE_ACTION_JUMP_360_SCENE_IMAGE")
            .HotSpot("s1", PanoConfig.At(0f, -0.3f) + "<undone_image>exit</undone_image>", "<id>x</id>", "DE_ACTION_EXIT")
            .HotSpot("s2", PanoConfig.At(0f, 0f) + "<undone_image>jump</undone_image>", "<target>s1</target>", "DE_ACTION_JUMP_360_SCENE_IMAGE");
        more?.Invoke(c);
        bed.Config(c);
        if (files)
        {
            bed.Picture("/others/p1.png", 64, 32);
            bed.Picture("/others/p2.png", 64, 32);
            bed.Picture("/others/pic.png", 200, 100);
            bed.Picture("/others/fire.png", 40, 20);
            bed.Picture("/others/fire_done.png", 40, 20);
            bed.Picture("/others/jump.png", 30, 10);
            bed.Picture("/others/exit.png", 20, 10);
            bed.Sound("/others/bg1.wav", 5);
            bed.Sound("/others/bg2.wav", 5);
            bed.Sound("/others/bird.wav", 0.5);
            bed.Sound("/others/whoosh.wav", 0.2);
        }
        return bed;
    }

    /// <summary>Reads a scene of the book (the sphere is made first).</summary>
    public InfoData Read(string button = "Button1")
    {
        Control.bookID = Book;
        Control.InitPanoSphere(button);
        return Control.infoData!;
    }

    /// <summary>Opens the book as the scan controller does and runs until its first scene is built.</summary>
    public void Open(string? visitedJson = null)
    {
        Control.bookID = Book;
        Control.getAllLockedBtnList(visitedJson);
        Control.InitPanoSphere("Button1");
        Control.ShowPanoramaEvent(Book);
        Assert(Sim.RunUntil(() => Host.CountOf("MsgRemoveGameLoadingView") > 0, 600), "the first scene never finished loading");
        // the start's last steps (the VR view) follow the scene's end
        Assert(Sim.RunUntil(() => PanoramaBookControl.isGlassMode, 30), "the book never turned the glasses view on");

    }

    /// <summary>The hot spots of the current scene (of the book, or of <paramref name="of"/>), in the order they were built.</summary>
    public List<SceneObject> HotSpots(PanoramaControl? of = null)
        => (of ?? Control).pointParent is { } p ? p.Children.Select(c => c.SceneObject).Where(o => o.Alive).ToList() : [];

    public PointControl Viewer => GameGlobal.m_pointControl!;

    /// <summary>
    /// The host's "ShowPanoramaEvent" with <paramref name="text"/> (by default this book's first scene), delivered to
    /// "Game" as the host does, then run until the viewer has told the host its scene is built (a second at most).
    /// </summary>
    public void View(string text = Book + ",Button1")
    {
        int before = Host.CountOf("MsgRemoveGameLoadingView");
        Sim.Host.Send(ReaderScene.GameObjectName, "ShowPanoramaEvent", text);
        Sim.RunUntil(() => Host.CountOf("MsgRemoveGameLoadingView") > before, 60);
        Sim.Step(2);
    }

    /// <summary>A selection by gaze of the named hot spot (the first of that name).</summary>
    public void Select(string name)
    {
        var spot = HotSpots().FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException("no hot spot " + name);
        Control.StartStep(nameof(PanoramaBookControl.LoadPointInfo), spot.Transform);
    }

    private static void Assert(bool ok, string message)
    {
        if (!ok) throw new InvalidOperationException(message);
    }

    public void Dispose()
    {
        Sim.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
