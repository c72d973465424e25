using Engine;
using Engine.Mathematics;
using Reader;
using Op = Reader.NormalGameRunner.OneOperation;
using DoTime = Reader.NormalGameRunner.DoTime;
using Kind = Reader.NormalGameRunner.OperateMode;

namespace Fixtures;

/// <summary>Records, in order, the messages the games send to the runner's object.</summary>
public sealed class MiniGameMessages : Behaviour
{
    public readonly List<string> Sent = new();

    public void MessageOnPointerDown(int n) => Sent.Add("down " + n);
    public void MessageOnPointerUp(int n) => Sent.Add("up " + n);
    public void MessageDoRight() => Sent.Add("right");
    public void MessageDoWrong() => Sent.Add("wrong");
}

/// <summary>
/// A mini-game page built straight into a simulation (screen 1080 × 1920, one canvas unit a pixel): root "Page"
/// (a full-screen canvas) carrying the runner, a message recorder and whatever games the test adds; "Layer"
/// (full canvas, the drag game's layer); the voice and effect players "Py" and "Yx"; items "item-N" and targets
/// "target-N" where the test puts them (100 × 100 images at anchored positions from the centre).
/// </summary>
public sealed class MiniGamePage : IDisposable
{
    public required Simulation Sim;
    public required SceneObject Root;
    public required Canvas Canvas;
    public required SceneObject Layer;
    public required NormalGameRunner Runner;
    public required MiniGameMessages Messages;

    public T Game<T>() where T : Component => Root.Get<T>()!;

    /// <summary>The screen point at the centre of a UI object.</summary>
    public Vec2 ScreenOf(SceneObject o)
    {
        var r = o.Get<UiRect>()!.ScreenRect;
        return new Vec2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    /// <summary>A one-finger drag from one object's centre to another's (or to a point), starting next frame; runs until it ended.</summary>
    public void DragTo(SceneObject from, Vec2 to, double seconds = 0.3, double settle = 0.1)
    {
        var a = ScreenOf(from);
        Sim.Touch.Drag(a.x, a.y, to.x, to.y, seconds);
        Sim.RunFor(seconds + settle);
    }

    public void DragTo(SceneObject from, SceneObject to, double seconds = 0.3, double settle = 0.1) => DragTo(from, ScreenOf(to), seconds, settle);

    public SceneObject? Find(string name) => Root.Transform.FindDeep(name)?.SceneObject;

    public void Dispose() => Sim.Dispose();
}

public static class MiniGameFixtures
{
    public const int Width = 1080, Height = 1920;

    /// <summary>
    /// A page with a runner of type <typeparamref name="TRunner"/>; <paramref name="build"/> adds games, objects
    /// and levels before the first frame (the runner then starts its level's Begin operations).
    /// </summary>
    public static MiniGamePage Page<TRunner>(Action<MiniGamePage>? build = null) where TRunner : NormalGameRunner
    {
        var sim = Sims.WithCamera(new SimulationOptions { ScreenWidth = Width, ScreenHeight = Height });
        MiniGamePage page = null!;
        sim.Load(() =>
        {
            var root = new SceneObject("Page");
            root.SetActive(false);
            var canvas = root.Add<Canvas>();
            var layer = UiObject("Layer", root.Transform, Vec2.zero, Vec2.zero);
            var full = layer.Get<UiRect>()!;
            full.AnchorMin = Vec2.zero;
            full.AnchorMax = Vec2.one;
            var py = new SceneObject("Py", root.Transform);
            py.Add<AudioSource>();
            var yx = new SceneObject("Yx", root.Transform);
            yx.Add<AudioSource>();
            var runner = root.Add<TRunner>();
            runner.PyObj = py;
            runner.YxObj = yx;
            page = new MiniGamePage { Sim = sim, Root = root, Canvas = canvas, Layer = layer, Runner = runner, Messages = root.Add<MiniGameMessages>() };
            build?.Invoke(page);
            root.SetActive(true);
        });
        sim.Step();
        return page;
    }

    /// <summary>A UI object with a rectangle at an anchored position (from its parent's centre).</summary>
    public static SceneObject UiObject(string name, Transform parent, Vec2 at, Vec2 size)
    {
        var o = new SceneObject(name, parent);
        var r = o.Add<UiRect>();
        r.AnchoredPosition = at;
        r.SizeDelta = size;
        return o;
    }

