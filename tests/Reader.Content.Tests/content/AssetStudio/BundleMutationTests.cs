/*
 * Sends four kinds of valid container through the same loop: Mutate damages a copy, the local Open
 * builds a BundleFile, and ReadAll parses the contained files and their objects. A
 * BundleFormatException counts as a refusal, while other exceptions and slow inputs are collected
 * and reported together at the end. One Random per row supplies all the draws in sequence, so
 * adding, removing or reordering a draw in Mutate changes every later input of that row.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using AssetStudio;
using Engine.Assets.Format;
using Fixtures;
using Reader;

namespace Tests.Content.AssetStudio;

/// <summary>
/// Seeded damage to valid containers: every damaged input ends in a normal result or a
/// <see cref="BundleFormatException"/>, in bounded time, whatever was flipped, cut or inflated.
/// </summary>
public sealed class BundleMutationTests
{
    /// <summary>
    /// Covers opening and ReadAll together; the clock starts after the damage is done.
    /// </summary>
    private static readonly TimeSpan PerInputBound = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Combines five generations, with and without type trees, one with an external reference and
    /// one big-endian, so that damage can land in many branches of the parser.
    /// </summary>
    private static byte[] MixedRaw() => BundleFileFixtures.UnityRaw(
        ("CAB-9", BundleFileFixtures.AssetsFile(9, BundleFileFixtures.SampleObjects(9), new AssetsFileShape { TypeTree = true, Externals = [("", "a/b.assets")] })),
        ("CAB-14", BundleFileFixtures.AssetsFile(14, BundleFileFixtures.SampleObjects(14), new AssetsFileShape { TypeTree = true })),
        ("CAB-15", BundleFileFixtures.AssetsFile(15, BundleFileFixtures.SampleObjects(15))),
        ("CAB-6", BundleFileFixtures.AssetsFile(6, [BundleFileFixtures.BuildSettings(9, "3.5.7f6"), .. BundleFileFixtures.SampleObjects(6)])),
        ("CAB-8", BundleFileFixtures.AssetsFile(8, BundleFileFixtures.SampleObjects(8), new AssetsFileShape { LittleEndian = false })));

    /// <summary>
    /// Kind of container, seed, and number of damaged inputs. Each row seeds its own generator, so
    /// it gives the same inputs when run alone.
    /// </summary>
    public static TheoryData<string, int, int> Inputs => new()
    {
        { "raw", 1, 2000 },
        { "web", 2, 1000 },
        { "scrambled", 3, 300 },
        { "lz4", 4, 300 },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Damaged_container_ends_in_a_result_or_a_format_error(string kind, int seed, int count)
    {
        var valid = kind switch
        {
            "raw" => MixedRaw(),
            "web" => BundleFileFixtures.UnityWeb(("CAB-9", BundleFileFixtures.AssetsFile(9, BundleFileFixtures.SampleObjects(9), new AssetsFileShape { TypeTree = true })), ("CAB-6", BundleFileFixtures.AssetsFile(6, BundleFileFixtures.SampleObjects(6)))),
            "scrambled" => BundleFileFixtures.Scrambled(BundleFileFixtures.SampleWeb()),
            _ => BundleFileFixtures.Lz4Wrapped(MixedRaw()),
        };
        string name = kind == "lz4" ? "m.unity3d.lz4" : "m.unity3d";
        var dir = Directory.CreateTempSubdirectory("arbook-mutation-");
        string path = Path.Combine(dir.FullName, name);
        try
        {
            // the valid input itself reads in full
            Assert.True(ReadAll(Open(path, valid)) > 0);

            var rng = new Random(seed);
            var failures = new List<string>();
            // Has to end at a tenth of the inputs or more, for example 200 of the 2000 raw ones;
            // fewer would mean that the damage hardly reaches the checks.
            int errors = 0;
            for (int i = 0; i < count; i++)
            {
                var (damaged, what) = Mutate(valid, rng);
                var clock = Stopwatch.StartNew();
                try
                {
                    ReadAll(Open(path, damaged));
                }
                catch (BundleFormatException)
                {
                    errors++;
                }
                catch (Exception ex)
                {
                    // Collected instead of rethrown, so one bad input does not hide the rest. The
                    // number and the description identify the damage.
                    failures.Add($"#{i} {what}: {ex.GetType().Name}: {ex.Message}");
                }
                if (clock.Elapsed > PerInputBound)
                    failures.Add($"#{i} {what}: took {clock.Elapsed.TotalMilliseconds:F0} ms");
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
            // the damage reached the checks: a fair share of inputs was refused
            Assert.InRange(errors, count / 10, count);
        }
        finally
        {
            dir.Delete(true);
        }

        BundleFile Open(string file, byte[] bytes)
        {
            if (kind != "lz4")
                return new BundleFile(file, bytes, BundleFileFixtures.ScrambleKey);
            // The wrapped kind is read from disk. WriteAllBytes replaces the previous content, so
            // a shorter input keeps no tail of the one before.
            File.WriteAllBytes(file, bytes);
            return new BundleFile(file, [], BundleFileFixtures.ScrambleKey);
        }
    }

    /// <summary>Reads every contained file as the material repair would; returns the objects seen.</summary>
    private static int ReadAll(BundleFile bundle)
    {
        int objects = 0;
        foreach (var contained in bundle.MemoryAssetsFileList)
        {
            var file = new AssetsFile(contained.fileName, new EndianStream(new MemoryStream(contained.memStream.ToArray()), EndianType.BigEndian));
            foreach (var p in file.preloadTable.Values)
            {
                objects++;
                var s = file.a_Stream;
                // Four bytes are needed for the name's length.
                if (p.TypeString == "Material" && p.Size >= 4)
                {
                    s.Position = p.Offset;
                    s.ReadAlignedString(s.ReadInt32());
                    // Eight bytes cover a reference with a 32-bit path id. The wider one of
                    // generation 14 can still run out, and must then end in a format error.
                    if (s.Remaining >= 8)
                        file.ReadPPtr();
                }
                else if (p.TypeString == "BuildSettings")
                    _ = new BuildSettings(p).m_Version;
            }
        }
        return objects;
    }

    /// <summary>
    /// Values at the edges of the int32 range and some large ones. Each may land in either byte
    /// order: 0x10000 read the other way round is 256.
    /// </summary>
    private static readonly int[] Inflated = [int.MaxValue, int.MinValue, -1, 0x7FFFFFF0, 0x10000, 0x00FFFFFF, 1 << 30];

    private static (byte[] Bytes, string What) Mutate(byte[] valid, Random rng)
    {
        var b = (byte[])valid.Clone();
        switch (rng.Next(6))
        {
            case 0:
            {
                // The upper bound of Next is exclusive, so this gives 1 to 4 flips. Two may hit
                // the same bit and cancel out.
                int flips = rng.Next(1, 5);
                for (int k = 0; k < flips; k++)
                    b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return (b, $"{flips} bit flips");
            }
            case 1:
            {
                int at = rng.Next(b.Length);
                b[at] = (byte)rng.Next(256);
                return (b, $"byte {at} set");
            }
            case 2:
            {
                int length = rng.Next(b.Length);
                return (b[..length], $"cut at {length}");
            }
            case 3:
            case 4:
            {
                // The last possible position is b.Length - 4, which leaves room for four bytes.
                int at = rng.Next(b.Length - 3);
                // One time in three the value lies near the true length, from 8 below to 63 above,
                // where off-by-a-few checks are decided.
                int value = rng.Next(3) == 0 ? valid.Length + rng.Next(-8, 64) : Inflated[rng.Next(Inflated.Length)];
                if (rng.Next(2) == 0) BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(at), value);
                else BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), value);
                return (b, $"int32 {value} at {at}");
            }
            default:
            {
                int at = rng.Next(b.Length);
                int run = rng.Next(1, 9);
                if (rng.Next(2) == 0)
                    return ([.. b[..at], .. Enumerable.Repeat((byte)rng.Next(256), run), .. b[at..]], $"{run} bytes inserted at {at}");
                // Near the end the run may reach past the array, so Min stops it at the length and
                // the second part is empty.
                return ([.. b[..at], .. b[Math.Min(b.Length, at + run)..]], $"{run} bytes removed at {at}");
            }
        }
    }
}
