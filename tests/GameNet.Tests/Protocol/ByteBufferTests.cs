/*
 * Pins the byte layout of ByteBuffer and its failure behaviour. The constructor argument decides
 * the direction: none or null gives a writer, a byte array gives a reader, and calls of the other
 * direction throw. The two formats are not mirror images: strings and byte runs are written bare
 * but read with a length in front, so a sender has to write that length itself.
 */
using Ostrel;

namespace GameNet.Tests.Protocol;

public class ByteBufferTests
{
    [Fact]
    public void Writes_integers_little_endian_and_floats_big_endian_without_length_prefixes()
    {
        using var buffer = new ByteBuffer();
        buffer.WriteByte(0xAB);
        buffer.WriteShort(0x1234);
        buffer.WriteInt(-2);
        buffer.WriteLong(0x0102030405060708);
        buffer.WriteFloat(1.0f);
        buffer.WriteDouble(-2.0);
        buffer.WriteString("é");
        buffer.WriteBytes([9, 8]);
        buffer.WriteBuffer([7]);

        // 0x1234 becomes 34 12, whereas 1.0f keeps its high byte first as 3F 80 00 00. The
        // accented letter takes two UTF-8 bytes, C3 A9.
        Assert.Equal(
            "AB" + "3412" + "FEFFFFFF" + "0807060504030201" + "3F800000" + "C000000000000000" + "C3A9" + "0908" + "07",
            Convert.ToHexString(buffer.ToBytes()));
    }

    [Fact]
    public void Reads_back_values_with_their_length_prefixes()
    {
        // A string is preceded by a two-byte count (0200 is 2) and a byte run by a four-byte one
        // (02000000 is 2), both low byte first.
        var data = Convert.FromHexString(
            "AB" + "FFFF" + "FEFFFFFF" + "0807060504030201" + "3F800000" + "C000000000000000" + "0200C3A9" + "020000000908");
        using var buffer = new ByteBuffer(data);

        Assert.Equal(0xAB, buffer.ReadByte());
        // FF FF reads as 65535 and not -1: shorts are unsigned here.
        Assert.Equal(0xFFFF, buffer.ReadShort());
        Assert.Equal(-2, buffer.ReadInt());
        Assert.Equal(0x0102030405060708, buffer.ReadLong());
        Assert.Equal(1.0f, buffer.ReadFloat());
        Assert.Equal(-2.0, buffer.ReadDouble());
        Assert.Equal("é", buffer.ReadString());
        Assert.Equal([9, 8], buffer.ReadBytes());
        // The whole body, whatever has been read.
        Assert.Equal(data, buffer.ReadBuffer());
    }

    [Fact]
    public void Each_buffer_works_one_way_only_and_not_after_close()
    {
        using var write = new ByteBuffer(null);
        using var read = new ByteBuffer([1, 2, 3, 4]);

        Assert.Throws<InvalidOperationException>(() => write.ReadInt());
        Assert.Throws<InvalidOperationException>(() => write.ReadBuffer());
        Assert.Throws<InvalidOperationException>(() => read.WriteInt(1));
        Assert.Throws<InvalidOperationException>(() => read.ToBytes());

        // The using declaration disposes this buffer again after the explicit close.
        read.Close();
        Assert.Null(read.ToMemStream());
        Assert.Throws<InvalidOperationException>(() => read.ReadByte());
    }

    public static TheoryData<string, Func<ByteBuffer, object>, Type> ShortReads => new()
    {
        { "0500616263", b => b.ReadString(), typeof(EndOfStreamException) },     // 5 announced, 3 there
        { "0A000000010203", b => b.ReadBytes(), typeof(EndOfStreamException) }, // 10 announced, 3 there
        { "FFFFFFFF", b => b.ReadBytes(), typeof(InvalidDataException) },        // negative count
        { "010203", b => b.ReadInt(), typeof(EndOfStreamException) },            // 3 of 4 bytes
    };

    [Theory]
    [MemberData(nameof(ShortReads))]
    public void Reads_past_the_end_fail_instead_of_returning_short_data(string hex, Func<ByteBuffer, object> read, Type error)
    {
        using var buffer = new ByteBuffer(Convert.FromHexString(hex));

        Assert.Throws(error, () => read(buffer));
    }
}
