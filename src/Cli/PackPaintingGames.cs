using Engine;
using Engine.Mathematics;
using Reader;
using Op = Reader.NormalGameRunner.OneOperation;
using DoTime = Reader.NormalGameRunner.DoTime;
using Kind = Reader.NormalGameRunner.OperateMode;
using GOp = Reader.GeographyProcessController.OneOperation;
using GTime = Reader.GeographyProcessController.DoTime;
using GKind = Reader.GeographyProcessController.OperateMode;

namespace Cli;

/// <summary>
/// The painting and map pages of the mini-game samples (landscape, 1920 × 1080, one canvas unit a pixel). The paint
/// areas are 800 × 600, centred on the screen (their lower-left corner at screen pixel (560, 240), one drawing pixel
/// a screen pixel); colour buttons "color-0" to "color-5" along the bottom, the rubber "rubber", the confirm "SureBtn".
/// </summary>
public static class PackPaintingGames
{
    public const int AreaW = 800, AreaH = 600;

    private static SceneObject Ui(string name, Transform parent, float x, float y, float w = 100f, float h = 100f, bool image = true)
    {
        var o = new SceneObject(name, parent);
        var r = o.Add<UiRect>();
        r.AnchoredPosition = new Vec2(x, y);
        r.SizeDelta = new Vec2(w, h);
        if (image)
        {
            o.Add<Image>();
            PackPictures.Dress(o);
        }
        return o;
    }

    /// <summary>The labels' text: near black, read on the grey page and on the pictures' white and blue alike.</summary>
    public static readonly ColorF LabelColour = new(0.04f, 0.05f, 0.12f, 1f);

    /// <summary>A label's text size in screen pixels: about a twentieth of the 1,080-pixel screen's height.</summary>
    public const int LabelSize = 48;

    private static TextLabel Label(string name, Transform parent, float x, float y, string text, int size = LabelSize)
    {
        var l = Ui(name, parent, x, y, 300f, 80f, image: false).Add<TextLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Color = LabelColour;
        l.Alignment = TextAnchor.MiddleCenter;
        l.RaycastTarget = false;
        return l;
    }

    private static AudioClip Sound(string name, float seconds) => AudioClip.Create(name, (int)MathF.Round(seconds * 22050f), 1, 22050);

    private static void Calls(SceneObject o, Component target, string method, PersistentArgument kind = PersistentArgument.None, int i = 0, float f = 0f)
    {
        var call = o.Add<Button>().OnClick.AddPersistent(target, method);
        call.Argument = kind;
        call.IntArgument = i;
        call.FloatArgument = f;
    }

