/*
 * Tests AudioHeader.TryRead on WAV, MP3 and Ogg Vorbis files that are built in memory, byte by
 * byte, so the right length, channel count and rate are known beforehand. Each format has a
 * builder, a theory over well-formed variants and a theory that damages a file and expects false.
 * The builders must keep their field offsets, since the damaging tests patch bytes at fixed
 * places. A last test feeds seeded random bytes behind real magic words and passes as long as
 * nothing throws.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Audio.Formats;

namespace Engine.Tests.Formats;

public class AudioHeaderTests
{
    // ---- WAV -----------------------------------------------------------------------------

    private static byte[] Wav(int rate, int channels, int bits, double seconds, bool listBeforeData = false, uint? dataSizeField = null, int formatTag = 1, int fmtSize = 16)
    {
        // One sample frame is channels * bits / 8 bytes: 4 for 16-bit stereo, so 2.5 s at 44100 Hz
        // make 110250 frames and 441000 bytes.
        int blockAlign = channels * bits / 8;
        int dataSize = (int)Math.Round(seconds * rate) * blockAlign;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(fmtSize); w.Write((short)formatTag); w.Write((short)channels); w.Write(rate);
        w.Write(rate * blockAlign); w.Write((short)blockAlign); w.Write((short)bits);
        if (fmtSize > 16)
        {
            // the extension: its size, then (extensible form) valid bits, channel mask and the PCM sub-format GUID
            w.Write((short)(fmtSize - 18));
            // A chunk of 18 declares an extension of 0 bytes and ends here. One of 40 declares 22,
            // the 2 + 4 + 16 bytes written below; other sizes above 18 would get no body to match.
            if (fmtSize == 40)
            {
                w.Write((short)bits); w.Write(channels == 1 ? 4 : 3);
                w.Write(new byte[] { 1, 0, 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
            }
        }
        if (listBeforeData)
        {
            // The size field says 5 but 6 bytes follow, so a reader that forgets the padding looks
            // for the next chunk one byte early and misses data.
            w.Write("LIST"u8); w.Write(5); w.Write("INFOx"u8); w.Write((byte)0); // odd size, padded
        }
        // An override changes the size field alone, not the samples written. With 0xFFFFFFFF the
        // length has to come from the bytes present: 64000 of them at 2 bytes a frame and 16000 Hz
        // are 2 s.
        w.Write("data"u8); w.Write(dataSizeField ?? (uint)dataSize);
        w.Write(new byte[dataSize]);
        var bytes = ms.ToArray();
        // The RIFF size counts what follows its own field, so it is patched in once the total is
        // known.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    public static TheoryData<string, byte[], float, int, int> WavCases => new()
    {
        { "stereo 16-bit 2.5 s", Wav(44100, 2, 16, 2.5), 2.5f, 2, 44100 },
        { "mono 8-bit 1 s", Wav(22050, 1, 8, 1.0), 1.0f, 1, 22050 },
        { "list chunk before data", Wav(48000, 2, 24, 0.75, listBeforeData: true), 0.75f, 2, 48000 },
        { "streamed, open data size", Wav(16000, 1, 16, 2.0, dataSizeField: 0xFFFFFFFF), 2.0f, 1, 16000 },
        { "float samples", Wav(8000, 1, 32, 3.0, formatTag: 3), 3.0f, 1, 8000 },
        { "18-byte format chunk", Wav(22050, 1, 16, 1.5, fmtSize: 18), 1.5f, 1, 22050 },
        { "extensible 40-byte format chunk", Wav(48000, 2, 24, 0.5, formatTag: 0xFFFE, fmtSize: 40), 0.5f, 2, 48000 },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void Wav_length_comes_from_the_format_and_data_chunks(string name, byte[] wav, float seconds, int channels, int rate)
    {
        Assert.True(AudioHeader.TryRead(wav, "clip.wav", out var info), name);
        Assert.Equal(AudioFileFormat.Wav, info.Format);
        Assert.Equal(seconds, info.Length, 4);
        Assert.Equal(channels, info.Channels);
        Assert.Equal(rate, info.Frequency);
        Assert.Equal((long)Math.Round(seconds * rate), info.Samples);
    }

    [Theory]
    [InlineData("no data chunk")]
    [InlineData("no format chunk")]
    [InlineData("zero channels")]
    [InlineData("zero sample rate")]
    [InlineData("short format chunk")]
    [InlineData("chunk size beyond the file")]
    [InlineData("header only")]
    public void Malformed_wav_is_not_read(string damage)
    {
        var wav = Wav(44100, 2, 16, 0.1);
        int data = IndexOf(wav, "data"), fmt = IndexOf(wav, "fmt ");
        // From the start of fmt, the chunk size is at 4, the channel count at 10 and the rate at
        // 12. Renaming the tag to junk leaves a chunk that can be skipped, so data is reached with
        // no format known. A label without a case would leave the file whole and fail the
        // assertion.
        switch (damage)
        {
            case "no data chunk": wav = wav[..data]; break;
            case "no format chunk": Encoding.ASCII.GetBytes("junk").CopyTo(wav, fmt); break;
            case "zero channels": wav[fmt + 10] = 0; wav[fmt + 11] = 0; break;
            case "zero sample rate": BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(fmt + 12), 0); break;
            case "short format chunk": BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(fmt + 4), 12); break;
            case "chunk size beyond the file": BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(fmt + 4), 1 << 30); break;
            case "header only": wav = wav[..12]; break;
        }
        Assert.False(AudioHeader.TryRead(wav, "clip.wav", out _));
    }

    /// <summary>
    /// Gives the first match, or -1 for none. In the files built here both tags precede the
    /// samples.
    /// </summary>
    private static int IndexOf(byte[] bytes, string tag) => bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(tag));

    // ---- MP3 -----------------------------------------------------------------------------

    /// <summary>MPEG-1 layer III, 128 kbit/s, 44.1 kHz: 417-byte frames of 1152 samples.</summary>
    private static readonly byte[] Mpeg1Header = [0xFF, 0xFB, 0x90, 0x00];

    /// <summary>The same with the padding bit set, as most frames of a 44.1 kHz constant-rate file: 418 bytes.</summary>
    private static readonly byte[] Mpeg1PaddedHeader = [0xFF, 0xFB, 0x92, 0x00];

    /// <summary>MPEG-2 layer III, 64 kbit/s, 22.05 kHz, mono: 208-byte frames of 576 samples.</summary>
    private static readonly byte[] Mpeg2MonoHeader = [0xFF, 0xF3, 0x80, 0xC0];

    private static byte[] Frames(byte[] header, int frameLength, int count, uint? xingFrames = null)
    {
        var bytes = new byte[frameLength * count];
        for (int i = 0; i < count; i++)
        {
            header.CopyTo(bytes, i * frameLength);
            for (int j = 4; j < frameLength; j++) bytes[i * frameLength + j] = (byte)(j * 31 + i); // no stray sync
            // A sync word starts with 0xFF, so that value is replaced in the filler: in frame 0, j
            // = 33 gives 1023, whose low byte is 0xFF. Starting at 4 spares the real header.
            for (int j = 4; j < frameLength; j++) if (bytes[i * frameLength + j] == 0xFF) bytes[i * frameLength + j] = 0x7F;
        }
        if (xingFrames is uint frames)
        {
            // The tag follows the 4 header bytes and the side information, whose size depends on
            // version and channels. For Mpeg1Header that is 4 + 32 = 36, with the flags at 40 and
            // the count at 44, so the first frame must be long enough to hold them.
            int at = 4 + ((header[3] >> 6) == 3 ? 17 : 32);
            if (header[1] == 0xF3) at = 4 + 9;
            "Info"u8.CopyTo(bytes.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 4), 1); // frames field present
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 8), frames);
        }
        return bytes;
    }

    private static byte[] Id3(int bodySize)
    {
        var tag = new byte[10 + bodySize];
        "ID3"u8.CopyTo(tag);
        tag[3] = 3;
        // The size is stored 7 bits to a byte, high bits first, and leaves out the 10-byte header:
        // 300 = 2 * 128 + 44 becomes 0, 0, 2, 44.
        tag[6] = (byte)((bodySize >> 21) & 0x7F); tag[7] = (byte)((bodySize >> 14) & 0x7F);
        tag[8] = (byte)((bodySize >> 7) & 0x7F); tag[9] = (byte)(bodySize & 0x7F);
        return tag;
    }

    /// <summary>
    /// The expected length is frames * samples per frame / rate, so 100 frames of 1152 at 44100 Hz
    /// last about 2.612 s. The truncated file has 4070 bytes: nine whole frames take 3753, and the
    /// 317 left over don't count.
    /// </summary>
    public static TheoryData<string, byte[], double, int, int> Mp3Cases => new()
    {
        { "100 plain frames", Frames(Mpeg1Header, 417, 100), 100 * 1152 / 44100.0, 2, 44100 },
        { "ID3v2 tag first", [.. Id3(300), .. Frames(Mpeg1Header, 417, 40)], 40 * 1152 / 44100.0, 2, 44100 },
        { "ID3v2 tag with cover art, past the resync window", [.. Id3(20_000), .. Frames(Mpeg1Header, 417, 40)], 40 * 1152 / 44100.0, 2, 44100 },
        { "padded frames", Frames(Mpeg1PaddedHeader, 418, 60), 60 * 1152 / 44100.0, 2, 44100 },
        { "Info frame count wins", Frames(Mpeg1Header, 417, 3, xingFrames: 1000), 1000 * 1152 / 44100.0, 2, 44100 },
        { "MPEG-2 mono", Frames(Mpeg2MonoHeader, 208, 50), 50 * 576 / 22050.0, 1, 22050 },
        { "ID3v1 tag at the end", [.. Frames(Mpeg1Header, 417, 20), .. "TAG"u8.ToArray(), .. new byte[125]], 20 * 1152 / 44100.0, 2, 44100 },
        { "truncated last frame", Frames(Mpeg1Header, 417, 10)[..(417 * 10 - 100)], 9 * 1152 / 44100.0, 2, 44100 },
    };

    [Theory]
    [MemberData(nameof(Mp3Cases))]
    public void Mp3_length_comes_from_the_frames(string name, byte[] mp3, double seconds, int channels, int rate)
    {
        Assert.True(AudioHeader.TryRead(mp3, "voice.mp3", out var info), name);
        Assert.Equal(AudioFileFormat.Mp3, info.Format);
        Assert.Equal(seconds, info.Length, 3);
        Assert.Equal(channels, info.Channels);
        Assert.Equal(rate, info.Frequency);
    }

    [Fact]
    public void Mp3_found_after_padding_only_when_tagged_or_named()
    {
        // The frames begin after 64 zero bytes, so they have to be searched for. The .MP3 ending,
        // in either case, allows that search; with .bin the same bytes are refused.
        byte[] padded = [.. new byte[64], .. Frames(Mpeg1Header, 417, 5)];
        Assert.True(AudioHeader.TryRead(padded, "a.MP3", out var info));
        Assert.Equal(5 * 1152 / 44100.0, info.Length, 3);
        Assert.False(AudioHeader.TryRead(padded, "a.bin", out _));
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("lone sync word")]
    [InlineData("tag larger than the file")]
    [InlineData("reserved sample rate")]
    [InlineData("empty")]
    public void Malformed_mp3_is_not_read(string damage)
    {
        // The lone sync word has no matching header one frame further on, and the cut tag declares
        // 100000 bytes where 190 follow its header. The label "empty" takes the default arm.
        byte[] bytes = damage switch
        {
            "random bytes" => TestData.Random(5000, 3),
            "lone sync word" => [0xFF, 0xFB, 0x90, 0x00, .. TestData.Random(900, 4)],
            "tag larger than the file" => [.. Id3(100_000)[..200]],
            "reserved sample rate" => Frames([0xFF, 0xFB, 0x9C, 0x00], 417, 4),
            _ => [],
        };
        // The first byte is pinned so that the random data can't open with a sync word or a magic.
        if (damage == "random bytes")
            bytes[0] = 0x00;
        Assert.False(AudioHeader.TryRead(bytes, "x.mp3", out _));
    }

    // ---- Ogg Vorbis ----------------------------------------------------------------------

    private static byte[] OggPage(byte flags, long granule, uint serial, uint sequence, byte[] body)
    {
        var laces = new List<byte>();
        int left = body.Length;
        // A lace below 255 ends the packet, so a multiple of 255 needs a closing 0: 510 bytes give
        // 255, 255, 0. The lace count goes into one byte, which limits a body to 65024 bytes.
        while (left >= 255) { laces.Add(255); left -= 255; }
        laces.Add((byte)left);
        var page = new byte[27 + laces.Count + body.Length];
        "OggS"u8.CopyTo(page);
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = (byte)laces.Count;
        laces.ToArray().CopyTo(page, 27);
        body.CopyTo(page, 27 + laces.Count);
        // The checksum covers the page with its own field still zero, so it has to be written
        // last.
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), OggCrc(page));
        return page;
    }

    private static uint OggCrc(byte[] page)
    {
        uint crc = 0;
        foreach (byte b in page)
        {
            crc ^= (uint)b << 24;
            // Works from the top bit down, with no final inversion, unlike the CRC-32 of zip
            // files. A single byte 1 reaches the top bit after seven shifts and leaves 0x04C11DB7
            // after the eighth.
            for (int i = 0; i < 8; i++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }

    private static byte[] VorbisId(int channels, int rate)
    {
        var id = new byte[30];
        id[0] = 1; "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(20), 128000);
        id[28] = 0xB8; id[29] = 1;
        return id;
    }

    private static byte[] Ogg(int channels, int rate, long finalGranule, bool truncateLast = false)
    {
        // The granule position counts samples from the start, so the last one over the rate is the
        // length. A final value of 90000 gives the pages 30000, -1, 60000 and 90000; the -1 must
        // not be taken for a position.
        const uint serial = 0x1234;
        var pages = new List<byte[]>
        {
            OggPage(0x02, 0, serial, 0, VorbisId(channels, rate)),
            OggPage(0x00, 0, serial, 1, [3, .. "vorbis"u8.ToArray(), .. new byte[600]]),
            OggPage(0x00, finalGranule / 3, serial, 2, TestData.Random(4000, 8)),
            OggPage(0x01, -1, serial, 3, TestData.Random(300, 9)), // no packet ends here
            OggPage(0x00, finalGranule * 2 / 3, serial, 4, TestData.Random(4000, 10)),
            OggPage(0x04, finalGranule, serial, 5, TestData.Random(2500, 11)),
        };
        var bytes = pages.SelectMany(p => p).ToArray();
        return truncateLast ? bytes[..^100] : bytes;
    }

    [Theory]
    [InlineData(2, 44100, 110250, 2.5)]
    [InlineData(1, 22050, 22050 * 7, 7.0)]
    public void Ogg_length_comes_from_the_last_granule_position(int channels, int rate, long granule, double seconds)
    {
        Assert.True(AudioHeader.TryRead(Ogg(channels, rate, granule), "music.ogg", out var info));
        Assert.Equal(AudioFileFormat.Ogg, info.Format);
        Assert.Equal(seconds, info.Length, 4);
        Assert.Equal(channels, info.Channels);
        Assert.Equal(rate, info.Frequency);
        Assert.Equal(granule, info.Samples);
    }

    /// <summary>
    /// Losing 100 bytes leaves the last page, and its 90000, incomplete, so the answer falls back
    /// to the 60000 of the page before. The null name shows that the bytes alone identify the
    /// format.
    /// </summary>
    [Fact]
    public void Ogg_with_a_cut_last_page_uses_the_last_whole_page()
    {
        Assert.True(AudioHeader.TryRead(Ogg(2, 44100, 90000, truncateLast: true), null, out var info));
        Assert.Equal(60000, info.Samples);
    }

    [Theory]
    [InlineData("not vorbis")]
    [InlineData("no first-page flag")]
    [InlineData("zero rate")]
    [InlineData("page cut inside the header")]
    [InlineData("segments beyond the data")]
    public void Malformed_ogg_is_not_read(string damage)
    {
        var ogg = Ogg(2, 44100, 1000);
        // The first packet starts at 28, after the 27-byte page header and a single lace, which
        // puts the rate at 28 + 12. The whole first page is 58 bytes: a cut at 20 falls inside its
        // header, one at 40 inside its body.
        switch (damage)
        {
            case "not vorbis": ogg[28 + 1] = (byte)'V'; break;
            case "no first-page flag": ogg[5] = 0; break;
            case "zero rate": BinaryPrimitives.WriteInt32LittleEndian(ogg.AsSpan(28 + 12), 0); break;
            case "page cut inside the header": ogg = ogg[..20]; break;
            case "segments beyond the data": ogg = ogg[..40]; break;
        }
        Assert.False(AudioHeader.TryRead(ogg, "music.ogg", out _));
    }

    [Fact]
    public void Random_bytes_never_throw()
    {
        var rng = new Random(3);
        string[] magics = ["RIFF", "OggS", "ID3", ""];
        for (int i = 0; i < 2000; i++)
        {
            var bytes = new byte[rng.Next(0, 600)];
            rng.NextBytes(bytes);
            var magic = Encoding.ASCII.GetBytes(magics[i % 4]);
            // The bound of 12 leaves room for WAVE at 8 to 11; shorter inputs, the empty one
            // included, go in purely random. The fixed seed makes a failure repeatable.
            if (bytes.Length >= 12)
            {
                magic.CopyTo(bytes, 0);
                if (i % 4 == 0) "WAVE"u8.CopyTo(bytes.AsSpan(8));
                if (i % 4 == 1) bytes[4] = 0;
            }
            AudioHeader.TryRead(bytes, i % 2 == 0 ? "a.mp3" : null, out _);
        }
    }
}
