using Engine;
using Engine.Mathematics;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// Places hot spots on a panorama sphere. A hot spot is authored as a point of the flat panorama picture
/// (x and y from -1 to 1, y up); it goes to the sphere vertex whose texture coordinate is nearest to that
/// point, so it sits exactly where the picture shows that point whatever the mesh, is pulled a quarter of the
/// way from the viewer to the surface and turned to face the viewer. Pure helpers over the sphere's data:
/// the panorama book, the panorama viewer and the photo player keep their own cache of world vertices and
/// call these.
/// </summary>
public static class PanoPlacement
{
    /// <summary>The start of the nearest-coordinate search: farther than any two texture coordinates can be.</summary>
    public const float NoDistance = 100f;

    /// <summary>How much a gazed hot spot grows (its scale tween's end over its start).</summary>
    public const float GazeGrowth = 1.2f;

    /// <summary>The texture coordinate of a picture point: u = x/2 + 1/2, v = 1/2 - y/2.</summary>
    public static Vec2 TextureCoordinate(float x, float y) => new(x * 0.5f + 0.5f, 0.5f - y * 0.5f);

    /// <summary>
    /// Index of the texture coordinate nearest to <paramref name="uv"/> (plain distance, the seam not wrapped;
    /// of equally near ones the first), or -1 when there are none.
    /// </summary>
    public static int Nearest(ReadOnlySpan<Vec2> uvs, Vec2 uv)
    {
        float best = NoDistance;
        int index = -1;
        for (int i = 0; i < uvs.Length; i++)
        {
            float du = uv.x - uvs[i].x, dv = uv.y - uvs[i].y;
            float d = MathF.Sqrt(du * du + dv * dv);
            if (d < best)
            {
                best = d;
                index = i;
            }
        }
        return index;
    }

    /// <summary>The mesh's vertices taken to world space by <paramref name="sphere"/>'s full transform, in mesh order.</summary>
    public static List<Vec3> WorldVertices(Vec3[] local, Transform sphere)
    {
        var m = sphere.LocalToWorld;
        var world = new List<Vec3>(local.Length);
        foreach (var v in local) world.Add(m.MultiplyPoint3x4(v));
        return world;
    }

    /// <summary>A quarter of the way from the viewer at <paramref name="camera"/> to the surface point: (w + 3c) / 4.</summary>
    public static Vec3 TowardViewer(Vec3 surface, Vec3 camera) => (surface + 3f * camera) / 4f;

    /// <summary>Upright and facing the viewer: forward points horizontally from the camera to the hot spot.</summary>
    public static Quat Facing(Vec3 position, Vec3 camera)
        => Quat.LookRotation(position - new Vec3(camera.x, position.y, camera.z), Vec3.up);

    /// <summary>Puts a hot spot under <paramref name="parent"/> (keeping its world pose), at <paramref name="position"/>, facing the camera; its scale is kept.</summary>
    public static void Place(Transform hotSpot, Transform? parent, Vec3 position, Vec3 camera)
    {
        hotSpot.SetParent(parent, keepWorldPose: true);
        hotSpot.Position = position;
        hotSpot.Rotation = Facing(position, camera);
    }

    /// <summary>As <see cref="Place(Transform, Transform?, Vec3, Vec3)"/>, scaled; its scale tween, when it has one, grows it by a fifth.</summary>
    public static void Place(Transform hotSpot, Transform? parent, Vec3 position, Vec3 camera, Vec3 scale)
    {
        hotSpot.SetParent(parent, keepWorldPose: true);
        hotSpot.Position = position;
        hotSpot.LocalScale = scale;
        if (hotSpot.SceneObject.Get<TweenScale>() is { } tween)
        {
            tween.From = scale;
            tween.To = scale * GazeGrowth;
        }
        hotSpot.Rotation = Facing(position, camera);
    }
}
