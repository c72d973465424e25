namespace Engine.Assets.Format;

/// <summary>One object of a serialized file: path id, class id and payload bytes.</summary>
public sealed record SerializedObject(long PathId, int ClassId, byte[] Data)
{
    /// <summary>The object table's type index; the engine writes the class id there.</summary>
    public int TypeIndex { get; init; } = ClassId;

    /// <summary>The payload: <see cref="Data"/>, or the object's slice of the file when it was read without copies.</summary>
    public ReadOnlyMemory<byte> Payload
    {
        get => _payload ?? Data;
        init => _payload = value;
    }

    private readonly ReadOnlyMemory<byte>? _payload;
}

/// <summary>An external reference of a serialized file (the engine writes none).</summary>
public sealed record SerializedExternal(string AssetName, byte[] Guid, int Type, string PathName);

/// <summary>
/// A serialized asset file of format generation 9:
/// <code>
/// big-endian: int32 metadata size, int32 file size, int32 generation (9), int32 data offset
/// 4 zero bytes, version text "5.0.0f4\0", platform bytes 0D 00 00 00
///   (read big-endian they exceed 255, so readers reverse them to platform 13 and switch
///   to little-endian for the rest)
/// little-endian: int32 type-tree class count (0), 4 reserved bytes
/// int32 object count; per object: int32 path id, int32 offset from the data offset,
///   int32 size, int32 type index, uint16 class id, 2 zero bytes
/// int32 external reference count (0)
/// object data from the data offset, each object 8-aligned; the file ends 8-aligned
/// </code>
/// </summary>
public sealed class SerializedFile
{
    public const int WrittenGeneration = 9;
    public const string WrittenEngineVersion = "5.0.0f4";

    /// <summary>Android, as the platform field gives it after the byte-order switch.</summary>
    public const int WrittenPlatform = 13;

    private const int HeaderSize = 20;
    private const int MaxTypeTreeDepth = 64;

    private readonly Dictionary<long, SerializedObject> _byPathId;

    private SerializedFile(int metadataSize, int fileSize, int generation, int dataOffset, string engineVersion,
        int platform, bool littleEndian, IReadOnlyList<SerializedObject> objects, IReadOnlyList<SerializedExternal> externals,
        Dictionary<long, SerializedObject> byPathId)
    {
        MetadataSize = metadataSize;
        FileSize = fileSize;
        Generation = generation;
        DataOffset = dataOffset;
        EngineVersion = engineVersion;
        Platform = platform;
        LittleEndian = littleEndian;
        Objects = objects;
        Externals = externals;
        _byPathId = byPathId;
    }

    public int MetadataSize { get; }
    public int FileSize { get; }
    public int Generation { get; }
    public int DataOffset { get; }
    public string EngineVersion { get; }
    public int Platform { get; }

    /// <summary>Whether the metadata after the platform field is little-endian.</summary>
    public bool LittleEndian { get; }

    /// <summary>Objects in table order.</summary>
    public IReadOnlyList<SerializedObject> Objects { get; }

    public IReadOnlyList<SerializedExternal> Externals { get; }

    public SerializedObject? Find(long pathId) => _byPathId.GetValueOrDefault(pathId);

    public IEnumerable<SerializedObject> OfClass(int classId) => Objects.Where(o => o.ClassId == classId);

