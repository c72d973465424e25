using System.Buffers.Binary;

namespace Platform.Video;

/// <summary>Thrown when a file is not a readable MP4: a box that runs past its parent, a cut file, no movie header.</summary>
public sealed class Mp4FormatException(string message) : Exception(message);

/// <summary>What the movie and track headers of an MP4 file say: its length and the picture size of its video track.</summary>
public readonly record struct Mp4Info(double Duration, int Width, int Height, uint Timescale)
{
    public bool HasPicture => Width > 0 && Height > 0;
}

/// <summary>
/// Reads the duration and picture size of an MP4 (ISO base media) file from its boxes: the movie header
/// ("mvhd", version 0 or 1) in "moov" gives the duration, and the first track header ("tkhd") of a "trak" with a
/// non-zero width and height (16.16 fixed point) gives the size; a fragmented file's length comes from "mvex/mehd",
/// or, without one (ffmpeg's "empty_moov" fragments), from its fragments: the longest track's sum of the sample
/// durations of every "moof/traf/trun" (each sample's own, else the "tfhd" default, else the track's "mvex/trex"
/// default), in the track's time scale ("mdia/mdhd"). Boxes are read as files in the wild write them:
/// 32-bit sizes, 64-bit sizes (size 1), and size 0 for "to the end of the file" (only at the top level).
/// Only box headers and the two small header boxes are read, whatever the file's size; every size is checked
/// against what is left of its parent, and a file that breaks that is refused with <see cref="Mp4FormatException"/>.
/// </summary>
public static class Mp4Boxes
{
    /// <summary>Most boxes looked at in one file: far more than any real file has at the levels read here.</summary>
    public const int MaxBoxes = 100_000;

    private const int MaxDepth = 4;

