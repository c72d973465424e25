/*
 * Parses a bundle container, and separately an asset file, into plain records that tests can
 * compare with what a writer was given. ReadContainer walks the header, unpacks the block behind
 * it when the signature calls for that, and reads the file table with a second reader over the
 * result. ReadAsset walks the asset header and object table, and may change byte order on the way.
 * Both depend on the shared cursor Pos, which each read advances, so the order of the calls is the
 * layout itself.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Compression;

namespace Engine.Tests.Formats;

/// <summary>
/// A second, deliberately literal reader of the container and generation-9 layouts, written
/// from the field tables rather than from the engine's code, so the writer is checked against
/// the layout itself: big-endian reads until the platform switch, Latin-1 NUL-terminated texts,
/// aligned strings that read as empty when their length reaches the bytes left.
/// </summary>
internal sealed class IndependentReader(byte[] data)
{
    /// <summary>
    /// Byte offset of the next read, counted from the start of data. ReadAsset also moves it
    /// directly to step over fields it does not report.
    /// </summary>
    public int Pos;
    /// <summary>
    /// Applies to integers read after it is set, including the length in front of an aligned
    /// string; earlier values are not reread.
    /// </summary>
    public bool Little;

    /// <summary>
    /// Throws when fewer than four bytes are left, and Pos then stays where it was.
    /// </summary>
    public int Int32() { var v = Little ? BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(Pos)) : BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(Pos)); Pos += 4; return v; }
    public short Int16() { var v = Little ? BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(Pos)) : BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(Pos)); Pos += 2; return v; }
    public ushort UInt16() => (ushort)Int16();
    public byte[] Bytes(int n) { var b = data.AsSpan(Pos, n).ToArray(); Pos += n; return b; }

    public string StringToNull()
    {
        // Casting each byte to a char is exactly Latin-1, so bytes above 127 are never treated as
        // UTF-8.
        var sb = new StringBuilder();
        while (Pos < data.Length && data[Pos] != 0) sb.Append((char)data[Pos++]);
        // Steps over the terminator. If the data ended without one, Pos finishes one past the end
        // and the next integer read throws.
        Pos++;
        return sb.ToString();
    }

    /// <summary>
    /// Rounds up to a multiple of n from the start of data: with n = 4, 13 becomes 16 and 16 stays.
    /// </summary>
    public void Align(int n) => Pos = (Pos + n - 1) / n * n;

    public string AlignedString()
    {
        int length = Int32();
        // With four bytes left, a length of 3 is read but 4 already gives an empty text. On that
        // path Pos stays just behind the length, with no alignment.
        if (length <= 0 || length >= data.Length - Pos)
            return "";
        var s = Encoding.UTF8.GetString(data, Pos, length);
        Pos += length;
        Align(4);
        return s;
    }

    /// <summary>
    /// DataBlock holds the bytes as stored, still packed for UnityWeb. File offsets count from the
    /// start of the unpacked table, not of the container.
    /// </summary>
    public sealed record Container(string Signature, int Version, string Player, string Engine, int BundleSize, int HeaderSize,
        List<(int Packed, int Unpacked)> Levels, byte[] DataBlock, List<(string Name, byte[] Bytes, int Offset)> Files);

    public static Container ReadContainer(byte[] bytes)
    {
        var r = new IndependentReader(bytes);
        string signature = r.StringToNull();
        int version = r.Int32();
        string player = r.StringToNull();
        string engine = r.StringToNull();
        int bundleSize = r.Int32();
        r.Int16();
        int headerSize = r.Int16();
        r.Int32();
        int levelCount = r.Int32();
        var levels = new List<(int, int)>();
        // Tuple elements are evaluated left to right, so the packed size is read before the
        // unpacked one.
        for (int i = 0; i < levelCount; i++) levels.Add((r.Int32(), r.Int32()));
        // The last level's packed size is taken as the length of the whole block, so at least one
        // level must be present.
        var packed = bytes.AsSpan(headerSize, levels[^1].Item1).ToArray();
        // UnityWeb blocks are tried with XzLzma first and go to Lzma.DecodeAlone when that returns
        // null. With other signatures the table is simply everything behind the header.
        byte[] table = signature == "UnityWeb" ? (XzLzma.Decompress(packed) ?? Lzma.DecodeAlone(packed, 1 << 30)) : bytes[headerSize..];
        var t = new IndependentReader(table);
        int count = t.Int32();
        var files = new List<(string, byte[], int)>();
        for (int i = 0; i < count; i++)
        {
            string name = t.StringToNull();
            int offset = t.Int32(), size = t.Int32();
            files.Add((name, table.AsSpan(offset, size).ToArray(), offset));
        }
        return new Container(signature, version, player, engine, bundleSize, headerSize, levels, packed, files);
    }

    /// <summary>
    /// Reader is handed back positioned just behind the externals count and with the byte order in
    /// force, so a caller can read on from there.
    /// </summary>
    public sealed record Asset(int MetadataSize, int FileSize, int Generation, int DataOffset, string Version, int Platform, bool SwitchedToLittle,
        int TypeClasses, List<(int PathId, int Offset, int Size, int TypeIndex, ushort ClassId)> Objects, int Externals, IndependentReader Reader);

    public static Asset ReadAsset(byte[] bytes)
    {
        var r = new IndependentReader(bytes);
        int metadataSize = r.Int32(), fileSize = r.Int32(), generation = r.Int32(), dataOffset = r.Int32();
        r.Pos += 4;
        string version = r.StringToNull();
        int platform = r.Int32();
        bool switched = false;
        // The platform is first read big-endian, and a value beyond 255, or negative through the
        // cast, means it was stored little-endian. Platform 5 stored as 05 00 00 00 reads as
        // 83,886,080; reversing the bytes gives 5, and later integers are read little-endian.
        if ((uint)platform > 255)
        {
            platform = BinaryPrimitives.ReverseEndianness(platform);
            r.Little = switched = true;
        }
        int classes = r.Int32();
        r.Pos += 4;
        int count = r.Int32();
        var objects = new List<(int, int, int, int, ushort)>();
        for (int i = 0; i < count; i++)
        {
            // Stored offsets are relative to the data area, so dataOffset is added to make them
            // positions in the file. An entry takes 20 bytes: four integers, the class id and two
            // skipped bytes.
            int pathId = r.Int32(), offset = dataOffset + r.Int32(), size = r.Int32(), type = r.Int32();
            ushort classId = r.UInt16();
            r.Pos += 2;
            objects.Add((pathId, offset, size, type, classId));
        }
        int externals = r.Int32();
        return new Asset(metadataSize, fileSize, generation, dataOffset, version, platform, switched, classes, objects, externals, r);
    }
}
