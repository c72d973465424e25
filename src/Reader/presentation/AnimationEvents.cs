using System.Collections;
using Engine;

namespace Reader;

// The animation-event receivers of content models: their clips call the receivers by method name with one
// integer, and each record switches a prepared group of the model's parts on, off, paused or continued.

/// <summary>A group of a model's parts an animation event switches on and off.</summary>
[Serializable]
public class Animation_Event
{
    /// <summary>A label; unused.</summary>
    public string name = "";
    public ClipAnimation? ani;
    public string aniName = "";
    public Renderer?[] render = [];
    public Collider? collider;
    public AudioSource?[] audioSource = [];
    public ParticleSystem?[] pss = [];

    public virtual void SetEvent(bool open)
    {
        if (collider) collider!.Enabled = open;
        foreach (var ps in pss ?? [])
        {
            if (!ps) continue;
            if (open) ps!.Play();
            else ps!.Stop();
        }
        SwitchClip(open);
        foreach (var r in render ?? [])
            if (r) r!.Enabled = open;
        foreach (var source in audioSource ?? [])
        {
            if (!source) continue;
            if (open) source!.Play();
            else source!.Stop();
        }
    }

    protected void SwitchClip(bool open)
    {
        if (!ani) return;
        if (open) ani!.Play(aniName);
        else ani!.Stop(aniName);
    }
}

/// <summary>Adds texture cycling.</summary>
[Serializable]
public class Animation_Event_V101 : Animation_Event
{
    public TextureSelect?[] allTS = [];

    public override void SetEvent(bool open)
    {
        base.SetEvent(open);
        foreach (var ts in allTS ?? [])
        {
            if (!ts) continue;
            if (open) ts!.NextTexture();
            else ts!.Init();
        }
    }
}

/// <summary>Adds the side panel and the flicker, moving-texture and light effects, and pause and continue.</summary>
[Serializable]
public class Animation_Event_V103 : Animation_Event_V101
{
    public UIController? uiC;
    public AdjustFlicker? adjustFlicker;
    public MoveUV? moveUV;
    public AdjustLight? adjustLight;
    /// <summary>The light level passed to <see cref="AdjustLight.Run"/>.</summary>
    public float per;

    /// <summary>Forgets every paused sound's position and play count: the next continue of each sound plays it from its start.</summary>
    public static void SetEventInit() => AudioMannager.Clear();

    public override void SetEvent(bool open)
    {
        base.SetEvent(open);
        SwitchEffects(open);
    }

    private void SwitchEffects(bool open)
    {
        if (uiC)
        {
            if (open) uiC!.Run();
            else uiC!.Stop();
        }
        if (adjustFlicker)
        {
            if (open) adjustFlicker!.RunFlicker();
            else adjustFlicker!.isFlicker = false;
        }
        if (moveUV) moveUV!.isRun = open;
        if (adjustLight)
        {
            if (open) adjustLight!.Run(per);
            else adjustLight!.Stop();
        }
    }

    /// <summary>Continue (true) or pause (false): sounds resume where they were paused.</summary>
    public void SetEventPause(bool open) => Pause(open, freezeClips: false);

    protected void Pause(bool open, bool freezeClips)
    {
        if (collider) collider!.Enabled = open;
        foreach (var ps in pss ?? [])
        {
            if (!ps) continue;
            if (open)
            {
                ps!.EmissionEnabled = true;
                ps.Play();
            }
            else
            {
                ps!.Stop();
                ps.EmissionEnabled = false;
            }
        }
        if (freezeClips)
        {
            if (ani)
                foreach (var state in ani!) state.Speed = open ? 1f : 0f;
        }
        else SwitchClip(open);
        foreach (var r in render ?? [])
            if (r) r!.Enabled = open;
        foreach (var source in audioSource ?? [])
        {
            if (!source) continue;
            if (open) AudioMannager.Continue(source!);
            else AudioMannager.Pause(source!);
        }
        SwitchEffects(open);
    }
}

/// <summary>Adds a pause that freezes every clip in place instead of stopping one.</summary>
[Serializable]
public class Animation_Event_V104 : Animation_Event_V103
{
    public void SetEventPauseNew(bool open) => Pause(open, freezeClips: true);
}

/// <summary>
/// Where each paused sound stopped and how often it was continued, shared by every receiver. Entries belong
/// to their audio source: a destroyed source's entry is dropped.
/// </summary>
public static class AudioMannager
{
    public static readonly Dictionary<AudioSource, float> audioTimes = new(ReferenceEqualityComparer.Instance);
    public static readonly Dictionary<AudioSource, int> audioPlayNumber = new(ReferenceEqualityComparer.Instance);
    private static readonly List<AudioSource> s_gone = new();

