using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets.Format;
using Engine.Compression;
using Engine.Mathematics;
using Fixtures;
using Platform.Tracker;
using Reader;

namespace Bench;

/// <summary>
/// Tap to model: an RSA-tagged LZMA model package of 1, 5 or 20 MB unpacked (mostly one texture) loaded by the
/// reader's model loader on its own road (file read, RSA unwrap, bundle open, shader rebinding by the book's
/// material configuration, copy placed,
/// bundle closed keeping the copy as the loader closes it, the loader's collections), against liblzma alone
/// decoding the data block of the bundle inside that package (goal: at most 1.10; allocation at most twice the
/// unpacked size).
/// </summary>
[MemoryDiagnoser]
public class PackageLoad
{
    private ScanBed? _bed;
    private string _package = "";
    private byte[] _block = [];
    private byte[] _target = [];
    private bool _checkRoad;

    [Params(1, 5, 20)]
    public int Megabytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        using var rsa = RSA.Create(1024);
        var settings = new ReaderSettings { RsaPrivateKeyXml = rsa.ToXmlString(true), XorKey = "abcdefg", ModelAssetName = new string('A', 32) };
        _bed = ScanBed.CreateWithSettings(settings);
        QexWorld.Current.RecordsCalls = false; // as the reader runs: the call log is a test aid
        RenderSystem.RasterEnabled = false;
        _bed.Sim.Log.Capacity = 1000;
        // the book's material configuration lists the model, so the shader rebinding succeeds (no repair from the file)
        var config = Path.Combine(Application.PersistentDataPath, "b1.txt");
        File.WriteAllText(config, "x*ModelName=model5x_android$MaterialModelName=cube$abcdefghijkUnlit/Texture");
        _bed.Game.modelMatConfig = config;

        // a model whose texture carries the package's weight: side² RGBA bytes
        int side = (int)Math.Sqrt((Megabytes << 20) / 4.0);
        var data = BundleOpen.PackageData(side * side * 4);
        var tex = new Texture2D(side, side, TextureFormat.RGBA32, mipChain: false) { Name = "skin" };
        var pixels = new Color32[side * side];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
        tex.SetPixels32(pixels);
        tex.Apply();
        var model = PackageFixtures.TexturedCube(4, "Model");
        model.Get<MeshRenderer>()!.SharedMaterial!.MainTexture = tex;
        var writer = new BundleWriter("bench-model");
        writer.Add(model);
        writer.MainAsset = model;
        var bundle = writer.Write(compressed: true);
        EngineObject.DestroyNow(model);

        var block = rsa.Encrypt(bundle[..117], RSAEncryptionPadding.Pkcs1);
        _package = PackageFixtures.WriteFile(_bed.Root, "b1/model5x_android.unity3d", [.. Encoding.ASCII.GetBytes("RSAEnCode"), .. block, .. bundle[117..]]);

        var container = BundleContainer.Read(bundle);
        _block = bundle.AsSpan(container.HeaderSize, container.Levels[^1].PackedSize).ToArray();
        _target = new byte[Lzma.ReadAloneUnpackedSize(_block)];
        Console.WriteLine($"// package {new FileInfo(_package).Length} bytes, data block {_block.Length} packed, {_target.Length} unpacked");
        _checkRoad = true;
        TapToModel(); // first-use work done, and the road checked
        _checkRoad = false;
    }

    [GlobalCleanup]
    public void Cleanup() => _bed?.Dispose();

    [Benchmark(Baseline = true)]
    public int LiblzmaAlone() => NativeLzma.DecodeInto(_block, _target);

    /// <summary>The package to a model placed in the scene, through the loader; then the model removed, so runs do not pile up.</summary>
    [Benchmark]
    public int TapToModel()
    {
        var bed = _bed!;
        var loader = ModelOperate.Instance!;
        int start = bed.Sim.Clock.FrameCount;
        var load = loader.LoadUThreeDModel(_package);
        loader.StartStep(load);
        if (!bed.Sim.RunUntil(() => load.Ended, 300) || load.Result != ModelLoadResult.Loaded) throw new InvalidOperationException($"load: {load.Result}");
        if (_checkRoad && bed.Sim.Log.Entries.Any(e => e.Text.Contains("repairing", StringComparison.Ordinal)))
            throw new InvalidOperationException("the shader rebinding failed: " + string.Join(" | ", bed.Sim.Log.Entries.Select(e => e.Text)));
        EngineObject.DestroyNow(loader.modelGameObject!);
        loader.modelGameObject = null;
        bed.Host.Clear();
        bed.Sim.Log.Clear();
        return bed.Sim.Clock.FrameCount - start;
    }
}
