using Engine;
using Engine.Mathematics;
using Reader;

namespace Fixtures;

/// <summary>Builders for the mesh animation player and the timed content scripts.</summary>
public static class ScriptFixtures
{
    /// <summary>A strip of <paramref name="vertices"/> vertices (a multiple of 3 makes whole triangles), vertex i at (i, 0, 0).</summary>
    public static Mesh Strip(int vertices)
    {
        var m = new Mesh { Name = "strip" };
        m.Vertices = Enumerable.Range(0, vertices).Select(i => new Vec3(i, 0f, 0f)).ToArray();
        m.Triangles = Enumerable.Range(0, vertices / 3 * 3).ToArray();
        return m;
    }

    /// <summary>An asset of <paramref name="keys"/> keys of <paramref name="vertices"/> vertices: key k puts vertex i at (i, k, 0).</summary>
    public static MeshAnimationAsset Keys(int vertices, int keys)
    {
        var flat = new Vec3[vertices * keys];
        for (int k = 0; k < keys; k++)
            for (int i = 0; i < vertices; i++) flat[k * vertices + i] = new Vec3(i, k, 0f);
        return new MeshAnimationAsset { Name = "keys", _TargetName = "strip", _VertexNumber = vertices, _FrameNumber = keys, _VerticesAnimationArray = flat };
    }

    /// <summary>A player on an object holding <paramref name="mesh"/>, its content fields set before it wakes; it starts in the next frame.</summary>
    public static MeshAnimationPlayer Player(Mesh? mesh, MeshAnimationAsset? asset, bool loop = false, bool playOnAwake = true, int speed = 30, bool storedCanPlay = false)
    {
        var o = new SceneObject("Drape");
        o.SetActive(false);
        if (mesh is not null)
        {
            o.Add<MeshFilter>().SharedMesh = mesh;
            o.Add<MeshRenderer>();
        }
        var p = o.Add<MeshAnimationPlayer>();
        p._MeshAnimationAsset = asset;
        p._IsLoop = loop;
        p._IsPlayOnAwake = playOnAwake;
        p._AnimationPlaySpeed = speed;
        // what a bundle may store: the flag is the content's word, not the player's judgement
        p._IsCanPlay = storedCanPlay;
        o.SetActive(true);
        return p;
    }

    /// <summary>
    /// An authoring rig on "Rig" at (10, 0, 0): a strip of <paramref name="vertices"/> vertices, one handle per
    /// vertex ("H0".., at the vertex, each moving its own vertex), and a chain of bones "B0" (the root, at the rig),
    /// "B1" (child of B0, at (1, 0, 0) from the rig) and "B2" (child of B1, at (2, 0, 0)), each with its own object.
    /// </summary>
    public static MeshAnimation Rig(int vertices = 3)
    {
        var o = new SceneObject("Rig");
        o.Transform.Position = new Vec3(10f, 0f, 0f);
        var rig = o.Add<MeshAnimation>();
        rig._Mesh = Strip(vertices);
        rig._AllVerticesList = rig._Mesh.Vertices.ToList();
        rig._Vertices = new SceneObject?[vertices];
        for (int i = 0; i < vertices; i++)
        {
            var h = new SceneObject("H" + i);
            h.Transform.SetParent(o.Transform, keepWorldPose: false);
            h.Transform.LocalPosition = new Vec3(i, 0f, 0f);
            var v = h.Add<Vertex>();
            v._MeshAnimation = rig;
            v._Identity = i;
            rig._Vertices[i] = h;
            rig._AllVerticesGroupList.Add([i]);
        }
        rig._Skeleton = new Skeleton();
        Bone? parent = null;
        for (int b = 0; b < 3; b++)
        {
            var bo = new SceneObject("B" + b);
            bo.Transform.SetParent(o.Transform, keepWorldPose: false);
            bo.Transform.LocalPosition = new Vec3(b, 0f, 0f);
            var bone = new Bone { _BoneName = "B" + b, _BoneObj = bo, _IsRoot = b == 0, _LastBone = parent, _Hierarchy = b };
            parent?._NextBone.Add(bone);
            rig._Skeleton._Bones.Add(bone);
            parent = bone;
        }
        return rig;
    }

    /// <summary>The height of vertex 0 of the player's mesh (the key it stands on, between keys a fraction).</summary>
    public static float Height(MeshAnimationPlayer p) => p.Get<MeshFilter>()!.Mesh!.Vertices[0].y;

    /// <summary>A bundle (uncompressed) whose main asset "Drape" carries a 6-vertex strip and a looping player of three keys.</summary>
    public static byte[] MeshAnimationBundle()
    {
        var asset = Keys(6, 3);
        var o = new SceneObject("Drape");
        o.Add<MeshFilter>().SharedMesh = Strip(6);
        o.Add<MeshRenderer>();
        var p = o.Add<MeshAnimationPlayer>();
        p._MeshAnimationAsset = asset;
        p._IsLoop = true;
        p._IsPlayOnAwake = true;
        p._AnimationPlaySpeed = 4;
        var writer = new BundleWriter("drape");
        writer.Add(o);
        writer.Add(asset);
        writer.MainAsset = o;
        var bytes = writer.Write(false);
        EngineObject.DestroyNow(o);
        return bytes;
    }

    /// <summary>A subtitle text of groups (each a list of "text/seconds" lines) in the file's form.</summary>
    public static string Subtitles(params string[][] groups)
        => string.Join(SubTitle.GroupSeparator, groups.Select(g => string.Join("\r\n", g)));
}
