/*
 * Appends protobuf primitives to one byte array, with Position marking the end of the valid bytes.
 * Every write calls Ensure before touching the array. A length-delimited body is bracketed by
 * BeginLength and EndLength, which must pair up innermost first.
 */
using System.Buffers.Binary;

namespace Lua;

/// <summary>A growable buffer for the protobuf wire format, reused between encodes.</summary>
internal sealed class ProtoWriter
{
    private byte[] buffer = new byte[256];

    public int Position { get; private set; }

    /// <summary>
    /// Valid only until the next write or Reset, since the array may be overwritten or replaced.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Position);

    public void Reset() => Position = 0;

    public void WriteTag(int number, int wireType) => WriteVarint(((ulong)(uint)number << 3) | (uint)wireType);

    public void WriteVarint(ulong value)
    {
        // 64 bits in groups of seven need at most ten bytes. 300 is written as AC 02 in hex, low
        // group first, the high bit meaning that more follows.
        Ensure(10);
        while (value >= 0x80)
        {
            buffer[Position++] = (byte)(value | 0x80);
            value >>= 7;
        }

        buffer[Position++] = (byte)value;
    }

    public void WriteFixed32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(Position), value);
        Position += 4;
    }

    public void WriteFixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(Position), value);
        Position += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(Position));
        Position += bytes.Length;
    }

    /// <summary>Starts a length-delimited body: leaves room for the longest 32-bit length.</summary>
    public int BeginLength()
    {
        Ensure(5);
        Position += 5;
        return Position;
    }

    /// <summary>Writes the body's length before it and closes the gap left for it.</summary>
    public void EndLength(int start)
    {
        var length = Position - start;
        Span<byte> prefix = stackalloc byte[5];
        var size = 0;
        var value = (uint)length;
        while (value >= 0x80)
        {
            prefix[size++] = (byte)(value | 0x80);
            value >>= 7;
        }

        prefix[size++] = (byte)value;
        var head = start - 5;
        // The ranges can overlap, which CopyTo handles. With start 10 and a 200-byte body, the
        // prefix takes two bytes at 5, the body moves to 7 and Position becomes 207.
        buffer.AsSpan(start, length).CopyTo(buffer.AsSpan(head + size));
        prefix[..size].CopyTo(buffer.AsSpan(head));
        Position = head + size + length;
    }

    private void Ensure(int extra)
    {
        if (Position + extra > buffer.Length)
        {
            // Doubling keeps repeated small writes cheap; a larger single request gets exactly the
            // size it needs.
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Position + extra));
        }
    }
}
