using System.Buffers.Binary;

namespace Engine.Audio.Formats;

/// <summary>Encoded audio file kinds the engine recognises.</summary>
public enum AudioFileFormat { Wav, Mp3, Ogg }

/// <summary>What an audio file's headers say about it.</summary>
/// <param name="Length">Duration in seconds.</param>
/// <param name="Channels">Channel count.</param>
/// <param name="Frequency">Sample rate in Hz.</param>
/// <param name="Samples">Sample frames (per channel).</param>
public readonly record struct AudioInfo(float Length, int Channels, int Frequency, AudioFileFormat Format, long Samples);

/// <summary>
/// Reads duration, channels and rate from WAV, MP3 and Ogg Vorbis bytes without decoding them.
/// The kind is taken from the content (RIFF/WAVE, an ID3v2 tag or MPEG frame sync, an Ogg page);
/// the name only lets an MP3 that starts with junk before its first frame be looked for.
/// </summary>
public static class AudioHeader
{
    /// <summary>Reads the header of an audio file; false when the bytes are not a well-formed WAV, MP3 or Ogg Vorbis file.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, string? nameHint, out AudioInfo info)
    {
        info = default;
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
            return TryReadWav(data, out info);
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
            return TryReadOgg(data, out info);
        bool hintedMp3 = nameHint is not null && nameHint.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase);
        return TryReadMp3(data, hintedMp3, out info);
    }

    // ---- WAV -----------------------------------------------------------------------------

    private static bool TryReadWav(ReadOnlySpan<byte> data, out AudioInfo info)
    {
        info = default;
        int channels = 0, rate = 0, byteRate = 0, blockAlign = 0, formatTag = 0;
        long factSamples = -1, dataSize = -1;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            long available = data.Length - body;
            if (id.SequenceEqual("data"u8))
            {
                // streamed recordings leave the size open (0 or 0xFFFFFFFF): take what is there
                dataSize = size == 0 || size > available ? available : size;
                if (channels != 0)
                    break;
            }
            else if (size > available)
                return false;
            else if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    return false;
                var fmt = data.Slice(body, 16);
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                uint sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                uint bytesPerSecond = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                if (channels == 0 || sampleRate == 0 || sampleRate > 1_000_000 || bytesPerSecond > int.MaxValue || blockAlign == 0)
                    return false;
                rate = (int)sampleRate;
                byteRate = (int)bytesPerSecond;
                if (dataSize >= 0)
                    break;
            }
            else if (id.SequenceEqual("fact"u8) && size >= 4)
                factSamples = BinaryPrimitives.ReadUInt32LittleEndian(data[body..]);
            long next = body + size + (size & 1);
            if (next > data.Length)
                break;
            pos = (int)next;
        }
        if (channels == 0 || dataSize < 0)
            return false;

        const int Pcm = 1, Float = 3, Extensible = 0xFFFE;
        long samples = formatTag is Pcm or Float or Extensible ? dataSize / blockAlign
            : factSamples >= 0 ? factSamples // compressed data: the fact chunk counts the frames
            : byteRate > 0 ? dataSize * rate / byteRate
            : dataSize / blockAlign;
        info = new AudioInfo((float)((double)samples / rate), channels, rate, AudioFileFormat.Wav, samples);
        return true;
    }

    // ---- MP3 -----------------------------------------------------------------------------

    private readonly record struct MpegFrame(int Version, int Layer, int SampleRate, int Channels, int Length, int SamplesPerFrame)
    {
        /// <summary>Version: 1 (MPEG-1), 2 (MPEG-2), 25 (MPEG-2.5).</summary>
        public bool SameStream(MpegFrame other) => Version == other.Version && Layer == other.Layer && SampleRate == other.SampleRate;
    }

    private static readonly int[][] Bitrates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448], // MPEG-1 layer I
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],    // MPEG-1 layer II
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],     // MPEG-1 layer III
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],    // MPEG-2/2.5 layer I
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],         // MPEG-2/2.5 layers II, III
    ];

    private static bool TryParseFrame(ReadOnlySpan<byte> data, int pos, out MpegFrame frame)
    {
        frame = default;
        if (pos < 0 || pos + 4 > data.Length || data[pos] != 0xFF || (data[pos + 1] & 0xE0) != 0xE0)
            return false;
        int versionBits = (data[pos + 1] >> 3) & 3, layerBits = (data[pos + 1] >> 1) & 3;
        int bitrateIndex = data[pos + 2] >> 4, rateIndex = (data[pos + 2] >> 2) & 3, padding = (data[pos + 2] >> 1) & 1;
        if (versionBits == 1 || layerBits == 0 || bitrateIndex is 0 or 15 || rateIndex == 3)
            return false; // reserved values; free-format bit rates are not supported
        int version = versionBits switch { 3 => 1, 2 => 2, _ => 25 };
        int layer = 4 - layerBits;
        int rate = new[] { 44100, 48000, 32000 }[rateIndex] / (version == 1 ? 1 : version == 2 ? 2 : 4);
        int table = version == 1 ? layer - 1 : layer == 1 ? 3 : 4;
        int bitrate = Bitrates[table][bitrateIndex] * 1000;
        int samplesPerFrame = layer == 1 ? 384 : layer == 2 || version == 1 ? 1152 : 576;
        int length = layer == 1
            ? (12 * bitrate / rate + padding) * 4
            : samplesPerFrame / 8 * bitrate / rate + padding;
        int channels = (data[pos + 3] >> 6) == 3 ? 1 : 2;
        frame = new MpegFrame(version, layer, rate, channels, length, samplesPerFrame);
        return length >= 4;
    }

    private static bool TryReadMp3(ReadOnlySpan<byte> data, bool hintedMp3, out AudioInfo info)
    {
        info = default;
        int start = 0;
        bool tagged = false;
        while (start + 10 <= data.Length && data.Slice(start, 3).SequenceEqual("ID3"u8))
        {
            var tag = data.Slice(start, 10);
            if (tag[3] == 0xFF || tag[4] == 0xFF || (tag[6] | tag[7] | tag[8] | tag[9]) >= 0x80)
                return false;
            int size = (tag[6] << 21) | (tag[7] << 14) | (tag[8] << 7) | tag[9];
            start += 10 + size + ((tag[5] & 0x10) != 0 ? 10 : 0);
            tagged = true;
        }
        if (start >= data.Length)
            return false;

        // the first frame right after the tag, or (tagged or named .mp3) after a little padding
        int first = -1;
        int window = tagged || hintedMp3 ? Math.Min(data.Length, start + 4096) : start + 1;
        for (int p = start; p < window && first < 0; p++)
            if (TryParseFrame(data, p, out var candidate) && Confirms(data, p, candidate, strict: p != start))
                first = p;
        if (first < 0 || !TryParseFrame(data, first, out var head))
            return false;

        long frames = ReadVbrFrameCount(data, first, head);
        if (frames < 0)
        {
            frames = 0;
            int pos = first;
            while (TryParseFrame(data, pos, out var frame) && frame.SameStream(head) && pos + frame.Length <= data.Length)
            {
                frames++;
                pos += frame.Length;
            }
        }
        if (frames == 0)
            return false;
        long samples = frames * head.SamplesPerFrame;
        info = new AudioInfo((float)((double)samples / head.SampleRate), head.Channels, head.SampleRate, AudioFileFormat.Mp3, samples);
        return true;
    }

    /// <summary>
    /// A frame header is believed when the frame fits and the next frame (if any data follows)
    /// is of the same stream; away from the expected position the next frame must exist.
    /// </summary>
    private static bool Confirms(ReadOnlySpan<byte> data, int pos, MpegFrame frame, bool strict)
    {
        int next = pos + frame.Length;
        if (next > data.Length)
            return false;
        if (next + 4 > data.Length)
            return !strict;
        return TryParseFrame(data, next, out var following) && following.SameStream(frame);
    }

    /// <summary>Frame count from a Xing/Info or VBRI header in the first frame, or -1.</summary>
    private static long ReadVbrFrameCount(ReadOnlySpan<byte> data, int pos, MpegFrame frame)
    {
        var body = data.Slice(pos, Math.Min(frame.Length, data.Length - pos));
        int sideInfo = frame.Version == 1 ? (frame.Channels == 1 ? 17 : 32) : (frame.Channels == 1 ? 9 : 17);
        int xing = 4 + sideInfo;
        if (frame.Layer == 3 && xing + 12 <= body.Length
            && (body.Slice(xing, 4).SequenceEqual("Xing"u8) || body.Slice(xing, 4).SequenceEqual("Info"u8)))
        {
            uint flags = BinaryPrimitives.ReadUInt32BigEndian(body[(xing + 4)..]);
            if ((flags & 1) != 0)
                return BinaryPrimitives.ReadUInt32BigEndian(body[(xing + 8)..]);
        }
        const int Vbri = 4 + 32;
        if (Vbri + 18 <= body.Length && body.Slice(Vbri, 4).SequenceEqual("VBRI"u8))
            return BinaryPrimitives.ReadUInt32BigEndian(body[(Vbri + 14)..]);
        return -1;
    }

    // ---- Ogg Vorbis ----------------------------------------------------------------------

    private static bool TryReadOgg(ReadOnlySpan<byte> data, out AudioInfo info)
    {
        info = default;
        if (!TryReadPage(data, 0, out var page) || (page.Flags & 0x02) == 0)
            return false;
        var packet = data.Slice(page.BodyStart, page.BodyLength);
        if (packet.Length < 30 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8)
            || BinaryPrimitives.ReadUInt32LittleEndian(packet[7..]) != 0 || (packet[29] & 1) == 0)
            return false;
        int channels = packet[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]);
        if (channels == 0 || rate == 0 || rate > 1_000_000)
            return false;

        // walk every page to the end; an unreadable tail leaves the last good granule position
        uint serial = page.Serial;
        long granule = 0;
        int pos = 0;
        while (TryReadPage(data, pos, out page))
        {
            if (page.Serial == serial && page.Granule >= 0)
                granule = page.Granule;
            pos = page.BodyStart + page.BodyLength;
        }
        info = new AudioInfo((float)((double)granule / rate), channels, (int)rate, AudioFileFormat.Ogg, granule);
        return true;
    }

    private readonly record struct OggPage(byte Flags, long Granule, uint Serial, int BodyStart, int BodyLength);

    private static bool TryReadPage(ReadOnlySpan<byte> data, int pos, out OggPage page)
    {
        page = default;
        if (pos < 0 || pos + 27 > data.Length || !data.Slice(pos, 4).SequenceEqual("OggS"u8) || data[pos + 4] != 0)
            return false;
        int segments = data[pos + 26];
        int bodyStart = pos + 27 + segments;
        if (bodyStart > data.Length)
            return false;
        int bodyLength = 0;
        foreach (byte lace in data.Slice(pos + 27, segments))
            bodyLength += lace;
        if (bodyStart + bodyLength > data.Length)
            return false;
        page = new OggPage(data[pos + 5], BinaryPrimitives.ReadInt64LittleEndian(data[(pos + 6)..]),
            BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 14)..]), bodyStart, bodyLength);
        return true;
    }
}
