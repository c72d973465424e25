/*
 * Covers characters that walk to a tapped point, the marker shown at that point, and a game that
 * lights icons for collected items. WalkBed supplies the camera, ground, wall and walker; TapAt
 * aims a touch at a world point, and the following steps pick it up and move the character.
 * Hastouched tells whether a walk is in progress, while "Collider2" is requested when it starts
 * and "Collider1" when it ends. The two walkers share ObjGoToRayPointBase but treat a tap on the
 * wall differently.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Widgets;
using Reader;

namespace Tests.Presentation;

/// <summary>The tap-to-walk components and the collect game.</summary>
[Collection("Simulation")]
public sealed class TapToWalkTests
{
    /// <summary>
    /// If the angles differ by more than 180, the larger one drops by 360: 10 to 200 becomes 10 to
    /// -160, and 300 to 10 becomes -60 to 10. A difference of 120 is left alone. A negative heading
    /// is first brought into range, so -20 to 350 becomes 340 to 350.
    /// </summary>
    [Theory]
    [InlineData(10f, 200f, 10f, -160f)]
    [InlineData(80f, 200f, 80f, 200f)]
    [InlineData(300f, 10f, -60f, 10f)]
    [InlineData(200f, 10f, -160f, 10f)]
    [InlineData(100f, 10f, 100f, 10f)]
    [InlineData(-20f, 350f, 340f, 350f)]
    public void A_turn_goes_the_short_way_round(float heading, float target, float from, float to)
        => Assert.Equal((from, to), ObjGoToRayPointBase.ShortTurn(heading, target));

    /// <summary>
    /// The heading to (-1, 0, -2) is 180 + 26.565 = 206.565 degrees. That is more than 180 away
    /// from 10, so the tween ends at -153.435 and turns backwards.
    /// </summary>
    [Fact]
    public void A_tap_on_the_ground_walks_a_fifth_unit_a_frame_turning_there_and_idles_on_arrival()
    {
        using var bed = WalkBed.Create();
        bed.Walker.Transform.EulerAngles = new Vec3(0f, 10f, 0f);
        var walk = bed.AddWalker();
        var target = new Vec3(-1f, 0f, -2f); // behind on the left: heading about 206.6
        bed.TapAt(target);
        bed.Sim.Step();
        Assert.True(walk.Hastouched);
        Assert.Equal(["Collider2"], bed.FreeView.Touches);
        var turn = bed.Walker.Get<TweenRotation>()!;
        Assert.Equal(10f, turn.From.y, 1e-3f);
        Assert.Equal(206.565f - 360f, turn.To.y, 1e-2f);
        Assert.Equal(1f / 6f, turn.Duration, 1e-6f);

        var before = bed.Walker.Transform.Position;
        bed.Sim.Step();
        Assert.Equal(0.2f, Vec3.Distance(before, bed.Walker.Transform.Position), 1e-3f);
        // The distance is about 2.24, or 12 frames at 0.2 a frame, well within the limit of 30.
        bed.Sim.RunUntil(() => !walk.Hastouched, 30);
        Assert.True((bed.Walker.Transform.Position - target).magnitude < 0.01f);
        Assert.Equal(["Collider2", "Collider1"], bed.FreeView.Touches);
        bed.Sim.RunFor(0.5); // the turn has ended the short way
        // The tween's end of -153.435 reads back as 206.565, the same direction.
        Assert.Equal(206.565f, bed.Walker.Transform.EulerAngles.y, 0.05f);
    }

    /// <summary>
    /// Four frames cover at most 0.8 of the 4 units, so the walk is still under way when the second
    /// finger comes down. MoveToPoint is pulled back to the place where the character stands, and
    /// ten more frames bring neither movement nor a second "Collider1".
    /// </summary>
    [Fact]
    public void Two_fingers_stop_the_walk_where_it_stands_with_one_idle_request()
    {
        using var bed = WalkBed.Create();
        var walk = bed.AddWalker();
        bed.TapAt(new Vec3(0f, 0f, 4f));
        bed.Sim.Step(4);
        bed.Sim.Touch.Pinch(320f, 100f, 100f, 100f, 0.5);
        bed.Sim.Step(2);
        var stopped = bed.Walker.Transform.Position;
        bed.Sim.Step(10);
        Assert.False(walk.Hastouched);
        Assert.Equal(stopped, bed.Walker.Transform.Position);
        Assert.Equal(stopped, walk.MoveToPoint);
        Assert.Equal(["Collider2", "Collider1"], bed.FreeView.Touches);
    }

    /// <summary>
    /// Touches must stay empty, which also rules out an idle request for a character that was not
    /// walking.
    /// </summary>
    [Fact]
    public void A_tap_off_the_ground_leaves_a_standing_character_alone()
    {
        using var bed = WalkBed.Create();
        var walk = bed.AddWalker();
        bed.TapAt(new Vec3(0f, 1.5f, 6f)); // the wall: not ground for the first walker
        bed.Sim.Step(5);
        Assert.False(walk.Hastouched);
        Assert.Empty(bed.FreeView.Touches);
    }

    /// <summary>
    /// The two conditions are tried in turn. With no character set, the walker switches IsUpdate
    /// off itself, as the check after the second round shows.
    /// </summary>
    [Fact]
    public void Without_its_switch_or_character_the_first_walker_does_nothing()
    {
        using var bed = WalkBed.Create();
        var walk = bed.AddWalker();
        walk.IsUpdate = false;
        bed.TapAt(new Vec3(0f, 0f, 3f));
        bed.Sim.Step(5);
        walk.IsUpdate = true;
        walk.ChoosenObj = null;
        bed.TapAt(new Vec3(0f, 0f, 3f));
        bed.Sim.Step(5);
        Assert.False(walk.IsUpdate);
        Assert.Empty(bed.FreeView.Touches);
        Assert.Equal(Vec3.zero, bed.Walker.Transform.Position);
    }

    /// <summary>
    /// A camera heading of 90 looks along x, so 4 units out is (4, 0) in x and z. The height of 0.5
    /// is kept, and the character ends at heading 180 rather than turned back toward the camera.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StopMove_with_the_camera_heading_90_stands_the_character_4_units_out_facing_180(bool second)
    {
        using var bed = WalkBed.Create();
        bed.Walker.Transform.Position = new Vec3(1f, 0.5f, 1f);
        ObjGoToRayPointBase walk = second ? bed.AddWalkerV1() : bed.AddWalker();
        bed.Camera.Transform.EulerAngles = new Vec3(0f, 90f, 0f);
        // Set by hand so that the last check shows StopMove clearing it without a real tap.
        walk.Hastouched = true;
        walk.StopMove();
        var p = bed.Walker.Transform.Position;
        Assert.Equal(4f, p.x, 1e-4f);
        Assert.Equal(0.5f, p.y, 1e-4f);
        Assert.Equal(0f, p.z, 1e-4f);
        Assert.Equal(180f, bed.Walker.Transform.EulerAngles.y, 1e-3f);
        Assert.False(walk.Hastouched);
    }

    /// <summary>
    /// The tap hits the wall at height 1.5, and the target keeps its x and z but drops to y 0. The
    /// marker is hidden by a zero scale, not by deactivating it, and each animation request is
    /// logged once.
    /// </summary>
    [Fact]
    public void The_second_walker_walks_to_the_foot_of_a_wall_and_shows_its_marker_there()
    {
        using var bed = WalkBed.Create();
        var walk = bed.AddWalkerV1();
        bed.TapAt(new Vec3(2f, 1.5f, 6f));
        bed.Sim.Step();
        Assert.Equal(2f, walk.MoveToPoint.x, 1e-3f);
        Assert.Equal(0f, walk.MoveToPoint.y, 1e-6f);
        Assert.Equal(6f, walk.MoveToPoint.z, 1e-3f);
        Assert.True(walk.isshowingFollowMoveToPointObj);
        var marker = walk.FollowMoveToPointObj!.Transform;
        Assert.Equal(ObjGoToRayPoint_v1.MarkerScale(Vec3.Distance(bed.Camera.Transform.Position, marker.Position)), marker.LocalScale.x, 1e-4f);
        Assert.Equal(1, bed.Sim.Log.Count(ObjGoToRayPoint_v1.AnimateLog + "Collider2"));
        bed.Sim.RunUntil(() => !walk.Hastouched, 60);
        Assert.Equal(Vec3.zero, marker.LocalScale);
        Assert.False(walk.isshowingFollowMoveToPointObj);
        Assert.Equal(1, bed.Sim.Log.Count(ObjGoToRayPoint_v1.AnimateLog + "Collider1"));
    }

    /// <summary>
    /// The scale is (0.7 + 0.1 × distance) × size: 13 gives 2, 3 gives 1 and 0 leaves 0.7. The
    /// effect's start size is divided by FollowMoveObjSize again, so at distance 13 it is 1 for
    /// both marker sizes.
    /// </summary>
    [Theory]
    [InlineData(13f, 1f, 2f)]
    [InlineData(3f, 1f, 1f)]
    [InlineData(0f, 1f, 0.7f)]
    [InlineData(13f, 0.5f, 1f)]
    public void The_marker_grows_with_its_distance_from_the_camera(float distance, float size, float scale)
    {
        using var bed = WalkBed.Create();
        var walk = bed.AddWalkerV1();
        walk.FollowMoveObjSize = size;
        var fx = new SceneObject("fx").Add<ParticleSystem>();
        // Stopped first, so that the final IsPlaying check proves the scaling call started the
        // effect.
        fx.Stop();
        walk.clickEffects = [new ClickEffect { effect = fx, size = 0.5f }];
        var cam = bed.Camera.Transform;
        walk.FollowMoveToPointObj!.Transform.Position = cam.Position + cam.Forward * distance;
        walk.ChangeFollowObjScale();
        Assert.Equal(scale, walk.FollowMoveToPointObj.Transform.LocalScale.x, 1e-4f);
        Assert.Equal(0.5f * scale / size, fx.StartSize, 1e-4f);
        Assert.True(fx.IsPlaying);
    }

    /// <summary>
    /// The time limit lies between 2.5 and 3.1 seconds. The distance row checks at once that the
    /// marker is still shown, then speeds the walk up until it hides.
    /// </summary>
    [Theory]
    [InlineData(true, false, 3.1, true)]
    [InlineData(true, false, 2.5, false)]
    [InlineData(false, true, 0.0, false)]
    public void The_marker_hides_after_its_time_or_once_the_character_is_near(bool byTime, bool byDistance, double after, bool hidden)
    {
        using var bed = WalkBed.Create();
        var walk = bed.AddWalkerV1();
        walk.UseTimeControl = byTime;
        walk.UseDistanceControl = byDistance;
        walk.MoveSpeed = 0.05f; // slow: the walk is still on when the marker is checked
        bed.TapAt(new Vec3(0f, 0f, 3f));
        bed.Sim.Step();
        bed.Sim.RunFor(after);
        Assert.Equal(hidden, !walk.isshowingFollowMoveToPointObj);
        if (!byDistance) return;
        walk.MoveSpeed = 5f;
        bed.Sim.RunUntil(() => !walk.isshowingFollowMoveToPointObj, 30);
        // The marker may disappear while the character is still approaching or on the frame it
        // arrives, so both states are accepted.
        Assert.True(walk.Hastouched || Vec3.Distance(bed.Walker.Transform.Position, walk.MoveToPoint) < 1e-3f);
    }

    /// <summary>
    /// Icons light in the order of collecting, not by name: "Collider2" comes first and lights icon
    /// 0. Its entry then leaves flickerList, so the repeated name changes nothing, nor does
    /// "Collider4", which is not among the three records. All three calls are logged, and success
    /// needs the remaining two names.
    /// </summary>
    [Fact]
    public void A_collected_item_lights_the_next_icon_once_and_other_names_only_log()
    {
        using var sim = Sims.WithCamera();
        var game = CollectFixtures.Game(records: 3, slots: 3);
        sim.Step();
        Assert.Equal(3, game.flickerList.Count);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(CollectFixtures.Lit(game, i)));

        game.SortIndex("Collider2");
        game.SortIndex("Collider2");
        game.SortIndex("Collider4");
        Assert.True(CollectFixtures.Lit(game, 0));
        Assert.False(CollectFixtures.Lit(game, 1));
        Assert.Equal(1, game.index);
        Assert.False(game.flickerList.ContainsKey("Collider2"));
        Assert.Equal(3, game.colliderList.Count);
        Assert.Equal(3, sim.Log.Count("CollectPoint: Collider"));
        Assert.False(game.m_IsSuccessCollect);
        game.SortIndex("Collider1");
        game.SortIndex("Collider3");
        Assert.True(game.m_IsSuccessCollect);
    }

    /// <summary>
    /// Placement has to end a walk in progress and put the hero, not the model's root, 4 units out.
    /// The hero starts about 1.41 from the model's centre, so it cannot satisfy the last check
    /// without being moved.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Placing_a_super_colour_egg_model_stops_its_walk_in_front_of_the_camera(bool gyroscope)
    {
        using var bed = PresentationBed.Create(gyroscope);
        bed.Game.isSuperFourD = true;
        var hero = new SceneObject("Hero", bed.Model.Transform);
        hero.Transform.LocalPosition = new Vec3(1f, 0f, 1f);
        // Inactive while the walker is set up, so ChoosenObj and IsUpdate are in place before it
        // first runs.
        bed.Model.SetActive(false);
        var walk = bed.Model.Add<ObjGoToRayPoint>();
        walk.ChoosenObj = hero;
        walk.IsUpdate = true;
        bed.Model.SetActive(true);
        bed.Model.Add<SetModelTransform>();
        var place = bed.Model.Add<FourDExperienceModelControl>();
        bed.Sim.Step();
        walk.Hastouched = true;
        place.InitModelTransformRotAndScale();
        Assert.False(walk.Hastouched);
        var p = hero.Transform.Position;
        Assert.Equal(4f, MathF.Sqrt(p.x * p.x + p.z * p.z), 1e-3f);
    }

    /// <summary>
    /// Heading is measured from z toward x, so a target straight along x needs 90 degrees.
    /// </summary>
    [Fact]
    public void The_look_helper_keeps_facing_its_target()
    {
        using var sim = Sims.WithCamera();
        var target = new SceneObject("target");
        target.Transform.Position = new Vec3(5f, 0f, 0f);
        var look = new SceneObject("looker").Add<ObjLookAtObj>();
        look.LookAtObj = target.Transform;
        sim.Step();
        Assert.Equal(90f, look.Transform.EulerAngles.y, 1e-3f);
    }
}
