using System.Buffers.Binary;
using System.Globalization;
using Engine.Assets.Format;
using Reader;

namespace AssetStudio;

/// <summary>One object of a serialized asset file: where its data lies and what class it is.</summary>
public sealed class AssetPreloadData
{
    public long m_PathID;

    /// <summary>Absolute position of the object's data in the file.</summary>
    public int Offset;

    public int Size;

    /// <summary>Equal to <see cref="Size"/>.</summary>
    public int exportSize;

    /// <summary>The type index of the object table.</summary>
    public int Type1;

    /// <summary>The class id.</summary>
    public ushort Type2;

    /// <summary>The class name of <see cref="Type2"/>, or null when the class-id table has none.</summary>
    public string? TypeString;

    public AssetsFile sourceFile = null!;

    /// <summary>The object's index in decimal, zero-padded to the digits of the object count.</summary>
    public string uniqueID = "";
}

/// <summary>
/// Reader of a serialized asset file of format generation 6, 7, 8, 9, 14 or 15, far enough to know
/// each object's path id, class, position and size, and the file's external references. Other
/// generations are left unread (no objects). Object data is not decoded here.
/// <para>
/// Every count, size and offset is checked against the bytes present before anything is read or
/// allocated; a file that does not hold what it claims throws <see cref="BundleFormatException"/>.
/// </para>
/// </summary>
public sealed class AssetsFile
{
    /// <summary>The platform field's initial value: the bytes 06 00 00 00 read big-endian.</summary>
    public const int InitialPlatform = 100663296;

    public const string InitialVersion = "2.5.0f5";

    /// <summary>The reader over the file's bytes, kept for later reads of object data.</summary>
    public EndianStream a_Stream;

    public string filePath;

    public int fileGen;

    public string m_Version = InitialVersion;

    public int[] version = [0, 0, 0, 0];

    public string[] buildType = [];

    public int platform = InitialPlatform;

    public bool baseDefinitions;

    /// <summary>The object table keyed by path id, in file order.</summary>
    public Dictionary<long, AssetPreloadData> preloadTable = new();

    /// <summary>External references; entry 0 is the file itself.</summary>
    public List<UnityShared> sharedAssetsList = new();

    public ClassIDReference UnityClassID = new();

    /// <summary>The header's metadata size, file size and data offset, as read.</summary>
    public int MetadataSize { get; private set; }
    public int FileSize { get; private set; }
    public int DataOffset { get; private set; }

    /// <summary>Whether the generation is one this reader reads.</summary>
    public bool IsKnownGeneration => fileGen is 6 or 7 or 8 or 9 or 14 or 15;

    /// <summary>One external reference of a serialized file.</summary>
    public sealed class UnityShared
    {
        public int Index = -1;
        public string aName = "";
        public string fileName = "";
    }

