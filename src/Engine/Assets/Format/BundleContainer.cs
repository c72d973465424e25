using Engine.Compression;

namespace Engine.Assets.Format;

/// <summary>One file of a bundle container, in table order.</summary>
public sealed record ContainedFile(string Name, ReadOnlyMemory<byte> Data);

/// <summary>One level entry of a container header: packed and unpacked size of the data block so far.</summary>
public readonly record struct BundleLevel(int PackedSize, int UnpackedSize);

/// <summary>
/// The engine's bundle container, in the older "UnityWeb" (LZMA data block) and "UnityRaw"
/// (stored data block) layouts. Big-endian throughout:
/// <code>
/// signature "UnityWeb\0" or "UnityRaw\0"   int32 format version (3)
/// player version "5.x.x\0"                 engine version "5.0.0f4\0"
/// int32 bundle size (whole file)           int16 0, int16 header size
/// int32 1                                  int32 level count, then per level int32 packed, int32 unpacked
/// zero padding up to the header size
/// data block: LZMA alone stream (UnityWeb) or the plain bytes (UnityRaw); decoded it is
///   int32 file count, per file: name + 0 byte, int32 offset from the block start, int32 size;
///   then the files.
/// </code>
/// </summary>
public sealed class BundleContainer
{
    public const string CompressedSignature = "UnityWeb";
    public const string StoredSignature = "UnityRaw";
    public const int WrittenFormatVersion = 3;
    public const string WrittenPlayerVersion = "5.x.x";
    public const string WrittenEngineVersion = "5.0.0f4";

    /// <summary>
    /// Largest decoded data block <see cref="Read"/> accepts unless told otherwise: what a phone's bundle holds, and
    /// half of what one book may take, as the content reader's bundle file allows.
    /// </summary>
    public const long DefaultMaxUnpackedSize = 256L << 20;

    private const int MaxNameLength = 1024;
    private const int MaxVersionLength = 64;

    private BundleContainer(string signature, int formatVersion, string playerVersion, string engineVersion,
        int bundleSize, int headerSize, IReadOnlyList<BundleLevel> levels, IReadOnlyList<ContainedFile> files)
    {
        Signature = signature;
        FormatVersion = formatVersion;
        PlayerVersion = playerVersion;
        EngineVersion = engineVersion;
        BundleSize = bundleSize;
        HeaderSize = headerSize;
        Levels = levels;
        Files = files;
    }

    public string Signature { get; }
    public int FormatVersion { get; }
    public string PlayerVersion { get; }
    public string EngineVersion { get; }
    public int BundleSize { get; }
    public int HeaderSize { get; }
    public IReadOnlyList<BundleLevel> Levels { get; }
    public IReadOnlyList<ContainedFile> Files { get; }
    public bool IsCompressed => Signature == CompressedSignature;

    /// <summary>The first file of that exact name, or null.</summary>
    public ContainedFile? Find(string name)
    {
        foreach (var file in Files)
            if (file.Name == name)
                return file;
        return null;
    }

    /// <summary>The bytes a blob stands for: its inline data, or its slice of the named companion file.</summary>
    /// <exception cref="BundleFormatException">The companion file is missing or the slice runs past it.</exception>
    public ReadOnlyMemory<byte> ResolveBlob(FieldBlob blob)
    {
        if (!blob.IsExternal)
            return blob.Data;
        var file = Find(blob.Path) ?? throw new BundleFormatException($"Bundle has no file \"{blob.Path}\" for an external blob.");
        if (blob.Offset < 0 || blob.Size < 0 || blob.Offset + blob.Size > file.Data.Length)
            throw new BundleFormatException($"External blob ({blob.Offset}, {blob.Size}) runs past the {file.Data.Length} bytes of \"{blob.Path}\".");
        return file.Data.Slice((int)blob.Offset, (int)blob.Size);
    }

    /// <summary>True when the bytes begin with a container signature this reader opens.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> bytes)
        => bytes.StartsWith("UnityWeb\0"u8) || bytes.StartsWith("UnityRaw\0"u8);

