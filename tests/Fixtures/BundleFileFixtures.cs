using System.Buffers.Binary;
using System.Text;
using Engine.Compression;

namespace Fixtures;

/// <summary>One object to put in a serialized file written by <see cref="BundleFileFixtures"/>.</summary>
public sealed record FixtureObject(long PathId, int ClassId, byte[] Data)
{
    /// <summary>The object table's type index; the class id unless set.</summary>
    public int TypeIndex { get; init; } = ClassId;
}

/// <summary>How a serialized file written by <see cref="BundleFileFixtures.AssetsFile"/> looks.</summary>
public sealed record AssetsFileShape
{
    public string Version { get; init; } = "5.6.4p1";

    /// <summary>Platform number (generations 8 and later).</summary>
    public int Platform { get; init; } = 13;

    /// <summary>
    /// True: the platform field is stored as its little-endian bytes (so it reads above 255
    /// big-endian and the rest of the metadata is little-endian); false: stored big-endian
    /// and the metadata stays big-endian.
    /// </summary>
    public bool LittleEndian { get; init; } = true;

    /// <summary>Write one type-tree class with a few nested members (a base-definitions tree from generation 14).</summary>
    public bool TypeTree { get; init; }

    public IReadOnlyList<(string AssetName, string FileName)> Externals { get; init; } = [];
}

/// <summary>
/// Writers of the older container formats ("UnityWeb", "UnityRaw", the 0xFA signature, the ".lz4"
/// wrapper, a scrambled header) and of serialized asset files of generations 6 to 15, written
/// from the format's layout independently of the engine's own bundle writer.
/// </summary>
public static class BundleFileFixtures
{
    public const string PlayerVersion = "5.x.x";
    public const string EngineVersion = "5.6.4p1";

    /// <summary>The package XOR key the scrambled fixtures use.</summary>
    public const string ScrambleKey = "k3Y!q9z";

    /// <summary>Name of the serialized file in the sample containers.</summary>
    public const string CabName = "CAB-0123456789abcdef0123456789abcdef";

    // ---- object payloads -----------------------------------------------------------------

    /// <summary>An aligned string as objects store it: int32 length, UTF-8 bytes, zero filler to a multiple of 4.</summary>
    public static byte[] AlignedString(string text, bool littleEndian = true)
    {
        var w = new FixtureWriter(littleEndian);
        w.AlignedString(text);
        return w.ToArray();
    }

    /// <summary>A material: its name and its shader reference (file index 0, the shader's path id).</summary>
    public static FixtureObject Material(long pathId, string name, long shaderPathId, int generation, bool littleEndian = true)
    {
        var w = new FixtureWriter(littleEndian);
        w.AlignedString(name);
        w.Int32(0);
        if (generation >= 14) w.Int64(shaderPathId); else w.Int32((int)shaderPathId);
        w.Zeros(8);
        return new FixtureObject(pathId, 21, w.ToArray());
    }

    /// <summary>A shader: its name and its source text.</summary>
    public static FixtureObject Shader(long pathId, string name, bool littleEndian = true)
    {
        var w = new FixtureWriter(littleEndian);
        w.AlignedString(name);
        w.AlignedString($"Shader \"{name}\" {{ SubShader {{ Pass {{ }} }} }}");
        w.Zeros(4);
        return new FixtureObject(pathId, 48, w.ToArray());
    }

    /// <summary>A build-settings object of a generation-6 file: one level name, 4 flag bytes, the version text.</summary>
    public static FixtureObject BuildSettings(long pathId, string version, bool littleEndian = true)
    {
        var w = new FixtureWriter(littleEndian);
        w.Int32(1);
        w.AlignedString("Assets/level0.unity");
        w.Zeros(4);
        w.AlignedString(version);
        w.Zeros(4);
        return new FixtureObject(pathId, 141, w.ToArray());
    }

    /// <summary>
    /// The objects of a model's materials as a package file records them: per pair a material of that name
    /// and, right after it, a shader record naming the shader.
    /// </summary>
    public static FixtureObject[] MaterialRecords(int generation, params (string Material, string Shader)[] pairs)
    {
        var objects = new List<FixtureObject>();
        long id = generation >= 14 ? 0x1_0000_0010L : 10;
        foreach (var (material, shader) in pairs)
        {
            objects.Add(Material(id, material, id + 1, generation));
            objects.Add(Shader(id + 1, shader));
            id += 2;
        }
        return [.. objects];
    }

