using System.Runtime.CompilerServices;
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Engine.Imaging;

/// <summary>A decoded picture: RGBA, 4 bytes a pixel, rows top-first as the file stores them.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>The picture file kinds the engine reads.</summary>
public enum ImageFileKind { Png, Jpeg }

/// <summary>
/// PNG and JPEG decoding and encoding. Pixels are RGBA rows top-first, as stored in the file;
/// flipping for textures is the texture's business. The header is parsed here before any
/// decoding, so a picture larger than <see cref="MaxSide"/> or <see cref="MaxPixels"/> is
/// refused before memory is set aside for it.
/// </summary>
public static unsafe class ImageCodec
{
    /// <summary>Largest width or height accepted (what a phone's texture holds).</summary>
    public const int MaxSide = 4096;

    /// <summary>Largest width or height of a picture the engine writes (its own pixels, not a file's).</summary>
    public const int MaxEncodeSide = 16384;

    /// <summary>Largest pixel count accepted (64 MB of RGBA).</summary>
    public const long MaxPixels = 1L << 24;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes a PNG or JPEG picture to RGBA.</summary>
    /// <exception cref="ImageFormatException">Not PNG or JPEG, corrupt, or too large.</exception>
    public static DecodedImage Decode(ReadOnlySpan<byte> bytes)
    {
        if (!TryReadHeader(bytes, out var kind, out int width, out int height))
            throw new ImageFormatException(bytes.Length < 8
                ? $"Image data is too short ({bytes.Length} bytes)."
                : "Image data is neither a PNG nor a JPEG picture with a readable header.");
        CheckSize(kind, width, height);
        CheckData(kind, width, height, bytes);

        ImageResult result;
        try
        {
            fixed (byte* p = bytes) result = DecodeWithLibrary(p, bytes.Length);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new ImageFormatException($"{kind} picture ({width}x{height}) is corrupt: {ex.Message}", ex);
        }

        if (result is null || result.Data is null || result.Width != width || result.Height != height
            || result.Data.Length != (long)width * height * 4)
            throw new ImageFormatException($"{kind} picture ({width}x{height}) did not decode to its announced size.");
        return new DecodedImage(width, height, result.Data);
    }

    /// <summary>
    /// The decoding library's call. Never inlined, so what the library throws on damaged data comes from the library
    /// or from here, never from the checks of <see cref="Decode"/> around it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ImageResult DecodeWithLibrary(byte* p, int length)
    {
        // per-thread setting: whatever another caller set globally, rows stay top-first
        StbImage.stbi_set_flip_vertically_on_load_thread(0);
        using var stream = new UnmanagedMemoryStream(p, length);
        return ImageResult.FromStream(stream, ReadComponents.RedGreenBlueAlpha);
    }

    /// <summary>Reads the pixel size from a PNG or JPEG header without decoding.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height)
        => TryReadHeader(bytes, out _, out width, out height);

