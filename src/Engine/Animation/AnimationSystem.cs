/*
 * Advances the registered animation components by the frame time whenever the runtime calls the
 * hooked Run. Components add themselves in WakeInternal and leave in OnDestroyInternal, so a
 * disabled one stays listed and is only skipped. Each Advance samples its pose before firing
 * events.
 */
namespace Engine;

/// <summary>The animation pass of one runtime: clip animations, then animators, in the order they woke.</summary>
internal sealed class AnimationSystem
{
    private readonly EngineRuntime _rt;
    private readonly List<ClipAnimation> _clips = new();
    private readonly List<Animator> _animators = new();

    private AnimationSystem(EngineRuntime rt) => _rt = rt;

    public static AnimationSystem Of(EngineRuntime rt) => rt.Service(static r => new AnimationSystem(r));

    /// <summary>Called from the runtime's constructor.</summary>
    internal static void Attach(EngineRuntime rt)
    {
        var sys = Of(rt);
        rt.HookAnimation(sys.Run);
    }

    public void Register(ClipAnimation a)
    {
        // A component listed twice would advance twice per pass, doubling its speed.
        if (!_clips.Contains(a)) _clips.Add(a);
    }

    public void Unregister(ClipAnimation a) => _clips.Remove(a);

    public void Register(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    public void Unregister(Animator a) => _animators.Remove(a);

    private void Run()
    {
        // Read once, so both loops step by the same time; at 0 poses are still sampled.
        float dt = _rt.Clock.DeltaTime;
        var clips = Snapshots.Take(_clips, out int clipsCount);
        try
        {
            for (int i = 0; i < clipsCount; i++)
            {
                var a = clips[i];
                // Tested at each component's turn, so one disabled by an earlier component's event
                // is skipped in this same pass.
                if (!a.IsActiveAndEnabled || !a.Awoken) continue;
                // A throwing component loses the rest of its own step; the others still advance.
                try { a.Advance(dt); }
                catch (Exception ex) { _rt.ReportException(ex, a); }
            }
        }
        finally { Snapshots.Release(clips, clipsCount); }
        // Taken after the clip loop, when animators registered by clip events are already listed.
        var animators = Snapshots.Take(_animators, out int animatorsCount);
        try
        {
            for (int i = 0; i < animatorsCount; i++)
            {
                var a = animators[i];
                if (!a.IsActiveAndEnabled || !a.Awoken) continue;
                try { a.Advance(dt); }
                catch (Exception ex) { _rt.ReportException(ex, a); }
            }
        }
        finally { Snapshots.Release(animators, animatorsCount); }
    }
}
