namespace Engine.Assets.Format;

/// <summary>
/// The self-describing payload of every object kind except materials and shaders.
/// Little-endian; alignment is counted from the payload start (objects start 8-aligned):
/// <code>
/// record  := aligned-string name, int32 field count, field*
/// field   := aligned-string name, uint8 type code, pad to 4, value
/// value   := Bool: uint8 0/1, pad to 4          Int32, Enum, LayerMask: int32
///            Int64: int64    Float: float32      Double: float64
///            String: aligned-string              Vec2/Vec3: 2/3 float32
///            Vec4, Quat, Color, Rect: 4 float32  Reference: int32 file index, int64 path id
///            Blob: uint8 0, pad, int32 length, bytes, pad to 4  (inline)
///                  uint8 1, pad, aligned-string file, int64 offset, int64 size  (external)
///            List: uint8 element type, pad, int32 count, values
///            Record: record                      Curve: int32 key count, 4 float32 per key
/// aligned-string := int32 byte length, UTF-8 bytes, pad to 4
/// </code>
/// Readers skip the fields they do not know; the type code says how to read each one.
/// </summary>
public static class FieldBlock
{
    /// <summary>Deepest nesting of records and lists a reader follows.</summary>
    public const int MaxDepth = 64;

    private const byte InlineBlob = 0;
    private const byte ExternalBlob = 1;

    /// <summary>Serializes an object payload: its name and fields.</summary>
    public static byte[] Write(FieldRecord record)
    {
        var writer = new ByteWriter(littleEndian: true);
        WriteRecord(writer, record, 0);
        return writer.ToArray();
    }

    /// <summary>Reads an object payload written by <see cref="Write"/>; trailing bytes are ignored.</summary>
    /// <exception cref="BundleFormatException">A count, length or type code that does not fit the bytes.</exception>
    public static FieldRecord Read(ReadOnlySpan<byte> payload)
    {
        var reader = new ByteReader(payload, littleEndian: true, "Field block");
        return ReadRecord(ref reader, 0);
    }

    /// <summary>As <see cref="Read(ReadOnlySpan{byte})"/>; inline blobs are slices of <paramref name="payload"/>, not copies.</summary>
    public static FieldRecord Read(ReadOnlyMemory<byte> payload)
    {
        var reader = new ByteReader(payload, littleEndian: true, "Field block");
        return ReadRecord(ref reader, 0);
    }

    internal static void WriteFields(ByteWriter writer, IReadOnlyList<Field> fields, int depth = 0)
    {
        if (depth > MaxDepth)
            throw new ArgumentException($"Records nest deeper than {MaxDepth} levels.");
        writer.WriteInt32(fields.Count);
        foreach (var field in fields)
        {
            ArgumentNullException.ThrowIfNull(field.Name, "field name");
            ArgumentNullException.ThrowIfNull(field.Value, $"value of field \"{field.Name}\"");
            writer.WriteAlignedString(field.Name);
            writer.WriteByte((byte)field.Value.Type);
            writer.Align(4);
            WriteValue(writer, field.Value, depth);
        }
    }

