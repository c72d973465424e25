/*
 * Checks how AssetsFile parses serialized asset files, using bytes that BundleFileFixtures or a
 * FixtureWriter builds in memory. Open runs the parser, since the constructor itself reads the
 * header and the tables, and the tests then look at the version fields, preloadTable and
 * sharedAssetsList. Object content is read afterwards by moving a_Stream, which belongs to the
 * file and keeps its position between reads. The damage tests take the rows of Lies, whose Poke
 * helpers overwrite one int32 at an offset counted from TypeTreeAt, and expect a
 * BundleFormatException.
 */
using System.Buffers.Binary;
using AssetStudio;
using Engine.Assets.Format;
using Fixtures;
using Reader;

namespace Tests.Content.AssetStudio;

public sealed class AssetsFileTests
{
    /// <summary>
    /// The stream starts big-endian because the header is stored that way; the parser switches the
    /// same stream to little-endian when the platform field calls for it. The default name has a
    /// folder in front, so a test that expects plain "CAB-test" also shows that only the last path
    /// segment is kept.
    /// </summary>
    private static AssetsFile Open(byte[] bytes, string name = "folder/CAB-test")
        => new(name, new EndianStream(new MemoryStream(bytes, writable: false), EndianType.BigEndian));

    /// <summary>
    /// Offset is a position in the whole stream, not one relative to the data area, so it can be
    /// assigned directly. The call leaves the stream behind the object's data, and later reads must
    /// set the position again.
    /// </summary>
    private static byte[] DataOf(AssetsFile file, AssetPreloadData o)
    {
        file.a_Stream.Position = o.Offset;
        return file.a_Stream.ReadBytes(o.Size);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(14)]
    [InlineData(15)]
    public void Each_generation_gives_the_objects_with_class_names_and_exact_data(int generation)
    {
        var objects = BundleFileFixtures.SampleObjects(generation);
        var file = Open(BundleFileFixtures.AssetsFile(generation, objects, new AssetsFileShape { TypeTree = true }));

        Assert.Equal(generation, file.fileGen);
        Assert.True(file.IsKnownGeneration);
        Assert.Equal("5.6.4p1", file.m_Version);
        Assert.Equal([5, 6, 4, 1], file.version);
        Assert.Equal(["p"], file.buildType);
        Assert.Equal(EndianType.LittleEndian, file.a_Stream.endian);
        if (generation >= 8)
            Assert.Equal(13, file.platform);
        Assert.Equal(generation >= 14, file.baseDefinitions);
        // The sequences are compared in order, so the table must list the objects as the file
        // does, besides having the right ids.
        Assert.Equal(objects.Select(o => o.PathId), file.preloadTable.Keys);
        foreach (var o in objects)
        {
            var p = file.preloadTable[o.PathId];
            Assert.Equal(o.ClassId, p.Type2);
            Assert.Equal(o.TypeIndex, p.Type1);
            Assert.Equal(o.Data.Length, p.Size);
            Assert.Equal(p.Size, p.exportSize);
            Assert.Same(file, p.sourceFile);
            Assert.Equal(o.Data, DataOf(file, p));
        }
        // The names are looked up from the class ids, in the order of the four sample objects.
        Assert.Equal(["Material", "Shader", "Texture2D", "Mesh"], file.preloadTable.Values.Select(p => p.TypeString));
    }

    [Fact]
    public void Generation_6_takes_its_version_from_the_build_settings_object_and_always_switches_order()
    {
        // The build settings object stands second and has the highest id. The expected key order
        // 1, 5, 2 therefore shows that reading its data in the middle of the table loses no entry
        // and that the ids are not sorted.
        FixtureObject[] objects = [BundleFileFixtures.Material(1, "body", 2, 6), BundleFileFixtures.BuildSettings(5, "3.5.7f6"), BundleFileFixtures.Shader(2, "Diffuse")];
        var file = Open(BundleFileFixtures.AssetsFile(6, objects));

        Assert.Equal("3.5.7f6", file.m_Version);
        Assert.Equal([3, 5, 7, 6], file.version);
        Assert.Equal(["f"], file.buildType);
        Assert.Equal(6, file.platform); // the initial 06 00 00 00, reversed
        Assert.Equal(EndianType.LittleEndian, file.a_Stream.endian);
        // the table went on after the build settings
        Assert.Equal([1L, 5L, 2L], file.preloadTable.Keys);
        Assert.Equal("BuildSettings", file.preloadTable[5].TypeString);
    }

