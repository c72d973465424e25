/*
 * Pins down when the engine runs a behaviour's callbacks, its steps (iterators resumed by the
 * engine) and its delayed calls. Tests build objects, advance the simulation by frames or seconds,
 * and compare a recorded list of names with the expected order. Probe writes to a static Journal
 * shared by the tests, while the small behaviours nested here mostly keep lists or counters of
 * their own. The order within a frame is frame callbacks, steps, delayed calls, after-frame
 * callbacks, end-of-frame steps.
 */
using System.Collections;
using Engine;

namespace Tests.Core;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static Journal depends on.
/// </summary>
[Collection("Simulation")]
public class LifeCycleTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this empties what the test before it left
    /// behind.
    /// </summary>
    public LifeCycleTests() => Probe.Journal.Clear();

    [Fact]
    public void CallbacksRunCreatedEnabledStartedThenFrameAndAfterFrame()
    {
        using var sim = new Simulation();
        sim.Load(() => new SceneObject("a").Add<Probe>());
        // Created and enabled have run by the time Load returns; started waits for the first
        // frame.
        Assert.Equal(["p:created", "p:enabled"], Probe.Journal);
        sim.Step();
        Assert.Equal(["p:created", "p:enabled", "p:started", "p:frame", "p:after"], Probe.Journal);
    }

    [Fact]
    public void SceneBuildWakesAfterFieldsAreSetAndEveryWakeBeforeAnyStart()
    {
        using var sim = new Simulation();
        sim.Load(() =>
        {
            // Label is set after Add returns and still shows up in "a:created", so inside Load the
            // wake is held back until the build callback is done.
            new SceneObject("a").Add<Probe>().Label = "a";
            new SceneObject("b").Add<Probe>().Label = "b";
        });
        sim.Step();
        Assert.Equal(["a:created", "a:enabled", "b:created", "b:enabled", "a:started", "b:started", "a:frame", "b:frame", "a:after", "b:after"], Probe.Journal);
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenFirstActivated()
    {
        using var sim = new Simulation();
        var o = new SceneObject("a");
        // Must come before Add, or the probe would wake as it is added.
        o.SetActive(false);
        o.Add<Probe>();
        sim.Step();
        Assert.Empty(Probe.Journal);
        o.SetActive(true);
        // Activation wakes the probe on the spot, without a step; started still waits for the next
        // frame.
        Assert.Equal(["p:created", "p:enabled"], Probe.Journal);
        sim.Step();
        Assert.Contains("p:started", Probe.Journal);
    }

    [Fact]
    public void DeactivatingRunsDisabledAndEndsStepsButDisablingTheComponentKeepsThem()
    {
        using var sim = new Simulation();
        var o = new SceneObject("a");
        var p = o.Add<Probe>();
        p.StartStep(p.Ticker());
        sim.Step();
        p.Enabled = false;
        // Cleared after the disable, so that only what the next frame adds is compared.
        Probe.Journal.Clear();
        sim.Step();
        Assert.Equal(["p:tick"], Probe.Journal); // disabled component: no frame callback, the step goes on
        p.Enabled = true;
        o.SetActive(false);
        Probe.Journal.Clear();
        sim.Step(2);
        Assert.Empty(Probe.Journal);
        // Activating the object again does not bring the ended step back.
        o.SetActive(true);
        sim.Step();
        Assert.DoesNotContain("p:tick", Probe.Journal);
    }

    [Fact]
    public void DestroyHappensAtTheDestroyPointNotAtOnce()
    {
        using var sim = new Simulation();
        var o = new SceneObject("a");
        var p = o.Add<Probe>();
        // Leaves five entries (created, enabled, started, frame, after), which Skip(5) passes over
        // at the end.
        sim.Step();
        EngineObject.Destroy(o);
        Assert.True(o != null);
        Assert.NotNull(SceneObject.Find("a"));
        sim.Step();
        // The variable still holds its reference; it equals null through the engine's own
        // operator. Assert.Null would look at the bare reference and fail.
        Assert.True(o == null);
        Assert.Null(SceneObject.Find("a"));
        // the frame still ran for it; the destroy point came after the after-frame callbacks
        Assert.Equal(["frame", "after", "disabled", "destroyed"], Probe.Journal.Skip(5).Select(s => s[2..]));
    }

    [Fact]
    public void DestroyInsideAFrameCallbackStillRunsTheAfterFrameOfThatFrame()
    {
        using var sim = new Simulation();
        // Added before the victim, so its frame callback comes first. If Destroy acted at once,
        // the victim would miss its after-frame callback.
        var killer = new SceneObject("k").Add<Killer>();
        var victim = new SceneObject("v").Add<Probe>();
        killer.Victim = victim.SceneObject;
        sim.Step();
        Assert.Contains("p:after", Probe.Journal);
        Assert.True(victim == null);
    }

    private sealed class Killer : Behaviour
    {
        public SceneObject? Victim;
        protected internal override void OnFrame() => Destroy(Victim);
    }

    [Fact]
    public void TimedDestroyWaitsItsSeconds()
    {
        using var sim = new Simulation();
        var o = new SceneObject("a");
        EngineObject.Destroy(o, 0.5f);
        // The object is checked 0.1 s before its time and 0.1 s after it, which leaves about three
        // frames of slack on both sides.
        sim.RunFor(0.4);
        Assert.True(o != null);
        sim.RunFor(0.2);
        Assert.True(o == null);
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        using var sim = new Simulation();
        // The thrower runs ahead of the probe, so an exception that broke the loop would cost the
        // probe its frame.
        new SceneObject("bad").Add<Thrower>();
        new SceneObject("good").Add<Probe>();
        sim.Step();
        Assert.Contains("p:frame", Probe.Journal);
        Assert.Contains(sim.Log.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("boom"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void RunOrderMovesABehaviourFirst()
    {
        using var sim = new Simulation();
        sim.Load(() =>
        {
            // Made first, so without a run order "a" would also run first.
            new SceneObject("a").Add<Probe>().Label = "a";
            new SceneObject("early").Add<EarlyProbe>().Label = "e";
        });
        sim.Step();
        var frames = Probe.Journal.Where(s => s.EndsWith(":frame")).ToList();
        Assert.Equal(["e:frame", "a:frame"], frames);
    }

    /// <summary>
    /// A negative order goes ahead of behaviours without one. Deriving from Probe puts its entries
    /// in the same Journal.
    /// </summary>
    [RunOrder(-10)]
    private sealed class EarlyProbe : Probe;
}

[Collection("Simulation")]
public class StepTests
{
    public StepTests() => Probe.Journal.Clear();

    private sealed class Host : Behaviour
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Records the frame in which the wait ended, so a test can check the exact frame as well
        /// as whether it ended.
        /// </summary>
        public IEnumerator Seconds(float s, bool real)
        {
            yield return real ? Wait.RealSeconds(s) : Wait.Seconds(s);
            Seen.Add("done@" + Time.FrameCount);
        }

        public IEnumerator EndOfFrameStep()
        {
            Seen.Add("before@" + Time.FrameCount);
            yield return Wait.EndOfFrame;
            Seen.Add("end@" + Time.FrameCount);
        }

        /// <summary>
        /// Endless, so it goes on adding an entry per frame until something stops it.
        /// </summary>
        public IEnumerator Named()
        {
            while (true) { Seen.Add("named"); yield return null; }
        }

        public IEnumerator Unnamed()
        {
            while (true) { Seen.Add("unnamed"); yield return null; }
        }

        /// <summary>
        /// Yields another iterator, which has to finish before "outer2" is added.
        /// </summary>
        public IEnumerator Outer()
        {
            Seen.Add("outer1");
            yield return Inner();
            Seen.Add("outer2");
        }

        private IEnumerator Inner()
        {
            Seen.Add("inner");
            yield return null;
        }
    }

    private sealed class EndOfFrameStarter : Behaviour
    {
        public readonly List<string> Seen = new();

        protected internal override void OnFrame()
        {
            // Starts the step from inside a frame callback, in frame 2 alone, so the list holds a
            // single run.
            if (Time.FrameCount == 2) StartStep(EndOfFrameStep());
        }

        private IEnumerator EndOfFrameStep()
        {
            Seen.Add("before@" + Time.FrameCount);
            yield return Wait.EndOfFrame;
            Seen.Add("end@" + Time.FrameCount);
        }
    }

    [Fact]
    public void SecondsWaitHoldsUnderTimeScaleZeroButRealSecondsDoNot()
    {
        using var sim = new Simulation();
        var h = new SceneObject("h").Add<Host>();
        Time.TimeScale = 0f;
        h.StartStep(h.Seconds(0.1f, real: false));
        // Scaled time stands still, so even two seconds of frames do not finish a wait of 0.1 s.
        sim.RunFor(2);
        Assert.Empty(h.Seen);
        h.StartStep(h.Seconds(0.1f, real: true));
        sim.RunFor(0.2);
        Assert.Single(h.Seen);
        Time.TimeScale = 1f;
        sim.RunFor(0.2);
        // The scaled wait was held, not lost: it ends once time moves again.
        Assert.Equal(2, h.Seen.Count);
    }

    [Fact]
    public void SecondsWaitResumesOnTheFirstFrameAtOrAfterItsTime()
    {
        using var sim = new Simulation();
        var h = new SceneObject("h").Add<Host>();
        h.StartStep(h.Seconds(0.1f, real: false)); // 0.1 s = 3 frames of 1/30 s
        // The third frame lands exactly on the wait's end. A strict comparison, or a rounding
        // error in 3 * 1/30, would give "done@4".
        sim.Step(3);
        Assert.Equal(["done@3"], h.Seen);
    }

    [Fact]
    public void EndOfFrameWaitResumesInTheSameFrame()
    {
        using var sim = new Simulation();
        var h = new SceneObject("h").Add<EndOfFrameStarter>();
        sim.Step(2);
        Assert.Equal(["before@2", "end@2"], h.Seen);
    }

    [Fact]
    public void StopByNameStopsOnlyStepsStartedByThatName()
    {
        using var sim = new Simulation();
        var h = new SceneObject("h").Add<Host>();
        h.StartStep("Named");
        h.StartStep(h.Unnamed());
        h.StartStep(h.Named()); // started from an iterator: not reachable by name
        h.StopStep("Named");
        // StartStep runs an iterator up to its first yield at once, so the three starts have
        // already left entries.
        h.Seen.Clear();
        sim.Step();
        // The "named" left over is from the step started by iterator. Steps resume in the order
        // they were started.
        Assert.Equal(["unnamed", "named"], h.Seen);
    }

    [Fact]
    public void NestedIteratorsRunInsideTheirStep()
    {
        using var sim = new Simulation();
        var h = new SceneObject("h").Add<Host>();
        h.StartStep(h.Outer());
        // Both iterators run to the inner yield before a frame has passed.
        Assert.Equal(["outer1", "inner"], h.Seen);
        sim.Step();
        // When the inner one ends, the outer goes on in the same frame; nesting costs no extra
        // frame.
        Assert.Equal(["outer1", "inner", "outer2"], h.Seen);
    }

    [Fact]
    public void StartingAStepOnAnInactiveObjectIsAnError()
    {
        using var sim = new Simulation();
        var h = new SceneObject("h").Add<Host>();
        h.SceneObject.SetActive(false);
        var step = h.StartStep(h.Unnamed());
        // Unnamed never ends by itself, so a finished step here means that it was refused.
        Assert.True(step.IsDone);
        Assert.True(sim.Log.Contains(LogLevel.Error, "inactive"));
    }

    [Fact]
    public void StepByNameTakesOneArgumentAndReachesPrivateMethods()
    {
        using var sim = new Simulation();
        var p = new SceneObject("p").Add<Probe>();
        p.StartStep("WaitSeconds", 0.1f);
        sim.RunFor(0.2);
        Assert.Contains("p:waited", Probe.Journal);
        // An unknown name gives null, unlike an inactive object, which gives a step that is
        // already done.
        Assert.Null(p.StartStep("NoSuchStep"));
        Assert.True(sim.Log.Contains(LogLevel.Error, "NoSuchStep"));
    }

    [Fact]
    public void DelayedCallSurvivesADisableAndCanBeCancelled()
    {
        using var sim = new Simulation();
        var p = new SceneObject("p").Add<Probe>();
        p.CallLater("Later", 0.5f);
        // Disabling the component leaves the pending call in place.
        p.Enabled = false;
        Assert.True(p.IsCallPending("Later"));
        sim.RunFor(0.6);
        Assert.Contains("p:later", Probe.Journal);
        Assert.False(p.IsCallPending("Later"));

        Probe.Journal.Clear();
        p.CallLater("Later", 0.2f);
        // The component is still disabled here, but the first half showed that this does not hold
        // a call back, so the silence comes from the cancel.
        p.CancelCall("Later");
        sim.RunFor(0.5);
        Assert.DoesNotContain("p:later", Probe.Journal);
    }

    [Fact]
    public void ZeroDelayCallMadeInAFrameCallbackRunsInThatFrame()
    {
        using var sim = new Simulation();
        var c = new SceneObject("c").Add<Caller>();
        sim.Step();
        Assert.Equal(1, c.Calls);
    }

    private sealed class Caller : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Asks for one call, in frame 1. With a single step, Calls can reach 1 only if the call
        /// runs later in that frame.
        /// </summary>
        protected internal override void OnFrame() { if (Time.FrameCount == 1) CallLater("Hit", 0f); }
        private void Hit() => Calls++;
    }

    [Fact]
    public void FrameOrderIsFrameThenStepsThenCallsThenAfterFrameThenEndOfFrame()
    {
        using var sim = new Simulation();
        var o = new SceneObject("o").Add<Order>();
        sim.Step(); // start-up frame: schedules
        o.Seen.Clear();
        sim.Step();
        Assert.Equal(["frame", "step", "call", "after", "end"], o.Seen);
    }

    private sealed class Order : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnStarted()
        {
            StartStep(StepOnce());
            StartStep(EndOnce());
            // Shorter than a frame of 1/30 s, but scheduled during the first frame, so it falls
            // due in the second, which is the one compared.
            CallLater("Call", 0.02f);
        }
        protected internal override void OnFrame() => Seen.Add("frame");
        protected internal override void OnAfterFrame() { if (Seen.Count > 0) Seen.Add("after"); }
        private void Call() => Seen.Add("call");
        private IEnumerator StepOnce() { yield return null; Seen.Add("step"); }
        /// <summary>
        /// The first yield moves the step on to the second frame, and the end-of-frame wait then
        /// ends within it.
        /// </summary>
        private IEnumerator EndOnce() { yield return null; yield return Wait.EndOfFrame; Seen.Add("end"); }
    }
}
