/*
 * Builds two small 3D models with their lesson data in a simulation, packs them into one
 * compressed bundle and writes it RSA-tagged. Run checks the arguments and the key, Bundle
 * registers the data types and serializes, and Classroom assembles the scene objects with the help
 * of Node, Clip, Sound, Controller and Effect. Data and scene are joined by strings and list
 * positions: tags, buttons and effects name child nodes, states name animator states, and button
 * targets are indexes into modelStateDatas. Renaming a node or reordering a list therefore means
 * changing the data that points at it.
 */
using Engine;
using Engine.Mathematics;
using HalvoModel.Data;
using Reader;

namespace Cli;

/// <summary>
/// Makes the sample classroom package "classroom.unity3d" (RSA-tagged): a <see cref="HalvoData"/> main asset with two models.
/// "Heart" has three states: "root0" (narration, the labels "心房" with audio, dialog text and a pulsing part, and
/// "ab" with nothing), "beat" (narration, its clip's sound and effects, the label "瓣膜" and the red button "Valve"
/// leading to "open") and "open" (narration, the label "心室" with audio and dialog text, replayed at its end); tapping its body cycles them. "Lung" has the state
/// "root0" with the red button "Lobe" leading to "breathe", so its body takes no taps.
/// </summary>
public static class PackClassroom
{
    public const string FileName = "classroom.unity3d";

    public const string Usage = """
          arbook pack classroom DIR --settings FILE
              build the sample classroom package and write DIR/classroom.unity3d, RSA-tagged with the settings
              file's key (the only form the classroom reads)
        """;

