/*
 * Tests the asset bundle container, the outer file that holds named byte arrays behind a
 * big-endian header. The tests start from a container built by BundleContainer.Write, then read it
 * back, check it with a separate reader or an external LZMA decoder, or damage its bytes and
 * expect BundleFormatException. The damage tests patch fixed byte positions, so they depend on the
 * exact header layout and on the version texts the writer emits. A change to either means
 * recomputing levelAt in both places that declare it.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Assets.Format;
using Engine.Compression;
using Xunit.Abstractions;

namespace Engine.Tests.Formats;

public class BundleContainerTests(ITestOutputHelper output)
{
    /// <summary>
    /// A CAB name has 36 characters, "CAB-" and 32 hex digits. The damage test uses its length to
    /// find the first entry of the file table.
    /// </summary>
    private static readonly string Cab = CabNames.ForBundle("bear5x_android.unity3d");

    /// <summary>
    /// Covers a compressible file, one of 1001 bytes, which is not a multiple of four, and one with
    /// no bytes. Cab has to stay first, because later tests read the first table entry under that
    /// name.
    /// </summary>
    private static List<(string Name, byte[] Data)> SampleFiles() =>
    [
        (Cab, TestData.Mixed(40_000, 3)),
        (CabNames.ResourceFileFor(Cab), TestData.Random(1001, 4)),
        ("empty", []),
    ];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Round_trip_keeps_files_in_order_and_reports_the_header(bool compressed)
    {
        var files = SampleFiles();
        var bytes = BundleContainer.Write(files, compressed);
        var container = BundleContainer.Read(bytes);

        Assert.Equal(compressed ? "UnityWeb" : "UnityRaw", container.Signature);
        Assert.Equal(compressed, container.IsCompressed);
        Assert.Equal(3, container.FormatVersion);
        Assert.Equal("5.x.x", container.PlayerVersion);
        Assert.Equal("5.0.0f4", container.EngineVersion);
        Assert.Equal(bytes.Length, container.BundleSize);
        var level = Assert.Single(container.Levels);
        // The single level's packed size covers all that follows the header, in both the stored
        // and the compressed form.
        Assert.Equal(bytes.Length - container.HeaderSize, level.PackedSize);
        Assert.Equal(files.Select(f => f.Name), container.Files.Select(f => f.Name));
        for (int i = 0; i < files.Count; i++)
            Assert.Equal(files[i].Data, container.Files[i].Data.ToArray());
        Assert.Equal(files[1].Data, container.Find(CabNames.ResourceFileFor(Cab))!.Data.ToArray());
        // A name that is not in the container gives null, not an exception.
        Assert.Null(container.Find("missing"));
        // The three files hold 41,001 bytes, so a result under 30,000 shows that the data was
        // really compressed and not just stored under the compressed signature.
        if (compressed)
            Assert.True(bytes.Length < 30_000, $"compressed to {bytes.Length}");
    }

    /// <summary>
    /// Reads with IndependentReader instead of BundleContainer.Read, because a layout mistake
    /// shared by the writer and its own reader would still pass a round trip.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Layout_is_what_a_literal_field_by_field_reader_expects(bool compressed)
    {
        var files = SampleFiles();
        var bytes = BundleContainer.Write(files, compressed);
        Assert.StartsWith(compressed ? "UnityWeb\0" : "UnityRaw\0", Encoding.Latin1.GetString(bytes, 0, 9));

        var c = IndependentReader.ReadContainer(bytes);
        Assert.Equal((3, "5.x.x", "5.0.0f4", bytes.Length), (c.Version, c.Player, c.Engine, c.BundleSize));
        // The fixed fields end at byte 51: the level count is at 39, the packed size at 43 and the
        // unpacked size at 47, four bytes each. With alignment to four, the smallest size that
        // passes is 52.
        Assert.True(c.HeaderSize % 4 == 0 && c.HeaderSize >= 51, $"header size {c.HeaderSize}");
        Assert.Equal(bytes.Length - c.HeaderSize, c.Levels[^1].Packed);
        Assert.Equal(files.Select(f => (f.Name, f.Data)), c.Files.Select(f => (f.Name, f.Bytes)));
        if (!compressed)
        {
            // stored: offsets count from the header size
            var first = c.Files[0];
            Assert.Equal(files[0].Data, bytes.AsSpan(c.HeaderSize + first.Offset, first.Bytes.Length).ToArray());
        }
    }

    /// <summary>
    /// Cuts the block at HeaderSize and gives it to a decoder outside the engine, which shows that
    /// the block is a complete LZMA stream by itself.
    /// </summary>
    [Fact]
    public void Data_block_cut_out_is_real_lzma_alone_for_xz()
    {
        var files = SampleFiles();
        var bytes = BundleContainer.Write(files, compressed: true);
        var header = BundleContainer.Read(bytes);
        var block = bytes[header.HeaderSize..];
        var decoded = XzLzma.Decompress(block);
        // A null result means that the tool is not there. The test then passes with a note in its
        // output, so a green run alone does not prove that the check ran.
        if (decoded is null)
        {
            output.WriteLine("xz not installed: skipping the external check of the LZMA data block");
            return;
        }
        Assert.Equal(header.Levels[^1].UnpackedSize, decoded.Length);
        // The decoded block opens with the file table: a big-endian file count, then the first
        // name with its terminating zero.
        Assert.Equal(files.Count, BinaryPrimitives.ReadInt32BigEndian(decoded));
        Assert.Equal(Encoding.ASCII.GetBytes(Cab + "\0"), decoded.AsSpan(4, Cab.Length + 1).ToArray());
    }

    [Fact]
    public void Lz4_wrapped_container_unwraps_to_the_same_bytes()
    {
        var bytes = BundleContainer.Write(SampleFiles(), compressed: true);
        var unwrapped = Lz4.DecodeWrapped(Lz4.EncodeWrapped(bytes), 1 << 24);
        Assert.Equal(bytes, unwrapped);
        Assert.Equal(3, BundleContainer.Read(unwrapped).Files.Count);
    }

    /// <summary>
    /// Names end at a zero byte in the table, so "bad\0name" would read back as "bad". Find looks
    /// files up by name, so a repeated name would be ambiguous.
    /// </summary>
    [Fact]
    public void Writer_refuses_names_it_cannot_store()
    {
        Assert.Throws<ArgumentException>(() => BundleContainer.Write([("a", [1]), ("a", [2])], false));
        Assert.Throws<ArgumentException>(() => BundleContainer.Write([("", [1])], false));
        Assert.Throws<ArgumentException>(() => BundleContainer.Write([("bad\0name", [1])], false));
        Assert.Throws<ArgumentException>(() => BundleContainer.Write([("名前", [1])], false));
    }

    /// <summary>
    /// The flag picks the form in which the damage can be made. File table cases use the stored
    /// form, where the table lies in plain bytes right after the header. Each text must match a
    /// case in the switch below, since an unmatched one leaves the container intact and the test
    /// fails for want of an exception.
    /// </summary>
    public static TheoryData<string, bool> Damages => new()
    {
        { "empty", true }, { "signature only", true }, { "UnityFS", true }, { "other signature", true },
        { "format version 6", true }, { "format version 0", false }, { "header size beyond the file", true },
        { "header size inside the fields", false }, { "no levels", true }, { "level count too large", false },
        { "packed size beyond the file", true }, { "negative packed size", false }, { "truncated file", true },
        { "truncated file", false }, { "corrupt lzma", true }, { "unpacked size differs", true },
        { "unpacked size over the limit", true }, { "file count too large", false }, { "file offset beyond the block", false },
        { "negative file size", false }, { "file name without end", false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_or_lying_containers_are_refused(string damage, bool compressed)
    {
        var bytes = BundleContainer.Write(SampleFiles(), compressed);
        // Taken before the damage, while the header can still be read.
        int headerSize = BundleContainer.Read(bytes).HeaderSize;
        // The sum is 39, the position of the level count. The packed size follows at 43 and the
        // unpacked size at 47. The header size is the second int16, at 33, which is levelAt - 6.
        const int levelAt = 9 + 4 + 6 + 8 + 4 + 2 + 2 + 4; // signature, version, two texts, size, two int16, int32
        // The table starts with a four-byte count, then 36 name characters and a zero, so the
        // first offset is at headerSize + 41 and the file size four bytes later.
        int tableCount = headerSize, firstOffset = headerSize + 4 + Cab.Length + 1;
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "signature only": bytes = bytes[..9]; break;
            // The replacement is one byte shorter than the nine it replaces, so the later fields
            // also move down by one.
            case "UnityFS": bytes = [.. "UnityFS\0"u8.ToArray(), .. bytes[9..]]; break;
            case "other signature": bytes[5] = (byte)'X'; break;
            case "format version 6": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(9), 6); break;
            case "format version 0": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(9), 0); break;
            case "header size beyond the file": BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(levelAt - 6), short.MaxValue); break;
            case "header size inside the fields": BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(levelAt - 6), 20); break;
            case "no levels": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(levelAt), 0); break;
            case "level count too large": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(levelAt), 1 << 28); break;
            case "packed size beyond the file": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(levelAt + 4), bytes.Length); break;
            case "negative packed size": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(levelAt + 4), -1); break;
            case "truncated file": bytes = bytes[..(bytes.Length - 10)]; break;
            // Starting 20 bytes in leaves the 13-byte LZMA header whole, so the damage falls in
            // the coded data.
            case "corrupt lzma": for (int i = headerSize + 20; i < bytes.Length; i += 50) bytes[i] ^= 0x33; break;
            case "unpacked size differs": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(levelAt + 8), 1234); break;
            case "unpacked size over the limit": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(levelAt + 8), int.MaxValue); break;
            case "file count too large": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(tableCount), 1 << 30); break;
            case "file offset beyond the block": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(firstOffset), bytes.Length); break;
            case "negative file size": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(firstOffset + 4), -8); break;
            // The cut drops the terminating zero and the last name character. The packed size is
            // then set to the bytes that remain, so that it agrees with the shortened file.
            case "file name without end": bytes = bytes[..(firstOffset - 2)]; BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(levelAt + 4), bytes.Length - headerSize); break;
        }
        var ex = Assert.Throws<BundleFormatException>(() => BundleContainer.Read(bytes, maxUnpackedSize: 1 << 24));
        // Callers that handle IOException for file trouble also catch a malformed container.
        Assert.IsAssignableFrom<IOException>(ex);
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    /// <summary>
    /// Uses the default limit by leaving out maxUnpackedSize. Only the declared size is changed, to
    /// 314,572,800 against a limit of 268,435,456, and the message check proves that the size test
    /// refused it, not a later decoding error.
    /// </summary>
    [Fact]
    public void A_data_block_declared_larger_than_half_of_a_book_s_memory_is_refused_before_it_is_decoded()
    {
        var bytes = BundleContainer.Write(SampleFiles(), true);
        const int levelAt = 9 + 4 + 6 + 8 + 4 + 2 + 2 + 4;
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(levelAt + 8), 300 << 20);
        var ex = Assert.Throws<BundleFormatException>(() => BundleContainer.Read(bytes));
        Assert.Contains($"unpacked size {300 << 20} is outside 0 to {256 << 20}", ex.Message);
    }

    [Fact]
    public void Signature_sniffing()
    {
        Assert.True(BundleContainer.HasSignature(BundleContainer.Write([("a", [1])], true)));
        Assert.True(BundleContainer.HasSignature(BundleContainer.Write([("a", [1])], false)));
        Assert.False(BundleContainer.HasSignature("UnityFS\0"u8));
        Assert.False(BundleContainer.HasSignature("RSAEnCode"u8));
    }

    /// <summary>
    /// A mutation may happen to leave a readable container, so success is accepted as well. Any
    /// exception other than BundleFormatException escapes the catch and fails the test. The fixed
    /// seed makes a failure repeatable.
    /// </summary>
    [Fact]
    public void Mutated_containers_fail_only_with_the_format_error()
    {
        var sources = new[] { BundleContainer.Write(SampleFiles(), true), BundleContainer.Write(SampleFiles(), false) };
        var rng = new Random(21);
        for (int i = 0; i < 400; i++)
        {
            var bytes = (byte[])sources[i % 2].Clone();
            // Two rounds in three change only the first 200 bytes, so that the header is hit often
            // even though it is a small part of the file.
            int limit = Math.Min(bytes.Length, i % 3 == 0 ? bytes.Length : 200);
            for (int f = rng.Next(1, 4); f > 0; f--)
                bytes[rng.Next(0, limit)] = (byte)rng.Next(256);
            // The upper bound is exclusive, so the cut removes at least one byte and may leave
            // none.
            if (i % 7 == 0)
                bytes = bytes[..rng.Next(0, bytes.Length)];
            try { BundleContainer.Read(bytes, 1 << 24); }
            catch (BundleFormatException) { }
        }
    }
}
