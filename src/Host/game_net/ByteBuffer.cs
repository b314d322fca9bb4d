using System.Buffers.Binary;
using System.Text;
using Lua;

namespace Ostrel;

/// <summary>
/// The byte container through which packet bodies pass between the host and the scripts. A
/// buffer is made either for writing (empty, with a writer) or for reading (over given bytes);
/// using it the other way, or after <see cref="Close"/>, throws
/// <see cref="InvalidOperationException"/>. Integers are little-endian; floating-point values are
/// big-endian IEEE 754. Reads past the end throw <see cref="EndOfStreamException"/> instead of
/// returning short data. A read buffer reads straight from its bytes; the network client points
/// one read buffer at each received body in turn (<see cref="View"/>), so dispatch makes none.
/// Host functions read a read buffer's bytes in place (<see cref="ILuaByteSource"/>): the
/// protobuf module decodes one without the script string <see cref="ReadBuffer"/> makes.
/// </summary>
public sealed class ByteBuffer : IDisposable, ILuaByteSource
{
    private MemoryStream? stream;
    private BinaryWriter? writer;

    // A read buffer's bytes: data[start, start + length), read from start + position.
    private byte[]? data;
    private int start;
    private int length;
    private int position;
    private bool closed;

    /// <summary>An empty write buffer.</summary>
    public ByteBuffer()
        : this(null)
    {
    }

    /// <summary>A read buffer over <paramref name="data"/> (not copied), or an empty write buffer
    /// when there is none.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }
        else
        {
            View(data, 0, data.Length);
        }
    }

    private BinaryWriter Writer => writer ?? throw new InvalidOperationException(
        closed ? "the ByteBuffer is closed" : "the ByteBuffer is a read buffer");

    private byte[] Data => data ?? throw new InvalidOperationException(
        closed ? "the ByteBuffer is closed" : "the ByteBuffer is a write buffer");

    /// <summary>Makes this a read buffer over <paramref name="count"/> bytes of
    /// <paramref name="bytes"/> from <paramref name="offset"/> (not copied), read from their start.</summary>
    internal void View(byte[] bytes, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)offset + (uint)count, (uint)bytes.Length, nameof(count));
        writer = null;
        stream = null;
        data = bytes;
        start = offset;
        length = count;
        position = 0;
        closed = false;
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteShort(ushort v) => Writer.Write(v);

    public void WriteInt(int v) => Writer.Write(v);

    public void WriteLong(long v) => Writer.Write(v);

    public void WriteFloat(float v) => Writer.Write(BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(v)));

    public void WriteDouble(double v) => Writer.Write(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(v)));

    /// <summary>The UTF-8 bytes of <paramref name="v"/>, without a length.</summary>
    public void WriteString(string v) => Writer.Write(Encoding.UTF8.GetBytes(v));

    /// <summary>The bytes only, without a length.</summary>
    public void WriteBytes(byte[] v) => Writer.Write(v);

    /// <summary>A script byte string, without a length.</summary>
    public void WriteBuffer(byte[] v) => Writer.Write(v);

    public byte ReadByte() => Take(1)[0];

    /// <summary>Two bytes as a signed 16-bit value, handed back with the same bits.</summary>
    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>An unsigned 16-bit length, then that many UTF-8 bytes.</summary>
    public string ReadString()
    {
        var count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        return Encoding.UTF8.GetString(Take(count));
    }

    /// <summary>A 32-bit length, then that many bytes.</summary>
    public byte[] ReadBytes()
    {
        var count = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        if (count < 0)
        {
            throw new InvalidDataException($"negative byte count {count}");
        }
        return Take(count).ToArray();
    }

    /// <summary>Every byte of the buffer from its start, however much has been read.</summary>
    public byte[] ReadBuffer() => Contents.ToArray();

    /// <summary>What <see cref="ReadBuffer"/> returns, not copied.</summary>
    ReadOnlySpan<byte> ILuaByteSource.Bytes => Contents;

    private ReadOnlySpan<byte> Contents => Data.AsSpan(start, length);

    /// <summary>Flushes the writer and returns every byte written (write buffers only).</summary>
    public byte[] ToBytes()
    {
        Writer.Flush();
        return stream!.ToArray();
    }

    /// <summary>A write buffer's stream; for a read buffer a read-only stream over its bytes (which
    /// it exposes, so a parser reads them in place), at the position its reads have reached; null
    /// once closed.</summary>
    public MemoryStream? ToMemStream()
    {
        if (data is not null && stream is null)
        {
            stream = new MemoryStream(data, start, length, writable: false, publiclyVisible: true) { Position = position };
        }
        return stream;
    }

    public void Flush() => writer?.Flush();

    /// <summary>Closes the writer and the stream and drops the bytes.</summary>
    public void Close()
    {
        writer?.Close();
        stream?.Close();
        writer = null;
        stream = null;
        data = null;
        closed = true;
    }

    public void Dispose() => Close();

    // The next count bytes, or an end-of-stream error (nothing consumed) when fewer are left.
    private ReadOnlySpan<byte> Take(int count)
    {
        var bytes = Data;
        var left = length - position;
        if (count > left)
        {
            throw new EndOfStreamException($"{count} bytes announced, {left} left");
        }
        var span = bytes.AsSpan(start + position, count);
        position += count;
        return span;
    }
}
