using Engine;
using Engine.Mathematics;
using Platform.Widgets;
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
              "SecuritySystem" (a backdrop, result panels, a summary panel of 13 picture slots, six choice panels
              under "SecurityUI", figures, sounds and the step records of the wrong, correct and summary chains),
              "OtherSettings" (turned by 30 degrees), "CameraObjParent" and its background music "BGM"
        """;

    /// <summary>
    /// The object carrying what the reader sees (panels, "SecurityUI", figures), raised to the camera's height at the
    /// panorama's centre: the model itself is put at the world's origin.
    /// </summary>
    public const string StageName = "Stage";

    public const float EyeHeight = 25f;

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

    /// <summary>The choice panels' pictures (and the names of their quads), left to right.</summary>
    public static readonly string[] ChoicePictures = ["wrong", "correct", "final1", "final2", "final3", "exit"];

    /// <summary>How long the summary narration runs, and so the summary flip-book.</summary>
    public const float NarrationSeconds = 6f;

    /// <summary>
    /// "Security": "SecuritySystem" with the step machine, "OtherSettings", "CameraObjParent" (with the camera's
    /// circling rig), "BGM" and, under "Stage" at the camera's height, the dark backdrop "BlackUI", the result
    /// panels "WrongUI", "CorrectUI", the summary panel "FinalUI" (13 picture slots); under "SecurityUI" the six choice panels, each a pivot at the viewer (the
    /// machine fans them out 16 degrees apart) carrying a quad 10 units ahead with a mesh collider and its choice;
    /// the figures "Kid" and "Car" (an older ride actor), their sounds and sparks. "BGM" plays a looping sound.
    /// The wrong chain: its panel comes (ending the step), flips for 3 s and goes with the backdrop; the kid
    /// runs into the road and falls, slowing 3 s in and freezing at 4 s while the camera circles him, then the
    /// content's speed-up ends the clip and the choices return. The correct chain is the same with the kid
    /// waiting; the summary panels flip for as long as the narration.
    /// </summary>
    public static SceneObject Model()
    {
        var root = new SceneObject("Security");
        var machineObject = new SceneObject(SecuritySystem_v1.SceneObjectName, root.Transform);
        var machine = machineObject.Add<SecuritySystem_v1>();
        new SceneObject(MagicGlassOtherSettings.SceneObjectName, root.Transform).Add<MagicGlassOtherSettings_v1>().FixEulerAngles = FixEulerAngles;
        var rig = new SceneObject(ModelPoint.CameraObjParentName, root.Transform);
        machine.CameraTempObjParent = new SceneObject(RideActor.CameraTempObjParentName, rig.Transform).Transform;
        var track = new SceneObject(RideActor.CameraTrackObjParentName, rig.Transform);
        track.Add<TrackObj>();
        var turn = track.Add<TweenRotation>();
        turn.To = new Vec3(0f, 360f, 0f);
        turn.Duration = 6f;
        turn.Enabled = false;
        machine.CameraTrackObjParent = track.Transform;

        // what the reader sees stands around the panorama's centre, where the camera is when the scenario opens
        var stage = new SceneObject(StageName, root.Transform);
        stage.Transform.LocalPosition = new Vec3(0f, EyeHeight, 0f);
        machine.BlackUI = Panel(Quad("BlackUI", stage.Transform, new Vec3(0f, 1f, 14f), 12f, new ColorF(0.05f, 0.05f, 0.1f, 1f)), top: 0.5f, up: 0.0625f, down: 0.0625f);
        machine.WrongUI = Flipping(Panel(Quad("WrongUI", stage.Transform, new Vec3(0f, 1f, 9f), 5f, new ColorF(0.85f, 0.3f, 0.25f, 1f)), returnEvent: true), 3f);
        machine.CorrectUI = Flipping(Panel(Quad("CorrectUI", stage.Transform, new Vec3(0f, 1f, 9f), 5f, new ColorF(0.3f, 0.75f, 0.35f, 1f)), returnEvent: true), 3f);
        var final = Quad("FinalUI", stage.Transform, new Vec3(0f, 3f, 10f), 4f, new ColorF(0.3f, 0.3f, 0.35f, 1f));
        machine.FinalUI = Panel(final, returnEvent: true);
        machine.FinalUI.ChangeTextureList = new Texture?[ModelPoint.SummaryPictures];
        machine.FinalUI.ChangeTextureSpeed = 10;

        var ui = new SceneObject(ModelPoint.SecurityUIName, stage.Transform);
        var narration = new SceneObject("Narration", stage.Transform).Add<AudioSource>();
        var panels = new SecurityModelUI[ChoiceNames.Length];
        for (int i = 0; i < ChoiceNames.Length; i++)
        {
            var pivot = new SceneObject(ChoiceNames[i], ui.Transform);
            var quad = Quad(ChoicePictures[i], pivot.Transform, new Vec3(0f, 0f, 10f), 2.4f, new ColorF(0.3f, 0.3f, 0.35f, 1f));
            quad.Add<MeshCollider>();
            var choice = quad.Add<SecurityChooseUI_v1>();
            choice.SecuritySystem_v1 = machine;
            choice.IsPlayWrongUI = i == 0;
            choice.IsPlayCorrectUI = i == 1;
            choice.IsPlayFinalUI = i > 1 && i < ChoiceNames.Length - 1;
            choice.IsExitUI = i == ChoiceNames.Length - 1;
            if (choice.IsPlayFinalUI)
            {
                var change = quad.Add<ChangeFinalAudio>();
                change.audioSource = narration;
                change.audioFinal = Sound("narration" + (i - 1), NarrationSeconds);
            }
            panels[i] = Panel(quad, up: 0.125f, down: 0.125f);
            panels[i].SecurityUIObj = pivot;
        }
        machine.ChooseUIs = panels;

        // the figures: the kid runs into the road and falls; a car comes by the ride event
        var kid = Quad("Kid", stage.Transform, new Vec3(-3f, -1f, 8f), 1.5f, new ColorF(0.95f, 0.8f, 0.2f, 1f), alpha: 1f);
        var anim = kid.Add<ClipAnimation>();
        var fall = new AnimationClip("fall") { WrapMode = WrapMode.Once, Length = 6f };
        fall.SetCurve("", "localPosition.x", Curve.Linear(0f, -3f, 6f, 3f));
        fall.SetCurve("", "localPosition.y", Curve.Linear(0f, -1f, 6f, -2f));
        anim.AddClip(fall);
        var wait = new AnimationClip("wait") { WrapMode = WrapMode.Once, Length = 2f };
        wait.SetCurve("", "localPosition.x", Curve.Constant(0f, 2f, -3f));
        anim.AddClip(wait);
        anim.PlayAutomatically = false;
        var car = new SceneObject("Car", stage.Transform);
        var carBody = Quad("CarBody", car.Transform, new Vec3(4f, -1.5f, 8f), 2f, new ColorF(0.2f, 0.4f, 0.9f, 1f), alpha: 1f);
        carBody.SetActive(false);
        var actor = car.Add<MagicModelSystem>();
        actor.TimeDelayEventSystem = [new TimeDelayEventSystem { TimeDelayEventSystemName = TimeDelayEventSystemName.OpenObj, OpenObj = [carBody], DelayTime = 1f }];
        var crash = new SceneObject("Crash", stage.Transform).Add<AudioSource>();
        crash.Clip = Sound("crash", 2f);
        var cry = new SceneObject("Cry", stage.Transform).Add<AudioSource>();
        cry.Clip = Sound("cry", 8f);
        var sparks = new SceneObject("Sparks", kid.Transform).Add<ParticleSystem>();
        sparks.PlayOnAwake = false;
        sparks.Loop = true;
        machine.SecurityTrackObj = kid.Transform;

        machine.SecurityModel =
        [
            new SecurityModel { SecurityStep = SecurityStep.PlayWrongAni, OnEventStart = true, Ani = anim, AniName = "fall", Audio = crash, StopTime = 4f, SlowTime = 1f, ModelRotatePlan = ModelRotatePlan.RotateAround },
            new SecurityModel { SecurityStep = SecurityStep.PlayCorrectAni, OnEventStart = true, Ani = anim, AniName = "wait" },
        ];
        machine.SecurityAudio =
        [
            new SecurityAudio { SecurityStep = SecurityStep.PlayWrongAni, AudioSource = cry, PlayTime = 2f },
            new SecurityAudio { SecurityStep = SecurityStep.RunFinalUI, OnEventStart = true, IsUseWaitTime = true, AudioSource = narration },
        ];
        machine.SecurityPartical = [new SecurityPartical { SecurityStep = SecurityStep.PlayWrongAni, ParticleSystem = sparks, PlayTime = 3f }];
        machine.SecurityEvent = [new SecurityEvent { SecurityStep = SecurityStep.PlayWrongAni, MagicModelSystem_v1 = actor, OnEventStart = true, EventIndex = 0 }];
        machine.SecurityWaitSystem =
        [
            Next(SecurityStep.ShowWrongUI, 0.3f), Next(SecurityStep.HideWrongUI, 0.3f), Next(SecurityStep.PlayWrongAni, 1f),
            Next(SecurityStep.ShowCorrectUI, 0.3f), Next(SecurityStep.HideCorrectUI, 0.3f), Next(SecurityStep.PlayCorrectAni, 1f),
            Next(SecurityStep.ShowFinalUI, 0.3f), Next(SecurityStep.HideFinalUI, 0.3f),
        ];

        var bgm = new SceneObject(ModelPoint.BgmName, root.Transform).Add<AudioSource>();
        bgm.Clip = Sound("security_bgm", 4f);
        bgm.Loop = true;
        return root;
    }

    private static AudioClip Sound(string name, float seconds) => AudioClip.Create(name, (int)(22050 * seconds), 1, 22050);

    // a step moved on a while after its event ended (to the choices when the animation ran out)
    private static SecurityWaitSystem Next(SecurityStep step, float after) => new() { SecurityStep = step, IsEventEndChangeStep = true, EventEndWaitTime = after };

    // a panel's fade; the speeds are chosen so that a result panel and the backdrop end their fades on the same
    // physics step (the first panel at its end stops the step's work)
    private static SecurityModelUI Panel(SceneObject quad, float top = 1f, float up = 0.0625f, float down = 0.125f, bool returnEvent = false) => new()
    {
        SecurityUIObj = quad, MeshRenderer = quad.Get<MeshRenderer>(), HighestAlpha = top, ToHighestAlphaSpeed = up, ToLowestAlphaSpeed = down,
        ReturnEvent = returnEvent, OpenColliderTime = 1f,
    };

    // a result panel flipping between its picture and a darker one for that many seconds
    private static SecurityModelUI Flipping(SecurityModelUI panel, float seconds)
    {
        var picture = panel.Material!.MainTexture;
        var dark = Picture(panel.SecurityUIObj!.Name + "_dark", new ColorF(0.2f, 0.2f, 0.25f, 1f));
        panel.ChangeTextureList = [picture, dark];
        panel.ChangeTextureSpeed = 15;
        panel.ChangeTextureTime = seconds;
        return panel;
    }

    private static Texture2D Picture(string name, ColorF colour)
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false) { Name = name };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                texture.SetPixel(x, y, colour);
        texture.Apply();
        return texture;
    }

    // a quad whose see-through material shows a picture of that colour; panels start unseen (alpha 0)
    private static SceneObject Quad(string name, Transform parent, Vec3 at, float size, ColorF colour, float alpha = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new Vec3(size, size * 0.6f, 1f);
        o.Add<MeshFilter>().SharedMesh = Mesh.Quad();
        var material = new Material(Shader.Find("ZUP/2sideAlphaEmi")!) { Name = name, MainTexture = Picture(name, colour) };
        material.SetColor("_Color", new ColorF(1f, 1f, 1f, alpha));
        o.Add<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
