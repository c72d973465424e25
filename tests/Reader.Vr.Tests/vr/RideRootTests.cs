/*
 * Drives the ride's scene roots and the trigger relays in a small simulated scene, then checks
 * which actors move, which flags show and what is logged. A test builds its own bed, wires actors
 * and components to it, and steps the simulation once so they start. It then makes a selection
 * through ColliderEventControl, or moves a collider into a relay's box, and steps again, because
 * timed events act a frame later. Flags are inactive objects that an event makes active, so they
 * tell whether the event ran. Time.FrameCount, Camera.Main and Application.TargetFrameRate are
 * static, so the shared test collection matters: xUnit runs its tests one after another.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using static Fixtures.RideEvents;
using static Fixtures.RideScenery;
using Condition = Reader.TriggerEventCondition_v1;

namespace Tests.Vr;

/// <summary>The ride scene roots (selection, re-selection, the car ridden, particle distance check) and the physics trigger relays.</summary>
[Collection("Simulation")]
public sealed class RideRootTests
{
    /// <summary>
    /// Both rows select the dog while it is already the root's TempCheckObj. With TestIsPlayFinal
    /// false the selection is refused, with true it goes through. The dog's move-end events and the
    /// reset of the other actor are expected in both rows, so the refusal must come after them.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_re_selection_of_an_actor_still_on_its_way_is_refused_after_its_move_end_events_and_the_reset(bool playFinal, bool refused)
    {
        using var bed = new RideBed();
        var moveEnd = bed.Thing("MoveEndFlag", active: false);
        var onMoveEnd = Open(moveEnd);
        onMoveEnd.IsTriggerOnMoveEnd = true;
        var dog = bed.Actor("Dog", events: onMoveEnd);
        var other = bed.Actor("Cat");
        other.PathSystem_v1.IsCanPause = true;
        var clips = bed.Clips(other, "idle", "walk");
        other.AnimationSystem_v1.Model = clips;
        other.AnimationSystem_v1.IdelAniName = "idle";
        other.AnimationSystem_v1.EventAniName = "walk";
        var car = bed.Actor("Car", car: true);
        var root = bed.Root(dog, other, car);
        root.LastCar = car.SceneObject;
        // The state under test is set after this frame, so nothing that runs at start-up can
        // overwrite it.
        bed.Sim.Step();
        root.TempCheckObj = dog.SceneObject;
        dog.TestIsPlayFinal = playFinal;
        // The cat is left turning and playing its walk clip, so the reset has something visible to
        // undo.
        other.MyRotateState = RotateState_v1.Rotateing;
        clips.CrossFade("walk");

        root.ColliderEventControl(dog.SceneObject);
        bed.Sim.Step(); // a timed event acts in the frame after it starts

        Assert.True(moveEnd.ActiveSelf); // step 1
        Assert.Equal(RotateState_v1.NotRotate, other.MyRotateState); // step 2
        Assert.True(clips.IsPlaying("idle"));
        // a refused selection never reaches the actor: it is not told the car it leaves
        Assert.Equal(refused ? null : car.SceneObject, dog.MoveToObj);
        Assert.Same(dog.SceneObject, root.TempCheckObj);
    }

    /// <summary>
    /// The old car has to be sent on in the same call that makes the new one current: state and
    /// both root references are checked before any further frame, and only the move-back-end event
    /// needs one.
    /// </summary>
    [Fact]
    public void Selecting_another_car_sends_the_car_ridden_on_with_its_move_back_end_events_and_rides_the_new_one()
    {
        using var bed = new RideBed();
        var backFlag = bed.Thing("BackFlag", active: false);
        var back = Open(backFlag);
        back.IsTriggerOnMoveBackEnd = true;
        var carA = bed.Actor("CarA", car: true, events: back);
        // Both permissions are granted so that the car can be started and then paused. It stands
        // paused when the other car is selected, so Moveing afterwards can only come from the
        // selection.
        carA.PathSystem_v1.IsCanMove = carA.PathSystem_v1.IsCanPause = true;
        carA.PathSystem_v1.Path = bed.Path(carA, 10f);
        var carB = bed.Actor("CarB", car: true);
        var root = bed.Root(carA, carB);
        root.LastCar = carA.SceneObject;
        bed.Sim.Step();
        carA.StartMove();
        carA.PauseMove();

        root.ColliderEventControl(carB.SceneObject);

        Assert.Same(carB.SceneObject, root.LastCar);
        Assert.Same(carB.SceneObject, root.TempCheckObj);
        Assert.Equal(MoveingState_v1.Moveing, carA.MyMoveingState);
        bed.Sim.Step();
        Assert.True(backFlag.ActiveSelf);
    }

    /// <summary>
    /// A pause the viewer made (IsSlefPause true) outlives the change of car, while any other pause
    /// is lifted. The rotate state is reset to NotRotate in both rows, and the new car becomes
    /// LastCar either way.
    /// </summary>
    [Theory]
    [InlineData(false, MoveingState.Moveing)]
    [InlineData(true, MoveingState.Pauseing)]
    public void The_older_root_lets_the_car_ridden_drive_on_unless_the_viewer_paused_it(bool selfPaused, MoveingState after)
    {
        using var bed = new RideBed();
        var carA = bed.Older("CarA", car: true);
        carA.PathSystem.IsCanMove = carA.PathSystem.IsCanPause = true;
        carA.PathSystem.Path = bed.Path(carA, 10f);
        var carB = bed.Older("CarB", car: true);
        var root = bed.OlderRoot(carA, carB);
        root.LastCar = carA.SceneObject;
        bed.Sim.Step();
        carA.StartMove();
        carA.PauseMove();
        // PauseMove runs first and the mark is written afterwards, so both rows start from the
        // same paused car and differ in this mark alone.
        carA.IsSlefPause = selfPaused;
        carA.MyRotateState = RotateState.MoveingBack;

        root.ColliderEventControl(carB.SceneObject);

        Assert.Equal(after, carA.MyMoveingState);
        Assert.Equal(RotateState.NotRotate, carA.MyRotateState);
        Assert.Same(carB.SceneObject, root.LastCar);
    }

    /// <summary>
    /// Selecting the car that is already LastCar works as a toggle: the first selection pauses it
    /// and sets IsSlefPause, the second moves it on and clears the mark.
    /// </summary>
    [Fact]
    public void Re_selecting_the_car_ridden_pauses_it_and_its_own_move_back_leaves_it_paused_until_selected_again()
    {
        using var bed = new RideBed();
        var car = bed.Actor("CarA", car: true);
        car.AnimalSystem_v1.IsFirstCamera = true;
        car.PathSystem_v1.IsCanMove = car.PathSystem_v1.IsCanPause = true;
        car.PathSystem_v1.Path = bed.Path(car, 10f);
        var root = bed.Root(car);
        root.LastCar = car.SceneObject;
        bed.Sim.Step();
        car.StartMove();
        root.ColliderEventControl(car.SceneObject);
        Assert.Equal(MoveingState_v1.Pauseing, car.MyMoveingState);
        Assert.True(car.IsSlefPause);
        // A frame passes between the two selections, so work the first one put off is done before
        // the second begins.
        bed.Sim.Step();
        root.ColliderEventControl(car.SceneObject);
        Assert.Equal(MoveingState_v1.Moveing, car.MyMoveingState);
        Assert.False(car.IsSlefPause);
    }

    /// <summary>
    /// The newer root accepts only an object with a MagicModelSystem_v1. An older actor is refused
    /// just like a bare rock, with the same warning, and TempCheckObj stays null.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_selection_of_an_object_without_an_actor_of_the_root_s_copy_does_nothing_logged(bool older)
    {
        using var bed = new RideBed();
        var root = bed.Root();
        // The two branches have different types, so one is cast to Component to give the
        // conditional a common type.
        var stranger = older ? (Component)bed.Older("OldDog") : bed.Thing("Rock").Transform;
        bed.Sim.Step();
        root.ColliderEventControl(stranger.SceneObject);
        Assert.Null(root.TempCheckObj);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Warning, "is no MagicModelSystem_v1"));
    }

    [Fact]
    public void The_root_asks_for_60_frames_takes_its_list_length_and_carries_its_follower_with_the_camera_until_disabled()
    {
        using var bed = new RideBed();
        var follower = bed.Thing("Follower");
        // A position away from the origin shows that hanging the follower under the camera keeps
        // its world position.
        follower.Transform.Position = new Vec3(1f, 2f, 3f);
        var root = bed.Root(bed.Actor("A"), bed.Actor("B"));
        root.FollowCameraObj = follower;
        bed.Sim.Step();
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(2, root.MagicModelSystemListLength);
        Assert.Same(Camera.Main!.Transform, follower.Transform.Parent);
        Assert.Equal(new Vec3(1f, 2f, 3f), follower.Transform.Position);
        // RestParameter takes the follower off the camera again, but only disabling the root
        // destroys it.
        root.RestParameter();
        Assert.Null(follower.Transform.Parent); // the root "Ride" stands at the scene's top
        root.Enabled = false;
        // The object is looked for after another frame, which leaves time for a destruction put
        // off to the frame's end.
        bed.Sim.Step();
        Assert.False(EngineObject.Exists(follower));
    }

    /// <summary>
    /// A period need not be whole: 2.5 divides 5 and 10 exactly, but its multiple 7.5 is no frame
    /// number, so nothing runs on 7 or 8. Period 0 turns the check off. The frames are absolute
    /// numbers, so the count has to begin anew with each simulation.
    /// </summary>
    [Theory]
    [InlineData(3f, new[] { 3, 6, 9, 12 })]
    [InlineData(2.5f, new[] { 5, 10 })]
    [InlineData(0f, new int[0])]
    public void The_particle_check_runs_on_frames_whose_number_is_a_multiple_of_its_period(float period, int[] frames)
    {
        using var bed = new RideBed();
        var viewer = bed.Thing("Viewer");
        var near = bed.Thing("NearSparks", active: false);
        // Without PlayOnAwake, being made active does not start the sparks, so IsPlaying below
        // shows that the check itself played them.
        near.Add<ParticleSystem>().PlayOnAwake = false;
        near.Transform.Position = new Vec3(0f, 0f, 2f);
        var far = bed.Thing("FarSparks");
        far.Add<ParticleSystem>();
        far.Transform.Position = new Vec3(0f, 0f, 50f);
        var root = bed.Root();
        root.ShowOrCloseCheckObjName = "Viewer";
        root.ShowOrCloseObjList = [near, far];
        root.ShowOrCloseObjTime = period;
        // The near sparks at z 2 fall inside this distance and the far ones at z 50 outside it.
        root.Distance = 10f;
        var checkedOn = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            // Both objects are put in the wrong state before each frame. A frame that hides the
            // far one must therefore have run the check, and a frame without a check leaves both
            // as they are.
            far.SetActive(true);
            near.SetActive(false);
            bed.Sim.Step();
            int frame = Time.FrameCount;
            if (!far.ActiveSelf)
            {
                checkedOn.Add(frame);
                Assert.True(near.ActiveSelf);
                Assert.True(near.Get<ParticleSystem>()!.IsPlaying);
            }
        }
        Assert.Equal(frames, checkedOn);
        Assert.True(EngineObject.Exists(viewer));
    }

    /// <summary>
    /// Period 1 makes the check due on every one of the five frames, yet the missing name is logged
    /// a single time and the far sparks stay shown.
    /// </summary>
    [Fact]
    public void A_check_object_missing_leaves_the_particle_objects_and_is_logged_once()
    {
        using var bed = new RideBed();
        var far = bed.Thing("FarSparks");
        var root = bed.Root();
        root.ShowOrCloseCheckObjName = "Nobody";
        root.ShowOrCloseObjList = [far];
        root.ShowOrCloseObjTime = 1f;
        bed.Sim.Step(5);
        Assert.True(far.ActiveSelf);
        Assert.Equal(1, bed.Sim.Log.Count("no object \"Nobody\""));
    }

    /// <summary>
    /// A dog actor whose child "Body" carries the box that touches the gate, events 0 to 2 showing the flags
    /// "E0" to "E2"; the gate's records: first (the dog, <paramref name="first"/>, 0), then (the dog, enter, 1)
    /// and (a cat, enter, 2).
    /// </summary>
    private sealed class Gate
    {
        /// <summary>
        /// The gate creates the bed but does not dispose it; the test using the gate has to.
        /// </summary>
        public readonly RideBed Bed = new();
        public readonly SceneObject Body;
        public readonly SceneObject[] Flags;
        public readonly MagicModelTrigger_v1 Relay;
        /// <summary>
        /// Kept so that Phase can stop this actor's waiting events.
        /// </summary>
        private readonly MagicModelSystem_v1 _dog;

        public Gate(Condition first)
        {
            Flags = [Bed.Thing("E0", false), Bed.Thing("E1", false), Bed.Thing("E2", false)];
            var dog = _dog = Bed.Actor("Dog", events: [Open(Flags[0]), Open(Flags[1]), Open(Flags[2])]);
            var cat = Bed.Actor("Cat");
            Body = new SceneObject("Body", dog.Transform);
            // The body starts 20 units off, so the first frame starts the relay with nothing
            // touching it.
            Body.Transform.Position = new Vec3(20f, 0f, 0f);
            Box(Body);
            // Relies on the enum's order: the trigger conditions come first, up to OnTriggerExit,
            // and the collision conditions after. A collision condition therefore gets a solid box
            // instead of a trigger.
            bool trigger = first <= Condition.OnTriggerExit;
            // The third record names the cat but event number 2, which is also a flag of the dog.
            // A "2" in a phase's result would mean that a record was fired for the wrong actor.
            Relay = Bed.Relay(Vec3.zero, trigger, Record(dog, first, 0), Record(dog, Condition.OnTriggerEnter, 1), Record(cat, Condition.OnTriggerEnter, 2));
            Bed.Sim.Step();
        }

        /// <summary>The flags shown by one phase (then hidden again, and the events still waiting dropped), as their numbers.</summary>
        public string Phase(Vec3 bodyAt)
        {
            // Three frames cover the contact, the stays that follow and the frame a timed event
            // needs before it acts.
            Body.Transform.Position = bodyAt;
            Bed.Sim.Step(3);
            // Waiting events are dropped before the flags are hidden, otherwise an event of this
            // phase could show its flag in the next one.
            _dog.StopAllIE();
            string shown = string.Concat(Enumerable.Range(0, 3).Where(i => Flags[i].ActiveSelf));
            foreach (var f in Flags) f.SetActive(false);
            return shown;
        }
    }

    /// <summary>
    /// Expected flags for entering, staying and leaving. With OnTriggerEnter first, the dog's
    /// records 0 and 1 both fire, giving "01". With OnTriggerStay first, entering does not fire
    /// record 1, although that record itself asks for OnTriggerEnter. The other conditions fire
    /// record 0 alone.
    /// </summary>
    [Theory]
    [InlineData(Condition.OnTriggerEnter, "01", "", "")]
    [InlineData(Condition.OnTriggerStay, "", "0", "")]
    [InlineData(Condition.OnTriggerExit, "", "", "0")]
    [InlineData(Condition.OnCollisionEnter, "0", "", "")]
    [InlineData(Condition.OnCollisionStay, "", "0", "")]
    [InlineData(Condition.OnCollisionExit, "", "", "0")]
    public void The_first_record_s_condition_governs_the_relay_and_only_entering_fires_every_record_naming_the_actor(Condition first, string onEnter, string whileIn, string onLeave)
    {
        var gate = new Gate(first);
        using var _ = gate.Bed;
        // the first phase moves the body in: enter, then stays for the rest of the phase
        var entered = gate.Phase(Vec3.zero);
        // The first phase includes stays as well as the entry, so both columns are expected
        // together; for OnTriggerStay that is "" + "0".
        Assert.Equal(onEnter + whileIn, string.Concat(entered.Distinct().Order()));
        Assert.Equal(whileIn, gate.Phase(Vec3.zero));
        Assert.Equal(onLeave, gate.Phase(new Vec3(20f, 0f, 0f)));
        // The relay holds the transform of the actor above the touching body, not the body's own,
        // and still holds it after the body has left.
        Assert.Same(gate.Body.Transform.Parent, gate.Relay.ChoosenGM);
    }

    /// <summary>
    /// The rock starts outside and is moved in after a frame, so it truly enters the gate; the
    /// dog's body stays away at x 20.
    /// </summary>
    [Fact]
    public void A_collider_without_an_actor_above_it_fires_nothing()
    {
        var gate = new Gate(Condition.OnTriggerEnter);
        using var _ = gate.Bed;
        var rock = gate.Bed.Thing("Rock");
        rock.Transform.Position = new Vec3(-20f, 0f, 0f);
        Box(rock);
        gate.Bed.Sim.Step();
        rock.Transform.Position = Vec3.zero;
        gate.Bed.Sim.Step(3);
        Assert.All(gate.Flags, f => Assert.False(f.ActiveSelf));
        Assert.Null(gate.Relay.ChoosenGM);
    }

    /// <summary>
    /// The first record decides for the whole relay. In the second row a valid record for the dog
    /// follows one that names a plain rock, and still nothing starts.
    /// </summary>
    [Theory]
    [InlineData(false, "the relay has no records")]
    [InlineData(true, "first record names no MagicModelSystem_v1")]
    public void A_relay_without_records_or_whose_first_record_names_no_actor_starts_nothing_logged_once(bool withRecord, string logged)
    {
        using var bed = new RideBed();
        var flag = bed.Thing("Flag", false);
        var dog = bed.Actor("Dog", events: Open(flag));
        Box(dog.SceneObject);
        dog.Transform.Position = new Vec3(20f, 0f, 0f);
        var rock = bed.Thing("Rock");
        var relay = bed.Relay(Vec3.zero, true, withRecord ? [new TriggerEventSystem_v1 { EventObj = rock }, Record(dog, Condition.OnTriggerEnter, 0)] : []);
        bed.Sim.Step();
        // The dog enters three times, which shows that the message is not repeated with each
        // contact.
        for (int i = 0; i < 3; i++)
        {
            dog.Transform.Position = Vec3.zero;
            bed.Sim.Step(2);
            dog.Transform.Position = new Vec3(20f, 0f, 0f);
            bed.Sim.Step(2);
        }
        Assert.False(flag.ActiveSelf);
        Assert.Null(relay.MagicModelSystem_v1);
        Assert.Equal(1, bed.Sim.Log.Count(logged));
    }

    [Fact]
    public void The_older_relay_starts_the_older_actor_s_events()
    {
        using var bed = new RideBed();
        var flag = bed.Thing("Flag", false);
        var dog = bed.Older("Dog", events: OlderOpen(flag));
        Box(dog.SceneObject);
        dog.Transform.Position = new Vec3(20f, 0f, 0f);
        // The gate is put together by hand here, because bed.Relay makes the newer relay. The
        // record gives no event number, so its default has to reach the dog's only event.
        var gate = new SceneObject("Gate", bed.Root.Transform);
        Box(gate, 2f, trigger: true);
        var relay = gate.Add<MagicModelTrigger>();
        relay.TriggerEventSystem = [new() { EventObj = dog.SceneObject, EventCondition = TriggerEventCondition.OnTriggerEnter }];
        bed.Sim.Step();
        dog.Transform.Position = Vec3.zero;
        bed.Sim.Step(2);
        Assert.True(flag.ActiveSelf);
        Assert.Same(dog, relay.MagicModelSystem);
    }

    /// <summary>
    /// Get also finds derived types, so the null results require that neither root class derives
    /// from the other. A selector can then try both lookups on an object and get at most the root
    /// that is there.
    /// </summary>
    [Fact]
    public void The_gaze_selector_s_lookups_tell_the_two_root_copies_apart()
    {
        using var bed = new RideBed();
        var newer = bed.Root();
        Assert.Null(bed.Root.Get<MagicModelSystemControl>());
        Assert.Same(newer, bed.Root.Get<MagicModelSystemControl_v1>());
        var olderObject = new SceneObject("Older");
        var older = olderObject.Add<MagicModelSystemControl>();
        Assert.Null(olderObject.Get<MagicModelSystemControl_v1>());
        Assert.Same(older, olderObject.Get<MagicModelSystemControl>());
    }

    /// <summary>
    /// Values that differ from the usual defaults (2.5, "Viewer", OnCollisionExit, 4) are written,
    /// so a field lost on the way would show. The event number 4 is only data here, since no event
    /// is started.
    /// </summary>
    [Fact]
    public void Roots_relays_and_their_records_survive_a_bundle()
    {
        using var bed = new RideBed();
        var dog = bed.Actor("Dog");
        var root = bed.Root(dog);
        root.ShowOrCloseObjTime = 2.5f;
        root.ShowOrCloseCheckObjName = "Viewer";
        var relay = bed.Relay(Vec3.zero, true, Record(dog, Condition.OnCollisionExit, 4));
        // The types are registered before loading, so that the loader can turn the stored type
        // names back into components.
        TypeRegistry.RegisterAssembly(typeof(ReaderScene).Assembly);
        TypeRegistry.RegisterAssembly(typeof(Platform.Paths.PathAnimator).Assembly);
        var copy = (SceneObject)AssetBundle.LoadFromMemory(BundleFixtures.WriteBundle(bed.Root, compressed: false))!.MainAsset!;
        var root2 = copy.Get<MagicModelSystemControl_v1>()!;
        Assert.Equal(2.5f, root2.ShowOrCloseObjTime);
        Assert.Equal("Viewer", root2.ShowOrCloseCheckObjName);
        Assert.Equal("Dog", Assert.Single(root2.MagicModelSystemList)!.Name);
        var relay2 = copy.Transform.Find("Gate")!.SceneObject.Get<MagicModelTrigger_v1>()!;
        var r = Assert.Single(relay2.TriggerEventSystem_v1)!;
        Assert.Equal(Condition.OnCollisionExit, r.EventCondition);
        Assert.Equal(4, r.TimeDelayEventSystemNo);
        // References between objects must survive too: the record has to point at an actor again,
        // not only keep its numbers.
        Assert.Equal("Dog", r.EventObj!.Name);
        Assert.NotSame(relay, relay2);
    }
}