    /// <summary>Reads the header, type tree, object table and external references from <paramref name="fileStream"/>, from its start.</summary>
    /// <exception cref="BundleFormatException">A field that does not fit the data, a path id given twice, or a version text that is not numbers.</exception>
    public AssetsFile(string fileName, EndianStream fileStream)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(fileStream);
        filePath = fileName;
        a_Stream = fileStream;
        sharedAssetsList.Add(new UnityShared { fileName = Path.GetFileName(fileName.Replace('\\', '/')) });
        try
        {
            Read(fileStream);
        }
        catch (EndOfStreamException ex)
        {
            throw Fail($"the file is truncated ({ex.Message})");
        }
    }

    private void Read(EndianStream s)
    {
        s.Position = 0;
        MetadataSize = s.ReadInt32();
        FileSize = s.ReadInt32();
        fileGen = s.ReadInt32();
        DataOffset = s.ReadInt32();

        switch (fileGen)
        {
            case 6:
            case 7:
            case 8:
                long metadataStart = (long)FileSize - MetadataSize;
                if (MetadataSize < 0 || metadataStart < 0 || metadataStart > s.Length)
                    throw Fail($"metadata of {MetadataSize} bytes at the end of a file of {FileSize} bytes lies outside the {s.Length} bytes present");
                s.Position = metadataStart;
                s.ReadByte();
                if (fileGen >= 7)
                    m_Version = s.ReadStringToNull();
                if (fileGen == 8)
                    platform = s.ReadInt32();
                break;
            case 9:
            case 14:
            case 15:
                Skip(s, 4);
                m_Version = s.ReadStringToNull();
                platform = s.ReadInt32();
                if (fileGen >= 14)
                    baseDefinitions = s.ReadBoolean();
                break;
            default:
                return;
        }

        if ((uint)platform > 255)
        {
            platform = BinaryPrimitives.ReverseEndianness(platform);
            s.endian = EndianType.LittleEndian;
        }

        SkipTypeTree(s);
        if (fileGen is >= 7 and < 14)
            Skip(s, 4);
        ReadObjects(s);
        SplitVersion();

        if (fileGen >= 14)
        {
            int count = ReadCount(s, 12, "preload entry");
            for (int i = 0; i < count; i++)
            {
                s.ReadInt32();
                s.AlignStream(4);
                s.ReadInt64();
            }
        }

        int shared = ReadCount(s, 22, "external reference");
        for (int i = 0; i < shared; i++)
        {
            var reference = new UnityShared { aName = s.ReadStringToNull() };
            Skip(s, 20);
            reference.fileName = s.ReadStringToNull().Replace('/', '\\');
            sharedAssetsList.Add(reference);
        }
    }

    private void SkipTypeTree(EndianStream s)
    {
        if (fileGen < 14)
        {
            int classes = ReadCount(s, 30, "type-tree class");
            for (int i = 0; i < classes; i++)
            {
                s.ReadInt32();
                s.ReadStringToNull();
                s.ReadStringToNull();
                Skip(s, 20);
                int members = ReadCount(s, 26, "type-tree member");
                readBase(s, members);
            }
        }
        else
        {
            int classes = ReadCount(s, 20, "type-tree class");
            for (int i = 0; i < classes; i++)
            {
                int classId = s.ReadInt32();
                if (classId < 0)
                    Skip(s, 16);
                Skip(s, 16);
                if (baseDefinitions)
                    readBase5(s);
            }
        }
    }

    /// <summary>
    /// Passes over <paramref name="nodes"/> type-tree nodes of the older layout, with all their
    /// children: two texts, four int32, two int16, an int32 child count. Walked with a counter,
    /// not by recursion, so that deep nesting cannot exhaust the stack.
    /// </summary>
    public void readBase(EndianStream s, int nodes)
    {
        long pending = nodes;
        while (pending > 0)
        {
            s.ReadStringToNull();
            s.ReadStringToNull();
            Skip(s, 20);
            int children = s.ReadInt32();
            pending += children - 1L;
            // every node still to come takes at least 26 bytes
            if (children < 0 || pending * 26 > s.Remaining)
                throw Fail($"type-tree child count {children} cannot fit in the {s.Remaining} bytes left");
        }
    }

    /// <summary>Passes over one type-tree entry of the newer layout: node count n, string-buffer size s, n nodes of 24 bytes, s bytes.</summary>
    public void readBase5(EndianStream s)
    {
        int nodes = s.ReadInt32();
        int strings = s.ReadInt32();
        if (nodes < 0 || strings < 0 || nodes * 24L + strings > s.Remaining)
            throw Fail($"type tree of {nodes} nodes and {strings} bytes of names cannot fit in the {s.Remaining} bytes left");
        Skip(s, nodes * 24L + strings);
    }

    private void ReadObjects(EndianStream s)
    {
        int minEntry = fileGen switch { >= 15 => 25, >= 14 => 24, _ => 20 };
        int count = ReadCount(s, minEntry, "object");
        int digits = count.ToString(CultureInfo.InvariantCulture).Length;
        for (int i = 0; i < count; i++)
        {
            if (fileGen >= 14)
                s.AlignStream(4);
            long pathId = fileGen >= 14 ? s.ReadInt64() : s.ReadInt32();
            int relative = s.ReadInt32();
            int size = s.ReadInt32();
            int type1 = s.ReadInt32();
            ushort type2 = s.ReadUInt16();
            Skip(s, 2);
            if (fileGen == 15)
                Skip(s, 1);

            long offset = (long)DataOffset + relative;
            if (offset < 0 || size < 0 || offset + size > s.Length)
                throw Fail($"object {pathId} ({size} bytes at {offset}) lies outside the {s.Length} bytes of the file");
            var data = new AssetPreloadData
            {
                m_PathID = pathId,
                Offset = (int)offset,
                Size = size,
                exportSize = size,
                Type1 = type1,
                Type2 = type2,
                TypeString = UnityClassID.NameOf(type2),
                sourceFile = this,
                uniqueID = i.ToString(CultureInfo.InvariantCulture).PadLeft(digits, '0'),
            };
            if (!preloadTable.TryAdd(pathId, data))
                throw Fail($"path id {pathId} occurs twice in the object table");

            if (fileGen == 6 && type2 == ClassIDReference.BuildSettings)
            {
                long next = s.Position;
                m_Version = new BuildSettings(data).m_Version;
                s.Position = next;
            }
        }
    }

    /// <summary>
    /// Takes <paramref name="versionText"/> as the file's engine version (a generation-6 file inside a
    /// container carries none of its own) and splits it again into <see cref="version"/> and <see cref="buildType"/>.
    /// </summary>
    /// <exception cref="BundleFormatException">A part of the text that is not a number.</exception>
    public void UseVersion(string versionText)
    {
        ArgumentNullException.ThrowIfNull(versionText);
        m_Version = versionText;
        SplitVersion();
    }

    /// <summary>Splits <see cref="m_Version"/> into its numbers and its build letters.</summary>
    private void SplitVersion()
    {
        buildType = m_Version.Split(['.', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9'], StringSplitOptions.RemoveEmptyEntries);
        var separators = new List<char> { '.', '\n' };
        for (char c = 'a'; c <= 'z'; c++)
            separators.Add(c);
        var pieces = m_Version.Split(separators.ToArray(), StringSplitOptions.RemoveEmptyEntries);
        var numbers = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            if (!int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
                throw Fail($"version text \"{m_Version}\" has a part \"{pieces[i]}\" that is not a number");
        version = numbers;
    }

    private int ReadCount(EndianStream s, int minElementSize, string of)
    {
        int count = s.ReadInt32();
        if (count < 0 || (long)count * minElementSize > s.Remaining)
            throw Fail($"{of} count {count} cannot fit in the {s.Remaining} bytes left");
        return count;
    }

    private void Skip(EndianStream s, long count)
    {
        if (count > s.Remaining)
            throw Fail($"{count} bytes are to be passed over, {s.Remaining} are left");
        s.Position += count;
    }

    internal BundleFormatException Fail(string problem)
        => new($"Serialized file \"{sharedAssetsList[0].fileName}\": {problem} (at byte {a_Stream.Position}).");
}
