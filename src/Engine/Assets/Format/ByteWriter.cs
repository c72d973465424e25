/*
 * Builds binary data in memory: FieldBlock encodes payloads through it and ResourceFileBuilder
 * gathers large blobs in it. Appends reserve their bytes through Take, which grows the array and
 * advances Position, while the patch methods rewrite earlier bytes and leave Position alone. Byte
 * order is looked up at each write, so it may change between writes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets.Format;

/// <summary>Growable byte buffer with big- or little-endian writes and position patching.</summary>
internal sealed class ByteWriter(bool littleEndian, int capacity = 256)
{
    private byte[] _buffer = new byte[Math.Max(16, capacity)];

    public bool LittleEndian { get; set; } = littleEndian;

    public int Position { get; private set; }

    /// <summary>
    /// A view of the current array, not a copy: a later write that grows the buffer moves on to a
    /// new array and leaves this span on the old one.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, Position);

    public byte[] ToArray() => _buffer.AsSpan(0, Position).ToArray();

    private Span<byte> Take(int count)
    {
        // Adding as long keeps the sum from wrapping, and passing this check means the int
        // additions below cannot overflow.
        if (Position + (long)count > Array.MaxLength)
            throw new InvalidOperationException("Bundle data would exceed the largest array.");
        // Doubles the array, or takes the exact need when that is larger: 256 full bytes plus 300
        // more gives 556, not 512.
        if (Position + count > _buffer.Length)
            Array.Resize(ref _buffer, (int)Math.Min(Array.MaxLength, Math.Max(_buffer.Length * 2L, Position + (long)count)));
        var span = _buffer.AsSpan(Position, count);
        Position += count;
        return span;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void WriteByte(byte value) => Take(1)[0] = value;

    public void WriteZeros(int count) => Take(count).Clear();

    /// <summary>
    /// Counted from the buffer start: with alignment 4, position 5 gets 3 zeros and position 8 gets
    /// none.
    /// </summary>
    public void Align(int alignment) => WriteZeros((alignment - Position % alignment) % alignment);

    public void WriteInt16(short value)
    {
        if (LittleEndian) BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);
        else BinaryPrimitives.WriteInt16BigEndian(Take(2), value);
    }

    public void WriteUInt16(ushort value) => WriteInt16(unchecked((short)value));

    public void WriteInt32(int value)
    {
        if (LittleEndian) BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
        else BinaryPrimitives.WriteInt32BigEndian(Take(4), value);
    }

    public void WriteInt64(long value)
    {
        if (LittleEndian) BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);
        else BinaryPrimitives.WriteInt64BigEndian(Take(8), value);
    }

    public void WriteSingle(float value) => WriteInt32(BitConverter.SingleToInt32Bits(value));

    public void WriteDouble(double value) => WriteInt64(BitConverter.DoubleToInt64Bits(value));

    /// <summary>Overwrites an int16 written earlier at <paramref name="position"/>.</summary>
    public void PatchInt16(int position, short value)
    {
        var span = _buffer.AsSpan(position, 2);
        if (LittleEndian) BinaryPrimitives.WriteInt16LittleEndian(span, value);
        else BinaryPrimitives.WriteInt16BigEndian(span, value);
    }

    /// <summary>Overwrites an int32 written earlier at <paramref name="position"/>.</summary>
    public void PatchInt32(int position, int value)
    {
        var span = _buffer.AsSpan(position, 4);
        if (LittleEndian) BinaryPrimitives.WriteInt32LittleEndian(span, value);
        else BinaryPrimitives.WriteInt32BigEndian(span, value);
    }

    /// <summary>Text as Latin-1 bytes and a 0 byte; characters above U+00FF or a NUL are refused.</summary>
    public void WriteStringToNull(string text, string of)
    {
        // The whole text is checked before anything is written, so a refused string leaves the
        // buffer unchanged.
        foreach (char c in text)
            if (c == '\0' || c > '\u00FF')
                throw new ArgumentException($"{of} \"{text}\" has a character that cannot be stored (U+{(int)c:X4}).");
        WriteBytes(Encoding.Latin1.GetBytes(text));
        WriteByte(0);
    }

    /// <summary>An int32 byte length, the UTF-8 bytes, then alignment to 4.</summary>
    public void WriteAlignedString(string text)
    {
        // The prefix counts bytes, not characters: "é" stores length 2, two bytes and, from an
        // aligned start, two zeros.
        int count = Encoding.UTF8.GetByteCount(text);
        WriteInt32(count);
        Encoding.UTF8.GetBytes(text, Take(count));
        Align(4);
    }
}
