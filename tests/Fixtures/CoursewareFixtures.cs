using Engine;
using Engine.Mathematics;
using Reader;
using ZeRovu.Data;
using ZeRovu.Effect;

namespace Fixtures;

/// <summary>
/// 4D courseware packages on disk: a book folder with "ZeRovuAsset/" (the nine text files) and "ZiYuanKu/" (the
/// model and effect bundles, clips and images), and the material table the effect bundle needs. The model "Model"
/// has the parts "Body" (a lit material "body"), "Lamp" (a texture-blend material), "Wing" and an "EffectPlayer"
/// node; the effect records EffData0 (material swap on Body), EffData1 (texture blend on Lamp) and EffData2 (switch
/// Wing off) are stored in the order 2, 0, 1.
/// </summary>
public static class CoursewareFixtures
{
    public const string MaterialTableName = "matconfig.txt";

    public static Dictionary<string, string> Texts() => new()
    {
        ["audio.txt"] = "a0.wav\tTrue\na1.wav\tfalse\n",
        ["sound.txt"] = "bgm.wav\ns0.wav\tFALSE",
        ["uiimage.txt"] = "i0.png\tModel/Body\t0\ni1.png\tModel/Wing\t-1\r\nsub/i2.png\tModel/Body\t2",
        ["uiimageframe.txt"] = "\uFEFFModel/Body\t1\tf0.png\tf1.png",
        ["action.txt"] = "飞\t0\tfly;land\t(10, 20, 0)/3/(0, 0, 0)/1\n1\tidle\t",
        ["view.txt"] = "(0, 0, 0)/5/(0, 0, 0)/0\t-30/30\t-1/1\t-1/1\t0/2\n(10, 0, 0)/4/(0, 1, 0)/1\t",
        ["zhishidianbtn.txt"] = "b0.png\tModel/Wing\n\t身体",
        ["modelbtn.txt"] = "(0, 1, 0);(0.5, 0.5, 0.5)\nTrue\nZeRovu.Data.EffectModelBtnData:0\\ZeRovu.Data.SoundModelBtnData:0\r\n(1, 0, 0)\nfalse\nZeRovu.Data.AudioModelBtnData:1",
        ["modeltag.txt"] = "翅膀\tModel/Wing\tModel/Body",
    };

    /// <summary>The clips and images the texts name, by path below "ZiYuanKu".</summary>
    public static Dictionary<string, byte[]> Media() => new()
    {
        ["Audio/a0.wav"] = AudioBytes.Wav(8000, 1, 0.5),
        ["Audio/a1.wav"] = AudioBytes.Wav(8000, 1, 0.25),
        ["Sound/bgm.wav"] = AudioBytes.Wav(8000, 1, 1),
        ["Sound/s0.wav"] = AudioBytes.Wav(8000, 1, 0.1),
        ["UIImg/i0.png"] = TwoDFixtures.Png(),
        ["UIImg/i1.png"] = TwoDFixtures.Png(),
        ["UIImg/sub/i2.png"] = TwoDFixtures.Png(),
        ["UIImg/f0.png"] = TwoDFixtures.Png(),
        ["UIImg/f1.png"] = TwoDFixtures.Png(),
        ["UIBtn/b0.png"] = TwoDFixtures.Png(),
    };

    public static SceneObject Model()
    {
        var model = new SceneObject("Model");
        Part(model, "Body", "Standard");
        Part(model, "Lamp", "ZUP/TextureChange");
        Part(model, "Wing", "Standard");
        new SceneObject("EffectPlayer", model.Transform);
        return model;
    }

