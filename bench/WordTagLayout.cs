using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Mathematics;
using NetModel.Player;
using Reader;

namespace Bench;

/// <summary>
/// One physics step of the word-tag layout over 10, 50 and 200 showing labels whose nodes stand in a grid in
/// front of the main camera (the layout is quadratic in the showing labels; it runs every physics step).
/// </summary>
[MemoryDiagnoser]
public class WordTagLayout
{
    private Simulation? _sim;
    private BaseWordTagPlayer? _player;

    [Params(10, 50, 200)]
    public int Labels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Simulation();
        _sim.Load(() =>
        {
            new SceneObject("Main Camera") { Tag = "MainCamera" }.Add<Camera>();
            _player = LessonBench.LabelCanvas(null);
        });
        _sim.Step();
        BaseWordTagPlayer.panel_WordTags = _player!.Transform.Find(BaseWordTagPlayer.PanelName)!.SceneObject.Get<UiRect>();
        BaseWordTagPlayer.screenWidth = 1080f;
        BaseWordTagPlayer.screenHeight = 1920f;
        _player.isStartShowTag = true;
        var model = new SceneObject("Model");
        model.Transform.Position = new Vec3(0f, 0f, 5f);
        for (int i = 0; i < Labels; i++)
        {
            var node = new SceneObject("n" + i, model.Transform);
            node.Transform.LocalPosition = new Vec3((i % 10) * 0.2f - 1f, (i / 10) * 0.1f - 1f, 0f);
            var label = EngineObject.Instantiate(_player.m_Prefab_WordTag!, BaseWordTagPlayer.panel_WordTags!.Transform).Get<WordTag_New>()!;
            label.Init(node.Transform, node.Transform, "word" + i);
            _player.m_ShowingWordTagsList.Add(label);
        }
        _player.UpdateWordTagPositions2(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _sim?.Dispose();

    [Benchmark]
    public void Step() => _player!.UpdateWordTagPositions2(0.02f);
}
