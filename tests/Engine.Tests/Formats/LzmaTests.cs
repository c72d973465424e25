/*
 * Checks Lzma against itself, against the xz tool and against direct liblzma calls. Bytes from
 * TestData go through Lzma.EncodeAlone or xz and are compared after decoding by Lzma, xz or
 * BareDecode. The failure tests cut or edit packed bytes and expect a CompressionException. Their
 * offsets follow the 13-byte header: a properties byte, the dictionary size from offset 1 and the
 * unpacked size from offset 5, both little-endian. Tests that need xz print a note and return when
 * it is not installed.
 */
using System.Buffers.Binary;
using Engine.Compression;

namespace Engine.Tests.Formats;

public class LzmaTests
{
    public static TheoryData<string, int> Sizes => new()
    {
        { "empty", 0 }, { "one byte", 1 }, { "small", 300 }, { "mixed 1 MB", 1 << 20 },
    };

    /// <summary>
    /// The size doubles as the seed, so the random half differs between sizes but repeats from run
    /// to run.
    /// </summary>
    private static byte[] Sample(string kind, int size) => kind == "empty" ? [] : TestData.Mixed(size, size);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Alone_round_trip_keeps_the_bytes_and_writes_the_size_into_the_header(string kind, int size)
    {
        var data = Sample(kind, size);
        var packed = Lzma.EncodeAlone(data);

        Assert.Equal(data.Length, BinaryPrimitives.ReadInt64LittleEndian(packed.AsSpan(5, 8)));
        Assert.Equal(data.Length, Lzma.ReadAloneUnpackedSize(packed));
        Assert.Equal(data, Lzma.DecodeAlone(packed, data.Length));
    }

    [Fact]
    public void Random_and_text_megabytes_round_trip_and_text_shrinks()
    {
        var random = TestData.Random(1 << 20);
        var text = TestData.Text(1 << 20);
        // The second argument is an upper limit, not the expected size, so long.MaxValue lets any
        // length through.
        Assert.Equal(random, Lzma.DecodeAlone(Lzma.EncodeAlone(random, preset: 1), long.MaxValue));
        var packedText = Lzma.EncodeAlone(text);
        Assert.True(packedText.Length < text.Length / 20, $"text packed to {packedText.Length}");
        Assert.Equal(text, Lzma.DecodeAlone(packedText, text.Length));
    }

    [Fact]
    public void Streams_from_other_writers_with_an_end_marker_decode()
    {
        // xz writes the classic form: size -1 and an end marker
        var data = TestData.Mixed(200_000);
        var packed = XzLzma.Compress(data);
        if (packed is null)
        {
            Console.WriteLine("xz not installed: skipping the end-marker streams");
            return;
        }
        Assert.Equal(-1, Lzma.ReadAloneUnpackedSize(packed));
        Assert.Equal(data, Lzma.DecodeAlone(packed, data.Length));
        Assert.Equal(data.Length, Lzma.DecodeAlone(packed, new byte[data.Length]));
        // Size -1 announces nothing in advance, so a limit one byte short can only be noticed
        // while output is being produced.
        var ex = Assert.Throws<CompressionException>(() => Lzma.DecodeAlone(packed, data.Length - 1));
        Assert.Contains("more than", ex.Message);

        // known size and an end marker after it (some writers do both)
        BinaryPrimitives.WriteInt64LittleEndian(packed.AsSpan(5), data.Length);
        Assert.Equal(data, Lzma.DecodeAlone(packed, data.Length));
    }

