using System.Text;
using Engine;
using Engine.Imaging;
using Engine.Mathematics;
using JoystickTemplet;
using NetModel.Data;
using Platform.Host;
using Reader;

namespace Fixtures;

/// <summary>
/// A joystick-template lesson started as the host starts it (lesson folder "b1/jl", common folder "common" with a
/// PreProcessData.txt of "{}" and the "JoyStick" folder): the lesson bundle's model "Model" (a capsule collider,
/// idle "root0" 2 s and walk "walk" 1 s repeating, the A clips "wave" 1.5 s, "jump" 1.2 s, "spin" 0.8 s and
/// the B clips "apple" 1 s and "ball" 1.4 s, each clip ending in PlayNext; the B clips' props "Apple" and
/// "Ball" capsule triggers, unless left out), Joystick.nml as given (<see cref="Nml"/> by default), the six
/// skins and the dubbings "wave/wave.wav" (1 s), "wave/wave2.wav" (3 s) and "jump/jump.wav" (0.5 s).
/// </summary>
public sealed class JoystickLesson : IDisposable
{
    public static readonly string[] Skins = ["left", "leftThumb", "a", "b", "right", "rightThumb"];

    /// <summary>Joystick.nml with the given B mode and loop type and the other values of the sample.</summary>
    public static string Nml(int bType = 0, int loopType = 1, string animA = "\"wave\",\"jump\",\"spin\"", string animB = "\"apple\",\"ball\"", string skins = "") =>
        "{\"joystickDubbingDatas\":{\"wave\":[{\"audioClipName\":\"wave.wav\"},{\"audioClipName\":\"wave2.wav\"}],\"jump\":[{\"audioClipName\":\"jump.wav\"}]}," +
        "\"moveSpeed\":10,\"moveSpeed_UpDown\":5,\"rotateSpeed\":1,\"minDistance\":99,\"b_Type\":" + bType + ",\"groundHeight\":2," +
        "\"animName_Move\":\"walk\",\"animNames_A\":[" + animA + "],\"animNames_B\":[" + animB + "],\"BLoopType\":" + loopType +
        (skins.Length > 0 ? "," + skins : "") + "}";

    public const string AllSkins = "\"imageName_LeftJoyStick\":\"left.png\",\"imageName_LeftThumb\":\"leftThumb.png\",\"imageName_A\":\"a.png\"," +
        "\"imageName_B\":\"b.png\",\"imageName_RightJoyStick\":\"right.png\",\"imageName_RightThumb\":\"rightThumb.png\"";

    public ScanBed Bed { get; }
    public Simulation Sim => Bed.Sim;
    public RecordingHost Host => Bed.Host;
    public string Lesson => Bed.Root + "b1/jl";
    public string Common => Bed.Root + "common";
    public string JoyStick => Common + "/JoyStick";

    private JoystickLesson(ScanBed bed) => Bed = bed;

    public MovementManager Movement => MovementManager.Instance!;
    public JoystickTemplet.GameManager Manager => JoystickTemplet.GameManager._Instance!;
    public SceneObject Character => SceneObject.Find("OperatingObject")!;
    public string Playing => Manager.m_Actor!.m_CurrentAnimName;
    public AudioSource Dubbing => SceneObject.Find("AudioPlayer")!.Get<AudioSource>()!;

    /// <param name="nml">Joystick.nml's text; null: no file.</param>
    /// <param name="bundle">the lesson bundle's bytes (default <see cref="Bundle"/>); null: no file.</param>
    /// <param name="prepare">more files: called with the lesson and the JoyStick folder.</param>
    public static JoystickLesson Start(string? nml = null, Func<byte[]?>? bundle = null, Action<string, string>? prepare = null, double run = 4, bool load = true)
    {
        nml ??= Nml();
        var bed = ScanBed.Create().WithoutGyroscope();
        var jl = new JoystickLesson(bed);
        Directory.CreateDirectory(jl.Lesson + "/NMLBundle");
        Directory.CreateDirectory(jl.JoyStick + "/Images");
        File.WriteAllText(jl.Common + "/PreProcessData.txt", "{}");
        var bytes = bundle is null ? Bundle() : bundle();
        if (bytes is not null) File.WriteAllBytes(jl.Lesson + "/NMLBundle/NmlBundle.unity3d", bytes);
        if (nml != NoFile) File.WriteAllText(jl.JoyStick + "/Joystick.nml", nml);
        foreach (var s in Skins) File.WriteAllBytes(jl.JoyStick + "/Images/" + s + ".png", Png());
        foreach (var (anim, clip, seconds) in new[] { ("wave", "wave.wav", 1.0), ("wave", "wave2.wav", 3.0), ("jump", "jump.wav", 0.5) })
        {
            Directory.CreateDirectory(jl.JoyStick + "/Dubbings/" + anim);
            File.WriteAllBytes(jl.JoyStick + "/Dubbings/" + anim + "/" + clip, AudioBytes.Wav(8000, 1, seconds));
        }
        prepare?.Invoke(jl.Lesson, jl.JoyStick);
        bed.Host.Clear();
        if (!load) return jl;
        bed.Send("getNewCourseWareModelPath", jl.Lesson);
        bed.Send("getNewCourseWareResPath", jl.Common);
        bed.Send("getCustomModel");
        bed.Sim.RunFor(run);
        return jl;
    }