    /// <summary>A serialized file holding <see cref="MaterialRecords"/>.</summary>
    public static byte[] MaterialFile(int generation, params (string Material, string Shader)[] pairs)
        => AssetsFile(generation, MaterialRecords(generation, pairs));

    /// <summary>A material, its shader and a texture and a mesh of arbitrary bytes.</summary>
    public static FixtureObject[] SampleObjects(int generation) =>
    [
        Material(1, "body", 2, generation),
        Shader(2, "Unlit/Texture"),
        new FixtureObject(3, 28, [.. Enumerable.Range(0, 40).Select(i => (byte)i)]),
        new FixtureObject(generation >= 14 ? 0x1_0000_0004L : 4, 43, [1, 2, 3, 4, 5, 6, 7]),
    ];

    // ---- serialized files ----------------------------------------------------------------

    /// <summary>
    /// A serialized asset file of <paramref name="generation"/> (6, 7, 8, 9, 14 or 15; any other
    /// number gets the generation-9 body). Objects are laid out 8-aligned from a 16-aligned data offset.
    /// </summary>
    public static byte[] AssetsFile(int generation, IReadOnlyList<FixtureObject> objects, AssetsFileShape? shape = null)
    {
        shape ??= new AssetsFileShape();
        bool trailingMetadata = generation is 6 or 7 or 8;
        // generations 6 and 7 carry no platform, so their metadata is always little-endian
        bool little = generation is 6 or 7 || shape.LittleEndian;

        var relative = new long[objects.Count];
        long dataLength = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            dataLength = (dataLength + 7) & ~7L;
            relative[i] = dataLength;
            dataLength += objects[i].Data.Length;
        }

        var meta = new FixtureWriter(false);
        if (trailingMetadata)
        {
            meta.Zeros(1);
            if (generation >= 7) meta.CString(shape.Version);
            if (generation == 8) Platform(meta, shape);
        }
        else
        {
            meta.Zeros(4);
            meta.CString(shape.Version);
            Platform(meta, shape);
            if (generation >= 14) meta.Byte(shape.TypeTree ? (byte)1 : (byte)0);
        }
        meta.LittleEndian = little;
        WriteTypeTree(meta, generation, shape.TypeTree);
        if (generation is >= 7 and < 14) meta.Zeros(4);