    /// <summary>A round brush stamp, 64 pixels across.</summary>
    private static Texture2D Stamp()
    {
        const int n = 64;
        var t = new Texture2D(n, n, TextureFormat.RGBA32, false) { Name = "round_brush" };
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - 31.5f, dy = y - 31.5f;
                px[y * n + x] = dx * dx + dy * dy <= 32f * 32f ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0);
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>A target picture: transparent where <paramref name="inside"/> says, a grey frame with a dark outline elsewhere.</summary>
    private static Texture2D Target(string name, Func<int, int, bool> inside)
    {
        var t = new Texture2D(AreaW, AreaH, TextureFormat.RGBA32, false) { Name = name };
        var px = new Color32[AreaW * AreaH];
        for (int y = 0; y < AreaH; y++)
            for (int x = 0; x < AreaW; x++)
            {
                bool edge = !inside(x, y) && (inside(x - 4, y) || inside(x + 4, y) || inside(x, y - 4) || inside(x, y + 4));
                px[y * AreaW + x] = inside(x, y) ? new Color32(0, 0, 0, 0) : edge ? new Color32(40, 40, 40, 255) : new Color32(235, 225, 200, 255);
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>The colour buttons' row, from the screen's centre: their lower sides 65 above the screen's lower edge.</summary>
    public const float ButtonRowY = -430f;

    /// <summary>How far the trace game's chosen colour button stands above the row.</summary>
    public const float NormalPaintingLift = 30f;

    /// <summary>The canvas, its scaler at 1920 × 1080, the paint area, the crosshair, the colour buttons and the rubber.</summary>
    private static SceneObject PaintingRoot<T>(string name, out T game) where T : PaintingSurface
    {
        var root = new SceneObject(name);
        root.Add<Canvas>().SortingOrder = 10;
        root.Add<CanvasScaler>().ReferenceResolution = new Vec2(1920f, 1080f);
        var area = new SceneObject("PaintArea", root.Transform);
        var r = area.Add<UiRect>();
        r.AnchorMin = r.AnchorMax = Vec2.zero;
        r.AnchoredPosition = new Vec2(960f, 540f);
        r.SizeDelta = new Vec2(AreaW, AreaH);
        var raw = area.Add<RawImage>();
        var cross = Ui("ZhunXin", root.Transform, 0f, 0f, 60f, 60f);
        cross.SetActive(false);
        game = root.Add<T>();
        // the first colour is the chosen one at the start: its button stands raised by the game's own lift, so that
        // it comes down into the row when another is chosen
        float lift = game is Painting ? Painting.ColorButtonRise : NormalPaintingLift;
        game.PaintRect = raw;
        game.NowCanvas = root.Get<Canvas>();
        game.brushTypeTexture = Stamp();
        game.mat = new Material(Shader.Find("Unlit/Brush")!) { Name = "brush" };
        game.ZhunXin = cross;
        game.brushScale = 2f;
        var buttons = new SceneObject?[6];
        for (int i = 0; i < 6; i++)
        {
            buttons[i] = Ui("color-" + i, root.Transform, -500f + 120f * i, ButtonRowY + (i == 0 ? lift : 0f), 90f, 90f);
            Calls(buttons[i]!, game, "SetColor", PersistentArgument.Int, i);
        }
        var rubber = Ui("rubber", root.Transform, 300f, -430f, 90f, 90f);
        Calls(rubber, game, "rubber");
        switch (game)
        {
            case NormalPaintingController n:
                n.brushGameobject = buttons;
                n.rubberGameobject = rubber;
                n.brushMoveWhenClick = new Vec2(0f, NormalPaintingLift);
                n.rubberMoveWhenClick = new Vec2(30f, 0f);
                break;
            case Painting f:
                f.brushColors = buttons;
                f.rubberGameobject = rubber;
                break;
        }
        return root;
    }

    private static Op O(DoTime when, Kind kind, float delay = 0f) => new() { OperateDoTime = when, operateMode = kind, DelayTime = delay };

    /// <summary>
    /// "TraceGame": level 0's target is a band (drawing x 100-699, y 250-349: screen x 660-1259, y 490-589), level 1's
    /// a disc of radius 120 about the area's centre (screen (960, 540)). The percentage shows in "Percent"; above 90 %
    /// "DoneBtn" appears. Begin: painting on, "paint_band" / "paint_disc"; wrong: "buzz"; right: "ding", the drawing
    /// cleared and "DoneBtn" hidden; the game exits 1.5 s after the second level.
    /// </summary>
    public static SceneObject TracePage()
    {
        var root = PaintingRoot<NormalPaintingController>("TraceGame", out var game);
        var voice = new SceneObject("Voice", root.Transform);
        voice.Add<AudioSource>();
        var effect = new SceneObject("Effect", root.Transform);
        effect.Add<AudioSource>();
        var runner = root.Add<NormalGameController>();
        runner.PyObj = voice;
        runner.YxObj = effect;
        game.isNeedCompletePercent = true;
        game.yuantu =
        [
            Target("band", (x, y) => x >= 100 && x < 700 && y >= 250 && y < 350),
            Target("disc", (x, y) => (x - 400) * (x - 400) + (y - 300) * (y - 300) < 120 * 120),
        ];
        game.wanchengdu = Label("Percent", root.Transform, 700f, 400f, "0%");
        var done = Ui("DoneBtn", root.Transform, 700f, 250f, 160f, 80f);
        done.SetActive(false);
        game.complete_btn = done;
        Calls(Ui("SureBtn", root.Transform, 700f, -420f, 200f, 100f), game, "Sure");
        AudioClip ding = Sound("ding", 0.5f), buzz = Sound("buzz", 0.5f);
        Op Voice(string clip) { var o = O(DoTime.Begin, Kind.PlayPeiYin); o.PeiYin = Sound(clip, 1.5f); return o; }
        Op Effect(DoTime when, AudioClip clip) { var o = O(when, Kind.PlayYinXiao); o.YinXiao = clip; return o; }
        Op Hide() { var o = O(DoTime.Right, Kind.HideGameObject); o.HideGameObject = [done]; return o; }
        runner.ExitDelayTime = 1.5f;
        runner.Levels =
        [
            new()
            {
                NextLevelDelayTime = 1f,
                Operations = [O(DoTime.Begin, Kind.EnableNormalPainting), Voice("paint_band"), Effect(DoTime.Wrong, buzz), Effect(DoTime.Right, ding), O(DoTime.Right, Kind.ClearPaint), Hide()],
            },
            new()
            {
                Operations = [O(DoTime.Begin, Kind.EnableNormalPainting), Voice("paint_disc"), Effect(DoTime.Wrong, buzz), Effect(DoTime.Right, ding), O(DoTime.Right, Kind.DisableNormalPainting)],
            },
        ];
        return root;
    }

    /// <summary>
    /// "FingerGame": free painting over the backgrounds "sky" and "sea" (the picture "Background"); the mascot
    /// "Tobbit" walks in to (-700, -250) in 1 s; "hello" at start, "great" at each confirm ("SureBtn": the somersault
    /// "fangendou", then after 1 s the curtain closes, 2 s later the next background shows as the curtain opens); the
    /// music "tune" plays throughout. After the second background the game exits.
    /// </summary>
    public static SceneObject FingerPage()
    {
        var root = PaintingRoot<Painting>("FingerGame", out var game);
        var bg = Ui("Background", root.Transform, 0f, 0f, 1920f, 1080f);
        bg.Get<Image>()!.RaycastTarget = false;
        bg.Transform.SetAsFirstSibling(); // drawn first, under the paint area and the buttons
        game.Background = bg;
        game.bgs = [PackPictures.Background("sky"), PackPictures.Background("sea")];
        game.bgs[0]!.Name = "sky";
        game.bgs[1]!.Name = "sea";
        var voice = new SceneObject("Voice", root.Transform);
        voice.Add<AudioSource>();
        var music = new SceneObject("Music", root.Transform);
        var bgm = music.Add<AudioSource>();
        bgm.Clip = Sound("tune", 20f);
        bgm.Loop = true;
        game.PYObj = voice;
        game.BgmObj = music;
        game.Peiyin = [Sound("hello", 1.5f), Sound("great", 1f)];
        var tobbit = Ui("Tobbit", root.Transform, -1100f, -250f, 200f, 200f);
        var walk = tobbit.Add<PlayFlash>();
        walk.flashTextures = [Sprite.Create(new Texture2D(2, 2) { Name = "walk0" }, new RectF(0f, 0f, 2f, 2f), new Vec2(0.5f, 0.5f))];
        walk.loop = true;
        var flip = Ui("fangendou", tobbit.Transform, 0f, 0f, 200f, 200f).Add<PlayFlash>();
        flip.flashTextures = [Sprite.Create(new Texture2D(2, 2) { Name = "flip0" }, new RectF(0f, 0f, 2f, 2f), new Vec2(0.5f, 0.5f))];
        flip.playonce = true;
        game.Tobbit = new Painting.TobbitAnimation { HasTobbit = true, tobbit = tobbit, pos = new Vec2(-700f, -250f) };
        Calls(Ui("SureBtn", root.Transform, 700f, -420f, 200f, 100f), game, "Sure", PersistentArgument.Float, f: 1f);

        var shang = Ui("Shang", root.Transform, 0f, 300f, 1920f, 100f);
        var zuo = Ui("Zuo", root.Transform, -1600f, 0f, 960f, 1080f);
        var you = Ui("You", root.Transform, 1600f, 0f, 960f, 1080f);
        foreach (var drape in new[] { zuo, you })
            drape.Add<MeshAnimationPlayer>()._MeshAnimationAsset = new MeshAnimationAsset { Name = drape.Name + "Wave", _VertexNumber = 4, _FrameNumber = 2 };
        var curtain = root.Add<MuBuController>();
        (curtain.Shang, curtain.Zuo, curtain.You) = (shang, zuo, you);
        return root;
    }

    /// <summary>
    /// "MapGame": four provinces ("sheng-0" 北京, "sheng-1" 上海, "sheng-2" 广东, "sheng-3" 四川) in three frames "kuang-0"
    /// to "kuang-2" (screen x 560, 960, 1360, y 140) labelled "name-0" to "name-2"; the map places "map-0" to "map-3"
    /// at screen y 740, x 360, 760, 1160, 1560. Level 0 is free (every province to place, 1000 a place); level 1 asks
    /// for 上海 (answer mode). The runner begins each level, sounds "ding" on each right drop and "buzz" on each
    /// wrong one, moves on 1 s after level 0, and exits 1 s after level 1. Buttons "NameBtn" and "LookBtn" cycle
    /// the name type ("Nametype") and the pictures' look ("Look"); the clock is "Clock", the score "Score".
    /// </summary>
    public static SceneObject MapPage()
    {
        var root = new SceneObject("MapGame");
        root.Add<Canvas>().SortingOrder = 10;
        var layer = Ui("Layer", root.Transform, 0f, 0f, 0f, 0f, image: false);
        var lr = layer.Get<UiRect>()!;
        lr.AnchorMin = Vec2.zero;
        lr.AnchorMax = Vec2.one;
        var hold = Ui("Daixuan", root.Transform, 0f, -700f, 10f, 10f, image: false);
        string[] names = ["北京", "上海", "广东", "四川"], capitals = ["北京", "上海", "广州", "成都"], shorts = ["京", "沪", "粤", "川"];
        var kuang = new SceneObject?[3];
        var labels = new TextLabel?[3];
        for (int i = 0; i < 3; i++)
        {
            kuang[i] = Ui("kuang-" + i, root.Transform, -400f + 400f * i, -400f, 220f, 220f);
            labels[i] = Label("name-" + i, root.Transform, -400f + 400f * i, -230f, "");
        }
        var pictures = new SceneObject?[4];
        var shows = new List<SceneObject?>();
        for (int p = 0; p < 4; p++)
        {
            var s = Ui("sheng-" + p, hold.Transform, 0f, 0f, 160f, 160f);
            s.Tag = "item";
            s.Add<CanvasGroup>();
            s.Transform.LocalScale = Vec3.zero;
            foreach (var child in new[] { "biao", "tu" })
            {
                var img = Ui(child, s.Transform, 0f, 0f, 160f, 160f).Get<Image>()!;
                img.RaycastTarget = false;
                img.Enabled = child == "tu";
            }
            pictures[p] = s;
            var target = Ui("map-" + p, root.Transform, -600f + 400f * p, 200f, 200f, 200f);
            target.Tag = "itemp";
            var show = Ui("placed-" + p, target.Transform, 0f, 0f, 200f, 200f);
            show.Get<Image>()!.RaycastTarget = false;
            show.SetActive(false);
            shows.Add(show);
        }
        var game = root.Add<GeographyGameController>();
        game.canvas = root.Get<Canvas>();
        game.m_initCanvas = layer;
        game.Daixuan = hold;
        game.text_score = Label("Score", root.Transform, -700f, 470f, "0");
        game.text_time = Label("Clock", root.Transform, 700f, 470f, "0");
        game.Nametype = Label("Nametype", root.Transform, -700f, 380f, GeographyGameController.ProvinceName);
        game.shengtuState = Label("Look", root.Transform, 700f, 380f, GeographyGameController.LookOn);
        GeographyGameController.OneLevel Level(bool answer) => new()
        {
            isHaveRightAnswer = answer, answers = answer ? [1] : [], kuang = kuang, names = labels, WhenRightShow = shows,
            shengfensprite = pictures, shengfenname = names, shenghuiname = capitals, jianchengname = shorts,
        };
        game.Levels = [Level(false), Level(true)];
        Calls(Ui("NameBtn", root.Transform, -700f, 300f, 200f, 60f), game, "ChangeNameType");
        Calls(Ui("LookBtn", root.Transform, 700f, 300f, 200f, 60f), game, "ChangeShengtuState");

        var voice = new SceneObject("Voice", root.Transform);
        voice.Add<AudioSource>();
        var runner = root.Add<GeographyProcessController>();
        runner.PyObj = voice;
        AudioClip ding = Sound("ding", 0.5f), buzz = Sound("buzz", 0.5f);
        GOp Op(GTime when, GKind kind, float delay = 0f) => new() { OperateDoTime = when, operateMode = kind, DelayTime = delay, DoIndex = [0, 1, 2, 3] };
        GOp Play(GTime when, AudioClip clip) { var o = Op(when, GKind.PlayYinXiao); o.YinXiao = clip; return o; }
        runner.Levels =
        [
            new() { NextLevelDelayTime = 1f, Operations = [Op(GTime.BeforeBegin, GKind.BeginGame), Play(GTime.OneRight, ding), Play(GTime.OneWrong, buzz)] },
            new() { Operations = [Op(GTime.BeforeBegin, GKind.BeginGame), Play(GTime.OneRight, ding), Play(GTime.OneWrong, buzz), Op(GTime.AllRight, GKind.ExitGame, 1f)] },
        ];
        return root;
    }
}
