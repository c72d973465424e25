using Engine;
using Engine.Mathematics;

namespace Tests.Core;

/// <summary>The mesh collider's ray hits: the nearest triangle of its own or its object's mesh, either face.</summary>
[Collection("Simulation")]
public class MeshColliderTests
{
    [Theory]
    // a unit quad in the xy plane scaled by 2, at z = 5 (and a second one at z = 7): rays along +z
    [InlineData(0f, 0f, true, 5f)]
    [InlineData(0.9f, -0.9f, true, 5f)]   // near a corner, inside the scaled quad
    [InlineData(1.1f, 0f, false, 0f)]     // beside it
    public void A_ray_hits_the_nearest_triangle_of_the_object_s_mesh(float x, float y, bool hits, float distance)
    {
        using var sim = new Simulation();
        var o = new SceneObject("panel");
        o.Transform.Position = new Vec3(0f, 0f, 5f);
        o.Transform.LocalScale = new Vec3(2f, 2f, 1f);
        o.Add<MeshFilter>().SharedMesh = Mesh.Quad();
        var c = o.Add<MeshCollider>();
        var behind = new SceneObject("behind");
        behind.Transform.Position = new Vec3(0f, 0f, 7f);
        behind.Add<MeshCollider>().SharedMesh = Mesh.Quad();
        if (!hits) behind.SetActive(false);
        Assert.Equal(hits, Physics.RayCast(new Ray(new Vec3(x, y, 0f), Vec3.forward), out var hit));
        if (!hits) return;
        Assert.Same(c, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.z, 3); // facing the ray, whichever way the triangle is wound
        // from behind, the back face is hit too
        Assert.True(Physics.RayCast(new Ray(new Vec3(x, y, 6f), Vec3.back), out hit));
        Assert.Equal(1f, hit.Distance, 3);
    }

    [Fact]
    public void Without_a_mesh_or_without_triangles_nothing_is_hit()
    {
        using var sim = new Simulation();
        var o = new SceneObject("empty");
        o.Transform.Position = new Vec3(0f, 0f, 5f);
        var c = o.Add<MeshCollider>();
        Assert.False(Physics.RayCast(new Ray(Vec3.zero, Vec3.forward), out _));
        c.SharedMesh = new Mesh { Vertices = [Vec3.zero, Vec3.right, Vec3.up] };
        Assert.False(Physics.RayCast(new Ray(new Vec3(0.1f, 0.1f, 0f), Vec3.forward), out _));
    }
}
