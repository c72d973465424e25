/*
 * Checks rays, planes and axis-aligned boxes, alone and against each other. A Ray keeps its
 * direction at unit length, so the distances that Raycast and IntersectRay report are true lengths
 * and can go straight into GetPoint. Two tables of rays drive the hit tests, and their last column
 * is compared on a miss as well, so the out value of a failed query is part of the contract. The
 * remaining tests build small shapes whose answers can be worked out by hand.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class GeometryTests
{
    [Fact]
    public void Ray_normalises_its_direction()
    {
        var ray = new Ray(new Vec3(1f, 0f, 0f), new Vec3(0f, 0f, 5f));
        Assert.Equal(Vec3.forward, ray.direction);
        // The direction passed in was 5 long; since it is stored as a unit vector, 2.5 moves 2.5
        // units and not 12.5.
        Assert.Equal(new Vec3(1f, 0f, 2.5f), ray.GetPoint(2.5f));
        // The setter has to normalise as the constructor does, otherwise later distances along
        // this ray would be scaled by 3.
        ray.direction = new Vec3(0f, -3f, 0f);
        Assert.Equal(Vec3.down, ray.direction);
        // A zero direction has no unit vector and must stay zero instead of turning into NaN.
        Assert.Equal(Vec3.zero, new Ray(Vec3.zero, Vec3.zero).direction);
        Assert.Equal("Origin: (1.00, 0.00, 0.00), Dir: (0.00, -1.00, 0.00)", ray.ToString());
    }

    /// <summary>
    /// Columns are origin, direction, whether the ray hits, and the distance. The distance is the
    /// height above the plane divided by the downward part of the unit direction: from height 4
    /// along (0, -1, 1) that is 4 / (1 / √2) = 4√2.
    /// </summary>
    public static TheoryData<Vec3, Vec3, bool, float> PlaneRays => new()
    {
        // Ground plane y = 0 seen from above.
        { new Vec3(0f, 10f, 0f), Vec3.down, true, 10f },
        { new Vec3(3f, 4f, -2f), new Vec3(0f, -1f, 1f), true, 4f * MathF.Sqrt(2f) },
        // From below, going up: still ahead.
        { new Vec3(0f, -2f, 0f), Vec3.up, true, 2f },
        // Parallel: no hit, enter 0.
        { new Vec3(0f, 1f, 0f), Vec3.forward, false, 0f },
        // Pointing away: no hit, enter is the negative distance behind.
        { new Vec3(0f, 10f, 0f), Vec3.up, false, -10f },
        // Starting on the plane: not ahead.
        { Vec3.zero, Vec3.down, false, 0f },
    };

    [Theory]
    [MemberData(nameof(PlaneRays))]
    public void Plane_raycast(Vec3 origin, Vec3 direction, bool hit, float enter)
    {
        var ground = new PlaneF(Vec3.up, Vec3.zero);
        Assert.Equal(hit, ground.Raycast(new Ray(origin, direction), out float actual));
        MathAssert.Near(enter, actual, 1e-5f);
    }

    [Fact]
    public void Plane_raycast_on_an_offset_tilted_plane()
    {
        // The normal is shortened to (0, 0, -1) and faces the ray, so this is a hit from the
        // front, 10 units ahead.
        var plane = new PlaneF(new Vec3(0f, 0f, -2f), new Vec3(0f, 0f, 10f));
        var ray = new Ray(new Vec3(1f, 2f, 0f), new Vec3(0f, 0f, 1f));
        Assert.True(plane.Raycast(ray, out float enter));
        Assert.Equal(10f, enter);
        MathAssert.Near(new Vec3(1f, 2f, 10f), ray.GetPoint(enter));
    }

    [Fact]
    public void Plane_sides_distances_and_closest_points()
    {
        var plane = new PlaneF(new Vec3(0f, 2f, 0f), new Vec3(0f, 3f, 0f));
        Assert.Equal(Vec3.up, plane.normal);
        // The distance is minus the dot product of unit normal and plane point, here -3. The
        // signed distance of a point is then normal · point + distance: 5 - 3 = 2 for the point
        // below.
        Assert.Equal(-3f, plane.distance);
        Assert.Equal(2f, plane.GetDistanceToPoint(new Vec3(7f, 5f, 1f)));
        Assert.Equal(-4f, plane.GetDistanceToPoint(new Vec3(7f, -1f, 1f)));
        Assert.True(plane.GetSide(new Vec3(0f, 3.1f, 0f)));
        // A point exactly on the plane does not count as being on the positive side.
        Assert.False(plane.GetSide(new Vec3(0f, 3f, 0f)));
        Assert.False(plane.GetSide(new Vec3(0f, 2f, 0f)));
        Assert.True(plane.SameSide(new Vec3(0f, 4f, 0f), new Vec3(9f, 8f, 9f)));
        Assert.False(plane.SameSide(new Vec3(0f, 4f, 0f), new Vec3(9f, 1f, 9f)));
        Assert.Equal(new Vec3(7f, 3f, 1f), plane.ClosestPointOnPlane(new Vec3(7f, 5f, 1f)));
        // Flipping negates both the normal and the distance, so the -4 measured above becomes 4.
        Assert.Equal(4f, plane.flipped.GetDistanceToPoint(new Vec3(7f, -1f, 1f)));
    }

    [Fact]
    public void Plane_through_three_points()
    {
        var a = new Vec3(1f, 2f, 3f);
        var b = new Vec3(4f, 2f, 3f);
        var c = new Vec3(1f, 2f, 7f);
        var plane = new PlaneF(a, b, c);
        MathAssert.Near(Vec3.Cross(b - a, c - a).normalized, plane.normal, 1e-6f);
        // The order of the points picks the side: (3, 0, 0) × (0, 0, 4) is (0, -12, 0), so the
        // normal points down. Swapping b and c would turn it up.
        Assert.Equal(Vec3.down, plane.normal);
        foreach (Vec3 p in new[] { a, b, c })
        {
            MathAssert.Near(0f, plane.GetDistanceToPoint(p), 1e-5f);
        }
    }

    /// <summary>
    /// Columns are origin, direction, hit and distance. A diagonal ray from (-3, -3, -3) meets the
    /// corner after 2 units on each axis, so 2√3. The ray beside the corner leaves the x slab at z
    /// = -3, before it reaches the z slab at -1.
    /// </summary>
    public static TheoryData<Vec3, Vec3, bool, float> BoxRays => new()
    {
        // The box spans (-1, -1, -1) .. (1, 1, 1).
        { new Vec3(0f, 0f, -5f), Vec3.forward, true, 4f },
        { new Vec3(0f, 0f, 5f), Vec3.back, true, 4f },
        { new Vec3(-3f, 0.5f, 0.5f), Vec3.right, true, 2f },
        { new Vec3(-3f, -3f, -3f), Vec3.one, true, 2f * MathF.Sqrt(3f) },
        // Origin inside: distance 0.
        { new Vec3(0.2f, 0.3f, 0f), Vec3.up, true, 0f },
        { new Vec3(0f, 0f, 1f), Vec3.forward, true, 0f },
        // Parallel to a face and outside its slab.
        { new Vec3(0f, 2f, -5f), Vec3.forward, false, 0f },
        // Box behind the ray.
        { new Vec3(0f, 0f, 5f), Vec3.forward, false, 0f },
        // Passing beside a corner.
        { new Vec3(-3f, 0f, -5f), new Vec3(1f, 0f, 0.5f), false, 0f },
        // Grazing an edge.
        { new Vec3(1f, 1f, -5f), Vec3.forward, true, 4f },
    };

    [Theory]
    [MemberData(nameof(BoxRays))]
    public void Bounds_ray_intersection(Vec3 origin, Vec3 direction, bool hit, float distance)
    {
        // The second argument is the full size, so the faces lie 1 from the centre.
        var box = new BoundsF(Vec3.zero, new Vec3(2f, 2f, 2f));
        Assert.Equal(hit, box.IntersectRay(new Ray(origin, direction), out float actual));
        MathAssert.Near(distance, actual, 1e-5f);
    }

    [Fact]
    public void Bounds_ray_intersection_on_an_offset_box()
    {
        var box = new BoundsF(new Vec3(10f, 0f, 0f), new Vec3(2f, 4f, 6f));
        Assert.True(box.IntersectRay(new Ray(Vec3.zero, Vec3.right), out float d));
        Assert.Equal(9f, d);
        // The box reaches only 2 up and down from its centre, so a ray at height 2.5 passes over
        // it.
        Assert.False(box.IntersectRay(new Ray(new Vec3(0f, 2.5f, 0f), Vec3.right)));
    }

    [Fact]
    public void Bounds_size_min_max_and_encapsulation()
    {
        var b = new BoundsF(new Vec3(1f, 2f, 3f), new Vec3(2f, 4f, 6f));
        Assert.Equal(new Vec3(1f, 2f, 3f), b.extents);
        Assert.Equal(new Vec3(0f, 0f, 0f), b.min);
        Assert.Equal(new Vec3(2f, 4f, 6f), b.max);

        // Only the sides that the point lies beyond move: x goes down to -2 and z up to 10, while
        // y = 1 is already inside.
        b.Encapsulate(new Vec3(-2f, 1f, 10f));
        Assert.Equal(new Vec3(-2f, 0f, 0f), b.min);
        Assert.Equal(new Vec3(2f, 4f, 10f), b.max);

        b.Encapsulate(new BoundsF(new Vec3(0f, 10f, 0f), new Vec3(1f, 1f, 1f)));
        Assert.Equal(new Vec3(-2f, 0f, -0.5f), b.min);
        Assert.Equal(new Vec3(2f, 10.5f, 10f), b.max);

        // The amount is added to the whole size, so each face moves by half of it: min.x goes from
        // -2 to -2.5.
        b.Expand(1f);
        Assert.Equal(new Vec3(-2.5f, -0.5f, -1f), b.min);
        b.Expand(new Vec3(0f, 2f, 0f));
        Assert.Equal(new Vec3(-2.5f, -1.5f, -1f), b.min);

        // Setting min leaves max where it is, so centre and size both have to change.
        b.min = Vec3.zero;
        Assert.Equal(new Vec3(2.5f, 12f, 10.5f), b.max);
        Assert.Equal(Vec3.zero, b.min);
        b.SetMinMax(new Vec3(-1f, -1f, -1f), Vec3.one);
        Assert.Equal(Vec3.zero, b.center);
        Assert.Equal(new Vec3(2f, 2f, 2f), b.size);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true, 0f)]
    [InlineData(1f, 1f, 1f, true, 0f)]
    [InlineData(1.5f, 0f, 0f, false, 0.25f)]
    [InlineData(2f, 2f, 0f, false, 2f)]
    [InlineData(-1f, -4f, 3f, false, 13f)]
    public void Bounds_contains_surface_points_and_measures_distance(float x, float y, float z, bool inside, float sqrDistance)
    {
        var box = new BoundsF(Vec3.zero, new Vec3(2f, 2f, 2f));
        var p = new Vec3(x, y, z);
        Assert.Equal(inside, box.Contains(p));
        // The squared gaps on the axes add up: (-1, -4, 3) is level with the box in x, 3 beyond it
        // in y and 2 beyond it in z, so 9 + 4 = 13.
        MathAssert.Near(sqrDistance, box.SqrDistance(p), 1e-5f);
        Vec3 closest = box.ClosestPoint(p);
        // The closest point to an outside point lies on the surface, so this holds only because
        // Contains includes the faces.
        Assert.True(box.Contains(closest));
        if (inside) Assert.Equal(p, closest);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, true)]
    [InlineData(2f, 0f, 0f, true)]
    [InlineData(2.01f, 0f, 0f, false)]
    [InlineData(1.5f, 1.5f, 1.5f, true)]
    [InlineData(0f, -2.5f, 0f, false)]
    public void Bounds_intersect_when_they_overlap_or_touch(float x, float y, float z, bool expected)
    {
        var a = new BoundsF(Vec3.zero, new Vec3(2f, 2f, 2f));
        var b = new BoundsF(new Vec3(x, y, z), new Vec3(2f, 2f, 2f));
        // Both boxes reach 1 from their centres, so at 2 apart they share a face and still count.
        // One separated axis is enough for a miss, as y = -2.5 shows.
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }
}
