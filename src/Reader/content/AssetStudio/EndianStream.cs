using System.Buffers.Binary;
using System.Text;

namespace Reader;

/// <summary>Byte order of the multi-byte reads of an <see cref="EndianStream"/>.</summary>
public enum EndianType
{
    BigEndian = 0,
    LittleEndian = 1,
}

/// <summary>
/// A binary reader over a seekable stream whose multi-byte reads follow <see cref="endian"/>:
/// big-endian reads take the bytes and reverse them, little-endian reads are the plain reader's.
/// A read past the end throws <see cref="EndOfStreamException"/>, except <see cref="ReadByte"/>,
/// which answers 0 there.
/// </summary>
public class EndianStream : BinaryReader
{
    private static readonly Encoding Utf8 = new UTF8Encoding(false, false);

    public EndianType endian;

    private readonly byte[] a16 = new byte[2];
    private readonly byte[] a32 = new byte[4];
    private readonly byte[] a64 = new byte[8];

    /// <param name="stream">Must be readable and seekable.</param>
    public EndianStream(Stream stream, EndianType endian) : base(stream, Utf8, leaveOpen: false)
    {
        if (!stream.CanSeek)
            throw new ArgumentException("the stream must be seekable", nameof(stream));
        this.endian = endian;
    }

    /// <summary>The underlying stream's position (may be set past the end; reads there fail).</summary>
    public long Position
    {
        get => BaseStream.Position;
        set => BaseStream.Position = value;
    }

    /// <summary>Length of the underlying data.</summary>
    public long Length => BaseStream.Length;

    /// <summary>Bytes left after the position (0 when the position is past the end).</summary>
    public long Remaining => Math.Max(0, BaseStream.Length - BaseStream.Position);

    public override bool ReadBoolean() => base.ReadBoolean();

    public override byte ReadByte()
    {
        int b = BaseStream.ReadByte();
        return b < 0 ? (byte)0 : (byte)b;
    }

    public override char ReadChar() => base.ReadChar();

    public override short ReadInt16()
    {
        if (endian == EndianType.LittleEndian)
            return base.ReadInt16();
        Fill(a16);
        return BinaryPrimitives.ReadInt16LittleEndian(a16);
    }

    public override ushort ReadUInt16()
    {
        if (endian == EndianType.LittleEndian)
            return base.ReadUInt16();
        Fill(a16);
        return BinaryPrimitives.ReadUInt16LittleEndian(a16);
    }

    public override int ReadInt32()
    {
        if (endian == EndianType.LittleEndian)
            return base.ReadInt32();
        Fill(a32);
        return BinaryPrimitives.ReadInt32LittleEndian(a32);
    }

    public override uint ReadUInt32()
    {
        if (endian == EndianType.LittleEndian)
            return base.ReadUInt32();
        Fill(a32);
        return BinaryPrimitives.ReadUInt32LittleEndian(a32);
    }

    public override long ReadInt64()
    {
        if (endian == EndianType.LittleEndian)
            return base.ReadInt64();
        Fill(a64);
        return BinaryPrimitives.ReadInt64LittleEndian(a64);
    }

    public override ulong ReadUInt64()
    {
        if (endian == EndianType.LittleEndian)
            return base.ReadUInt64();
        Fill(a64);
        return BinaryPrimitives.ReadUInt64LittleEndian(a64);
    }

    public override float ReadSingle()
    {
        if (endian == EndianType.LittleEndian)
            return base.ReadSingle();
        Fill(a32);
        return BinaryPrimitives.ReadSingleLittleEndian(a32);
    }

    public override double ReadDouble()
    {
        if (endian == EndianType.LittleEndian)
            return base.ReadDouble();
        Fill(a64);
        return BinaryPrimitives.ReadDoubleLittleEndian(a64);
    }

    public override string ReadString() => base.ReadString();

    /// <summary><paramref name="length"/> bytes as ASCII.</summary>
    /// <exception cref="EndOfStreamException">Fewer bytes are left.</exception>
    public string ReadASCII(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length > Remaining)
            throw new EndOfStreamException($"{length} bytes of text are needed at {Position}, {Remaining} are left.");
        return Encoding.ASCII.GetString(ReadBytes(length));
    }

    /// <summary>Moves forward to the next multiple of <paramref name="alignment"/>; no move when already there.</summary>
    public void AlignStream(int alignment)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(alignment, 1);
        long pos = BaseStream.Position;
        long mod = pos % alignment;
        if (mod != 0)
            BaseStream.Position = pos + (alignment - mod);
    }

    /// <summary>
    /// <paramref name="length"/> bytes as UTF-8, then alignment to 4. A length of 0 or less, or one
    /// not less than the bytes left, answers empty text and reads nothing.
    /// </summary>
    public string ReadAlignedString(int length)
    {
        if (length <= 0 || length >= Remaining)
            return "";
        var bytes = ReadBytes(length);
        AlignStream(4);
        return Utf8.GetString(bytes);
    }

    /// <summary>Bytes up to and excluding a 0 byte, or to the end; one character per byte (codes 0 to 255).</summary>
    public string ReadStringToNull()
    {
        var text = new StringBuilder();
        int b;
        while ((b = BaseStream.ReadByte()) > 0)
            text.Append((char)b);
        return text.ToString();
    }

    /// <summary>Reads the bytes of one value and reverses them, so that they convert as little-endian.</summary>
    private void Fill(byte[] buffer)
    {
        BaseStream.ReadExactly(buffer);
        Array.Reverse(buffer);
    }
}