    [Fact]
    public void Build_settings_of_version_5_pass_the_second_list_and_the_extra_flags()
    {
        // generation 9, version 5: two lists, then 4 + 4 (above 7) + 4 (above 8) + 4 (version 5) bytes
        var w = new FixtureWriter(true);
        w.Int32(2);
        w.AlignedString("Assets/a.unity");
        w.AlignedString("Assets/b.unity");
        w.Int32(1);
        w.AlignedString("scenes");
        w.Zeros(16);
        w.AlignedString("5.0.0f4");
        w.Zeros(4);
        // The version in the file's own header is 5.0.0f4 as well, and it is this version that
        // decides whether the fields special to version 5 are passed over.
        var file = Open(BundleFileFixtures.AssetsFile(9, [new FixtureObject(1, 141, w.ToArray())], new AssetsFileShape { Version = "5.0.0f4" }));

        Assert.Equal([5, 0, 0, 4], file.version);
        // The version text lies behind both lists and the 16 flag bytes, so it comes out right
        // only if each of them was passed at its exact length.
        Assert.Equal("5.0.0f4", new BuildSettings(file.preloadTable[1]).m_Version);
    }

    [Fact]
    public void Platform_read_as_13_stays_big_endian_and_its_reversed_bytes_switch()
    {
        var bigObjects = new[] { BundleFileFixtures.Material(1, "m", 2, 9, littleEndian: false), BundleFileFixtures.Shader(2, "s", littleEndian: false) };
        var big = Open(BundleFileFixtures.AssetsFile(9, bigObjects, new AssetsFileShape { LittleEndian = false, Platform = 13 }));
        Assert.Equal(13, big.platform);
        Assert.Equal(EndianType.BigEndian, big.a_Stream.endian);
        Assert.Equal([1L, 2L], big.preloadTable.Keys);

        // Stored little-endian, 13 is the bytes 0D 00 00 00, which a big-endian read turns into
        // 218103808. The parser has to reverse that value to 13 and read everything after it as
        // little-endian.
        var little = Open(BundleFileFixtures.AssetsFile(9, BundleFileFixtures.SampleObjects(9), new AssetsFileShape { LittleEndian = true, Platform = 13 }));
        Assert.Equal(13, little.platform);
        Assert.Equal(EndianType.LittleEndian, little.a_Stream.endian);
        Assert.Equal(4, little.preloadTable.Count);
    }

    [Fact]
    public void UniqueID_is_zero_padded_to_the_digits_of_the_object_count()
    {
        // Path ids start at 1000, so an expected "007" can only come from the position in the
        // table. 120 objects need three digits, while the single object further down needs one and
        // gets "0".
        var objects = Enumerable.Range(0, 120).Select(i => new FixtureObject(1000 + i, 49, [(byte)i])).ToArray();
        var file = Open(BundleFileFixtures.AssetsFile(9, objects));
        var ids = file.preloadTable.Values.Select(p => p.uniqueID).ToList();
        Assert.Equal("007", ids[7]);
        Assert.Equal("000", ids[0]);
        Assert.Equal("119", ids[119]);
        Assert.Equal("0", Open(BundleFileFixtures.AssetsFile(9, [new FixtureObject(1, 49, [1])])).preloadTable[1].uniqueID);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(13)]
    [InlineData(17)]
    [InlineData(-1)]
    public void Other_generations_keep_the_initial_values_and_have_no_objects(int generation)
    {
        var bytes = BundleFileFixtures.AssetsFile(9, BundleFileFixtures.SampleObjects(9));
        // The generation is the third big-endian int32 of the header, after the metadata size and
        // the file size. Everything else stays a valid generation 9 file, so only this number can
        // make the parser stop.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), generation);
        var file = Open(bytes);
        Assert.Equal(generation, file.fileGen);
        Assert.False(file.IsKnownGeneration);
        Assert.Empty(file.preloadTable);
        // These are the values an AssetsFile has before any metadata is read; 100663296 is
        // 0x06000000.
        Assert.Equal("2.5.0f5", file.m_Version);
        Assert.Equal([0, 0, 0, 0], file.version);
        Assert.Equal(100663296, file.platform);
        // The file's own entry is added even when no metadata is parsed.
        Assert.Equal("CAB-test", Assert.Single(file.sharedAssetsList).fileName);
    }

