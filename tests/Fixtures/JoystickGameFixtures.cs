using Engine;
using Engine.Mathematics;
using Platform.Joystick;
using Reader;

namespace Fixtures;

/// <summary>
/// A walking joystick game as its package lays it out, built straight into a simulation with a main camera at
/// the origin: root "WalkGame" at the origin; "OperatingObject" (box collider at its feet) with "Model" (clips
/// "Idel" loop 1 s, "Move" loop 0.5 s, "A0" 2 s, "B0" 1 s, "B1" 1.5 s, "B2" 2 s; the event receiver);
/// "MovePlane" (400 × 0.1 × 400 at y −2); "Line"; the reset pivot and point; the sound holders; the reticle
/// template "HitPoint"; target templates "B0".."B2" (inactive, trigger boxes, one 1 s clip each); a joystick
/// "Joystick" at (0.15, 0.25) of the screen, radius 120 px; the buttons A, B and reset.
/// </summary>
public sealed class WalkGame : IDisposable
{
    public required Simulation Sim;
    public required OperatingObjectControl Actor;
    public required ClipAnimation Animation;
    public required TouchJoystick Joystick;
    public required SceneObject Plane;
    public required SceneObject[] Targets;
    public required Button[] Buttons;
    public required Camera Camera;

    public Transform ActorTransform => Actor.Transform;

    /// <summary>Points the main camera (at the origin) by its angles in degrees; frames run for the reticle to follow.</summary>
    public void Aim(float pitch, float yaw, int frames = 2)
    {
        Camera.Transform.LocalEulerAngles = new Vec3(pitch, yaw, 0f);
        Sim.Step(frames);
    }

    /// <summary>The pitch at which the screen centre meets the plane <paramref name="distance"/> ahead of the camera.</summary>
    public static float PitchFor(float distance) => MathF.Atan2(1.95f, distance) * 180f / MathF.PI;

    /// <summary>Copies of target templates standing in the scene.</summary>
    public List<TriggerObjectControl> Placed()
        => SceneObject.FindAll<TriggerObjectControl>().Where(t => t.SceneObject.Name.EndsWith("(Clone)", StringComparison.Ordinal)).ToList();

    public void Dispose() => Sim.Dispose();
}

public static class JoystickGameFixtures
{
    public static readonly (BehaviorMode Mode, string Clip, float Length, WrapMode Wrap)[] Clips =
    [
        (BehaviorMode.Idel, "Idel", 1f, WrapMode.Loop),
        (BehaviorMode.Move, "Move", 0.5f, WrapMode.Loop),
        (BehaviorMode.Animation_A0, "A0", 2f, WrapMode.Once),
        (BehaviorMode.Animation_B0, "B0", 1f, WrapMode.Once),
        (BehaviorMode.Animation_B1, "B1", 1.5f, WrapMode.Once),
        (BehaviorMode.Animation_B2, "B2", 2f, WrapMode.Once),
    ];

