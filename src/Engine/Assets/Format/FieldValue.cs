using System.Globalization;

namespace Engine.Assets.Format;

/// <summary>Type codes of the self-describing field block (one byte each on disk).</summary>
public enum FieldType : byte
{
    Bool = 1,
    Int32 = 2,
    Int64 = 3,
    Float = 4,
    Double = 5,
    String = 6,
    /// <summary>An enum member as its int32 value.</summary>
    Enum = 7,
    Vec2 = 8,
    Vec3 = 9,
    Vec4 = 10,
    /// <summary>x, y, z, w.</summary>
    Quat = 11,
    /// <summary>r, g, b, a.</summary>
    Color = 12,
    /// <summary>x, y, width, height.</summary>
    Rect = 13,
    /// <summary>Layer bits as an int32.</summary>
    LayerMask = 14,
    /// <summary>Another object: int32 file index (0 = this file), int64 path id (0 = none).</summary>
    Reference = 15,
    /// <summary>Raw bytes, inline or a slice of a companion ".resS" file.</summary>
    Blob = 16,
    /// <summary>Element type, count, elements.</summary>
    List = 17,
    /// <summary>A nested record: type name and its own fields.</summary>
    Record = 18,
    /// <summary>Key frames of (time, value, in tangent, out tangent).</summary>
    Curve = 19,
}

/// <summary>A reference to another object: file index 0 is the same serialized file; path id 0 is "none".</summary>
public readonly record struct FieldReference(int FileIndex, long PathId)
{
    public static FieldReference None => default;

    public bool IsNone => PathId == 0;

    public override string ToString() => $"({FileIndex}, {PathId})";
}

/// <summary>One key of an animation curve.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent, float OutTangent);

/// <summary>A named field of a record.</summary>
public readonly record struct Field(string Name, FieldValue Value);

/// <summary>
/// Raw bytes of a field: either inline, or <see cref="Size"/> bytes at <see cref="Offset"/> of the
/// companion file <see cref="Path"/> (a "CAB-….resS" of the same bundle).
/// </summary>
public sealed class FieldBlob : IEquatable<FieldBlob>
{
    private FieldBlob(ReadOnlyMemory<byte> data, string path, long offset, long size)
    {
        Data = data;
        Path = path;
        Offset = offset;
        Size = size;
    }

    public static FieldBlob Inline(ReadOnlyMemory<byte> data) => new(data, "", 0, data.Length);

    public static FieldBlob External(string path, long offset, long size)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        return new(ReadOnlyMemory<byte>.Empty, path, offset, size);
    }

    public bool IsExternal => Path.Length != 0;

    /// <summary>The bytes of an inline blob (empty for an external one).</summary>
    public ReadOnlyMemory<byte> Data { get; }

    public string Path { get; }

    public long Offset { get; }

    public long Size { get; }

    public bool Equals(FieldBlob? other) => other is not null && Path == other.Path && Offset == other.Offset
        && Size == other.Size && Data.Span.SequenceEqual(other.Data.Span);

    public override bool Equals(object? obj) => Equals(obj as FieldBlob);

    public override int GetHashCode() => HashCode.Combine(Path, Offset, Size);

    public override string ToString() => IsExternal ? $"blob {Path}@{Offset}+{Size}" : $"blob {Size} bytes";
}

/// <summary>A nested record, or an object's payload: a name and an ordered list of fields.</summary>
/// <remarks>For an object payload the name is the object's m_Name; for a nested record it is the record's type name.</remarks>
public sealed class FieldRecord : IEquatable<FieldRecord>
{
    public FieldRecord(string name, IReadOnlyList<Field> fields)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(fields);
        Name = name;
        Fields = fields.ToArray();
    }

    public string Name { get; }

    public IReadOnlyList<Field> Fields { get; }

    /// <summary>The first field of that name, or null.</summary>
    public FieldValue? this[string name] => TryGet(name, out var value) ? value : null;

    public bool TryGet(string name, out FieldValue value)
    {
        foreach (var field in Fields)
            if (field.Name == name)
            {
                value = field.Value;
                return true;
            }
        value = null!;
        return false;
    }

    /// <summary>The field of that name and type.</summary>
    /// <exception cref="BundleFormatException">Missing, or of another type.</exception>
    public FieldValue Get(string name, FieldType type)
    {
        if (!TryGet(name, out var value))
            throw new BundleFormatException($"Record \"{Name}\" has no field \"{name}\".");
        if (value.Type != type)
            throw new BundleFormatException($"Field \"{name}\" of record \"{Name}\" is {value.Type}, not {type}.");
        return value;
    }

    public bool Equals(FieldRecord? other) => other is not null && Name == other.Name && Fields.SequenceEqual(other.Fields);

    public override bool Equals(object? obj) => Equals(obj as FieldRecord);

    public override int GetHashCode() => HashCode.Combine(Name, Fields.Count);

    public override string ToString() => $"{Name} {{ {string.Join(", ", Fields.Select(f => $"{f.Name}: {f.Value}"))} }}";
}

