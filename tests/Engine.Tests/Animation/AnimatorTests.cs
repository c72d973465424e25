/*
 * Checks the Animator's state machine in a simulation stepped by hand in frames of 0.125 s. Each
 * test that needs a character creates the simulation first, then calls Hero for an object with an
 * Animator, a controller and an EventJournal, sets parameters or plays states, steps, and reads
 * layer 0's state. Journal entries end in the frame number, so "Note 7 f4" is an event that fired
 * in the fourth step. Multiples of 0.125 are exact in binary, so times are compared without a
 * tolerance.
 */
using Engine;
using Fixtures;

namespace Tests.Animation;

[Collection("Simulation")]
public class AnimatorTests
{
    private static Simulation Sim() => new(new SimulationOptions { FrameTime = 0.125 });

    private static (Animator Animator, EventJournal Journal, AnimatorController Controller) Hero()
    {
        // The controller is assigned before the journal exists, so the entry state's start event
        // can reach the journal only if it fires during a step and not on assignment.
        var o = new SceneObject("hero");
        var a = o.Add<Animator>();
        var c = AnimFixtures.Controller();
        a.Controller = c;
        return (a, o.Add<EventJournal>(), c);
    }

    [Fact]
    public void StartsInTheEntryStateAndItsStartEventFires()
    {
        using var sim = Sim();
        var (a, j, _) = Hero();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        sim.Step();
        // The state answers to its short name and to the path with the layer's name in front. One
        // frame gives 0.125 normalized, so Idle lasts 1 s.
        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Base Layer.Idle"));
        Assert.Equal(Animator.StringToHash("Idle"), info.ShortNameHash);
        Assert.Equal(0.125f, info.NormalizedTime);
        Assert.Equal("Idle", a.GetCurrentClip(0)!.Name);
        Assert.Equal(["Note 1 f1"], j.Calls);
    }

    [Fact]
    public void TriggerMovesToTheStateAndExitTimeLeadsBack()
    {
        using var sim = Sim();
        var (a, j, _) = Hero();
        sim.Step();
        a.SetTrigger("Jump");
        Assert.True(a.GetTrigger("Jump"));
        // Jump is entered in frame 2 at time 0, so its event at 0.25 s falls two frames later, in
        // frame 4.
        sim.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Jump"));
        Assert.False(a.GetTrigger("Jump"));              // consumed by the transition
        sim.Step(2);
        Assert.Contains("Note 7 f4", j.Calls);            // Jump's event at 0.25 s
        sim.Step(2);                                      // 0.5 s: Jump's end
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        sim.AssertNoErrors();
    }

    [Fact]
    public void DetachingAndReattachingTheControllerRestartsFromTheEntryState()
    {
        using var sim = Sim();
        var (a, _, c) = Hero();
        a.SetBool("Run", true);
        sim.Step(3);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk"));
        a.Controller = null;
        // Without a controller the state info is still readable, with an empty name and no
        // exception.
        Assert.Equal("", a.GetCurrentStateInfo(0).Name);
        sim.Step();
        a.Controller = c;
        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.Equal(0f, info.NormalizedTime);
        Assert.False(a.GetBool("Run"));                   // parameters back to their start values
        a.Controller = c;                                 // the same controller again changes nothing
        sim.Step(2);
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void PlayWithHashZeroReplaysTheCurrentState(float normalizedTime, float expected)
    {
        using var sim = Sim();
        var (a, _, _) = Hero();
        a.SetTrigger("Walk");
        sim.Step(5);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk"));
        // 0.25 differs from both rows' expected values, so the check after Play passes only if
        // Play itself moved the time.
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime);
        a.Play(0, 0, normalizedTime);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.Equal(expected, a.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void PlayByNameOrHashAndCrossFade()
    {
        using var sim = Sim();
        var (a, _, _) = Hero();
        // Play takes effect at once: the state and its time are read back with no step in between.
        a.Play("Walk", 0, 0.5f);
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime);
        a.Play(Animator.StringToHash("Jump"));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Jump"));
        a.CrossFade("Idle", 0.25f);
        Assert.True(a.IsInTransition(0));
        sim.Step(2);
        Assert.False(a.IsInTransition(0));
        // An unknown state name logs a warning and leaves the current state as it was.
        a.Play("Nowhere");
        Assert.True(sim.Log.Contains(LogLevel.Warning, "Nowhere"));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        // The controller has one layer, so index 1 is already out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetCurrentStateInfo(1));
    }

    [Fact]
    public void SpeedZeroHoldsAndUnknownParametersWarn()
    {
        using var sim = Sim();
        var (a, _, _) = Hero();
        a.Speed = 0f;
        sim.Step(4);
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime);
        // The four held frames are not caught up later: one frame at speed 1 gives 0.125, not
        // 0.625.
        a.Speed = 1f;
        sim.Step(1);
        Assert.Equal(0.125f, a.GetCurrentStateInfo(0).NormalizedTime);
        a.SetFloat("Nope", 1f);
        // Run exists but is a Bool, so the setter of the wrong type warns with the real type
        // instead of converting the value.
        a.SetInteger("Run", 2);
        Assert.True(sim.Log.Contains(LogLevel.Warning, "no parameter 'Nope'"));
        Assert.True(sim.Log.Contains(LogLevel.Warning, "'Run' is a Bool"));
    }

    /// <summary>
    /// The hash is the 32-bit value read as a signed int: 0xE40C292C is 3826002220, and less 2^32
    /// that is -468965076.
    /// </summary>
    [Theory]
    [InlineData("", -2128831035)]        // 0x811C9DC5, the FNV-1a offset basis
    [InlineData("a", -468965076)]        // 0xE40C292C
    [InlineData("foobar", -1080231576)]  // 0xBF9CF968
    public void StringToHashIsFnv1a(string name, int hash) => Assert.Equal(hash, Animator.StringToHash(name));

    [Fact]
    public void ACopyRunsItsOwnStateMachine()
    {
        using var sim = Sim();
        var (a, _, _) = Hero();
        a.SetTrigger("Walk");
        sim.Step(2);
        // The copy is taken while the source is in Walk, yet it begins in the entry state, so the
        // running state is not carried over.
        var copy = EngineObject.Instantiate(a.SceneObject).Get<Animator>()!;
        Assert.True(copy.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk"));
    }
}
