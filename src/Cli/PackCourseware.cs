using System.Text;
using Engine;
using Engine.Imaging;
using Engine.Mathematics;
using Reader;
using ZeRovu.Data;
using ZeRovu.Effect;

namespace Cli;

/// <summary>
/// Makes the sample 4D courseware package: "cw/" (the nine text files, both bundles plain, a few clips and images),
/// "cw-rsa/" and "cw-xor/" (the same with both bundles RSA-tagged or XOR-scrambled by the settings' keys),
/// "common/ZiYuanKu/" (the bundles as a common library shares them) and "matconfig.txt", the material table the
/// effect bundle needs. The model "Model" has the parts "Body", "Lamp" (a texture-blend material) and "Wing" (its
/// label's place "WingTag" above it); its effects are EffData0 (Body's material swapped), EffData1 (Lamp's textures
/// blended) and EffData2 (Wing switched off), stored in the order 2, 0, 1.
/// </summary>
public static class PackCourseware
{
    public const string Usage = """
          arbook pack courseware DIR --settings FILE
              build the sample 4D courseware package into DIR/cw (plain bundles), DIR/cw-rsa and DIR/cw-xor
              (wrapped bundles, keyed by the settings file), DIR/common/ZiYuanKu (the bundles for a common
              path) and DIR/matconfig.txt; every file is written or none is
        """;