    [Fact]
    public void Decoding_costs_little_more_than_liblzma_itself()
    {
        var data = TestData.Mixed(5 << 20);
        // Leaves 2 MB of text, 0.5 MB of random bytes and 2.5 MB of repetitive text, so the timing
        // covers input that packs well and badly.
        TestData.Text(2 << 20).CopyTo(data, 0);
        var packed = Lzma.EncodeAlone(data, preset: 3);
        var target = new byte[data.Length];
        double ours = double.MaxValue, bare = double.MaxValue;
        var clock = new System.Diagnostics.Stopwatch();
        // Keeping the fastest of seven runs filters out warm-up and pauses caused by other
        // processes. With a bare time of 20 ms, DecodeAlone must stay below 20 * 1.5 + 2 = 32 ms.
        for (int i = 0; i < 7; i++)
        {
            clock.Restart();
            Lzma.DecodeAlone(packed, data.Length);
            ours = Math.Min(ours, clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            BareDecode(packed, target);
            bare = Math.Min(bare, clock.Elapsed.TotalMilliseconds);
        }
        Assert.Equal(data, target);
        // the bound is loose so a busy machine does not fail it; a copying or chunked decoder would
        Assert.True(ours < bare * 1.5 + 2, $"DecodeAlone {ours:F1} ms, liblzma alone {bare:F1} ms");
    }

    /// <summary>
    /// Offers the whole input and room for the whole output, so a single lzma_code call must reach
    /// the end of the stream. The arrays stay pinned while native code uses their addresses; the
    /// stream struct is a local and needs no pin. lzma_end then frees the decoder's native memory.
    /// </summary>
    private static unsafe void BareDecode(byte[] packed, byte[] target)
    {
        var stream = default(NativeCodecs.LzmaStream);
        Assert.Equal(0, NativeCodecs.lzma_alone_decoder(&stream, ulong.MaxValue));
        fixed (byte* pin = packed)
        fixed (byte* pout = target)
        {
            stream.next_in = pin;
            stream.avail_in = (nuint)packed.Length;
            stream.next_out = pout;
            stream.avail_out = (nuint)target.Length;
            Assert.Equal(NativeCodecs.LZMA_STREAM_END, NativeCodecs.lzma_code(&stream, NativeCodecs.LZMA_FINISH));
        }
        NativeCodecs.lzma_end(&stream);
    }

    [Fact]
    public void Native_structures_have_the_library_layout()
    {
        // The sizes below count eight-byte pointers, so a 32-bit process has nothing to compare.
        if (IntPtr.Size != 8)
            return;
        Assert.Equal(136, System.Runtime.InteropServices.Marshal.SizeOf<NativeCodecs.LzmaStream>());
        Assert.Equal(112, System.Runtime.InteropServices.Marshal.SizeOf<NativeCodecs.LzmaOptions>());
        Assert.Equal(16, System.Runtime.InteropServices.Marshal.SizeOf<NativeCodecs.LzmaFilter>());
    }

    [Fact]
    public void Decode_with_separate_properties_and_size()
    {
        var data = TestData.Mixed(50_000);
        var packed = Lzma.EncodeAlone(data);
        // The first five header bytes are the properties and dictionary size; the unpacked size
        // travels as an argument instead of being read from the header.
        var result = Lzma.Decode(packed.AsSpan(0, 5), packed.AsSpan(Lzma.AloneHeaderSize), data.Length);
        Assert.Equal(data, result);
        Assert.Empty(Lzma.Decode(Lzma.EncodeAlone([]).AsSpan(0, 5), Lzma.EncodeAlone([]).AsSpan(13), 0));
    }

    [Fact]
    public void Decode_into_a_caller_buffer_returns_the_length()
    {
        var data = TestData.Mixed(10_000);
        var packed = Lzma.EncodeAlone(data);
        var buffer = new byte[20_000];
        Assert.Equal(data.Length, Lzma.DecodeAlone(packed, buffer));
        Assert.Equal(data, buffer[..data.Length]);
        Assert.Throws<CompressionException>(() => Lzma.DecodeAlone(packed, new byte[data.Length - 1]));
    }

    public static TheoryData<string> Damages => new() { "truncated header", "truncated data", "flipped bytes", "bad properties", "size too large", "size too small", "size below -1", "size over limit" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_streams_are_refused_with_a_compression_error(string damage)
    {
        var data = TestData.Mixed(100_000);
        var packed = Lzma.EncodeAlone(data);
        // Far above the 100,000 real bytes, so among the edited sizes only 1L << 40 exceeds it.
        long limit = 10_000_000;
        switch (damage)
        {
            case "truncated header": packed = packed[..9]; break;
            case "truncated data": packed = packed[..(packed.Length / 2)]; break;
            case "flipped bytes":
                // Starting at 40 leaves the header intact, so the damage has to be found in the
                // compressed data.
                for (int i = 40; i < packed.Length; i += 97) packed[i] ^= 0x5A;
                break;
            // The byte encodes (pb * 5 + lp) * 9 + lc, at most (4 * 5 + 4) * 9 + 8 = 224, which
            // makes 225 the first impossible value.
            case "bad properties": packed[0] = 225; break;
            case "size too large": BinaryPrimitives.WriteInt64LittleEndian(packed.AsSpan(5), data.Length + 10); break;
            case "size too small": BinaryPrimitives.WriteInt64LittleEndian(packed.AsSpan(5), data.Length - 10); break;
            case "size below -1": BinaryPrimitives.WriteInt64LittleEndian(packed.AsSpan(5), -5); break;
            case "size over limit": BinaryPrimitives.WriteInt64LittleEndian(packed.AsSpan(5), 1L << 40); break;
        }
        var ex = Assert.Throws<CompressionException>(() => Lzma.DecodeAlone(packed, limit));
        Assert.IsAssignableFrom<IOException>(ex);
        Assert.StartsWith("LZMA", ex.Message);
    }

    [Fact]
    public void Random_garbage_never_escapes_as_anything_but_a_compression_error()
    {
        var rng = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            var junk = new byte[rng.Next(0, 400)];
            rng.NextBytes(junk);
            // Raw junk tends to fail at the header. Even rounds with a full header get valid
            // fields, a size from -1 to 4999 and a 64 KB dictionary, so that decoding reaches the
            // junk body.
            if (junk.Length >= 13 && i % 2 == 0)
            {
                junk[0] = 0x5D; // plausible properties and a small size
                BinaryPrimitives.WriteInt64LittleEndian(junk.AsSpan(5), rng.Next(-1, 5000));
                BinaryPrimitives.WriteUInt32LittleEndian(junk.AsSpan(1), 1u << 16);
            }
            // Decoding by luck is acceptable; an exception of any other type fails the test.
            try { Lzma.DecodeAlone(junk, 1 << 20); }
            catch (CompressionException) { }
        }
    }

    [Fact]
    public void Huge_dictionary_request_is_refused_not_allocated()
    {
        var packed = Lzma.EncodeAlone(TestData.Text(1000));
        BinaryPrimitives.WriteUInt32LittleEndian(packed.AsSpan(1), 0xFFFF_FFFF);
        // With the size unknown, the header no longer reveals that a small dictionary would do for
        // these 1000 bytes.
        BinaryPrimitives.WriteInt64LittleEndian(packed.AsSpan(5), -1);
        Assert.Throws<CompressionException>(() => Lzma.DecodeAlone(packed, 1 << 20));
    }

    [Fact]
    public void Encoded_stream_is_real_lzma_alone_for_xz()
    {
        var data = TestData.Mixed(300_000);
        var decoded = XzLzma.Decompress(Lzma.EncodeAlone(data));
        if (decoded is null)
        {
            Console.WriteLine("xz not installed: skipping the external LZMA check");
            return;
        }
        Assert.Equal(data, decoded);
    }
}
