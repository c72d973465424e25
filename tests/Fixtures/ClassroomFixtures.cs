using Engine;
using Engine.Mathematics;
using HalvoModel.Data;
using Reader;

namespace Fixtures;

/// <summary>
/// Classroom models and the classroom scene (<see cref="ClassroomScene"/>) around them. The model "Toy" stands at the
/// actor (5 in front of the camera): an animator whose controller has the idle "root0" and a triggered state per name
/// asked for, a capsule collider, and the nodes "Part0".."Part3" (each with its own material), "Text0".."Text3" and
/// "Button0".."Button3" (each with a box collider), all at the model's origin unless moved.
/// </summary>
public static class ClassroomFixtures
{
    public static AnimatorController Controller(params (string Name, float Length, WrapMode Wrap)[] states)
    {
        var c = new AnimatorController("ToyCtrl");
        c.AddState("root0", AnimFixtures.Clip("root0", 1f, WrapMode.Loop));
        c.AddParameter("root0", AnimatorParameterType.Trigger);
        c.AddAnyStateTransition("root0").When("root0");
        foreach (var (name, length, wrap) in states)
        {
            c.AddParameter(name, AnimatorParameterType.Trigger);
            c.AddState(name, AnimFixtures.Clip(name, length, wrap));
            c.AddAnyStateTransition(name).When(name);
        }
        return c;
    }

    /// <summary>The model template (inactive nodes none; the caller may move them).</summary>
    public static SceneObject Model()
    {
        var model = new SceneObject("Toy");
        model.Add<Animator>();
        model.Add<CapsuleCollider>();
        for (int i = 0; i < 4; i++)
        {
            var part = new SceneObject("Part" + i, model.Transform);
            part.Add<MeshFilter>().SharedMesh = Mesh.Quad(0.2f, 0.2f);
            part.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")) { Name = "Part" + i };
            new SceneObject("Text" + i, model.Transform);
            var b = new SceneObject("Button" + i, model.Transform);
            b.Transform.LocalPosition = new Vec3(0.3f * i - 0.45f, -0.8f, -0.6f);
            b.Add<BoxCollider>().Size = new Vec3(0.2f, 0.2f, 0.1f);
        }
        return model;
    }

    /// <summary>A state record: its trigger, back type, narration length (0: none), labels and red buttons.</summary>
    public static ModelStateData State(string trigger, double narration = 0, Halvo.AnimBackType back = Halvo.AnimBackType.ToStop,
        WordTag[]? labels = null, RedButtonData[]? buttons = null) => new()
    {
        stateAnimName = trigger,
        m_AniBackType = back,
        defaultAudio = narration > 0 ? AnimFixtures.Sound("say_" + trigger, narration) : null,
        wordTags = labels?.ToList() ?? new(),
        redButtonDatas = buttons?.ToList() ?? new(),
    };

    public static WordTag Label(string text, string textTarget = "Text0", string lineTarget = "Part0", double audio = 0, string dialog = "", params string[] highlight) => new()
    {
        textString = text,
        textTarget = textTarget,
        lineTarget = lineTarget,
        m_AudioClip = audio > 0 ? AnimFixtures.Sound("tag_" + text, audio) : null,
        m_DialogText = dialog,
        m_HighlightRenderTargets = highlight,
    };

    public static RedButtonData Button(string path, int target) => new() { redButtonTarget = path, targetStateID = target };

    /// <summary>A record of the model with these states; its controller has a state per trigger (1 s, played once).</summary>
    public static Data_Nml Record(params ModelStateData[] states)
    {
        var data = new Data_Nml { Name = "ToyData", modelName = "Toy" };
        var triggers = states.Select(s => s.stateAnimName).Where(n => n != "root0").Distinct().Select(n => (n, 1f, WrapMode.Once)).ToArray();
        data.SetModel(Model(), Controller(triggers));
        data.modelStateDatas = states.ToList();
        return data;
    }

    /// <summary>The classroom scene showing these models; the first is being built (run the simulation on to see it in state 0).</summary>
    public static Halvo.GameManager Show(Simulation sim, params Data_Nml[] models)
    {
        Halvo.GameManager manager = null!;
        sim.Load(() =>
        {
            manager = ClassroomScene.Build();
            manager.Init();
            manager.m_HalvoData = new HalvoData { m_ModelDatas = models.ToList() };
            manager.StartStep(manager.ShowModel(0));
        });
        return manager;
    }

    /// <summary>
    /// A classroom bundle of these models (names made distinct), RSA-tagged with the fixtures' key unless
    /// <paramref name="tagged"/> is false; its main asset is the record (entrance effect <paramref name="effName"/>), or
    /// <paramref name="main"/> when given (e.g. an object that is no classroom record). Call inside a simulation.
    /// </summary>
    public static byte[] Bundle(Data_Nml[] models, string effName = "", bool tagged = true, EngineObject? main = null)
    {
        TemplateLineTypes.Register();
        ClassroomLineTypes.Register();
        var data = new HalvoData { Name = "HalvoData", m_ModelDatas = models.ToList() };
        data.m_BornEffData.effName = effName;
        var writer = new BundleWriter("classroom");
        for (int i = 0; i < models.Length; i++)
        {
            models[i].Name = "Model" + i;
            if (models[i].prefab_Model is { } prefab) writer.Add(prefab);
            writer.Add(models[i], models[i].Name);
        }
        writer.Add(main ?? data, main is null ? "HalvoData" : null);
        writer.MainAsset = main ?? data;
        var bytes = writer.Write(compressed: true);
        foreach (var m in models)
            if (m.prefab_Model is { } prefab && prefab) EngineObject.DestroyNow(prefab);
        return tagged ? PackageFixtures.RsaTagged(bytes) : bytes;
    }
}
