using System.Buffers.Binary;
using System.Numerics;
using static Engine.Compression.NativeCodecs;

namespace Engine.Compression;

/// <summary>
/// LZMA in the "alone" framing (the .lzma file layout): 5 property bytes (lc/lp/pb byte and a
/// little-endian uint32 dictionary size), a little-endian int64 unpacked size (-1 when unknown,
/// the stream then ends with an end marker), then the LZMA data. Encoding and decoding run in
/// the system's liblzma, straight between the caller's buffers.
/// </summary>
public static unsafe class Lzma
{
    /// <summary>Length of the alone header: 5 property bytes and the int64 unpacked size.</summary>
    public const int AloneHeaderSize = 13;

    /// <summary>Largest dictionary (decoder memory) a stream may ask for.</summary>
    public const long DecoderMemoryLimit = 256L * 1024 * 1024;

    private const int MinDictionarySize = 4096;

    /// <summary>The unpacked size an alone header announces, or -1 when the stream does not say.</summary>
    /// <exception cref="CompressionException">Fewer than 13 bytes, or a negative size other than -1.</exception>
    public static long ReadAloneUnpackedSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < AloneHeaderSize)
            throw new CompressionException($"LZMA data is truncated: {data.Length} bytes, the header alone takes {AloneHeaderSize}.");
        long size = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(5, 8));
        if (size < -1)
            throw new CompressionException($"LZMA header gives an invalid unpacked size ({size}).");
        return size;
    }

    /// <summary>Decodes a whole alone-framed stream.</summary>
    /// <param name="maxOutput">Largest result accepted; a header announcing more is refused before anything is allocated.</param>
    /// <exception cref="CompressionException">Corrupt, truncated or oversized data.</exception>
    public static byte[] DecodeAlone(ReadOnlySpan<byte> data, long maxOutput)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxOutput);
        long size = ReadAloneUnpackedSize(data);
        CheckProperties(data[0]);
        long limit = Math.Min(maxOutput, Array.MaxLength);
        if (size >= 0)
        {
            if (size > limit)
                throw new CompressionException($"LZMA header announces {size} unpacked bytes, more than the {limit} allowed.");
            var output = GC.AllocateUninitializedArray<byte>((int)size);
            int written = DecodeAlone(data, output);
            return written == output.Length ? output
                : throw new CompressionException($"LZMA data ended after {written} of the {size} bytes its header announces.");
        }
        return DecodeUnknownSize(data, (int)limit);
    }

    /// <summary>
    /// Decodes an alone-framed stream into <paramref name="destination"/> and returns the number
    /// of bytes written. A stream that does not end within the destination is refused.
    /// </summary>
    /// <exception cref="CompressionException">Corrupt or truncated data, or a destination too small.</exception>
    public static int DecodeAlone(ReadOnlySpan<byte> data, Span<byte> destination)
    {
        long size = ReadAloneUnpackedSize(data);
        CheckProperties(data[0]);
        if (size > destination.Length)
            throw new CompressionException($"LZMA header announces {size} unpacked bytes; the destination holds {destination.Length}.");
        if (size >= 0)
            destination = destination[..(int)size];

        var stream = default(LzmaStream);
        Check(lzma_alone_decoder(&stream, DecoderMemoryLimit), "initialise the LZMA decoder");
        try
        {
            int inPos = 0, outPos = 0;
            var result = Run(&stream, data, ref inPos, destination, ref outPos, LZMA_FINISH);
            if (result == RunResult.OutputFull)
                throw size < 0
                    ? new CompressionException($"LZMA data decodes to more than the {destination.Length} bytes allowed.")
                    : new CompressionException($"LZMA data does not end after the {size} bytes its header announces.");
            if (result == RunResult.InputUsedUp)
                throw new CompressionException($"LZMA data is truncated: it ends after {outPos} decoded bytes.");
            if (size >= 0 && outPos != size)
                throw new CompressionException($"LZMA data ended after {outPos} of the {size} bytes its header announces.");
            return outPos;
        }
        finally
        {
            lzma_end(&stream);
        }
    }

    /// <summary>
    /// Decodes LZMA data whose 5 property bytes and unpacked size are kept apart from it
    /// (no alone header in front of <paramref name="compressed"/>).
    /// </summary>
    /// <exception cref="CompressionException">Corrupt or truncated data.</exception>
    public static byte[] Decode(ReadOnlySpan<byte> props5, ReadOnlySpan<byte> compressed, int unpackedSize)
    {
        if (props5.Length != 5)
            throw new CompressionException($"LZMA properties take 5 bytes, not {props5.Length}.");
        ArgumentOutOfRangeException.ThrowIfNegative(unpackedSize);
        CheckProperties(props5[0]);

        Span<byte> header = stackalloc byte[AloneHeaderSize];
        props5.CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header[5..], unpackedSize);
        var output = GC.AllocateUninitializedArray<byte>(unpackedSize);

        var stream = default(LzmaStream);
        Check(lzma_alone_decoder(&stream, DecoderMemoryLimit), "initialise the LZMA decoder");
        try
        {
            int headerPos = 0, inPos = 0, outPos = 0;
            // the synthetic header first, then the data: no concatenated copy
            if (Run(&stream, header, ref headerPos, output, ref outPos, LZMA_RUN) != RunResult.InputUsedUp || headerPos != header.Length)
                throw new CompressionException("LZMA properties were not accepted.");
            var result = Run(&stream, compressed, ref inPos, output, ref outPos, LZMA_FINISH);
            if (result == RunResult.OutputFull)
                throw new CompressionException($"LZMA data does not end after {unpackedSize} bytes.");
            if (result == RunResult.InputUsedUp)
                throw new CompressionException($"LZMA data is truncated: it ends after {outPos} of {unpackedSize} bytes.");
            if (outPos != unpackedSize)
                throw new CompressionException($"LZMA data ended after {outPos} of {unpackedSize} bytes.");
            return output;
        }
        finally
        {
            lzma_end(&stream);
        }
    }

    /// <summary>
    /// Encodes <paramref name="data"/> in the alone framing with the unpacked size in the header
    /// and no end marker, as LZMA SDK writers do for a known size.
    /// </summary>
    /// <param name="preset">liblzma preset 0 (fastest) to 9 (smallest).</param>
    /// <param name="dictionarySize">Dictionary size in bytes; 0 takes the preset's, shrunk to the data size.</param>
    public static byte[] EncodeAlone(ReadOnlySpan<byte> data, int preset = 6, uint dictionarySize = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(preset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(preset, 9);

        var options = default(LzmaOptions);
        if (lzma_lzma_preset(&options, (uint)preset) != 0)
            throw new CompressionException($"liblzma does not know preset {preset}.");
        if (dictionarySize != 0)
            options.dict_size = Math.Max(dictionarySize, MinDictionarySize);
        else
            options.dict_size = (uint)Math.Min(options.dict_size, Math.Max(MinDictionarySize, (long)BitOperations.RoundUpToPowerOf2((ulong)Math.Max(1, data.Length))));

        // LZMA1EXT without the end-marker flag gives a stream that relies on the header's size;
        // liblzma before 5.4 lacks it, and the alone encoder (size -1, end marker) stands in.
        options.ext_flags = 0;
        options.ext_size_low = (uint)data.Length;
        options.ext_size_high = 0;
        var filters = stackalloc LzmaFilter[2];
        filters[0] = new LzmaFilter { id = LZMA_FILTER_LZMA1EXT, options = &options };
        filters[1] = new LzmaFilter { id = LZMA_VLI_UNKNOWN, options = null };

        var stream = default(LzmaStream);
        int init = lzma_raw_encoder(&stream, filters);
        bool raw = init == LZMA_OK;
        if (!raw)
        {
            lzma_end(&stream);
            stream = default;
            Check(lzma_alone_encoder(&stream, &options), "initialise the LZMA encoder");
        }
        try
        {
            long capacity = AloneHeaderSize + (long)data.Length + data.Length / 8 + 1024;
            var output = GC.AllocateUninitializedArray<byte>((int)Math.Min(capacity, Array.MaxLength));
            int outPos = 0;
            if (raw)
            {
                var filter = new LzmaFilter { id = LZMA_FILTER_LZMA1, options = &options };
                fixed (byte* props = output)
                    Check(lzma_properties_encode(&filter, props), "encode the LZMA properties");
                BinaryPrimitives.WriteInt64LittleEndian(output.AsSpan(5, 8), data.Length);
                outPos = AloneHeaderSize;
            }
            int inPos = 0;
            RunResult step;
            while ((step = Run(&stream, data, ref inPos, output, ref outPos, LZMA_FINISH, probeWhenFull: false)) != RunResult.Ended)
            {
                if (step == RunResult.InputUsedUp)
                    throw new CompressionException("LZMA encoder stopped before the end of the data.");
                if (output.Length == Array.MaxLength)
                    throw new CompressionException("LZMA output would exceed the largest array.");
                Array.Resize(ref output, (int)Math.Min(output.Length * 2L, Array.MaxLength));
            }
            if (outPos != output.Length)
                Array.Resize(ref output, outPos);
            return output;
        }
        finally
        {
            lzma_end(&stream);
        }
    }

    private static byte[] DecodeUnknownSize(ReadOnlySpan<byte> data, int limit)
    {
        var stream = default(LzmaStream);
        Check(lzma_alone_decoder(&stream, DecoderMemoryLimit), "initialise the LZMA decoder");
        try
        {
            int capacity = (int)Math.Min(limit, Math.Clamp(data.Length * 4L, 64 * 1024, 64 * 1024 * 1024));
            var output = GC.AllocateUninitializedArray<byte>(capacity);
            int inPos = 0, outPos = 0;
            RunResult step;
            while ((step = Run(&stream, data, ref inPos, output, ref outPos, LZMA_FINISH, probeWhenFull: false)) != RunResult.Ended)
            {
                if (step == RunResult.InputUsedUp)
                    throw new CompressionException($"LZMA data is truncated: it ends after {outPos} decoded bytes.");
                if (output.Length >= limit)
                    throw new CompressionException($"LZMA data decodes to more than the {limit} bytes allowed.");
                Array.Resize(ref output, (int)Math.Min(output.Length * 2L, limit));
            }
            if (outPos != output.Length)
                Array.Resize(ref output, outPos);
            return output;
        }
        finally
        {
            lzma_end(&stream);
        }
    }

    private enum RunResult { Ended, InputUsedUp, OutputFull }

    /// <summary>
    /// Drives lzma_code until the stream ends, the input is used up, or the output is full
    /// and the stream still produces bytes. Errors are thrown.
    /// </summary>
    /// <param name="probeWhenFull">
    /// The output is final: liblzma does no work at all without output room, not even reading a
    /// trailing end marker, so a full output gets a one-byte probe that the stream must end
    /// without using. Without it a full output returns at once, for the caller to grow.
    /// </param>
    private static RunResult Run(LzmaStream* stream, ReadOnlySpan<byte> input, ref int inPos, Span<byte> output, ref int outPos, int action, bool probeWhenFull = true)
    {
        byte probe = 0;
        fixed (byte* pin = input)
        fixed (byte* pout = output)
        {
            while (true)
            {
                bool probing = outPos == output.Length;
                if (probing && !probeWhenFull)
                    return RunResult.OutputFull;
                stream->next_in = pin + inPos;
                stream->avail_in = (nuint)(input.Length - inPos);
                stream->next_out = probing ? &probe : pout + outPos;
                stream->avail_out = probing ? 1 : (nuint)(output.Length - outPos);
                int ret = lzma_code(stream, action);
                int newIn = input.Length - (int)stream->avail_in;
                int newOut = probing ? outPos : output.Length - (int)stream->avail_out;
                bool progress = newIn != inPos || newOut != outPos;
                inPos = newIn;
                outPos = newOut;
                if (probing && stream->avail_out == 0)
                    return RunResult.OutputFull;
                switch (ret)
                {
                    case LZMA_STREAM_END:
                        return RunResult.Ended;
                    case LZMA_OK when progress:
                        continue;
                    case LZMA_OK:
                    case LZMA_BUF_ERROR:
                        return RunResult.InputUsedUp;
                    default:
                        throw Failure(ret, "decode LZMA data");
                }
            }
        }
    }

    private static void CheckProperties(byte lcLpPb)
    {
        if (lcLpPb >= 9 * 5 * 5)
            throw new CompressionException($"LZMA properties byte {lcLpPb} is invalid.");
    }

    private static void Check(int ret, string what)
    {
        if (ret != LZMA_OK)
            throw Failure(ret, what);
    }

    private static CompressionException Failure(int ret, string what) => ret switch
    {
        LZMA_DATA_ERROR => new CompressionException("LZMA data is corrupt."),
        LZMA_FORMAT_ERROR => new CompressionException("Data is not in the LZMA alone format."),
        LZMA_OPTIONS_ERROR => new CompressionException("LZMA properties are not supported."),
        LZMA_MEMLIMIT_ERROR => new CompressionException($"LZMA dictionary needs more than the {DecoderMemoryLimit} bytes allowed."),
        LZMA_MEM_ERROR => new CompressionException("liblzma ran out of memory."),
        _ => new CompressionException($"liblzma could not {what} (error {ret})."),
    };
}
