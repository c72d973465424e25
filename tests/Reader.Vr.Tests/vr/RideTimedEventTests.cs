/*
 * Drives ride actors through simulated frames and checks what their event records do to marker
 * objects, sounds and settings. A test builds a RideBed, gives an actor a list of records made by
 * Open, Close or Event, and starts them by a flag on the record or by TriggerPlayIE with an index
 * into that list. Wherever TriggerPlayIE is used, one Step runs first, so the actor has started
 * before it is asked for an event. The bundle test runs no frames and compares record fields after
 * saving and loading.
 */
using Engine;
using Fixtures;
using Reader;
using static Fixtures.RideEvents;
using Kind = Reader.TimeDelayEventSystemName_v1;

namespace Tests.Vr;

/// <summary>The ride actors' timed events: delays, kinds 0, 1, 18 and 23, the only-once flag, follow-up chains and skipped events.</summary>
[Collection("Simulation")]
public sealed class RideTimedEventTests
{
    [Fact]
    public void A_delay_of_0_acts_in_the_next_frame_not_in_the_pass_that_started_it()
    {
        using var bed = new RideBed();
        var flag = bed.Thing("Flag", active: false);
        var actor = bed.Actor("Deer", events: Open(flag));
        bed.Sim.Step();
        actor.TriggerPlayIE(0);
        // The trigger call itself changes nothing: even a delay of 0 waits for the next Step. The
        // flag is therefore read once on each side of that Step.
        Assert.False(flag.ActiveSelf);
        bed.Sim.Step();
        Assert.True(flag.ActiveSelf);
    }

    [Fact]
    public void Kind_0_in_a_pass_stops_the_events_started_before_it_and_those_after_it_run()
    {
        using var bed = new RideBed();
        var before = bed.Thing("Before", active: false);
        var after = bed.Thing("After", active: false);
        // All three records are started in one pass in list order. The stop at index 1 ends the
        // 0.5 s wait of index 0, while index 2 is started after it and goes on, so the order of
        // this list is what the test is about.
        bed.Actor("Deer", events: [Open(before, 0.5f, onStart: true), Event(Kind.StopAllIE, onStart: true), Open(after, 0.5f, onStart: true)]);
        // Running 1.5 s, three times the delay, makes a closed flag mean "stopped" and not "still
        // waiting".
        bed.Sim.RunFor(1.5);
        Assert.False(before.ActiveSelf);
        Assert.True(after.ActiveSelf);
    }

    [Fact]
    public void An_only_once_record_runs_at_the_start_and_the_first_event_start_but_not_the_second()
    {
        using var bed = new RideBed();
        var flag = bed.Thing("Flag");
        var once = Close(flag);
        once.IsTriggerOnStart = once.IsTriggerOnCollider = once.IsTriggerOnlyOnce = true;
        var car = bed.Actor("Car", car: true, events: once);
        bed.Sim.Step(2);
        Assert.False(flag.ActiveSelf);
        // The flag is opened again before each EventStart, so a closed flag can only come from a
        // new run of the record. The first round expects that run, the second expects the flag to
        // stay open.
        foreach (bool runs in new[] { true, false })
        {
            flag.SetActive(true);
            car.EventStart();
            bed.Sim.Step(2);
            Assert.Equal(runs, !flag.ActiveSelf);
        }
        // The run is used up on the record itself: the collider flag set above is now false, while
        // the start flag is still set. The earlier run at the start did not count against the
        // first event start.
        Assert.False(once.IsTriggerOnCollider);
        Assert.True(once.IsTriggerOnStart);
    }

    [Fact]
    public void Kind_1_stops_every_waiting_event_of_the_chosen_records_kind_and_no_other()
    {
        using var bed = new RideBed();
        var first = bed.Sound("First");
        var second = bed.Sound("Second");
        var flag = bed.Thing("Flag", active: false);
        var play1 = Event(Kind.PlayAudio, 2f);
        play1.PlayAudio = [first];
        var play2 = Event(Kind.PlayAudio, 2f);
        play2.PlayAudio = [second];
        var stop = Event(Kind.StopChoosenIE, 0.5f);
        // ChoosenIE is an index into the list, but the stop goes by the kind found there. Index 1
        // is a PlayAudio record, so index 0 is stopped with it, and the Open record at index 2 is
        // left alone.
        stop.ChoosenIE = 1;
        var actor = bed.Actor("Deer", events: [play1, play2, Open(flag, 2f), stop]);
        bed.Sim.Step();
        // All four are started in the same frame. The stop is due at 0.5 s and the others at 2 s,
        // so it finds them still waiting.
        for (int i = 0; i < 4; i++) actor.TriggerPlayIE(i);
        bed.Sim.RunFor(3);
        Assert.False(first.IsPlaying);
        Assert.False(second.IsPlaying);
        Assert.True(flag.ActiveSelf);
    }