        // alignment counts from the file start: a leading block starts after the 16-byte header
        int metaBase = trailingMetadata ? 0 : 16;
        meta.Int32(objects.Count);
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (generation >= 14) meta.AlignAbsolute(4, metaBase);
            if (generation >= 14) meta.Int64(o.PathId); else meta.Int32((int)o.PathId);
            meta.Int32((int)relative[i]);
            meta.Int32(o.Data.Length);
            meta.Int32(o.TypeIndex);
            meta.UInt16((ushort)o.ClassId);
            meta.Zeros(2);
            if (generation == 15) meta.Zeros(1);
        }
        if (generation >= 14)
        {
            meta.Int32(1);
            meta.Int32(0);
            meta.AlignAbsolute(4, metaBase);
            meta.Int64(2);
        }
        meta.Int32(shape.Externals.Count);
        foreach (var (assetName, fileName) in shape.Externals)
        {
            meta.CString(assetName);
            meta.Zeros(16);
            meta.Int32(0);
            meta.CString(fileName);
        }
        var metadata = meta.ToArray();

        var file = new FixtureWriter(false);
        file.Int32(metadata.Length);
        file.Int32(0); // file size, patched
        file.Int32(generation);
        file.Int32(0); // data offset, patched
        int dataOffset;
        if (trailingMetadata)
        {
            file.Align(16);
            dataOffset = file.Position;
            WriteObjectData(file, objects, relative, dataOffset);
            file.Align(8);
            file.Bytes(metadata);
        }
        else
        {
            file.Bytes(metadata);
            file.Align(16);
            dataOffset = file.Position;
            WriteObjectData(file, objects, relative, dataOffset);
            file.Align(8);
        }
        file.PatchInt32(4, file.Position);
        file.PatchInt32(12, dataOffset);
        return file.ToArray();
    }

    private static void Platform(FixtureWriter w, AssetsFileShape shape)
    {
        if (shape.LittleEndian)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, shape.Platform);
            w.Bytes(b);
        }
        else
            w.Int32(shape.Platform);
    }

    private static void WriteObjectData(FixtureWriter file, IReadOnlyList<FixtureObject> objects, long[] relative, int dataOffset)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            file.Zeros(dataOffset + (int)relative[i] - file.Position);
            file.Bytes(objects[i].Data);
        }
    }

    private static void WriteTypeTree(FixtureWriter w, int generation, bool withClass)
    {
        w.Int32(withClass ? 1 : 0);
        if (!withClass)
            return;
        if (generation < 14)
        {
            w.Int32(21);
            w.CString("Material");
            w.CString("NamedObject");
            w.Zeros(20);
            w.Int32(1); // one member: Base with two children, the first with one child
            Node(w, "Material", "Base", 2);
            Node(w, "string", "m_Name", 1);
            Node(w, "Array", "Array", 0);
            Node(w, "PPtr<Shader>", "m_Shader", 0);
        }
        else
        {
            w.Int32(-21); // a negative class id carries 16 more bytes
            w.Zeros(16);
            w.Zeros(16);
            w.Int32(3);
            w.Int32(12);
            w.Zeros(3 * 24);
            w.Bytes("Base\0m_Name\0"u8);
        }
    }

    private static void Node(FixtureWriter w, string type, string name, int children)
    {
        w.CString(type);
        w.CString(name);
        w.Int32(-1);
        w.Int32(0);
        w.Int32(0);
        w.Int32(0);
        w.Int16(0);
        w.Int16(1);
        w.Int32(children);
    }

    // ---- containers ----------------------------------------------------------------------

    /// <summary>A "UnityWeb" container (LZMA data block) of format version 3.</summary>
    public static byte[] UnityWeb(params (string Name, byte[] Data)[] files) => Container("UnityWeb", files);

    /// <summary>A "UnityRaw" container (stored data block) of format version 3.</summary>
    public static byte[] UnityRaw(params (string Name, byte[] Data)[] files) => Container("UnityRaw", files);

    /// <summary>A "UnityWeb" container holding one generation-9 serialized file with the sample objects.</summary>
    public static byte[] SampleWeb(int generation = 9) => UnityWeb((CabName, AssetsFile(generation, SampleObjects(generation))));

    /// <summary>A "UnityRaw" container holding one serialized file with the sample objects.</summary>
    public static byte[] SampleRaw(int generation = 9) => UnityRaw((CabName, AssetsFile(generation, SampleObjects(generation))));

    /// <summary>
    /// A container of the older layout: header, one level entry, zero filler up to
    /// <paramref name="headerSize"/> (the header's own length rounded up to 4 when null), then the
    /// data block: the file table (offsets from the block start) and the files, 4-aligned. The
    /// block is LZMA-compressed (alone framing) for "UnityWeb" and the 0xFA signature.
    /// </summary>
    public static byte[] Container(string signature, IReadOnlyList<(string Name, byte[] Data)> files,
        int formatVersion = 3, int? headerSize = null, string engineVersion = EngineVersion)
    {
        var block = new FixtureWriter(false);
        block.Int32(files.Count);
        var slots = new int[files.Count];
        foreach (var (i, (name, data)) in files.Index())
        {
            block.CString(name);
            slots[i] = block.Position;
            block.Int32(0);
            block.Int32(data.Length);
        }
        foreach (var (i, (_, data)) in files.Index())
        {
            block.Align(4);
            block.PatchInt32(slots[i], block.Position);
            block.Bytes(data);
        }
        var raw = block.ToArray();
        bool compressed = signature != "UnityRaw";
        var packed = compressed ? Lzma.EncodeAlone(raw, preset: 1) : raw;

        var header = new FixtureWriter(false);
        header.Bytes(Encoding.Latin1.GetBytes(signature));
        header.Zeros(1);
        header.Int32(formatVersion);
        header.CString(PlayerVersion);
        header.CString(engineVersion);
        if (formatVersion >= 6)
        {
            header.Int64(header.Position + 8);
            return header.ToArray();
        }
        int sizeSlot = header.Position;
        header.Int32(0);
        header.Int16(0);
        int headerSizeSlot = header.Position;
        header.Int16(0);
        header.Int32(1);
        header.Int32(1);
        header.Int32(packed.Length);
        header.Int32(raw.Length);
        header.Align(4);
        int size = headerSize ?? header.Position;
        if (size < header.Position)
            throw new ArgumentOutOfRangeException(nameof(headerSize), $"the header fields take {header.Position} bytes");
        header.Zeros(size - header.Position);
        header.Bytes(packed);
        header.PatchInt32(sizeSlot, header.Position);
        header.PatchInt16(headerSizeSlot, (short)size);
        return header.ToArray();
    }

    /// <summary>A container in the ".lz4" wrapper: int32 0, decoded size, encoded size, int32 0 (little-endian), one LZ4 block.</summary>
    public static byte[] Lz4Wrapped(byte[] container) => Lz4.EncodeWrapped(container);

    /// <summary>The package XOR scramble of the first 7 bytes with <paramref name="key"/>.</summary>
    public static byte[] Scrambled(byte[] container, string key = ScrambleKey)
    {
        var copy = (byte[])container.Clone();
        for (int i = 0; i < 7 && i < copy.Length; i++)
            copy[i] ^= (byte)(key[i] & 0xFF);
        return copy;
    }

    /// <summary>Writes <paramref name="bytes"/> to a new temporary file named <paramref name="name"/>; delete its folder after use.</summary>
    public static string TempFile(string name, byte[] bytes)
    {
        var dir = Directory.CreateTempSubdirectory("arbook-bundlefile-");
        var path = Path.Combine(dir.FullName, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}

/// <summary>A growing byte buffer with a byte-order switch, for hand-made format fixtures.</summary>
public sealed class FixtureWriter(bool littleEndian)
{
    private readonly MemoryStream _out = new();

    public bool LittleEndian { get; set; } = littleEndian;

    public int Position => (int)_out.Position;

    public byte[] ToArray() => _out.ToArray();

    public void Bytes(ReadOnlySpan<byte> bytes) => _out.Write(bytes);

    public void Byte(byte b) => _out.WriteByte(b);

    public void Zeros(int count)
    {
        for (int i = 0; i < count; i++) _out.WriteByte(0);
    }

    public void Int16(short v)
    {
        Span<byte> b = stackalloc byte[2];
        if (LittleEndian) BinaryPrimitives.WriteInt16LittleEndian(b, v); else BinaryPrimitives.WriteInt16BigEndian(b, v);
        Bytes(b);
    }

    public void UInt16(ushort v) => Int16(unchecked((short)v));

    public void Int32(int v)
    {
        Span<byte> b = stackalloc byte[4];
        if (LittleEndian) BinaryPrimitives.WriteInt32LittleEndian(b, v); else BinaryPrimitives.WriteInt32BigEndian(b, v);
        Bytes(b);
    }

    public void Int64(long v)
    {
        Span<byte> b = stackalloc byte[8];
        if (LittleEndian) BinaryPrimitives.WriteInt64LittleEndian(b, v); else BinaryPrimitives.WriteInt64BigEndian(b, v);
        Bytes(b);
    }

    /// <summary>Latin-1 text and a 0 byte.</summary>
    public void CString(string text)
    {
        Bytes(Encoding.Latin1.GetBytes(text));
        Byte(0);
    }

    /// <summary>int32 length, UTF-8 bytes, zero filler to a multiple of 4 (counted from the buffer start).</summary>
    public void AlignedString(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Int32(bytes.Length);
        Bytes(bytes);
        Align(4);
    }

    public void Align(int alignment) => Zeros((alignment - Position % alignment) % alignment);

    /// <summary>Aligns as if this buffer started at <paramref name="basePosition"/> of the final file.</summary>
    public void AlignAbsolute(int alignment, int basePosition) => Zeros((alignment - (basePosition + Position) % alignment) % alignment);

    public void PatchInt32(int at, int v)
    {
        var buffer = _out.GetBuffer();
        if (LittleEndian) BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(at), v); else BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(at), v);
    }

    public void PatchInt16(int at, short v)
    {
        var buffer = _out.GetBuffer();
        if (LittleEndian) BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(at), v); else BinaryPrimitives.WriteInt16BigEndian(buffer.AsSpan(at), v);
    }
}
