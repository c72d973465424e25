/*
 * Tests the field block, the little-endian, four-byte-aligned form in which objects keep named and
 * typed values, and the material, shader and bundle table payloads. Sample supplies a record with
 * many value types, which the round trip, truncation and corruption tests here share with the
 * package test. Other tests patch single bytes at known offsets to make a block lie about its
 * contents. Bad input data must end in BundleFormatException, while misuse from code gives
 * ArgumentException or InvalidOperationException.
 */
using System.Buffers.Binary;
using Engine.Assets.Format;

namespace Engine.Tests.Formats;

public class FieldBlockTests
{
    /// <summary>
    /// Values sit at the edges: numbers near the int64 limits, a layer mask with the sign bit set,
    /// text outside ASCII, and empty strings, lists and curves. The tests look up several fields by
    /// name, and m_Dup appears twice on purpose, so check those uses before changing an entry. The
    /// name "missing" must stay unused.
    /// </summary>
    internal static FieldRecord Sample() => new("Bear", [
        new("m_Enabled", FieldValue.Bool(true)),
        new("m_Off", FieldValue.Bool(false)),
        new("m_Count", FieldValue.Int32(-42)),
        new("m_Ticks", FieldValue.Int64(long.MinValue + 3)),
        new("m_Speed", FieldValue.Float(1.5f)),
        new("m_Precise", FieldValue.Double(Math.PI)),
        new("m_Label", FieldValue.String("熊 bear ü")),
        new("m_Empty", FieldValue.String("")),
        new("m_Mode", FieldValue.Enum(3)),
        new("m_Offset", FieldValue.Vec2(1, 2)),
        new("m_LocalPosition", FieldValue.Vec3(0.1f, -2, 30)),
        new("m_Tangent", FieldValue.Vec4(1, 2, 3, 4)),
        new("m_LocalRotation", FieldValue.Quat(0, 0.7071f, 0, 0.7071f)),
        new("m_Color", FieldValue.Color(1, 0.25f, 0, 0.5f)),
        new("m_Rect", FieldValue.Rect(0, 0, 640, 480)),
        new("m_Layers", FieldValue.LayerMask(unchecked((int)0x8000_0001))),
        new("m_Father", FieldValue.Reference(0, 17)),
        new("m_Script", FieldValue.Reference(1, long.MaxValue)),
        new("m_Bytes", FieldValue.Blob(new byte[] { 1, 2, 3, 4, 5 })),
        new("m_Stream", FieldValue.Blob(FieldBlob.External("CAB-0123456789abcdef0123456789abcdef.resS", 4096, 70000))),
        new("m_Children", FieldValue.List(FieldType.Reference, [FieldValue.Reference(0, 5), FieldValue.Reference(0, 6)])),
        new("m_Flags", FieldValue.List(FieldType.Bool, [FieldValue.Bool(true), FieldValue.Bool(false), FieldValue.Bool(true)])),
        new("m_Nothing", FieldValue.List(FieldType.String, [])),
        new("m_Grid", FieldValue.List(FieldType.List, [
            FieldValue.List(FieldType.Float, [FieldValue.Float(1), FieldValue.Float(2)]),
            FieldValue.List(FieldType.Float, []),
        ])),
        new("m_Calls", FieldValue.List(FieldType.Record, [
            FieldValue.Record("PersistentCall", [
                new("m_Target", FieldValue.Reference(0, 9)),
                new("m_MethodName", FieldValue.String("SetColor")),
                new("m_Arguments", FieldValue.Record("ArgumentCache", [new("m_IntArgument", FieldValue.Int32(2))])),
            ]),
        ])),
        new("m_Data", FieldValue.Record("ZeRovu.Data.FireEffData", [
            new("inner", FieldValue.Record("", [new("deep", FieldValue.Curve([new CurveKey(0, 0, 1, 1), new CurveKey(1, 2, 0, -0.5f)]))])),
        ])),
        new("m_EmptyCurve", FieldValue.Curve([])),
        new("m_Dup", FieldValue.Int32(1)),
        new("m_Dup", FieldValue.Int32(2)),
    ]);

