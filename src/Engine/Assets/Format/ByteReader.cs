using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets.Format;

/// <summary>
/// Bounds-checked reader over a span with a switchable byte order. Every read that would run
/// past the end, and every count or length that cannot fit in what is left, throws a
/// <see cref="BundleFormatException"/> naming <c>what</c> is being read and where.
/// </summary>
internal ref struct ByteReader
{
    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, true);

    private readonly ReadOnlySpan<byte> _data;
    private readonly string _what;
    private int _pos;

    public ByteReader(ReadOnlySpan<byte> data, bool littleEndian, string what)
    {
        _data = data;
        LittleEndian = littleEndian;
        _what = what;
        _pos = 0;
        Source = default;
    }

    /// <summary>A reader over <paramref name="data"/> whose byte runs can be kept as slices of it (see <see cref="ReadMemory"/>).</summary>
    public ByteReader(ReadOnlyMemory<byte> data, bool littleEndian, string what) : this(data.Span, littleEndian, what) => Source = data;

    /// <summary>The memory the reader reads, when it was made over one; empty otherwise.</summary>
    public ReadOnlyMemory<byte> Source { get; }

    /// <summary>
    /// The next <paramref name="count"/> bytes: a slice of <see cref="Source"/> when the reader has one (no copy;
    /// the slice keeps the source alive), a copy otherwise.
    /// </summary>
    public ReadOnlyMemory<byte> ReadMemory(int count)
    {
        int at = _pos;
        var span = ReadBytes(count);
        return Source.Length == _data.Length ? Source.Slice(at, count) : span.ToArray();
    }

    public bool LittleEndian { get; set; }

    public readonly int Length => _data.Length;

    public readonly int Remaining => _data.Length - _pos;

    public int Position
    {
        readonly get => _pos;
        set
        {
            if (value < 0 || value > _data.Length)
                throw Fail($"position {value} is outside the {_data.Length} bytes");
            _pos = value;
        }
    }

    public readonly BundleFormatException Fail(string problem) => new($"{_what}: {problem} (at byte {_pos}).");

    public ReadOnlySpan<byte> ReadBytes(int count)
    {
        if (count < 0 || count > Remaining)
            throw Fail($"{count} bytes are needed, {Remaining} are left");
        var span = _data.Slice(_pos, count);
        _pos += count;
        return span;
    }

    public void Skip(int count) => ReadBytes(count);

    /// <summary>Moves on to the next multiple of <paramref name="alignment"/> (no move when already there).</summary>
    public void Align(int alignment)
    {
        int pad = (alignment - _pos % alignment) % alignment;
        if (pad > Remaining)
            throw Fail("alignment padding runs past the end");
        _pos += pad;
    }

    public byte ReadByte() => ReadBytes(1)[0];

    public short ReadInt16()
    {
        var b = ReadBytes(2);
        return LittleEndian ? BinaryPrimitives.ReadInt16LittleEndian(b) : BinaryPrimitives.ReadInt16BigEndian(b);
    }

    public ushort ReadUInt16() => unchecked((ushort)ReadInt16());

    public int ReadInt32()
    {
        var b = ReadBytes(4);
        return LittleEndian ? BinaryPrimitives.ReadInt32LittleEndian(b) : BinaryPrimitives.ReadInt32BigEndian(b);
    }

    public uint ReadUInt32() => unchecked((uint)ReadInt32());

    public long ReadInt64()
    {
        var b = ReadBytes(8);
        return LittleEndian ? BinaryPrimitives.ReadInt64LittleEndian(b) : BinaryPrimitives.ReadInt64BigEndian(b);
    }

    public float ReadSingle() => BitConverter.Int32BitsToSingle(ReadInt32());

    public double ReadDouble() => BitConverter.Int64BitsToDouble(ReadInt64());

    /// <summary>
    /// An int32 element count that must be non-negative and small enough for that many
    /// elements of at least <paramref name="minElementSize"/> bytes to fit in what is left.
    /// </summary>
    public int ReadCount(int minElementSize, string of)
    {
        int count = ReadInt32();
        if (count < 0 || (long)count * minElementSize > Remaining)
            throw Fail($"{of} count {count} cannot fit in the {Remaining} bytes left");
        return count;
    }

    /// <summary>Bytes up to a 0 byte (consumed, not returned), one character per byte.</summary>
    public string ReadStringToNull(int maxLength, string of)
    {
        var rest = _data[_pos..];
        int end = rest[..Math.Min(rest.Length, maxLength + 1)].IndexOf((byte)0);
        if (end < 0)
            throw Fail(rest.Length <= maxLength ? $"{of} has no terminating 0 byte" : $"{of} is longer than {maxLength} bytes");
        _pos += end + 1;
        return Encoding.Latin1.GetString(rest[..end]);
    }

    /// <summary>An int32 byte length, that many UTF-8 bytes, then alignment to 4.</summary>
    public string ReadAlignedString(string of)
    {
        int length = ReadInt32();
        if (length < 0 || length > Remaining)
            throw Fail($"{of} length {length} runs past the end ({Remaining} bytes left)");
        string text;
        try
        {
            text = StrictUtf8.GetString(ReadBytes(length));
        }
        catch (DecoderFallbackException ex)
        {
            throw new BundleFormatException($"{_what}: {of} is not valid UTF-8 (at byte {_pos}).", ex);
        }
        Align(4);
        return text;
    }
}
