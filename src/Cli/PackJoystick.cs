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
/// The buttons' screen layout is not stored by today's bundles: the buttons are pressed by their handlers.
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
        if (PackArgs.Read(args, Usage, stderr, settings: true) is not { } read) return 2;
        using var sim = new Simulation();
        if (PackArgs.LoadSettings(read.Settings!, stderr, ReaderSettings.RsaKeyName) is not { RsaPrivateKeyXml: { } key }) return 2;
        return PackArgs.WriteAll(Packages(key).Select(p => (Path.Combine(read.Dir, $"{p.Name}5x_android.unity3d"), p.Bytes)), stdout, stderr);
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
        foreach (var s in sources) Source(s, holder.Transform);
        return holder;
    }

    /// <summary>An audio source that waits to be told what to play.</summary>
    private static AudioSource Source(string name, Transform parent)
    {
        var source = new SceneObject(name, parent).Add<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = false;
        return source;
    }

    /// <summary>A mono sound of <paramref name="seconds"/> at 22.05 kHz (playback is simulated: its length is what counts).</summary>
    private static AudioClip Sound(string name, float seconds) => AudioClip.Create(name, (int)MathF.Round(seconds * 22050f), 1, 22050);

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
    /// "Idel" (loop 1 s), "Move" (loop 0.5 s), "A0" (2 s), "B0" (1 s), "B1" (1.5 s), "B2" (2 s), the event
    /// receiver and the particles "Sparks" (not on awake; they run through the B1 reaction until the actor stands again). The
    /// sounds: "step" (Move, 0.3 s), "spin" (A0, 0.5 s), "hop" (B0), "twist" (B1), "stomp" (B2) and the introduction
    /// "hello" (2.2 s, so the performance lasts 2.3 s). The events: the mode sound at 0.4 s of "Move" and at 0.1 s of
    /// "A0", "B0", "B1" and "B2", particles at 0.5 s of "B1", a camera shake at 1 s of "B2". "MovePlane" (400 × 0.1 × 400
    /// at y −2), "Line" (0.05 wide, white to yellow), "ResetParentPointForABGame" with "ResetPointForABGame", the sound
    /// holders (sources that wait to be told), the reticle template "HitPoint" and the target templates "B0", "B1", "B2"
    /// (inactive; trigger boxes; a 1 s clip each; the sounds "bell", "drum", "horn" after 0.2 s, the clip after 0.5 s,
    /// gone after 3 s), and the canvas "JoystickUI" with "Joystick", "Arrow", "Thumb" and the buttons "ButtonA",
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
        sparks.Duration = 1f;
        sparks.EmissionRate = 40f;
        sparks.StartLifetime = 0.5f;
        sparks.StartSpeed = 2f;
        sparks.StartSize = 0.1f;
        sparks.StartColor = new ColorF(1f, 0.85f, 0.2f, 1f);

        var plane = Box(OperatingObjectControl.MovePlaneName, root.Transform, new Vec3(0f, -2f, 0f), new Vec3(400f, 0.1f, 400f));
        plane.Get<MeshRenderer>()!.Enabled = false;
        var line = new SceneObject(OperatingObjectControl.LineName, root.Transform).Add<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.05f;
        line.StartColor = ColorF.white;
        line.EndColor = new ColorF(1f, 0.9f, 0.2f, 1f);
        var pivot = new SceneObject(OperatingObjectControl.ResetPivotName, root.Transform);
        new SceneObject(OperatingObjectControl.ResetPointName, pivot.Transform);
        Holder("OperatingObjectAudio", root.Transform, "SoundEffect", "SoundIntroduce");
        Holder("TriggerObjectAudio", root.Transform, "SoundEffect");

        var hitPoint = Box("HitPoint", root.Transform, Vec3.zero, new Vec3(1f, 0.02f, 1f), collider: false);
        hitPoint.SetActive(false);
        var targets = new SceneObject[3];
        string[] targetSounds = ["bell", "drum", "horn"];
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
            control.m_AudioClips = [Sound(targetSounds[i], 0.5f)];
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
        control0.m_CustomAudioClips =
        [
            new CustomAudioClip { soundType = SoundType.Move, audioClip = Sound("step", 0.3f) },
            new CustomAudioClip { soundType = SoundType.Animation_A0, audioClip = Sound("spin", 0.5f) },
            new CustomAudioClip { soundType = SoundType.Animation_B0, audioClip = Sound("hop", 0.6f) },
            new CustomAudioClip { soundType = SoundType.Animation_B1, audioClip = Sound("twist", 0.8f) },
            new CustomAudioClip { soundType = SoundType.Animation_B2, audioClip = Sound("stomp", 0.8f) },
            new CustomAudioClip { soundType = SoundType.Introduce, audioClip = Sound("hello", 2.2f) },
        ];
        control0.m_Buttons = buttons;
        control0.m_TrackingRate = 0.5f;
        OperatingObjectEvent Event(BehaviorMode mode, EventName name, float time) => new() { animationClip = clips[mode], eventName = name, eventTime = time };
        control0.m_OperatingObjectEvents =
        [
            Event(BehaviorMode.Move, EventName.Event_PlaySoundEffect, 0.4f),
            Event(BehaviorMode.Animation_A0, EventName.Event_PlaySoundEffect, 0.1f),
            Event(BehaviorMode.Animation_B0, EventName.Event_PlaySoundEffect, 0.1f),
            Event(BehaviorMode.Animation_B1, EventName.Event_PlaySoundEffect, 0.1f),
            Event(BehaviorMode.Animation_B1, EventName.Event_PlayParticalEffect, 0.5f),
            Event(BehaviorMode.Animation_B2, EventName.Event_PlaySoundEffect, 0.1f),
            Event(BehaviorMode.Animation_B2, EventName.Event_ShakeCamera, 1f),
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
    /// "FlyGame" (with <see cref="OperatingObjectControl_V2"/>, speed 5): "Actor" with "Model" (trigger box, the
    /// animator of <see cref="FlyController"/>, event relay), "Ground" (400 × 0.2 × 400 at y 0) with "Shadow" (its
    /// material's "_TintColor" (0, 0, 0, 1)), the effect "Puff" (pooled; a 0.3 s burst of particles living 0.5 s, not on
    /// awake, not looping, so a copy dies out within a second and is used again), "ResetParentPointForABGame" with
    /// "ResetPointForABGame", the sound holder "FlyAudio" with the sounds "zap" (0.4 s) and "pop" (0.3 s), and the canvas
    /// "FlyUI" with "JoystickLeft" (0.15, 0.25), "JoystickRight" (0.85, 0.25) and the buttons "ButtonA", "ButtonReset",
    /// "ButtonBack".
    /// </summary>
    public static SceneObject FlyGame()
    {
        var root = new SceneObject("FlyGame");
        var actor = new SceneObject("Actor", root.Transform);
        var model = Box("Model", actor.Transform, Vec3.zero, Vec3.one, collider: false);
        var volume = model.Add<BoxCollider>();
        volume.IsTrigger = true;
        model.Add<Animator>().Controller = FlyController();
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
        puff.Duration = 0.3f;
        puff.EmissionRate = 30f;
        puff.StartLifetime = 0.5f;
        puff.StartSpeed = 1f;
        puff.StartSize = 0.2f;
        puff.StartColor = new ColorF(0.9f, 0.9f, 1f, 0.8f);
        var pivot = new SceneObject(OperatingObjectControl.ResetPivotName, root.Transform);
        new SceneObject(OperatingObjectControl.ResetPointName, pivot.Transform);
        var audio = Source("FlyAudio", root.Transform);

        var canvas = new SceneObject("FlyUI", root.Transform);
        canvas.Add<Canvas>();
        var left = new SceneObject("JoystickLeft", canvas.Transform).Add<TouchJoystick>();
        left.m_Anchor = new Vec2(0.15f, 0.25f);
        var right = new SceneObject("JoystickRight", canvas.Transform).Add<TouchJoystick>();
        right.m_Anchor = new Vec2(0.85f, 0.25f);

        var control = root.Add<OperatingObjectControl_V2>();
        control.m_Speed = 5f;
        control.m_AudioClips = [Sound("zap", 0.4f), Sound("pop", 0.3f)];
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

    /// <summary>
    /// The flying actor's state machine "FlyActor": "Hover" (the entry; a 2 s loop swaying the model's heading by up to
    /// 10°, its depth scale at 1) and "Shoot" (0.6 s once: the model squashes to 0.7 deep and back; the sound "zap" at
    /// 0.05 s, the effect "Puff" and the sound "pop" at 0.3 s), reached from any state by the trigger "Shoot", back to
    /// "Hover" at its end.
    /// </summary>
    public static AnimatorController FlyController()
    {
        var hover = new AnimationClip("Hover") { WrapMode = WrapMode.Loop, Length = 2f };
        hover.SetCurve("", AnimatedProperty.EulerY, new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 10f), new Keyframe(1.5f, -10f), new Keyframe(2f, 0f)));
        hover.SetCurve("", AnimatedProperty.ScaleZ, Curve.Linear(0f, 1f, 2f, 1f));
        var shoot = new AnimationClip(OperatingObjectControl_V2.ShootTrigger) { WrapMode = WrapMode.Once, Length = 0.6f };
        shoot.SetCurve("", AnimatedProperty.ScaleZ, new Curve(new Keyframe(0f, 1f), new Keyframe(0.3f, 0.7f), new Keyframe(0.6f, 1f)));
        shoot.AddEvent(0.05f, nameof(OperationgObjectAnimationEvent_V2.PlayAudio), 0);
        shoot.AddEvent(0.3f, nameof(OperationgObjectAnimationEvent_V2.PlayEffect), 0);
        shoot.AddEvent(0.3f, nameof(OperationgObjectAnimationEvent_V2.PlayAudio), 1);

        var c = new AnimatorController("FlyActor");
        c.AddParameter(OperatingObjectControl_V2.ShootTrigger, AnimatorParameterType.Trigger);
        c.AddState("Hover", hover);
        c.AddState(OperatingObjectControl_V2.ShootTrigger, shoot).AddTransition("Hover").AtExitTime(1f);
        c.AddAnyStateTransition(OperatingObjectControl_V2.ShootTrigger).When(OperatingObjectControl_V2.ShootTrigger);
        return c;
    }
}
