using Engine;
using Engine.Mathematics;
using Reader;
using Op = Reader.NormalGameRunner.OneOperation;
using DoTime = Reader.NormalGameRunner.DoTime;
using Kind = Reader.NormalGameRunner.OperateMode;

namespace Cli;

/// <summary>
/// Makes the mini-game samples' packages: pages of UI on a full-screen canvas (landscape, 1920 × 1080, one canvas
/// unit a pixel, positions from the screen's centre) carrying the level runner and its games. "drag" is a
/// single-mode drag game of two levels behind a curtain; "multi" a multiple-mode drag game (three pictures, then
/// the confirm button); "choose" a single-select choose game of two levels; "pick" a multi-select one.
/// </summary>
public static class PackMiniGames
{
    public const string Usage = """
          arbook pack minigames DIR --settings FILE
              write DIR/drag.game, multi.game, choose.game, pick.game, trace.game, finger.game and map.game
              (with the "_2019" files the loader reads):
              mini-game pages for a level runner, RSA-tagged with the settings file's key
        """;

    public static readonly string[] Games = ["drag", "multi", "choose", "pick", "trace", "finger", "map"];

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PackArgs.Read(args, Usage, stderr, settings: true) is not { } read) return 2;
        using var sim = new Simulation();
        if (PackArgs.LoadSettings(read.Settings!, stderr, ReaderSettings.RsaKeyName) is not { RsaPrivateKeyXml: { } key }) return 2;
        TypeRegistry.RegisterAssembly(typeof(NormalGameRunner).Assembly);
        var files = new List<(string, byte[])>();
        foreach (var name in Games)
        {
            var bytes = Packer.RsaTag(PackJoystick.Plain(name, Page(name)), key);
            files.Add((Path.Combine(read.Dir, name + ".game"), bytes));
            files.Add((Path.Combine(read.Dir, name + ".game" + ModelOperate.GameReadSuffix), bytes));
        }
        return PackArgs.WriteAll(files, stdout, stderr);
    }

    /// <summary>The page of one game (call inside a simulation).</summary>
    public static SceneObject Page(string name) => name switch
    {
        "drag" => DragPage(),
        "multi" => MultiPage(),
        "choose" => ChoosePage(multi: false),
        "pick" => ChoosePage(multi: true),
        "trace" => PackPaintingGames.TracePage(),
        "finger" => PackPaintingGames.FingerPage(),
        "map" => PackPaintingGames.MapPage(),
        _ => throw new ArgumentException("no such game: " + name, nameof(name)),
    };

    // ---- building blocks --------------------------------------------------------------------------------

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

    private static SceneObject Item(string name, Transform parent, float x, float y)
    {
        var o = Ui(name, parent, x, y, 160f, 160f);
        o.Tag = "item";
        o.Add<CanvasGroup>();
        return o;
    }

    private static SceneObject Target(string name, Transform parent, float x, float y)
    {
        var o = Ui(name, parent, x, y, 220f, 220f);
        o.Tag = "itemp";
        return o;
    }

    private static AudioClip Sound(string name, float seconds) => AudioClip.Create(name, (int)MathF.Round(seconds * 22050f), 1, 22050);

    /// <summary>A page root: canvas, the drag layer "Layer", the players "Voice" and "Effect", the runner.</summary>
    private static (SceneObject Root, NormalGameController Runner, SceneObject Layer) Root(string name)
    {
        var root = new SceneObject(name);
        root.Add<Canvas>().SortingOrder = 10;
        var layer = Ui("Layer", root.Transform, 0f, 0f, 0f, 0f, image: false);
        var r = layer.Get<UiRect>()!;
        r.AnchorMin = Vec2.zero;
        r.AnchorMax = Vec2.one;
        var voice = new SceneObject("Voice", root.Transform);
        voice.Add<AudioSource>();
        var effect = new SceneObject("Effect", root.Transform);
        effect.Add<AudioSource>();
        var runner = root.Add<NormalGameController>();
        runner.PyObj = voice;
        runner.YxObj = effect;
        return (root, runner, layer);
    }

    private static Op O(DoTime when, Kind kind, float delay = 0f, params (int Level, int Op)[] next) => new()
    {
        OperateDoTime = when,
        operateMode = kind,
        DelayTime = delay,
        Nextoperation = next.Select(n => new NormalGameRunner.Nextoperation { LevelIndex = n.Level, OperationIndex = n.Op }).ToArray(),
    };

    private static Op Voice(DoTime when, AudioClip clip, float delay = 0f) { var o = O(when, Kind.PlayPeiYin, delay); o.PeiYin = clip; return o; }

    private static Op Effect(DoTime when, AudioClip clip) { var o = O(when, Kind.PlayYinXiao); o.YinXiao = clip; return o; }

    private static Op Show(DoTime when, bool on, params SceneObject[] objects)
    {
        var o = O(when, on ? Kind.ShowGameObject : Kind.HideGameObject);
        if (on) o.ShowGameObject = objects;
        else o.HideGameObject = objects;
        return o;
    }

    private static Button ButtonCalling(SceneObject o, Component target, string method, int? arg = null)
    {
        var b = o.Add<Button>();
        var call = b.OnClick.AddPersistent(target, method);
        if (arg is { } n)
        {
            call.Argument = PersistentArgument.Int;
            call.IntArgument = n;
        }
        return b;
    }

    // ---- the pages ----------------------------------------------------------------------------------------

    /// <summary>
    /// "DragGame": level 0 ("Round1": "apple-1" at (-500, 100), targets "basket-1" (400, 100) and "basket-2"
    /// (400, -300)) opens the curtain and says "put_apple" 0.5 s later; right: "ding", the "Star" shown, moved
    /// to (0, 400) in 1 s, then scaled to 2 in 0.5 s; wrong: "buzz". 1.5 s after the right answer level 1 hides
    /// "Round1" and the star, shows "Round2" ("fish-3" at (-500, -300), targets "pond-3" (400, -300), "pond-4"
    /// (400, 100)) and says "feed_cat"; right: "ding" and the curtain closes; the game exits 2 s later.
    /// </summary>
    private static SceneObject DragPage()
    {
        var (root, runner, layer) = Root("DragGame");
        var round1 = Ui("Round1", root.Transform, 0f, 0f, 0f, 0f, image: false);
        Item("apple-1", round1.Transform, -500f, 100f);
        Target("basket-1", round1.Transform, 400f, 100f);
        Target("basket-2", round1.Transform, 400f, -300f);
        var round2 = Ui("Round2", root.Transform, 0f, 0f, 0f, 0f, image: false);
        Item("fish-3", round2.Transform, -500f, -300f);
        Target("pond-3", round2.Transform, 400f, -300f);
        Target("pond-4", round2.Transform, 400f, 100f);
        round2.SetActive(false);
        var star = Ui("Star", root.Transform, 0f, 0f, 80f, 80f);
        star.SetActive(false);

        var shang = Ui("Shang", root.Transform, 0f, 0f, 1920f, 100f);
        var zuo = Ui("Zuo", root.Transform, -480f, 0f, 960f, 1080f);
        var you = Ui("You", root.Transform, 480f, 0f, 960f, 1080f);
        foreach (var drape in new[] { zuo, you })
        {
            // the drape's wave: a quad's four corners, lifted and back
            var quad = new Mesh { Name = drape.Name + "Mesh", Vertices = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f)], Triangles = [0, 2, 1, 1, 2, 3] };
            drape.Add<MeshFilter>().SharedMesh = quad;
            Vec3[] keys = [.. quad.Vertices, .. quad.Vertices.Select(v => v + new Vec3(0f, 0f, 0.1f))];
            drape.Add<MeshAnimationPlayer>()._MeshAnimationAsset = new MeshAnimationAsset { Name = drape.Name + "Wave", _TargetName = quad.Name, _VertexNumber = 4, _FrameNumber = 2, _VerticesAnimationArray = keys };
        }
        var curtain = root.Add<MuBuController>();
        (curtain.Shang, curtain.Zuo, curtain.You) = (shang, zuo, you);

        var drag = root.Add<NormalDargController>();
        drag.canvas = root.Get<Canvas>();
        drag.m_initCanvas = layer;
        drag.Levels = [new(), new()];

        AudioClip ding = Sound("ding", 0.5f), buzz = Sound("buzz", 0.5f);
        var move = O(DoTime.Null, Kind.Move, 0f, (0, 5));
        move.Move = new() { movetype = NormalGameRunner.Move.MoveType.RectTransform, MoveObj = star, AimPos = new Vec3(0f, 400f, 0f), speed = 1f };
        var scale = O(DoTime.Null, Kind.ScaleChange);
        scale.ScaleChange = new() { AimObj = star, scale = new Vec3(2f, 2f, 1f), Speed = 0.5f };
        var showStar = Show(DoTime.Right, true, star);
        showStar.Nextoperation = [new() { LevelIndex = 0, OperationIndex = 4 }];
        runner.ExitDelayTime = 2f;
        runner.Levels =
        [
            new()
            {
                NextLevelDelayTime = 1.5f,
                Operations = [O(DoTime.Begin, Kind.OpenMubu, 0f, (0, 1)), Voice(DoTime.Null, Sound("put_apple", 1.5f), 0.5f), Effect(DoTime.Right, ding), showStar, move, scale, Effect(DoTime.Wrong, buzz)],
            },
            new()
            {
                Operations = [Show(DoTime.Begin, false, round1, star), Show(DoTime.Begin, true, round2), Voice(DoTime.Begin, Sound("feed_cat", 1.5f)), Effect(DoTime.Right, ding), O(DoTime.Right, Kind.CloseMubu), Effect(DoTime.Wrong, buzz)],
            },
        ];
        return root;
    }

    /// <summary>
    /// "MultiGame": pictures "shape-1" to "shape-5" down the left (x -600, y 400 to -400), boxes "box-1" to "box-3"
    /// down the right (x 300, y 300, 0, -300), the confirm button "SureBtn" at (700, -420). One level: three
    /// pictures (MaxCount 3), the answer 1, 3 and 5 in any order. Begin: "find_round"; wrong: "buzz" and drags
    /// on again; right: "ding"; the game exits 1.5 s later.
    /// </summary>
    private static SceneObject MultiPage()
    {
        var (root, runner, layer) = Root("MultiGame");
        for (int i = 1; i <= 5; i++) Item("shape-" + i, root.Transform, -600f, 600f - 200f * i);
        for (int i = 1; i <= 3; i++) Target("box-" + i, root.Transform, 300f, 600f - 300f * i);
        var drag = root.Add<NormalDargController>();
        drag.canvas = root.Get<Canvas>();
        drag.m_initCanvas = layer;
        drag.DragMode = NormalDargController.Mode.DuoGe;
        drag.Levels = [new() { Needitemcount = 3, MaxCount = 3, Answers = [1, 3, 5] }];
        ButtonCalling(Ui("SureBtn", root.Transform, 700f, -420f, 300f, 120f), drag, "Sure");
        runner.ExitDelayTime = 1.5f;
        runner.Levels =
        [
            new()
            {
                Operations = [Voice(DoTime.Begin, Sound("find_round", 1.5f)), Effect(DoTime.Wrong, Sound("buzz", 0.5f)), O(DoTime.Wrong, Kind.EnableNormalDrag, 0.6f), Effect(DoTime.Right, Sound("ding", 0.5f))],
            },
        ];
        return root;
    }

    /// <summary>
    /// "ChooseGame" (single-select): level 0 shows options "opt0-0" to "opt0-2" (y 150, x -300, 0, 300; answer 2),
    /// level 1 "opt1-0" to "opt1-2" (y -150; answer 0), each option a button calling <c>Choose</c> with its
    /// index; chosen options turn to the material "chosen", a right one for 1 s, a wrong one for 0.5 s. Begin:
    /// choosing on, "which_big"; right: "ding" (level 1 after 1 s); wrong: "buzz". "PickGame" (multi-select):
    /// one level of options "opt0-0" to "opt0-3" (answer 1 and 3), the confirm button "SureBtn" at (700, -420).
    /// Both exit 1.5 s after their last right answer.
    /// </summary>
    private static SceneObject ChoosePage(bool multi)
    {
        var (root, runner, _) = Root(multi ? "PickGame" : "ChooseGame");
        var choose = root.Add<NormalChooseController>();
        choose.choosemode = multi ? NormalChooseController.ChooseMode.MultiSelect : NormalChooseController.ChooseMode.SingleSelect;
        choose.BackNormalTime = [1f, 0.5f];
        var chosen = new Material(Shader.Find("Unlit/Texture")) { Name = "chosen" };
        int levels = multi ? 1 : 2, options = multi ? 4 : 3;
        int[][] answers = multi ? [[1, 3]] : [[2], [0]];
        var groups = new SceneObject[levels];
        choose.Levels = new NormalChooseController.OneLevel[levels];
        for (int l = 0; l < levels; l++)
        {
            groups[l] = Ui("Options" + l, root.Transform, 0f, 0f, 0f, 0f, image: false);
            var opts = new SceneObject[options];
            for (int i = 0; i < options; i++)
            {
                opts[i] = Ui($"opt{l}-{i}", groups[l].Transform, (i - (options - 1) / 2f) * 300f, 150f - 300f * l, 200f, 200f);
                ButtonCalling(opts[i], choose, "Choose", i);
            }
            choose.Levels[l] = new() { answer = answers[l], Choosen = opts, bechoosestate = NormalChooseController.BeChoosedState.ChangeMaterial, BechooseMaterial = chosen };
        }
        if (multi) ButtonCalling(Ui("SureBtn", root.Transform, 700f, -420f, 300f, 120f), choose, "Sure");
        else groups[1].SetActive(false);
        AudioClip ding = Sound("ding", 0.5f), buzz = Sound("buzz", 0.5f);
        runner.ExitDelayTime = 1.5f;
        runner.Levels = new NormalGameRunner.OneLevel[levels];
        runner.Levels[0] = new()
        {
            NextLevelDelayTime = 1f,
            Operations = [O(DoTime.Begin, Kind.EnableNormalChoose), Voice(DoTime.Begin, Sound(multi ? "pick_two" : "which_big", 1.5f)), Effect(DoTime.Right, ding), Effect(DoTime.Wrong, buzz)],
        };
        if (!multi)
            runner.Levels[1] = new() { Operations = [Show(DoTime.Begin, false, groups[0]), Show(DoTime.Begin, true, groups[1]), Effect(DoTime.Right, ding), Effect(DoTime.Wrong, buzz)] };
        return root;
    }
}