    /// <summary>A 100 × 100 image "item-N" tagged "item" with a canvas group.</summary>
    public static SceneObject Item(MiniGamePage page, string name, Vec2 at)
    {
        var o = UiObject(name, page.Root.Transform, at, new Vec2(100f, 100f));
        o.Tag = "item";
        o.Add<Image>();
        o.Add<CanvasGroup>();
        return o;
    }

    /// <summary>A 150 × 150 image "target-N" tagged "itemp".</summary>
    public static SceneObject Target(MiniGamePage page, string name, Vec2 at)
    {
        var o = UiObject(name, page.Root.Transform, at, new Vec2(150f, 150f));
        o.Tag = "itemp";
        o.Add<Image>();
        return o;
    }

    /// <summary>A 100 × 100 plain picture (no tag).</summary>
    public static SceneObject Picture(MiniGamePage page, string name, Vec2 at, Transform? parent = null)
    {
        var o = UiObject(name, parent ?? page.Root.Transform, at, new Vec2(100f, 100f));
        o.Add<Image>();
        return o;
    }

    /// <summary>The drag game of type <typeparamref name="T"/> with its canvas and layer set; items 0..n-1 on the left, targets 0..n-1 on the right.</summary>
    public static T Drag<T>(MiniGamePage page, int items, int targets) where T : Behaviour
    {
        for (int i = 0; i < items; i++) Item(page, "item-" + i, new Vec2(-300f, 600f - 250f * i));
        for (int i = 0; i < targets; i++) Target(page, "target-" + i, new Vec2(300f, 600f - 250f * i));
        var game = page.Root.Add<T>();
        typeof(T).GetField("canvas")!.SetValue(game, page.Canvas);
        typeof(T).GetField("m_initCanvas")!.SetValue(game, page.Layer);
        return game;
    }

    /// <summary>An operation: trigger, kind, delay, follow-ups (level, operation).</summary>
    public static Op Op(DoTime when, Kind kind, float delay = 0f, params (int Level, int Operation)[] next) => new()
    {
        OperateDoTime = when,
        operateMode = kind,
        DelayTime = delay,
        Nextoperation = next.Select(n => new NormalGameRunner.Nextoperation { LevelIndex = n.Level, OperationIndex = n.Operation }).ToArray(),
    };

    public static NormalGameRunner.OneLevel Level(float nextDelay, params Op[] ops) => new() { NextLevelDelayTime = nextDelay, Operations = ops };

    /// <summary>A frame animation (one sprite frame, not looping) on a new picture.</summary>
    public static PlayFlash Flash(MiniGamePage page, string name, Transform? parent = null)
    {
        var o = Picture(page, name, Vec2.zero, parent);
        var f = o.Add<PlayFlash>();
        f.isplayFlash = true;
        f.flashTextures = [Sprite(name + "0"), Sprite(name + "1")];
        f.loop = true;
        return f;
    }

    /// <summary>A curtain on the page: "Shang" at y 300, "Zuo" and "You" at x ∓1600 (open), the drapes with mesh animation players.</summary>
    public static MuBuController Curtain(MiniGamePage page)
    {
        var shang = UiObject("Shang", page.Root.Transform, new Vec2(0f, 300f), new Vec2(1080f, 200f));
        var zuo = UiObject("Zuo", page.Root.Transform, new Vec2(-1600f, 0f), new Vec2(600f, 1920f));
        var you = UiObject("You", page.Root.Transform, new Vec2(1600f, 0f), new Vec2(600f, 1920f));
        foreach (var d in new[] { zuo, you })
        {
            // a drape that can wave: a small mesh and two keys that fit it
            d.Add<MeshFilter>().SharedMesh = ScriptFixtures.Strip(4);
            var keys = ScriptFixtures.Keys(4, 2);
            keys.Name = d.Name;
            var wave = d.Add<MeshAnimationPlayer>();
            wave._MeshAnimationAsset = keys;
            wave._IsLoop = true;
        }
        var c = page.Root.Add<MuBuController>();
        c.Shang = shang;
        c.Zuo = zuo;
        c.You = you;
        return c;
    }

    /// <summary>A 2 × 2 sprite.</summary>
    public static Sprite Sprite(string name)
        => Engine.Sprite.Create(new Texture2D(2, 2) { Name = name }, new RectF(0f, 0f, 2f, 2f), new Vec2(0.5f, 0.5f));

    /// <summary>A clip of <paramref name="seconds"/> of silence.</summary>
    public static AudioClip Clip(string name, float seconds = 1f) => AudioClip.Create(name, (int)(seconds * 22050), 1, 22050);

