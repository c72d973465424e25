using Engine;
using Engine.Mathematics;
using NetModel.Data;
using NetModel.Player;

namespace Fixtures;

/// <summary>
/// A lesson actor as the actor builds it: the object "Actor" with the model "Model" (an animator with the idle
/// "root0" and the clips "a" and "b", triggers of the same names from any state) and the effect node "EffectPlayer".
/// The model's nodes: "Anim", "Body" (a plain material), "Tex" (a texture-sequence material), "Toggle", "x",
/// "Floor", "Glass" (a mirror material), "Matte" (a plain material) and the 3-D words "Text_Ctrl/w0/Text_0",
/// "Text_Ctrl/w1/Text_1".
/// </summary>
public static class LessonFixtures
{
    public sealed record Actor(SceneObject Root, SceneObject Model, SceneObject EffectPlayer, Animator Animator)
    {
        public Transform Node(string path) => Root.Transform.Find(path) ?? throw new InvalidOperationException("no node " + path);
    }

    public static AnimatorController Controller(params string[] clips)
    {
        var c = new AnimatorController("Lesson");
        c.AddState("root0", AnimFixtures.Clip("root0", 1f, WrapMode.Loop));
        foreach (var n in clips)
        {
            c.AddParameter(n, AnimatorParameterType.Trigger);
            c.AddState(n, AnimFixtures.Clip(n, 1f, WrapMode.Once)).AddTransition("root0").AtExitTime(1f);
            c.AddAnyStateTransition(n).When(n);
        }
        return c;
    }

    public static Actor Build()
    {
        var root = new SceneObject("Actor");
        var model = new SceneObject("Model", root.Transform);
        var animator = model.Add<Animator>();
        animator.Controller = Controller("a", "b");
        var fx = new SceneObject("EffectPlayer", root.Transform);
        Node(model, "Anim");
        Node(model, "Body", "Standard");
        Node(model, "Tex", "ZUP/TextureChange");
        Node(model, "Plain", "Unlit/Texture");
        Node(model, "Toggle");
        Node(model, "x");
        Node(model, "Floor");
        Node(model, "Glass", "FX/MirrorReflection");
        Node(model, "Glass2", "FX/MirrorReflection");
        Node(model, "Matte", "Standard");
        var words = new SceneObject("Text_Ctrl", model.Transform);
        for (int i = 0; i < 2; i++)
        {
            var w = new SceneObject("w" + i, words.Transform);
            var t = new SceneObject("Text_" + i, w.Transform);
            t.Transform.LocalPosition = new Vec3(i, 1f, 0f);
            t.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        }
        return new Actor(root, model, fx, animator);
    }

    private static SceneObject Node(SceneObject parent, string name, string? shader = null)
    {
        var o = new SceneObject(name, parent.Transform);
        if (shader is null) return o;
        o.Add<MeshFilter>().SharedMesh = Mesh.Quad();
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)) { Name = name };
        return o;
    }

    /// <summary>A particle template: a non-looping 1 s system that emits at once.</summary>
    public static SceneObject ParticleTemplate(string name = "Sparks")
    {
        var o = new SceneObject(name);
        var ps = o.Add<ParticleSystem>();
        ps.Loop = false;
        ps.PlayOnAwake = false;
        ps.Duration = 1f;
        ps.StartLifetime = 0.5f;
        o.Transform.LocalPosition = new Vec3(0f, 2f, 0f);
        return o;
    }

    /// <summary>Four 1 × 1 textures for the texture sequence.</summary>
    public static Texture2D?[] Textures(int n) => Enumerable.Range(0, n).Select(i => (Texture2D?)new Texture2D(1, 1) { Name = "t" + i }).ToArray();

    /// <summary>A record of one effect built through the effect player for clip "a" (one frame per effect).</summary>
    public static BaseEffData Built(Simulation sim, Actor actor, BaseEffData record)
    {
        var player = actor.Root.GetOrAdd<BaseEffectPlayer>();
        player.StartStep(player.InitEffect("a" + record.InstanceId, [new EffectData(record)], actor.Root.Transform));
        sim.Step(2);
        return record;
    }
}