/// <summary>
/// One typed value of a field block. Made through the static factories; read back through the
/// <c>As…</c> accessors, which throw <see cref="InvalidOperationException"/> for another type.
/// Vectors, quaternions, colours and rects are float arrays, so no math types are needed.
/// Equality is by type and content.
/// </summary>
public sealed class FieldValue : IEquatable<FieldValue>
{
    private readonly long _bits;
    private readonly object? _ref;

    private FieldValue(FieldType type, long bits, object? reference)
    {
        Type = type;
        _bits = bits;
        _ref = reference;
    }

    public FieldType Type { get; }

    /// <summary>Element type of a list value.</summary>
    public FieldType ElementType => Type == FieldType.List ? (FieldType)_bits : throw WrongType(FieldType.List);

    /// <summary>The float count of each vector-like type (0 for the others).</summary>
    public static int FloatCount(FieldType type) => type switch
    {
        FieldType.Vec2 => 2,
        FieldType.Vec3 => 3,
        FieldType.Vec4 or FieldType.Quat or FieldType.Color or FieldType.Rect => 4,
        _ => 0,
    };

    public static FieldValue Bool(bool value) => new(FieldType.Bool, value ? 1 : 0, null);
    public static FieldValue Int32(int value) => new(FieldType.Int32, value, null);
    public static FieldValue Int64(long value) => new(FieldType.Int64, value, null);
    public static FieldValue Float(float value) => new(FieldType.Float, BitConverter.SingleToInt32Bits(value), null);
    public static FieldValue Double(double value) => new(FieldType.Double, BitConverter.DoubleToInt64Bits(value), null);
    public static FieldValue String(string value) => new(FieldType.String, 0, value ?? throw new ArgumentNullException(nameof(value)));
    public static FieldValue Enum(int value) => new(FieldType.Enum, value, null);
    public static FieldValue LayerMask(int bits) => new(FieldType.LayerMask, bits, null);
    public static FieldValue Vec2(float x, float y) => Floats(FieldType.Vec2, [x, y]);
    public static FieldValue Vec3(float x, float y, float z) => Floats(FieldType.Vec3, [x, y, z]);
    public static FieldValue Vec4(float x, float y, float z, float w) => Floats(FieldType.Vec4, [x, y, z, w]);
    public static FieldValue Quat(float x, float y, float z, float w) => Floats(FieldType.Quat, [x, y, z, w]);
    public static FieldValue Color(float r, float g, float b, float a) => Floats(FieldType.Color, [r, g, b, a]);
    public static FieldValue Rect(float x, float y, float width, float height) => Floats(FieldType.Rect, [x, y, width, height]);
    public static FieldValue Reference(FieldReference reference) => new(FieldType.Reference, 0, reference);
    public static FieldValue Reference(int fileIndex, long pathId) => Reference(new FieldReference(fileIndex, pathId));
    public static FieldValue Blob(FieldBlob blob) => new(FieldType.Blob, 0, blob ?? throw new ArgumentNullException(nameof(blob)));
    public static FieldValue Blob(ReadOnlyMemory<byte> inline) => Blob(FieldBlob.Inline(inline));
    public static FieldValue Record(FieldRecord record) => new(FieldType.Record, 0, record ?? throw new ArgumentNullException(nameof(record)));
    public static FieldValue Record(string typeName, IReadOnlyList<Field> fields) => Record(new FieldRecord(typeName, fields));
    public static FieldValue Curve(IEnumerable<CurveKey> keys) => new(FieldType.Curve, 0, (keys ?? throw new ArgumentNullException(nameof(keys))).ToArray());

    /// <summary>A vector-like value from its floats (2 for Vec2, 3 for Vec3, 4 for the others).</summary>
    public static FieldValue Floats(FieldType type, ReadOnlySpan<float> values)
    {
        int count = FloatCount(type);
        if (count == 0)
            throw new ArgumentException($"{type} is not a vector-like field type.", nameof(type));
        if (values.Length != count)
            throw new ArgumentException($"{type} takes {count} floats, not {values.Length}.", nameof(values));
        return new(type, 0, values.ToArray());
    }

