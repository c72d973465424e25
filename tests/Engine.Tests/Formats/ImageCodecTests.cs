/*
 * Exercises ImageCodec from outside: round trips through its PNG and JPEG encoders, refusal of
 * malformed, oversized or over-inflating pictures, and the size arithmetic behind that refusal.
 * Valid input mostly comes from Gradient and the codec's own encoders, and tests then damage or
 * patch the bytes at fixed PNG offsets. GreyPng assembles a PNG by hand, with Crc sealing its
 * chunks, while Fixtures.PictureBombs supplies pictures whose data or header fields the encoders
 * would not write. Bad input has to surface as ImageFormatException, and several tests also pin
 * the message, so rewording an error in the codec breaks them.
 */
using System.Buffers.Binary;
using Engine.Imaging;

namespace Engine.Tests.Formats;

/// <summary>
/// Assert.Throws matches the exact exception type, so a subclass or a different exception escaping
/// the codec fails these tests.
/// </summary>
public class ImageCodecTests
{
    /// <summary>Red top row fading to blue at the bottom, green across, alpha varying.</summary>
    private static byte[] Gradient(int w, int h, bool opaque = false)
    {
        // Four bytes a pixel in R, G, B, A order, rows from the top down with no padding.
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Math.Max(1, h - 1) keeps a one-row picture from dividing by zero: its only row
                // has y = 0 and so gets red 255 and blue 0. Green does the same for a one-column
                // picture.
                rgba[i] = (byte)(255 - y * 255 / Math.Max(1, h - 1));
                rgba[i + 1] = (byte)(x * 255 / Math.Max(1, w - 1));
                rgba[i + 2] = (byte)(y * 255 / Math.Max(1, h - 1));
                // Alpha stays within 128 to 255 and changes from pixel to pixel, so a codec that
                // dropped or flattened it would fail an exact comparison. JPEG tests ask for
                // opaque pixels because that format carries no alpha.
                rgba[i + 3] = opaque ? (byte)255 : (byte)(128 + (x + y) % 128);
            }
        return rgba;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 23)]
    [InlineData(256, 128)]
    public void Png_round_trip_is_exact_and_keeps_rows_top_first(int w, int h)
    {
        var rgba = Gradient(w, h);
        var png = ImageCodec.EncodePng(w, h, rgba);

        // The header is read without decoding, so this checks that TryReadHeader and Decode agree
        // on the same bytes.
        Assert.True(ImageCodec.TryReadHeader(png, out var kind, out int rw, out int rh));
        Assert.Equal((ImageFileKind.Png, w, h), (kind, rw, rh));
        var image = ImageCodec.Decode(png);
        Assert.Equal(w, image.Width);
        Assert.Equal(h, image.Height);
        // Byte equality also proves the row order, since red falls and blue rises from the top row
        // down: a vertical flip would swap them in any case with more than one row.
        Assert.Equal(rgba, image.Rgba);
    }

    [Fact]
    public void Jpeg_round_trip_is_close_and_keeps_rows_top_first()
    {
        const int w = 64, h = 48;
        var rgba = Gradient(w, h, opaque: true);
        var jpg = ImageCodec.EncodeJpg(w, h, rgba);

        Assert.True(ImageCodec.TryReadHeader(jpg, out var kind, out int rw, out int rh));
        Assert.Equal((ImageFileKind.Jpeg, w, h), (kind, rw, rh));
        var image = ImageCodec.Decode(jpg);
        Assert.Equal((w, h), (image.Width, image.Height));
        double error = 0;
        // Every fourth byte is alpha and is left out, which is why the sum is divided by w * h * 3
        // and not by the buffer length. JPEG is lossy, so only the mean error is bounded, at 6 of
        // 255 levels.
        for (int i = 0; i < rgba.Length; i++)
            if (i % 4 != 3) error += Math.Abs(rgba[i] - image.Rgba[i]);
        Assert.True(error / (w * h * 3) < 6, $"mean error {error / (w * h * 3):F2}");
        // A small mean error says little about which way up the picture is, so the first pixel of
        // the top and bottom rows are checked by colour with wide margins.
        Assert.True(image.Rgba[0] > 200 && image.Rgba[2] < 60, "top row is red");
        // Byte offset of the first pixel in the bottom row: 47 * 64 * 4 = 12032.
        int last = (h - 1) * w * 4;
        Assert.True(image.Rgba[last] < 60 && image.Rgba[last + 2] > 200, "bottom row is blue");
        Assert.All(Enumerable.Range(0, w * h), p => Assert.Equal(255, image.Rgba[p * 4 + 3]));
    }

    [Fact]
    public void Jpeg_quality_changes_the_size()
    {
        // The same pixels go through both encodes, so quality 20 against 95 is the only difference
        // between the two lengths.
        var rgba = TestData.Random(96 * 96 * 4);
        Assert.True(ImageCodec.EncodeJpg(96, 96, rgba, 20).Length < ImageCodec.EncodeJpg(96, 96, rgba, 95).Length);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("png signature only")]
    [InlineData("png truncated")]
    [InlineData("png pixel data damaged")]
    [InlineData("jpeg truncated")]
    [InlineData("jpeg no frame")]
    [InlineData("gif")]
    public void Bad_bytes_are_refused_with_an_image_format_error(string kind)
    {
        // Both encodes are valid, so whatever Decode refuses below comes from the cut or damage
        // made in the switch.
        var png = ImageCodec.EncodePng(40, 40, Gradient(40, 40));
        var jpg = ImageCodec.EncodeJpg(40, 40, Gradient(40, 40, true));
        byte[] bytes = kind switch
        {
            "empty" => [],
            "text" => "not a picture at all, just words"u8.ToArray(),
            "png signature only" => png[..8],
            "png truncated" => png[..(png.Length / 2)],
            "png pixel data damaged" => Damage(png, 41, 60),
            "jpeg truncated" => jpg[..30],
            "jpeg no frame" => [0xFF, 0xD8, 0xFF, 0xD9],
            "gif" => "GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray(),
            _ => throw new ArgumentException(kind),
        };
        Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(bytes));
    }

    private static byte[] Damage(byte[] source, int start, int step)
    {
        // Works on a clone, so the caller's array keeps its valid bytes. XOR with a non-zero
        // constant changes each byte it touches, whatever its value was.
        var copy = (byte[])source.Clone();
        for (int i = start; i < copy.Length; i += step) copy[i] ^= 0xA5;
        return copy;
    }

    /// <summary>
    /// Two cases are long on one side only. The third is 16384 * 16384 = 268,435,456 pixels, which
    /// would take 1 GiB as RGBA.
    /// </summary>
    [Theory]
    [InlineData(20000, 10)]
    [InlineData(10, 20000)]
    [InlineData(16384, 16384)]
    public void Oversized_pictures_are_refused_from_the_header(int w, int h)
    {
        var png = ImageCodec.EncodePng(2, 2, Gradient(2, 2));
        // IHDR width sits at byte 16 and height at 20, after the 8-byte signature and the chunk's
        // length and type. The checksum is not rewritten, so the expected "larger than" message
        // also requires the size check to report before any checksum error.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        var ex = Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(png));
        Assert.Contains("larger than", ex.Message);
        // TryReadSize reports the declared size even when Decode refuses it, so a caller can still
        // learn how large the picture claims to be.
        Assert.True(ImageCodec.TryReadSize(png, out int rw, out int rh));
        Assert.Equal((w, h), (rw, rh));
    }

    [Fact]
    public void Header_that_lies_about_the_size_is_refused()
    {
        var png = ImageCodec.EncodePng(8, 8, Gradient(8, 8));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 9); // IHDR checksum no longer matches either
        // Only the exception type is asserted, so the test does not settle whether the checksum or
        // the row length is what gets noticed.
        Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(png));
    }

    [Fact]
    public void Mutated_pictures_fail_cleanly_or_decode()
    {
        var sources = new[] { ImageCodec.EncodePng(24, 24, Gradient(24, 24)), ImageCodec.EncodeJpg(24, 24, Gradient(24, 24, true), 60) };
        // The fixed seed replays the same mutations on each run, so a failing iteration can be
        // reproduced.
        var rng = new Random(5);
        for (int i = 0; i < 600; i++)
        {
            // Even iterations take the PNG and odd ones the JPEG. The clone matters because
            // mutations would otherwise pile up in the shared source.
            var bytes = (byte[])sources[i % 2].Clone();
            int flips = rng.Next(1, 6);
            // Positions start at 2, so the first two bytes survive and a JPEG keeps its start
            // marker. Without that, many cases would be turned away at format detection and never
            // reach the parsers.
            for (int f = 0; f < flips; f++)
                bytes[rng.Next(2, bytes.Length)] = (byte)rng.Next(256);
            // One iteration in five is also cut short, to between 2 bytes and one less than the
            // full length. As 5 is odd, the cuts fall on both formats.
            if (i % 5 == 0)
                bytes = bytes[..rng.Next(2, bytes.Length)];
            try
            {
                // A mutation may leave the picture decodable, so success is accepted as long as
                // the buffer fits the reported size. Anything thrown other than
                // ImageFormatException fails the test.
                var image = ImageCodec.Decode(bytes);
                Assert.Equal(image.Width * image.Height * 4, image.Rgba.Length);
            }
            catch (ImageFormatException) { }
        }
    }

    [Fact]
    public void Encoders_check_the_pixel_buffer()
    {
        // A 4 x 4 picture needs 64 bytes, so 63 is one short. The last call passes a full 64
        // bytes, which leaves quality 0 as its only bad argument.
        Assert.Throws<ArgumentException>(() => ImageCodec.EncodePng(4, 4, new byte[63]));
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.EncodePng(0, 4, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.EncodeJpg(4, 4, new byte[64], 0));
    }

    [Fact]
    public void A_png_whose_data_inflates_past_its_header_is_refused_without_keeping_the_data()
    {
        var bomb = Fixtures.PictureBombs.Png();
        // Guards the fixture itself: the file must be small beside the 67,112,960 bytes its header
        // allows, or the memory limits below would prove nothing.
        Assert.InRange(bomb.Length, 100_000, 2_000_000);
        ImageFormatException? ex = null;
        // Counts managed allocations of this thread only. Native buffers do not show up here,
        // which is why resident growth is measured as well.
        long managed = GC.GetAllocatedBytesForCurrentThread();
        var peak = Fixtures.PictureBombs.PeakResidentGrowth(() => ex = Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(bomb)));
        managed = GC.GetAllocatedBytesForCurrentThread() - managed;
        // The allowance is one filter byte plus four bytes a pixel for each row: 4096 * (1 +
        // 16384) = 67,112,960.
        Assert.Equal($"PNG picture of 4096x4096 pixels inflates to more than the {4096L * (1 + 4096 * 4)} bytes its header allows.", ex!.Message);
        // 4 MiB is far below the 64 MiB of allowed rows, so collecting the inflated data in
        // managed memory would fail here.
        Assert.InRange(managed, 0, 4L << 20);
        // The check is skipped when no measurement is available. The lower bound is open because
        // the resident size may also shrink during the call.
        if (peak is { } grown) Assert.InRange(grown, long.MinValue, 256L << 20);
    }

    /// <summary>
    /// Each row is its pixels' bits rounded up to whole bytes, plus one filter byte. Five pixels of
    /// 4 bits make 20 bits, so 3 bytes and 4 with the filter; nine RGB pixels at 16 bits make 9 * 3
    /// * 2 = 54. Interlaced pictures sum this over the passes, which for the 8 × 8 case gives 79.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 8, 6, false, 2 * (1 + 8))]
    [InlineData(3, 1, 1, 0, false, 1 + 1)]
    [InlineData(9, 2, 16, 2, false, 2 * (1 + 54))]
    [InlineData(5, 3, 4, 3, false, 3 * (1 + 3))]
    // passes of an 8 × 8 picture: 1×1, 1×1, 2×1, 2×2, 4×2, 4×4, 8×4 pixels, a filter byte a row
    [InlineData(8, 8, 8, 0, true, (1 + 1) + (1 + 1) + (1 + 2) + 2 * (1 + 2) + 2 * (1 + 4) + 4 * (1 + 4) + 4 * (1 + 8))]
    // a 1 × 1 picture has its one pixel in the first pass only
    [InlineData(1, 1, 8, 6, true, 1 + 4)]
    public void The_inflated_size_follows_the_header(int w, int h, int depth, int colour, bool interlaced, long expected)
        => Assert.Equal(expected, ImageCodec.PngInflatedSize(w, h, depth, colour, interlaced));

    [Fact]
    public void Pictures_that_inflate_exactly_to_their_header_still_decode()
    {
        // Guards the other side of the inflate limit: data that exactly fills the allowance must
        // not be refused. The 4096 x 8 case has long rows, 16,385 bytes each at four bytes a
        // pixel.
        foreach (var (w, h) in new[] { (1, 1), (37, 23), (4096, 8) })
            Assert.Equal(w * h * 4, ImageCodec.Decode(ImageCodec.EncodePng(w, h, Gradient(w, h))).Rgba.Length);
        // Goes through the row callback with opaque set, and the decoded buffer must still have
        // four bytes a pixel.
        var rgb = ImageCodec.EncodePngRows(16, 16, y => Enumerable.Repeat(new Engine.Mathematics.Color32(1, 2, 3, 255), 16).ToArray(), opaque: true);
        Assert.Equal(16 * 16 * 4, ImageCodec.Decode(rgb).Rgba.Length);
    }

    /// <summary>An 8 × 8 grey PNG, interlaced or not, whose image data is <paramref name="rows"/> zero bytes deflated.</summary>
    private static byte[] GreyPng(bool interlaced, int rows)
    {
        using var data = new MemoryStream();
        // The zlib stream has to be disposed before data is read, since that writes the last block
        // and the checksum. leaveOpen keeps the memory stream usable afterwards.
        using (var z = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            z.Write(new byte[rows]);
        var png = ImageCodec.EncodePng(8, 8, new byte[8 * 8 * 4]);
        // the encoder's IHDR at 16..28 and its CRC at 29; then its IDAT, replaced here
        var head = png[..33];
        // Within IHDR, byte 24 is the bit depth, 25 the colour type (0 is grey) and 28 the
        // interlace method.
        head[24] = 8; head[25] = 0; head[28] = (byte)(interlaced ? 1 : 0);
        // A PNG checksum covers the chunk's type and data but not its length: 4 + 13 = 17 bytes
        // from offset 12. It must come after the edits above, or the header would be refused for
        // its checksum.
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(29), Crc(head.AsSpan(12, 17)));
        // The 12 extra bytes are the chunk's length, type and checksum, four each.
        var idat = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(idat, (int)data.Length);
        "IDAT"u8.CopyTo(idat.AsSpan(4));
        data.ToArray().CopyTo(idat, 8);
        BinaryPrimitives.WriteUInt32BigEndian(idat.AsSpan(8 + (int)data.Length), Crc(idat.AsSpan(4, 4 + (int)data.Length)));
        // The closing IEND chunk has no data, so its checksum covers only the type and can be
        // written as a constant.
        byte[] end = [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];
        return [.. head, .. idat, .. end];
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked one bit at a time with the lowest bit first. The register
    /// starts as all ones and is inverted at the end; over the four letters IEND it gives
    /// 0xAE426082, the last bytes GreyPng writes.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Plain, the picture is 8 rows of a filter byte and 8 grey bytes, 72 in all. Interlaced, the
    /// same 64 pixels are spread over 15 pass rows, so 64 + 15 = 79.
    /// </summary>
    [Theory]
    [InlineData(false, 8 * 9)]
    [InlineData(true, 79)]
    public void A_picture_holding_exactly_its_rows_decodes_and_one_byte_more_is_refused(bool interlaced, int rows)
    {
        var image = ImageCodec.Decode(GreyPng(interlaced, rows));
        Assert.Equal((8, 8), (image.Width, image.Height));
        // Zero bytes mean filter type 0 and black pixels, so the decoded red channel must be 0
        // throughout.
        Assert.All(Enumerable.Range(0, 64), p => Assert.Equal(0, image.Rgba[p * 4]));
        var ex = Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(GreyPng(interlaced, rows + 1)));
        Assert.Contains($"inflates to more than the {rows} bytes", ex.Message);
    }

    /// <summary>
    /// The bomb split over two IDAT chunks: the first holds exactly the header's rows, the second 64 MB more. The
    /// inflate bound reads on into the second chunk and refuses it, the memory held bounded.
    /// </summary>
    [Fact]
    public void A_png_whose_second_chunk_inflates_past_its_header_is_refused_without_keeping_the_data()
    {
        // Eight rows of a filter byte and 32 RGBA bytes: 264.
        long rows = 8 * (1 + 8 * 4);
        var bomb = Fixtures.PictureBombs.SplitPng(8, 8, rows, rows + (64L << 20));
        Assert.InRange(bomb.Length, 10_000, 1_000_000);
        ImageFormatException? ex = null;
        long managed = GC.GetAllocatedBytesForCurrentThread();
        var peak = Fixtures.PictureBombs.PeakResidentGrowth(() => ex = Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(bomb)));
        managed = GC.GetAllocatedBytesForCurrentThread() - managed;
        Assert.Equal($"PNG picture of 8x8 pixels inflates to more than the {rows} bytes its header allows.", ex!.Message);
        Assert.InRange(managed, 0, 4L << 20);
        // The limit is half of the 64 MiB in the second chunk, so holding that chunk inflated
        // would exceed it.
        if (peak is { } grown) Assert.InRange(grown, long.MinValue, 32L << 20);
        // the same split holding only its rows decodes
        Assert.Equal(8 * 8 * 4, ImageCodec.Decode(Fixtures.PictureBombs.SplitPng(8, 8, rows / 2, rows)).Rgba.Length);
    }

    /// <summary>
    /// Header fields PNG does not have, each refused by the reader's own check with its reason, before the decoder
    /// behind sees the file: the bit depth (the decoder takes 1, 2 and 4 bits for RGB, RGBA and grey with alpha as
    /// if they were right), the colour type, the compression, filter and interlace methods, and the zlib wrapper (the
    /// decoder takes any window size; the deflate reader never sees the wrapper). The decoder refuses the others on
    /// its own, with another reason.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int, int, string> HeaderCases => new()
    {
        // case, depth, colour, compression, filter, interlace, CMF (-1: as deflated), FLG (-1: made to check), reason
        { "RGB at 4 bits", 4, 2, 0, 0, 0, -1, -1, "has colour type 2 at bit depth 4, which PNG does not have" },
        { "RGB at 1 bit", 1, 2, 0, 0, 0, -1, -1, "has colour type 2 at bit depth 1, which PNG does not have" },
        { "RGBA at 2 bits", 2, 6, 0, 0, 0, -1, -1, "has colour type 6 at bit depth 2, which PNG does not have" },
        { "grey and alpha at 4 bits", 4, 4, 0, 0, 0, -1, -1, "has colour type 4 at bit depth 4, which PNG does not have" },
        { "palette at 16 bits", 16, 3, 0, 0, 0, -1, -1, "has colour type 3 at bit depth 16, which PNG does not have" },
        { "grey at 3 bits", 3, 0, 0, 0, 0, -1, -1, "has colour type 0 at bit depth 3, which PNG does not have" },
        { "grey at 32 bits", 32, 0, 0, 0, 0, -1, -1, "has colour type 0 at bit depth 32, which PNG does not have" },
        { "colour type 1", 8, 1, 0, 0, 0, -1, -1, "has colour type 1 at bit depth 8, which PNG does not have" },
        { "colour type 5", 8, 5, 0, 0, 0, -1, -1, "has colour type 5 at bit depth 8, which PNG does not have" },
        { "colour type 7", 8, 7, 0, 0, 0, -1, -1, "has colour type 7 at bit depth 8, which PNG does not have" },
        { "compression 1", 8, 0, 1, 0, 0, -1, -1, "has compression 1, filter 0 or interlace 0, which PNG does not have" },
        { "filter 1", 8, 0, 0, 1, 0, -1, -1, "has compression 0, filter 1 or interlace 0, which PNG does not have" },
        { "interlace 2", 8, 0, 0, 0, 2, -1, -1, "has compression 0, filter 0 or interlace 2, which PNG does not have" },
        { "zlib window of 64 KB", 8, 0, 0, 0, 0, 0x88, -1, "has image data without a zlib header" },
        { "zlib window of 4 GB", 8, 0, 0, 0, 0, 0xF8, -1, "has image data without a zlib header" },
        { "zlib method 7", 8, 0, 0, 0, 0, 0x77, -1, "has image data without a zlib header" },
        { "zlib method 15", 8, 0, 0, 0, 0, 0x7F, -1, "has image data without a zlib header" },
        { "zlib preset dictionary", 8, 0, 0, 0, 0, 0x78, 0x20, "has image data without a zlib header" },
        { "zlib header check", 8, 0, 0, 0, 0, 0x78, 0x9D, "has image data without a zlib header" },
    };

    /// <summary>
    /// The name only labels failures. The whole message is compared, so a refusal for some other
    /// reason does not pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeaderCases))]
    public void A_header_field_png_does_not_have_is_refused_by_its_own_check(string name, int depth, int colour, int compression, int filter, int interlace, int cmf, int flg, string reason)
    {
        // image data as long as an 8 × 8 picture of the depth and colour would hold (3 channels for a colour type PNG lacks)
        int channels = colour switch { 2 => 3, 4 => 2, 6 => 4, 0 or 3 => 1, _ => 3 };
        // RGB at 4 bits needs 8 * 3 * 4 = 96 bits a row, so 12 bytes, 13 with the filter and 104
        // for the picture. A fitting length keeps the size limit from being what refuses the file.
        long rows = 8 * (1 + (8L * channels * depth + 7) / 8);
        byte? c = cmf < 0 ? null : (byte)cmf, f = null;
        if (c is { } m)
        {
            // a header check that holds, unless the case is that check
            int bits = flg < 0 ? 0 : flg;
            // A zlib header is valid when CMF * 256 + FLG divides by 31, so this adds what is
            // missing. For CMF 0x78 with the dictionary bit 0x20 the sum is 30752 = 31 * 992
            // already; the outer % 31 then turns 31 into 0. 0x9D is kept as given because 30877
            // leaves 1.
            f = flg == 0x9D ? (byte)0x9D : (byte)(bits + (31 - (m * 256 + bits) % 31) % 31);
        }
        var png = Fixtures.PictureBombs.PngWith(8, 8, depth, colour, rows, compression, filter, interlace, c, f);
        var ex = Assert.Throws<ImageFormatException>(() => ImageCodec.Decode(png));
        // Assert.True is used so that the failure text can carry the case name along with the
        // actual message.
        Assert.True(ex.Message == $"PNG picture (8x8) {reason}.", $"{name}: {ex.Message}");
    }

    /// <summary>The same builder with fields PNG has gives pictures that decode: the cases above fail only by their field.</summary>
    [Theory]
    [InlineData(8, 2, 0)]
    [InlineData(16, 2, 0)]
    [InlineData(4, 0, 0)]
    [InlineData(8, 4, 0)]
    [InlineData(8, 6, 1)]
    [InlineData(8, 0, 0x78)]
    [InlineData(8, 0, 0x08)]
    public void The_same_builder_with_fields_png_has_decodes(int depth, int colour, int cmf)
    {
        int channels = colour switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
        long rows = 8 * (1 + (8L * channels * depth + 7) / 8);
        // The cmf parameter doubles as a switch: 0 is a plain picture, 1 an interlaced one, and
        // anything larger is the zlib CMF byte to write.
        bool interlaced = cmf == 1;
        // The passes have 15 rows in place of 8, so RGBA at 8 bits needs 256 + 15 = 271 bytes
        // where the plain layout takes 264.
        if (interlaced) rows = ImageCodec.PngInflatedSize(8, 8, depth, colour, true);
        byte? c = cmf > 1 ? (byte)cmf : null;
        // Same completion to a multiple of 31 as in the refused cases, with no flag bits set: CMF
        // 0x78 gets 1 and 0x08 gets 29.
        byte? f = c is { } m ? (byte)((31 - m * 256 % 31) % 31) : null;
        var png = Fixtures.PictureBombs.PngWith(8, 8, depth, colour, rows, interlace: interlaced ? 1 : 0, cmf: c, flg: f);
        Assert.Equal(8 * 8 * 4, ImageCodec.Decode(png).Rgba.Length);
    }
}
