/*
 * Builds a small sample model in memory and serialises it to one bundle file from the command
 * line. Run checks the arguments, opens a simulation and hands the bytes of Bundle to the shared
 * writer; Bundle in turn takes its record and objects from Lesson, which puts the scene together
 * with the Node and Clip helpers. The pieces are tied together by strings: clip names match
 * animator states and triggers, and effects and word tags find their nodes by paths such as
 * "Model/Body". Renaming a node or clip therefore means changing each string that refers to it.
 */
using Engine;
using Engine.Mathematics;
using NetModel.Data;
using NetModel.Effect;
using Platform.Widgets;
using Reader;

namespace Cli;

/// <summary>
/// Makes the sample lesson model bundle "NmlBundle.unity3d": a <see cref="Data_Nml"/> main asset with the model
/// "Model" (idle "root0" and the clips "a" and "b", whose events call PlaySnd, PlayEff, ShowWordTag, HideWordTag
/// and PlayNext; clip "a" shows two labels at once), a sound per clip, every effect kind, word tags, a ground, a mirror, two 3-D words and a related object.
/// </summary>
public static class PackLesson
{
    /// <summary>
    /// Usage spells this name out as literal text, so a change here has to be made there too.
    /// </summary>
    public const string FileName = "NmlBundle.unity3d";

    public const string Usage = """
          arbook pack lesson DIR
              build the sample lesson model and write DIR/NmlBundle.unity3d
        """;

