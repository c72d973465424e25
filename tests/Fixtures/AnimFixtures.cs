using Engine;
using Engine.Mathematics;

namespace Fixtures;

/// <summary>Builders of clips, controllers and sounds for animation, audio and UI tests.</summary>
public static class AnimFixtures
{
    /// <summary>A clip that moves localPosition.x from 0 to <paramref name="toX"/> over its length, with events by (time, function, int).</summary>
    public static AnimationClip Clip(string name, float length, WrapMode wrap = WrapMode.Default, float toX = 1f, params (float Time, string Function, int Arg)[] events)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap, Length = length };
        clip.SetCurve("", AnimatedProperty.PositionX, Curve.Linear(0f, 0f, length, toX));
        foreach (var (t, f, a) in events) clip.AddEvent(t, f, a);
        return clip;
    }

    /// <summary>An object with a <see cref="ClipAnimation"/> holding the clips (the first is the default) and a journal of events.</summary>
    public static (SceneObject Obj, ClipAnimation Anim, EventJournal Journal) Animated(string name, bool playAutomatically, params AnimationClip[] clips)
    {
        var o = new SceneObject(name);
        var a = o.Add<ClipAnimation>();
        a.PlayAutomatically = playAutomatically;
        foreach (var c in clips) a.AddClip(c);
        var j = o.Add<EventJournal>();
        return (o, a, j);
    }

    /// <summary>
    /// "Idle" (looping 1 s, the entry), "Walk" (looping 2 s) and "Jump" (once, 0.5 s, back to "Idle" at its end).
    /// Triggers of the same names reach each state from any state; a bool "Run" moves Idle to Walk.
    /// </summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Hero");
        foreach (var n in new[] { "Idle", "Walk", "Jump" }) c.AddParameter(n, AnimatorParameterType.Trigger);
        c.AddParameter("Run", AnimatorParameterType.Bool);
        c.AddState("Idle", Clip("Idle", 1f, WrapMode.Loop, events: (0f, "Note", 1))).AddTransition("Walk").When("Run");
        c.AddState("Walk", Clip("Walk", 2f, WrapMode.Loop, toX: 4f));
        c.AddState("Jump", Clip("Jump", 0.5f, WrapMode.Once, events: (0.25f, "Note", 7))).AddTransition("Idle").AtExitTime(1f);
        foreach (var n in new[] { "Idle", "Walk", "Jump" }) c.AddAnyStateTransition(n).When(n);
        return c;
    }

    /// <summary>A clip of exactly <paramref name="seconds"/> at 44.1 kHz mono.</summary>
    public static AudioClip Sound(string name, double seconds) => AudioClip.Create(name, (int)Math.Round(seconds * 44100), 1, 44100);

    /// <summary>An object with a source set up as the system adds them at run time: no play-on-awake, no loop, volume 1.</summary>
    public static AudioSource Source(string name, AudioClip? clip = null, bool loop = false)
    {
        var s = new SceneObject(name).Add<AudioSource>();
        s.PlayOnAwake = false;
        s.Loop = loop;
        s.Clip = clip;
        return s;
    }
}

/// <summary>Writes the calls it gets by name ("Note" with an int, "Ping" without) into its list, with the frame.</summary>
public sealed class EventJournal : Behaviour
{
    public readonly List<string> Calls = new();

    public void Note(int value) => Calls.Add($"Note {value} f{Time.FrameCount}");

    public void Ping() => Calls.Add($"Ping f{Time.FrameCount}");
}

/// <summary>Audio file bytes for clip loading tests.</summary>
public static class AudioBytes
{
    /// <summary>A 16-bit PCM WAV file of silence.</summary>
    public static byte[] Wav(int rate, int channels, double seconds)
        => Engine.Audio.Formats.SilentWav.Pcm16(rate, channels, (int)Math.Round(rate * seconds));
}

