using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Mathematics;
using Reader;

namespace Fixtures;

/// <summary>Model packages in each of their forms, and reader settings with keys made for tests.</summary>
public static class PackageFixtures
{
    public const string XorKey = "k3Y!x7q";
    public const string AssetName = "0123456789ABCDEF0123456789ABCDEF";

    private static readonly Lazy<string> s_keyXml = new(() => SeededKeyXml(1));
    private static readonly Lazy<string> s_otherKeyXml = new(() => SeededKeyXml(2));

    /// <summary>
    /// A 1024-bit key pair in XML form, the same in every test process (tables of cases built from it keep their
    /// names between listing the tests and running them).
    /// </summary>
    public static string KeyXml => s_keyXml.Value;

    /// <summary>A second, unrelated key pair.</summary>
    public static string OtherKeyXml => s_otherKeyXml.Value;

    public static string NewKeyXml()
    {
        using var rsa = RSA.Create(1024);
        return rsa.ToXmlString(includePrivateParameters: true);
    }

    /// <summary>A 1024-bit key pair whose primes come from a random sequence seeded with <paramref name="seed"/>.</summary>
    private static string SeededKeyXml(int seed)
    {
        var rng = new Random(seed);
        BigInteger e = 65537;
        BigInteger p = SeededPrime(rng, e), q;
        do q = SeededPrime(rng, e); while (q == p);
        if (p < q) (p, q) = (q, p);
        BigInteger d = ModInverse(e, (p - 1) * (q - 1));
        var parameters = new RSAParameters
        {
            Modulus = BigEndian(p * q, 128), Exponent = BigEndian(e, 3), D = BigEndian(d, 128),
            P = BigEndian(p, 64), Q = BigEndian(q, 64), DP = BigEndian(d % (p - 1), 64), DQ = BigEndian(d % (q - 1), 64),
            InverseQ = BigEndian(ModInverse(q, p), 64),
        };
        using var rsa = RSA.Create();
        rsa.ImportParameters(parameters);
        return rsa.ToXmlString(includePrivateParameters: true);
    }

    /// <summary>A 512-bit prime with its two top bits set (so two make a 1024-bit modulus) and p - 1 prime to <paramref name="e"/>.</summary>
    private static BigInteger SeededPrime(Random rng, BigInteger e)
    {
        var bytes = new byte[64];
        while (true)
        {
            rng.NextBytes(bytes);
            bytes[0] |= 0xC0;
            bytes[^1] |= 1;
            var candidate = new BigInteger(bytes, isUnsigned: true, isBigEndian: true);
            if (BigInteger.GreatestCommonDivisor(candidate - 1, e) == 1 && IsProbablePrime(candidate, rng)) return candidate;
        }
    }

    private static bool IsProbablePrime(BigInteger n, Random rng)
    {
        foreach (int small in new[] { 3, 5, 7, 11, 13, 17, 19, 23, 29, 31, 37, 41, 43, 47 })
            if (n % small == 0) return false;
        BigInteger d = n - 1;
        int r = 0;
        while (d.IsEven) { d >>= 1; r++; }
        var witness = new byte[63];
        for (int round = 0; round < 40; round++)
        {
            rng.NextBytes(witness);
            var a = new BigInteger(witness, isUnsigned: true) + 2;
            var x = BigInteger.ModPow(a, d, n);
            if (x.IsOne || x == n - 1) continue;
            bool composite = true;
            for (int i = 1; i < r && composite; i++)
            {
                x = BigInteger.ModPow(x, 2, n);
                if (x == n - 1) composite = false;
            }
            if (composite) return false;
        }
        return true;
    }

    private static BigInteger ModInverse(BigInteger a, BigInteger m)
    {
        BigInteger r0 = m, r1 = a % m, t0 = 0, t1 = 1;
        while (!r1.IsZero)
        {
            var quotient = r0 / r1;
            (r0, r1) = (r1, r0 - quotient * r1);
            (t0, t1) = (t1, t0 - quotient * t1);
        }
        return t0 < 0 ? t0 + m : t0;
    }

    private static byte[] BigEndian(BigInteger value, int length)
    {
        var bytes = value.ToByteArray(isUnsigned: true, isBigEndian: true);
        var padded = new byte[length];
        bytes.CopyTo(padded, length - bytes.Length);
        return padded;
    }

    public static ReaderSettings Settings(string? keyXml = null, string xorKey = XorKey, string assetName = AssetName)
        => new() { RsaPrivateKeyXml = keyXml ?? KeyXml, XorKey = xorKey, ModelAssetName = assetName };

