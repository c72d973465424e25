/*
 * Drives ride actors inside a simulated scene and checks their states, paths, clips and sounds.
 * Each test builds its own RideBed, fills in the actor's settings, and takes a first simulation
 * step before it triggers anything, because start-up work such as choosing a random path or
 * attaching the camera rig shows its result after that step. It then calls the actor directly
 * (StartMove, TouchEvent, EventStart and the like) and steps on to see the outcome. Both actor
 * kinds appear: bed.Actor gives the newer one and bed.Older the older one. The shared xUnit
 * collection keeps these tests from running in parallel with others that use the static
 * Camera.Main.
 */
using Engine;
using Fixtures;
using Reader;
using static Fixtures.RideEvents;

namespace Tests.Vr;

/// <summary>The ride actor: set-up, the ridden car's selection, path run-out, always-running speeds, pause clips, random paths.</summary>
[Collection("Simulation")]
public sealed class RideActorTests
{
    [Fact]
    public void A_car_whose_path_runs_out_while_ridden_gets_stop_and_event_end_in_the_same_after_frame_check()
    {
        using var bed = new RideBed();
        var idle = bed.Thing("IdleFlag", active: false);
        var ended = bed.Thing("EndFlag", active: false);
        var endEvent = Open(ended);
        endEvent.IsTriggerOnEventEnd = true;
        var car = bed.Actor("Car", car: true, events: endEvent);
        car.AnimalSystem_v1.IsFirstCamera = true;
        car.PathSystem_v1.IsCanMove = true;
        car.AnimationSystem_v1.IdleOpenObj = [idle];
        var path = bed.Path(car, 0.5f);
        car.PathSystem_v1.Path = path;
        bed.Sim.Step();
        car.StartMove();
        Assert.True(bed.Sim.RunUntil(() => !path.IsPlaying, 60));
        // No step is taken between the path stopping and these three checks, so the stop, the idle
        // objects and the final events must all have been handled in the very frame in which the
        // path ran out.
        Assert.Equal(MoveingState_v1.NotStart, car.MyMoveingState);
        Assert.True(idle.ActiveSelf);
        Assert.True(car.TestIsPlayFinal);
    }

    [Fact]
    public void The_idle_lists_of_a_car_the_rig_does_not_follow_stay_as_they_are()
    {
        using var bed = new RideBed();
        var idle = bed.Thing("IdleFlag", active: false);
        var last = bed.Thing("LastFlag", active: false);
        var car = bed.Actor("Car", car: true);
        car.AnimationSystem_v1.IdleOpenObj = [idle];
        car.AnimationSystem_v1.LastIdleOpenObj = [last];
        bed.Sim.Step();
        // IsFirstCamera was not set, so the rig does not follow this car. Had its lists been
        // applied, the first flag would have been opened or the second one closed.
        car.EventEnd();
        Assert.False(idle.ActiveSelf);
        Assert.True(last.ActiveSelf);
    }

    [Fact]
    public void Selecting_the_ridden_car_pauses_it_and_marks_the_self_pause_and_again_continues_it_and_clears_the_mark()
    {
        using var bed = new RideBed();
        var car = bed.Actor("Car", car: true);
        car.AnimalSystem_v1.IsFirstCamera = true;
        car.PathSystem_v1.IsCanMove = car.PathSystem_v1.IsCanPause = true;
        var path = bed.Path(car, 10f);
        car.PathSystem_v1.Path = path;
        bed.Sim.Step();
        Assert.Same(car.PathSystem_v1.CameraTrackObj, bed.Track.TrackingObj);
        Assert.Same(bed.Track.Transform, Camera.Main!.Transform.Parent);
        car.ReStartMove();
        bed.Sim.Step(5);
        // Passing the car its own scene object is what makes this a selection of the ridden car.
        // The same call toggles: the first pauses, the second continues.
        car.TouchEvent(car.SceneObject);
        Assert.Equal((MoveingState_v1.Pauseing, true, false), (car.MyMoveingState, car.IsSlefPause, path.IsPlaying));
        float at = path.Position;
        bed.Sim.Step(5);
        // The comparison has no tolerance: a paused path must not creep at all over the five
        // frames.
        Assert.Equal(at, path.Position);
        car.TouchEvent(car.SceneObject);
        Assert.Equal((MoveingState_v1.Moveing, false, true), (car.MyMoveingState, car.IsSlefPause, path.IsPlaying));
    }

