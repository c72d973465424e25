using Engine;
using Engine.Mathematics;
using Platform.Host;
using Reader;
using SpeechRecognitionGame;
using GameControl = SpeechRecognitionGame.GameControl;

namespace Fixtures;

/// <summary>
/// The speech fishing game as its package lays it out, built straight into a started reader scene: "SpeechGame"
/// with "Canvas/rec" ("Tip_1", "Tip_2" hidden, "Text"), the tick, cross, game-over and home-tip pictures,
/// <paramref name="tanks"/> tanks of three fish ("Fish0".. bodies, keywords "fish0".., catch states "catch0"..),
/// "FishingGame" (start clip 2 s with the line sound at 0.5 s, catch 1 s, last catch 1.5 s, miss 1 s, splash
/// 0.5 s), "GameControl" and the game's host bridge. The streaming assets' FishData.txt is written first when
/// <c>fishData</c> is given.
/// </summary>
public sealed class SpeechGame : IDisposable
{
    public required Simulation Sim;
    public required RecordingHost Host;
    public required GameControl Games;
    public required FishingGameControl Fishing;
    public required SceneObject Root;
    public required Button Speak;

    public SceneObject Find(string path) => Root.Transform.Find(path)!.SceneObject;

    public bool Active(string path) => Find(path).ActiveSelf;

    public int HostCalls(string method) => Host.CountOf(method);

    /// <summary>Starts tank <paramref name="tank"/> and runs through the start sequence (the speak button invites).</summary>
    public void Start(int tank = 0)
    {
        Games.GameStart(tank);
        Sim.RunFor(2.1);
    }

    /// <summary>The host's recognised text, then the package's end of the attempt once the sequence is over.</summary>
    public void Say(string text, double sequence = 3)
    {
        Fishing.VoiceToTextPassword(text);
        Sim.RunFor(sequence);
        Fishing.HideSelectFish();
        Sim.Step();
    }

    public static AudioClip Sound(string name, float seconds) => AudioClip.Create(name, (int)MathF.Round(seconds * 22050f), 1, 22050);

    public static SpeechGame Build(int tanks = 2, string? fishData = null, RecordingHost? host = null)
    {
        host ??= new RecordingHost();
        var sim = ReaderSims.Started(host);
        if (fishData is not null) File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, GameControl.FishDataFile), fishData);
        var root = new SceneObject("SpeechGame");
        root.Add<SpeechRecognitionGame.GameInteraction>();
        var canvas = new SceneObject("Canvas", root.Transform);
        var rec = new SceneObject("rec", canvas.Transform);
        rec.Add<Image>();
        var button = rec.Add<Button>();
        new SceneObject("Tip_1", rec.Transform);
        new SceneObject("Tip_2", rec.Transform).SetActive(false);
        new SceneObject("Text", rec.Transform).Add<TextLabel>().Text = FishingGameControl.SpeakText;
        SceneObject Picture(string name, bool active = false)
        {
            var o = new SceneObject(name, canvas.Transform);
            o.SetActive(active);
            return o;
        }
        var fishing = new SceneObject("FishingGame", root.Transform);
        var control = fishing.Add<FishingGameControl>();
        control.m_AudioSource = fishing.Add<AudioSource>();
        control.m_YuAudioSource = new SceneObject("Line", fishing.Transform).Add<AudioSource>();
        control.m_YuAudioSource.Clip = Sound("line", 1f);
        control.startClip = Sound("start", 2f);
        control.startShuaiTime = 0.5f;
        control.correctClip = Sound("correct", 1f);
        control.endClip = Sound("end", 1.5f);
        control.errorClip = Sound("error", 1f);
        control.diaoClip = Sound("splash", 0.5f);
        control.errorAnim = "miss";
        control.correctImage = Picture("Correct");
        control.errorImage = Picture("Error");
        control.m_GameOverTip = Picture("GameOver");
        var model = new SceneObject("ShowModel", root.Transform);
        control.showModel = model;
        var homeTip = Picture("HomeTip", active: true);

        var games = new SceneObject("GameControl", root.Transform).Add<GameControl>();
        var tanksRoot = new SceneObject("Tanks", root.Transform);
        for (int t = 0; t < tanks; t++)
        {
            var tank = new SceneObject("Tank" + t, tanksRoot.Transform);
            tank.SetActive(false);
            games.m_FishTanks.Add(tank);
            var show = new FishShowData { m_FishTankIndex = t };
            for (int f = 0; f < GameControl.FishPerTank; f++)
            {
                int i = t * GameControl.FishPerTank + f;
                var body = new SceneObject("Fish" + i, tank.Transform).Add<MeshRenderer>();
                games.m_Fishs.Add(body);
                show.m_ShowFishs.Add(i);
                show.m_FishDatas.Add(new FishData { m_FishPassWord = ["fish" + i], m_FishAnim = "catch" + f, m_Fish = body });
            }
            games.m_FishShowDatas.Add(show);
        }
        games.m_FishingGameControl = control;
        games.m_HomeTip = homeTip;
        sim.Step(3);
        return new SpeechGame { Sim = sim, Host = host, Games = games, Fishing = control, Root = root, Speak = button };
    }

    public void Dispose() => Sim.Dispose();
}
