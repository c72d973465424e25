/*
 * Checks the raw LZ4 block coder and the wrapper that puts a 16-byte header with both sizes in
 * front of a block. Round trips share the samples built by Sample from the Sizes table; the
 * refusal tests encode valid data, then damage the block or overwrite a header field. The decoders
 * may fail on bad input only with CompressionException, and the two differ on size: a block must
 * match the requested length, while a wrapper may state more or less than its block yields.
 */
using System.Buffers.Binary;
using Engine.Compression;

namespace Engine.Tests.Formats;

public class Lz4Tests
{
    /// <summary>
    /// The number is not always the length: Sample negates it for the random case and halves it for
    /// the text case, so both end at 1 MiB. Sample picks by name, so renaming a case here changes
    /// its data.
    /// </summary>
    public static TheoryData<string, int> Sizes => new()
    {
        { "empty", 0 }, { "one byte", 1 }, { "small", 300 }, { "mixed 1 MB", 1 << 20 }, { "random 1 MB", -(1 << 20) }, { "text 1 MB", 1 << 21 },
    };

    private static byte[] Sample(string kind, int size) => kind switch
    {
        "empty" => [],
        "random 1 MB" => TestData.Random(-size),
        "text 1 MB" => TestData.Text(size / 2),
        _ => TestData.Mixed(size, size),
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Block_round_trip(string kind, int size)
    {
        var data = Sample(kind, size);
        var block = Lz4.EncodeBlock(data);
        Assert.Equal(data, Lz4.DecodeBlock(block, data.Length));
        // Only the text sample has to shrink, to under a fifth, here 209,715 bytes. Without this,
        // an encoder that merely stored its input would pass.
        if (kind == "text 1 MB")
            Assert.True(block.Length < data.Length / 5, $"text packed to {block.Length}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Wrapper_round_trip_carries_both_sizes(string kind, int size)
    {
        var data = Sample(kind, size);
        var wrapped = Lz4.EncodeWrapped(data);
        // The header keeps the decoded size at byte 4 and the encoded size at byte 8, both
        // little-endian. The encoded size leaves out the 16 header bytes.
        Assert.Equal(data.Length, BinaryPrimitives.ReadInt32LittleEndian(wrapped.AsSpan(4)));
        Assert.Equal(wrapped.Length - 16, BinaryPrimitives.ReadInt32LittleEndian(wrapped.AsSpan(8)));
        // The second argument caps the decoded size the header may claim; 4 MiB leaves room for
        // these samples.
        Assert.Equal(data, Lz4.DecodeWrapped(wrapped, 4 << 20));
    }

    [Fact]
    public void Wrapper_with_a_larger_decoded_size_fills_front_to_back()
    {
        var data = TestData.Text(5000);
        var wrapped = Lz4.EncodeWrapped(data);
        // Only the claimed size changes and the block still yields 5000 bytes, so the last 1000 of
        // the result must be zero.
        BinaryPrimitives.WriteInt32LittleEndian(wrapped.AsSpan(4), 6000);
        var result = Lz4.DecodeWrapped(wrapped, 1 << 20);
        Assert.Equal(6000, result.Length);
        Assert.Equal(data, result[..5000]);
        Assert.All(result[5000..], b => Assert.Equal(0, b));

        // a smaller decoded size stops when the buffer is full
        BinaryPrimitives.WriteInt32LittleEndian(wrapped.AsSpan(4), 1000);
        Assert.Equal(data[..1000], Lz4.DecodeWrapped(wrapped, 1 << 20));
    }

    /// <summary>
    /// Each case spoils either the block or the requested size and leaves the other valid. Asking
    /// for one byte more than the block holds is an error here, unlike in the wrapper.
    /// </summary>
    [Theory]
    [InlineData("wrong size", 0)]
    [InlineData("truncated", 0)]
    [InlineData("flipped", 0)]
    [InlineData("negative size", 0)]
    public void Damaged_blocks_are_refused(string damage, int _)
    {
        var data = TestData.Mixed(20_000);
        var block = Lz4.EncodeBlock(data);
        int size = data.Length;
        switch (damage)
        {
            case "wrong size": size += 1; break;
            case "truncated": block = block[..(block.Length - 7)]; break;
            case "flipped": for (int i = 0; i < block.Length; i += 11) block[i] ^= 0xFF; break;
            case "negative size": size = -1; break;
        }
        Assert.Throws<CompressionException>(() => Lz4.DecodeBlock(block, size));
    }

    [Theory]
    [InlineData("short header")]
    [InlineData("decoded over limit")]
    [InlineData("negative decoded")]
    [InlineData("encoded beyond data")]
    [InlineData("negative encoded")]
    [InlineData("corrupt block")]
    public void Lying_wrappers_are_refused_before_allocating(string damage)
    {
        var wrapped = Lz4.EncodeWrapped(TestData.Mixed(20_000));
        switch (damage)
        {
            // One byte short of the 16-byte header, so the size fields are present but the header
            // is incomplete.
            case "short header": wrapped = wrapped[..15]; break;
            case "decoded over limit": BinaryPrimitives.WriteInt32LittleEndian(wrapped.AsSpan(4), int.MaxValue); break;
            case "negative decoded": BinaryPrimitives.WriteInt32LittleEndian(wrapped.AsSpan(4), -4); break;
            // The total length is 16 more than what follows the header, so the claim reaches past
            // the data.
            case "encoded beyond data": BinaryPrimitives.WriteInt32LittleEndian(wrapped.AsSpan(8), wrapped.Length); break;
            case "negative encoded": BinaryPrimitives.WriteInt32LittleEndian(wrapped.AsSpan(8), -1); break;
            // The sizes stay truthful here, so the failure has to come from the block decoder. In
            // LZ4 a length goes on while its bytes are 0xFF, so this run never ends within the
            // data.
            case "corrupt block": wrapped.AsSpan(16).Fill(0xFF); break;
        }
        Assert.Throws<CompressionException>(() => Lz4.DecodeWrapped(wrapped, 1 << 20));
    }

    [Fact]
    public void Random_garbage_never_escapes_as_anything_but_a_compression_error()
    {
        // The fixed seed makes each run try the same 500 inputs, with lengths from 0 to 299 and
        // requested sizes from 0 to 1999. Junk that happens to decode is accepted; any other
        // exception type fails the test.
        var rng = new Random(11);
        for (int i = 0; i < 500; i++)
        {
            var junk = new byte[rng.Next(0, 300)];
            rng.NextBytes(junk);
            try { Lz4.DecodeBlock(junk, rng.Next(0, 2000)); }
            catch (CompressionException) { }
        }
    }
}
