using System.Text;
using Engine;
using Engine.Mathematics;
using SpeechRecognitionGame;

namespace Cli;

/// <summary>
/// Makes the speech fishing game of <c>samples/speech</c>: a plain game package and the keyword file the app
/// ships in its streaming assets.
/// </summary>
public static class PackSpeech
{
    public const string Usage = """
          arbook pack speech DIR
              write DIR/speech5x_android.unity3d (the speech fishing game: two tanks of three fish, the speak
              button, tick, cross and game-over pictures, a model turned by the view buttons) and DIR/FishData.txt
        """;

    public const string PackageFile = "speech5x_android.unity3d";

    /// <summary>The fish keywords, a line per fish, three lines a tank; the seventh line names a fish no tank has.</summary>
    public const string FishDataText = "red fish\nblue fish\ngold fish\nstar fish\nsea  horse \ncrab\nwhale\n";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PackArgs.Read(args, Usage, stderr, settings: false) is not { } read) return 2;
        using var sim = new Simulation();
        SpeechGameTypes.Register();
        var package = PackJoystick.Plain("speech", Game());
        return PackArgs.WriteAll(
            [(Path.Combine(read.Dir, PackageFile), package), (Path.Combine(read.Dir, GameControl.FishDataFile), Encoding.UTF8.GetBytes(FishDataText))],
            stdout, stderr);
    }

    private static SceneObject Child(string name, Transform parent, bool active = true)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(active);
        return o;
    }

    private static Renderer Body(string name, Transform parent, Vec3 position)
    {
        var body = Packer.Cube();
        body.Name = name;
        body.Transform.SetParent(parent, false);
        body.Transform.LocalPosition = position;
        body.Transform.LocalScale = new Vec3(0.4f, 0.2f, 0.1f);
        return body.Get<Renderer>()!;
    }

    private static AudioClip Sound(string name, float seconds) => AudioClip.Create(name, (int)MathF.Round(seconds * 22050f), 1, 22050);

    /// <summary>
    /// "SpeechGame": "GameControl" (the tanks' controller: two tanks "Tank0", "Tank1" of three fish each with the
    /// bodies "Fish0".."Fish5", the home tip), "FishingGame" (the fishing controller, the object the host
    /// addresses: start clip 2 s with the line sound at 0.5 s, catch 1 s, last catch 1.5 s, miss 1 s, splash
    /// 0.5 s; its keywords before FishData.txt is read are "fish0".."fish5"), the game's host bridge and music
    /// switch, "Canvas" with the speak button "rec" ("Tip_1", "Tip_2", "Text"), "Correct", "Error", "GameOver"
    /// and "HomeTip", and "ShowModel" with the game's gesture and placement components.
    /// </summary>
    public static SceneObject Game()
    {
        var root = new SceneObject("SpeechGame");
        root.Add<SpeechRecognitionGame.GameInteraction>();
        var music = Child("Bgm", root.Transform);
        var bgmSource = music.Add<AudioSource>();
        bgmSource.Clip = Sound("bgm", 8f);
        bgmSource.Loop = true;
        bgmSource.PlayOnAwake = false;
        music.Add<BgmCtrller>().m_AudioSource = bgmSource;

        var canvas = Child("Canvas", root.Transform);
        canvas.Add<Canvas>();
        var rec = Child("rec", canvas.Transform);
        rec.Add<Image>();
        rec.Add<Button>();
        Child("Tip_1", rec.Transform);
        Child("Tip_2", rec.Transform, active: false);
        Child("Text", rec.Transform).Add<TextLabel>().Text = FishingGameControl.SpeakText;
        var correct = Child("Correct", canvas.Transform, active: false);
        var error = Child("Error", canvas.Transform, active: false);
        var over = Child("GameOver", canvas.Transform, active: false);
        var homeTip = Child("HomeTip", canvas.Transform);

        var tanksRoot = Child("Tanks", root.Transform);
        var tanks = new List<SceneObject>();
        var bodies = new List<Renderer>();
        var shows = new List<FishShowData>();
        for (int t = 0; t < 2; t++)
        {
            var tank = Child("Tank" + t, tanksRoot.Transform, active: false);
            tanks.Add(tank);
            var show = new FishShowData { m_FishTankIndex = t };
            for (int f = 0; f < GameControl.FishPerTank; f++)
            {
                int i = t * GameControl.FishPerTank + f;
                var body = Body("Fish" + i, tank.Transform, new Vec3(f - 1f, 0f, 0f));
                bodies.Add(body);
                show.m_ShowFishs.Add(i);
                show.m_FishDatas.Add(new FishData { m_FishPassWord = ["fish" + i], m_FishAnim = "catch" + f, m_Fish = body });
            }
            shows.Add(show);
        }

        var fishing = Child("FishingGame", root.Transform);
        var source = fishing.Add<AudioSource>();
        source.PlayOnAwake = false;
        var yu = Child("Line", fishing.Transform).Add<AudioSource>();
        yu.Clip = Sound("line", 1f);
        yu.PlayOnAwake = false;
        var showModel = Packer.Cube();
        showModel.Name = "ShowModel";
        showModel.Transform.SetParent(root.Transform, false);
        showModel.Transform.LocalPosition = new Vec3(0f, 1f, 0f);
        showModel.Add<SpeechRecognitionGame.SetModelTransform>();
        showModel.Add<SpeechRecognitionGame.GestureControlForARGyro>();
        var control = fishing.Add<FishingGameControl>();
        control.m_AudioSource = source;
        control.m_YuAudioSource = yu;
        control.startClip = Sound("start", 2f);
        control.startShuaiTime = 0.5f;
        control.correctClip = Sound("correct", 1f);
        control.endClip = Sound("end", 1.5f);
        control.errorClip = Sound("error", 1f);
        control.diaoClip = Sound("splash", 0.5f);
        control.errorAnim = "miss";
        control.correctImage = correct;
        control.errorImage = error;
        control.m_GameOverTip = over;
        control.showModel = showModel;

        var games = Child("GameControl", root.Transform).Add<GameControl>();
        games.m_FishShowDatas = shows;
        games.m_FishTanks = tanks;
        games.m_Fishs = bodies;
        games.m_FishingGameControl = control;
        games.m_HomeTip = homeTip;
        return root;
    }
}