    /// <summary>
    /// Returns 2 for bad arguments or settings without an RSA key, 1 when the file can't be
    /// written, and 0 on success.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PackArgs.Read(args, Usage, stderr, settings: true) is not { } read) return 2;
        // Opened before the settings are loaded and the bundle is built, since both need a running
        // simulation; it stays open until Run returns.
        using var sim = new Simulation();
        if (PackArgs.LoadSettings(read.Settings!, stderr, ReaderSettings.RsaKeyName) is not { RsaPrivateKeyXml: { } key }) return 2;
        return PackArgs.WriteAll([(Path.Combine(read.Dir, FileName), Packer.RsaTag(Bundle(), key))], stdout, stderr);
    }

    /// <summary>The bundle's bytes (call inside a simulation).</summary>
    public static byte[] Bundle()
    {
        // Both registrations come before any data object is created or handed to the writer.
        TemplateLineTypes.Register();
        ClassroomLineTypes.Register();
        var (data, objects) = Classroom();
        try
        {
            var writer = new BundleWriter("classroom");
            // Scene objects go in first, then the model data under their own names ("HeartData",
            // "LungData"), and last the HalvoData that refers to them, which is also the main
            // asset.
            foreach (var o in objects) writer.Add(o);
            foreach (var m in data.m_ModelDatas) writer.Add(m, m.Name);
            writer.Add(data, "HalvoData");
            writer.MainAsset = data;
            return writer.Write(compressed: true);
        }
        finally
        {
            // Runs after the bytes are made, or when writing throws, so the scene objects don't
            // outlive the call in the simulation.
            foreach (var o in objects) EngineObject.DestroyNow(o);
        }
    }

    /// <summary>
    /// Without a color the node is a bare position, as the label anchors need; with one it also
    /// gets a square mesh and a renderer.
    /// </summary>
    private static SceneObject Node(SceneObject parent, string name, Vec3 position, ColorF? color = null, float size = 0.4f)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = position;
        if (color is null) return o;
        o.Add<MeshFilter>().SharedMesh = Mesh.Quad(size, size);
        // A new material per node, so changing one part's material leaves the others alone.
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")) { Name = name, Color = color.Value };
        return o;
    }

    private static AnimationClip Clip(string name, float length, WrapMode wrap, params (float Time, string Function, int Arg)[] events)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap, Length = length };
        // A looping clip ends at the angle it starts from, 0, so there is no jump at the seam; any
        // other clip turns from 0 to 30 degrees.
        clip.SetCurve("", AnimatedProperty.EulerY, Curve.Linear(0f, 0f, length, wrap == WrapMode.Loop ? 0f : 30f));
        foreach (var (t, f, a) in events) clip.AddEvent(t, f, a);
        return clip;
    }

    /// <summary>
    /// One channel at 22050 Hz, the sample count cut to a whole number: 0.5 s gives 11025 samples.
    /// No sample data is set here.
    /// </summary>
    private static AudioClip Sound(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 22050), 1, 22050);

    /// <summary>The controller of a model: an idle "root0" and a triggered state per other name.</summary>
    private static AnimatorController Controller(string name, params (string State, AnimationClip Clip)[] states)
    {
        var c = new AnimatorController(name);
        c.AddState("root0", Clip("root0", 2f, WrapMode.Loop));
        c.AddParameter("root0", AnimatorParameterType.Trigger);
        // Trigger and state share one name, so firing "root0" reaches that state from any other;
        // the states below follow the same rule.
        c.AddAnyStateTransition("root0").When("root0");
        foreach (var (state, clip) in states)
        {
            c.AddParameter(state, AnimatorParameterType.Trigger);
            c.AddState(state, clip);
            c.AddAnyStateTransition(state).When(state);
        }
        return c;
    }

    /// <summary>
    /// Names the record passed in, then wraps that same record.
    /// </summary>
    private static EffectData Effect(NetModel.Data.BaseEffData d, string name)
    {
        d.Name = name;
        return new EffectData(d);
    }

    /// <summary>
    /// The caller must destroy the returned objects. The particle object is among them because it
    /// has no parent, so destroying the heart would not remove it.
    /// </summary>
    public static (HalvoData Data, SceneObject[] Objects) Classroom()
    {
        // the heart: its body takes taps (its first state has no red button)
        var heart = new SceneObject("Heart");
        heart.Add<Animator>();
        var capsule = heart.Add<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 1.4f;
        Node(heart, "Body", Vec3.zero, new ColorF(0.8f, 0.2f, 0.2f, 1f), 0.9f);
        var atrium = Node(heart, "Atrium", new Vec3(-0.25f, 0.3f, -0.05f), new ColorF(0.9f, 0.5f, 0.5f, 1f), 0.3f);
        // Node was given a color for this part, so the renderer and material exist here.
        atrium.Get<MeshRenderer>()!.SharedMaterial!.SetFloat("_Transparent", 0f);
        // At z -0.6 the button lies outside the body's capsule of radius 0.5, and its box is
        // slightly larger than the 0.25 square it covers.
        var valve = Node(heart, "Valve", new Vec3(0.3f, -0.9f, -0.6f), new ColorF(1f, 0f, 0f, 1f), 0.25f);
        valve.Add<BoxCollider>().Size = new Vec3(0.3f, 0.3f, 0.1f);
        // Starts inactive, so the "glow" effect of "beat" has something to switch on.
        Node(heart, "Glow", new Vec3(0f, 0.6f, -0.1f), new ColorF(1f, 0.9f, 0.3f, 1f), 0.2f).SetActive(false);
        Node(heart, "TagText0", new Vec3(-1f, 1f, 0f));
        Node(heart, "TagText1", new Vec3(1f, 1f, 0f));
        Node(heart, "TagLine1", new Vec3(0.2f, 0.2f, 0f));
        Node(heart, "TagText2", new Vec3(0.9f, -0.6f, 0f));
        var sparks = new SceneObject("Pulse");
        var ps = sparks.Add<ParticleSystem>();
        // A single burst of 0.5 s that does not start by itself; the "pulse" effect refers to this
        // object as its prefab.
        ps.Loop = false;
        ps.PlayOnAwake = false;
        ps.Duration = 0.5f;
        ps.StartLifetime = 0.4f;
        ps.EmissionRate = 20f;
        sparks.Add<ParticleSystemRenderer>().SharedMaterial = new Material(Shader.Find("Mobile/Particles/Additive")) { Name = "Pulse" };

        // The event arguments 0 and 1 of PlayEff match the positions of "glow" and "pulse" in
        // effectDatas below, and PlaySnd 0 that of "thump". PlayNext sits just before the end of
        // its clip, at 1.4 of 1.5 s and 0.9 of 1 s.
        var heartCtrl = Controller("HeartCtrl",
            ("beat", Clip("beat", 1.5f, WrapMode.Once, (0.1f, "PlaySnd", 0), (0.2f, "PlayEff", 0), (0.3f, "PlayEff", 1), (1.4f, "PlayNext", 0))),
            ("open", Clip("open", 1f, WrapMode.Once, (0.9f, "PlayNext", 0))));
        var heartData = new Data_Nml { Name = "HeartData", modelName = "心脏", m_IsMainKnowledgePoint = true };
        heartData.SetModel(heart, heartCtrl);
        heartData.animClipInfoDatas.Add(new BaseAnimClipInfoData("root0"));
        // The name must equal the animator state's, and the order of both lists must fit the event
        // arguments in the "beat" clip.
        heartData.animClipInfoDatas.Add(new BaseAnimClipInfoData("beat")
        {
            soundDatas = [new AudioClipData(Sound("thump", 0.3f))],
            effectDatas =
            [
                Effect(new ToggleAbleEffData { m_ToggleObjPath = "Heart/Glow", m_AbleType = NetModel.Effect.ToggleDisAbleEffect.AbleType.Enable }, "glow"),
                Effect(new ParticleEffData { m_ParticlePrefab = sparks, m_ParentPath = "Heart/Body" }, "pulse"),
            ],
        });
        // The order of these additions sets the state numbers: "root0" is 0, "beat" 1 and "open"
        // 2. This first state carries no red button, which is what leaves the heart's body open to
        // taps.
        heartData.modelStateDatas.Add(new ModelStateData
        {
            stateAnimName = "root0",
            defaultAudio = Sound("heart_intro", 1f),
            wordTags =
            [
                new WordTag
                {
                    textTarget = "TagText0", lineTarget = "Atrium", textString = "心房", m_AudioClip = Sound("atrium_say", 0.8f),
                    m_DialogText = "The atrium takes the blood in.", m_HighlightRenderTargets = ["Atrium"],
                },
                new WordTag { textTarget = "TagText1", lineTarget = "TagLine1", textString = "ab" },
            ],
        });
        // Target 2 is "open", the state added next; a state inserted before it would shift that
        // number.
        heartData.modelStateDatas.Add(new ModelStateData
        {
            stateAnimName = "beat",
            defaultAudio = Sound("beat_talk", 0.5f),
            wordTags = [new WordTag { textTarget = "TagText2", lineTarget = "Valve", textString = "瓣膜" }],
            redButtonDatas = [new RedButtonData { targetStateID = 2, redButtonTarget = "Valve" }],
        });
        // Reuses the anchor "TagText1" from the first state, now with its line going to "Body".
        heartData.modelStateDatas.Add(new ModelStateData
        {
            m_AniBackType = Halvo.AnimBackType.ToLoop,
            stateAnimName = "open",
            defaultAudio = Sound("open_talk", 0.5f),
            wordTags =
            [
                new WordTag
                {
                    textTarget = "TagText1", lineTarget = "Body", textString = "心室", m_AudioClip = Sound("ventricle_say", 0.6f),
                    m_DialogText = "The ventricle pumps the blood out.",
                },
            ],
        });

        // the lung: a red button in its first state, so its body takes no taps
        var lung = new SceneObject("Lung");
        lung.Add<Animator>();
        lung.Add<CapsuleCollider>().Radius = 0.6f;
        Node(lung, "Body", Vec3.zero, new ColorF(0.9f, 0.6f, 0.7f, 1f), 1f);
        // At x 0.4 the surface of the 0.6 capsule is at about z -0.45, so the button's box, from
        // -0.65 to -0.55, stands clear in front of it.
        var lobe = Node(lung, "Lobe", new Vec3(0.4f, -0.4f, -0.6f), new ColorF(1f, 0f, 0f, 1f), 0.25f);
        lobe.Add<BoxCollider>().Size = new Vec3(0.3f, 0.3f, 0.1f);
        Node(lung, "TagText0", new Vec3(-1f, 0.8f, 0f));
        var lungCtrl = Controller("LungCtrl", ("breathe", Clip("breathe", 1f, WrapMode.Once)));
        var lungData = new Data_Nml { Name = "LungData", modelName = "肺" };
        lungData.SetModel(lung, lungCtrl);
        lungData.animClipInfoDatas.Add(new BaseAnimClipInfoData("root0"));
        // Target 1 is "breathe", the second state added. Having a button in state 0 is what keeps
        // the lung's body from taking taps.
        lungData.modelStateDatas.Add(new ModelStateData
        {
            stateAnimName = "root0",
            defaultAudio = Sound("lung_intro", 0.6f),
            wordTags = [new WordTag { textTarget = "TagText0", lineTarget = "Body", textString = "肺叶" }],
            redButtonDatas = [new RedButtonData { targetStateID = 1, redButtonTarget = "Lobe" }],
        });
        lungData.modelStateDatas.Add(new ModelStateData { stateAnimName = "breathe", defaultAudio = Sound("breathe_talk", 0.5f) });

        // The heart comes first in the model list; the lung follows.
        var data = new HalvoData { Name = "HalvoData", m_ModelDatas = [heartData, lungData] };
        return (data, [heart, lung, sparks]);
    }
}
