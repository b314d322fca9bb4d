using System.Buffers.Binary;
using System.Text;

namespace Ostrel;

/// <summary>
/// The byte container through which packet bodies pass between the host and the scripts. A
/// buffer is made either for writing (empty, with a writer) or for reading (over given bytes);
/// using it the other way, or after <see cref="Close"/>, throws
/// <see cref="InvalidOperationException"/>. Integers are little-endian; floating-point values are
/// big-endian IEEE 754. Reads past the end throw <see cref="EndOfStreamException"/> instead of
/// returning short data.
/// </summary>
public sealed class ByteBuffer : IDisposable
{
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    // A read buffer's bytes. Its stream and reader are made on first use: most received bodies
    // are only ever taken whole (ReadBuffer), and each packet gets a buffer of its own.
    private byte[]? data;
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
            this.data = data;
        }
    }

    private BinaryWriter Writer => writer ?? throw new InvalidOperationException(
        closed ? "the ByteBuffer is closed" : "the ByteBuffer is a read buffer");

    private BinaryReader Reader => reader ??= new BinaryReader(ReadStream);

    private MemoryStream ReadStream
    {
        get
        {
            var bytes = Data;
            return stream ??= new MemoryStream(bytes, writable: false);
        }
    }

    private byte[] Data => data ?? throw new InvalidOperationException(
        closed ? "the ByteBuffer is closed" : "the ByteBuffer is a write buffer");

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

    public byte ReadByte() => Reader.ReadByte();

    /// <summary>Two bytes as a signed 16-bit value, handed back with the same bits.</summary>
    public ushort ReadShort() => unchecked((ushort)Reader.ReadInt16());

    public int ReadInt() => Reader.ReadInt32();

    public long ReadLong() => Reader.ReadInt64();

    public float ReadFloat() => BitConverter.Int32BitsToSingle(BinaryPrimitives.ReverseEndianness(Reader.ReadInt32()));

    public double ReadDouble() => BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(Reader.ReadInt64()));

    /// <summary>An unsigned 16-bit length, then that many UTF-8 bytes.</summary>
    public string ReadString()
    {
        var length = Reader.ReadUInt16();
        return Encoding.UTF8.GetString(ReadExactly(length));
    }

    /// <summary>A 32-bit length, then that many bytes.</summary>
    public byte[] ReadBytes()
    {
        var length = Reader.ReadInt32();
        if (length < 0)
        {
            throw new InvalidDataException($"negative byte count {length}");
        }
        return ReadExactly(length);
    }

    /// <summary>Every byte of the buffer from its start, however much has been read.</summary>
    public byte[] ReadBuffer() => Data.AsSpan().ToArray();

    /// <summary>Flushes the writer and returns every byte written (write buffers only).</summary>
    public byte[] ToBytes()
    {
        Writer.Flush();
        return stream!.ToArray();
    }

    public MemoryStream? ToMemStream() => data is not null ? ReadStream : stream;

    public void Flush() => writer?.Flush();

    /// <summary>Closes the writer or reader, then the stream, and drops all three.</summary>
    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
        data = null;
        closed = true;
    }

    public void Dispose() => Close();

    private byte[] ReadExactly(int count)
    {
        var bytes = Reader.ReadBytes(count);
        if (bytes.Length != count)
        {
            throw new EndOfStreamException($"{count} bytes announced, {bytes.Length} left");
        }
        return bytes;
    }
}
