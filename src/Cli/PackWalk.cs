using Engine;
using Engine.Mathematics;
using Platform.Widgets;
using Reader;

namespace Cli;

/// <summary>
/// Makes the walk sample's package: a free-view scene where a character walks to tapped points of the ground
/// or to the foot of a wall (the second tap-to-walk component), beside a collect game, RSA-tagged.
/// </summary>
public static class PackWalk
{
    public const string Usage = """
          arbook pack walk DIR --settings FILE
              write DIR/walk5x_android.unity3d: a free-view scene with a ground, a walking character, a wall and a
              collect game of three items, RSA-tagged with the settings file's key
        """;

    public const string File = "walk5x_android.unity3d";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PackArgs.Read(args, Usage, stderr, settings: true) is not { } read) return 2;
        using var sim = new Simulation();
        if (PackArgs.LoadSettings(read.Settings!, stderr, ReaderSettings.RsaKeyName) is not { RsaPrivateKeyXml: { } key }) return 2;
        var rsa = PackArgs.ModelForms("walk", Model, key).Single(p => p.Form == "rsa").Bytes;
        return PackArgs.WriteAll([(Path.Combine(read.Dir, File), rsa)], stdout, stderr);
    }

    /// <summary>
    /// "Walk", placed 1.5 units below and 5 in front of the camera: the ground "ClickPlane" (10 × 10, its top at the
    /// model's height 0) with the spots "SpotBack" (−0.5, 0, −1.5) and "SpotRight" (1, 0, 1) to tap, the spot "SpotWall" on the wall, the character
    /// "Hero" at the origin facing away from the camera (clips "walk" and "idle", listed in the model's touch
    /// table under "Collider2" and "Collider1"), the wall "wall_back" whose front face stands at z = 3, the tap
    /// marker "FollowMoveToPointObj", and the collect game "CollectPoint": three flickering items "Collider1" to
    /// "Collider3" (small boxes 4 units in front of the world origin, where the free view puts the game), a box
    /// "Collider4" that is not one, and a row "Icons" of three icon slots "Slot0" to "Slot2", each icon hidden at
    /// scale 0 until its scale tweener grows it.
    /// </summary>
    public static SceneObject Model()
    {
        var root = new SceneObject("Walk");
        var place = root.Add<SetModelTransform>();
        place.rot = Vec3.zero;

        var ground = Box("ClickPlane", root.Transform, Vec3.zero, new Vec3(10f, 0.1f, 10f), new ColorF(0.45f, 0.7f, 0.35f, 1f), new Vec3(0f, -0.05f, 0f));
        Spot("SpotBack", ground.Transform, new Vec3(-0.5f, 0f, -1.5f));
        Spot("SpotRight", ground.Transform, new Vec3(1f, 0f, 1f));
        Box("wall_back", root.Transform, new Vec3(0f, 1f, 3.25f), new Vec3(6f, 2f, 0.5f), new ColorF(0.7f, 0.6f, 0.5f, 1f));
        Spot("SpotWall", root.Transform, new Vec3(-1.5f, 1f, 3f));

        var hero = new SceneObject("Hero", root.Transform);
        var body = Box("Body", hero.Transform, new Vec3(0f, 0.4f, 0f), new Vec3(0.4f, 0.8f, 0.3f), new ColorF(0.9f, 0.4f, 0.3f, 1f));
        EngineObject.DestroyNow(body.Get<BoxCollider>());
        var anim = hero.Add<ClipAnimation>();
        anim.PlayAutomatically = false;
        anim.AddClip(new AnimationClip("walk") { WrapMode = WrapMode.Loop, Length = 1f });
        anim.AddClip(new AnimationClip("idle") { WrapMode = WrapMode.Loop, Length = 2f });
        var table = root.Add<RQB_TOUCHEVENT>();
        table.touchObjects =
        [
            new RQB_TouchObject { colliderName = ObjGoToRayPointBase.WalkCollider, allAnimation = [new Animation_obj { name = "walk", ani = anim, speed = 1f, wrapMode = WrapMode.Loop }] },
            new RQB_TouchObject { colliderName = ObjGoToRayPointBase.IdleCollider, allAnimation = [new Animation_obj { name = "idle", ani = anim, speed = 1f, wrapMode = WrapMode.Loop }] },
        ];

        var marker = Box(ObjGoToRayPoint_v1.MarkerName, root.Transform, Vec3.zero, new Vec3(0.3f, 0.02f, 0.3f), new ColorF(1f, 1f, 0.3f, 1f));
        EngineObject.DestroyNow(marker.Get<BoxCollider>());
        marker.Transform.LocalScale = Vec3.zero;

        var walk = root.Add<ObjGoToRayPoint_v1>();
        walk.ChoosenObj = hero;
        walk.UseDistanceControl = true;
        walk.FollowMoveToPointHideDistance = 0.5f;

        Collect(root.Transform);
        return root;
    }

    private static void Collect(Transform parent)
    {
        var point = new SceneObject(FourDExperienceControl.CollectPointName, parent);
        point.Add<MeshRenderer>();
        var icons = new SceneObject("Icons", point.Transform);
        icons.Transform.LocalPosition = new Vec3(0f, 3f, 3f);
        for (int i = 0; i < 3; i++)
        {
            var slot = new SceneObject("Slot" + i, icons.Transform);
            slot.Transform.LocalPosition = new Vec3(i - 1f, 0f, 0f);
            var icon = new SceneObject("Icon", slot.Transform);
            icon.Add<UISprite>().SpriteName = "star";
            var grow = icon.Add<TweenScale>();
            grow.From = Vec3.zero;
            grow.To = Vec3.one;
            grow.Duration = 0.3f;
        }
        var records = new List<Animation_Event_V103>();
        var touched = new List<Animation_Event_V103>();
        for (int i = 1; i <= 4; i++)
        {
            var item = Box(CollectPoint.ColliderPrefix + i, point.Transform, new Vec3(-1.5f + i * 0.6f, 0.5f, 4f), new Vec3(0.3f, 0.3f, 0.3f), new ColorF(0.95f, 0.85f, 0.2f, 1f));
            if (i == 4) continue;
            records.Add(new Animation_Event_V103 { name = "flicker" + i, render = [item.Get<MeshRenderer>()] });
            touched.Add(new Animation_Event_V103 { name = "touched" + i });
        }
        var game = point.Add<CollectPoint>();
        game.flickerEvent = records.ToArray();
        game.colliderEvent = touched.ToArray();
        game.m_CollectPointTrans = icons.Transform;
        game.successCount = records.Count;
    }

    private static void Spot(string name, Transform parent, Vec3 at) => new SceneObject(name, parent).Transform.LocalPosition = at;

    /// <summary>An axis-aligned box of that size and colour at a local position, with a box collider.</summary>
    internal static SceneObject Box(string name, Transform parent, Vec3 at, Vec3 size, ColorF color, Vec3 center = default)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var h = size * 0.5f;
        var v = new List<Vec3>();
        var tris = new List<int>();
        Vec3[] normals = [Vec3.right, Vec3.left, Vec3.up, Vec3.down, Vec3.forward, Vec3.back];
        foreach (var n in normals)
        {
            var a = new Vec3(n.y, n.z, n.x);
            var b = Vec3.Cross(n, a);
            int s = v.Count;
            foreach (var (p, q) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                v.Add(center + Vec3.Scale(n + a * p + b * q, h));
            tris.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        var mesh = new Mesh { Name = name + "Mesh" };
        mesh.Vertices = v.ToArray();
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        o.Add<MeshFilter>().SharedMesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")) { Name = name, Color = color };
        var box = o.Add<BoxCollider>();
        box.Size = size;
        box.Center = center;
        return o;
    }
}
