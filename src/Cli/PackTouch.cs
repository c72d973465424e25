using Engine;
using Engine.Mathematics;
using Reader;

namespace Cli;

/// <summary>
/// Makes a touch-animation model package: a model whose taps step it through idle, path and process
/// animations (a <see cref="ModelAnimationTouchSetting"/> with its table), written plain and RSA-tagged.
/// </summary>
public static class PackTouch
{
    public const string Usage = """
          arbook pack touch DIR --settings FILE [--name NAME]
              build a touch-animation model and write DIR/NAME_<form>5x_android.unity3d for the forms
              plain and rsa (NAME defaults to "touch"), keyed by the settings file
        """;

    public static readonly string[] Forms = ["plain", "rsa"];

    /// <summary>The command after "pack touch": DIR and its options.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
        => PackArgs.RunModelForms(args, Usage, "touch", Model, stdout, stderr);

    /// <summary>The model in each form (call inside a simulation).</summary>
    public static (string Form, byte[] Bytes)[] Packages(string rsaKeyXml) => PackArgs.ModelForms("touch", Model, rsaKeyXml);

    /// <summary>
    /// "TouchModel": "Body" (a cube idling in "Idle", looping 1 s; "Path", once 2 s, walks it along x; "Own",
    /// once 0.5 s), "Part" (the process clips "P0" .. "P2", "Q0", "Q1", once 0.5 s each) and three tap areas
    /// "Collider1", "Collider2" and "PathCollider" in a row 1 unit before the body (along -x) and 0.5 above it, 1 apart along z. The setting: idle "Idle", path "Path" on
    /// "PathCollider"; "Collider1" plays Q0, Q1, "Collider2" P0, P1, P2 and "PathCollider" P2.
    /// </summary>
    public static SceneObject Model()
    {
        var root = new SceneObject("TouchModel");

        var body = Packer.Cube();
        body.Name = "Body";
        EngineObject.DestroyNow(body.Get<BoxCollider>());
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalScale = new Vec3(0.5f, 0.5f, 0.5f);
        var bodyAnim = body.Add<ClipAnimation>();
        var idle = new AnimationClip("Idle") { WrapMode = WrapMode.Loop, Length = 1f };
        idle.SetCurve("", AnimatedProperty.PositionY, new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.1f), new Keyframe(1f, 0f)));
        var path = new AnimationClip("Path") { WrapMode = WrapMode.Once, Length = 2f };
        path.SetCurve("", AnimatedProperty.PositionX, Curve.Linear(0f, 0f, 2f, 1f));
        var own = new AnimationClip("Own") { WrapMode = WrapMode.Once, Length = 0.5f };
        own.SetCurve("", AnimatedProperty.EulerY, Curve.Linear(0f, 0f, 0.5f, 180f));
        bodyAnim.AddClip(idle);
        bodyAnim.AddClip(path);
        bodyAnim.AddClip(own);
        bodyAnim.Clip = idle;
        bodyAnim.PlayAutomatically = true;

        var part = new SceneObject("Part", root.Transform);
        part.Transform.LocalPosition = new Vec3(0f, 0.6f, 0f);
        var partAnim = part.Add<ClipAnimation>();
        partAnim.PlayAutomatically = false;
        foreach (var n in new[] { "P0", "P1", "P2", "Q0", "Q1" })
        {
            var clip = new AnimationClip(n) { WrapMode = WrapMode.Once, Length = 0.5f };
            clip.SetCurve("", AnimatedProperty.ScaleY, Curve.EaseInOut(0f, 1f, 0.5f, 1.5f));
            partAnim.AddClip(clip);
        }

        string[] colliders = ["Collider1", "Collider2", "PathCollider"];
        for (int i = 0; i < colliders.Length; i++)
        {
            var area = new SceneObject(colliders[i], root.Transform);
            area.Transform.LocalPosition = new Vec3(-1f, 0.5f, i - 1f);
            area.Add<BoxCollider>().Size = new Vec3(0.8f, 0.8f, 0.8f);
        }

        Animation_obj Entry(ClipAnimation ani, string clip, WrapMode wrap) => new() { name = clip, ani = ani, speed = 1f, wrapMode = wrap };
        var setting = root.Add<ModelAnimationTouchSetting>();
        setting.objIdle = Entry(bodyAnim, "Idle", WrapMode.Loop);
        setting.objPath = new objPathClass { colliderName = "PathCollider", animation = Entry(bodyAnim, "Path", WrapMode.Once) };
        setting.touchObjects =
        [
            new RQB_TouchObject { colliderName = "Collider1", allAnimation = [Entry(partAnim, "Q0", WrapMode.Once), Entry(partAnim, "Q1", WrapMode.Once)] },
            new RQB_TouchObject { colliderName = "Collider2", allAnimation = [Entry(partAnim, "P0", WrapMode.Once), Entry(partAnim, "P1", WrapMode.Once), Entry(partAnim, "P2", WrapMode.Once)] },
            new RQB_TouchObject { colliderName = "PathCollider", allAnimation = [Entry(partAnim, "P2", WrapMode.Once)] },
        ];
        return root;
    }
}
