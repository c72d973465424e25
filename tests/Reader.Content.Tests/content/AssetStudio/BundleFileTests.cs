/*
 * Checks BundleFile, which recognises a container by its signature, reads its header and unpacks
 * the contained files into MemoryAssetsFileList. The fixtures build valid containers, stored or
 * LZMA-compressed, and can scramble the header or put an LZ4 wrapper around the whole. Valid input
 * is judged by the layout, the header fields and the exact bytes of each contained file. For
 * damaged input, the rows of Lies and Lz4Lies change single fields at the positions given by the
 * constants, and the tests demand a BundleFormatException with little memory allocated.
 */
using System.Buffers.Binary;
using AssetStudio;
using Engine.Assets.Format;
using Fixtures;
using Reader;

namespace Tests.Content.AssetStudio;

public sealed class BundleFileTests
{
    // positions in the fixtures' header: signature + 0 (9), format version (4), "5.x.x\0" (6), "5.6.4p1\0" (8)
    private const int BundleSizeAt = 27;
    /// <summary>
    /// A 16-bit field, after the 4-byte bundle size and 2 more bytes: 27 + 4 + 2.
    /// </summary>
    private const int HeaderSizeAt = 33;
    /// <summary>
    /// The header size takes 2 bytes and another int32 takes 4, which gives 33 + 2 + 4.
    /// </summary>
    private const int LevelCountAt = 39;
    /// <summary>
    /// The first level entry follows the count directly, packed size first and unpacked size
    /// second.
    /// </summary>
    private const int PackedSizeAt = 43;
    /// <summary>
    /// The fields end at 51. The container's data, which is the file table or the LZMA stream,
    /// starts here.
    /// </summary>
    private const int FixtureHeaderSize = 52;

    /// <summary>
    /// Shared by the tests as the expected content of the sample containers, so no test may write
    /// to it.
    /// </summary>
    private static readonly byte[] Cab = BundleFileFixtures.AssetsFile(9, BundleFileFixtures.SampleObjects(9));

