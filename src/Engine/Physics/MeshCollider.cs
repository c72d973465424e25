using Engine.Mathematics;

namespace Engine;

/// <summary>
/// A collider shaped by a mesh: a ray hits the nearest of its triangles (either face) in front of the ray's
/// start. Without a mesh of its own (<see cref="SharedMesh"/>) it takes its object's <see cref="MeshFilter"/>
/// mesh. A mesh without triangles is never hit.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>Kept for content that sets it; the ray test is the same.</summary>
    public bool Convex { get; set; }

    private Mesh? Shape => SharedMesh ?? SceneObject.Get<MeshFilter>()?.SharedMesh;

    internal override bool Intersect(Ray ray, out float distance, out Vec3 normal)
    {
        distance = 0f;
        normal = Vec3.zero;
        if (Shape is not { } mesh) return false;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        var toLocal = Transform.WorldToLocal;
        var o = toLocal.MultiplyPoint3x4(ray.origin);
        var d = toLocal.MultiplyVector(ray.direction);
        float best = float.PositiveInfinity;
        Vec3 bestNormal = Vec3.zero;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
            if ((uint)ia >= (uint)v.Length || (uint)ib >= (uint)v.Length || (uint)ic >= (uint)v.Length) continue;
            if (!HitTriangle(o, d, v[ia], v[ib], v[ic], out float t, out var n) || t >= best) continue;
            best = t;
            bestNormal = n;
        }
        if (float.IsPositiveInfinity(best)) return false;
        var world = Transform.TransformPoint(o + d * best);
        distance = (world - ray.origin).magnitude;
        normal = Transform.TransformDirection(Vec3.Dot(bestNormal, d) > 0f ? -bestNormal : bestNormal).normalized;
        return true;
    }

    // Möller–Trumbore: the ray's parameter t at the triangle, when it crosses it at or after its start
    private static bool HitTriangle(Vec3 o, Vec3 d, Vec3 a, Vec3 b, Vec3 c, out float t, out Vec3 n)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        n = Vec3.Cross(e1, e2);
        var p = Vec3.Cross(d, e2);
        float det = Vec3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vec3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vec3.Cross(s, e1);
        float w = Vec3.Dot(d, q) * inv;
        if (w < 0f || u + w > 1f) return false;
        t = Vec3.Dot(e2, q) * inv;
        return t >= 0f && float.IsFinite(t);
    }

    public override BoundsF Bounds
    {
        get
        {
            var local = Shape?.Bounds ?? default;
            var b = new BoundsF(Transform.TransformPoint(local.center), Vec3.zero);
            var e = local.extents;
            for (int i = 0; i < 8; i++)
                b.Encapsulate(Transform.TransformPoint(local.center + new Vec3((i & 1) == 0 ? -e.x : e.x, (i & 2) == 0 ? -e.y : e.y, (i & 4) == 0 ? -e.z : e.z)));
            return b;
        }
    }
}
