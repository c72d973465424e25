/*
 * Checks ClipAnimation, which plays named clips with wrap modes, weights, events and curves.
 * AnimFixtures.Animated builds the object, its ClipAnimation and an EventJournal; its bool
 * argument decides whether the default clip starts by itself. A test plays a clip, steps the
 * simulation, and then reads the state from anim["name"], the transforms that the curves write, or
 * the journal. With 0.125 s frames a clip of 1 s lasts 8 frames, so expected values can be worked
 * out by counting.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;

namespace Tests.Animation;

[Collection("Simulation")]
public class ClipAnimationTests
{
    // 1/8 s frames are exact in binary, so event frames can be stated exactly
    private static Simulation Sim() => new(new SimulationOptions { FrameTime = 0.125 });

    /// <summary>
    /// Takes the number after the last 'f' of each entry, so "Note 3 f12" gives 12. An entry
    /// without a frame number at its end would make the parse throw.
    /// </summary>
    private static List<int> Frames(EventJournal j) => j.Calls.Select(c => int.Parse(c[(c.LastIndexOf('f') + 1)..])).ToList();

    /// <summary>
    /// Each row holds the wrap mode, the event time and the frames in which it must fire within 16
    /// frames of a 1 s clip, which is two passes. For PingPong, 0.25 s is passed at frame 2 going
    /// out and again at 2 - 0.25 = 1.75 s coming back, which is frame 14.
    /// </summary>
    public static TheoryData<WrapMode, float, int[]> EventCases => new()
    {
        { WrapMode.Loop, 0.5f, [4, 12] },        // once per pass
        { WrapMode.Loop, 0f, [1, 8, 16] },       // at the start, then at each new pass
        { WrapMode.Once, 0.5f, [4] },            // the clip ends at frame 8
        { WrapMode.ClampForever, 1f, [8] },      // the end is crossed once, then held
        { WrapMode.PingPong, 0.25f, [2, 14] },   // out and back
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void EventFiresWhenItsTimeIsCrossed(WrapMode wrap, float eventTime, int[] frames)
    {
        using var sim = Sim();
        var (_, anim, journal) = AnimFixtures.Animated("hero", false, AnimFixtures.Clip("Spin", 1f, wrap, events: (eventTime, "Note", 3)));
        anim.Play("Spin");
        sim.Step(16);
        Assert.Equal(frames, Frames(journal));
        Assert.All(journal.Calls, c => Assert.StartsWith("Note 3 ", c));
        sim.AssertNoErrors();
    }

    [Fact]
    public void OnceClipSamplesItsCurveThenStopsAtTheEnd()
    {
        using var sim = Sim();
        var (obj, anim, _) = AnimFixtures.Animated("hero", false, AnimFixtures.Clip("Move", 1f, WrapMode.Once, toX: 2f));
        anim.Play("Move");
        sim.Step(2);
        // The curve runs from 0 to 2 over 1 s, so x is 0.5 at 0.25 s.
        Assert.Equal(0.5f, obj.Transform.LocalPosition.x, 4);
        Assert.Equal(0.25f, anim["Move"]!.NormalizedTime, 4);
        sim.Step(6);
        // The last frame writes the end pose before the clip stops. Stopping rewinds the time to 0
        // but leaves the object at x = 2.
        Assert.Equal(2f, obj.Transform.LocalPosition.x, 4);
        Assert.False(anim.IsPlaying("Move"));
        Assert.Equal(0f, anim["Move"]!.Time);
    }

    [Fact]
    public void EventAddedAtRunTimeFiresOnTheNextCrossingAndWithoutReceiverLogsAnError()
    {
        using var sim = Sim();
        var clip = AnimFixtures.Clip("Loop", 1f, WrapMode.Loop);
        var (_, anim, journal) = AnimFixtures.Animated("hero", false, clip);
        anim.Play("Loop");
        sim.Step(5);                         // t = 0.625
        // At 0.625 s the 0.5 s event has been passed and must wait for the next pass, at 1.5 s or
        // frame 12. The 0.75 s event is due in the very next frame, and no component handles it,
        // so it logs an error.
        clip.AddEvent(0.5f, "Ping");
        clip.AddEvent(0.75f, "Nobody");
        sim.Step(1);
        Assert.Empty(journal.Calls);
        Assert.Contains(sim.Errors, e => e.Text.Contains("Nobody"));
        sim.Step(6);                         // t = 1.5
        Assert.Equal(["Ping f12"], journal.Calls);
    }

    [Fact]
    public void PlayKeepsAPlayingClipsTimeAndAStoppedClipResumesAtItsStoredTime()
    {
        using var sim = Sim();
        var (_, anim, _) = AnimFixtures.Animated("hero", false, AnimFixtures.Clip("A", 2f, WrapMode.Loop), AnimFixtures.Clip("B", 2f, WrapMode.Loop));
        anim.Play("A");
        sim.Step(4);
        // Playing a clip that already runs returns true and keeps its time at 0.5; it does not
        // restart.
        Assert.True(anim.Play("A"));
        Assert.Equal(0.5f, anim["A"]!.Time);
        anim.Play("B");
        Assert.False(anim.IsPlaying("A"));
        Assert.Equal(0f, anim["A"]!.Time);   // stopping rewinds
        anim.Stop();
        // The time is set after Stop, because stopping rewinds it. Play then goes on from 1.25,
        // and two frames later the clip is at 1.5.
        anim["B"]!.Time = 1.25f;
        anim.Play("B");
        sim.Step(2);
        Assert.Equal(1.5f, anim["B"]!.Time);
        Assert.False(anim.Play("Missing"));
        Assert.True(sim.Log.Contains(LogLevel.Warning, "Missing"));
    }

    [Fact]
    public void CrossFadeKeepsThePlayingTargetsTimeAndFadesTheOthersOut()
    {
        using var sim = Sim();
        var (_, anim, _) = AnimFixtures.Animated("hero", false, AnimFixtures.Clip("A", 2f, WrapMode.Loop), AnimFixtures.Clip("B", 2f, WrapMode.Loop));
        anim.Play("A");
        sim.Step(4);
        anim.CrossFade("A", 0.25f);          // already playing: not restarted
        sim.Step(1);
        Assert.Equal(0.625f, anim["A"]!.Time);

        // Both clips run during the fade. After two of its four frames the weights have met at
        // 0.5, and after four A is stopped and B has full weight. B's time has advanced
        // throughout, to 4 * 0.125 = 0.5.
        anim.CrossFade("B", 0.5f);
        Assert.True(anim.IsPlaying("A"));
        Assert.True(anim.IsPlaying("B"));
        Assert.Equal(0f, anim["B"]!.Weight);
        sim.Step(2);
        Assert.Equal(0.5f, anim["B"]!.Weight, 4);
        Assert.Equal(0.5f, anim["A"]!.Weight, 4);
        sim.Step(2);
        Assert.False(anim.IsPlaying("A"));
        Assert.True(anim.IsPlaying("B"));
        Assert.Equal(1f, anim["B"]!.Weight);
        Assert.Equal(0.5f, anim["B"]!.Time);
    }

    [Fact]
    public void PlayAutomaticallyStartsTheDefaultClipAndClipsAreListedInOrder()
    {
        using var sim = Sim();
        ClipAnimation anim = null!;
        // Built inside Load, so the automatic start has taken place by the time Load returns. The
        // first clip passed becomes the default one.
        sim.Load(() => anim = AnimFixtures.Animated("hero", true, AnimFixtures.Clip("Idle", 1f, WrapMode.Loop), AnimFixtures.Clip("Wave", 1f)).Anim);
        Assert.True(anim.IsPlaying("Idle"));
        Assert.Equal(2, anim.ClipCount);
        Assert.Equal(["Idle", "Wave"], anim.Select(s => s.Name));
        Assert.Same(anim.GetClip("Idle"), anim.Clip);
    }

    [Fact]
    public void SpeedScalesTheClipAndACopyHasItsOwnStates()
    {
        using var sim = Sim();
        var (obj, anim, _) = AnimFixtures.Animated("hero", false, AnimFixtures.Clip("A", 4f, WrapMode.Loop));
        anim["A"]!.Speed = 2f;
        anim.Play("A");
        // Two frames of 0.125 s at speed 2 move the clip by 0.5 s.
        sim.Step(2);
        Assert.Equal(0.5f, anim["A"]!.Time);
        var copy = EngineObject.Instantiate(obj).Get<ClipAnimation>()!;
        // Play state and speed belong to the component's own states and start fresh in the copy,
        // while the clip asset is the same object in both.
        Assert.False(copy.IsPlaying("A"));
        Assert.Equal(1f, copy["A"]!.Speed);
        Assert.Same(anim.GetClip("A"), copy.GetClip("A"));
    }

    [Fact]
    public void CurvesDriveChildPathsAndRotationAndActive()
    {
        using var sim = Sim();
        var clip = new AnimationClip("Pose") { Length = 1f };
        clip.SetCurve("Arm/Hand", AnimatedProperty.EulerY, Curve.Linear(0f, 0f, 1f, 90f));
        clip.SetCurve("Arm", AnimatedProperty.ScaleZ, Curve.Constant(0f, 1f, 3f));
        // The infinite out tangent makes the curve a step: Active stays 1 until the key at 0.5 s
        // and then drops to 0, with no values in between.
        clip.SetCurve("Arm", AnimatedProperty.Active, new Curve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(0.5f, 0f)));
        var (obj, anim, _) = AnimFixtures.Animated("hero", false, clip);
        // Arm and Hand are created after the clip was attached, so its paths have to be resolved
        // no earlier than Play.
        var arm = new SceneObject("Arm", obj.Transform);
        var hand = new SceneObject("Hand", arm.Transform);
        anim.Play("Pose");
        sim.Step(2);
        // Two frames are a quarter of the 1 s curve, and a quarter of 90 degrees is 22.5.
        Assert.Equal(22.5f, hand.Transform.LocalEulerAngles.y, 2);
        Assert.Equal(3f, arm.Transform.LocalScale.z);
        Assert.True(arm.ActiveSelf);
        sim.Step(2);
        Assert.False(arm.ActiveSelf);
        // An unknown property name is refused when the curve is set, not when the clip plays.
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", "colour", Curve.Constant(0f, 1f, 1f)));
    }
}
