/*
 * Tests SerializedFile, which writes and reads a generation 9 asset file: a header, an object
 * table, a list of externals and the object data. SampleObjects feeds Write, and the result is
 * checked through SerializedFile.Read or, for the exact layout, through IndependentReader, so that
 * a mistake shared by Write and Read would still show. One test builds a big-endian file by hand.
 * The damage tests overwrite fields at fixed offsets and expect a BundleFormatException.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Assets.Format;

namespace Engine.Tests.Formats;

public class SerializedFileTests
{
    /// <summary>
    /// Order and ids both matter to the tests: index 3 is the text asset, while path id 3 is the
    /// shader that the material refers to. The list also carries edge cases: a negative id, the
    /// largest 32-bit id, an empty payload, and payloads of 3 and 333 bytes that need padding
    /// before an 8-byte boundary.
    /// </summary>
    private static List<SerializedObject> SampleObjects() =>
    [
        new(1, ClassIds.BundleTable, new BundleTable(new FieldReference(0, 2), [new("body", new FieldReference(0, 2))]).ToPayload()),
        new(2, ClassIds.Material, MaterialPayload.Write("body", 3, [new Field("_Color", FieldValue.Color(1, 0.5f, 0, 1))])),
        new(3, ClassIds.Shader, ShaderPayload.ForName("ZUP/2sideAlphaEmi")),
        new(4, ClassIds.TextAsset, [1, 2, 3]),
        new(-7, ClassIds.GameObject, []),
        new(int.MaxValue, ClassIds.Mesh, TestData.Random(333)),
    ];

    [Fact]
    public void Round_trip_keeps_objects_in_order_and_the_header()
    {
        var objects = SampleObjects();
        var bytes = SerializedFile.Write(objects);
        var file = SerializedFile.Read(bytes);

        Assert.Equal(9, file.Generation);
        Assert.Equal("5.0.0f4", file.EngineVersion);
        Assert.Equal(13, file.Platform);
        Assert.True(file.LittleEndian);
        Assert.Equal(bytes.Length, file.FileSize);
        Assert.Empty(file.Externals);
        Assert.Equal(objects.Count, file.Objects.Count);
        for (int i = 0; i < objects.Count; i++)
        {
            Assert.Equal(objects[i].PathId, file.Objects[i].PathId);
            Assert.Equal(objects[i].ClassId, file.Objects[i].ClassId);
            // In this generation the type index repeats the class id, as the file is written
            // without type entries.
            Assert.Equal(objects[i].ClassId, file.Objects[i].TypeIndex);
            Assert.Equal(objects[i].Data, file.Objects[i].Data);
        }
        // Find goes by path id, not by position, and answers null for an unknown id.
        Assert.Equal(ClassIds.Shader, file.Find(3)!.ClassId);
        Assert.Null(file.Find(99));
        Assert.Single(file.OfClass(ClassIds.Material));
    }

    [Fact]
    public void Layout_is_what_a_literal_generation_9_reader_expects()
    {
        var objects = SampleObjects();
        var bytes = SerializedFile.Write(objects);
        var a = IndependentReader.ReadAsset(bytes);

        Assert.Equal((bytes.Length, 9), (a.FileSize, a.Generation));
        Assert.Equal(new byte[4], bytes[16..20]);
        Assert.Equal("5.0.0f4", a.Version);
        // The platform field decides the byte order. Read big-endian, these bytes give 0x0D000000,
        // an implausible platform, so the reader switches to little-endian and gets 13. The four
        // zero bytes before the version do not decide it, as the big-endian file below has them
        // too.
        Assert.Equal(new byte[] { 0x0D, 0, 0, 0 }, bytes[28..32]);
        Assert.True(a.SwitchedToLittle);
        Assert.Equal(13, a.Platform);
        Assert.Equal(0, a.TypeClasses);
        Assert.Equal(0, a.Externals);
        // The reader still stands where the metadata ended, and the metadata starts after the
        // 20-byte header.
        Assert.Equal(a.Reader.Pos - 20, a.MetadataSize);
        Assert.True(a.DataOffset >= a.Reader.Pos);
        // The last object has 333 bytes and starts on a multiple of 8, so this holds only if the
        // tail is padded to 336.
        Assert.Equal(0, bytes.Length % 8);
        Assert.Equal(objects.Select(o => ((int)o.PathId, o.Data.Length, o.ClassId)), a.Objects.Select(o => (o.PathId, o.Size, (int)o.ClassId)));
        foreach (var o in a.Objects)
            Assert.True(o.Offset % 8 == 0, $"object {o.PathId} at {o.Offset}");
        Assert.Equal(objects[3].Data, bytes.AsSpan(a.Objects[3].Offset, 3).ToArray());
    }

    [Fact]
    public void Material_and_shader_prefixes_read_as_the_repair_reads_them()
    {
        var bytes = SerializedFile.Write(SampleObjects());
        var a = IndependentReader.ReadAsset(bytes);
        var r = a.Reader;
        var material = a.Objects.Single(o => o.ClassId == 21);
        r.Pos = material.Offset;
        Assert.Equal("body", r.AlignedString());
        Assert.Equal(0, r.Int32());
        int shaderPathId = r.Int32();
        var shader = a.Objects.Single(o => o.ClassId == 48 && o.PathId == shaderPathId);
        r.Pos = shader.Offset;
        Assert.Equal("", r.AlignedString());
        var source = r.AlignedString();
        // The shader name is the text between the first pair of quotes in the source, hence piece
        // 1 of the split.
        Assert.Equal("ZUP/2sideAlphaEmi", source.Split('"')[1]);
    }

    [Fact]
    public void Shader_as_the_last_object_still_reads_its_source()
    {
        // the repair's aligned-string read answers empty when the length reaches the bytes left
        foreach (var name in new[] { "Unlit", "ABCDEFGHIJKL" })
        {
            var bytes = SerializedFile.Write([new(1, ClassIds.Shader, ShaderPayload.ForName(name))]);
            var a = IndependentReader.ReadAsset(bytes);
            a.Reader.Pos = a.Objects[0].Offset;
            a.Reader.AlignedString();
            Assert.Equal(ShaderPayload.SourceFor(name), a.Reader.AlignedString());
        }
    }

    [Fact]
    public void Big_endian_file_with_platform_13_stays_big_endian()
    {
        // the other form of the platform field: 00 00 00 0D read big-endian is 13, no switch
        var w = new MemoryStream();
        void Int32(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32BigEndian(b, v); w.Write(b); }
        // Metadata size, file size, generation and data offset. The file size and data offset are
        // not known yet and are patched at offsets 4 and 12 once everything is written; the
        // metadata size stays 0 and Read accepts that.
        Int32(0); Int32(0); Int32(9); Int32(0);
        w.Write(new byte[4]);
        w.Write("4.6.1f1\0"u8);
        Int32(13);
        Int32(0); w.Write(new byte[4]);
        // One table entry: path id 42, offset 0 counted from the data offset, size 4, type 49,
        // then class 49 as a big-endian 16-bit value and two zero bytes.
        Int32(1); Int32(42); Int32(0); Int32(4); Int32(49); w.Write(new byte[] { 0, 49, 0, 0 });
        Int32(0);
        // The data starts at byte 68, which is not a multiple of 8, so Read must not insist on the
        // alignment that Write produces.
        int dataOffset = (int)w.Length;
        w.Write(new byte[] { 9, 8, 7, 6 });
        var bytes = w.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), bytes.Length);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(12), dataOffset);

        var file = SerializedFile.Read(bytes);
        Assert.False(file.LittleEndian);
        Assert.Equal(13, file.Platform);
        Assert.Equal("4.6.1f1", file.EngineVersion);
        var o = Assert.Single(file.Objects);
        Assert.Equal((42L, 49), (o.PathId, o.ClassId));
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, o.Data);
    }

    [Fact]
    public void Writer_refuses_what_generation_9_cannot_hold()
    {
        // Three limits in turn: path ids must be unique, must fit 32 bits, and class ids must fit
        // 16 bits, where 70000 does not.
        Assert.Throws<ArgumentException>(() => SerializedFile.Write([new(1, 1, []), new(1, 4, [])]));
        Assert.Throws<ArgumentException>(() => SerializedFile.Write([new(1L << 33, 1, [])]));
        Assert.Throws<ArgumentException>(() => SerializedFile.Write([new(1, 70000, [])]));
    }

    public static TheoryData<string> Damages => new()
    {
        "empty", "generation 8", "generation 22", "file size beyond the bytes", "data offset beyond the file",
        "version without end", "object count too large", "object offset beyond the file", "object size negative",
        "duplicate path id", "external count too large", "type tree count too large", "truncated in the table",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_or_lying_files_are_refused(string damage)
    {
        var bytes = SerializedFile.Write(SampleObjects());
        // The count sits at 40: a 20-byte header, the 8-byte version with its terminator, the
        // platform, the type count and four more bytes. Six entries of 20 bytes follow from 44, so
        // the externals count is at 44 + 120 = 164. A version string of another length would shift
        // all of these.
        const int countAt = 40, firstObject = 44, objectSize = 20;
        int externalsAt = firstObject + objectSize * SampleObjects().Count;
        switch (damage)
        {
            case "empty": bytes = []; break;
            // Header fields are patched big-endian, while everything after the version is
            // little-endian in files from Write.
            case "generation 8": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 8); break;
            case "generation 22": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 22); break;
            case "file size beyond the bytes": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), bytes.Length + 1); break;
            case "data offset beyond the file": BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(12), bytes.Length + 8); break;
            case "version without end": bytes = bytes[..24]; break;
            case "object count too large": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(countAt), 100_000); break;
            case "object offset beyond the file": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(firstObject + 4), bytes.Length); break;
            case "object size negative": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(firstObject + 8), -1); break;
            case "duplicate path id": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(firstObject + objectSize), 1); break;
            case "external count too large": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(externalsAt), 1 << 20); break;
            case "type tree count too large": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(32), 1 << 20); break;
            // Cuts at byte 74, inside the second entry, which spans 64 to 84. File size and data
            // offset are rewritten to agree with the shorter file, so that the broken table itself
            // is what must be refused.
            case "truncated in the table": bytes = bytes[..(firstObject + 30)]; BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), bytes.Length); BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(12), 20); break;
        }
        Assert.Throws<BundleFormatException>(() => SerializedFile.Read(bytes));
    }

    [Fact]
    public void Every_truncation_fails_cleanly()
    {
        var bytes = SerializedFile.Write(SampleObjects());
        for (int length = 0; length < bytes.Length; length += 3)
        {
            var cut = bytes[..length];
            // A cut file may be read or refused, but no other exception type may get out.
            try { SerializedFile.Read(cut); }
            catch (BundleFormatException) { }
        }
    }
}