    public static readonly Dictionary<string, string> Texts = new()
    {
        ["audio.txt"] = "a0.wav\tTrue\na1.wav\tfalse\n",
        ["sound.txt"] = "bgm.wav\ns0.wav\tTRUE",
        ["uiimage.txt"] = "i0.png\tModel/Body\t0\ni1.png\tModel/Wing\t-1\r\nsub/i2.png\tModel/Body\t2",
        ["uiimageframe.txt"] = "\uFEFFModel/Body\t1\tf0.png\tf1.png",
        ["action.txt"] = "飞\t0\tfly;land\t(10, 20, 0)/3/(0, -0.5, 5)/1\n1\tidle\t",
        ["view.txt"] = "(0, 30, 0)/5/(1, -0.5, 5)/0\t-30/30\t-1/1\t-1/1\t0/2\n(10, 0, 0)/4/(0, 1, 0)/1\t",
        ["zhishidianbtn.txt"] = "b0.png\tModel/Wing\n\t身体",
        ["modelbtn.txt"] = "(0, 1, 0);(0.5, 0.5, 0.5)\nTrue\nZeRovu.Data.EffectModelBtnData:0\\ZeRovu.Data.SoundModelBtnData:0\r\n(1, 0, 0)\nfalse\nZeRovu.Data.AudioModelBtnData:1",
        ["modeltag.txt"] = "翅膀\tWingTag\tWing",
    };

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PackArgs.Read(args, Usage, stderr, settings: true) is not { } read) return 2;
        using var sim = new Simulation();
        var settings = PackArgs.LoadSettings(read.Settings!, stderr, ReaderSettings.RsaKeyName, ReaderSettings.XorKeyName);
        if (settings is null) return 2;
        return PackArgs.WriteAll(Files(settings).Select(f => (Path.Combine(read.Dir, f.Path), f.Bytes)), stdout, stderr);
    }

    /// <summary>Every file of the sample, by path below DIR (call inside a simulation).</summary>
    public static List<(string Path, byte[] Bytes)> Files(ReaderSettings settings)
    {
        CoursewareTypes.Register();
        var model = ModelBundle();
        var effect = EffectBundle();
        var files = new List<(string, byte[])>();
        foreach (var (book, wrap) in new (string, Func<byte[], byte[]>)[]
                 {
                     ("cw", b => b), ("cw-rsa", b => Packer.RsaTag(b, settings.RsaPrivateKeyXml!)), ("cw-xor", b => Packer.Xor(b, settings.XorKey!)),
                 })
        {
            foreach (var (name, text) in Texts) files.Add(($"{book}/ZeRovuAsset/{name}", Encoding.UTF8.GetBytes(text)));
            files.Add(($"{book}/ZiYuanKu/Model/modelAnim.unity3d", wrap(model)));
            files.Add(($"{book}/ZiYuanKu/Effect/effect.unity3d", wrap(effect)));
            foreach (var (path, bytes) in Media()) files.Add(($"{book}/ZiYuanKu/{path}", bytes));
        }
        files.Add(("common/ZiYuanKu/Model/modelAnim.unity3d", model));
        files.Add(("common/ZiYuanKu/Effect/effect.unity3d", effect));
        files.Add(("matconfig.txt", Encoding.UTF8.GetBytes("*ModelName=Model(Clone)$")));
        return files;
    }

    private static IEnumerable<(string, byte[])> Media()
    {
        foreach (var (name, seconds) in new[] { ("Audio/a0.wav", 0.5), ("Audio/a1.wav", 0.25), ("Sound/bgm.wav", 1.0), ("Sound/s0.wav", 0.1) })
            yield return (name, PackArgs.Wav(seconds));
        foreach (var name in new[] { "UIImg/i0.png", "UIImg/i1.png", "UIImg/sub/i2.png", "UIImg/f0.png", "UIImg/f1.png", "UIBtn/b0.png" })
            yield return (name, ImageCodec.EncodePng(2, 2, Enumerable.Repeat((byte)200, 16).ToArray()));
    }


    private static byte[] ModelBundle()
    {
        var model = new SceneObject("Model");
        try
        {
            // the parts side by side, the body in the middle, the lamp below it, the wing at its right
            foreach (var (name, shader, color, at) in new[]
                     {
                         ("Body", "Standard", ColorF.green, Vec3.zero), ("Lamp", "ZUP/TextureChange", ColorF.white, new Vec3(0f, -0.35f, 0f)),
                         ("Wing", "Standard", ColorF.blue, new Vec3(0.35f, 0f, 0f)),
                     })
            {
                var o = new SceneObject(name, model.Transform);
                o.Transform.LocalPosition = at;
                o.Add<MeshFilter>().SharedMesh = Mesh.Quad(0.3f, 0.3f);
                o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)) { Name = name.ToLowerInvariant(), Color = color };
            }
            // where the wing's label stands: above the wing, its line pointing down to it
            new SceneObject("WingTag", model.Transform).Transform.LocalPosition = new Vec3(0.35f, 0.4f, 0f);
            model.Add<Animator>();
            var w = new BundleWriter("modelAnim");
            w.Add(model, "Model");
            w.Add(Controller(), "AnimCtrl");
            w.Add(new ZeRovu.ModelMirrorData { Name = "ModelMirrorData", m_ModelMirrorObjs = ["Body"] }, "ModelMirrorData");
            return w.Write(compressed: true);
        }
        finally
        {
            EngineObject.DestroyNow(model);
        }
    }

    /// <summary>
    /// The model's state machine: a looping "Idle" and the triggered clips of the first action, "fly" (narration row 0,
    /// model button 0 opened, effect 0, then the next trigger at its end) and "land" (sound row 0, then the action's end).
    /// </summary>
    private static AnimatorController Controller()
    {
        static AnimationClip Clip(string name, float length, WrapMode wrap, params (float Time, string Function, int Arg)[] events)
        {
            var clip = new AnimationClip(name) { WrapMode = wrap, Length = length };
            clip.SetCurve("", AnimatedProperty.EulerY, Curve.Linear(0f, 0f, length, wrap == WrapMode.Loop ? 0f : 90f));
            foreach (var (t, f, a) in events) clip.AddEvent(t, f, a);
            return clip;
        }
        var c = new AnimatorController("AnimCtrl");
        c.AddState("Idle", Clip("Idle", 2f, WrapMode.Loop));
        c.AddParameter("Idle", AnimatorParameterType.Trigger);
        c.AddAnyStateTransition("Idle").When("Idle");
        foreach (var (state, clip) in new[]
                 {
                     ("fly", Clip("fly", 1f, WrapMode.Once, (0.1f, "PlayAudio", 0), (0.2f, "OpenBtn", 0), (0.3f, "PlayEff", 0), (1f, "PlayNext", 0))),
                     ("land", Clip("land", 0.5f, WrapMode.Once, (0.1f, "PlaySnd", 0), (0.5f, "PlayNext", 0))),
                 })
        {
            c.AddParameter(state, AnimatorParameterType.Trigger);
            c.AddState(state, clip);
            c.AddAnyStateTransition(state).When(state);
        }
        return c;
    }

    private static byte[] EffectBundle()
    {
        Texture2D Tex(string name, byte shade)
        {
            var t = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: false) { Name = name };
            t.SetPixels32(Enumerable.Repeat(new Color32(shade, shade, shade, 255), 4).ToArray());
            t.Apply();
            return t;
        }
        BaseEffData[] records =
        [
            new ToggleAbleEffData { Name = "EffData2_翅膀", m_AbleType = ToggleDisAbleEffect.AbleType.Disable, m_ToggleObjPath = "Model/Wing" },
            new ChangeMatEffData { Name = "EffData0_身体", m_ChangeMatObjPAth = "Model/Body", m_TargetMat = new Material(Shader.Find("Standard")) { Name = "glow", Color = ColorF.red } },
            new TextureChangeEffData { Name = "EffData1_灯", m_TexChangeObjPath = "Model/Lamp", m_Duration = 1f, m_Textures = [Tex("dark", 40), Tex("light", 220)] },
        ];
        var w = new BundleWriter("effect");
        foreach (var r in records) w.Add(r, r.Name);
        return w.Write(compressed: true);
    }
}
