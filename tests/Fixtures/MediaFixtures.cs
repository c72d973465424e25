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

    public static byte[] Tkhd(int width, int height, int version = 0, uint trackId = 0)
    {
        var o = new byte[version == 0 ? 84 : 96];
        o[0] = (byte)version;
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(version == 0 ? 12 : 20), trackId);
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

    /// <summary>A media header: the track's own time scale (and a duration, 0 in a fragmented file).</summary>
    public static byte[] Mdhd(uint timescale, int version = 0)
    {
        var o = new byte[version == 0 ? 24 : 36];
        o[0] = (byte)version;
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(version == 0 ? 12 : 20), timescale);
        return Box("mdhd", o);
    }

    private static byte[] Words(uint versionAndFlags, params uint[] words)
    {
        var o = new byte[4 + 4 * words.Length];
        BinaryPrimitives.WriteUInt32BigEndian(o, versionAndFlags);
        for (int i = 0; i < words.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(4 + 4 * i), words[i]);
        return o;
    }

    /// <summary>The movie's defaults for a track's fragments: id, description index, sample duration, size and flags.</summary>
    public static byte[] Trex(uint trackId, uint defaultDuration) => Box("trex", Words(0, trackId, 1, defaultDuration, 0, 0));

    /// <summary>A track fragment header: the id, and with <paramref name="defaultDuration"/> the default sample duration (flag 0x8).</summary>
    public static byte[] Tfhd(uint trackId, uint? defaultDuration = null)
        => defaultDuration is { } d
            ? Box("tfhd", Words(0x020008, trackId, d))          // default-base-is-moof, default duration
            : Box("tfhd", Words(0x020000, trackId));             // default-base-is-moof only

    /// <summary>A run of <paramref name="count"/> samples: with <paramref name="durations"/> each sample's duration and size (flags 0x301), else sizes only with the first sample's flags (0x205).</summary>
    public static byte[] Trun(int count, uint[]? durations = null)
    {
        var words = new List<uint> { (uint)count, 0 };          // sample count, data offset
        if (durations is null)
        {
            words.Add(0x02000000);                                // first sample flags
            for (int i = 0; i < count; i++) words.Add(100);       // sizes
            return Box("trun", Words(0x000205, [.. words]));
        }
        for (int i = 0; i < count; i++) { words.Add(durations[i]); words.Add(100); }
        return Box("trun", Words(0x000301, [.. words]));
    }

    /// <summary>
    /// A file written in fragments as ffmpeg's "frag_keyframe+empty_moov" writes it: the movie header and media
    /// headers say nothing of the length, there is no "mehd", and each "moof" carries the runs of its samples. The
    /// video track (id 1, time scale 12,800) has three fragments of one second each: durations in the run, the
    /// fragment header's default, the movie's "trex" default; the audio track (id 2, time scale 1,000) two seconds.
    /// </summary>
    public static byte[] Fragmented(int width = 320, int height = 240)
    {
        byte[] Moof(uint sequence, params byte[][] trafs) => Box("moof", [Box("mfhd", Words(0, sequence)), .. trafs]);
        var mdat = Box("mdat", new byte[32]);
        return
        [
            .. Box("ftyp", "iso5"u8.ToArray(), new byte[4], "iso5iso6mp41"u8.ToArray()),
            .. Box("moov", Mvhd(1000, 0),
                Box("trak", Tkhd(width, height, trackId: 1), Box("mdia", Mdhd(12800))),
                Box("trak", Tkhd(0, 0, trackId: 2), Box("mdia", Mdhd(1000))),
                Box("mvex", Trex(1, 512), Trex(2, 0))),
            .. Moof(1, Box("traf", Tfhd(1), Trun(25, [.. Enumerable.Repeat(512u, 25)])), Box("traf", Tfhd(2), Trun(2, [1000, 1000]))),
            .. mdat,
            .. Moof(2, Box("traf", Tfhd(1, 256), Trun(50))),
            .. mdat,
            .. Moof(3, Box("traf", Tfhd(1), Trun(25))),
            .. mdat,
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
