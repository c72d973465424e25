using System.Text;
using Engine;
using Engine.Mathematics;

namespace Fixtures;

/// <summary>Builders for bundle tests: small assets, writing a bundle in one call, and damaged bundle bytes.</summary>
public static class BundleFixtures
{
    /// <summary>The holders of bundle templates still in the scene ("[AssetBundle NAME]" at the root): a bundle left open, or closed with templates kept.</summary>
    public static List<string> TemplateHolders() =>
        SceneObject.All.Where(o => o.Alive && o.Transform.Parent is null && o.Name.StartsWith("[AssetBundle ", StringComparison.Ordinal)).Select(o => o.Name).ToList();

    /// <summary>Writes the assets under their own names, in order; <paramref name="main"/> becomes the main asset.</summary>
    public static byte[] WriteBundle(EngineObject? main, bool compressed, params EngineObject[] assets)
    {
        var writer = new BundleWriter("test-bundle");
        foreach (var a in assets) writer.Add(a);
        writer.MainAsset = main;
        return writer.Write(compressed);
    }

    /// <summary>A 2 × 2 RGBA texture with four distinct pixels.</summary>
    public static Texture2D Checker(string name = "Checker")
    {
        var tex = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: false) { Name = name };
        tex.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 128), new Color32(9, 8, 7, 6)]);
        tex.Apply();
        return tex;
    }

    /// <summary>A unit quad in the xy plane with uvs.</summary>
    public static Mesh QuadMesh(string name = "Quad")
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = [new Vec3(-0.5f, -0.5f, 0f), new Vec3(0.5f, -0.5f, 0f), new Vec3(0.5f, 0.5f, 0f), new Vec3(-0.5f, 0.5f, 0f)];
        mesh.Uv = [new Vec2(0f, 0f), new Vec2(1f, 0f), new Vec2(1f, 1f), new Vec2(0f, 1f)];
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }

    /// <summary>The bytes an encrypted package starts with, followed by a real bundle.</summary>
    public static byte[] RsaTagged(byte[] bundle) => [.. Encoding.ASCII.GetBytes("RSAEnCode"), .. bundle];

    /// <summary>Every byte XOR-ed with <paramref name="key"/>.</summary>
    public static byte[] Scrambled(byte[] bundle, byte key = 0x5A) => bundle.Select(b => (byte)(b ^ key)).ToArray();

    /// <summary>The first <paramref name="fraction"/> of the bytes.</summary>
    public static byte[] Truncated(byte[] bundle, double fraction = 0.6) => bundle[..(int)(bundle.Length * fraction)];
}

/// <summary>Model packages as the content root holds them.</summary>
public static class ModelPackageFixtures
{
    /// <summary>
    /// Bytes of a model package whose main asset is a scene object <paramref name="name"/> with a child "Body"
    /// (quad mesh, checker material). Call inside a simulation; the template object is destroyed again.
    /// </summary>
    public static byte[] Model(string name, bool compressed = false)
    {
        var root = new SceneObject(name);
        var body = new SceneObject("Body", root.Transform);
        body.Add<MeshFilter>().SharedMesh = BundleFixtures.QuadMesh();
        body.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        var writer = new BundleWriter(name);
        writer.Add(root);
        writer.MainAsset = root;
        byte[] bytes = writer.Write(compressed);
        EngineObject.DestroyNow(root);
        return bytes;
    }

    /// <summary>Writes model0.unity3d to model2.unity3d (objects "Model0" to "Model2") into <paramref name="folder"/>; returns their paths.</summary>
    public static string[] WriteRandomModels(string folder)
    {
        Directory.CreateDirectory(folder);
        var paths = new string[3];
        for (int i = 0; i < 3; i++)
        {
            paths[i] = Path.Combine(folder, $"model{i}.unity3d");
            File.WriteAllBytes(paths[i], Model("Model" + i));
        }
        return paths;
    }
}