    private static void Part(SceneObject model, string name, string shader)
    {
        var o = new SceneObject(name, model.Transform);
        o.Add<MeshFilter>().SharedMesh = Mesh.Quad(0.2f, 0.2f);
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)) { Name = name.ToLowerInvariant() };
    }

    /// <summary>The model bundle: "Model", "AnimCtrl" and, unless left out, "ModelMirrorData" (mirror on "Body").</summary>
    public static byte[] ModelBundle(bool mirror = true)
    {
        CoursewareTypes.Register();
        var model = Model();
        try
        {
            var w = new BundleWriter("modelAnim");
            w.Add(model, "Model");
            w.Add(new AnimatorController("AnimCtrl"), "AnimCtrl");
            if (mirror) w.Add(new ZeRovu.ModelMirrorData { Name = "ModelMirrorData", m_ModelMirrorObjs = ["Body"] }, "ModelMirrorData");
            return w.Write(compressed: true);
        }
        finally
        {
            EngineObject.DestroyNow(model);
        }
    }

    /// <summary>The three sample effect records, in the stored order 2, 0, 1.</summary>
    public static BaseEffData[] Effects() =>
    [
        new ToggleAbleEffData { Name = "EffData2_翅膀", m_AbleType = ToggleDisAbleEffect.AbleType.Disable, m_ToggleObjPath = "Model/Wing", m_AutoClose = true },
        new ChangeMatEffData { Name = "EffData0_身体", m_ChangeMatObjPAth = "Model/Body", m_TargetMat = new Material(Shader.Find("Standard")) { Name = "glow", Color = ColorF.red } },
        new TextureChangeEffData
        {
            Name = "EffData1_灯", m_TexChangeObjPath = "Model/Lamp", m_Duration = 1f,
            m_Textures = [BundleFixtures.Checker("t0"), BundleFixtures.Checker("t1")],
        },
    ];

    public static byte[] EffectBundle(params BaseEffData[] records)
    {
        CoursewareTypes.Register();
        var w = new BundleWriter("effect");
        foreach (var r in records.Length > 0 ? records : Effects()) w.Add(r, r.Name);
        return w.Write(compressed: true);
    }

    /// <summary>
    /// Writes a package below <paramref name="root"/>/<paramref name="name"/> and gives the book folder. Texts given as
    /// null are left out; the bundles default to the sample ones, plain.
    /// </summary>
    public static string Write(string root, string name = "cw", IDictionary<string, string?>? texts = null, byte[]? model = null, byte[]? effect = null,
        IDictionary<string, byte[]>? media = null)
    {
        var book = Path.Combine(root, name);
        var all = Texts().ToDictionary(p => p.Key, p => (string?)p.Value);
        foreach (var (k, v) in texts ?? new Dictionary<string, string?>()) all[k] = v;
        foreach (var (file, text) in all)
            if (text is not null) PackageFixtures.WriteFile(Path.Combine(book, "ZeRovuAsset"), file, System.Text.Encoding.UTF8.GetBytes(text));
        var lib = Path.Combine(book, "ZiYuanKu");
        PackageFixtures.WriteFile(lib, "Model/modelAnim.unity3d", model ?? ModelBundle());
        PackageFixtures.WriteFile(lib, "Effect/effect.unity3d", effect ?? EffectBundle());
        foreach (var (path, bytes) in media ?? Media()) PackageFixtures.WriteFile(lib, path, bytes);
        return book;
    }

    /// <summary>A material table naming the package's models (every material on its bundled shader).</summary>
    public static string WriteMaterialTable(string root) =>
        PackageFixtures.WriteFile(root, MaterialTableName, System.Text.Encoding.UTF8.GetBytes("*ModelName=Model(Clone)$"));

    /// <summary>
    /// The reader's scene with the sample package opened as a 4D courseware lesson (mode 0) through the dispatcher, run
    /// until the lesson is ready; <paramref name="texts"/> replaces package texts, <paramref name="readingMode"/> is the
    /// scan controller's reading mode while the menu is built, <paramref name="attitude"/> what the device's gyroscope reports.
    /// </summary>
    public static Simulation OpenLesson(out ZeRovu.Manager.GameManager manager, IDictionary<string, string?>? texts = null,
        FolimoModes readingMode = FolimoModes.CustomBooksMode, Platform.Host.RecordingHost? host = null, Quat? attitude = null)
    {
        var sim = ReaderSims.BuiltWithSettings(PackageFixtures.Settings(), host);
        // a device attitude before the gyroscope's first check: a working gyroscope
        if (attitude is { } a) sim.Gyro.Attitude = a;
        sim.Step();
        Directory.CreateDirectory(GameGlobal.appPath);
        GameGlobal.m_gamecontrol!.modelMatConfig = WriteMaterialTable(GameGlobal.appPath);
        GameGlobal.m_gamecontrol.folimoMode = readingMode;
        var book = Write(GameGlobal.appPath, texts: texts);
        var dispatcher = GameGlobal.m_NewCourseWareControl!;
        dispatcher.courseWareMode = NewCourseWareModes.NewFourDCourseWare;
        dispatcher.StartStep(dispatcher.LoadNewCourseWareModel(book, ""));
        if (!sim.RunUntil(() => ZeRovu.Manager.GameManager._Instance is { isReady: true }, 600)) throw new InvalidOperationException("the lesson never got ready");
        manager = ZeRovu.Manager.GameManager._Instance!;
        return sim;
    }
}
