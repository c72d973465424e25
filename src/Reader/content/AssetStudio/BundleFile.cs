using System.Buffers.Binary;
using Engine.Assets.Format;
using Engine.Compression;

namespace Reader;

/// <summary>One file taken out of a bundle container.</summary>
public sealed class MemoryAssetsFile
{
    public string fileName = "";

    /// <summary>An in-memory stream over the file's bytes.</summary>
    public MemoryStream memStream = new();

    /// <summary>Where the file's bytes start, from the base of the file table (the decoded data block, or the header size).</summary>
    public int offset;

    /// <summary>The file's length in bytes.</summary>
    public int size;
}

/// <summary>One level entry of a container header.</summary>
public readonly record struct BundleLevel(int PackedSize, int UnpackedSize);

/// <summary>Which container layout a file turned out to have.</summary>
public enum BundleLayout
{
    /// <summary>No known signature: nothing was read past it.</summary>
    Unknown,

    /// <summary>"UnityWeb", "UnityRaw" or the 0xFA signature below format version 6: header and file table read.</summary>
    Older,

    /// <summary>An older signature with format version 6 or more: header only, no files.</summary>
    OlderHeaderOnly,

    /// <summary>"UnityFS": header only, the newer layout is not read.</summary>
    Newer,
}

/// <summary>
/// Reader of the engine's older bundle containers ("UnityWeb" with an LZMA data block, "UnityRaw"
/// stored, and the eight-0xFA signature), optionally wrapped in the ".lz4" form or with a header
/// scrambled by the package XOR key. The container is read whole into memory and every contained
/// file is copied into its own stream.
/// <para>
/// Unknown signatures and the newer "UnityFS" layout give an empty file list. A header, count,
/// size or offset that does not fit the data, or a data block that does not decode, throws
/// <see cref="BundleFormatException"/>; nothing is allocated from a size before it is checked.
/// </para>
/// </summary>
public sealed class BundleFile
{
    public const string WebSignature = "UnityWeb";
    public const string RawSignature = "UnityRaw";
    public const string FsSignature = "UnityFS";

    /// <summary>The signature of eight bytes of value 0xFA, as read (one character per byte).</summary>
    public static readonly string FaSignature = new('\u00FA', 8);

    /// <summary>Largest container file read from disk.</summary>
    public const long MaxContainerSize = 512L * 1024 * 1024;

    /// <summary>Largest decoded data block (LZMA) or decoded ".lz4" wrapper accepted.</summary>
    public const long DefaultMaxUnpackedSize = 256L * 1024 * 1024;

    /// <summary>Length of the scramble marker.</summary>
    public const int ScrambleMarkerLength = 4;

    /// <summary>Bytes of a container header the package scramble changes.</summary>
    private const int ScrambledLength = 7;

    /// <summary>The file table is read on from here when the signature was scrambled ("UnityWeb" and its 0 byte).</summary>
    private const int PlainSignatureEnd = 9;

    private readonly string? _scrambleMarker;
    private readonly long _maxUnpackedSize;

    /// <summary>The container's format version.</summary>
    public int ver1;

    /// <summary>The player version text of the header.</summary>
    public string ver2 = "";

    /// <summary>The engine version text of the header.</summary>
    public string ver3 = "";

    /// <summary>The contained files, in table order.</summary>
    public List<MemoryAssetsFile> MemoryAssetsFileList = new();

    /// <summary>The signature as read ("UnityWeb" when the scramble marker was found).</summary>
    public string Signature { get; private set; } = "";

    public BundleLayout Layout { get; private set; }

    /// <summary>Whether the signature carried the scramble marker.</summary>
    public bool WasScrambled { get; private set; }

    /// <summary>Whether the container came in the ".lz4" wrapper.</summary>
    public bool WasLz4Wrapped { get; private set; }

    /// <summary>The bundle size field (int64 in the newer header layouts, int32 otherwise).</summary>
    public long BundleSize { get; private set; }

    /// <summary>The header size: where the data block or the stored file table begins.</summary>
    public int HeaderSize { get; private set; }

    public List<BundleLevel> Levels { get; } = new();