    [StaticReset]
    public static void Clear()
    {
        audioTimes.Clear();
        audioPlayNumber.Clear();
    }

    /// <summary>Entries held (after dropping those of destroyed sources).</summary>
    public static int Count
    {
        get
        {
            Prune();
            return audioTimes.Count;
        }
    }

    private static void Prune()
    {
        foreach (var source in audioTimes.Keys)
            if (!EngineObject.Exists(source)) s_gone.Add(source);
        foreach (var source in s_gone)
        {
            audioTimes.Remove(source);
            audioPlayNumber.Remove(source);
        }
        s_gone.Clear();
    }

    private static void Ensure(AudioSource source)
    {
        Prune();
        audioTimes.TryAdd(source, 0f);
        audioPlayNumber.TryAdd(source, 0);
    }

    public static void Pause(AudioSource source)
    {
        Ensure(source);
        audioTimes[source] = source.Time;
        source.Stop();
    }

    /// <summary>
    /// The first continue plays the sound from its start and a continue after a pause resumes it at the paused
    /// time. A sound that is playing with no pause since keeps playing; one that has ended is not replayed.
    /// </summary>
    public static void Continue(AudioSource source)
    {
        Ensure(source);
        bool wasPlaying = source.IsPlaying;
        float stored = audioTimes[source];
        audioPlayNumber[source] += 1;
        if (wasPlaying && stored == 0f) return;
        source.Play();
        source.Time = stored;
        if (source.Time == 0f && audioPlayNumber[source] > 1)
        {
            source.Stop();
            audioTimes[source] = 0f;
        }
    }
}

/// <summary>Shared receiver operations over a list of records.</summary>
public abstract class AnimationEventReceiver<TRecord> : Behaviour where TRecord : Animation_Event
{
    public TRecord?[] events = [];

    protected TRecord? At(int i) => events is not null && i >= 0 && i < events.Length ? events[i] : null;

    /// <summary>Every record on (1) or off (any other value).</summary>
    public void SetEvent(int run)
    {
        foreach (var e in events ?? []) e?.SetEvent(run == 1);
    }

    public void IndexRun(int i) => At(i)?.SetEvent(true);

    public void IndexStop(int i) => At(i)?.SetEvent(false);
}

public class AnimationEventVZ : AnimationEventReceiver<Animation_Event>;

public class AnimationEventVZ_V101 : AnimationEventReceiver<Animation_Event_V101>;

public class AnimationEventVZ_V103 : AnimationEventReceiver<Animation_Event_V103>
{
    public void IndexContinue(int i) => At(i)?.SetEventPause(true);

    public void IndexPause(int i) => At(i)?.SetEventPause(false);
}

public class AnimationEventVZ_V104 : AnimationEventReceiver<Animation_Event_V104>
{
    public void IndexContinue(int i) => At(i)?.SetEventPause(true);

    public void IndexPause(int i) => At(i)?.SetEventPause(false);

    public void IndexContinueNew(int i) => At(i)?.SetEventPauseNew(true);

    public void IndexPauseNew(int i) => At(i)?.SetEventPauseNew(false);
}

/// <summary>A clip name and the speed its state gets.</summary>
[Serializable]
public class AnimationSpeed
{
    public string aniName = "";
    public float speed;
}

/// <summary>When started, sets the speed of the listed clip states of its animation.</summary>
public class AnimationSpeedVZ : Behaviour
{
    public AnimationSpeed?[] allAni = [];

    protected override void OnStarted()
    {
        if (Get<ClipAnimation>() is not { } ani) return;
        foreach (var entry in allAni ?? [])
            if (entry is not null && ani[entry.aniName] is { } state) state.Speed = entry.speed;
    }
}

/// <summary>When started, puts its default clip at a random point (0 to 1, both ends included).</summary>
public class RandomAnimationVZ : Behaviour
{
    protected override void OnStarted()
    {
        if (Get<ClipAnimation>() is not { } ani || ani.Clip is not { } clip || ani[clip.Name] is not { } state) return;
        state.NormalizedTime = Engine.Mathematics.Rng.Value; // 0 to 1, both ends included
    }
}

/// <summary>When started, adds <see cref="queue"/> to the render queue of its renderer's own material.</summary>
public class SetRenderQueueVZ : Behaviour
{
    public int queue;

    protected override void OnStarted()
    {
        if (Get<Renderer>()?.Material is { } m) m.RenderQueue += queue;
    }
}