    /// <summary>Writes a generation-9 file holding <paramref name="objects"/> in the given order.</summary>
    /// <exception cref="ArgumentException">A path id outside int32 or given twice, or a class id outside uint16.</exception>
    public static byte[] Write(IReadOnlyList<SerializedObject> objects, string engineVersion = WrittenEngineVersion)
    {
        ArgumentNullException.ThrowIfNull(objects);
        var seen = new HashSet<long>();
        foreach (var o in objects)
        {
            ArgumentNullException.ThrowIfNull(o);
            ArgumentNullException.ThrowIfNull(o.Data);
            if (o.PathId is < int.MinValue or > int.MaxValue)
                throw new ArgumentException($"Path id {o.PathId} does not fit the int32 of generation 9.", nameof(objects));
            if (!seen.Add(o.PathId))
                throw new ArgumentException($"Path id {o.PathId} occurs twice.", nameof(objects));
            if (o.ClassId is < 0 or > ushort.MaxValue)
                throw new ArgumentException($"Class id {o.ClassId} does not fit uint16.", nameof(objects));
        }

        var w = new ByteWriter(littleEndian: false, capacity: 256 + objects.Sum(o => o.Payload.Length + 8));
        w.WriteInt32(0); // metadata size
        w.WriteInt32(0); // file size
        w.WriteInt32(WrittenGeneration);
        w.WriteInt32(0); // data offset
        w.WriteZeros(4);
        w.WriteStringToNull(engineVersion, "Engine version");
        w.WriteBytes([WrittenPlatform, 0, 0, 0]);
        w.LittleEndian = true;
        w.WriteInt32(0); // type-tree classes
        w.WriteZeros(4);
        w.WriteInt32(objects.Count);
        var offsets = new long[objects.Count];
        long relative = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            relative = (relative + 7) & ~7L;
            offsets[i] = relative;
            relative += objects[i].Payload.Length;
        }
        if (relative > int.MaxValue)
            throw new InvalidOperationException($"Object data of {relative} bytes is too large for a serialized file.");
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            w.WriteInt32((int)o.PathId);
            w.WriteInt32((int)offsets[i]);
            w.WriteInt32(o.Payload.Length);
            w.WriteInt32(o.TypeIndex);
            w.WriteUInt16((ushort)o.ClassId);
            w.WriteZeros(2);
        }
        w.WriteInt32(0); // external references
        int metadataEnd = w.Position;
        w.Align(16);
        int dataOffset = w.Position;
        for (int i = 0; i < objects.Count; i++)
        {
            w.WriteZeros(dataOffset + (int)offsets[i] - w.Position);
            w.WriteBytes(objects[i].Payload.Span);
        }
        w.Align(8);
        long fileSize = w.Position;
        if (fileSize > int.MaxValue)
            throw new InvalidOperationException($"Serialized file of {fileSize} bytes is too large.");

        w.LittleEndian = false;
        w.PatchInt32(0, metadataEnd - HeaderSize);
        w.PatchInt32(4, (int)fileSize);
        w.PatchInt32(12, dataOffset);
        return w.ToArray();
    }

    /// <summary>Reads the header, type tree, object table and external references, and copies out each object's data.</summary>
    /// <exception cref="BundleFormatException">Another generation, or a field that lies.</exception>
    public static SerializedFile Read(ReadOnlySpan<byte> bytes) => Read(bytes, default);

    /// <summary>
    /// As <see cref="Read(ReadOnlySpan{byte})"/>, without copies: each object's <see cref="SerializedObject.Payload"/>
    /// is its slice of <paramref name="bytes"/> and its <see cref="SerializedObject.Data"/> is empty.
    /// </summary>
    public static SerializedFile ReadSlices(ReadOnlyMemory<byte> bytes) => Read(bytes.Span, bytes);

    private static SerializedFile Read(ReadOnlySpan<byte> bytes, ReadOnlyMemory<byte> source)
    {
        bool slices = source.Length == bytes.Length && bytes.Length > 0;
        var r = new ByteReader(bytes, littleEndian: false, "Serialized file");
        int metadataSize = r.ReadInt32();
        int fileSize = r.ReadInt32();
        int generation = r.ReadInt32();
        int dataOffset = r.ReadInt32();
        if (generation != WrittenGeneration)
            throw r.Fail($"format generation {generation} is not supported (only {WrittenGeneration} is)");
        if (fileSize < HeaderSize || fileSize > bytes.Length)
            throw r.Fail($"file size {fileSize} does not match the {bytes.Length} bytes present");
        if (dataOffset < HeaderSize || dataOffset > fileSize)
            throw r.Fail($"data offset {dataOffset} lies outside the file of {fileSize} bytes");
        r.Skip(4);
        string version = r.ReadStringToNull(64, "engine version");
        int platform = r.ReadInt32();
        if ((uint)platform > 255)
        {
            platform = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(platform);
            r.LittleEndian = true;
        }

        int classCount = r.ReadCount(30, "type-tree class");
        for (int i = 0; i < classCount; i++)
        {
            r.ReadInt32();
            r.ReadStringToNull(1024, "type name");
            r.ReadStringToNull(1024, "base type name");
            r.Skip(20);
            int members = r.ReadCount(26, "type-tree member");
            for (int m = 0; m < members; m++)
                SkipTypeNode(ref r, 0);
        }
        r.Skip(4);

        int count = r.ReadCount(20, "object");
        var objects = new SerializedObject[count];
        var byPathId = new Dictionary<long, SerializedObject>(count);
        for (int i = 0; i < count; i++)
        {
            int pathId = r.ReadInt32();
            int offset = r.ReadInt32();
            int size = r.ReadInt32();
            int typeIndex = r.ReadInt32();
            int classId = r.ReadUInt16();
            r.Skip(2);
            long start = (long)dataOffset + offset;
            if (offset < 0 || size < 0 || start + size > fileSize)
                throw r.Fail($"object {pathId} ({size} bytes at {start}) runs past the file of {fileSize} bytes");
            var o = slices
                ? new SerializedObject(pathId, classId, []) { TypeIndex = typeIndex, Payload = source.Slice((int)start, size) }
                : new SerializedObject(pathId, classId, bytes.Slice((int)start, size).ToArray()) { TypeIndex = typeIndex };
            if (!byPathId.TryAdd(pathId, o))
                throw r.Fail($"path id {pathId} occurs twice in the object table");
            objects[i] = o;
        }

        int externalCount = r.ReadCount(22, "external reference");
        var externals = new SerializedExternal[externalCount];
        for (int i = 0; i < externalCount; i++)
        {
            string assetName = r.ReadStringToNull(1024, "external asset name");
            var guid = r.ReadBytes(16).ToArray();
            int type = r.ReadInt32();
            string path = r.ReadStringToNull(1024, "external file name");
            externals[i] = new SerializedExternal(assetName, guid, type, path);
        }
        if (r.Position > dataOffset)
            throw r.Fail($"metadata runs into the object data at {dataOffset}");

        return new SerializedFile(metadataSize, fileSize, generation, dataOffset, version, platform, r.LittleEndian, objects, externals, byPathId);
    }

    /// <summary>Passes over one type-tree node: type and name texts, four int32, two int16, children.</summary>
    private static void SkipTypeNode(ref ByteReader r, int depth)
    {
        if (depth > MaxTypeTreeDepth)
            throw r.Fail($"type tree nests deeper than {MaxTypeTreeDepth} levels");
        r.ReadStringToNull(1024, "member type");
        r.ReadStringToNull(1024, "member name");
        r.Skip(16 + 4);
        int children = r.ReadCount(26, "type-tree child");
        for (int i = 0; i < children; i++)
            SkipTypeNode(ref r, depth + 1);
    }
}