    /// <summary>Reads the container from the file <paramref name="fileName"/>.</summary>
    /// <param name="scrambleKey">The package XOR key (7 characters, low bytes used), or null when scrambled headers are not to be recognised.</param>
    /// <exception cref="BundleFormatException">The container is damaged or too large.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public BundleFile(string fileName, string? scrambleKey = null, long maxUnpackedSize = DefaultMaxUnpackedSize)
        : this(scrambleKey, maxUnpackedSize)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        Open(fileName, ReadWhole(fileName));
    }

    /// <summary>
    /// Reads the container from <paramref name="bytes"/>; <paramref name="fileName"/> only decides
    /// the ".lz4" case, which reads the file instead.
    /// </summary>
    /// <exception cref="BundleFormatException">The container is damaged or too large.</exception>
    public BundleFile(string fileName, byte[] bytes, string? scrambleKey = null, long maxUnpackedSize = DefaultMaxUnpackedSize)
        : this(scrambleKey, maxUnpackedSize)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(bytes);
        Open(fileName, IsLz4Name(fileName) ? ReadWhole(fileName) : bytes);
    }

    private BundleFile(string? scrambleKey, long maxUnpackedSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxUnpackedSize);
        _maxUnpackedSize = Math.Min(maxUnpackedSize, Array.MaxLength);
        _scrambleMarker = ScrambleMarker(scrambleKey);
    }

    /// <summary>
    /// The 4 characters a "UnityWeb" signature begins with after the package XOR scramble with
    /// <paramref name="key"/> (the first 7 bytes of a package, each XOR-ed with the low byte of
    /// the key character at its position). Null without a key, with a key shorter than the
    /// marker, or when a marker byte would be 0 (the signature would end before it).
    /// </summary>
    public static string? ScrambleMarker(string? key)
    {
        if (key is null || key.Length < ScrambleMarkerLength)
            return null;
        var marker = new char[ScrambleMarkerLength];
        for (int i = 0; i < ScrambleMarkerLength; i++)
        {
            int b = WebSignature[i] ^ (key[i] & 0xFF);
            if (b == 0)
                return null;
            marker[i] = (char)b;
        }
        return new string(marker);
    }

    /// <summary>The package XOR scramble in place: bytes 0 to 6 XOR the low bytes of the key's characters. Applying it twice restores the data.</summary>
    public static void Scramble(byte[] bytes, string key)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(key);
        for (int i = 0; i < ScrambledLength && i < bytes.Length && i < key.Length; i++)
            bytes[i] ^= (byte)(key[i] & 0xFF);
    }

    private static bool IsLz4Name(string fileName) => string.Equals(Path.GetExtension(fileName), ".lz4", StringComparison.Ordinal);

    private static byte[] ReadWhole(string fileName)
    {
        return Engine.SafeFile.TryReadAllBytes(fileName, MaxContainerSize, out var bytes, out var refusal) switch
        {
            Engine.ReadResult.Read => bytes,
            Engine.ReadResult.Missing => throw new FileNotFoundException(refusal, fileName),
            _ => throw new BundleFormatException($"Bundle file \"{Path.GetFileName(fileName)}\" refused: {refusal}."),
        };
    }

    private void Open(string fileName, byte[] bytes)
    {
        if (IsLz4Name(fileName))
        {
            WasLz4Wrapped = true;
            bytes = Unwrap(bytes);
        }
        using var stream = new EndianStream(new MemoryStream(bytes, writable: false), EndianType.BigEndian);
        try
        {
            readBundle(stream);
        }
        catch (EndOfStreamException ex)
        {
            throw new BundleFormatException($"Bundle container is truncated: {ex.Message}", ex);
        }
    }

    /// <summary>The ".lz4" wrapper: little-endian decoded and encoded sizes, then one LZ4 block sequence.</summary>
    private byte[] Unwrap(byte[] bytes)
    {
        if (bytes.Length < Lz4.WrapperHeaderSize)
            throw new BundleFormatException($"LZ4 wrapper is truncated: {bytes.Length} bytes, the header takes {Lz4.WrapperHeaderSize}.");
        int decoded = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        int encoded = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        if (encoded < 0 || encoded > bytes.Length - Lz4.WrapperHeaderSize)
            throw new BundleFormatException($"LZ4 wrapper announces {encoded} encoded bytes; {bytes.Length - Lz4.WrapperHeaderSize} follow its header.");
        // one encoded byte yields at most 255 decoded ones; a larger claim is a lie, not padding
        long most = Math.Min(_maxUnpackedSize, encoded * 255L + 64);
        if (decoded < 0 || decoded > most)
            throw new BundleFormatException($"LZ4 wrapper announces {decoded} decoded bytes; {encoded} encoded bytes allow at most {most}.");
        try
        {
            return Lz4.DecodeWrapped(bytes, decoded);
        }
        catch (CompressionException ex)
        {
            throw new BundleFormatException($"LZ4 wrapper does not decode: {ex.Message}", ex);
        }
    }

    /// <summary>Reads the header and, for the older layouts below format version 6, the file table.</summary>
    /// <exception cref="BundleFormatException">A header field or the file table does not fit the data.</exception>
    /// <exception cref="EndOfStreamException">The header ends early.</exception>
    public void readBundle(EndianStream b_Stream)
    {
        ArgumentNullException.ThrowIfNull(b_Stream);
        string signature = b_Stream.ReadStringToNull();
        if (_scrambleMarker is not null && signature.Contains(_scrambleMarker, StringComparison.Ordinal))
        {
            WasScrambled = true;
            signature = WebSignature;
            // only the first 7 bytes were changed; the 0 byte after "UnityWeb" is where it was
            b_Stream.Position = PlainSignatureEnd;
        }
        Signature = signature;

        if (signature == FsSignature)
        {
            Layout = BundleLayout.Newer;
            ver1 = b_Stream.ReadInt32();
            ver2 = b_Stream.ReadStringToNull();
            ver3 = b_Stream.ReadStringToNull();
            BundleSize = b_Stream.ReadInt64();
            return;
        }
        bool compressed = signature == WebSignature || signature == FaSignature;
        if (!compressed && signature != RawSignature)
        {
            Layout = BundleLayout.Unknown;
            return;
        }

        ver1 = b_Stream.ReadInt32();
        ver2 = b_Stream.ReadStringToNull();
        ver3 = b_Stream.ReadStringToNull();
        if (ver1 >= 6)
        {
            Layout = BundleLayout.OlderHeaderOnly;
            BundleSize = b_Stream.ReadInt64();
            return;
        }

        BundleSize = b_Stream.ReadInt32();
        b_Stream.ReadInt16();
        int headerSize = b_Stream.ReadInt16();
        b_Stream.ReadInt32();
        int levelCount = b_Stream.ReadInt32();
        if (levelCount < 0 || levelCount > b_Stream.Remaining / 8)
            throw Fail(b_Stream, $"level count {levelCount} cannot fit in the {b_Stream.Remaining} bytes left");
        for (int i = 0; i < levelCount; i++)
            Levels.Add(new BundleLevel(b_Stream.ReadInt32(), b_Stream.ReadInt32()));
        if (headerSize < 0 || headerSize > b_Stream.Length)
            throw Fail(b_Stream, $"header size {headerSize} lies outside the {b_Stream.Length} bytes of the container");
        HeaderSize = headerSize;
        b_Stream.Position = headerSize;
        Layout = BundleLayout.Older;

        if (!compressed)
        {
            getFiles(b_Stream, headerSize);
            return;
        }

        if (Levels.Count == 0)
            throw Fail(b_Stream, "a compressed container needs a level entry for the size of its data block");
        int packed = Levels[^1].PackedSize;
        if (packed < 0 || packed > b_Stream.Remaining)
            throw Fail(b_Stream, $"data block of {packed} bytes runs past the {b_Stream.Remaining} bytes after the header");
        int unpacked = Levels[^1].UnpackedSize;
        if (unpacked < 0 || unpacked > _maxUnpackedSize)
            throw Fail(b_Stream, $"unpacked size {unpacked} of the data block is outside 0 to {_maxUnpackedSize}");
        var block = b_Stream.ReadBytes(packed);
        byte[] decoded;
        try
        {
            // the level entry gives the block's size: a stream header announcing more is refused before anything is set aside
            decoded = Lzma.DecodeAlone(block, unpacked);
        }
        catch (CompressionException ex)
        {
            throw new BundleFormatException($"Bundle container data block does not decode: {ex.Message}", ex);
        }
        using var data = new EndianStream(new MemoryStream(decoded, writable: false), EndianType.BigEndian);
        getFiles(data, 0);
    }

    /// <summary>
    /// Reads the file table at the position of <paramref name="f_Stream"/>: int32 count, then per
    /// file its name (up to a 0 byte), int32 offset from <paramref name="offset"/> and int32 size.
    /// </summary>
    /// <exception cref="BundleFormatException">A count, offset or size that does not fit the data.</exception>
    /// <exception cref="EndOfStreamException">The table ends early.</exception>
    public void getFiles(EndianStream f_Stream, int offset)
    {
        ArgumentNullException.ThrowIfNull(f_Stream);
        int count = f_Stream.ReadInt32();
        // an entry takes at least a 0 byte and two int32
        if (count < 0 || count > f_Stream.Remaining / 9)
            throw Fail(f_Stream, $"file count {count} cannot fit in the {f_Stream.Remaining} bytes left");
        // the files are slices of the data: together they cannot be larger, and a table whose
        // entries all name the same large slice would otherwise copy it over and over
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            string name = f_Stream.ReadStringToNull();
            int fileOffset = f_Stream.ReadInt32();
            int size = f_Stream.ReadInt32();
            long start = (long)offset + fileOffset;
            if (fileOffset < 0 || size < 0 || start + size > f_Stream.Length)
                throw Fail(f_Stream, $"file \"{name}\" ({size} bytes at {start}) runs past the {f_Stream.Length} bytes of the data");
            total += size;
            if (total > f_Stream.Length)
                throw Fail(f_Stream, $"the files up to \"{name}\" add up to {total} bytes, more than the {f_Stream.Length} bytes of the data");
            long next = f_Stream.Position;
            f_Stream.Position = start;
            var bytes = f_Stream.ReadBytes(size);
            f_Stream.Position = next;
            MemoryAssetsFileList.Add(new MemoryAssetsFile
            {
                fileName = name,
                memStream = new MemoryStream(bytes, writable: false),
                offset = fileOffset,
                size = size,
            });
        }
    }

    private static BundleFormatException Fail(EndianStream stream, string problem)
        => new($"Bundle container: {problem} (at byte {stream.Position}).");
}
