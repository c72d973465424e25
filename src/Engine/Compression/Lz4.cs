using System.Buffers.Binary;
using static Engine.Compression.NativeCodecs;

namespace Engine.Compression;

/// <summary>
/// LZ4 blocks (the raw block format, no frame) through the system's liblz4, and the small
/// ".lz4" package wrapper: four little-endian int32 values (unused, decoded size, encoded
/// size, unused) followed by one encoded block.
/// </summary>
public static unsafe class Lz4
{
    /// <summary>Largest input liblz4 compresses in one block.</summary>
    public const int MaxInputSize = 0x7E000000;

    /// <summary>Length of the ".lz4" wrapper header.</summary>
    public const int WrapperHeaderSize = 16;

    /// <summary>Decodes one block that must expand to exactly <paramref name="uncompressedSize"/> bytes.</summary>
    /// <exception cref="CompressionException">Corrupt data, or a block of another decoded size.</exception>
    public static byte[] DecodeBlock(ReadOnlySpan<byte> src, int uncompressedSize)
    {
        if (uncompressedSize < 0)
            throw new CompressionException($"LZ4 block size {uncompressedSize} is invalid.");
        if (uncompressedSize == 0 && src.IsEmpty)
            return [];
        var output = GC.AllocateUninitializedArray<byte>(uncompressedSize);
        int written = DecodeBlock(src, output);
        return written == uncompressedSize ? output
            : throw new CompressionException($"LZ4 block decodes to {written} bytes, not the {uncompressedSize} expected.");
    }

    /// <summary>Decodes one block into <paramref name="destination"/>; returns the decoded length.</summary>
    /// <exception cref="CompressionException">Corrupt data, or a block larger than the destination.</exception>
    public static int DecodeBlock(ReadOnlySpan<byte> src, Span<byte> destination)
    {
        byte spare = 0;
        fixed (byte* pin = src)
        fixed (byte* pout = destination)
        {
            int n = LZ4_decompress_safe(pin == null ? &spare : pin, pout == null ? &spare : pout, src.Length, destination.Length);
            return n >= 0 ? n
                : throw new CompressionException($"LZ4 block is corrupt or decodes to more than {destination.Length} bytes.");
        }
    }

    /// <summary>Encodes <paramref name="src"/> as one block (LZ4_compress_default).</summary>
    public static byte[] EncodeBlock(ReadOnlySpan<byte> src)
    {
        if (src.Length > MaxInputSize)
            throw new ArgumentOutOfRangeException(nameof(src), $"LZ4 compresses at most {MaxInputSize} bytes in one block.");
        int bound = LZ4_compressBound(src.Length);
        var output = GC.AllocateUninitializedArray<byte>(bound);
        byte spare = 0;
        int n;
        fixed (byte* pin = src)
        fixed (byte* pout = output)
            n = LZ4_compress_default(pin == null ? &spare : pin, pout, src.Length, bound);
        if (n <= 0)
            throw new CompressionException("liblz4 could not compress the data.");
        Array.Resize(ref output, n);
        return output;
    }

    /// <summary>Wraps <paramref name="data"/> in the ".lz4" package form (header and one block).</summary>
    public static byte[] EncodeWrapped(ReadOnlySpan<byte> data)
    {
        var block = EncodeBlock(data);
        var output = new byte[WrapperHeaderSize + block.Length];
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(4), data.Length);
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(8), block.Length);
        block.CopyTo(output, WrapperHeaderSize);
        return output;
    }

    /// <summary>
    /// Unwraps the ".lz4" package form: the block is decoded into a buffer of the decoded size,
    /// front to back until the buffer is full or the block ends; the rest stays zero.
    /// </summary>
    /// <param name="maxOutput">Largest decoded size accepted; checked before allocating.</param>
    /// <exception cref="CompressionException">A short header, sizes that lie, or a corrupt block.</exception>
    public static byte[] DecodeWrapped(ReadOnlySpan<byte> data, int maxOutput)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxOutput);
        if (data.Length < WrapperHeaderSize)
            throw new CompressionException($"LZ4 wrapper is truncated: {data.Length} bytes, the header takes {WrapperHeaderSize}.");
        int decoded = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        int encoded = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        if (decoded < 0 || decoded > maxOutput)
            throw new CompressionException($"LZ4 wrapper announces {decoded} decoded bytes; at most {maxOutput} are allowed.");
        if (encoded < 0 || encoded > data.Length - WrapperHeaderSize)
            throw new CompressionException($"LZ4 wrapper announces {encoded} encoded bytes; {data.Length - WrapperHeaderSize} follow the header.");
        var output = new byte[decoded];
        if (decoded == 0)
            return output;
        var block = data.Slice(WrapperHeaderSize, encoded);
        byte spare = 0;
        fixed (byte* pin = block)
        fixed (byte* pout = output)
        {
            int n = LZ4_decompress_safe_partial(pin == null ? &spare : pin, pout, encoded, decoded, decoded);
            if (n < 0)
                throw new CompressionException("LZ4 block in the wrapper is corrupt.");
            // liblz4 may scribble past the decoded length while copying; what lies there is not data
            output.AsSpan(n).Clear();
        }
        return output;
    }
}