    private static SceneObject Shape(string name, Transform? parent, Vec3 position, Vec3 scale)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Add<MeshFilter>();
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture"));
        return o;
    }

    /// <summary>
    /// The walking game with a controller of type <typeparamref name="TControl"/> and targets of type
    /// <typeparamref name="TTarget"/>; <paramref name="configure"/> runs before the first frame. The game is
    /// started and its first reset (0.25 s) done when this returns.
    /// </summary>
    public static WalkGame Walk<TControl, TTarget>(Action<TControl, WalkGame>? configure = null, int frameRate = 30)
        where TControl : OperatingObjectControl where TTarget : TriggerObjectControl
    {
        var sim = Sims.WithCamera(new SimulationOptions { FrameTime = 1.0 / frameRate, ScreenWidth = 1920, ScreenHeight = 1080 });
        WalkGame game = null!;
        sim.Load(() =>
        {
            var root = new SceneObject("WalkGame");
            var actorObj = new SceneObject("OperatingObject", root.Transform);
            actorObj.SetActive(false);
            actorObj.Add<BoxCollider>().Center = new Vec3(0f, 0.5f, 0f);
            var model = new SceneObject("Model", actorObj.Transform);
            var anim = model.Add<ClipAnimation>();
            anim.PlayAutomatically = false;
            var clips = new List<CustomAnimationClip>();
            foreach (var (mode, name, length, wrap) in Clips)
            {
                var clip = AnimFixtures.Clip(name, length, wrap);
                anim.AddClip(clip);
                clips.Add(new CustomAnimationClip { behaviorMode = mode, animationClip = clip });
            }
            model.Add<OperationgObjectAnimationEvent>();

            var plane = Shape("MovePlane", root.Transform, new Vec3(0f, -2f, 0f), new Vec3(400f, 0.1f, 400f));
            plane.Add<BoxCollider>();
            new SceneObject("Line", root.Transform).Add<LineRenderer>();
            var pivot = new SceneObject("ResetParentPointForABGame", root.Transform);
            new SceneObject("ResetPointForABGame", pivot.Transform);
            foreach (var (holder, sources) in new[] { ("OperatingObjectAudio", new[] { "SoundEffect", "SoundIntroduce" }), ("TriggerObjectAudio", new[] { "SoundEffect" }) })
            {
                var h = new SceneObject(holder, root.Transform);
                foreach (var s in sources) new SceneObject(s, h.Transform).Add<AudioSource>();
            }
            var hit = Shape("HitPoint", root.Transform, Vec3.zero, new Vec3(1f, 0.02f, 1f));
            hit.SetActive(false);
            var targets = new SceneObject[3];
            for (int i = 0; i < 3; i++)
            {
                var t = Shape("B" + i, root.Transform, Vec3.zero, Vec3.one);
                var box = t.Add<BoxCollider>();
                box.IsTrigger = true;
                box.Center = new Vec3(0f, 0.5f, 0f);
                var own = t.Add<ClipAnimation>();
                own.PlayAutomatically = false;
                var clip = AnimFixtures.Clip("Target" + i, 1f, WrapMode.Once);
                own.AddClip(clip);
                var target = t.Add<TTarget>();
                target.m_TriggerObjectType = (TriggerObjectType)i;
                target.m_AnimationClips = [clip];
                target.m_AudioClips = [AudioClip.Create("ding" + i, 22050, 1, 44100)];
                target.m_PlayAudioDelayTime = 0.2f;
                target.m_PlayAnimationDelayTime = 0.5f;
                target.m_DestroySelfTime = 3f;
                t.SetActive(false);
                targets[i] = t;
            }
            var canvas = new SceneObject("JoystickUI", root.Transform);
            canvas.Add<Canvas>();
            var stick = new SceneObject("Joystick", canvas.Transform).Add<TouchJoystick>();
            var arrow = new SceneObject("Arrow", canvas.Transform).Add<Image>();
            var thumb = new SceneObject("Thumb", canvas.Transform);
            Button Btn(string n) => new SceneObject(n, canvas.Transform).Add<Button>();
            Button[] buttons = [Btn("ButtonA"), Btn("ButtonB"), Btn("ButtonReset")];

            var actor = actorObj.Add<TControl>();
            actor.m_CustomAnimationClips = clips.ToArray();
            actor.m_CustomAudioClips = [new CustomAudioClip { soundType = SoundType.Introduce, audioClip = AudioClip.Create("intro", 3 * 44100, 1, 44100) }];
            actor.m_Buttons = buttons;
            actor.TriggerObjects = targets;
            actor.m_HitPointPrefab = hit;
            actor.m_JoyStickArrayImage = arrow;
            actor.m_JoyStickThumb = thumb.Transform;
            actor.originalPoint = model.Transform;
            game = new WalkGame
            {
                Sim = sim, Actor = actor, Animation = anim, Joystick = stick, Plane = plane, Targets = targets, Buttons = buttons,
                Camera = Camera.Main!,
            };
            configure?.Invoke(actor, game);
            actorObj.SetActive(true);
        });
        sim.RunFor(0.3);
        return game;
    }

    public static WalkGame Walk(Action<OperatingObjectControl, WalkGame>? configure = null, int frameRate = 30)
        => Walk<OperatingObjectControl, TriggerObjectControl>(configure, frameRate);
}

