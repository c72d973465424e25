using Engine;
using Engine.Mathematics;
using Platform.Joystick;
using Reader;

namespace Cli;

/// <summary>
/// Makes the two joystick game packages of the samples, RSA-tagged: "walk" (the walking actor with its
/// clips and events, the walking plane, the path line, the reticle and the three target templates, the
/// sound holders, one joystick and the buttons) and "fly" (the flying actor over a ground with its shadow,
/// two joysticks and the buttons).
/// </summary>
/// <remarks>
/// Sounds, particle settings, line looks, the flying actor's animation controller and the buttons' screen
/// layout are not stored by today's bundles: the sound holders stay silent, the particle systems and the
/// line keep their defaults, "Shoot" has no state to go to, and the buttons are pressed by their handlers.
/// </remarks>
public static class PackJoystick
{
    public const string Usage = """
          arbook pack joystick DIR --settings FILE
              build the walking and the flying joystick games and write DIR/walk5x_android.unity3d and
              DIR/fly5x_android.unity3d, RSA-tagged with the settings file's key
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var rest = args.Skip(1).ToList();
        int i = rest.IndexOf("--settings");
        string? settingsFile = i >= 0 && i + 1 < rest.Count ? rest[i + 1] : null;
        if (args.Length < 1 || settingsFile is null || rest.Count != 2)
        {
            stderr.WriteLine("usage:\n" + Usage);
            return 2;
        }
        using var sim = new Simulation();
        var settings = ReaderSettings.Load(settingsFile);
        if (settings?.RsaPrivateKeyXml is null)
        {
            stderr.WriteLine($"arbook pack: {settingsFile} must hold {ReaderSettings.RsaKeyName}");
            return 2;
        }
        Directory.CreateDirectory(args[0]);
        foreach (var (name, bytes) in Packages(settings.RsaPrivateKeyXml))
        {
            var file = Path.Combine(args[0], $"{name}5x_android.unity3d");
            if (!AtomicFile.TryReplace(file, bytes)) { stderr.WriteLine($"arbook pack: cannot write {file}"); return 1; }
            stdout.WriteLine($"wrote {file} ({bytes.Length} bytes)");
        }
        return 0;
    }

    /// <summary>Both games, RSA-tagged (call inside a simulation).</summary>
    public static (string Name, byte[] Bytes)[] Packages(string rsaKeyXml)
        => [("walk", Pack("walk", WalkGame(), rsaKeyXml)), ("fly", Pack("fly", FlyGame(), rsaKeyXml))];

    /// <summary>A game root written as a plain bundle.</summary>
    public static byte[] Plain(string name, SceneObject root, bool compressed = true)
    {
        try
        {
            var writer = new BundleWriter(name);
            writer.Add(root);
            writer.MainAsset = root;
            return writer.Write(compressed);
        }
        finally
        {
            EngineObject.DestroyNow(root);
        }
    }

    private static byte[] Pack(string name, SceneObject root, string key) => Packer.RsaTag(Plain(name, root), key);

    private static SceneObject Box(string name, Transform parent, Vec3 position, Vec3 scale, bool collider = true)
    {
        var box = Packer.Cube();
        box.Name = name;
        if (!collider) EngineObject.DestroyNow(box.Get<BoxCollider>());
        box.Transform.SetParent(parent, false);
        box.Transform.LocalPosition = position;
        box.Transform.LocalScale = scale;
        return box;
    }

    private static AnimationClip Clip(string name, float length, WrapMode wrap, string property, float from, float to)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap, Length = length };
        // loops and reactions go there and back, so that the next clip starts from the rest pose
        clip.SetCurve("", property, wrap == WrapMode.Loop || property.StartsWith("localScale", StringComparison.Ordinal)
            ? new Curve(new Keyframe(0f, from), new Keyframe(length / 2, to), new Keyframe(length, from))
            : Curve.Linear(0f, from, length, to));
        return clip;
    }

    private static SceneObject Holder(string name, Transform parent, params string[] sources)
    {
        var holder = new SceneObject(name, parent);
        foreach (var s in sources) new SceneObject(s, holder.Transform).Add<AudioSource>();
        return holder;
    }

    private static Button UiButton(string name, Transform canvas)
    {
        var o = new SceneObject(name, canvas);
        o.Add<Image>();
        return o.Add<Button>();
    }

    private static Texture2D Texture(string name, ColorF colour)
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBA32, false) { Name = name };
        t.SetPixels([colour, colour, colour, colour]);
        return t;
    }

    /// <summary>
    /// "WalkGame": "OperatingObject" (box collider 1 × 1 × 1 at its feet; it walks to a target at 5 units a second) with "Model" carrying the clips
    /// "Idel" (loop 1 s), "Move" (loop 0.5 s), "A0" (2 s), "B0" (1 s), "B1" (1.5 s), "B2" (2 s) and the event
    /// receiver; the events: the mode sound at 0.4 s of "Move", particles at 0.5 s of "B1", a camera shake at
    /// 1 s of "B2". "MovePlane" (400 × 0.1 × 400 at y −2), "Line", "ResetParentPointForABGame" with
    /// "ResetPointForABGame", the sound holders, the reticle template "HitPoint" and the target templates
    /// "B0", "B1", "B2" (inactive; trigger boxes; a 1 s clip each; sound after 0.2 s, clip after 0.5 s, gone
    /// after 3 s), and the canvas "JoystickUI" with "Joystick", "Arrow", "Thumb" and the buttons "ButtonA",
    /// "ButtonB", "ButtonReset" and "ButtonAssist".
    /// </summary>
    public static SceneObject WalkGame()
    {
        var root = new SceneObject("WalkGame");
        var actor = new SceneObject("OperatingObject", root.Transform);
        var actorBox = actor.Add<BoxCollider>();
        actorBox.Center = new Vec3(0f, 0.5f, 0f);
        var model = Box("Model", actor.Transform, new Vec3(0f, 0.5f, 0f), Vec3.one, collider: false);
        var anim = model.Add<ClipAnimation>();
        anim.PlayAutomatically = false;
        var clips = new Dictionary<BehaviorMode, AnimationClip>
        {
            [BehaviorMode.Idel] = Clip("Idel", 1f, WrapMode.Loop, AnimatedProperty.PositionY, 0.5f, 0.6f),
            [BehaviorMode.Move] = Clip("Move", 0.5f, WrapMode.Loop, AnimatedProperty.PositionY, 0.5f, 0.8f),
            [BehaviorMode.Animation_A0] = Clip("A0", 2f, WrapMode.Once, AnimatedProperty.EulerY, 0f, 360f),
            [BehaviorMode.Animation_B0] = Clip("B0", 1f, WrapMode.Once, AnimatedProperty.ScaleY, 1f, 1.5f),
            [BehaviorMode.Animation_B1] = Clip("B1", 1.5f, WrapMode.Once, AnimatedProperty.ScaleX, 1f, 1.5f),
            [BehaviorMode.Animation_B2] = Clip("B2", 2f, WrapMode.Once, AnimatedProperty.ScaleZ, 1f, 1.5f),
        };
        foreach (var c in clips.Values) anim.AddClip(c);
        model.Add<OperationgObjectAnimationEvent>();
        var sparks = new SceneObject("Sparks", model.Transform).Add<ParticleSystem>();
        sparks.PlayOnAwake = false;

        var plane = Box(OperatingObjectControl.MovePlaneName, root.Transform, new Vec3(0f, -2f, 0f), new Vec3(400f, 0.1f, 400f));
        plane.Get<MeshRenderer>()!.Enabled = false;
        var line = new SceneObject(OperatingObjectControl.LineName, root.Transform).Add<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.05f;
        var pivot = new SceneObject(OperatingObjectControl.ResetPivotName, root.Transform);
        new SceneObject(OperatingObjectControl.ResetPointName, pivot.Transform);
        Holder("OperatingObjectAudio", root.Transform, "SoundEffect", "SoundIntroduce");
        Holder("TriggerObjectAudio", root.Transform, "SoundEffect");

        var hitPoint = Box("HitPoint", root.Transform, Vec3.zero, new Vec3(1f, 0.02f, 1f), collider: false);
        hitPoint.SetActive(false);
        var targets = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var t = Box("B" + i, root.Transform, Vec3.zero, Vec3.one * 0.8f, collider: false);
            var trigger = t.Add<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Center = new Vec3(0f, 0.5f, 0f);
            var own = t.Add<ClipAnimation>();
            own.PlayAutomatically = false;
            var shake = Clip($"Target{i}", 1f, WrapMode.Once, AnimatedProperty.EulerY, 0f, 90f);
            own.AddClip(shake);
            var control = t.Add<TriggerObjectControl>();
            control.m_TriggerObjectType = (TriggerObjectType)i;
            control.m_AnimationClips = [shake];
            control.m_PlayAudioDelayTime = 0.2f;
            control.m_PlayAnimationDelayTime = 0.5f;
            control.m_DestroySelfTime = 3f;
            t.SetActive(false);
            targets[i] = t;
        }

        var canvas = new SceneObject("JoystickUI", root.Transform);
        canvas.Add<Canvas>();
        var stick = new SceneObject("Joystick", canvas.Transform).Add<TouchJoystick>();
        stick.m_Anchor = new Vec2(0.15f, 0.25f);
        stick.m_Radius = 120f;
        var arrow = new SceneObject("Arrow", canvas.Transform).Add<Image>();
        arrow.Enabled = false;
        var thumb = new SceneObject("Thumb", canvas.Transform);
        thumb.Transform.LocalPosition = new Vec3(-800f, -300f, 0f);
        Button[] buttons = [UiButton("ButtonA", canvas.Transform), UiButton("ButtonB", canvas.Transform), UiButton("ButtonReset", canvas.Transform)];
        var assist = UiButton("ButtonAssist", canvas.Transform);

        var control0 = actor.Add<OperatingObjectControl>();
        control0.m_CustomAnimationClips = clips.Select(kv => new CustomAnimationClip { behaviorMode = kv.Key, animationClip = kv.Value }).ToArray();
        control0.m_CustomAudioClips = [];
        control0.m_Buttons = buttons;
        control0.m_TrackingRate = 0.5f;
        control0.m_OperatingObjectEvents =
        [
            new OperatingObjectEvent { animationClip = clips[BehaviorMode.Move], eventName = EventName.Event_PlaySoundEffect, eventTime = 0.4f },
            new OperatingObjectEvent { animationClip = clips[BehaviorMode.Animation_B1], eventName = EventName.Event_PlayParticalEffect, eventTime = 0.5f },
            new OperatingObjectEvent { animationClip = clips[BehaviorMode.Animation_B2], eventName = EventName.Event_ShakeCamera, eventTime = 1f },
        ];
        control0.m_CustomParticleSystem = [new CustomParticleSystem { particalSysterm = sparks, behaviorMode = BehaviorMode.Animation_B1 }];
        control0.TriggerObjects = targets;
        control0.m_HitPointPrefab = hitPoint;
        control0.canShotTexture = Texture("canShot", new ColorF(0.2f, 0.9f, 0.2f, 1f));
        control0.m_EyesImage = assist.SceneObject.Get<Image>();
        control0.m_EyesSprite = [Texture("eyesOpen", ColorF.white), Texture("eyesShut", ColorF.black)];
        control0.m_JoyStickArrayImage = arrow;
        control0.m_JoyStickThumb = thumb.Transform;
        control0.originalPoint = model.Transform;
        return root;
    }

    /// <summary>
    /// "FlyGame" (with <see cref="OperatingObjectControl_V2"/>, speed 5): "Actor" with "Model" (trigger box,
    /// animator, event relay), "Ground" (400 × 0.2 × 400 at y 0) with "Shadow" (its material's "_TintColor"
    /// (0, 0, 0, 1)), the effect "Puff" (pooled), "ResetParentPointForABGame" with "ResetPointForABGame", the
    /// sound holder "FlyAudio", and the canvas "FlyUI" with "JoystickLeft" (0.15, 0.25), "JoystickRight"
    /// (0.85, 0.25) and the buttons "ButtonA", "ButtonReset", "ButtonBack".
    /// </summary>
    public static SceneObject FlyGame()
    {
        var root = new SceneObject("FlyGame");
        var actor = new SceneObject("Actor", root.Transform);
        var model = Box("Model", actor.Transform, Vec3.zero, Vec3.one, collider: false);
        var volume = model.Add<BoxCollider>();
        volume.IsTrigger = true;
        model.Add<Animator>();
        model.Add<OperationgObjectAnimationEvent_V2>();
        var ground = new SceneObject("Ground", root.Transform);
        var groundBox = ground.Add<BoxCollider>();
        groundBox.Size = new Vec3(400f, 0.2f, 400f);
        var shadow = Box("Shadow", ground.Transform, Vec3.zero, new Vec3(1f, 0.01f, 1f), collider: false);
        var shadowMat = new Material(Shader.Find("Unlit/Transparent")) { Name = "shadow" };
        shadowMat.SetColor(OperatingObjectControl_V2.TintColor, new ColorF(0f, 0f, 0f, 1f));
        shadow.Get<MeshRenderer>()!.SharedMaterial = shadowMat;
        var puff = new SceneObject("Puff", root.Transform).Add<ParticleSystem>();
        puff.PlayOnAwake = false;
        puff.Loop = false;
        var pivot = new SceneObject(OperatingObjectControl.ResetPivotName, root.Transform);
        new SceneObject(OperatingObjectControl.ResetPointName, pivot.Transform);
        var audio = new SceneObject("FlyAudio", root.Transform).Add<AudioSource>();

        var canvas = new SceneObject("FlyUI", root.Transform);
        canvas.Add<Canvas>();
        var left = new SceneObject("JoystickLeft", canvas.Transform).Add<TouchJoystick>();
        left.m_Anchor = new Vec2(0.15f, 0.25f);
        var right = new SceneObject("JoystickRight", canvas.Transform).Add<TouchJoystick>();
        right.m_Anchor = new Vec2(0.85f, 0.25f);

        var control = root.Add<OperatingObjectControl_V2>();
        control.m_Speed = 5f;
        control.m_AudioClips = [];
        control.m_CustomParticleSystems = [new OperatingObjectControl_V2.CustomParticleSystem { m_IsMuti = true, m_particleEffect = puff }];
        control.m_JoyStick_Left = left;
        control.m_JoyStick_Right = right;
        control.m_AudioSource_State = audio;
        control.m_Button_A = UiButton("ButtonA", canvas.Transform);
        control.m_Button_Reset = UiButton("ButtonReset", canvas.Transform);
        control.m_Button_Back = UiButton("ButtonBack", canvas.Transform);
        control.m_ActorTransform = actor.Transform;
        control.m_Collider_Ground = groundBox;
        control.m_Transform_Shadow = shadow.Transform;
        return root;
    }
}