    /// <summary>Reads the kind and pixel size from a PNG or JPEG header without decoding.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> bytes, out ImageFileKind kind, out int width, out int height)
    {
        kind = default;
        width = height = 0;
        if (bytes.Length >= 24 && bytes[..8].SequenceEqual(PngSignature))
        {
            kind = ImageFileKind.Png;
            if (BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]) != 13 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
                return false;
            uint w = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
            uint h = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
            if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
                return false;
            (width, height) = ((int)w, (int)h);
            return true;
        }
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8)
        {
            kind = ImageFileKind.Jpeg;
            return TryReadJpegSize(bytes, out width, out height);
        }
        return false;
    }

    /// <summary>Walks the JPEG marker segments up to the first frame header.</summary>
    private static bool TryReadJpegSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        int pos = 2;
        while (pos + 1 < bytes.Length)
        {
            if (bytes[pos] != 0xFF)
                return false;
            byte marker = bytes[pos + 1];
            pos += 2;
            if (marker == 0xFF)
            {
                pos--; // fill byte: the next 0xFF starts the marker
                continue;
            }
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7))
                continue; // no length field
            if (marker == 0xD8 || marker == 0xD9 || marker == 0xDA)
                return false; // a frame header must come before the scan
            if (pos + 2 > bytes.Length)
                return false;
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[pos..]);
            if (length < 2 || pos + length > bytes.Length)
                return false;
            bool frame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (frame)
            {
                if (length < 8)
                    return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(bytes[(pos + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes[(pos + 5)..]);
                return width > 0 && height > 0; // a height of 0 (set later by DNL) is not supported
            }
            pos += length;
        }
        return false;
    }

    /// <summary>Encodes RGBA rows (top-first) as PNG.</summary>
    /// <remarks>
    /// Written here rather than by the image library: a screen picture of a phone (about two million pixels)
    /// must encode in a few tens of milliseconds, so rows are stored unfiltered and deflated at the fastest level.
    /// </remarks>
    public static byte[] EncodePng(int width, int height, byte[] rgbaTopFirst)
    {
        CheckPixels(width, height, rgbaTopFirst);
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per sample
        header[9] = 6; // RGBA
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filtering, no interlace
        WriteChunk(output, "IHDR"u8, header);

        using var data = new MemoryStream(capacity: rgbaTopFirst.Length / 4 + 1024);
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // filter type: none
                z.Write(rgbaTopFirst, y * stride, stride);
            }
        }
        WriteChunk(output, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>A row of pixels of a picture, by its index from the top.</summary>
    public delegate ReadOnlySpan<Mathematics.Color32> PngRow(int y);

    /// <summary>
    /// As <see cref="EncodePng"/>, reading each row (top first) from <paramref name="row"/>; <paramref name="opaque"/> writes
    /// RGB, the alpha left out (read back as 255). The rows are deflated into a pooled buffer, so the only array made is the file itself.
    /// </summary>
    public static byte[] EncodePngRows(int width, int height, PngRow row, bool opaque)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxSide);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, MaxSide);
        // an opaque picture is written as RGB: a quarter less to deflate, and no alpha to force
        int channels = opaque ? 3 : 4;
        int stride = width * channels + 1;
        long raw = (long)stride * height;
        // deflate never grows data by more than a few bytes per stored block of 16 KB
        long bound = raw + raw / 16000 * 5 + 1024;
        if (bound > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(height), $"a {width}x{height} picture is too large to encode");
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        var line = pool.Rent(stride);
        var packed = pool.Rent((int)bound);
        try
        {
            int length;
            using (var data = new MemoryStream(packed, 0, packed.Length, writable: true))
            {
                using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
                {
                    for (int y = 0; y < height; y++)
                    {
                        var px = row(y);
                        if (px.Length < width) throw new ArgumentException($"row {y} holds {px.Length} pixels, not {width}", nameof(row));
                        line[0] = 0; // filter type: none
                        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(px[..width]);
                        if (!opaque) bytes.CopyTo(line.AsSpan(1));
                        else
                            for (int i = 0, o = 1; i < bytes.Length; i += 4, o += 3)
                            {
                                line[o] = bytes[i];
                                line[o + 1] = bytes[i + 1];
                                line[o + 2] = bytes[i + 2];
                            }
                        z.Write(line, 0, stride);
                    }
                }
                length = (int)data.Position;
            }
            var file = new byte[8 + (12 + 13) + (12 + length) + 12];
            using var output = new MemoryStream(file, writable: true);
            output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
            Span<byte> header = stackalloc byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
            header[8] = 8; // bits per sample
            header[9] = (byte)(opaque ? 2 : 6); // RGB or RGBA
            header[10] = header[11] = header[12] = 0;
            WriteChunk(output, "IHDR"u8, header);
            WriteChunk(output, "IDAT"u8, packed.AsSpan(0, length));
            WriteChunk(output, "IEND"u8, []);
            return file;
        }
        finally
        {
            pool.Return(line);
            pool.Return(packed);
        }
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> payload)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, payload.Length);
        output.Write(four);
        output.Write(type);
        output.Write(payload);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), payload) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        output.Write(four);
    }

    /// <summary>The CRC-32 of PNG chunks (ISO 3309, reflected polynomial 0xEDB88320).</summary>
    private static class Crc32
    {
        private static readonly uint[] Table = Build();

        private static uint[] Build()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }

    /// <summary>Encodes RGBA rows (top-first) as baseline JPEG; alpha is dropped.</summary>
    /// <param name="quality">1 (smallest) to 100 (best).</param>
    public static byte[] EncodeJpg(int width, int height, byte[] rgbaTopFirst, int quality = 75)
    {
        CheckPixels(width, height, rgbaTopFirst);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgbaTopFirst, width, height, WriteComponents.RedGreenBlueAlpha, output, quality);
        return output.ToArray();
    }

    private static void CheckSize(ImageFileKind kind, int width, int height)
    {
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new ImageFormatException($"{kind} picture of {width}x{height} pixels is larger than the {MaxSide}-pixel, {MaxPixels}-pixel limit.");
    }

    /// <summary>
    /// Most bytes one byte of deflate data expands to (a 258-byte match in two bits), with room to spare.
    /// </summary>
    private const long DeflateExpansion = 1040;

    /// <summary>
    /// Most pixels one byte of a JPEG file can stand for: the tightest scan spends at least one bit on each 8 × 8
    /// block of the first component (512 pixels a byte); twice that leaves room.
    /// </summary>
    private const long JpegPixelsPerByte = 1024;

    /// <summary>
    /// Refuses, before the decoder sets memory aside, a picture whose data cannot fill its announced size: a PNG
    /// chunk before IEND that runs past the end, image data too short to inflate to one bit a pixel, or a JPEG too
    /// short for its pixel count. The decoder would fail on the first two only after allocating what the header
    /// (or the chunk length) asks for, and would fill the third with padding.
    /// </summary>
    private static void CheckData(ImageFileKind kind, int width, int height, ReadOnlySpan<byte> bytes)
    {
        long pixels = (long)width * height;
        if (kind == ImageFileKind.Jpeg)
        {
            if (pixels > JpegPixelsPerByte * bytes.Length)
                throw new ImageFormatException($"JPEG picture of {width}x{height} pixels cannot be held in {bytes.Length} bytes.");
            return;
        }
        long imageData = 0;
        int pos = 8;
        while (true)
        {
            if (pos + 12 > bytes.Length)
                throw new ImageFormatException($"PNG picture ({width}x{height}) ends before its IEND chunk.");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[pos..]);
            var type = bytes.Slice(pos + 4, 4);
            if (length > (uint)(bytes.Length - pos - 12))
                throw new ImageFormatException($"PNG chunk \"{System.Text.Encoding.Latin1.GetString(type)}\" of {length} bytes at {pos} runs past the {bytes.Length} bytes of the file.");
            if (type.SequenceEqual("IDAT"u8))
                imageData += length;
            else if (type.SequenceEqual("IEND"u8))
                break;
            pos += 12 + (int)length;
        }
        if (pixels / 8 > imageData * DeflateExpansion)
            throw new ImageFormatException($"PNG picture of {width}x{height} pixels has only {imageData} bytes of image data.");
        CheckInflatedSize(width, height, bytes);
    }

    /// <summary>
    /// The bytes the image data of a PNG inflates to, as its header says: per row a filter byte and the row's samples
    /// packed to whole bytes; an interlaced picture holds its seven passes, each a smaller picture of its own.
    /// </summary>
    /// <exception cref="ImageFormatException">A colour type or bit depth PNG does not have.</exception>
    public static long PngInflatedSize(int width, int height, int bitDepth, int colourType, bool interlaced)
    {
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthFits = colourType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (channels == 0 || !depthFits)
            throw new ImageFormatException($"PNG picture ({width}x{height}) has colour type {colourType} at bit depth {bitDepth}, which PNG does not have.");
        long bitsPerPixel = (long)channels * bitDepth;
        long Rows(long w, long h) => w <= 0 || h <= 0 ? 0 : h * (1 + (w * bitsPerPixel + 7) / 8);
        if (!interlaced) return Rows(width, height);
        long total = 0;
        foreach (var (x0, y0, dx, dy) in Adam7)
            total += Rows((width - x0 + dx - 1) / dx, (height - y0 + dy - 1) / dy);
        return total;
    }

    /// <summary>The seven passes of an interlaced PNG: first column and row, and the steps between.</summary>
    private static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// Inflates the image data of a PNG into a small reused buffer, counting, and refuses it as soon as it passes
    /// what the header implies. The decoding library grows its output as long as the data goes on, so a picture of
    /// a megabyte whose data inflates to a gigabyte would take a gigabyte before it is found wrong; counted first,
    /// no byte beyond the header's size is ever kept.
    /// </summary>
    private static void CheckInflatedSize(int width, int height, ReadOnlySpan<byte> bytes)
    {
        // IHDR: width, height, bit depth, colour type, compression, filter, interlace
        int bitDepth = bytes[24], colourType = bytes[25];
        if (bytes[26] != 0 || bytes[27] != 0 || bytes[28] > 1)
            throw new ImageFormatException($"PNG picture ({width}x{height}) has compression {bytes[26]}, filter {bytes[27]} or interlace {bytes[28]}, which PNG does not have.");
        long limit = PngInflatedSize(width, height, bitDepth, colourType, bytes[28] == 1);
        var parts = new List<(int Offset, int Length)>();
        for (int pos = 8; ; )
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes[pos..]);
            var type = bytes.Slice(pos + 4, 4);
            if (type.SequenceEqual("IEND"u8)) break;
            if (type.SequenceEqual("IDAT"u8) && length > 0) parts.Add((pos + 8, length));
            pos += 12 + length;
        }
        long inflated;
        fixed (byte* p = bytes)
        {
            using var data = new ChunkStream(p, parts);
            // the zlib wrapper: deflate with a window of at most 32 KB, no preset dictionary, a header check that divides by 31
            int cmf = data.ReadByte(), flg = data.ReadByte();
            if (cmf < 0 || flg < 0 || (cmf & 0x0F) != 8 || (cmf >> 4) > 7 || (flg & 0x20) != 0 || (cmf * 256 + flg) % 31 != 0)
                throw new ImageFormatException($"PNG picture ({width}x{height}) has image data without a zlib header.");
            inflated = InflatedLength(data, limit, width, height);
        }
        if (inflated > limit)
            throw new ImageFormatException($"PNG picture of {width}x{height} pixels inflates to more than the {limit} bytes its header allows.");
    }

    /// <summary>Bytes the deflate data of <paramref name="data"/> inflates to, counted up to one past <paramref name="limit"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long InflatedLength(Stream data, long limit, int width, int height)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var inflate = new DeflateStream(data, CompressionMode.Decompress, leaveOpen: true);
            long total = 0;
            int n;
            while (total <= limit && (n = inflate.Read(buffer, 0, (int)Math.Min(buffer.Length, limit + 1 - total))) > 0)
                total += n;
            return total;
        }
        catch (InvalidDataException ex)
        {
            throw new ImageFormatException($"PNG picture ({width}x{height}) has corrupt image data: {ex.Message}", ex);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The payloads of a PNG's IDAT chunks read as one stream, over the pinned bytes of the file.</summary>
    private sealed class ChunkStream(byte* file, List<(int Offset, int Length)> parts) : Stream
    {
        private int _part, _at;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_part < parts.Count && _at == parts[_part].Length) { _part++; _at = 0; }
            if (_part == parts.Count || buffer.IsEmpty) return 0;
            var (start, length) = parts[_part];
            int n = Math.Min(buffer.Length, length - _at);
            new ReadOnlySpan<byte>(file + start + _at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        public override int ReadByte()
        {
            Span<byte> one = stackalloc byte[1];
            return Read(one) == 1 ? one[0] : -1;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static void CheckPixels(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxEncodeSide);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, MaxEncodeSide);
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA pixels take {(long)width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
    }
}
