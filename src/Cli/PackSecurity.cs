using Engine;
using Engine.Mathematics;
using Reader;

namespace Cli;

/// <summary>
/// Makes a safety scenario package for a panorama book's model hot spot: the scene a model hot spot loads and
/// hands to its step machine, written as a plain compressed bundle.
/// </summary>
public static class PackSecurity
{
    public const string Usage = """
          arbook pack security DIR [--name NAME]
              write DIR/NAME.unity3d (NAME defaults to "security"): a safety scenario scene with its step machine
              "SecuritySystem" (a summary panel of 13 picture slots and six choice panels under "SecurityUI"),
              "OtherSettings" (turned by 30 degrees), "CameraObjParent" and its background music "BGM"
        """;

    /// <summary>The yaw of the scenario's settings.</summary>
    public const float FixEulerAngles = 30f;

    /// <summary>The choice panels, left to right, and the flags their selection carries.</summary>
    public static readonly string[] ChoiceNames = ["ChooseWrong", "ChooseCorrect", "ChooseFinal1", "ChooseFinal2", "ChooseFinal3", "ChooseExit"];

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PackArgs.Read(args, Usage, stderr, settings: false, ["--name"], a => ContentPath.IsSafeSegment(a["--name"] ?? "security")) is not { } read) return 2;
        string name = read["--name"] ?? "security";
        using var sim = new Simulation();
        TypeRegistry.RegisterAssembly(typeof(ReaderScene).Assembly);
        var model = Model();
        byte[] bytes;
        try
        {
            var writer = new BundleWriter(name);
            writer.Add(model);
            writer.MainAsset = model;
            bytes = writer.Write(compressed: true);
        }
        finally
        {
            EngineObject.DestroyNow(model);
        }
        return PackArgs.WriteAll([(Path.Combine(read.Dir, name + ".unity3d"), bytes)], stdout, stderr);
    }

    /// <summary>
    /// "Security": "SecuritySystem" with the step machine, "OtherSettings", "CameraObjParent", the summary panel
    /// "FinalUI" and, under "SecurityUI", the six choice panels on an arc 10 units in front of the viewer
    /// at the world origin, 16 degrees apart, each a quad with a box collider and its choice; and "BGM" with a looping sound.
    /// </summary>
    public static SceneObject Model()
    {
        var root = new SceneObject("Security");
        var machineObject = new SceneObject(SecuritySystem_v1.SceneObjectName, root.Transform);
        var machine = machineObject.Add<SecuritySystem_v1>();
        new SceneObject(MagicGlassOtherSettings.SceneObjectName, root.Transform).Add<MagicGlassOtherSettings_v1>().FixEulerAngles = FixEulerAngles;
        new SceneObject(ModelPoint.CameraObjParentName, root.Transform);
        var final = Quad("FinalUI", root.Transform, new Vec3(0f, 3f, 10f), 4f);
        machine.FinalUI = new SecurityModelUI { SecurityUIObj = final, MeshRenderer = final.Get<MeshRenderer>(), ChangeTextureList = new Texture?[ModelPoint.SummaryPictures] };
        var ui = new SceneObject(ModelPoint.SecurityUIName, root.Transform);
        var panels = new SecurityModelUI[ChoiceNames.Length];
        for (int i = 0; i < ChoiceNames.Length; i++)
        {
            float yaw = (i - (ChoiceNames.Length - 1) / 2f) * 2f * machine.d_Value;
            var at = Quat.Euler(0f, yaw, 0f) * new Vec3(0f, 0f, 10f);
            var panel = Quad(ChoiceNames[i], ui.Transform, at, 2.4f);
            panel.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
            panel.Add<BoxCollider>().Size = new Vec3(1f, 1f, 0.05f);
            var choice = panel.Add<SecurityChooseUI_v1>();
            choice.SecuritySystem_v1 = machine;
            choice.IsPlayWrongUI = i == 0;
            choice.IsPlayCorrectUI = i == 1;
            choice.IsPlayFinalUI = i > 1 && i < ChoiceNames.Length - 1;
            choice.IsExitUI = i == ChoiceNames.Length - 1;
            panels[i] = new SecurityModelUI { SecurityUIObj = panel, MeshRenderer = panel.Get<MeshRenderer>() };
        }
        machine.ChooseUIs = panels;
        var bgm = new SceneObject(ModelPoint.BgmName, root.Transform).Add<AudioSource>();
        bgm.Clip = AudioClip.Create("security_bgm", 22050 * 4, 1, 22050);
        bgm.Loop = true;
        return root;
    }

    private static SceneObject Quad(string name, Transform parent, Vec3 at, float size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vec3(size, size * 0.6f, 1f);
        o.Add<MeshFilter>().SharedMesh = Mesh.Quad();
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false) { Name = name };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                texture.SetPixel(x, y, new ColorF(0.3f, 0.3f, 0.35f, 1f));
        texture.Apply();
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { Name = name, MainTexture = texture };
        return o;
    }
}
