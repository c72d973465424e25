/*
 * Covers ray hits on capsule colliders, the touch callbacks that depend on such hits, and the
 * motion of a rigidbody. The ray tests cast straight into a scene of one object. The touch tests
 * share Scene, which puts a capsule in front of a wide box, queue a gesture on sim.Touch, and run
 * the simulation long enough for it to play out before reading the counters.
 */
using Engine;
using Engine.Mathematics;

namespace Tests.Core;

/// <summary>The capsule collider's ray hits and the "tap released over this collider" callback.</summary>
[Collection("Simulation")]
public class CapsuleAndTapTests
{
    /// <summary>
    /// The cap case in numbers: the cap's centre is at y = 1 - 0.5 = 0.5, so a ray at 0.9 passes
    /// 0.4 from it and hits at 5 - 0.3 = 4.7.
    /// </summary>
    [Theory]
    // a capsule 2 high, radius 0.5, along y, at z = 5: rays along +z at several heights and offsets
    [InlineData(0f, 0f, true, 4.5f)]   // the side
    [InlineData(0f, 0.4f, true, 4.5f)]  // the side near the cap's start
    [InlineData(0f, 0.9f, true, 4.7f)]  // the upper cap: sqrt(0.25 - 0.16) = 0.3 before the centre
    [InlineData(0f, 1.1f, false, 0f)]   // above the capsule
    [InlineData(0.6f, 0f, false, 0f)]   // beside it
    public void A_capsule_is_hit_on_its_side_and_its_caps(float x, float y, bool hits, float distance)
    {
        using var sim = new Simulation();
        var o = new SceneObject("capsule");
        o.Transform.Position = new Vec3(0f, 0f, 5f);
        o.Add<CapsuleCollider>();
        Assert.Equal(hits, Physics.RayCast(new Ray(new Vec3(x, y, 0f), Vec3.forward), out var hit));
        // On a miss the row's distance is a filler and is not compared.
        if (hits) Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void A_capsule_along_x_scales_with_its_object_and_is_not_hit_from_inside()
    {
        using var sim = new Simulation();
        var o = new SceneObject("capsule");
        o.Transform.Position = new Vec3(0f, 0f, 5f);
        o.Transform.LocalScale = new Vec3(1f, 2f, 2f);
        var c = o.Add<CapsuleCollider>();
        c.Direction = 0;
        c.Height = 4f;
        // The inner segment is (4 - 2 * 0.5) * 1 = 3 long, so it reaches x = 1.5 and a ray at 1.4
        // meets the straight side at 5 - 1 = 4. Were the scaled radius taken off the height, the
        // segment would end at 1 and the ray would hit a cap at about 4.083.
        Assert.True(Physics.RayCast(new Ray(new Vec3(1.4f, 0f, 0f), Vec3.forward), out var hit));
        Assert.Equal(4f, hit.Distance, 3);
        Assert.False(Physics.RayCast(new Ray(new Vec3(0f, 0f, 5f), Vec3.forward), out _));
        Assert.Equal(new Vec3(5f, 2f, 2f), c.Bounds.size); // the inner segment 3 long plus the radius 1 each side
    }

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Raised by the private callbacks below, which the engine finds by name.
        /// </summary>
        public int Taps, Presses;
        private void OnTapReleased() => Taps++;
        private void OnMouseDown() => Presses++;
    }

    /// <summary>
    /// The caller owns the returned simulation and must dispose it.
    /// </summary>
    private static (Simulation Sim, Counter Near, Counter Far) Scene()
    {
        var sim = new Simulation();
        Counter near = null!, far = null!;
        sim.Load(() =>
        {
            new SceneObject("cam") { Tag = "MainCamera" }.Add<Camera>();
            var a = new SceneObject("near");
            a.Transform.Position = new Vec3(0f, 0f, 5f);
            a.Add<CapsuleCollider>();
            near = a.Add<Counter>();
            var b = new SceneObject("far");
            b.Transform.Position = new Vec3(0f, 0f, 9f);
            // Wide enough to lie under the finger even after a drag of 400 pixels to the side.
            b.Add<BoxCollider>().Size = new Vec3(20f, 20f, 1f);
            far = b.Add<Counter>();
        });
        return (sim, near, far);
    }

    [Fact]
    public void A_tap_released_over_the_collider_it_went_down_on_calls_that_object_once()
    {
        var (sim, near, far) = Scene();
        using var _ = sim;
        float cx = Screen.Width / 2f, cy = Screen.Height / 2f;
        sim.Touch.Tap(cx, cy);
        sim.RunFor(0.3);
        Assert.Equal((1, 0), (near.Taps, far.Taps));
        // down on the capsule, up beside it over the box behind: no tap for either
        sim.Touch.Drag(cx, cy, cx + 400f, cy, 0.2);
        sim.RunFor(0.4);
        Assert.Equal((1, 0), (near.Taps, far.Taps));
        // With the capsule off, the same tap passes through to the box.
        near.Get<CapsuleCollider>()!.Enabled = false;
        sim.Touch.Tap(cx, cy);
        sim.RunFor(0.3);
        Assert.Equal((1, 1), (near.Taps, far.Taps));
    }

    [Fact]
    public void A_press_calls_the_collider_under_the_finger_at_once_whether_or_not_it_is_released_there()
    {
        var (sim, near, far) = Scene();
        using var _ = sim;
        float cx = Screen.Width / 2f, cy = Screen.Height / 2f;
        sim.Touch.Drag(cx, cy, cx + 400f, cy, 0.2);
        // A quarter of the drag has passed and the finger is still down, yet the press is already
        // counted.
        sim.RunFor(0.05);
        Assert.Equal((1, 0), (near.Presses, far.Presses));
        sim.RunFor(0.4);
        Assert.Equal((1, 0, 0), (near.Presses, near.Taps, far.Presses));
    }

    [Fact]
    public void A_body_moves_by_its_velocity_only_while_not_kinematic()
    {
        using var sim = new Simulation();
        Rigidbody body = null!;
        sim.Load(() => body = new SceneObject("body").Add<Rigidbody>());
        body.Velocity = new Vec3(1f, 0f, 0f);
        sim.RunFor(0.5);
        // A new body starts out kinematic, so the velocity is kept but moves nothing yet.
        Assert.Equal(Vec3.zero, body.Transform.Position);
        body.IsKinematic = false;
        sim.RunFor(1.0);
        Assert.Equal(1f, body.Transform.Position.x, 0.05f);
        // A velocity that is not a number is ignored and the former one stays.
        body.Velocity = new Vec3(float.NaN, 0f, 0f);
        Assert.Equal(new Vec3(1f, 0f, 0f), body.Velocity);
    }
}