    /// <summary>Writes the settings file into <paramref name="folder"/> and gives its path.</summary>
    public static string WriteSettings(string folder, ReaderSettings? settings = null)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "settings.txt");
        File.WriteAllText(path, (settings ?? Settings()).ToFileText());
        return path;
    }

    /// <summary>
    /// A model template: a root "Owl" holding a quad child "Body" with a mesh renderer whose material "body"
    /// uses <paramref name="shader"/> (a name the engine lacks arrives with an empty name).
    /// </summary>
    public static SceneObject Model(string name = "Owl", string shader = "Unlit/Texture", string materialName = "body")
    {
        var root = new SceneObject(name);
        var body = new SceneObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vec3(0f, 0.5f, 0f);
        body.Add<MeshFilter>().SharedMesh = BundleFixtures.QuadMesh();
        body.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)) { Name = materialName };
        return root;
    }

    /// <summary>
    /// A textured unit cube "Cube" (24 vertices, 12 triangles, uv per face) whose material "cube" holds a
    /// <paramref name="textureSide"/>² RGBA texture of seeded noise: a model package of some weight.
    /// </summary>
    public static SceneObject TexturedCube(int textureSide = 256, string name = "Cube")
    {
        var root = new SceneObject(name);
        var v = new List<Vec3>();
        var uv = new List<Vec2>();
        var tris = new List<int>();
        Vec3[] normals = [Vec3.right, Vec3.left, Vec3.up, Vec3.down, Vec3.forward, Vec3.back];
        foreach (var n in normals)
        {
            var a = new Vec3(n.y, n.z, n.x);
            var b = Vec3.Cross(n, a);
            int s = v.Count;
            v.AddRange([(n - a - b) * 0.5f, (n + a - b) * 0.5f, (n + a + b) * 0.5f, (n - a + b) * 0.5f]);
            uv.AddRange([new Vec2(0, 0), new Vec2(1, 0), new Vec2(1, 1), new Vec2(0, 1)]);
            tris.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        var mesh = new Mesh { Name = "CubeMesh", Vertices = v.ToArray(), Uv = uv.ToArray(), Triangles = tris.ToArray() };
        var tex = new Texture2D(textureSide, textureSide, TextureFormat.RGBA32, mipChain: false) { Name = "cube" };
        var noise = new byte[textureSide * textureSide * 4];
        new Random(11).NextBytes(noise);
        var pixels = new Color32[textureSide * textureSide];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(noise[i * 4], noise[i * 4 + 1], noise[i * 4 + 2], 255);
        tex.SetPixels32(pixels);
        tex.Apply();
        root.Add<MeshFilter>().SharedMesh = mesh;
        var material = new Material(Shader.Find("Unlit/Texture")) { Name = "cube" };
        material.MainTexture = tex;
        root.Add<MeshRenderer>().SharedMaterial = material;
        root.Add<BoxCollider>();
        return root;
    }

    /// <summary>
    /// A model template "Owl" with one quad child per material: child i is named "Part" + i and its renderer's
    /// material has the given name and shader (a shader the engine lacks arrives with an empty name).
    /// </summary>
    public static SceneObject ModelWithMaterials(params (string Material, string Shader)[] materials)
    {
        var root = new SceneObject("Owl");
        foreach (var (i, (material, shader)) in materials.Index())
        {
            var part = new SceneObject("Part" + i, root.Transform);
            part.Add<MeshFilter>().SharedMesh = BundleFixtures.QuadMesh();
            part.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)) { Name = material };
        }
        return root;
    }

    /// <summary>The shader names of a model's renderers' materials, child by child.</summary>
    public static string[] ShaderNames(SceneObject model)
        => model.GetAllInChildren<Renderer>(includeInactive: true).Select(r => r.SharedMaterial!.Shader.Name).ToArray();

    /// <summary>
    /// Settings with the test keys, the package test loaders switched on and their paths below
    /// <paramref name="folder"/>: list file "modelsName.txt", RSA package "test.unity3d", folders "Export" and "AssetsBundle".
    /// </summary>
    public static ReaderSettings TestLoaderSettings(string folder) => new()
    {
        RsaPrivateKeyXml = KeyXml,
        XorKey = XorKey,
        ModelAssetName = AssetName,
        SwitchesOn = new HashSet<string> { ReaderSettings.TestLoadersSwitch },
        TestPaths = new Dictionary<string, string>
        {
            [ReaderSettings.TestModelListKey] = Path.Combine(folder, "modelsName.txt"),
            [ReaderSettings.TestRsaPackageKey] = Path.Combine(folder, "test.unity3d"),
            [ReaderSettings.TestExportFolderKey] = Path.Combine(folder, "Export"),
            [ReaderSettings.TestBundleFolderKey] = Path.Combine(folder, "AssetsBundle"),
        },
    };

    /// <summary>A plain package: a bundle whose main asset is the model.</summary>
    public static byte[] Plain(SceneObject model, bool compressed = true) => BundleFixtures.WriteBundle(model, compressed, model);

    /// <summary>A bundle holding the model under the asset name (the inner bundle of a text-wrapped package).</summary>
    public static byte[] Inner(SceneObject model, string assetName = AssetName, bool compressed = true)
    {
        var w = new BundleWriter("inner");
        w.Add(model, assetName);
        w.MainAsset = model;
        return w.Write(compressed);
    }

    /// <summary>A text-wrapped package: the main asset is a text asset holding the inner bundle and one extra byte.</summary>
    public static byte[] TextWrapped(byte[] inner, byte extra = 0x42)
    {
        var w = new BundleWriter("outer");
        var text = new TextAsset([.. inner, extra], "wrapped");
        w.Add(text);
        w.MainAsset = text;
        return w.Write(compressed: false);
    }

    /// <summary>The RSA-tagged form: the tag, the first up-to-117 bytes encrypted into one 128-byte block, the rest as is.</summary>
    public static byte[] RsaTagged(byte[] bundle, string? keyXml = null, int plainBytes = 117)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(keyXml ?? KeyXml);
        int n = Math.Min(plainBytes, bundle.Length);
        var block = rsa.Encrypt(bundle[..n], RSAEncryptionPadding.Pkcs1);
        return [.. Encoding.ASCII.GetBytes("RSAEnCode"), .. block, .. bundle[n..]];
    }

    /// <summary>The XOR form with the given key.</summary>
    public static byte[] XorScrambled(byte[] bundle, string key = XorKey)
    {
        var b = (byte[])bundle.Clone();
        for (int i = 0; i < 7 && i < b.Length; i++) b[i] ^= (byte)(key[i] & 0xFF);
        return b;
    }

    /// <summary>Writes bytes to a file below <paramref name="folder"/> and gives its path.</summary>
    public static string WriteFile(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