    public static Mp4Info Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var s = new MemoryStream(bytes, writable: false);
        return Read(s);
    }

    /// <summary>
    /// Reads a file on disk; a missing or unreadable file is an <see cref="IOException"/>. Only a regular file is
    /// read: a pipe, a device (or a link to one) or a folder is opened without waiting and refused with
    /// <see cref="Mp4FormatException"/> saying what it is, so that it can neither block nor feed an endless stream.
    /// </summary>
    public static Mp4Info ReadFile(string path)
    {
        var result = Engine.SafeFile.TryOpenRegular(path, out var stream, out var error);
        if (result == Engine.ReadResult.Missing) throw new FileNotFoundException("no such file", path);
        if (result != Engine.ReadResult.Read) throw new Mp4FormatException(error ?? "not a regular file");
        using (stream)
        {
            if (stream!.Length < 8) throw new Mp4FormatException("too short for a box");
            return Read(stream);
        }
    }

    /// <summary>Reads from a seekable stream, from its current position to its end.</summary>
    public static Mp4Info Read(Stream s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (!s.CanSeek) throw new ArgumentException("the stream must be seekable", nameof(s));
        var state = new State(s);
        long end = s.Length;
        if (end - s.Position < 8) throw new Mp4FormatException("too short for a box");
        Walk(state, s.Position, end, 0, top: true);
        if (state.Duration is not { } d) throw new Mp4FormatException(state.SawMoov ? "no movie header (mvhd) in moov" : "no movie box (moov)");
        if (d == 0)
        {
            // a fragmented file leaves the movie header's duration at 0 and gives the whole length in "mvex/mehd"
            if (state.FragmentDuration is { } f) d = f / (double)state.Timescale;
            else if (state.FragmentsLength() is { } run and > 0) d = run;
            else throw new Mp4FormatException("the movie header gives no duration (0), there is no fragment duration (mehd) and no fragment gives a sample duration");
        }
        return new Mp4Info(d, state.Width, state.Height, state.Timescale);
    }

    private sealed class State(Stream s)
    {
        public readonly Stream S = s;
        public readonly byte[] Buf = new byte[128];
        public int Boxes;
        public bool SawMoov;
        public double? Duration;
        public ulong? FragmentDuration;
        public uint Timescale;
        public int Width, Height;

        // fragments: per track its time scale, its default sample duration and the sum of its samples' durations
        public uint TrackId;
        public readonly Dictionary<uint, uint> TrackTimescales = new();
        public readonly Dictionary<uint, uint> TrexDurations = new();
        public readonly Dictionary<uint, double> FragmentSums = new();
        public uint FragmentTrack;
        public uint? FragmentDefault;

        /// <summary>The longest track's fragment length in seconds, or null when no fragment gave a sample.</summary>
        public double? FragmentsLength()
        {
            double? longest = null;
            foreach (var (track, units) in FragmentSums)
            {
                uint scale = TrackTimescales.TryGetValue(track, out var ts) && ts > 0 ? ts : Timescale;
                double seconds = units / scale;
                if (longest is null || seconds > longest) longest = seconds;
            }
            return longest;
        }
    }

    private static void Walk(State st, long start, long end, int depth, bool top)
    {
        long pos = start;
        while (pos < end)
        {
            if (++st.Boxes > MaxBoxes) throw new Mp4FormatException($"more than {MaxBoxes} boxes");
            long left = end - pos;
            if (left < 8) throw new Mp4FormatException($"{left} stray bytes at offset {pos}, too few for a box header");
            Fill(st, pos, 8);
            long size = BinaryPrimitives.ReadUInt32BigEndian(st.Buf);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(st.Buf.AsSpan(4));
            int header = 8;
            if (size == 1)
            {
                if (left < 16) throw new Mp4FormatException($"box '{Name(type)}' at offset {pos} is cut inside its 64-bit size");
                Fill(st, pos + 8, 8);
                ulong large = BinaryPrimitives.ReadUInt64BigEndian(st.Buf);
                if (large > long.MaxValue) throw new Mp4FormatException($"box '{Name(type)}' at offset {pos} has a size of {large}");
                size = (long)large;
                header = 16;
            }
            else if (size == 0)
            {
                if (!top) throw new Mp4FormatException($"box '{Name(type)}' at offset {pos} runs to the end of the file inside another box");
                size = left;
            }
            if (size < header) throw new Mp4FormatException($"box '{Name(type)}' at offset {pos} has a size of {size}, less than its header");
            if (size > left) throw new Mp4FormatException($"box '{Name(type)}' at offset {pos} has a size of {size}, but only {left} bytes are left (the file is cut or damaged)");
            long body = pos + header, bodyEnd = pos + size;
            switch (Name(type))
            {
                case "moov" when depth == 0:
                    st.SawMoov = true;
                    Walk(st, body, bodyEnd, depth + 1, top: false);
                    break;
                case "mvex" when depth == 1:
                    Walk(st, body, bodyEnd, depth + 1, top: false);
                    break;
                case "mehd" when depth == 2:
                {
                    int version = FullBox(st, body, bodyEnd - body, "mehd", v0: 8, v1: 12);
                    st.FragmentDuration = version == 0 ? BinaryPrimitives.ReadUInt32BigEndian(st.Buf.AsSpan(4)) : BinaryPrimitives.ReadUInt64BigEndian(st.Buf.AsSpan(4));
                    break;
                }
                case "trak" when depth == 1:
                    st.TrackId = 0;
                    Walk(st, body, bodyEnd, depth + 1, top: false);
                    break;
                case "mdia" when depth == 2:
                    Walk(st, body, bodyEnd, depth + 1, top: false);
                    break;
                case "mdhd" when depth == 3:
                    MediaHeader(st, body, bodyEnd - body);
                    break;
                case "trex" when depth == 2:
                {
                    // track_ID, default_sample_description_index, default_sample_duration, size, flags
                    FullBox(st, body, bodyEnd - body, "trex", v0: 4 + 20, v1: 4 + 20);
                    uint track = BinaryPrimitives.ReadUInt32BigEndian(st.Buf.AsSpan(4));
                    st.TrexDurations[track] = BinaryPrimitives.ReadUInt32BigEndian(st.Buf.AsSpan(12));
                    break;
                }
                case "moof" when depth == 0:
                    Walk(st, body, bodyEnd, depth + 1, top: false);
                    break;
                case "traf" when depth == 1:
                    st.FragmentTrack = 0;
                    st.FragmentDefault = null;
                    Walk(st, body, bodyEnd, depth + 1, top: false);
                    break;
                case "tfhd" when depth == 2:
                    FragmentHeader(st, body, bodyEnd - body);
                    break;
                case "trun" when depth == 2:
                    TrackRun(st, body, bodyEnd - body);
                    break;
                case "mvhd" when depth == 1:
                    MovieHeader(st, body, bodyEnd - body);
                    break;
                case "tkhd" when depth == 2:
                    TrackHeader(st, body, bodyEnd - body);
                    break;
            }
            pos = bodyEnd;
        }
    }

    private static void MovieHeader(State st, long at, long length)
    {
        if (st.Duration is not null) throw new Mp4FormatException("two movie headers (mvhd)");
        int version = FullBox(st, at, length, "mvhd", v0: 4 + 16, v1: 4 + 28);
        var b = st.Buf.AsSpan(4);
        uint timescale;
        ulong duration;
        bool unknown;
        if (version == 0)
        {
            timescale = BinaryPrimitives.ReadUInt32BigEndian(b[8..]);
            duration = BinaryPrimitives.ReadUInt32BigEndian(b[12..]);
            unknown = duration == uint.MaxValue;
        }
        else
        {
            timescale = BinaryPrimitives.ReadUInt32BigEndian(b[16..]);
            duration = BinaryPrimitives.ReadUInt64BigEndian(b[20..]);
            unknown = duration == ulong.MaxValue;
        }
        if (timescale == 0) throw new Mp4FormatException("the movie header's time scale is 0");
        if (unknown) throw new Mp4FormatException("the movie header gives no duration");
        st.Timescale = timescale;
        st.Duration = duration / (double)timescale;
    }

    private static void MediaHeader(State st, long at, long length)
    {
        // version 0: creation and modification times of 4 bytes each, then the time scale; version 1: 8 bytes each
        int version = FullBox(st, at, length, "mdhd", v0: 4 + 12, v1: 4 + 20);
        uint timescale = BinaryPrimitives.ReadUInt32BigEndian(st.Buf.AsSpan(version == 0 ? 12 : 20));
        if (timescale == 0) throw new Mp4FormatException("a media header's time scale is 0");
        st.TrackTimescales[st.TrackId] = timescale;
    }

    private static void FragmentHeader(State st, long at, long length)
    {
        // track_ID, then what the flags say is present: base data offset (8 bytes, 0x1), sample description
        // index (0x2), default sample duration (0x8), default size (0x10), default flags (0x20)
        FullBox(st, at, length, "tfhd", v0: 8, v1: 8);
        uint flags = BinaryPrimitives.ReadUInt32BigEndian(st.Buf) & 0xFFFFFF;
        st.FragmentTrack = BinaryPrimitives.ReadUInt32BigEndian(st.Buf.AsSpan(4));
        st.FragmentDefault = st.TrexDurations.TryGetValue(st.FragmentTrack, out var trex) ? trex : null;
        if ((flags & 0x8) == 0) return;
        int offset = 8 + ((flags & 0x1) != 0 ? 8 : 0) + ((flags & 0x2) != 0 ? 4 : 0);
        if (length < offset + 4) throw new Mp4FormatException($"'tfhd' with flags {flags:x6} needs {offset + 4} bytes but has {length}");
        Fill(st, at + offset, 4);
        st.FragmentDefault = BinaryPrimitives.ReadUInt32BigEndian(st.Buf);
    }

    private static void TrackRun(State st, long at, long length)
    {
        // sample_count, then the data offset (0x1) and the first sample's flags (0x4) when present, then per
        // sample its duration (0x100), size (0x200), flags (0x400) and composition offset (0x800) when present
        FullBox(st, at, length, "trun", v0: 8, v1: 8);
        uint flags = BinaryPrimitives.ReadUInt32BigEndian(st.Buf) & 0xFFFFFF;
        long count = BinaryPrimitives.ReadUInt32BigEndian(st.Buf.AsSpan(4));
        long first = 8 + ((flags & 0x1) != 0 ? 4 : 0) + ((flags & 0x4) != 0 ? 4 : 0);
        int entry = 4 * System.Numerics.BitOperations.PopCount(flags & 0xF00);
        if (first + count * entry > length)
            throw new Mp4FormatException($"'trun' of {count} samples needs {first + count * entry} bytes but has {length}");
        st.FragmentSums.TryGetValue(st.FragmentTrack, out double sum);
        if ((flags & 0x100) == 0)
        {
            sum += count * (double)(st.FragmentDefault ?? 0);
        }
        else
        {
            // the durations are read a buffer at a time, whatever the count
            int perFill = st.Buf.Length / entry;
            long pos = at + first;
            for (long left = count; left > 0;)
            {
                int n = (int)Math.Min(left, perFill);
                Fill(st, pos, n * entry);
                for (int i = 0; i < n; i++) sum += BinaryPrimitives.ReadUInt32BigEndian(st.Buf.AsSpan(i * entry));
                pos += (long)n * entry;
                left -= n;
            }
        }
        st.FragmentSums[st.FragmentTrack] = sum;
    }

    private static void TrackHeader(State st, long at, long length)
    {
        // version 0: 4 bytes of version and flags, 20 of times, ids and duration; version 1: 32. Then 52 bytes of
        // reserved words, layer, group, volume and matrix, and the width and height.
        int version = FullBox(st, at, length, "tkhd", v0: 4 + 20 + 52 + 8, v1: 4 + 32 + 52 + 8);
        // the track's id follows its two times (4 bytes each in version 0, 8 in version 1)
        st.TrackId = BinaryPrimitives.ReadUInt32BigEndian(st.Buf.AsSpan(version == 0 ? 12 : 20));
        int offset = 4 + (version == 0 ? 20 : 32) + 52;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(st.Buf.AsSpan(offset));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(st.Buf.AsSpan(offset + 4));
        if (st.Width > 0 || w == 0 || h == 0) return; // an audio track, or not the first picture
        int width = (int)(w >> 16), height = (int)(h >> 16);
        if (width > 16384 || height > 16384) throw new Mp4FormatException($"track size {width}x{height} is outside 1..16384");
        if (width == 0 || height == 0) return;
        st.Width = width;
        st.Height = height;
    }

    /// <summary>Reads a full box's head into the buffer and returns its version (0 or 1), checking that the body holds it.</summary>
    private static int FullBox(State st, long at, long length, string name, int v0, int v1)
    {
        if (length < 4) throw new Mp4FormatException($"'{name}' is too short for its version");
        Fill(st, at, 4);
        int version = st.Buf[0];
        if (version > 1) throw new Mp4FormatException($"'{name}' has version {version}; only 0 and 1 are known");
        int need = version == 0 ? v0 : v1;
        if (length < need) throw new Mp4FormatException($"'{name}' version {version} needs {need} bytes but has {length}");
        Fill(st, at, need);
        return version;
    }

    private static void Fill(State st, long at, int count)
    {
        st.S.Position = at;
        st.S.ReadExactly(st.Buf, 0, count);
    }

    private static string Name(uint type)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            int ch = (int)(type >> (24 - 8 * i)) & 0xFF;
            c[i] = ch is >= 0x20 and < 0x7F ? (char)ch : '?';
        }
        return new string(c);
    }
}
