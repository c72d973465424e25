using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets.Format;
using Engine.Compression;
using Engine.Mathematics;
using Reader;

namespace Bench;

/// <summary>
/// Loading a 5 MB RSA-tagged LZMA model package to a model in the scene (tag test, RSA block, bundle open,
/// copy of the model) against liblzma alone decoding the package's data block (goal: at most 1.2).
/// </summary>
[MemoryDiagnoser]
public class PackageLoad
{
    private Simulation? _sim;
    private byte[] _package = [];
    private byte[] _block = [];
    private byte[] _target = [];
    private ReaderSettings _settings = new();

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Simulation();
        TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
        using var rsa = RSA.Create(1024);
        _settings = new ReaderSettings { RsaPrivateKeyXml = rsa.ToXmlString(true), XorKey = "abcdefg", ModelAssetName = new string('A', 32) };

        // a model whose texture carries the package's weight: 1146 x 1146 RGBA is about 5 MB
        const int side = 1146;
        var data = BundleOpen.PackageData(side * side * 4);
        var tex = new Texture2D(side, side, TextureFormat.RGBA32, mipChain: false) { Name = "skin" };
        var pixels = new Color32[side * side];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
        tex.SetPixels32(pixels);
        tex.Apply();
        var model = new SceneObject("Model");
        var mesh = new Mesh { Name = "quad", Vertices = [new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(1, 1, 0)], Triangles = [0, 1, 2] };
        model.Add<MeshFilter>().SharedMesh = mesh;
        var material = new Material(Shader.Find("Unlit/Texture")) { Name = "skin" };
        material.MainTexture = tex;
        model.Add<MeshRenderer>().SharedMaterial = material;
        var writer = new BundleWriter("bench-model");
        writer.Add(model);
        writer.MainAsset = model;
        var bundle = writer.Write(compressed: true);
        EngineObject.DestroyNow(model);

        var block = rsa.Encrypt(bundle[..117], RSAEncryptionPadding.Pkcs1);
        _package = [.. Encoding.ASCII.GetBytes("RSAEnCode"), .. block, .. bundle[117..]];

        var container = BundleContainer.Read(bundle);
        _block = bundle.AsSpan(container.HeaderSize).ToArray();
        _target = new byte[Lzma.ReadAloneUnpackedSize(_block)];
        Console.WriteLine($"// package {_package.Length} bytes, data block {_block.Length} packed, {_target.Length} unpacked");
    }

    [GlobalCleanup]
    public void Cleanup() => _sim?.Dispose();

    [Benchmark(Baseline = true)]
    public int LiblzmaAlone() => NativeLzma.DecodeInto(_block, _target);

    /// <summary>The RSA-tagged package to a model copy in the scene; then the copy removed and the bundle closed with its assets, so runs do not pile up.</summary>
    [Benchmark]
    public int RsaPackageToModel()
    {
        var opened = ModelPackage.Open(_package, _settings, allowXor: false) ?? throw new InvalidOperationException("package did not open");
        var copy = EngineObject.Instantiate(opened.Model);
        int n = copy.Components.Count;
        EngineObject.DestroyNow(copy);
        opened.Bundle.Unload(true);
        return n;
    }
}
