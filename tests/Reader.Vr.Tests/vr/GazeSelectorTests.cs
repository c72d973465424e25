/*
 * Drives the gaze selector by putting targets in view, taking them away and letting simulated time
 * run, then reading its state and the actor it hands to the ride's control in TempCheckObj. A
 * selection needs one second of unbroken looking, so runs of 0.3 to 0.8 seconds stay inside a
 * dwell and 1.1 goes past it. Tests set TempCheckObj back to null to see whether another selection
 * follows. Where the gaze has to meet nothing between two looks, a step is run after Away; without
 * one the selector goes straight from one object to the next.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Widgets;
using Reader;
using State = Reader.MagicGlassRayDetection.ChoosenState;

namespace Tests.Vr;

/// <summary>The gaze selector: the dwell, what a selection does, the guided tour's gating, the arrows.</summary>
[Collection("Simulation")]
public sealed class GazeSelectorTests
{
    /// <summary>A ride scene root "AnimalList" with actors (a <see cref="MagicModelSystem_v1"/>) each carrying a gaze target "Collider0".</summary>
    private sealed class Ride
    {
        public readonly SceneObject Root;
        public readonly MagicModelSystemControl_v1 Control;

        public Ride(VrBed bed, params string[] actors)
        {
            Root = new SceneObject(MagicGlassRayDetection.AnimalListName);
            Control = Root.Add<MagicModelSystemControl_v1>();
            foreach (var a in actors)
            {
                // The gaze target hangs below the actor, and the actor below the root. A look hits
                // Collider0, while the selection reports the actor that owns it. The growing
                // target carries the TweenScale whose direction the tests read.
                var actor = new SceneObject(a, Root.Transform);
                actor.Add<MagicModelSystem_v1>();
                bed.Target("Collider0", actor.Transform, grows: true);
            }
        }

        public SceneObject Actor(string name) => Root.Transform.Find(name)!.SceneObject;

        /// <summary>
        /// Looks the target up by its path below the root. A name the constructor was not given
        /// ends in a null reference.
        /// </summary>
        public SceneObject Collider(string name) => Root.Transform.Find(name + "/Collider0")!.SceneObject;
    }

    [Fact]
    public void Moving_from_one_object_to_another_within_the_second_drops_the_first_and_the_second_needs_a_full_second()
    {
        using var bed = new VrBed();
        var ride = new Ride(bed, "A", "B");
        bed.StartGaze();
        bed.InView(ride.Collider("A"));
        bed.Sim.RunFor(0.5);
        Assert.Equal(State.IsChoosening, bed.Gaze.MyChoosenState);
        var growA = ride.Collider("A").Get<TweenScale>()!;
        Assert.Equal(1, growA.Direction);
        bed.Away(ride.Collider("A"));
        // No step is run between Away and InView, so the selector never sees an empty frame. That
        // is why A's tween still grows below.
        bed.InView(ride.Collider("B"));
        // Looking has lasted 0.5 + 0.8 = 1.3 seconds in all, but B has had 0.8 of them. If A's
        // time were carried over, something would be selected by now.
        bed.Sim.RunFor(0.8);
        // A was never selected; B's dwell runs, restarted with its own ring
        Assert.Null(ride.Control.TempCheckObj);
        Assert.Equal(State.IsChoosening, bed.Gaze.MyChoosenState);
        Assert.Equal(1, growA.Direction); // only a frame on nothing shrinks a hot spot back
        // Brings B to 0.8 + 0.3 = 1.1 seconds, just past the dwell.
        bed.Sim.RunFor(0.3);
        Assert.Same(ride.Actor("B"), ride.Control.TempCheckObj);
        Assert.Equal(State.Choosened, bed.Gaze.MyChoosenState);
        // held on: no second selection
        ride.Control.TempCheckObj = null;
        bed.Sim.RunFor(2);
        Assert.Null(ride.Control.TempCheckObj);
    }

    [Fact]
    public void A_look_that_leaves_for_nothing_plays_the_hot_spots_grow_in_reverse()
    {
        using var bed = new VrBed();
        var ride = new Ride(bed, "A");
        bed.StartGaze();
        bed.InView(ride.Collider("A"));
        bed.Sim.RunFor(0.5);
        var grow = ride.Collider("A").Get<TweenScale>()!;
        Assert.Equal(1, grow.Direction);
        // The selector holds on to the tween it started, which is how it can reverse it once the
        // object is out of view; the reference is dropped with the reversal.
        Assert.Same(grow, bed.Gaze.SecurityUITweenScale);
        bed.Away(ride.Collider("A"));
        bed.Sim.Step(2);
        Assert.Equal(-1, grow.Direction);
        Assert.Null(bed.Gaze.SecurityUITweenScale);
        Assert.Equal(State.LoseChoosen, bed.Gaze.MyChoosenState);
    }

    [Fact]
    public void A_trigger_volume_in_front_neither_starts_nor_cancels_a_dwell()
    {
        using var bed = new VrBed();
        var ride = new Ride(bed, "A");
        var trigger = bed.Target("Volume", trigger: true);
        bed.StartGaze();
        bed.InView(trigger, 5f);
        bed.Sim.RunFor(0.3);
        Assert.Null(bed.Gaze.lastCollider);
        bed.Away(trigger);
        bed.InView(ride.Collider("A"));
        bed.Sim.RunFor(0.3);
        bed.InView(trigger, 5f);
        // 0.3 + 0.8 = 1.1 seconds complete the dwell if the volume left it running. Had it
        // restarted the dwell, 0.8 would be too short and nothing would be selected.
        bed.Sim.RunFor(0.8);
        Assert.Same(ride.Actor("A"), ride.Control.TempCheckObj);
    }

    [Fact]
    public void Selection_switched_off_mid_dwell_ends_it_without_selection_and_leaves_the_sight_turning()
    {
        using var bed = new VrBed();
        var ride = new Ride(bed, "A");
        bed.Ui.IsOpenVRGlassUI = false;
        bed.Ui.ShowSightUI();
        bed.StartGaze();
        bed.InView(ride.Collider("A"));
        bed.Sim.RunFor(0.4);
        var ring = bed.Ui.SightUI!.Transform.GetChild(0).SceneObject.Get<TweenRotation>()!;
        Assert.True(ring.Enabled);
        bed.Gaze.ChangeDoNotRay();
        // The dwell would have ended at 1 second; 0.4 + 1 = 1.4 shows that it was given up and not
        // just delayed.
        bed.Sim.RunFor(1);
        Assert.Null(ride.Control.TempCheckObj);
        Assert.Equal(State.CanNotChoosen, bed.Gaze.MyChoosenState);
        Assert.True(bed.Ui.SightUI.Transform.GetChild(0).SceneObject.Get<TweenRotation>()!.Enabled || ring.TweenFactor > 0f);
    }

    /// <summary>
    /// Step 0 refuses CarA, steps 1 and 2 take it, step 3 takes CarC in its place, and step 4 takes
    /// an actor that is neither of the two cars.
    /// </summary>
    [Theory]
    [InlineData(0, "CarA", false)]
    [InlineData(1, "CarA", true)]
    [InlineData(1, "CarC", false)]
    [InlineData(2, "CarA", true)]
    [InlineData(3, "CarC", true)]
    [InlineData(3, "CarA", false)]
    [InlineData(4, "Dog", true)]
    public void The_tour_lets_the_gaze_take_only_its_step_s_objects(int step, string actor, bool taken)
    {
        using var bed = new VrBed();
        var ride = new Ride(bed, actor);
        bed.StartGaze();
        bed.Gaze.IsTiYanBan = true;
        bed.Gaze.TiYanBanStep = step;
        bed.InView(ride.Collider(actor));
        bed.Sim.RunFor(0.3);
        // Checked twice: at 0.3 seconds for the dwell having begun, and at 1.3 for the selection.
        // A refused object must not even start the ring.
        Assert.Equal(taken, bed.Gaze.MyChoosenState == State.IsChoosening);
        bed.Sim.RunFor(1);
        Assert.Equal(taken, ride.Control.TempCheckObj is not null);
    }

    [Fact]
    public void The_tour_walks_from_car_a_to_car_c_and_releases_its_first_selection_after_5_6_seconds()
    {
        using var bed = new VrBed();
        var ride = new Ride(bed, "CarA", "CarC");
        bed.TourSounds("fireagain", "fireanimalwitharrow", "animalyoulike", "itsgoodonbegin");
        bed.StartGaze();
        bed.Gaze.IsTiYanBan = true;
        bed.Gaze.StartTeachStep();
        Assert.Equal(1, bed.Gaze.TiYanBanStep);
        // FollowGM is what the arrows point at, so the tour leads the eye to the car its step
        // accepts.
        Assert.Same(ride.Collider("CarA").Transform, bed.Gaze.FollowGM);
        bed.InView(ride.Collider("CarA"));
        bed.Sim.RunFor(1.1);
        Assert.Equal(2, bed.Gaze.TiYanBanStep);
        Assert.True(VRUIControl.TourSource("fireagain")!.IsPlaying);
        ride.Control.TempCheckObj = null;
        // The selection came about 1 second into the 1.1 run, so some 5.5 seconds have passed
        // since, just short of the 5.6. CarA is still in view and still held, hence no second
        // selection and a collider that is remembered.
        bed.Sim.RunFor(5.4);
        Assert.Null(ride.Control.TempCheckObj);
        Assert.NotNull(bed.Gaze.lastCollider);
        // Now about 5.8 seconds after the selection: the hold ended at 5.6 and a new dwell on the
        // same car is some 0.2 seconds old. The 1.1 that follow complete it.
        bed.Sim.RunFor(0.3);
        // released: the same car is taken again, and its second selection moves the tour on
        Assert.Equal(State.IsChoosening, bed.Gaze.MyChoosenState);
        bed.Sim.RunFor(1.1);
        Assert.Equal(3, bed.Gaze.TiYanBanStep);
        Assert.Same(ride.Collider("CarC").Transform, bed.Gaze.FollowGM);
        bed.Away(ride.Collider("CarA"));
        bed.Sim.Step();
        bed.InView(ride.Collider("CarC"));
        bed.Sim.RunFor(1.1);
        Assert.Equal(4, bed.Gaze.TiYanBanStep);
        // The last step asks for no particular object, so the arrows are left without a target.
        Assert.Null(bed.Gaze.FollowGM);
        Assert.True(VRUIControl.TourSource("animalyoulike")!.IsPlaying);
    }

    /// <summary>
    /// Angles come in steps of 45 degrees, not as the exact direction: (0.05, 0.3) gives 90, where
    /// the true angle would be about 80.5. With the target behind, the left and right angles are
    /// swapped and these rows show no tilt for y.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, 0.1f, true, 180f)]
    [InlineData(0.3f, 0.1f, true, 0f)]
    [InlineData(0.05f, 0.3f, true, 90f)]
    [InlineData(0.05f, -0.3f, true, -90f)]
    [InlineData(-0.2f, 0.2f, true, 135f)]
    [InlineData(-0.2f, -0.2f, true, -135f)]
    [InlineData(0.2f, 0.2f, true, 45f)]
    [InlineData(0.2f, -0.2f, true, -45f)]
    [InlineData(0.2f, 0.2f, false, 180f)]
    [InlineData(-0.2f, 0.2f, false, 0f)]
    public void Arrow_angles_follow_the_target_s_side(float x, float y, bool inFront, float angle)
        => Assert.Equal(angle, MagicGlassRayDetection.ArrowAngle(x, y, inFront));

    /// <summary>
    /// Null tells the caller to leave the arrows as they are, which differs from 0, a real angle.
    /// </summary>
    [Fact]
    public void A_target_on_a_diagonal_with_a_zero_axis_keeps_the_arrows_angle()
        => Assert.Null(MagicGlassRayDetection.ArrowAngle(0f, 0f, true));

    /// <summary>
    /// A target to the right reads 180 here, the angle ArrowAngle gives for a negative x in the
    /// rows above. The two tests therefore count the side with opposite signs; keep that in mind
    /// when changing either.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(0.09f, false, 0f)]
    [InlineData(0.12f, true, 180f)]
    [InlineData(-0.12f, true, 0f)]
    public void Arrows_hide_within_0_1_of_the_view_centre_and_point_at_the_target_beyond(float right, bool shown, float angle)
    {
        using var bed = new VrBed();
        var arrows = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            arrows[i] = new SceneObject("Arrow" + i).Transform;
            // The arrow itself is turned, while this child is what gets shown and hidden, so the
            // checks below read the angle from the parent and ActiveSelf from the child.
            new SceneObject("Picture", arrows[i]);
        }
        bed.Gaze.FollowUI = arrows;
        bed.Gaze.Enabled = true;
        var target = new SceneObject("Target");
        // a point to the right of the view centre by `right` of the viewport, 10 units ahead
        target.Transform.Position = bed.Son.ViewportToWorldPoint(new Vec3(0.5f + right, 0.5f, 10f));
        bed.Gaze.FollowGM = target.Transform;
        bed.Sim.Step();
        Assert.All(arrows, a => Assert.Equal(shown, a.GetChild(0).SceneObject.ActiveSelf));
        if (shown) Assert.All(arrows, a => Assert.Equal(angle, a.LocalEulerAngles.z, 2));
        // Losing the target must hide the arrows too, including in the rows where they were
        // showing a moment before.
        bed.Gaze.FollowGM = null;
        bed.Sim.Step();
        Assert.All(arrows, a => Assert.False(a.GetChild(0).SceneObject.ActiveSelf));
    }

    [Fact]
    public void An_object_without_an_owner_uses_the_owner_selected_before_but_never_one_destroyed_since()
    {
        using var bed = new VrBed();
        var ride = new Ride(bed, "A");
        var plain = bed.Target("Rock");
        bed.StartGaze();
        bed.InView(ride.Collider("A"));
        bed.Sim.RunFor(1.1);
        Assert.Same(ride.Actor("A"), ride.Control.TempCheckObj);
        // a hit without an owner: the owner selected before is used again
        ride.Control.TempCheckObj = null;
        bed.Away(ride.Collider("A"));
        // This empty frame and the later one end the look before. An object that stays in view is
        // not selected again, so without the second one the rock could not be picked twice.
        bed.Sim.Step();
        bed.InView(plain);
        bed.Sim.RunFor(1.1);
        Assert.Same(ride.Actor("A"), ride.Control.TempCheckObj);
        // that owner gone: the selection is dropped, logged, and nothing is handed a destroyed object
        ride.Control.TempCheckObj = null;
        var actorA = ride.Actor("A");
        // DestroyNow is used so that the owner is already gone when the rock is looked at next,
        // while the selector may still hold a reference to it.
        EngineObject.DestroyNow(actorA);
        bed.Away(plain);
        bed.Sim.Step();
        bed.InView(plain);
        bed.Sim.RunFor(1.1);
        Assert.Null(ride.Control.TempCheckObj);
        Assert.Contains(bed.Sim.Errors, e => e.Text.Contains("is gone; this selection is dropped", StringComparison.Ordinal));
    }

    /// <summary>The module's back and the host's reset, as the scan controller runs them.</summary>
    public static TheoryData<string> Backs => new() { "back", "reset" };

    /// <summary>
    /// Two separate calls on the scan controller leave a book. The theories run both, so a clean-up
    /// added to one and forgotten in the other shows up.
    /// </summary>
    private static void Back(string how)
    {
        var scan = GameGlobal.m_gamecontrol!;
        if (how == "back") scan.ResetParameterWhenBack();
        else scan.MsgResetModelWhenOnlyScanMode();
    }

    [Theory]
    [MemberData(nameof(Backs))]
    public void Back_and_reset_clear_the_selection_so_the_next_book_never_meets_an_owner_of_the_book_left(string how)
    {
        using var bed = new VrBed();
        var ride = new Ride(bed, "A");
        var plain = bed.Target("Rock");
        bed.StartGaze();
        bed.InView(ride.Collider("A"));
        bed.Sim.RunFor(1.1);
        Assert.Same(ride.Actor("A"), ride.Control.TempCheckObj);
        ride.Control.TempCheckObj = null;

        // the book is left: its ride goes with the back
        Back(how);
        EngineObject.DestroyNow(ride.Root);
        // Assert.Null looks at the reference itself, so an owner that was destroyed but is still
        // held would fail here.
        Assert.Null(bed.Gaze.ChoosenGM);
        Assert.Null(bed.Gaze.lastCollider);

        // the next scene's object without an owner is selected with no owner at all: nothing is dropped or logged
        bed.StartGaze();
        bed.InView(plain);
        bed.Sim.RunFor(1.1);
        Assert.Equal(State.Choosened, bed.Gaze.MyChoosenState);
        Assert.Null(bed.Gaze.ChoosenGM);
        Assert.DoesNotContain(bed.Sim.Errors, e => e.Text.Contains("is gone; this selection is dropped", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Backs))]
    public void Back_and_reset_stop_a_running_dwell_and_shrink_its_hot_spot_back(string how)
    {
        using var bed = new VrBed();
        var ride = new Ride(bed, "A");
        bed.StartGaze();
        bed.InView(ride.Collider("A"));
        bed.Sim.RunFor(0.5);
        var grow = ride.Collider("A").Get<TweenScale>()!;
        Assert.Equal(1, grow.Direction);
        Back(how);
        // No step is run after the back, so the reversal has to happen inside the call and not at
        // the next frame.
        Assert.Equal(-1, grow.Direction);
        Assert.Null(bed.Gaze.SecurityUITweenScale);
        // the dwell begun before the back never completes: a second after it began nothing is selected
        bed.Sim.RunFor(0.6);
        Assert.Null(ride.Control.TempCheckObj);
    }

    /// <summary>
    /// The panel is the gaze target and carries the choice. With IsPlayCorrectUI set, selecting it
    /// must move the machine to ShowCorrectUI.
    /// </summary>
    [Fact]
    public void A_panorama_selection_opens_the_hot_spot_and_a_choice_panel_applies_its_choice()
    {
        using var bed = new VrBed();
        var machineObject = new SceneObject(SecuritySystem_v1.SceneObjectName);
        var machine = machineObject.Add<SecuritySystem_v1>();
        var panel = bed.Target("ChooseCorrect");
        var choice = panel.Add<SecurityChooseUI_v1>();
        choice.SecuritySystem_v1 = machine;
        choice.IsPlayCorrectUI = true;
        bed.StartGaze(MagicGlassRayDetection.ModelType.normalBook);
        bed.InView(panel);
        bed.Sim.RunFor(1.2);
        Assert.Equal(SecurityStep.ShowCorrectUI, machine.SecurityStep);
        Assert.Equal(State.Choosened, bed.Gaze.MyChoosenState);
    }
}