    /// <summary>Writes a container holding <paramref name="files"/> in the given order.</summary>
    /// <param name="compressed">"UnityWeb" with an LZMA data block, or "UnityRaw" stored.</param>
    public static byte[] Write(IReadOnlyList<(string Name, byte[] Data)> files, bool compressed, int lzmaPreset = 6)
    {
        ArgumentNullException.ThrowIfNull(files);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, data) in files)
        {
            if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
                throw new ArgumentException($"Contained file name \"{name}\" is empty or too long.", nameof(files));
            if (!names.Add(name))
                throw new ArgumentException($"Contained file name \"{name}\" occurs twice.", nameof(files));
            ArgumentNullException.ThrowIfNull(data);
        }

        var block = new ByteWriter(littleEndian: false, capacity: 64 + files.Sum(f => f.Data.Length + f.Name.Length + 16));
        block.WriteInt32(files.Count);
        var offsetSlots = new int[files.Count];
        for (int i = 0; i < files.Count; i++)
        {
            block.WriteStringToNull(files[i].Name, "Contained file name");
            offsetSlots[i] = block.Position;
            block.WriteInt32(0);
            block.WriteInt32(files[i].Data.Length);
        }
        for (int i = 0; i < files.Count; i++)
        {
            block.Align(4);
            block.PatchInt32(offsetSlots[i], block.Position);
            block.WriteBytes(files[i].Data);
        }
        var raw = block.WrittenSpan;
        byte[] packed = compressed ? Lzma.EncodeAlone(raw, lzmaPreset) : raw.ToArray();

        var header = new ByteWriter(littleEndian: false, capacity: 64);
        header.WriteStringToNull(compressed ? CompressedSignature : StoredSignature, "Signature");
        header.WriteInt32(WrittenFormatVersion);
        header.WriteStringToNull(WrittenPlayerVersion, "Player version");
        header.WriteStringToNull(WrittenEngineVersion, "Engine version");
        int bundleSizeSlot = header.Position;
        header.WriteInt32(0);
        header.WriteInt16(0);
        int headerSizeSlot = header.Position;
        header.WriteInt16(0);
        header.WriteInt32(1);
        header.WriteInt32(1);
        header.WriteInt32(packed.Length);
        header.WriteInt32(raw.Length);
        header.Align(4);
        int headerSize = header.Position;
        long total = (long)headerSize + packed.Length;
        if (total > int.MaxValue)
            throw new InvalidOperationException($"Bundle of {total} bytes is too large for the container's int32 sizes.");
        header.PatchInt32(bundleSizeSlot, (int)total);
        header.PatchInt16(headerSizeSlot, (short)headerSize);

        var output = new byte[total];
        header.WrittenSpan.CopyTo(output);
        packed.CopyTo(output, headerSize);
        return output;
    }

    /// <summary>Reads the header and the file table; the files are slices of one decoded block.</summary>
    /// <param name="maxUnpackedSize">Largest decoded data block accepted; checked before decoding.</param>
    /// <exception cref="BundleFormatException">Not a readable container, or a field that lies.</exception>
    public static BundleContainer Read(ReadOnlySpan<byte> bytes, long maxUnpackedSize = DefaultMaxUnpackedSize)
    {
        var reader = new ByteReader(bytes, littleEndian: false, "Bundle container");
        string signature = reader.ReadStringToNull(16, "signature");
        if (signature != CompressedSignature && signature != StoredSignature)
            throw new BundleFormatException(signature == "UnityFS"
                ? "Bundle container \"UnityFS\" (the newer layout) is not supported."
                : $"Bundle container signature \"{signature}\" is not \"UnityWeb\" or \"UnityRaw\".");
        int formatVersion = reader.ReadInt32();
        if (formatVersion is < 1 or >= 6)
            throw new BundleFormatException($"Bundle container format version {formatVersion} is not supported (1 to 5 are).");
        string playerVersion = reader.ReadStringToNull(MaxVersionLength, "player version");
        string engineVersion = reader.ReadStringToNull(MaxVersionLength, "engine version");
        int bundleSize = reader.ReadInt32();
        reader.ReadInt16();
        int headerSize = reader.ReadInt16();
        reader.ReadInt32();
        int levelCount = reader.ReadCount(8, "level");
        if (levelCount == 0)
            throw reader.Fail("no level entries");
        var levels = new BundleLevel[levelCount];
        for (int i = 0; i < levelCount; i++)
            levels[i] = new BundleLevel(reader.ReadInt32(), reader.ReadInt32());
        if (headerSize < reader.Position || headerSize > bytes.Length)
            throw reader.Fail($"header size {headerSize} is outside the header fields and the {bytes.Length} bytes of the file");

        var last = levels[^1];
        if (last.PackedSize < 0 || last.PackedSize > bytes.Length - headerSize)
            throw reader.Fail($"data block of {last.PackedSize} bytes at {headerSize} runs past the {bytes.Length} bytes of the file");
        var packed = bytes.Slice(headerSize, last.PackedSize);

        byte[] block;
        if (signature == CompressedSignature)
        {
            if (last.UnpackedSize < 0 || last.UnpackedSize > maxUnpackedSize)
                throw reader.Fail($"unpacked size {last.UnpackedSize} is outside 0 to {maxUnpackedSize}");
            try
            {
                block = Lzma.DecodeAlone(packed, last.UnpackedSize);
            }
            catch (CompressionException ex)
            {
                throw new BundleFormatException($"Bundle container data block does not decode: {ex.Message}", ex);
            }
            if (block.Length != last.UnpackedSize)
                throw new BundleFormatException($"Bundle container data block decodes to {block.Length} bytes; the header says {last.UnpackedSize}.");
        }
        else
            block = packed.ToArray();

        var files = ReadFileTable(block);
        return new BundleContainer(signature, formatVersion, playerVersion, engineVersion, bundleSize, headerSize, levels, files);
    }

    private static ContainedFile[] ReadFileTable(byte[] block)
    {
        var reader = new ByteReader(block, littleEndian: false, "Bundle file table");
        int count = reader.ReadCount(9, "file");
        var files = new ContainedFile[count];
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadStringToNull(MaxNameLength, "file name");
            int offset = reader.ReadInt32();
            int size = reader.ReadInt32();
            if (offset < 0 || size < 0 || (long)offset + size > block.Length)
                throw reader.Fail($"file \"{name}\" ({size} bytes at {offset}) runs past the {block.Length}-byte data block");
            files[i] = new ContainedFile(name, new ReadOnlyMemory<byte>(block, offset, size));
        }
        return files;
    }
}