    [Fact]
    public void External_references_follow_the_file_itself_with_backslashes()
    {
        var shape = new AssetsFileShape { Externals = [("", "library/unity default resources"), ("x", "Assets/Shared/common.assets")] };
        var file = Open(BundleFileFixtures.AssetsFile(14, BundleFileFixtures.SampleObjects(14), shape), @"c:\book\CAB-test");

        // The file itself is entry 0, so the first external reference is entry 1, which matches
        // the file index stored in object references. Forward slashes become backslashes.
        Assert.Equal(["CAB-test", @"library\unity default resources", @"Assets\Shared\common.assets"], file.sharedAssetsList.Select(s => s.fileName));
        Assert.Equal(["", "", "x"], file.sharedAssetsList.Select(s => s.aName));
        // Index stays -1 until a caller assigns it, and ReadPPtr hands out this Index rather than
        // the stored number.
        Assert.All(file.sharedAssetsList, s => Assert.Equal(-1, s.Index));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(14)]
    public void Material_reference_names_its_shader_by_path_id(int generation)
    {
        var file = Open(BundleFileFixtures.AssetsFile(generation, [BundleFileFixtures.Material(1, "body", 0x1_0000_0002L, generation), BundleFileFixtures.Shader(0x1_0000_0002L, "Unlit/Texture")]));
        var material = file.preloadTable[1];
        // A material starts with the length of its name and the aligned text. Reading both leaves
        // the stream exactly at the shader reference that ReadPPtr expects.
        file.a_Stream.Position = material.Offset;
        Assert.Equal("body", file.a_Stream.ReadAlignedString(file.a_Stream.ReadInt32()));
        var reference = file.ReadPPtr();
        // The reference points into the same file, whose entry still has Index -1 because nothing
        // has assigned one.
        Assert.Equal(-1, reference.m_FileID);
        // generation 9 stores the path id in 32 bits
        Assert.Equal(generation >= 14 ? 0x1_0000_0002L : 2L, reference.m_PathID);
    }