    /// <summary>A list whose items all have <paramref name="elementType"/>.</summary>
    public static FieldValue List(FieldType elementType, IEnumerable<FieldValue> items)
    {
        if (!System.Enum.IsDefined(elementType))
            throw new ArgumentException($"Unknown element type {(byte)elementType}.", nameof(elementType));
        ArgumentNullException.ThrowIfNull(items);
        var array = items.ToArray();
        foreach (var item in array)
            if (item is null || item.Type != elementType)
                throw new ArgumentException($"A list of {elementType} cannot hold {(item is null ? "null" : item.Type.ToString())}.", nameof(items));
        return new(FieldType.List, (byte)elementType, array);
    }

    public bool AsBool() => Type == FieldType.Bool ? _bits != 0 : throw WrongType(FieldType.Bool);
    public int AsInt32() => Type == FieldType.Int32 ? (int)_bits : throw WrongType(FieldType.Int32);
    public long AsInt64() => Type == FieldType.Int64 ? _bits : throw WrongType(FieldType.Int64);
    public float AsFloat() => Type == FieldType.Float ? BitConverter.Int32BitsToSingle((int)_bits) : throw WrongType(FieldType.Float);
    public double AsDouble() => Type == FieldType.Double ? BitConverter.Int64BitsToDouble(_bits) : throw WrongType(FieldType.Double);
    public string AsString() => Type == FieldType.String ? (string)_ref! : throw WrongType(FieldType.String);
    public int AsEnum() => Type == FieldType.Enum ? (int)_bits : throw WrongType(FieldType.Enum);
    public int AsLayerMask() => Type == FieldType.LayerMask ? (int)_bits : throw WrongType(FieldType.LayerMask);
    public FieldReference AsReference() => Type == FieldType.Reference ? (FieldReference)_ref! : throw WrongType(FieldType.Reference);
    public FieldBlob AsBlob() => Type == FieldType.Blob ? (FieldBlob)_ref! : throw WrongType(FieldType.Blob);
    public FieldRecord AsRecord() => Type == FieldType.Record ? (FieldRecord)_ref! : throw WrongType(FieldType.Record);
    public IReadOnlyList<FieldValue> AsList() => Type == FieldType.List ? (FieldValue[])_ref! : throw WrongType(FieldType.List);
    public IReadOnlyList<CurveKey> AsCurve() => Type == FieldType.Curve ? (CurveKey[])_ref! : throw WrongType(FieldType.Curve);

    /// <summary>A copy of the floats of a vector-like value.</summary>
    public float[] AsFloats() => FloatCount(Type) != 0 ? (float[])((float[])_ref!).Clone()
        : throw new InvalidOperationException($"Field value is {Type}, not a vector-like type.");

    internal ReadOnlySpan<float> FloatSpan => (float[])_ref!;

    private InvalidOperationException WrongType(FieldType wanted) => new($"Field value is {Type}, not {wanted}.");

    public bool Equals(FieldValue? other)
    {
        if (other is null || other.Type != Type || other._bits != _bits)
            return false;
        return (_ref, other._ref) switch
        {
            (null, null) => true,
            (float[] a, float[] b) => a.AsSpan().SequenceEqual(b),
            (FieldValue[] a, FieldValue[] b) => a.SequenceEqual(b),
            (CurveKey[] a, CurveKey[] b) => a.AsSpan().SequenceEqual(b),
            var (a, b) => Equals(a, b),
        };
    }

    public override bool Equals(object? obj) => Equals(obj as FieldValue);

    public override int GetHashCode() => HashCode.Combine(Type, _bits, _ref is string s ? s.GetHashCode() : 0);

    public override string ToString() => Type switch
    {
        FieldType.Bool => AsBool() ? "true" : "false",
        FieldType.Float => AsFloat().ToString(CultureInfo.InvariantCulture),
        FieldType.Double => AsDouble().ToString(CultureInfo.InvariantCulture),
        FieldType.String => $"\"{AsString()}\"",
        FieldType.Int32 or FieldType.Int64 or FieldType.Enum or FieldType.LayerMask => _bits.ToString(CultureInfo.InvariantCulture),
        FieldType.List => $"[{string.Join(", ", AsList())}]",
        FieldType.Curve => $"curve({AsCurve().Count} keys)",
        _ when FloatCount(Type) != 0 => $"{Type}({string.Join(", ", ((float[])_ref!).Select(f => f.ToString(CultureInfo.InvariantCulture)))})",
        _ => _ref?.ToString() ?? Type.ToString(),
    };
}