    internal static List<Field> ReadFields(ref ByteReader reader, int depth)
    {
        if (depth > MaxDepth)
            throw reader.Fail($"records nest deeper than {MaxDepth} levels");
        // a field takes at least 12 bytes: name length, type code with padding, smallest value
        int count = reader.ReadCount(12, "field");
        var fields = new List<Field>(count);
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadAlignedString("field name");
            var type = (FieldType)reader.ReadByte();
            reader.Align(4);
            fields.Add(new Field(name, ReadValue(ref reader, type, depth)));
        }
        return fields;
    }

    private static void WriteRecord(ByteWriter writer, FieldRecord record, int depth)
    {
        writer.WriteAlignedString(record.Name);
        WriteFields(writer, record.Fields, depth);
    }

    private static FieldRecord ReadRecord(ref ByteReader reader, int depth)
    {
        string name = reader.ReadAlignedString("record name");
        return new FieldRecord(name, ReadFields(ref reader, depth));
    }

    private static void WriteValue(ByteWriter writer, FieldValue value, int depth)
    {
        switch (value.Type)
        {
            case FieldType.Bool:
                writer.WriteByte(value.AsBool() ? (byte)1 : (byte)0);
                writer.Align(4);
                break;
            case FieldType.Int32: writer.WriteInt32(value.AsInt32()); break;
            case FieldType.Enum: writer.WriteInt32(value.AsEnum()); break;
            case FieldType.LayerMask: writer.WriteInt32(value.AsLayerMask()); break;
            case FieldType.Int64: writer.WriteInt64(value.AsInt64()); break;
            case FieldType.Float: writer.WriteSingle(value.AsFloat()); break;
            case FieldType.Double: writer.WriteDouble(value.AsDouble()); break;
            case FieldType.String: writer.WriteAlignedString(value.AsString()); break;
            case FieldType.Vec2 or FieldType.Vec3 or FieldType.Vec4 or FieldType.Quat or FieldType.Color or FieldType.Rect:
                foreach (float f in value.FloatSpan)
                    writer.WriteSingle(f);
                break;
            case FieldType.Reference:
                var reference = value.AsReference();
                writer.WriteInt32(reference.FileIndex);
                writer.WriteInt64(reference.PathId);
                break;
            case FieldType.Blob:
                var blob = value.AsBlob();
                writer.WriteByte(blob.IsExternal ? ExternalBlob : InlineBlob);
                writer.Align(4);
                if (blob.IsExternal)
                {
                    writer.WriteAlignedString(blob.Path);
                    writer.WriteInt64(blob.Offset);
                    writer.WriteInt64(blob.Size);
                }
                else
                {
                    writer.WriteInt32(blob.Data.Length);
                    writer.WriteBytes(blob.Data.Span);
                    writer.Align(4);
                }
                break;
            case FieldType.List:
                if (depth >= MaxDepth)
                    throw new ArgumentException($"Lists and records nest deeper than {MaxDepth} levels.");
                writer.WriteByte((byte)value.ElementType);
                writer.Align(4);
                var items = value.AsList();
                writer.WriteInt32(items.Count);
                foreach (var item in items)
                    WriteValue(writer, item, depth + 1);
                break;
            case FieldType.Record:
                WriteRecord(writer, value.AsRecord(), depth + 1);
                break;
            case FieldType.Curve:
                var keys = value.AsCurve();
                writer.WriteInt32(keys.Count);
                foreach (var key in keys)
                {
                    writer.WriteSingle(key.Time);
                    writer.WriteSingle(key.Value);
                    writer.WriteSingle(key.InTangent);
                    writer.WriteSingle(key.OutTangent);
                }
                break;
            default:
                throw new ArgumentException($"Field type {(byte)value.Type} cannot be written.");
        }
    }

    /// <summary>Smallest encoding of one value of the type, for bounding element counts.</summary>
    private static int MinSize(FieldType type) => type switch
    {
        FieldType.Int64 or FieldType.Double or FieldType.Vec2 or FieldType.Blob or FieldType.Record => 8,
        FieldType.Vec3 or FieldType.Reference => 12,
        FieldType.Vec4 or FieldType.Quat or FieldType.Color or FieldType.Rect => 16,
        _ => 4,
    };

    private static FieldValue ReadValue(ref ByteReader reader, FieldType type, int depth)
    {
        switch (type)
        {
            case FieldType.Bool:
                byte flag = reader.ReadByte();
                reader.Align(4);
                return FieldValue.Bool(flag != 0);
            case FieldType.Int32: return FieldValue.Int32(reader.ReadInt32());
            case FieldType.Enum: return FieldValue.Enum(reader.ReadInt32());
            case FieldType.LayerMask: return FieldValue.LayerMask(reader.ReadInt32());
            case FieldType.Int64: return FieldValue.Int64(reader.ReadInt64());
            case FieldType.Float: return FieldValue.Float(reader.ReadSingle());
            case FieldType.Double: return FieldValue.Double(reader.ReadDouble());
            case FieldType.String: return FieldValue.String(reader.ReadAlignedString("string value"));
            case FieldType.Vec2 or FieldType.Vec3 or FieldType.Vec4 or FieldType.Quat or FieldType.Color or FieldType.Rect:
                Span<float> floats = stackalloc float[FieldValue.FloatCount(type)];
                for (int i = 0; i < floats.Length; i++)
                    floats[i] = reader.ReadSingle();
                return FieldValue.Floats(type, floats);
            case FieldType.Reference:
                int fileIndex = reader.ReadInt32();
                return FieldValue.Reference(fileIndex, reader.ReadInt64());
            case FieldType.Blob:
                byte mode = reader.ReadByte();
                reader.Align(4);
                if (mode == InlineBlob)
                {
                    int length = reader.ReadCount(1, "blob byte");
                    var bytes = reader.ReadMemory(length);
                    reader.Align(4);
                    return FieldValue.Blob(bytes);
                }
                if (mode == ExternalBlob)
                {
                    string path = reader.ReadAlignedString("blob file name");
                    long offset = reader.ReadInt64(), size = reader.ReadInt64();
                    if (path.Length == 0 || offset < 0 || size < 0 || size > int.MaxValue || offset > int.MaxValue)
                        throw reader.Fail($"external blob \"{path}\" ({offset}, {size}) is invalid");
                    return FieldValue.Blob(FieldBlob.External(path, offset, size));
                }
                throw reader.Fail($"blob kind {mode} is unknown");
            case FieldType.List:
                if (depth >= MaxDepth)
                    throw reader.Fail($"lists and records nest deeper than {MaxDepth} levels");
                var elementType = (FieldType)reader.ReadByte();
                if (!Enum.IsDefined(elementType))
                    throw reader.Fail($"list element type code {(byte)elementType} is unknown");
                reader.Align(4);
                int count = reader.ReadCount(MinSize(elementType), "list element");
                var items = new FieldValue[count];
                for (int i = 0; i < count; i++)
                    items[i] = ReadValue(ref reader, elementType, depth + 1);
                return FieldValue.List(elementType, items);
            case FieldType.Record:
                return FieldValue.Record(ReadRecord(ref reader, depth + 1));
            case FieldType.Curve:
                int keyCount = reader.ReadCount(16, "curve key");
                var keys = new CurveKey[keyCount];
                for (int i = 0; i < keyCount; i++)
                    keys[i] = new CurveKey(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
                return FieldValue.Curve(keys);
            default:
                throw reader.Fail($"field type code {(byte)type} is unknown");
        }
    }
}