    [Fact]
    public void Round_trip_keeps_every_type_nesting_and_order()
    {
        var record = Sample();
        var payload = FieldBlock.Write(record);
        // The block's length is a multiple of four, even though it holds strings and a five-byte
        // blob.
        Assert.Equal(0, payload.Length % 4);
        var back = FieldBlock.Read(payload);

        // Compares the whole tree by content. The checks after it read single values through the
        // accessors, so that a fault in the equality itself cannot hide a loss.
        Assert.Equal(record, back);
        Assert.Equal("Bear", back.Name);
        Assert.Equal(record.Fields.Select(f => f.Name), back.Fields.Select(f => f.Name));
        Assert.Equal(new[] { 0.1f, -2, 30 }, back["m_LocalPosition"]!.AsFloats());
        Assert.Equal(new FieldReference(1, long.MaxValue), back["m_Script"]!.AsReference());
        Assert.Equal("SetColor", back["m_Calls"]!.AsList()[0].AsRecord()["m_MethodName"]!.AsString());
        Assert.Equal(2, back["m_Data"]!.AsRecord()["inner"]!.AsRecord()["deep"]!.AsCurve()[1].Value);
        Assert.Equal(1, back["m_Dup"]!.AsInt32()); // the first of a repeated name
        // The element type is stored with the list, so even an empty list keeps it.
        Assert.Equal(FieldType.Float, back["m_Grid"]!.AsList()[0].ElementType);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, back["m_Bytes"]!.AsBlob().Data.ToArray());
        var stream = back["m_Stream"]!.AsBlob();
        Assert.True(stream.IsExternal);
        Assert.Equal((4096L, 70000L), (stream.Offset, stream.Size));
    }

    [Fact]
    public void Values_compare_by_content()
    {
        Assert.Equal(FieldValue.Vec3(1, 2, 3), FieldValue.Vec3(1, 2, 3));
        Assert.NotEqual(FieldValue.Vec3(1, 2, 3), FieldValue.Vec3(1, 2, 4));
        // The type is part of the value: the same number as Int32 and as Enum is not equal, nor
        // are the same four floats as Vec4 and as Quat.
        Assert.NotEqual(FieldValue.Int32(3), FieldValue.Enum(3));
        Assert.NotEqual(FieldValue.Vec4(1, 2, 3, 4), FieldValue.Quat(1, 2, 3, 4));
        Assert.Equal(FieldValue.Blob(new byte[] { 1 }), FieldValue.Blob(new byte[] { 1 }));
    }

    /// <summary>
    /// The exception tells who is at fault. A wrong accessor is InvalidOperationException, a wrong
    /// factory argument is ArgumentException, and a field that is absent or of another type in a
    /// record is BundleFormatException. The indexer returns null for an absent name.
    /// </summary>
    [Fact]
    public void Accessors_and_factories_check_types()
    {
        Assert.Throws<InvalidOperationException>(() => FieldValue.Int32(1).AsFloat());
        Assert.Throws<InvalidOperationException>(() => FieldValue.String("x").AsFloats());
        Assert.Throws<ArgumentException>(() => FieldValue.List(FieldType.Int32, [FieldValue.Float(1)]));
        // Vec3 needs three floats and gets two. The next line fails because Int32 is not a type
        // made of floats.
        Assert.Throws<ArgumentException>(() => FieldValue.Floats(FieldType.Vec3, [1, 2]));
        Assert.Throws<ArgumentException>(() => FieldValue.Floats(FieldType.Int32, [1]));
        var record = Sample();
        Assert.Throws<BundleFormatException>(() => record.Get("m_Count", FieldType.Float));
        Assert.Throws<BundleFormatException>(() => record.Get("missing", FieldType.Int32));
        Assert.Null(record["missing"]);
    }

    [Fact]
    public void Bool_layout_is_one_byte_padded_to_four()
    {
        var payload = FieldBlock.Write(new FieldRecord("", [new("b", FieldValue.Bool(true))]));
        // name "" (4), count (4), field name "b" (4 + 1 + 3), type code + pad (4), value + pad (4)
        Assert.Equal(24, payload.Length);
        // Counting from zero, the field count is at 4, the field name's length at 8, its text at
        // 12, the type code at 16 and the value at 20. The lying-field cases below patch these
        // same positions.
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4)));
        Assert.Equal((byte)FieldType.Bool, payload[16]);
        Assert.Equal(1, payload[20]);
    }

    /// <summary>
    /// Counts and lengths come before the data they describe, so a shortened block still promises
    /// more than it has. The loop starts at length 0, which covers empty input.
    /// </summary>
    [Fact]
    public void Every_truncation_fails_with_the_format_error()
    {
        var payload = FieldBlock.Write(Sample());
        for (int length = 0; length < payload.Length; length++)
            Assert.Throws<BundleFormatException>(() => FieldBlock.Read(payload.AsSpan(0, length)));
    }

    /// <summary>
    /// Changes one to three bytes in each round. Some changes give another valid block, so a normal
    /// return is accepted, and only an exception of a different type fails the test.
    /// </summary>
    [Fact]
    public void Random_corruption_never_escapes_as_another_error()
    {
        var payload = FieldBlock.Write(Sample());
        var rng = new Random(13);
        for (int i = 0; i < 3000; i++)
        {
            var bytes = (byte[])payload.Clone();
            for (int f = rng.Next(1, 4); f > 0; f--)
                bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            try { FieldBlock.Read(bytes); }
            catch (BundleFormatException) { }
        }
    }

    /// <summary>
    /// The last case of the switch below is a default that makes invalid UTF-8. A name added here
    /// without its own case would quietly repeat that damage.
    /// </summary>
    public static TheoryData<string> Lies => new() { "unknown type code", "field count too large", "string length too large", "list count too large", "blob kind unknown", "invalid utf-8", "negative count" };

    [Theory]
    [MemberData(nameof(Lies))]
    public void Lying_fields_are_refused(string lie)
    {
        byte[] payload;
        switch (lie)
        {
            case "unknown type code":
                payload = FieldBlock.Write(new FieldRecord("", [new("x", FieldValue.Int32(1))]));
                payload[16] = 0xEE;
                break;
            case "field count too large":
                payload = FieldBlock.Write(new FieldRecord("", [new("x", FieldValue.Int32(1))]));
                // The whole payload is 24 bytes, far too few for a million fields.
                BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), 1_000_000);
                break;
            case "negative count":
                payload = FieldBlock.Write(new FieldRecord("", []));
                BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), -1);
                break;
            case "string length too large":
                payload = FieldBlock.Write(new FieldRecord("name", []));
                // The record name comes first, so its length is at offset 0. A length of
                // int.MaxValue would also overflow a 32-bit sum of position and length.
                BinaryPrimitives.WriteInt32LittleEndian(payload, int.MaxValue);
                break;
            case "list count too large":
                payload = FieldBlock.Write(new FieldRecord("", [new("l", FieldValue.List(FieldType.Vec4, [FieldValue.Vec4(1, 2, 3, 4)]))]));
                // One Vec4 fills the 16 bytes after the count, and two would need 32. The count is
                // therefore only one too high, which tests the exact bound.
                BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(24), 2); // 16 bytes an element, 16 left
                break;
            case "blob kind unknown":
                payload = FieldBlock.Write(new FieldRecord("", [new("b", FieldValue.Blob(new byte[] { 7 }))]));
                payload[20] = 5;
                break;
            default:
                payload = FieldBlock.Write(new FieldRecord("ab", []));
                // The name's text starts at offset 4, after its length. 0xC3 opens a two-byte
                // UTF-8 sequence, but 0x28 is not a continuation byte, so strict decoding must
                // fail.
                payload[4] = 0xC3; payload[5] = 0x28;
                break;
        }
        Assert.Throws<BundleFormatException>(() => FieldBlock.Read(payload));
    }

    [Fact]
    public void Nesting_beyond_the_limit_is_refused_both_ways()
    {
        // Wraps an integer in the given number of records, so Nest(2) is a record in a record that
        // holds the integer.
        static FieldValue Nest(int depth) => depth == 0 ? FieldValue.Int32(0) : FieldValue.Record("", [new("n", Nest(depth - 1))]);
        // The outer record counts as a level too, so MaxDepth - 1 nested records reach exactly
        // MaxDepth, which must still pass.
        var ok = new FieldRecord("", [new("n", Nest(FieldBlock.MaxDepth - 1))]);
        Assert.Equal(ok, FieldBlock.Read(FieldBlock.Write(ok)));
        var tooDeep = new FieldRecord("", [new("n", Nest(FieldBlock.MaxDepth + 5))]);
        Assert.Throws<ArgumentException>(() => FieldBlock.Write(tooDeep));

        // hand-made deep nesting: records of one record field, 500 levels
        var w = new MemoryStream();
        // The writer refuses such depth, so the input for the reader has to be built by hand.
        // BinaryWriter is little-endian like the field block, and each level takes 20 bytes. The
        // depth must be refused with an ordinary exception, because a stack overflow in .NET
        // cannot be caught.
        var bw = new BinaryWriter(w);
        for (int i = 0; i < 500; i++)
        {
            bw.Write(0); bw.Write(1); // record name "", one field
            bw.Write(1); bw.Write((byte)'n'); bw.Write(new byte[3]);
            bw.Write((byte)FieldType.Record); bw.Write(new byte[3]);
        }
        // Closes the innermost level with an unnamed record of no fields, so that the block is
        // well formed apart from its depth.
        bw.Write(0); bw.Write(0);
        Assert.Throws<BundleFormatException>(() => FieldBlock.Read(w.ToArray()));
    }

    [Fact]
    public void Material_payload_round_trip()
    {
        var material = new MaterialData("body", new FieldReference(0, 12), [new("_MainTex", FieldValue.Reference(0, 30)), new("_Cutoff", FieldValue.Float(0.5f))]);
        var payload = MaterialPayload.Write(material);
        var back = MaterialPayload.Read(payload);
        Assert.Equal(material.Name, back.Name);
        Assert.Equal(material.Shader, back.Shader);
        Assert.Equal(material.Fields, back.Fields);
        // m_Name, then int32 file index and int32 path id
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(12)));
        // The path id is stored as an int32, so 1L << 40 has to be refused, not cut down to its
        // low bits. The ten bytes on the next line end inside the file index, which starts at
        // offset 8 after the name "body".
        Assert.Throws<ArgumentException>(() => MaterialPayload.Write("m", 1L << 40));
        Assert.Throws<BundleFormatException>(() => MaterialPayload.Read(payload.AsSpan(0, 10)));
    }

    /// <summary>
    /// The name is the text between the first two quotes. Fewer than two quotes give null, while an
    /// empty pair gives an empty string, so callers can tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("Shader \"ZUP/2sideAlphaEmi\" { SubShader { } }", "ZUP/2sideAlphaEmi")]
    [InlineData("Shader \"Mobile/Bumped Diffuse\" {}", "Mobile/Bumped Diffuse")]
    [InlineData("no quotes at all", null)]
    [InlineData("one \" quote", null)]
    [InlineData("Shader \"\" {}", "")]
    public void Shader_payload_round_trip_and_name(string source, string? name)
    {
        var back = ShaderPayload.Read(ShaderPayload.Write(source));
        Assert.Equal(source, back.Source);
        Assert.Equal(name, back.Name);
        Assert.Empty(back.Fields);
        Assert.Equal(name, ShaderPayload.NameFromSource(source));
    }

    [Fact]
    public void Shader_helpers()
    {
        Assert.Equal("Shader \"Unlit/Texture\" { }", ShaderPayload.SourceFor("Unlit/Texture"));
        var payload = ShaderPayload.ForName("Standard");
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(payload)); // empty m_Name
        Assert.Equal("Standard", ShaderPayload.Read(payload).Name);
        // A quote inside the name would end it early: the source would read back as the shader
        // "bad".
        Assert.Throws<ArgumentException>(() => ShaderPayload.SourceFor("bad\"name"));
        var withFields = ShaderPayload.Write("Shader \"A\" {}", [new("m_Fallback", FieldValue.String("Diffuse"))]);
        Assert.Equal("Diffuse", ShaderPayload.Read(withFields).Fields[0].Value.AsString());
    }

    /// <summary>
    /// Repeated names, and names that differ only in case, are legal, so the order of entries
    /// decides what a lookup returns.
    /// </summary>
    [Fact]
    public void Bundle_table_round_trip_keeps_the_order_and_finds_by_name()
    {
        var table = new BundleTable(new FieldReference(0, 2), [
            new("bear", new FieldReference(0, 2)),
            new("Body", new FieldReference(0, 5)),
            new("body", new FieldReference(0, 6)),
            new("bear", new FieldReference(0, 9)),
        ]);
        var back = BundleTable.FromPayload(table.ToPayload());
        Assert.Equal(table.MainAsset, back.MainAsset);
        Assert.Equal(table.Entries, back.Entries);
        // The default comparison respects case, so "body" skips "Body" and gives path id 6.
        // Ignoring case, "BODY" stops at the first match and gives 5.
        Assert.True(back.TryFind("body", out var body));
        Assert.Equal(6, body.PathId);
        Assert.True(back.TryFind("BODY", out var anyCase, StringComparison.OrdinalIgnoreCase));
        Assert.Equal(5, anyCase.PathId);
        Assert.False(back.TryFind("tail", out _));
        Assert.Equal(new long[] { 2, 9 }, back.FindAll("bear").Select(r => r.PathId));
        // A well-formed field block that lacks the table's fields is refused and is not taken for
        // an empty table.
        Assert.Throws<BundleFormatException>(() => BundleTable.FromPayload(FieldBlock.Write(new FieldRecord("", []))));
    }
}