    /// <summary>
    /// The bytes of a mini-game bundle whose main asset is the page object <paramref name="root"/> (built by the
    /// caller inside a simulation; destroyed again), with the clips, materials and data assets it refers to in
    /// <paramref name="assets"/> (references to anything else are stored as none). The system's classes are registered by name first, as the
    /// reader's scene does, so that the bundle reads back.
    /// </summary>
    public static byte[] Bundle(SceneObject root, params EngineObject[] assets)
    {
        TypeRegistry.RegisterAssembly(typeof(NormalGameRunner).Assembly);
        try
        {
            var writer = new BundleWriter(root.Name);
            foreach (var a in assets) writer.Add(a);
            writer.Add(root);
            writer.MainAsset = root;
            return writer.Write(compressed: true);
        }
        finally
        {
            EngineObject.DestroyNow(root);
        }
    }
}

/// <summary>
/// Painting pages: a paint area of a given size whose centre stands at a point measured from the canvas's lower-left
/// corner (the layout the pointer mapping expects), the canvas scaled at the screen's own resolution, a round brush
/// stamp with an alpha-blending brush material, and target pictures transparent where the child should paint.
/// </summary>
public static class PaintingFixtures
{
    /// <summary>A round stamp of <paramref name="side"/> pixels, opaque inside its circle.</summary>
    public static Texture2D Stamp(int side = 8)
    {
        var t = new Texture2D(side, side, TextureFormat.RGBA32, false) { Name = "brush" };
        var px = new Color32[side * side];
        float c = (side - 1) / 2f, r2 = side * side / 4f;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                px[y * side + x] = (x - c) * (x - c) + (y - c) * (y - c) <= r2 ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>A picture of <paramref name="w"/> × <paramref name="h"/>, fully transparent where <paramref name="target"/> says, opaque grey elsewhere.</summary>
    public static Texture2D Target(int w, int h, Func<int, int, bool> target, string name = "target")
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = name };
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = target(x, y) ? new Color32(0, 0, 0, 0) : new Color32(90, 90, 90, 255);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Adds a painting game of type <typeparamref name="T"/> to the page: paint area "PaintArea" of
    /// <paramref name="size"/> centred at <paramref name="centre"/> from the canvas's lower-left corner, crosshair
    /// "ZhunXin", six colour buttons "color-N" and a rubber "rubber".
    /// </summary>
    public static T Add<T>(MiniGamePage page, Vec2 size, Vec2 centre, int stampSide = 8) where T : PaintingSurface
    {
        var scaler = page.Root.GetOrAdd<CanvasScaler>();
        scaler.ReferenceResolution = new Vec2(MiniGameFixtures.Width, MiniGameFixtures.Height);
        page.Root.GetOrAdd<UiRect>();
        var area = new SceneObject("PaintArea", page.Root.Transform);
        var r = area.Add<UiRect>();
        r.AnchorMin = r.AnchorMax = Vec2.zero;
        r.AnchoredPosition = centre;
        r.SizeDelta = size;
        var raw = area.Add<RawImage>();
        var cross = MiniGameFixtures.UiObject("ZhunXin", page.Root.Transform, Vec2.zero, new Vec2(40f, 40f));
        cross.SetActive(false);
        var game = page.Root.Add<T>();
        game.PaintRect = raw;
        game.NowCanvas = page.Canvas;
        game.brushTypeTexture = Stamp(stampSide);
        game.mat = new Material(Shader.Find("Unlit/Brush")!) { Name = "brush" };
        game.ZhunXin = cross;
        var buttons = Enumerable.Range(0, 6).Select(i => MiniGameFixtures.UiObject("color-" + i, page.Root.Transform, new Vec2(-300f + 100f * i, -800f), new Vec2(80f, 80f))).ToArray();
        var rubber = MiniGameFixtures.UiObject("rubber", page.Root.Transform, new Vec2(400f, -800f), new Vec2(80f, 80f));
        switch (game)
        {
            case NormalPaintingController n: n.brushGameobject = buttons; n.rubberGameobject = rubber; break;
            case Painting f: f.brushColors = buttons; f.rubberGameobject = rubber; break;
        }
        return game;
    }