    /// <summary>
    /// Returns 2 when the arguments can't be read, before any simulation exists; otherwise the
    /// result of WriteAll is the exit code.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PackArgs.Read(args, Usage, stderr, settings: false) is not { } read) return 2;
        using var sim = new Simulation();
        // Bundle() is evaluated before WriteAll is entered, so an exception while building leaves
        // no file behind. The simulation stays open until the write returns.
        return PackArgs.WriteAll([(Path.Combine(read.Dir, FileName), Bundle())], stdout, stderr);
    }

    /// <summary>The bundle's bytes (call inside a simulation).</summary>
    public static byte[] Bundle() => Bundle(Lesson());

    /// <summary>The bundle "NmlBundle" of a lesson record and its objects, which it destroys once written (call inside a simulation).</summary>
    public static byte[] Bundle((Data_Nml Data, SceneObject[] Objects) lesson)
    {
        TemplateLineTypes.Register();
        var (data, objects) = lesson;
        try
        {
            var writer = new BundleWriter("NmlBundle");
            foreach (var o in objects) writer.Add(o);
            writer.Add(data, "Data_Nml");
            writer.MainAsset = data;
            return writer.Write(compressed: true);
        }
        finally
        {
            // Runs even when writing throws, so the objects don't outlive the call. The caller's
            // tuple can't be bundled a second time. The data record is not in this list and is not
            // destroyed here.
            foreach (var o in objects) EngineObject.DestroyNow(o);
        }
    }

    /// <summary>
    /// Makes a child at a local position. Without a shader it stays a bare transform, which is
    /// enough for the tag anchors and the line; with one it gets a 0.5 × 0.5 quad and its own
    /// material named after the node. A null colour leaves the material's colour as the shader
    /// gives it.
    /// </summary>
    private static SceneObject Node(SceneObject parent, string name, Vec3 position, string? shader = null, ColorF? color = null)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = position;
        if (shader is null) return o;
        o.Add<MeshFilter>().SharedMesh = Mesh.Quad(0.5f, 0.5f);
        var m = new Material(Shader.Find(shader)) { Name = name };
        if (color is { } c) m.Color = c;
        o.Add<MeshRenderer>().SharedMaterial = m;
        return o;
    }

    /// <summary>
    /// Turns the object that plays it about y, from 0 to 90 degrees over the length, so a 2 s clip
    /// is at 45 degrees after 1 s. A looping clip gets a flat curve at 0 instead, so there is no
    /// jump where it wraps.
    /// </summary>
    private static AnimationClip Clip(string name, float length, WrapMode wrap, params (float Time, string Function, int Arg)[] events)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap, Length = length };
        clip.SetCurve("", AnimatedProperty.EulerY, Curve.Linear(0f, 0f, length, wrap == WrapMode.Loop ? 0f : 90f));
        foreach (var (t, f, a) in events) clip.AddEvent(t, f, a);
        return clip;
    }

    /// <summary>The record and the templates it points at (model, particle template, related object).</summary>
    public static (Data_Nml Data, SceneObject[] Objects) Lesson()
    {
        var model = new SceneObject("Model");
        var controller = new AnimatorController("AnimCtrl");
        controller.AddState("root0", Clip("root0", 2f, WrapMode.Loop));
        // Each trigger has the same name as its state; the any-state transitions below use it to
        // enter that state from wherever the controller is.
        controller.AddParameter("a", AnimatorParameterType.Trigger);
        controller.AddParameter("b", AnimatorParameterType.Trigger);
        // The last number of each event matches a position in clipA's lists further down: PlayEff
        // 0 to 3 for four effects, ShowWordTag and HideWordTag 0 and 1 for two tags, PlaySnd 0 for
        // the one sound. Adding an entry there needs an event here. PlayNext comes at 1.9 s, just
        // before the clip ends at 2 s.
        controller.AddState("a", Clip("a", 2f, WrapMode.Once,
            (0.1f, "PlaySnd", 0), (0.2f, "PlayEff", 0), (0.3f, "PlayEff", 1), (0.4f, "PlayEff", 2), (0.5f, "PlayEff", 3),
            (0.6f, "ShowWordTag", 0), (0.65f, "ShowWordTag", 1), (1.6f, "HideWordTag", 0), (1.65f, "HideWordTag", 1), (1.9f, "PlayNext", 0))).AddTransition("root0").AtExitTime(1f);
        // Clip "b" has three effects and one tag, so its events stop at PlayEff 2 and tag 0.
        controller.AddState("b", Clip("b", 2f, WrapMode.Once,
            (0.1f, "PlaySnd", 0), (0.2f, "PlayEff", 0), (0.3f, "PlayEff", 1), (0.4f, "PlayEff", 2),
            (0.6f, "ShowWordTag", 0), (1.6f, "HideWordTag", 0), (1.9f, "PlayNext", 0))).AddTransition("root0").AtExitTime(1f);
        controller.AddAnyStateTransition("a").When("a");
        controller.AddAnyStateTransition("b").When("b");
        // The animator gets no controller here; the controller travels separately, through
        // SetModel at the end.
        model.Add<Animator>();

        var body = Node(model, "Body", Vec3.zero, "Standard", new ColorF(0.9f, 0.6f, 0.2f, 1f));
        Node(model, "Anim", new Vec3(0f, 0.6f, 0f), "Standard");
        Node(model, "Tex", new Vec3(0.6f, 0f, 0f), "ZUP/TextureChange");
        Node(model, "Toggle", new Vec3(-0.6f, 0f, 0f), "Standard", new ColorF(0.2f, 0.8f, 0.3f, 1f));
        var floor = Node(model, "Floor", new Vec3(0f, -0.5f, 0f), "Standard", new ColorF(0.5f, 0.5f, 0.5f, 1f));
        // The quad is made upright, so a quarter turn about x lays it flat; the mirror below is
        // turned the same way.
        floor.Transform.LocalEulerAngles = new Vec3(90f, 0f, 0f);
        var glass = Node(model, "Glass", new Vec3(0f, -0.49f, 0.8f), "FX/MirrorReflection");
        glass.Transform.LocalEulerAngles = new Vec3(90f, 0f, 0f);
        // No shader is passed, so this node has no quad and shows only what its line renderer
        // draws.
        var line = Node(model, "Line", new Vec3(0.3f, 0.3f, 0f));
        var lr = line.Add<LineRenderer>();
        lr.SharedMaterial = new Material(Shader.Find("Unlit/Texture")) { Name = "Line" };
        lr.PositionCount = 2;
        var lineEffect = line.Add<LineRenderEffect>();
        lineEffect.m_Target = body.Transform;
        lineEffect.m_StayTime = 0.5f;
        lineEffect.m_AutoClose = true;
        Node(model, "TagText0", new Vec3(-1f, 1.2f, 0f));
        Node(model, "TagLine0", new Vec3(-0.2f, 0.2f, 0f));
        // Stands only 0.05 to the right of "TagText0", and both labels use "TagLine0", so clip "a"
        // exercises the layout of crowded labels.
        Node(model, "TagText0b", new Vec3(-0.95f, 1.2f, 0f));
        Node(model, "TagText1", new Vec3(1f, 1.2f, 0f));
        Node(model, "TagLine1", new Vec3(0.2f, 0.2f, 0f));
        var words = new SceneObject("Text_Ctrl", model.Transform);
        for (int i = 0; i < 2; i++)
        {
            var w = new SceneObject("w" + i, words.Transform);
            // The x offset i - 0.5 centres the pair: -0.5 for the first word and 0.5 for the
            // second. The scale then halves the 0.5 quad to 0.25 units.
            var t = Node(w, "Text_" + i, new Vec3(i - 0.5f, 1.6f, 0f), "Standard", ColorF.white);
            t.Transform.LocalScale = new Vec3(0.5f, 0.5f, 0.5f);
        }

        // A root of its own rather than a child of the model, because it is a template: effects of
        // both clips refer to this same object.
        var sparks = new SceneObject("Sparks");
        var ps = sparks.Add<ParticleSystem>();
        ps.Loop = false;
        // With looping off as well, the template stays quiet until something plays it, then emits
        // for 1 s.
        ps.PlayOnAwake = false;
        ps.Duration = 1f;
        ps.StartLifetime = 0.6f;
        ps.EmissionRate = 30f;
        // small warm sparks that fly a little way: a spray around the model, not a cloud over it
        ps.StartSize = 0.12f;
        // At speed 1 and a lifetime of 0.6 s a spark travels about 0.6 units.
        ps.StartSpeed = 1f;
        ps.StartColor = new ColorF(1f, 0.85f, 0.35f, 1f);
        sparks.Add<ParticleSystemRenderer>().SharedMaterial = new Material(Shader.Find("Mobile/Particles/Additive")) { Name = "Sparks" };
        sparks.Transform.LocalPosition = new Vec3(0f, 0.8f, 0f);

        // The related object of clip "a", also a separate root. Its water component refers to the
        // plane beside it, so both have to stay under this root.
        var pond = new SceneObject("Pond");
        var plane = new SceneObject("WaterPlane", pond.Transform);
        var trigger = plane.Add<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vec3(4f, 0.2f, 4f);
        var waterCam = new SceneObject("WaterCam", pond.Transform);
        // Disabled so that this camera does not render on its own account.
        waterCam.Add<Camera>().Enabled = false;
        var water = waterCam.Add<ScreenWater>();
        water.m_WaterPlant = plane;
        water.m_Mat = new Material(Shader.Find("Standard")) { Name = "Water", Color = new ColorF(0.6f, 0.8f, 1f, 1f) };

        // Four pages in distinct colours, so that a page change can be seen: red rises from 0 to 1
        // while blue falls from 1 to 0, page 1 being about (0.33, 0.5, 0.67). Each 2 × 2 texture
        // needs exactly four pixels.
        var textures = Enumerable.Range(0, 4).Select(i =>
        {
            var t = new Texture2D(2, 2) { Name = "page" + i };
            var c = (Color32)new ColorF(i / 3f, 0.5f, 1f - i / 3f, 1f);
            t.SetPixels32(Enumerable.Repeat(c, 4).ToArray());
            t.Apply();
            return (Texture2D?)t;
        }).ToArray();

        var spin = new AnimatorController("Spin");
        spin.AddState("spin", Clip("spin", 1f, WrapMode.Loop));
        // Names the effect's data before wrapping it, so an entry can be written as a single
        // expression.
        EffectData E(BaseEffData d, string name) { d.Name = name; return new EffectData(d); }
        var clipA = new BaseAnimClipInfoData("a")
        {
            showName = "Hello",
            soundDatas = [new AudioClipData(AudioClip.Create("hello", 44100, 1, 44100))],
            effectDatas =
            [
                E(new AnimEffData { m_AnimObjPath = "Model/Anim", m_AnimatorCtrl = spin, m_AutoClose = false }, "spin"),
                E(new ChangeMatEffData { m_ChangeMatObjPAth = "Model/Body", m_TargetMat = new Material(Shader.Find("Standard")) { Name = "Glow", Color = ColorF.yellow } }, "glow"),
                E(new ColorSwipeEffData { m_ColorSwipeObjPath = "Model/Toggle", m_Color0 = ColorF.green, m_Color1 = ColorF.blue, m_LoopStyle = UITweenStyle.PingPong, m_Duration = 0.5f }, "swipe"),
                E(new ParticleEffData { m_ParticlePrefab = sparks, m_SpaceType = ParticleEffect.SpaceType.Local }, "sparks"),
            ],
            // two labels whose text nodes stand side by side: the layout keeps them the spacing apart
            wordTags =
            [
                new WordTag { textTarget = "Model/TagText0", lineTarget = "Model/TagLine0", textString = "小猫", englishText = "Cat" },
                new WordTag { textTarget = "Model/TagText0b", lineTarget = "Model/TagLine0", textString = "小鸟", englishText = "Bird" },
            ],
            relatedPrefab = pond,
        };
        // Its sound is 22050 samples at 44100 Hz, so 0.5 s, against 1 s for the sound of clip "a".
        var clipB = new BaseAnimClipInfoData("b")
        {
            showName = "Bye",
            soundDatas = [new AudioClipData(AudioClip.Create("bye", 22050, 1, 44100))],
            effectDatas =
            [
                E(new TextureChangeEffData { m_TexChangeObjPath = "Model/Tex", m_Duration = 0.5f, m_Textures = textures, m_IsLoop = true }, "pages"),
                E(new ToggleAbleEffData { m_ToggleObjPath = "Model/Toggle", m_AbleType = ToggleDisAbleEffect.AbleType.Disable, m_AutoClose = true }, "hide"),
                E(new ParticleEffData { m_ParticlePrefab = sparks, m_ParentPath = "Model/Body", m_SpaceType = ParticleEffect.SpaceType.World, m_IsMuti = true }, "bursts"),
            ],
            wordTags = [new WordTag { textTarget = "Model/TagText1", lineTarget = "Model/TagLine1", textString = "小狗", englishText = "Dog" }],
        };
        var idle = new BaseAnimClipInfoData("root0") { showName = "Idle" };

        // idleAnimIndex counts into the clip list on this line, so the idle clip has to stay first
        // while the index is 0.
        var data = new Data_Nml(new ResInfoData("android", ""), [idle, clipA, clipB]) { Name = "Data_Nml", idleAnimIndex = 0, isIdleAnimLoop = true };
        var ground = new ModelGroundData { Name = "ModelGroundData", m_ModelGroundObjs = ["Model/Floor"] };
        var mirror = new ModelMirrorData { Name = "ModelMirrorData", m_ModelMirrorObjs = ["Model/Glass"] };
        data.SetModel(model, controller, ground, mirror);
        // Lists the roots only, since children go with their parents. A caller that doesn't pass
        // the result to Bundle has to destroy these objects itself.
        return (data, [model, sparks, pond]);
    }
}