/// <summary>
/// The flying game: root "FlyGame" (<see cref="OperatingObjectControl_V2"/>, speed 5) at the origin, "Actor"
/// with "Model" (trigger box, relay), "Ground" (box 400 × 0.2 × 400 at <c>groundY</c>) with "Shadow" (start
/// scale 1, "_TintColor" (0, 0, 0, 1)), the pooled effect "Puff", the reset pivot and point, two joysticks.
/// </summary>
public sealed class FlyGame : IDisposable
{
    public required Simulation Sim;
    public required OperatingObjectControl_V2 Control;
    public required Transform Actor;
    public required Transform Shadow;
    public required Collider Ground;
    public required TouchJoystick Left;
    public required TouchJoystick Right;
    public required ParticleSystem Puff;

    public static FlyGame Create(float groundY = 0f)
    {
        var sim = Sims.WithCamera(new SimulationOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
        FlyGame game = null!;
        sim.Load(() =>
        {
            var root = new SceneObject("FlyGame");
            root.SetActive(false);
            var actor = new SceneObject("Actor", root.Transform);
            var model = new SceneObject("Model", actor.Transform);
            var volume = model.Add<BoxCollider>();
            volume.IsTrigger = true;
            model.Add<OperationgObjectAnimationEvent_V2>();
            var ground = new SceneObject("Ground", root.Transform);
            ground.Transform.LocalPosition = new Vec3(0f, groundY, 0f);
            var groundBox = ground.Add<BoxCollider>();
            groundBox.Size = new Vec3(400f, 0.2f, 400f);
            var shadow = new SceneObject("Shadow", ground.Transform);
            var mat = new Material(Shader.Find("Unlit/Transparent"));
            mat.SetColor(OperatingObjectControl_V2.TintColor, new ColorF(0f, 0f, 0f, 1f));
            shadow.Add<MeshFilter>();
            shadow.Add<MeshRenderer>().SharedMaterial = mat;
            var puff = new SceneObject("Puff", root.Transform).Add<ParticleSystem>();
            puff.PlayOnAwake = false;
            puff.Loop = false;
            puff.Duration = 1f;
            puff.StartLifetime = 1f;
            var pivot = new SceneObject("ResetParentPointForABGame", root.Transform);
            new SceneObject("ResetPointForABGame", pivot.Transform);
            var left = new SceneObject("JoystickLeft", root.Transform).Add<TouchJoystick>();
            var right = new SceneObject("JoystickRight", root.Transform).Add<TouchJoystick>();
            right.m_Anchor = new Vec2(0.85f, 0.25f);
            var c = root.Add<OperatingObjectControl_V2>();
            c.m_Speed = 5f;
            c.m_CustomParticleSystems = [new OperatingObjectControl_V2.CustomParticleSystem { m_IsMuti = true, m_particleEffect = puff }];
            c.m_JoyStick_Left = left;
            c.m_JoyStick_Right = right;
            c.m_ActorTransform = actor.Transform;
            c.m_Collider_Ground = groundBox;
            c.m_Transform_Shadow = shadow.Transform;
            root.SetActive(true);
            game = new FlyGame { Sim = sim, Control = c, Actor = actor.Transform, Shadow = shadow.Transform, Ground = groundBox, Left = left, Right = right, Puff = puff };
        });
        sim.RunFor(0.3);
        return game;
    }

    /// <summary>Holds a joystick pushed toward <paramref name="dir"/> (1 = the rim) from the next frame on.</summary>
    public void Push(TouchJoystick stick, Vec2 dir, double seconds)
    {
        var centre = stick.ScreenCenter;
        var push = centre + dir * stick.m_Radius;
        Sim.Touch.Path(f => f <= 0f ? centre : push, seconds);
    }

    public void Dispose() => Sim.Dispose();
}