    [Fact]
    public void Kind_23_turns_the_airship_helper_on_for_a_second_and_starts_its_follow_ups_after_delay_and_that_second()
    {
        using var bed = new RideBed();
        var ship = bed.Thing("Ship");
        var turn = ship.Add<ChangeRotateToTransform>();
        turn.Enabled = false;
        var flag = bed.Thing("Flag", active: false);
        var e = Event(Kind.ChangeFeiChuanRotation, 0.5f, next: 1);
        e.ChangeFeiChuanRotationObj = ship;
        var actor = bed.Actor("Ship", car: true, events: [e, Open(flag)]);
        bed.Sim.Step();
        actor.TriggerPlayIE(0);
        // The helper goes on at 0.5 s and off one second later, at 1.5 s, when the follow-up
        // starts too. The reads at 1.4 s and 1.6 s lie on either side of that moment.
        bed.Sim.RunFor(1.4);
        Assert.True(turn.Enabled);
        Assert.False(flag.ActiveSelf);
        bed.Sim.RunFor(0.2);
        Assert.False(turn.Enabled);
        Assert.True(flag.ActiveSelf);
    }

    [Theory]
    [InlineData("stop all")]
    [InlineData("disable")]
    [InlineData("kind 0")]
    public void Two_records_naming_each_other_alternate_each_frame_until_stopped(string how)
    {
        using var bed = new RideBed();
        var flag = bed.Thing("Flag", active: false);
        // Index 0 opens the flag and names 1, index 1 closes it and names 0, so with no delay the
        // pair passes the turn on each frame. Index 2 is outside the loop and is started only by
        // the "kind 0" case.
        var actor = bed.Actor("Deer", events: [Open(flag, 0f, false, 1), Close(flag, 0f, false, 0), Event(Kind.StopAllIE)]);
        bed.Sim.Step();
        actor.TriggerPlayIE(0);
        var seen = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            bed.Sim.Step();
            seen.Add(flag.ActiveSelf);
        }
        Assert.Equal([true, false, true, false], seen);
        switch (how)
        {
            case "stop all": actor.StopAllIE(); break;
            case "disable": actor.Enabled = false; break;
            default: actor.TriggerPlayIE(2); break;
        }
        bed.Sim.Step(4);
        Assert.False(flag.ActiveSelf);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("Nowhere", false)]
    [InlineData("Stand", true)]
    public void Kind_18_without_a_parent_falls_back_to_the_name_and_else_leaves_the_object_and_still_starts_the_follow_ups(string parentName, bool moves)
    {
        using var bed = new RideBed();
        var item = bed.Thing("Item");
        var stand = bed.Thing("Stand");
        var flag = bed.Thing("Flag", active: false);
        var e = Event(Kind.ChangeParent, next: 1);
        e.ChangeObj = item.Transform;
        // No parent object is set on the record, so the name alone can choose one. An empty or
        // unknown name leaves the item under the bed's root; "Stand" moves it.
        e.ChangeObjParentName = parentName;
        var actor = bed.Actor("Deer", events: [e, Open(flag)]);
        bed.Sim.Step();
        actor.TriggerPlayIE(0);
        bed.Sim.Step(3);
        Assert.Equal(moves ? stand.Transform : bed.Root.Transform, item.Transform.Parent);
        // The flag must open in all three cases, because a move that finds no parent must not
        // break the chain.
        Assert.True(flag.ActiveSelf);
    }

    public static TheoryData<string> SkippedEvents => ["kind 24", "no clip target", "no particle system", "no object to move"];

    [Theory]
    [MemberData(nameof(SkippedEvents))]
    public void An_event_with_a_kind_outside_its_range_or_no_target_is_skipped_logged_and_its_follow_ups_start(string which)
    {
        using var bed = new RideBed();
        var flag = bed.Thing("Flag", active: false);
        // The text from SkippedEvents picks the record here. A new case needs its name there and
        // its own arm here, or it falls into the last arm and tests ChangePosition again.
        var e = which switch
        {
            "kind 24" => Event((Kind)24, next: 1),
            "no clip target" => Event(Kind.PlayAni, next: 1),
            "no particle system" => Event(Kind.PlayParticleSystem, next: 1),
            _ => Event(Kind.ChangePosition, next: 1),
        };
        var actor = bed.Actor("Deer", events: [e, Open(flag)]);
        bed.Sim.Step();
        actor.TriggerPlayIE(0);
        bed.Sim.Step(3);
        Assert.True(flag.ActiveSelf);
        // A skip must show in the log as a warning but not as an error.
        Assert.True(bed.Sim.Log.Contains(LogLevel.Warning, "skipped"));
        bed.Sim.AssertNoErrors();
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_start_or_follow_up_index_outside_the_list_is_skipped(int index)
    {
        using var bed = new RideBed();
        var flag = bed.Thing("Flag", active: false);
        // With two records in the list, -1 and 2 are the nearest indexes outside it on either
        // side. The same value serves as the follow-up of record 0 and, below, as a direct start.
        var actor = bed.Actor("Deer", events: [Open(flag, 0f, false, index), Close(bed.Thing("Other"))]);
        bed.Sim.Step();
        actor.TriggerPlayIE(index);
        // The valid start comes after the bad one, so the open flag shows that the actor still
        // works after a skipped index.
        actor.TriggerPlayIE(0);
        bed.Sim.Step(3);
        Assert.True(flag.ActiveSelf);
        bed.Sim.AssertNoErrors();
    }

    [Theory]
    [InlineData(19, true)]
    [InlineData(20, false)]
    public void The_older_actor_runs_kinds_0_to_19_only(int kind, bool acts)
    {
        using var bed = new RideBed();
        var e = new TimeDelayEventSystem { TimeDelayEventSystemName = (TimeDelayEventSystemName)kind, RenderSettingsfogDensity = 0.25f };
        var actor = bed.Older("Old", events: e);
        bed.Sim.Step();
        // The density is static state, so it is given a known value after the first Step and
        // before the trigger. Kind 19 then replaces 0.01 with the record's 0.25, and kind 20
        // leaves it.
        RenderSettings.FogDensity = 0.01f;
        actor.TriggerPlayIE(0);
        bed.Sim.Step(2);
        Assert.Equal(acts ? 0.25f : 0.01f, RenderSettings.FogDensity);
    }

    [Fact]
    public void A_field_changed_while_an_event_waits_takes_effect()
    {
        using var bed = new RideBed();
        var flag = bed.Thing("Flag", active: false);
        var other = bed.Thing("Other", active: false);
        var e = Open(flag, 0.5f);
        var actor = bed.Actor("Deer", events: e);
        bed.Sim.Step();
        actor.TriggerPlayIE(0);
        // The target is swapped after the trigger but before the 0.5 s have passed. Only an actor
        // that reads the record when the event acts, not when it is started, opens the other
        // object.
        e.OpenObj = [other];
        bed.Sim.RunFor(1);
        Assert.False(flag.ActiveSelf);
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void Both_record_copies_keep_their_shared_and_own_fields_through_a_bundle()
    {
        using var bed = new RideBed();
        var flag = bed.Thing("Flag", active: false);
        var newer = new TimeDelayEventSystem_v1
        {
            IsTriggerOnStart = true, DelayTime = 1.5f, TimeDelayEventSystemName_v1 = Kind.LookAtObj, OpenObj = [flag],
            AniEventString = "jump", OnFinishEvent = [1], IsTriggerOnMoveBackStart = true, ChangeObjParentName = "Seat",
            LookAtObj = flag, FarClippingPlanes = 300,
        };
        var older = new TimeDelayEventSystem
        {
            IsTriggerOnMoveEnd = true, DelayTime = 2f, TimeDelayEventSystemName = TimeDelayEventSystemName.ChangeFogSet,
            RenderSettingsfogDensity = 0.05f, OnFinishEvent = [0],
        };
        bed.Actor("Deer", events: newer);
        bed.Older("Dog", events: older);
        TypeRegistry.RegisterAssembly(typeof(ReaderScene).Assembly);
        TypeRegistry.RegisterAssembly(typeof(Platform.Paths.PathAnimator).Assembly);
        // The loaded asset is a second tree of objects. That is why the actors are looked up by
        // name in it, and why Flag is compared by name and not by reference.
        var copy = (SceneObject)AssetBundle.LoadFromMemory(BundleFixtures.WriteBundle(bed.Root, compressed: false))!.MainAsset!;

        // Both record types are read through IRideTimedEvent, where the kind is a plain int, so
        // the expected enum values are cast.
        IRideTimedEvent a = Assert.Single(copy.Transform.Find("Deer")!.SceneObject.Get<MagicModelSystem_v1>()!.TimeDelayEventSystem_v1)!;
        Assert.True(a.IsTriggerOnStart);
        Assert.Equal(1.5f, a.DelayTime);
        Assert.Equal((int)Kind.LookAtObj, a.Kind);
        Assert.Equal("Flag", Assert.Single(a.OpenObj!)!.Name);
        Assert.Equal("jump", a.AniEventString);
        Assert.Equal([1], a.OnFinishEvent!);
        Assert.True(a.IsTriggerOnMoveBackStart);
        // This flag was not set above, so it must still be false beside its neighbour, which was.
        Assert.False(a.IsTriggerOnMoveBackEnd);
        Assert.Equal("Seat", a.ChangeObjParentName);
        Assert.Equal("Flag", a.LookAtObj!.Name);
        Assert.Equal(300, a.FarClippingPlanes);

        IRideTimedEvent b = Assert.Single(copy.Transform.Find("Dog")!.SceneObject.Get<MagicModelSystem>()!.TimeDelayEventSystem)!;
        Assert.True(b.IsTriggerOnMoveEnd);
        Assert.Equal(2f, b.DelayTime);
        Assert.Equal((int)TimeDelayEventSystemName.ChangeFogSet, b.Kind);
        Assert.Equal(0.05f, b.RenderSettingsfogDensity);
        Assert.Equal([0], b.OnFinishEvent!);
        // the older copy answers the newer moments and targets with nothing
        Assert.False(b.IsTriggerOnMoveBackStart);
        Assert.Null(b.ChangeObjParentName);
        Assert.Null(b.LookAtObj);
        Assert.Equal(0, b.FarClippingPlanes);
    }
}
