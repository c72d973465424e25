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
    public static MeshAnimationPlayer Player(Mesh? mesh, MeshAnimationAsset? asset, bool loop = false, bool playOnAwake = true, int speed = 30)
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
        o.SetActive(true);
        return p;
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
