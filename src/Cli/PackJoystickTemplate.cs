using Engine;
using Engine.Imaging;
using Engine.Mathematics;
using NetModel.Data;
using Reader;

namespace Cli;

/// <summary>
/// Makes the sample joystick-template lesson: DIR/lesson/NMLBundle/NmlBundle.unity3d (a plain bundle whose
/// <see cref="Data_Nml"/> has the model "Model" with a capsule collider, the idle "root0", the walk "walk", the A
/// clips "wave", "jump", "spin" and the B clips "apple" and "ball", each B clip with its prop, a capsule trigger;
/// every clip ends with PlayNext), and the host's common folder DIR/common with PreProcessData.txt ("{}") and
/// JoyStick/: Joystick.nml (moveSpeed 10, rotateSpeed 1, B in order), Images/ with the six skins and Dubbings/
/// with one dubbing for "wave" and "jump" (1 s and 0.5 s) and a second, unplayed one for "wave".
/// </summary>
public static class PackJoystickTemplate
{
    public const string Usage = """
          arbook pack joystick-template DIR
              build the sample joystick-template lesson: DIR/lesson/NMLBundle/NmlBundle.unity3d and DIR/common
              (PreProcessData.txt and the JoyStick folder)
        """;

    public static readonly string[] AClips = ["wave", "jump", "spin"], BClips = ["apple", "ball"];

    public const string JoystickNml = """
        {
          "joystickDubbingDatas": {
            "wave": [ { "audioClipName": "wave.wav" }, { "audioClipName": "wave2.wav" } ],
            "jump": [ { "audioClipName": "jump.wav" } ]
          },
          "moveSpeed": 10,
          "moveSpeed_UpDown": 5,
          "rotateSpeed": 1,
          "minDistance": 3,
          "b_Type": 0,
          "imageName_LeftJoyStick": "left.png",
          "imageName_LeftThumb": "leftThumb.png",
          "imageName_A": "a.png",
          "imageName_B": "b.png",
          "imageName_RightJoyStick": "right.png",
          "imageName_RightThumb": "rightThumb.png",
          "groundHeight": 2,
          "horizontalDistanceFromCamera": 9,
          "animName_Move": "walk",
          "animName_RightJoyStick": "fly",
          "animNames_A": [ "wave", "jump", "spin" ],
          "animNames_B": [ "apple", "ball" ],
          "BLoopType": 1
        }
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PackArgs.Read(args, Usage, stderr, settings: false) is not { } read) return 2;
        using var sim = new Simulation();
        return PackArgs.WriteAll(Files(read.Dir), stdout, stderr);
    }

    /// <summary>Every file of the sample under <paramref name="dir"/> (call inside a simulation).</summary>
    public static List<(string Path, byte[] Bytes)> Files(string dir)
    {
        string common = Path.Combine(dir, "common"), joy = Path.Combine(common, "JoyStick");
        var files = new List<(string, byte[])>
        {
            (Path.Combine(dir, "lesson", "NMLBundle", "NmlBundle.unity3d"), Bundle()),
            (Path.Combine(common, "PreProcessData.txt"), "{}"u8.ToArray()),
            (Path.Combine(joy, "Joystick.nml"), System.Text.Encoding.UTF8.GetBytes(JoystickNml)),
            (Path.Combine(joy, "Dubbings", "wave", "wave.wav"), PackArgs.Wav(1.0)),
            (Path.Combine(joy, "Dubbings", "wave", "wave2.wav"), PackArgs.Wav(3.0)),
            (Path.Combine(joy, "Dubbings", "jump", "jump.wav"), PackArgs.Wav(0.5)),
        };
        foreach (var skin in new[] { "left", "leftThumb", "a", "b", "right", "rightThumb" })
            files.Add((Path.Combine(joy, "Images", skin + ".png"), Png()));
        return files;
    }

    public static byte[] Png() => ImageCodec.EncodePng(2, 2, Enumerable.Repeat((byte)200, 16).ToArray());


    /// <summary>The lesson bundle's bytes (call inside a simulation).</summary>
    public static byte[] Bundle() => PackLesson.Bundle(Lesson());

    private static AnimationClip Clip(string name, float length, bool loop)
    {
        var clip = new AnimationClip(name) { WrapMode = loop ? WrapMode.Loop : WrapMode.Once, Length = length };
        clip.SetCurve("Body", AnimatedProperty.EulerY, Curve.Linear(0f, 0f, length, loop ? 0f : 360f));
        clip.AddEvent(length - 0.01f, "PlayNext", 0);
        return clip;
    }

    private static SceneObject Quad(string name, Transform? parent, ColorF color, float size)
    {
        var o = new SceneObject(name, parent);
        o.Add<MeshFilter>().SharedMesh = Mesh.Quad(size, size);
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")) { Name = name, Color = color };
        return o;
    }

    /// <summary>The record and the templates it points at (the model and the two props).</summary>
    public static (Data_Nml Data, SceneObject[] Objects) Lesson()
    {
        var model = new SceneObject("Model");
        Quad("Body", model.Transform, new ColorF(0.3f, 0.6f, 0.95f, 1f), 1f).Transform.LocalPosition = new Vec3(0f, 1f, 0f);
        var capsule = model.Add<CapsuleCollider>();
        capsule.Center = new Vec3(0f, 1f, 0f);
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        model.Add<Animator>();
        var controller = new AnimatorController("AnimCtrl");
        controller.AddState("root0", Clip("root0", 2f, true));
        controller.AddState("walk", Clip("walk", 1f, true));
        foreach (var (name, length) in new[] { ("wave", 1.5f), ("jump", 1.2f), ("spin", 0.8f), ("apple", 1f), ("ball", 1.4f) })
            controller.AddState(name, Clip(name, length, false)).AddTransition("root0").AtExitTime(1f);
        foreach (var name in (string[])["root0", "walk", .. AClips, .. BClips])
        {
            controller.AddParameter(name, AnimatorParameterType.Trigger);
            controller.AddAnyStateTransition(name).When(name);
        }

        var props = BClips.Select((name, i) =>
        {
            var prop = Quad(name == "apple" ? "Apple" : "Ball", null, i == 0 ? new ColorF(0.9f, 0.2f, 0.2f, 1f) : new ColorF(0.95f, 0.8f, 0.2f, 1f), 0.6f);
            var trigger = prop.Add<CapsuleCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 0.5f;
            trigger.Height = 1f;
            return prop;
        }).ToArray();

        var clips = new List<BaseAnimClipInfoData> { new("root0") { showName = "Idle" }, new("walk") { showName = "Walk" } };
        clips.AddRange(AClips.Select(n => new BaseAnimClipInfoData(n) { showName = n }));
        clips.AddRange(BClips.Select((n, i) => new BaseAnimClipInfoData(n) { showName = n, relatedPrefab = props[i] }));
        var data = new Data_Nml(new ResInfoData("android", ""), clips) { Name = "Data_Nml", idleAnimIndex = 0, isIdleAnimLoop = true };
        data.SetModel(model, controller, null, null);
        return (data, [model, .. props]);
    }
}
