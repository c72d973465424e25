using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Mathematics;
using HalvoModel.Data;
using HalvoModel.Player;
using Reader;

namespace Bench;

/// <summary>
/// One physics step of the classroom label layout: the shown state has 10 or 50 labels whose nodes stand in a grid in
/// front of the main camera, and another state of the model has 0 or 200 labels, which the step leaves alone.
/// </summary>
[MemoryDiagnoser]
public class ClassroomLabelLayout
{
    private Simulation? _sim;
    private BaseWordTagPlayer? _player;

    [Params(10, 50)]
    public int Shown { get; set; }

    [Params(0, 200)]
    public int Others { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Simulation();
        Halvo.GameManager manager = null!;
        _sim.Load(() =>
        {
            new SceneObject("Main Camera") { Tag = "MainCamera" }.Add<Camera>();
            manager = ClassroomScene.Build();
        });
        var model = new SceneObject("Toy");
        model.Add<Animator>();
        for (int i = 0; i < Math.Max(Shown, Others); i++)
            new SceneObject("n" + i, model.Transform).Transform.LocalPosition = new Vec3((i % 10) * 0.2f - 1f, (i / 10) * 0.1f - 1f, 0f);
        WordTag Tag(int i) => new() { textTarget = "n" + i, lineTarget = "n" + i, textString = "word" + i };
        var data = new Data_Nml { Name = "Toy" };
        data.SetModel(model, null);
        data.modelStateDatas.Add(new ModelStateData { stateAnimName = "root0", wordTags = Enumerable.Range(0, Shown).Select(Tag).ToList() });
        data.modelStateDatas.Add(new ModelStateData { stateAnimName = "other", wordTags = Enumerable.Range(0, Others).Select(Tag).ToList() });
        manager.m_HalvoData = new HalvoData { m_ModelDatas = [data] };
        manager.StartStep(manager.ShowModel(0));
        _sim.Step(Shown + Others + 20);
        _player = manager.m_Actor!.m_WordTagPlayer!;
        _player.ShowWordTag("root0");
        _player.UpdateWordTagPositions(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _sim?.Dispose();

    [Benchmark]
    public void Step() => _player!.UpdateWordTagPositions(0.02f);
}
