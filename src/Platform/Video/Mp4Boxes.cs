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
/// non-zero width and height (16.16 fixed point) gives the size; a fragmented file's length comes from "mvex/mehd". Boxes are read as files in the wild write them:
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
            if (state.FragmentDuration is not { } f) throw new Mp4FormatException("the movie header gives no duration (0) and there is no fragment duration (mehd)");
            d = f / (double)state.Timescale;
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
                    Walk(st, body, bodyEnd, depth + 1, top: false);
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

    private static void TrackHeader(State st, long at, long length)
    {
        // version 0: 4 bytes of version and flags, 20 of times, ids and duration; version 1: 32. Then 52 bytes of
        // reserved words, layer, group, volume and matrix, and the width and height.
        int version = FullBox(st, at, length, "tkhd", v0: 4 + 20 + 52 + 8, v1: 4 + 32 + 52 + 8);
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