    /// <summary>
    /// Changes a copy and leaves the given array alone. The header and the file table are
    /// big-endian, unlike the size fields inside LZMA and LZ4 data.
    /// </summary>
    private static byte[] Poke32(byte[] bytes, int at, int value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// ToArray returns the whole stream wherever its position stands, so the check does not depend
    /// on earlier reads.
    /// </summary>
    private static byte[] Contents(MemoryAssetsFile f) => f.memStream.ToArray();

    [Theory]
    [InlineData("UnityWeb")]
    [InlineData("UnityRaw")]
    [InlineData("\u00FA\u00FA\u00FA\u00FA\u00FA\u00FA\u00FA\u00FA")]
    public void Older_container_gives_its_versions_and_the_contained_files_bytes(string signature)
    {
        byte[] second = [9, 8, 7, 6, 5];
        var bytes = BundleFileFixtures.Container(signature, [(BundleFileFixtures.CabName, Cab), ("CAB-extra.resS", second)]);
        var bundle = new BundleFile("m.unity3d", bytes);

        Assert.Equal(BundleLayout.Older, bundle.Layout);
        Assert.Equal(signature, bundle.Signature);
        Assert.Equal(3, bundle.ver1);
        Assert.Equal("5.x.x", bundle.ver2);
        Assert.Equal("5.6.4p1", bundle.ver3);
        // Ties the constant to what the reader sees. If the fixture header changes its length,
        // this fails and shows that the positions above need adjusting too.
        Assert.Equal(FixtureHeaderSize, bundle.HeaderSize);
        Assert.Single(bundle.Levels);
        Assert.Equal([BundleFileFixtures.CabName, "CAB-extra.resS"], bundle.MemoryAssetsFileList.Select(f => f.fileName));
        Assert.Equal(Cab, Contents(bundle.MemoryAssetsFileList[0]));
        Assert.Equal(second, Contents(bundle.MemoryAssetsFileList[1]));
    }

    [Fact]
    public void UnityRaw_file_offsets_count_from_the_header_size()
    {
        // header size 60; the file table sits there and names one file at offset 10, i.e. at 70
        var w = new FixtureWriter(false);
        w.CString("UnityRaw");
        w.Int32(3);
        w.CString("5.x.x");
        w.CString("5.0.0f4");
        w.Int32(0);
        w.Int16(0);
        w.Int16(60);
        w.Int32(1);
        w.Int32(1);
        // Both sizes of the level entry are zero and the container must still be readable, because
        // the files of a stored container are found through the header size.
        w.Int32(0);
        w.Int32(0);
        // The fields end at 51, so this adds 9 zero bytes to reach the announced header size.
        w.Zeros(60 - w.Position);
        w.Int32(1);      // 60: file count
        w.CString("a");  // 64
        w.Int32(10);     // 66: offset
        w.Int32(8);      // 70: size, the first bytes of the file
        w.Bytes("WXYZ"u8);
        var bytes = w.ToArray();

        var file = Assert.Single(new BundleFile("raw.unity3d", bytes).MemoryAssetsFileList);
        // Offset 10 counted from the start of the file would give bytes 10 to 17, in the middle of
        // the header. The expected slice begins with the table's own size field, which no other
        // base would hit.
        Assert.Equal(bytes[70..78], Contents(file));
        Assert.Equal([0, 0, 0, 8, (byte)'W', (byte)'X', (byte)'Y', (byte)'Z'], Contents(file));
    }

    [Fact]
    public void Lz4_wrapped_container_is_read_from_the_file_whatever_bytes_are_given()
    {
        var path = BundleFileFixtures.TempFile("m.unity3d.lz4", BundleFileFixtures.Lz4Wrapped(BundleFileFixtures.SampleWeb()));
        try
        {
            // The bytes 1, 2, 3 are no container, so the second bundle can only be right if the
            // argument is ignored and the path is read.
            foreach (var bundle in new[] { new BundleFile(path), new BundleFile(path, [1, 2, 3]) })
            {
                Assert.True(bundle.WasLz4Wrapped);
                Assert.Equal("UnityWeb", bundle.Signature);
                Assert.Equal(Cab, Contents(Assert.Single(bundle.MemoryAssetsFileList)));
            }
        }
        finally
        {
            // Deletes the file's whole parent directory, which requires TempFile to give each file
            // a directory of its own.
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void Scrambled_header_reads_as_UnityWeb_with_the_key_and_is_unknown_without_it()
    {
        var scrambled = BundleFileFixtures.Scrambled(BundleFileFixtures.SampleWeb());
        // Makes sure that the fixture really hides the signature; otherwise the checks below would
        // pass on a plain header.
        Assert.False(scrambled.AsSpan().StartsWith("Unity"u8));

        var withKey = new BundleFile("m.unity3d", scrambled, BundleFileFixtures.ScrambleKey);
        Assert.True(withKey.WasScrambled);
        Assert.Equal("UnityWeb", withKey.Signature);
        Assert.Equal(3, withKey.ver1);
        Assert.Equal(Cab, Contents(Assert.Single(withKey.MemoryAssetsFileList)));

        var withoutKey = new BundleFile("m.unity3d", scrambled);
        Assert.Equal(BundleLayout.Unknown, withoutKey.Layout);
        Assert.Empty(withoutKey.MemoryAssetsFileList);

        // A wrong key is no error either: the marker does not match, and the bundle just has no
        // files.
        var otherKey = new BundleFile("m.unity3d", scrambled, "another");
        Assert.Empty(otherKey.MemoryAssetsFileList);
    }

    [Fact]
    public void Scramble_marker_follows_from_the_key_and_a_plain_header_does_not_carry_it()
    {
        string? marker = BundleFile.ScrambleMarker(BundleFileFixtures.ScrambleKey);
        Assert.NotNull(marker);
        var scrambled = BundleFileFixtures.Scrambled(BundleFileFixtures.SampleWeb());
        // Latin1 maps each byte to the character of the same number, so scrambled bytes above 0x7F
        // compare correctly.
        Assert.Equal(marker, System.Text.Encoding.Latin1.GetString(scrambled, 0, 4));
        Assert.Null(BundleFile.ScrambleMarker(null));
        Assert.Null(BundleFile.ScrambleMarker("Un")); // too short
        Assert.Null(BundleFile.ScrambleMarker("Unity12")); // 'U' ^ 'U' is 0: the signature would end there

        // a plain container read with the key is not taken for a scrambled one
        var plain = new BundleFile("m.unity3d", BundleFileFixtures.SampleRaw(), BundleFileFixtures.ScrambleKey);
        Assert.False(plain.WasScrambled);
        Assert.Equal("UnityRaw", plain.Signature);
    }

    [Fact]
    public void Scramble_applied_twice_restores_the_data_and_touches_only_seven_bytes()
    {
        byte[] data = [.. Enumerable.Range(0, 12).Select(i => (byte)i)];
        var copy = (byte[])data.Clone();
        // Scramble changes the array it is given, hence the clone. It combines the bytes with the
        // key by XOR, which is why the same call both scrambles and restores.
        BundleFile.Scramble(copy, BundleFileFixtures.ScrambleKey);
        // Bytes 7 to 11 lie behind the scrambled part and must stay as they are.
        Assert.Equal(data[7..], copy[7..]);
        Assert.NotEqual(data[..7], copy[..7]);
        BundleFile.Scramble(copy, BundleFileFixtures.ScrambleKey);
        Assert.Equal(data, copy);
    }

    [Fact]
    public void Newer_layout_and_format_version_6_give_the_header_and_no_files()
    {
        var fs = new FixtureWriter(false);
        fs.CString("UnityFS");
        fs.Int32(6);
        fs.CString("5.x.x");
        fs.CString("2018.4.1f1");
        // The newer layout stores the bundle size in 64 bits. This value does not fit in 32, so a
        // shortened read would show.
        fs.Int64(123456789012);
        fs.Zeros(32);
        var newer = new BundleFile("n.unity3d", fs.ToArray());
        Assert.Equal(BundleLayout.Newer, newer.Layout);
        Assert.Equal((6, "5.x.x", "2018.4.1f1", 123456789012L), (newer.ver1, newer.ver2, newer.ver3, newer.BundleSize));
        Assert.Empty(newer.MemoryAssetsFileList);

        // The container does hold a file, but for format version 6 only the header is read and the
        // list stays empty.
        var v6 = new BundleFile("o.unity3d", BundleFileFixtures.Container("UnityWeb", [("CAB-x", Cab)], formatVersion: 6));
        Assert.Equal(BundleLayout.OlderHeaderOnly, v6.Layout);
        Assert.Equal(6, v6.ver1);
        Assert.Empty(v6.MemoryAssetsFileList);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D })]
    [InlineData(new byte[] { (byte)'U', (byte)'n', (byte)'i', (byte)'t', (byte)'y' })]
    public void Unknown_signature_gives_no_files_without_an_error(byte[] bytes)
    {
        // An unrecognised start is an answer, not damage: empty input and a signature without its
        // ending zero give the Unknown layout, while damage behind a known signature throws.
        var bundle = new BundleFile("x.unity3d", bytes);
        Assert.Equal(BundleLayout.Unknown, bundle.Layout);
        Assert.Empty(bundle.MemoryAssetsFileList);
    }

    /// <summary>
    /// The file table starts at 52 with a 4-byte count and a 37-byte name, so the first offset is
    /// at 93 and the first size at 97. The header size rows replace the high byte of 0x0034: 0x7F34
    /// is 32564, past the end, and 0xFF34 is -204 as a signed number. The cut at 30 falls inside
    /// the bundle size field.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Lies => new()
    {
        { "truncated header", () => BundleFileFixtures.SampleRaw()[..30] },
        { "level count 2^31-1", () => Poke32(BundleFileFixtures.SampleRaw(), LevelCountAt, int.MaxValue) },
        { "negative level count", () => Poke32(BundleFileFixtures.SampleRaw(), LevelCountAt, -5) },
        { "no level entry in a compressed container", () => Poke32(BundleFileFixtures.SampleWeb(), LevelCountAt, 0) },
        { "header size past the end", () => { var b = BundleFileFixtures.SampleRaw(); b[HeaderSizeAt] = 0x7F; return b; } },
        { "negative header size", () => { var b = BundleFileFixtures.SampleRaw(); b[HeaderSizeAt] = 0xFF; return b; } },
        { "packed size past the end", () => Poke32(BundleFileFixtures.SampleWeb(), PackedSizeAt, 0x7FFFFFF0) },
        { "negative packed size", () => Poke32(BundleFileFixtures.SampleWeb(), PackedSizeAt, -1) },
        { "file count 2^31-1", () => Poke32(BundleFileFixtures.SampleRaw(), FixtureHeaderSize, int.MaxValue) },
        { "negative file count", () => Poke32(BundleFileFixtures.SampleRaw(), FixtureHeaderSize, -1) },
        { "file offset past the end", () => Poke32(BundleFileFixtures.SampleRaw(), FixtureHeaderSize + 4 + 37, 0x7FFFFF00) },
        { "file size past the end", () => Poke32(BundleFileFixtures.SampleRaw(), FixtureHeaderSize + 4 + 37 + 4, 0x7FFFFF00) },
        { "negative file size", () => Poke32(BundleFileFixtures.SampleRaw(), FixtureHeaderSize + 4 + 37 + 4, -4) },
        { "file table ends early", () => BundleFileFixtures.SampleRaw()[..(FixtureHeaderSize + 20)] },
        { "LZMA unpacked size of 2^40", () =>
            {
                // An LZMA stream begins with 5 property bytes, followed by the unpacked size as a
                // little-endian int64, hence the + 5.
                var b = BundleFileFixtures.SampleWeb();
                BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(FixtureHeaderSize + 5), 1L << 40);
                return b;
            } },
        { "LZMA unpacked size larger than the data", () =>
            {
                var b = BundleFileFixtures.SampleWeb();
                // Small enough to look plausible, so the mismatch shows only against the data that
                // is really there.
                BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(FixtureHeaderSize + 5), 100_000);
                return b;
            } },
        { "LZMA data cut short", () =>
            {
                var b = BundleFileFixtures.SampleWeb();
                // The packed size is lowered to match the shortened array. Without that, the check
                // against the end of the file would refuse it before the decoder ran out of input.
                return Poke32(b[..^40], PackedSizeAt, b.Length - 40 - FixtureHeaderSize);
            } },
        { "LZMA data garbled", () =>
            {
                var b = BundleFileFixtures.SampleWeb();
                // Starts behind the 13-byte LZMA header, so the sizes stay valid and the damage
                // reaches the decoder itself.
                for (int i = FixtureHeaderSize + 20; i < b.Length; i += 3) b[i] ^= 0xA5;
                return b;
            } },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void Header_that_lies_is_a_format_error_before_any_large_allocation(string lie, Func<byte[]> make)
    {
        var bytes = make();
        // Counts from here, after the damaged input has been built, so only the work of BundleFile
        // falls under the limit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<BundleFormatException>(() => new BundleFile("m.unity3d", bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(string.IsNullOrWhiteSpace(ex.Message), lie);
        Assert.True(allocated < 4 * 1024 * 1024, $"{lie}: {allocated} bytes allocated");
    }