    /// <summary>
    /// A change speed of 0 means no change, so the figure keeps its speed of 1 during the event; 3
    /// is taken as it is. Both rows must end at 1 again.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 3f)]
    public void An_always_running_figure_runs_at_its_change_speed_through_its_event_then_returns_to_its_saved_speed(float change, float during)
    {
        using var bed = new RideBed();
        var deer = bed.Actor("Deer");
        deer.PathSystem_v1.IsCanMove = deer.PathSystem_v1.IsAlwaysRun = true;
        deer.PathSystem_v1.ChangeRunSpeed = change;
        // The visit time is far longer than the 1.5 seconds run below, so the return to the idle
        // state cannot come from the visit time running out.
        deer.RotateAroundSystem_v1.RotateAroundTime = 100f;
        deer.AnimationSystem_v1.TeachAudio = bed.Sound("Story", 1);
        var path = bed.Path(deer, 100f);
        deer.PathSystem_v1.Path = path;
        bed.Sim.Step();
        deer.EventStart();
        Assert.True(path.IsPlaying);
        Assert.Equal(during, path.Speed);
        bed.Sim.RunFor(1.5);
        Assert.Equal(EventState_v1.IdleState, deer.MyEventState);
        Assert.Equal(1f, path.Speed);
    }

    [Theory]
    [InlineData("", "idle", "IdleSound")]
    [InlineData("rest", "rest", "EventSound")]
    public void Pausing_plays_the_idle_clip_and_sound_without_a_pause_clip_and_the_pause_clip_with_the_event_sound_otherwise(string pauseClip, string clip, string sound)
    {
        using var bed = new RideBed();
        var car = bed.Actor("Car", car: true);
        var a = car.AnimationSystem_v1;
        a.Model = bed.Clips(car, "idle", "drive", "rest");
        a.IdelAniName = "idle";
        a.EventAniName = "drive";
        a.PauseAniName = pauseClip;
        a.IdelAudio = bed.Sound("IdleSound", 30);
        a.EventAudio = bed.Sound("EventSound", 30);
        car.PathSystem_v1.IsCanMove = true;
        car.PathSystem_v1.Path = bed.Path(car, 10f);
        bed.Sim.Step();
        car.StartMove();
        bed.Sim.Step(2);
        car.PauseMove();
        bed.Sim.Step(12);
        Assert.True(a.Model.IsPlaying(clip));
        // Single throws unless exactly one of the two sounds is playing, so this also proves that
        // the other one has been silenced.
        Assert.Equal(sound, new[] { a.IdelAudio, a.EventAudio }.Single(s => s.IsPlaying).Name);
    }