    /// <summary>The drawing's pixels, rows bottom-up.</summary>
    public static Color32[] Pixels(PaintingSurface game)
    {
        var t = game.DrawingTexture!;
        var px = new Color32[t.Width * t.Height];
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                px[y * t.Width + x] = t.GetPixel(x, y);
        return px;
    }
}

/// <summary>A fresh temporary folder, deleted with everything in it when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    private static readonly Lazy<string> s_run = new(() =>
    {
        // the folders of one test process, deleted when it ends (a run makes tens of thousands of book roots)
        string run = Directory.CreateTempSubdirectory("arbook-tests-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(run, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return run;
    });

    /// <summary>A new empty folder named after the prefix, kept until the test process ends.</summary>
    public static string ForTheRun(string prefix)
    {
        var folder = System.IO.Path.Combine(s_run.Value, prefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public string Path { get; } = Directory.CreateTempSubdirectory("arbook-minigame-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Records, in order, the messages the map game sends to its runner's object.</summary>
public sealed class GeographyMessages : Behaviour
{
    public readonly List<string> Sent = new();

    public void MessageDoWrong(int n) => Sent.Add("wrong " + n);
    public void MessageDoOneRight(int n) => Sent.Add("right " + n);
    public void MessageDoAllRight() => Sent.Add("all");
}

/// <summary>
/// A map game page (screen 1080 × 1920): root "Map" (canvas) with the game, optionally its runner (else a message
/// recorder), the layer "Layer" and the holding area "Daixuan"; frames "kuang-I" in a row at the bottom with labels
/// "name-I"; province pictures "sheng-P" (tagged "item", children "biao" and "tu") in the holding area; map targets
/// "map-P" (tagged "itemp") in a grid above, or as the test names them; province, capital and short names "PN", "CN", "SN".
/// </summary>
public static class GeographyFixtures
{
    public sealed class MapPage : IDisposable
    {
        public required Simulation Sim;
        public required SceneObject Root;
        public required GeographyGameController Game;
        public GeographyProcessController? Runner;
        public GeographyMessages? Messages;

        public SceneObject Find(string name) => Root.Transform.FindDeep(name)!.SceneObject;

        public Vec2 ScreenOf(SceneObject o)
        {
            var r = o.Get<UiRect>()!.ScreenRect;
            return new Vec2(r.x + r.width / 2f, r.y + r.height / 2f);
        }

        /// <summary>The picture province <paramref name="p"/> dragged onto <paramref name="target"/> (its centre), starting next frame.</summary>
        public void Drop(int p, SceneObject target, double settle = 0.1)
        {
            var a = ScreenOf(Find("sheng-" + p));
            var b = ScreenOf(target);
            Sim.Touch.Drag(a.x, a.y, b.x, b.y, 0.3);
            Sim.RunFor(0.3 + settle);
        }

        /// <summary>The province shown in frame <paramref name="i"/>, or -1.</summary>
        public int Shown(int i) => Game.nowshengindex.Length > i ? Game.nowshengindex[i] : -1;

        public string Label(int i) => Find("name-" + i).Get<TextLabel>() is { Enabled: true } l ? l.Text : "(off)";

        public void Dispose() => Sim.Dispose();
    }

    /// <summary>
    /// A level of <paramref name="provinces"/> provinces in <paramref name="frames"/> frames; <paramref name="answers"/>
    /// makes it an answer-mode level.
    /// </summary>
    public static MapPage Page(int frames, int provinces, int[]? answers = null, bool withRunner = false, int levels = 1,
        Action<MapPage>? build = null, string[]? targets = null)
    {
        var sim = Sims.WithCamera(new SimulationOptions { ScreenWidth = MiniGameFixtures.Width, ScreenHeight = MiniGameFixtures.Height });
        MapPage page = null!;
        sim.Load(() =>
        {
            var root = new SceneObject("Map");
            root.SetActive(false);
            var canvas = root.Add<Canvas>();
            root.GetOrAdd<UiRect>();
            var layer = MiniGameFixtures.UiObject("Layer", root.Transform, Vec2.zero, Vec2.zero);
            var full = layer.Get<UiRect>()!;
            full.AnchorMin = Vec2.zero;
            full.AnchorMax = Vec2.one;
            var hold = MiniGameFixtures.UiObject("Daixuan", root.Transform, new Vec2(0f, -900f), new Vec2(10f, 10f));
            var game = root.Add<GeographyGameController>();
            game.canvas = canvas;
            game.m_initCanvas = layer;
            game.Daixuan = hold;
            game.text_score = Label(root, "Score", new Vec2(-400f, 900f), "0");
            game.text_time = Label(root, "Clock", new Vec2(400f, 900f), "0");
            game.Nametype = Label(root, "NameType", new Vec2(-400f, 800f), GeographyGameController.ProvinceName);
            game.shengtuState = Label(root, "Look", new Vec2(400f, 800f), GeographyGameController.LookOn);
            game.Levels = Enumerable.Range(0, levels).Select(_ => Level(root, frames, provinces, answers, targets)).ToArray();
            page = new MapPage { Sim = sim, Root = root, Game = game };
            if (withRunner) page.Runner = root.Add<GeographyProcessController>();
            else page.Messages = root.Add<GeographyMessages>();
            build?.Invoke(page);
            root.SetActive(true);
        });
        sim.Step();
        return page;
    }

    private static TextLabel Label(SceneObject root, string name, Vec2 at, string text)
    {
        var l = MiniGameFixtures.UiObject(name, root.Transform, at, new Vec2(200f, 60f)).Add<TextLabel>();
        l.Text = text;
        l.RaycastTarget = false;
        return l;
    }

    private static GeographyGameController.OneLevel Level(SceneObject root, int frames, int provinces, int[]? answers, string[]? targets)
    {
        var level = new GeographyGameController.OneLevel
        {
            isHaveRightAnswer = answers is not null,
            answers = answers?.ToList() ?? new List<int>(),
            shengfenname = Enumerable.Range(0, provinces).Select(p => "P" + p).ToArray(),
            shenghuiname = Enumerable.Range(0, provinces).Select(p => "C" + p).ToArray(),
            jianchengname = Enumerable.Range(0, provinces).Select(p => "S" + p).ToArray(),
        };
        if (root.Transform.FindDeep("kuang-0") is null)
        {
            var kuang = new List<SceneObject?>();
            var names = new List<TextLabel?>();
            for (int i = 0; i < frames; i++)
            {
                var k = MiniGameFixtures.UiObject("kuang-" + i, root.Transform, new Vec2(-300f + 300f * i, -600f), new Vec2(200f, 200f));
                kuang.Add(k);
                names.Add(Label(root, "name-" + i, new Vec2(-300f + 300f * i, -750f), ""));
            }
            var pictures = new List<SceneObject?>();
            var shows = new List<SceneObject?>();
            for (int p = 0; p < provinces; p++)
            {
                var s = MiniGameFixtures.UiObject("sheng-" + p, root.Transform.FindDeep("Daixuan")!, Vec2.zero, new Vec2(100f, 100f));
                s.Tag = "item";
                s.Add<Image>();
                s.Add<CanvasGroup>();
                s.Transform.LocalScale = Vec3.zero;
                foreach (var child in new[] { "biao", "tu" })
                {
                    var c = MiniGameFixtures.UiObject(child, s.Transform, Vec2.zero, new Vec2(100f, 100f));
                    var img = c.Add<Image>();
                    img.RaycastTarget = false;
                    img.Enabled = child == "tu";
                }
                pictures.Add(s);
                var show = MiniGameFixtures.UiObject("shown-" + p, root.Transform, new Vec2(0f, 700f), new Vec2(10f, 10f));
                show.SetActive(false);
                shows.Add(show);
            }
            var names2 = targets ?? Enumerable.Range(0, provinces).Select(p => "map-" + p).ToArray();
            for (int t = 0; t < names2.Length; t++)
            {
                var m = MiniGameFixtures.UiObject(names2[t], root.Transform, new Vec2(-400f + 200f * (t % 5), 300f - 200f * (t / 5)), new Vec2(150f, 150f));
                m.Tag = "itemp";
                m.Add<Image>();
            }
            level.kuang = kuang.ToArray();
            level.names = names.ToArray();
            level.shengfensprite = pictures.ToArray();
            level.WhenRightShow = shows;
        }
        else
        {
            level.kuang = Enumerable.Range(0, frames).Select(i => root.Transform.FindDeep("kuang-" + i)!.SceneObject).ToArray()!;
            level.names = Enumerable.Range(0, frames).Select(i => root.Transform.FindDeep("name-" + i)!.SceneObject.Get<TextLabel>()).ToArray();
            level.shengfensprite = Enumerable.Range(0, provinces).Select(p => root.Transform.FindDeep("sheng-" + p)!.SceneObject).ToArray()!;
            level.WhenRightShow = Enumerable.Range(0, provinces).Select(p => (SceneObject?)root.Transform.FindDeep("shown-" + p)!.SceneObject).ToList();
        }
        return level;
    }
}