    /// <summary>Passed as Joystick.nml's text: no file is written.</summary>
    public const string NoFile = "\0no file";

    public static byte[] Png() => ImageCodec.EncodePng(2, 2, Enumerable.Repeat((byte)200, 16).ToArray());

    /// <summary>Lets a second pass so that the next A or B press clears the shared gate.</summary>
    public void PastGate() => Sim.RunFor(1.05);

    /// <summary>The camera pitches up to the floor (which stands 15 above it, the character on it): 30° asked, 20° kept by the touch camera; the aim settles about 41 ahead.</summary>
    public void AimAtFloor()
    {
        Look(0f, -30f);
        Sim.RunFor(0.1);
    }

    /// <summary>Turns the camera (through the touch camera's own angles, which it keeps, when it has one).</summary>
    public static void Look(float yaw, float pitch)
    {
        var cam = Camera.Main!;
        if (cam.Get<CamCtrlForAnd>() is { } touch)
        {
            touch.X = yaw;
            touch.Y = pitch;
        }
        cam.Transform.Rotation = Quat.Euler(pitch, yaw, 0f);
    }

    /// <summary>The lesson bundle: <paramref name="props"/> false leaves the B clips without props.</summary>
    public static byte[] Bundle(bool props = true)
    {
        TemplateLineTypes.Register();
        var objects = new List<SceneObject>();
        try
        {
            var model = new SceneObject("Model");
            objects.Add(model);
            var capsule = model.Add<CapsuleCollider>();
            capsule.Center = new Vec3(0f, 1f, 0f);
            model.Add<Animator>();
            var controller = new AnimatorController("AnimCtrl");
            (string Name, float Length, bool Loop)[] clips =
                [("root0", 2f, true), ("walk", 1f, true), ("wave", 1.5f, false), ("jump", 1.2f, false), ("spin", 0.8f, false), ("apple", 1f, false), ("ball", 1.4f, false)];
            var records = new List<BaseAnimClipInfoData>();
            foreach (var (name, length, loop) in clips)
            {
                var clip = new AnimationClip(name) { WrapMode = loop ? WrapMode.Loop : WrapMode.Once, Length = length };
                clip.SetCurve("", AnimatedProperty.EulerX, Curve.Linear(0f, 0f, length, 0f));
                clip.AddEvent(length - 0.01f, "PlayNext", 0);
                var state = controller.AddState(name, clip);
                if (!loop) state.AddTransition("root0").AtExitTime(1f);
                controller.AddParameter(name, AnimatorParameterType.Trigger);
                controller.AddAnyStateTransition(name).When(name);
                var record = new BaseAnimClipInfoData(name);
                if (props && name is "apple" or "ball")
                {
                    var prop = new SceneObject(name == "apple" ? "Apple" : "Ball");
                    var trigger = prop.Add<CapsuleCollider>();
                    trigger.IsTrigger = true;
                    trigger.Height = 1f;
                    objects.Add(prop);
                    record.relatedPrefab = prop;
                }
                records.Add(record);
            }
            var data = new Data_Nml(new ResInfoData("android", ""), records) { Name = "Data_Nml", idleAnimIndex = 0, isIdleAnimLoop = true };
            data.SetModel(model, controller, null, null);
            var writer = new BundleWriter("NmlBundle");
            foreach (var o in objects) writer.Add(o);
            writer.Add(data, "Data_Nml");
            writer.MainAsset = data;
            return writer.Write(compressed: true);
        }
        finally
        {
            foreach (var o in objects) EngineObject.DestroyNow(o);
        }
    }

    /// <summary>A plain bundle whose main asset is a text, not a lesson.</summary>
    public static byte[] NoLessonBundle()
    {
        var writer = new BundleWriter("NmlBundle");
        var text = new TextAsset("hello", "notes");
        writer.Add(text, "notes");
        writer.MainAsset = text;
        return writer.Write(compressed: false);
    }

    public void Dispose() => Bed.Dispose();
}