    [Fact]
    public void An_actor_with_an_empty_idle_clip_name_never_changes_clips_but_plays_and_stops_its_sounds()
    {
        using var bed = new RideBed();
        var deer = bed.Actor("Cart", car: true);
        var a = deer.AnimationSystem_v1;
        a.Model = bed.Clips(deer, "idle", "jump");
        // The event clip is named but IdelAniName is left unset, and that alone must keep the jump
        // clip from starting. The sounds do not depend on it and still swap.
        a.EventAniName = "jump";
        a.IdelAudio = bed.Sound("IdleSound", 30);
        a.EventAudio = bed.Sound("EventSound", 30);
        bed.Sim.Step();
        Assert.True(a.IdelAudio.IsPlaying);
        deer.PlayEventAni();
        bed.Sim.Step();
        Assert.False(a.Model.IsPlaying("jump"));
        Assert.True(a.EventAudio.IsPlaying);
        Assert.False(a.IdelAudio.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_random_path_list_keeps_the_authored_path_and_place_and_a_listed_one_replaces_it(bool random)
    {
        using var bed = new RideBed();
        var deer = bed.Actor("Deer");
        deer.Transform.Position = new Engine.Mathematics.Vec3(5f, 0f, 5f);
        var authored = bed.Path(deer, 5f);
        deer.PathSystem_v1.Path = authored;
        var other = new SceneObject("Other", bed.Root.Transform).Add<Platform.Paths.PathAnimator>();
        var otherPath = bed.Path(other, 5f, name: "OtherPath");
        // The first child of the path's transform marks where the actor is put when the path is
        // chosen: (-2, 0, 1) here, well away from the actor's own (5, 0, 5).
        otherPath.Path!.Transform.GetChild(0).Position = new Engine.Mathematics.Vec3(-2f, 0f, 1f);
        // A list with one entry makes the random choice predictable. It has to be filled before
        // the first step, since the swap is checked right after it.
        if (random) deer.PathSystem_v1.RandomPath = [otherPath];
        bed.Sim.Step();
        Assert.Same(random ? otherPath : authored, deer.PathSystem_v1.Path);
        Assert.Equal(random ? new Engine.Mathematics.Vec3(-2f, 0f, 1f) : new Engine.Mathematics.Vec3(5f, 0f, 5f), deer.Transform.Position);
    }

    [Fact]
    public void The_older_actor_starts_its_move_end_events_when_its_path_runs_out_before_its_event_end()
    {
        using var bed = new RideBed();
        var moved = bed.Thing("MovedFlag", active: false);
        var car = bed.Older("Car", car: true, events: new TimeDelayEventSystem { TimeDelayEventSystemName = TimeDelayEventSystemName.OpenObj, OpenObj = [moved], IsTriggerOnMoveEnd = true });
        car.PathSystem.IsCanMove = true;
        var path = bed.Path(car, 0.3f);
        car.PathSystem.Path = path;
        bed.Sim.Step();
        car.StartMove();
        Assert.True(bed.Sim.RunUntil(() => !path.IsPlaying, 60));
        Assert.Equal(MoveingState.NotStart, car.MyMoveingState);
        // The state changes in the frame of the run-out, but the flag is opened by a started
        // event, which gets two more frames to take effect.
        bed.Sim.Step(2);
        Assert.True(moved.ActiveSelf);
    }

    [Fact]
    public void The_older_actor_pauses_and_continues_for_the_safety_scenario()
    {
        using var bed = new RideBed();
        var car = bed.Older("Car", car: true);
        car.PathSystem.IsCanMove = true;
        var path = bed.Path(car, 10f);
        car.PathSystem.Path = path;
        bed.Sim.Step();
        // No frame passes from here to the end, so starting, pausing and continuing must each act
        // on the path within the call itself.
        car.StartMove();
        car.PauseMove();
        Assert.Equal((MoveingState.Pauseing, false), (car.MyMoveingState, path.IsPlaying));
        car.ContinueMove();
        Assert.Equal((MoveingState.Moveing, true), (car.MyMoveingState, path.IsPlaying));
    }

    /// <summary>
    /// The centre is at x = 10. With one decimal 10.04 is written 10.0 and matches, while 10.16
    /// becomes 10.2 and does not. With two decimals 10.004 becomes 10.00 and matches, while 10.006
    /// becomes 10.01 and does not.
    /// </summary>
    [Theory]
    [InlineData("F1", 10.04f, true)]
    [InlineData("F1", 10.16f, false)]
    [InlineData("F2", 10.004f, true)]
    [InlineData("F2", 10.006f, false)]
    public void A_fly_to_arrives_when_the_coordinates_agree_to_the_copys_decimals(string format, float x, bool arrives)
    {
        using var bed = new RideBed();
        RideActor deer = format == "F1" ? bed.Actor("Deer") : bed.Older("Deer");
        var centre = deer.Transform.Find("Seat")!;
        centre.Position = new Engine.Mathematics.Vec3(10f, 0f, 0f);
        bed.Sim.Step();
        // The two actors keep their visit settings under different members, so the cast to the
        // common settings type lets the rest of the test treat them alike.
        var visit = deer is MagicModelSystem_v1 v ? (RideRotateAroundSettings)v.RotateAroundSystem_v1 : ((MagicModelSystem)deer).RotateAroundSystem;
        // Radius 0 puts the stop point on the centre, and speed 0 holds the camera where it is
        // placed, so the written coordinates alone decide whether it arrives.
        visit.Radius = 0f;
        visit.MoveSpeed = 0f;
        var cam = Camera.Main!.Transform;
        cam.Position = new Engine.Mathematics.Vec3(x, 0f, 0f);
        deer.TouchEvent(null);
        Assert.Equal(RideRotate.MoveingTo, deer.FlightState);
        bed.Sim.Step(2);
        Assert.Equal(arrives ? RideRotate.Rotateing : RideRotate.MoveingTo, deer.FlightState);
    }
}