    [Fact]
    public void Reference_file_index_in_range_takes_that_entry_index_and_out_of_range_gives_minus_1()
    {
        // The data holds two references of eight bytes, each a file index and a 32-bit path id:
        // (1, 7) and (9, 7). The list has two entries, the file and other.assets, so index 1 is
        // valid and 9 is not.
        var file = Open(BundleFileFixtures.AssetsFile(9, [new FixtureObject(1, 114, [1, 0, 0, 0, 7, 0, 0, 0, 9, 0, 0, 0, 7, 0, 0, 0])],
            new AssetsFileShape { Externals = [("", "other.assets")] }));
        // The value 4 differs from the stored index 1, so the result shows which of the two is
        // returned.
        file.sharedAssetsList[1].Index = 4;
        file.a_Stream.Position = file.preloadTable[1].Offset;
        var inRange = file.ReadPPtr();
        Assert.Equal((4, 7L), (inRange.m_FileID, inRange.m_PathID));
        var outOfRange = file.ReadPPtr();
        Assert.Equal((-1, 7L), (outOfRange.m_FileID, outOfRange.m_PathID));
        // Two bytes are left, too few for the file index, and running out of data must surface as
        // the parser's own exception type.
        file.a_Stream.Position = file.a_Stream.Length - 2;
        Assert.Throws<BundleFormatException>(() => file.ReadPPtr());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unknown_and_unnamed_class_ids_have_no_type_string(bool beyondTable)
    {
        // 60000 lies beyond the table of class names and 7 lies inside it without a name. Both
        // give null, while Type2 keeps the number.
        int classId = beyondTable ? 60000 : 7;
        var file = Open(BundleFileFixtures.AssetsFile(9, [new FixtureObject(1, classId, [0])]));
        Assert.Null(file.preloadTable[1].TypeString);
        Assert.Equal(classId, file.preloadTable[1].Type2);
    }

    [Fact]
    public void Path_id_given_twice_fails_the_read()
    {
        // The path id is the key of preloadTable, so a second object with id 4 has no place in it.
        var bytes = BundleFileFixtures.AssetsFile(9, [new FixtureObject(4, 49, [1]), new FixtureObject(4, 49, [2])]);
        var ex = Assert.Throws<BundleFormatException>(() => Open(bytes));
        Assert.Contains("twice", ex.Message);
    }

    [Fact]
    public void Deeply_nested_type_tree_is_passed_over_without_recursion()
    {
        // 200,000 members nested one inside the next: a recursive walk would exhaust the stack
        const int depth = 200_000;
        // The metadata is written by hand: 4 skipped bytes, version, platform, one class with its
        // tree, one object, no externals. Each nested member takes 28 bytes, so the tree alone is
        // 5,600,000 bytes long.
        var meta = new FixtureWriter(false);
        meta.Zeros(4);
        meta.CString("4.7.2f1");
        // Written as raw bytes because the writer is still big-endian here. This order makes the
        // parser switch, so the writer switches right after it.
        meta.Bytes([13, 0, 0, 0]);
        meta.LittleEndian = true;
        meta.Int32(1);
        meta.Int32(114);
        meta.CString("MonoBehaviour");
        meta.CString("Behaviour");
        meta.Zeros(20);
        meta.Int32(1);
        for (int i = 0; i < depth; i++)
        {
            meta.Bytes("t\0n\0"u8);
            meta.Zeros(20);
            // Each member announces one child and the last announces none, which gives a single
            // chain instead of siblings.
            meta.Int32(i == depth - 1 ? 0 : 1);
        }
        meta.Zeros(4);
        meta.Int32(1);
        meta.Int32(9);
        // The object's offset is 0, counted from the data offset in the header, so its data begins
        // at 16 + body.Length.
        meta.Int32(0);
        meta.Int32(4);
        meta.Int32(114);
        meta.UInt16(114);
        meta.Zeros(2);
        meta.Int32(0);
        var body = meta.ToArray();
        var w = new FixtureWriter(false);
        w.Int32(body.Length);
        w.Int32(16 + body.Length + 4);
        w.Int32(9);
        w.Int32(16 + body.Length);
        w.Bytes(body);
        w.Bytes([1, 2, 3, 4]);

        var file = Open(w.ToArray());
        var o = Assert.Single(file.preloadTable.Values);
        Assert.Equal((9L, 114, 4), (o.m_PathID, (int)o.Type2, o.Size));
        Assert.Equal([1, 2, 3, 4], DataOf(file, o));
    }

    /// <summary>
    /// Each row breaks one thing in a valid file. In a generation 9 file the class count is at 32,
    /// and without a type tree the object count is at 40 and the first 20-byte object entry at 44,
    /// so the cut at 60 ends inside that entry. With a tree, the member count is at 81 and the
    /// first member's child count at 119. The two bad version texts must not escape as a
    /// number-parsing or overflow exception.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Lies => new()
    {
        { "cut inside the header", () => BundleFileFixtures.AssetsFile(9, BundleFileFixtures.SampleObjects(9))[..10] },
        { "cut inside the object table", () => BundleFileFixtures.AssetsFile(9, BundleFileFixtures.SampleObjects(9))[..60] },
        { "object count 2^31-1", () => PokeObjectCount(int.MaxValue) },
        { "negative object count", () => PokeObjectCount(-3) },
        { "object offset past the end", () => PokeFirstObject(4, 0x7FFF0000) },
        { "negative object offset", () => PokeFirstObject(4, -0x7FFF0000) },
        { "object size past the end", () => PokeFirstObject(8, 1 << 30) },
        { "negative object size", () => PokeFirstObject(8, -1) },
        { "type-tree class count 2^31-1", () => PokeLittle(BundleFileFixtures.AssetsFile(9, BundleFileFixtures.SampleObjects(9)), TypeTreeAt(9), int.MaxValue) },
        { "type-tree member count 2^31-1", () => PokeLittle(TreeFile(9), TypeTreeAt(9) + 4 + 4 + 9 + 12 + 20, int.MaxValue) },
        { "type-tree child count 2^31-1", () => PokeLittle(TreeFile(9), TypeTreeAt(9) + 4 + 4 + 9 + 12 + 20 + 4 + 14 + 20, int.MaxValue) },
        { "base-definition node count 2^31-1", () => PokeLittle(TreeFile(14), TypeTreeAt(14) + 4 + 4 + 32, int.MaxValue) },
        { "base-definition string size 2^31-1", () => PokeLittle(TreeFile(14), TypeTreeAt(14) + 4 + 4 + 32 + 4, int.MaxValue) },
        { "generation-6 metadata size past the start", () => { var b = BundleFileFixtures.AssetsFile(6, BundleFileFixtures.SampleObjects(6)); BinaryPrimitives.WriteInt32BigEndian(b, int.MaxValue); return b; } },
        { "generation-8 metadata size negative", () => { var b = BundleFileFixtures.AssetsFile(8, BundleFileFixtures.SampleObjects(8)); BinaryPrimitives.WriteInt32BigEndian(b, -100); return b; } },
        { "version text that is not numbers", () => BundleFileFixtures.AssetsFile(9, BundleFileFixtures.SampleObjects(9), new AssetsFileShape { Version = "5.0.0-beta" }) },
        { "version number beyond int32", () => BundleFileFixtures.AssetsFile(9, BundleFileFixtures.SampleObjects(9), new AssetsFileShape { Version = "99999999999.1" }) },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void Field_that_lies_is_a_format_error(string lie, Func<byte[]> make)
    {
        var bytes = make();
        // Taken after make() has run, so building the input is not counted. The counter only
        // grows, whatever the garbage collector frees, so a huge array shows up even if it is
        // dropped at once.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<BundleFormatException>(() => Open(bytes));
        Assert.Contains("CAB-test", ex.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 * 1024 * 1024, lie);
    }

    // "5.6.4p1": header 16, 4 skipped, version 8, platform 4, then the base-definitions flag from 14 on
    private static int TypeTreeAt(int generation) => 16 + 4 + 8 + 4 + (generation >= 14 ? 1 : 0);

    private static byte[] TreeFile(int generation) => BundleFileFixtures.AssetsFile(generation, BundleFileFixtures.SampleObjects(generation), new AssetsFileShape { TypeTree = true });

    /// <summary>
    /// Writes into the given array and returns that same array. Little-endian fits the fields
    /// behind the platform, while those in the header need a big-endian write.
    /// </summary>
    private static byte[] PokeLittle(byte[] bytes, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    // generation 9 without a type tree: class count 4, 4 skipped, then the object count
    private static byte[] PokeObjectCount(int value)
        => PokeLittle(BundleFileFixtures.AssetsFile(9, BundleFileFixtures.SampleObjects(9)), TypeTreeAt(9) + 8, value);

    /// <summary>
    /// An object entry begins with its path id, so field 4 is the offset and field 8 the size, at
    /// 48 and 52 in the file.
    /// </summary>
    private static byte[] PokeFirstObject(int field, int value)
        => PokeLittle(BundleFileFixtures.AssetsFile(9, BundleFileFixtures.SampleObjects(9)), TypeTreeAt(9) + 12 + field, value);
}