/// <summary>Builders of canvases and UI elements (the default 1080 × 1920 screen, an overlay canvas scaled 1:1).</summary>
public static class UiFixtures
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.Add<Canvas>();
        c.SortingOrder = sortingOrder;
        var s = o.Add<CanvasScaler>();
        s.ReferenceResolution = new Vec2(1080f, 1920f);
        return c;
    }

    /// <summary>An element centred on its parent's centre, moved by (x, y), of the given size.</summary>
    public static T Element<T>(Transform parent, string name, float x, float y, float w, float h) where T : Component
    {
        var o = new SceneObject(name, parent);
        var r = o.Add<UiRect>();
        r.AnchoredPosition = new Vec2(x, y);
        r.SizeDelta = new Vec2(w, h);
        return o.Add<T>();
    }

    /// <summary>A button with an image (its ray-cast target) that counts its clicks.</summary>
    public static (Button Button, Func<int> Clicks) Button(Transform parent, string name, float x, float y, float w = 200f, float h = 100f)
    {
        var img = Element<Image>(parent, name, x, y, w, h);
        var b = img.SceneObject.Add<Button>();
        int n = 0;
        b.OnClick.AddListener(() => n++);
        return (b, () => n);
    }
}

/// <summary>A model carrying every media component a bundle stores, for bundle round trips and damaged-bundle runs.</summary>
public static class MediaFixtures
{
    /// <summary>
    /// "Singer": an <see cref="Animator"/> running <see cref="AnimFixtures.Controller"/> (speed 0.5, a float parameter "Mood"
    /// defaulting to 0.25, "Idle" tagged "rest" at speed 1.5) and an <see cref="EventJournal"/>; a child "Voice" with an
    /// audio source (clip "song", 2.5 s stereo, looping, volume 0.4, pitch 1.25, muted, no play-on-awake); a child "Sparks"
    /// with a particle system (not looping, 2 s, 30 a second living 1 s, size 0.3, world space, no play-on-awake); a child "Rope"
    /// with a line renderer through three local points; a child "Caption" with a 3-D text.
    /// </summary>
    public static SceneObject Singer()
    {
        var root = new SceneObject("Singer");
        var c = AnimFixtures.Controller();
        c.AddParameter("Mood", AnimatorParameterType.Float).DefaultFloat = 0.25f;
        var idle = c.BaseLayer.FindState("Idle")!;
        idle.Tag = "rest";
        idle.Speed = 1.5f;
        c.BaseLayer.FindState("Walk")!.AddTransition("Jump").When("Mood", ConditionMode.Greater, 0.75f).Fade(0.2f).Offset = 0.1f;
        var animator = root.Add<Animator>();
        animator.Controller = c;
        animator.Speed = 0.5f;
        root.Add<EventJournal>();

        var voice = new SceneObject("Voice", root.Transform).Add<AudioSource>();
        voice.PlayOnAwake = false;
        voice.Clip = AudioClip.Create("song", 110250, 2, 44100);
        voice.Loop = true;
        voice.Volume = 0.4f;
        voice.Pitch = 1.25f;
        voice.Mute = true;

        var sparks = new SceneObject("Sparks", root.Transform).Add<ParticleSystem>();
        sparks.PlayOnAwake = false;
        sparks.Loop = false;
        sparks.Duration = 2f;
        sparks.EmissionRate = 30f;
        sparks.StartSize = 0.3f;
        sparks.StartLifetime = 1f;
        sparks.StartColor = new ColorF(1f, 0.5f, 0f, 1f);
        sparks.SimulationSpace = ParticleSimulationSpace.World;

        var rope = new SceneObject("Rope", root.Transform).Add<LineRenderer>();
        rope.UseWorldSpace = false;
        rope.SetPositions([Vec3.zero, new Vec3(0f, 1f, 0f), new Vec3(1f, 1f, 0.5f)]);
        rope.StartWidth = 0.1f;
        rope.EndWidth = 0.02f;
        rope.EndColor = new ColorF(0f, 0f, 1f, 0.5f);

        var caption = new SceneObject("Caption", root.Transform).Add<TextMesh>();
        caption.Text = "Hello 你好";
        caption.FontSize = 30;
        caption.CharacterSize = 0.05f;
        caption.Anchor = TextAnchor.MiddleCenter;
        caption.Color = new ColorF(1f, 0f, 0f, 1f);
        return root;
    }
}