    /// <summary>
    /// The wrapper's header takes 16 bytes, with the decoded size at 4 and the encoded size at 8,
    /// both little-endian. An encoded size equal to the whole length is therefore 16 bytes too
    /// long.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Lz4Lies => new()
    {
        { "header cut", () => [1, 2, 3, 4, 5, 6] },
        { "decoded size 2^31-1", () => { var b = BundleFileFixtures.Lz4Wrapped(BundleFileFixtures.SampleRaw()); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), int.MaxValue); return b; } },
        { "negative decoded size", () => { var b = BundleFileFixtures.Lz4Wrapped(BundleFileFixtures.SampleRaw()); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), -1); return b; } },
        { "encoded size past the end", () => { var b = BundleFileFixtures.Lz4Wrapped(BundleFileFixtures.SampleRaw()); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), b.Length); return b; } },
        { "block garbled", () => { var b = BundleFileFixtures.Lz4Wrapped(BundleFileFixtures.SampleRaw()); for (int i = 16; i < b.Length; i += 2) b[i] = 0xFF; return b; } },
    };

    [Theory]
    [MemberData(nameof(Lz4Lies))]
    public void Lz4_wrapper_that_lies_is_a_format_error(string lie, Func<byte[]> make)
    {
        // The wrapper is read from disk only, so the damaged bytes have to go through a real file.
        var path = BundleFileFixtures.TempFile("m.lz4", make());
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Throws<BundleFormatException>(() => new BundleFile(path));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 * 1024 * 1024, lie);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void Lz4_wrapper_shorter_than_its_decoded_size_fills_the_rest_with_zeros()
    {
        // the container ends before the decoded size: the rest of the buffer stays zero, which
        // the container reader never reaches
        var container = BundleFileFixtures.SampleRaw();
        var wrapped = BundleFileFixtures.Lz4Wrapped(container);
        // 100 bytes more than the block yields is accepted, while the 2^31-1 in Lz4Lies is
        // refused.
        BinaryPrimitives.WriteInt32LittleEndian(wrapped.AsSpan(4), container.Length + 100);
        var path = BundleFileFixtures.TempFile("m.lz4", wrapped);
        try
        {
            var bundle = new BundleFile(path);
            Assert.Equal(Cab, Contents(Assert.Single(bundle.MemoryAssetsFileList)));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void File_table_naming_one_large_slice_many_times_is_refused_before_copying_it()
    {
        // 20,000 entries, each the whole stored block: copying them would take gigabytes
        const int entries = 20_000;
        var table = new FixtureWriter(false);
        table.Int32(entries);
        for (int i = 0; i < entries; i++)
        {
            table.CString("a");
            table.Int32(0);
            // An entry takes 10 bytes and the count 4, so this is the block's full length of
            // 200,004. Each entry is valid by itself, and only the sum of 4,000,080,000 bytes,
            // beyond the int32 range, gives the table away.
            table.Int32(entries * 10 + 4);
        }
        var block = table.ToArray();
        var raw = BundleFileFixtures.UnityRaw(("x", [1]));
        // Takes just the header of a tiny valid container and puts the new table where its data
        // was.
        byte[] bytes = [.. raw[..FixtureHeaderSize], .. block];

        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<BundleFormatException>(() => new BundleFile("m.unity3d", bytes));
        // The text shows that the check on the sum refused the input and not some other check.
        Assert.Contains("add up to", ex.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 * 1024 * 1024);
    }

    [Fact]
    public void Missing_file_is_an_io_error()
    {
        // ThrowsAny also accepts types derived from IOException, such as FileNotFoundException.
        // The next line keeps a missing file distinct from a damaged one.
        var ex = Assert.ThrowsAny<IOException>(() => new BundleFile(Path.Combine(Path.GetTempPath(), "no-such-file-" + Guid.NewGuid() + ".unity3d")));
        Assert.IsNotType<BundleFormatException>(ex);
    }
}
