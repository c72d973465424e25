/*
 * Pins down how EndianStream reads numbers and strings from bytes held in memory, and where it
 * leaves Position afterwards. Each test builds its stream through Over, moves to a chosen offset
 * if needed, reads, and compares the result with bytes worked out by hand. Position matters as
 * much as the value, since the next read starts wherever the last one stopped.
 */
using System.Text;
using Reader;

namespace Tests.Content.AssetStudio;

public sealed class EndianStreamTests
{
    /// <summary>
    /// Big-endian is the default here, so multi-byte numbers in the test arrays read from left to
    /// right.
    /// </summary>
    private static EndianStream Over(byte[] bytes, EndianType endian = EndianType.BigEndian)
        => new(new MemoryStream(bytes), endian);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(8, 8)]
    [InlineData(9, 12)]
    [InlineData(11, 12)]
    [InlineData(12, 12)]
    public void AlignStream_4_moves_to_the_next_multiple_only_when_off_it(int from, int expected)
    {
        using var s = Over(new byte[16]);
        s.Position = from;
        // From 9 the remainder by 4 is 1, so three bytes are skipped to reach 12; 8 is already a
        // multiple and stays.
        s.AlignStream(4);
        Assert.Equal(expected, s.Position);
    }

    [Fact]
    public void Aligned_string_as_long_as_the_bytes_left_reads_empty_and_stays_put()
    {
        using var s = Over([.. "abcdefgh"u8]);
        s.Position = 2;
        // Position 2 of 8 leaves exactly 6 bytes. The length has to be smaller than what is left,
        // so 6 counts as too long here.
        Assert.Equal("", s.ReadAlignedString(6));
        Assert.Equal(2, s.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(7)]
    [InlineData(int.MaxValue)]
    public void Aligned_string_of_no_length_or_too_long_reads_nothing(int length)
    {
        using var s = Over([.. "abcdefgh"u8]);
        s.Position = 2;
        Assert.Equal("", s.ReadAlignedString(length));
        Assert.Equal(2, s.Position);
    }

    [Fact]
    public void Aligned_string_reads_utf8_then_aligns_to_4()
    {
        var text = "größe";
        var bytes = Encoding.UTF8.GetBytes(text); // 7 bytes
        // The text starts at 4 and its 7 bytes end at 11, so alignment has one byte to skip to
        // reach 12. The filler after it keeps the length below the bytes left.
        using var s = Over([0, 0, 0, 0, .. bytes, 0xEE, 0xEE, 0xEE, 0xEE, 0xEE]);
        s.Position = 4;
        Assert.Equal(text, s.ReadAlignedString(bytes.Length));
        Assert.Equal(12, s.Position);
    }

    [Fact]
    public void Both_byte_orders_read_the_same_values_from_their_own_layouts()
    {
        byte[] big = [0x12, 0x34, 0xFF, 0xFE, 0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07, 0x08, 0x3F, 0x80, 0x00, 0x00, 0x40, 0x09, 0x21, 0xFB, 0x54, 0x44, 0x2D, 0x18];
        // the same values, each field reversed
        byte[] little = [0x34, 0x12, 0xFE, 0xFF, 0x08, 0x07, 0x06, 0x05, 0x04, 0x03, 0x02, 0x01, 0x00, 0x00, 0x80, 0x3F, 0x18, 0x2D, 0x44, 0x54, 0xFB, 0x21, 0x09, 0x40];
        foreach (var (bytes, endian) in new[] { (big, EndianType.BigEndian), (little, EndianType.LittleEndian) })
        {
            using var s = Over(bytes, endian);
            Assert.Equal(0x1234, s.ReadInt16());
            Assert.Equal(0xFFFE, s.ReadUInt16());
            Assert.Equal(0x0102030405060708L, s.ReadInt64());
            Assert.Equal(1.0f, s.ReadSingle());
            Assert.Equal(Math.PI, s.ReadDouble());
        }
        // The top bits are set on purpose: the same kind of pattern must come out negative from
        // the signed read and large from the unsigned ones.
        using var i32 = Over([0xFF, 0xFF, 0xFF, 0xFE, 0x80, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);
        Assert.Equal(-2, i32.ReadInt32());
        Assert.Equal(0x80000000u, i32.ReadUInt32());
        Assert.Equal(ulong.MaxValue, i32.ReadUInt64());
    }

    [Fact]
    public void Switching_the_order_midway_applies_to_the_following_reads()
    {
        using var s = Over([0, 0, 0, 13, 13, 0, 0, 0]);
        Assert.Equal(13, s.ReadInt32());
        // The order is looked up at each read, so it can change between two fields; 13 is stored
        // once in each layout.
        s.endian = EndianType.LittleEndian;
        Assert.Equal(13, s.ReadInt32());
    }

    [Fact]
    public void ReadByte_answers_0_at_the_end_while_wider_reads_fail()
    {
        using var s = Over([7, 1, 2]);
        Assert.Equal(7, s.ReadByte());
        s.Position = 3;
        Assert.Equal(0, s.ReadByte());
        s.Position = 1;
        // Two bytes remain from position 1 and four are needed. A single-byte read past the end
        // gives 0 instead, which a caller cannot tell from a stored zero.
        Assert.Throws<EndOfStreamException>(() => s.ReadInt32());
    }

    [Fact]
    public void String_to_null_gives_one_character_per_byte_and_stops_at_0_or_the_end()
    {
        using var s = Over([0x41, 0xE9, 0xFF, 0, 0x42, 0x43]);
        // Bytes 0xE9 and 0xFF become the characters with those same codes, which UTF-8 decoding
        // would not give. The terminator is consumed too, hence position 4.
        Assert.Equal("A\u00E9\u00FF", s.ReadStringToNull());
        Assert.Equal(4, s.Position);
        Assert.Equal("BC", s.ReadStringToNull());
        Assert.Equal("", s.ReadStringToNull());
    }

    [Fact]
    public void ReadASCII_takes_exactly_the_length_and_refuses_more_than_is_left()
    {
        using var s = Over([.. "UnityRaw"u8]);
        Assert.Equal("Unity", s.ReadASCII(5));
        // Five of the eight bytes are used, so three are left for a request of four.
        Assert.Throws<EndOfStreamException>(() => s.ReadASCII(4));
    }
}
