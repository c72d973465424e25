using Engine;
using Engine.Mathematics;
using Platform.Widgets;
using Reader;

namespace Tests.Vr;

/// <summary>Hot-spot placement on the panorama sphere: picture point → texture coordinate → nearest vertex, pulled toward the viewer and turned to face it.</summary>
[Collection("Simulation")]
public sealed class PanoPlacementTests
{
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 1f, 0f)]
    [InlineData(-1f, -1f, 0f, 1f)]
    [InlineData(-0.5f, 0f, 0.25f, 0.5f)] // the book's negation of an authored x of 0.5
    [InlineData(0.25f, -0.5f, 0.625f, 0.75f)]
    public void A_picture_point_maps_to_its_texture_coordinate(float x, float y, float u, float v)
    {
        var uv = PanoPlacement.TextureCoordinate(x, y);
        Assert.Equal(u, uv.x, 6);
        Assert.Equal(v, uv.y, 6);
    }

    public static TheoryData<Vec2[], Vec2, int> NearestCases => new()
    {
        { [new(0f, 0f), new(0.5f, 0.5f), new(1f, 1f)], new(0.45f, 0.5f), 1 },
        // two vertices at one coordinate (a seam or a pole): the first in mesh order
        { [new(0.9f, 0.9f), new(0.3f, 0.5f), new(0.3f, 0.5f)], new(0.3f, 0.5f), 1 },
        // the seam is not wrapped: u 0.99 is far from u 0.01
        { [new(0.01f, 0.5f), new(0.9f, 0.5f)], new(0.99f, 0.5f), 1 },
        { [], new(0.5f, 0.5f), -1 },
    };

    [Theory]
    [MemberData(nameof(NearestCases))]
    public void The_nearest_texture_coordinate_is_found(Vec2[] uvs, Vec2 uv, int expected)
        => Assert.Equal(expected, PanoPlacement.Nearest(uvs, uv));

    [Fact]
    public void A_vertex_at_distance_10_from_a_centred_camera_places_the_hot_spot_at_25()
    {
        var p = PanoPlacement.TowardViewer(new Vec3(0f, 0f, 10f), Vec3.zero);
        Assert.Equal(2.5f, p.magnitude, 5);
        var off = PanoPlacement.TowardViewer(new Vec3(6f, 8f, 0f) + new Vec3(1f, 2f, 3f), new Vec3(1f, 2f, 3f));
        Assert.Equal(2.5f, (off - new Vec3(1f, 2f, 3f)).magnitude, 5);
    }

    [Fact]
    public void World_vertices_take_the_spheres_whole_transform()
    {
        using var sim = new Simulation();
        var sphere = new SceneObject("s");
        sphere.Transform.LocalPosition = new Vec3(0f, 25f, 0f);
        sphere.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        var world = PanoPlacement.WorldVertices([new Vec3(1f, 0f, 0f), new Vec3(0f, 0f, 3f)], sphere.Transform);
        Assert.Equal(new Vec3(2f, 25f, 0f), world[0]);
        Assert.Equal(new Vec3(0f, 25f, 6f), world[1]);
    }

    [Fact]
    public void A_placed_hot_spot_stands_upright_facing_away_from_the_camera_and_its_tween_grows_it_by_a_fifth()
    {
        using var sim = new Simulation();
        var parent = new SceneObject("PointParent");
        parent.Transform.LocalPosition = new Vec3(0f, 25f, 0f);
        var spot = new SceneObject("spot");
        var tween = spot.Add<TweenScale>();
        var at = new Vec3(10f, 5f, 10f);
        PanoPlacement.Place(spot.Transform, parent.Transform, at, Vec3.zero, new Vec3(2f, 2f, 2f));
        Assert.Same(parent.Transform, spot.Transform.Parent);
        Assert.True((spot.Transform.Position - at).magnitude < 1e-4f);
        var forward = spot.Transform.Rotation * Vec3.forward;
        Assert.Equal(0f, forward.y, 5);
        Assert.True(Vec3.Dot(forward, new Vec3(1f, 0f, 1f).normalized) > 0.9999f);
        Assert.Equal(new Vec3(2f, 2f, 2f), spot.Transform.LocalScale);
        Assert.Equal(new Vec3(2f, 2f, 2f), tween.From);
        Assert.True((tween.To - new Vec3(2.4f, 2.4f, 2.4f)).magnitude < 1e-5f);
    }

    [Fact]
    public void The_built_in_sphere_puts_picture_points_where_the_picture_shows_them()
    {
        // u 0.5 straight ahead, v 0 at the top: picture centre ahead, its top up, its right (the book negates x) to the right
        var mesh = PanoramaScene.SphereMesh(10f, 16, 8);
        var uv = mesh.Uv;
        var vertices = mesh.Vertices;
        Vec3 At(float u, float v) => vertices[PanoPlacement.Nearest(uv, new Vec2(u, v))];
        Assert.True(At(0.5f, 0.5f).z > 9.9f);
        Assert.True(At(0.5f, 0f).y > 9.9f);
        Assert.True(At(PanoPlacement.TextureCoordinate(-0.5f, 0f).x, 0.5f).x > 9.9f);
        Assert.Equal(vertices.Length, uv.Length);
    }
}
