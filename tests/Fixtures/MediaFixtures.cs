using System.Buffers.Binary;
using System.Text;

namespace Fixtures;

/// <summary>Small MP4 files built box by box: a movie header and track headers, with 32- or 64-bit sizes.</summary>
public static class Mp4Fixtures
{
    public static byte[] Box(string type, params byte[][] body)
    {
        int len = 8 + body.Sum(b => b.Length);
        var o = new byte[len];
        BinaryPrimitives.WriteUInt32BigEndian(o, (uint)len);
        Encoding.ASCII.GetBytes(type, 0, 4, o, 4);
        int at = 8;
        foreach (var b in body) { b.CopyTo(o, at); at += b.Length; }
        return o;
    }

    /// <summary>A box whose size is written in the 64-bit form (size field 1).</summary>
    public static byte[] LargeBox(string type, params byte[][] body)
    {
        long len = 16 + body.Sum(b => b.Length);
        var o = new byte[len];
        BinaryPrimitives.WriteUInt32BigEndian(o, 1);
        Encoding.ASCII.GetBytes(type, 0, 4, o, 4);
        BinaryPrimitives.WriteUInt64BigEndian(o.AsSpan(8), (ulong)len);
        int at = 16;
        foreach (var b in body) { b.CopyTo(o, at); at += b.Length; }
        return o;
    }

    public static byte[] Mvhd(uint timescale, ulong duration, int version = 0)
    {
        var o = new byte[version == 0 ? 100 : 112];
        o[0] = (byte)version;
        if (version == 0)
        {
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(12), timescale);
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(16), (uint)duration);
        }
        else
        {
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(20), timescale);
            BinaryPrimitives.WriteUInt64BigEndian(o.AsSpan(24), duration);
        }
        return Box("mvhd", o);
    }

    public static byte[] Tkhd(int width, int height, int version = 0)
    {
        var o = new byte[version == 0 ? 84 : 96];
        o[0] = (byte)version;
        int at = 4 + (version == 0 ? 20 : 32) + 52;
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(at), (uint)width << 16);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(at + 4), (uint)height << 16);
        return Box("tkhd", o);
    }

    /// <summary>An ordinary file: "ftyp", "moov" with the movie header, an audio and a video track, then "mdat".</summary>
    public static byte[] Movie(double seconds, int width, int height, int version = 0, bool largeMdat = false, uint timescale = 600)
    {
        var mdat = new byte[64];
        return
        [
            .. Box("ftyp", "isom"u8.ToArray(), new byte[4], "isomavc1"u8.ToArray()),
            .. Box("moov", Mvhd(timescale, (ulong)Math.Round(seconds * timescale), version),
                Box("trak", Tkhd(0, 0, version), Box("mdia")),
                Box("trak", Tkhd(width, height, version), Box("mdia"))),
            .. largeMdat ? LargeBox("mdat", mdat) : Box("mdat", mdat),
        ];
    }

    public static string Write(string dir, string name, byte[] bytes)
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
