using System.Buffers.Binary;
using System.IO.Compression;
using Engine;

namespace Platform.Tracker;

/// <summary>
/// Image files of the stand-in. Camera images are written as PNG (8-bit RGB, no interlace, compressed with
/// zlib), whatever the file name says: "1.jpg" holds a PNG. Image sizes are read from PNG, BMP and JPEG
/// headers. Every write goes to a temporary file first and replaces the target only when complete.
/// </summary>
internal static class QexImageFiles
{
    /// <summary>Largest side of an image the stand-in writes.</summary>
    public const int MaxSide = 8192;

    /// <summary>Largest image or model file the stand-in reads whole.</summary>
    public const long MaxReadBytes = 64L * 1024 * 1024;

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// PNG bytes of an RGB image, from an RGBA source: pixel (x, y) of the result is
    /// source pixel <paramref name="pixelAt"/>(x, y), 4 bytes from that offset (alpha dropped).
    /// </summary>
    public static byte[] EncodePng(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixelAt)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} is outside 1..{MaxSide}");
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 2;  // colour type RGB
        WriteChunk(png, "IHDR", ihdr);

        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                byte[] row = new byte[1 + width * 3];
                for (int y = 0; y < height; y++)
                {
                    row[0] = 0;  // no filter
                    for (int x = 0; x < width; x++)
                    {
                        (byte r, byte g, byte b) = pixelAt(x, y);
                        row[1 + x * 3] = r;
                        row[2 + x * 3] = g;
                        row[3 + x * 3] = b;
                    }
                    z.Write(row);
                }
            }
            WriteChunk(png, "IDAT", raw.ToArray());
        }
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Writes the bytes to <paramref name="path"/> through a temporary file; false (with the reason) on failure, leaving no partial file.</summary>
    public static bool TryWriteAtomic(string path, ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        string? temp = null;
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
            {
                error = $"folder of '{path}' does not exist";
                return false;
            }
            temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write '{path}': {e.Message}";
            return false;
        }
        finally
        {
            if (temp != null)
            {
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Reads a whole file of at most <see cref="MaxReadBytes"/>; null (with the reason) when it is missing, too large or unreadable.</summary>
    public static byte[]? TryReadBounded(string path, out string? error)
    {
        error = null;
        try
        {
            var result = SafeFile.TryReadAllBytes(path, MaxReadBytes, out var bytes, out var refusal);
            if (result == ReadResult.Read) return bytes;
            error = result == ReadResult.Missing ? $"file '{path}' does not exist" : refusal;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read '{path}': {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Why a picture is not trained, from its header alone: "is W x H, larger than ..." for a side above the
    /// engine's picture limit; null when it is within it (or its size cannot be read).
    /// </summary>
    public static string? TooLarge(ReadOnlySpan<byte> data)
        => Engine.Imaging.ImageCodec.TryReadSize(data, out int w, out int h) && (w > Engine.Imaging.ImageCodec.MaxSide || h > Engine.Imaging.ImageCodec.MaxSide || (long)w * h > Engine.Imaging.ImageCodec.MaxPixels)
            ? $"is {w} x {h}, larger than {Engine.Imaging.ImageCodec.MaxSide} x {Engine.Imaging.ImageCodec.MaxSide}"
            : null;

    /// <summary>Width and height from a PNG, BMP or JPEG header, or null when the bytes are none of these or the size is implausible.</summary>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data)
    {
        (int, int)? size = null;
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G')
        {
            size = (BinaryPrimitives.ReadInt32BigEndian(data[16..]), BinaryPrimitives.ReadInt32BigEndian(data[20..]));
        }
        else if (data.Length >= 26 && data[0] == (byte)'B' && data[1] == (byte)'M')
        {
            size = (BinaryPrimitives.ReadInt32LittleEndian(data[18..]), Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(data[22..])));
        }
        else if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            size = ReadJpegSize(data);
        }
        return size is (int w, int h) && w >= 1 && h >= 1 && w <= 65535 && h <= 65535 ? size : null;
    }

    private static (int, int)? ReadJpegSize(ReadOnlySpan<byte> data)
    {
        int pos = 2;
        while (pos + 4 <= data.Length)
        {
            if (data[pos] != 0xFF)
            {
                return null;
            }
            byte marker = data[pos + 1];
            if (marker == 0xFF)
            {
                pos++;  // fill byte
                continue;
            }
            if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7))
            {
                pos += 2;  // markers without a length
                continue;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 2)..]);
            if (length < 2)
            {
                return null;
            }
            bool isFrame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (isFrame)
            {
                if (pos + 9 > data.Length)
                {
                    return null;
                }
                int height = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 5)..]);
                int width = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 7)..]);
                return (width, height);
            }
            if (marker == 0xD9 || marker == 0xDA)
            {
                return null;  // end of image or start of scan before any frame header
            }
            pos += 2 + length;
        }
        return null;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        byte[] typeBytes = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (byte b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
