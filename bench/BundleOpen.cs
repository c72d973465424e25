using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Assets.Format;
using Engine.Compression;

namespace Bench;

/// <summary>
/// Opening an LZMA bundle of 1, 5 or 20 MB (one text asset holding the payload) against liblzma alone decoding
/// the data block of that very bundle: the ratio of the two means is the figure the README reports
/// (goal: at most 1.15).
/// </summary>
[MemoryDiagnoser]
public class BundleOpen
{
    private Engine.Simulation? _sim;
    private byte[] _bundle = [];
    private byte[] _block = [];
    private byte[] _target = [];

    [Params(1, 5, 20)]
    public int Megabytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Engine.Simulation();
        var payload = PackageData(Megabytes << 20);
        _bundle = new Engine.BundleWriter("bench").Add(new Engine.TextAsset(payload, "Model")).Write(compressed: true);
        var container = BundleContainer.Read(_bundle);
        _block = _bundle.AsSpan(container.HeaderSize, container.Levels[^1].PackedSize).ToArray();
        _target = new byte[Lzma.ReadAloneUnpackedSize(_block)];
        Console.WriteLine($"// bundle {_bundle.Length} bytes, data block {_block.Length} packed, {_target.Length} unpacked");
    }

    [GlobalCleanup]
    public void Cleanup() => _sim?.Dispose();

    /// <summary>Half pseudo-random bytes (textures), half repetitive structure (meshes, field blocks).</summary>
    internal static byte[] PackageData(int length)
    {
        var data = new byte[length];
        new Random(7).NextBytes(data.AsSpan(0, length / 2));
        var text = Encoding.ASCII.GetBytes("m_Name Model vertices uv triangles _MainTex _Color 0.5 1.0 page 17 ");
        for (int i = length / 2; i < length; i++) data[i] = text[(i * 7 + i / 1000) % text.Length];
        return data;
    }

    [Benchmark(Baseline = true)]
    public int LiblzmaAlone() => NativeLzma.DecodeInto(_block, _target);

    /// <summary>The container alone: header, data block decoded, file table.</summary>
    [Benchmark]
    public int OpenContainer() => BundleContainer.Read(_bundle).Files.Count;

    /// <summary>The engine's bundle open: container, serialized file, bundle table, the text asset; then unloaded again.</summary>
    [Benchmark]
    public int OpenAssetBundle()
    {
        var bundle = Engine.AssetBundle.LoadFromMemory(_bundle) ?? throw new InvalidOperationException("bundle did not open");
        int n = bundle.GetAllAssetNames().Length;
        bundle.Unload(true);
        return n;
    }
}

/// <summary>liblzma called directly, with nothing of ours around it.</summary>
internal static unsafe class NativeLzma
{
    public static int DecodeInto(byte[] packed, byte[] target)
    {
        var stream = default(NativeCodecs.LzmaStream);
        if (NativeCodecs.lzma_alone_decoder(&stream, ulong.MaxValue) != 0) throw new InvalidOperationException("lzma_alone_decoder");
        try
        {
            fixed (byte* pin = packed)
            fixed (byte* pout = target)
            {
                stream.next_in = pin;
                stream.avail_in = (nuint)packed.Length;
                stream.next_out = pout;
                stream.avail_out = (nuint)target.Length;
                if (NativeCodecs.lzma_code(&stream, NativeCodecs.LZMA_FINISH) != NativeCodecs.LZMA_STREAM_END) throw new InvalidOperationException("lzma_code");
            }
            return target.Length;
        }
        finally
        {
            NativeCodecs.lzma_end(&stream);
        }
    }
}
