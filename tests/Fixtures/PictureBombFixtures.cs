using System.Buffers.Binary;
using System.IO.Compression;

namespace Fixtures;

/// <summary>
/// Pictures whose data inflates far past what their header says: a PNG of a given size whose one IDAT chunk is a zlib
/// stream of zero bytes much longer than the header's rows. Made once per size and kept, as the deflating takes a
/// fraction of a second. Also the same bomb split over two chunks, and small PNGs of any header fields.
/// </summary>
public static class PictureBombs
{
    private static readonly Dictionary<(int, int, long), byte[]> Made = new();
    private static readonly Dictionary<(int, int, long, long), byte[]> SplitMade = new();

    /// <summary>The bomb of the report: 4,096 × 4,096 RGBA in the header (64 MB of rows), about 1 MB on disk, 1 GiB inflated.</summary>
    public static byte[] Png() => Png(4096, 4096, 1L << 30);

    /// <summary>A <paramref name="width"/> × <paramref name="height"/> RGBA PNG whose image data inflates to <paramref name="inflated"/> bytes.</summary>
    public static byte[] Png(int width, int height, long inflated)
    {
        lock (Made)
        {
            if (Made.TryGetValue((width, height, inflated), out var known)) return known;
            using var data = new MemoryStream();
            using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
            {
                var zero = new byte[1 << 20];
                for (long left = inflated; left > 0; left -= zero.Length)
                    z.Write(zero, 0, (int)Math.Min(zero.Length, left));
            }
            using var png = new MemoryStream();
            png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
            var header = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
            header[8] = 8; // bits per sample
            header[9] = 6; // RGBA
            Chunk(png, "IHDR", header);
            Chunk(png, "IDAT", data.ToArray());
            Chunk(png, "IEND", []);
            return Made[(width, height, inflated)] = png.ToArray();
        }
    }

    /// <summary>
    /// A <paramref name="width"/> × <paramref name="height"/> RGBA PNG whose zlib stream of zero bytes is split over
    /// two IDAT chunks: the first inflates to <paramref name="first"/> bytes (ended by a flush, not by the stream's
    /// end), the second to the rest of <paramref name="inflated"/>.
    /// </summary>
    public static byte[] SplitPng(int width, int height, long first, long inflated)
    {
        lock (SplitMade)
        {
            if (SplitMade.TryGetValue((width, height, first, inflated), out var known)) return known;
            using var data = new MemoryStream();
            byte[] firstPart;
            using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
            {
                z.Write(new byte[first]);
                z.Flush();
                firstPart = data.ToArray();
                var zero = new byte[1 << 20];
                for (long left = inflated - first; left > 0; left -= zero.Length)
                    z.Write(zero, 0, (int)Math.Min(zero.Length, left));
            }
            byte[] rest = data.ToArray()[firstPart.Length..];
            return SplitMade[(width, height, first, inflated)] = Build(width, height, 8, 6, 0, 0, 0, [firstPart, rest]);
        }
    }

    /// <summary>
    /// A PNG of the header fields given (bit depth, colour type, compression, filter and interlace bytes, none
    /// checked) whose image data is <paramref name="inflated"/> zero bytes deflated in one IDAT chunk, its zlib
    /// header's two bytes replaced by <paramref name="cmf"/> and <paramref name="flg"/> when given.
    /// </summary>
    public static byte[] PngWith(int width, int height, int bitDepth, int colourType, long inflated,
        int compression = 0, int filter = 0, int interlace = 0, byte? cmf = null, byte? flg = null)
    {
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(new byte[inflated]);
        var zlib = data.ToArray();
        if (cmf is { } c) zlib[0] = c;
        if (flg is { } f) zlib[1] = f;
        return Build(width, height, bitDepth, colourType, compression, filter, interlace, [zlib]);
    }

    private static byte[] Build(int width, int height, int bitDepth, int colourType, int compression, int filter, int interlace, byte[][] idat)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colourType;
        header[10] = (byte)compression;
        header[11] = (byte)filter;
        header[12] = (byte)interlace;
        Chunk(png, "IHDR", header);
        foreach (var part in idat) Chunk(png, "IDAT", part);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] payload)
    {
        var four = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, payload.Length);
        output.Write(four);
        var typed = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typed);
        output.Write(payload);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typed, payload));
        output.Write(four);
    }

    private static uint Crc(byte[] type, byte[] payload)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (var part in new[] { type, payload })
            foreach (byte b in part)
            {
                crc ^= b;
                for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// The most memory the process held at once (its peak resident size) while <paramref name="action"/> ran, in bytes,
    /// or null where the system does not let the peak be reset. Native memory (the picture library's) counts too.
    /// </summary>
    public static long? PeakResidentGrowth(Action action)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before;
        try
        {
            before = Resident("VmRSS:");
            File.WriteAllText("/proc/self/clear_refs", "5"); // resets the peak to the size now
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            action();
            return null;
        }
        action();
        return Resident("VmHWM:") - before;
    }

    private static long Resident(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        throw new FormatException(field + " not in /proc/self/status");
    }
}
