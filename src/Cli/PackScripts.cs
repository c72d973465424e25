using Engine;
using Engine.Mathematics;
using Reader;

namespace Cli;

/// <summary>
/// Makes a content model package carrying the content behaviour scripts: an animation-event receiver whose
/// clip events switch two parts, and pause and continue a sound, and a part with a callout line to its
/// corner panel; written plain and RSA-tagged.
/// </summary>
public static class PackScripts
{
    public const string Usage = """
          arbook pack scripts DIR --settings FILE [--name NAME]
              build a content model with its behaviour scripts and write DIR/NAME_<form>5x_android.unity3d for
              the forms plain and rsa (NAME defaults to "scripts"), keyed by the settings file
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
        => PackArgs.RunModelForms(args, Usage, "scripts", Model, stdout, stderr);

    /// <summary>The model in each form (call inside a simulation).</summary>
    public static (string Form, byte[] Bytes)[] Packages(string rsaKeyXml) => PackArgs.ModelForms("scripts", Model, rsaKeyXml);

    /// <summary>
    /// "ScriptsModel": parts "PartA" and "PartB" (cubes, hidden), a sound "Narration" (6 s) and the receiver's
    /// clip "Events" (5 s, playing at once): at 0 the sound continues (from its start), at 1 PartA shows, at 2
    /// PartA hides and PartB shows, at 3.2 the sound pauses and at 4 it continues where it stopped. "Callout"
    /// (a small cube beside the model) carries a <see cref="DrawLine1"/> to the corner panel "Panel".
    /// </summary>
    public static SceneObject Model()
    {
        var root = new SceneObject("ScriptsModel");
        SceneObject Part(string name, float x)
        {
            var part = Packer.Cube();
            part.Name = name;
            EngineObject.DestroyNow(part.Get<BoxCollider>());
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = new Vec3(x, 0.3f, 0f);
            part.Transform.LocalScale = new Vec3(0.3f, 0.3f, 0.3f);
            foreach (var r in part.GetAllInChildren<Renderer>(includeInactive: true)) r.Enabled = false;
            return part;
        }
        var a = Part("PartA", -0.4f);
        var b = Part("PartB", 0.4f);

        var narration = new SceneObject("Narration", root.Transform).Add<AudioSource>();
        narration.PlayOnAwake = false;
        narration.Clip = AudioClip.Create("narration", 6 * 8000, 1, 8000);

        var events = new AnimationClip("Events") { WrapMode = WrapMode.Once, Length = 5f };
        events.AddEvent(0f, "IndexContinue", 2);
        events.AddEvent(1f, "IndexRun", 0);
        events.AddEvent(2f, "IndexStop", 0);
        events.AddEvent(2f, "IndexRun", 1);
        events.AddEvent(3.2f, "IndexPause", 2);
        events.AddEvent(4f, "IndexContinue", 2);
        var anim = root.Add<ClipAnimation>();
        anim.AddClip(events);
        anim.Clip = events;
        anim.PlayAutomatically = true;

        Animation_Event_V103 Record(string label, SceneObject? part, AudioSource? sound) => new()
        {
            name = label,
            render = part?.GetAllInChildren<Renderer>(includeInactive: true).ToArray() ?? [],
            audioSource = sound is null ? [] : [sound],
        };
        root.Add<AnimationEventVZ_V103>().events = [Record("a", a, null), Record("b", b, null), Record("sound", null, narration)];

        var callout = Packer.Cube();
        callout.Name = "Callout";
        EngineObject.DestroyNow(callout.Get<BoxCollider>());
        callout.Transform.SetParent(root.Transform, false);
        callout.Transform.LocalPosition = new Vec3(0f, 0.8f, 0f);
        callout.Transform.LocalScale = new Vec3(0.1f, 0.1f, 0.1f);
        var panelQuad = new SceneObject("Panel", root.Transform);
        panelQuad.Add<MeshFilter>().SharedMesh = Mesh.Quad();
        var quadRenderer = panelQuad.Add<MeshRenderer>();
        quadRenderer.SharedMaterial = new Material(Shader.Find(UIController.ShaderName)) { Name = "panel" };
        var line = callout.Add<DrawLine1>();
        line.lineType = LineType.bezier2;
        line.mat = new Material(Shader.Find("Unlit/Transparent")) { Name = "callout" };
        var panel = callout.Add<UIController>();
        panel.render = quadRenderer;
        panel.line = line;
        line.uic = panel;
        return root;
    }
}
