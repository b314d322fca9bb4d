namespace NetBase;

/// <summary>
/// The packet framing of the wire, written once for every end: an 8-byte <see cref="NetPack"/>
/// header whose length counts the whole packet, then the body. Both calls work on plain bytes;
/// scrambling is the <see cref="Encryption"/>'s, done by whoever moves the bytes.
/// </summary>
public static class PacketFrame
{
    public const int HeaderSize = 8;

    /// <summary>
    /// Writes <paramref name="header"/> (its length set to header plus body) and
    /// <paramref name="body"/> at the start of <paramref name="destination"/>. Returns the packet's
    /// length, or 0 when it does not fit in <paramref name="destination"/>, which is then untouched.
    /// </summary>
    public static int Write(Span<byte> destination, NetPack header, ReadOnlySpan<byte> body)
    {
        var length = HeaderSize + body.Length;
        if (length > destination.Length)
        {
            return 0;
        }

        header.SetLength((uint)length);
        header.WriteTo(destination);
        body.CopyTo(destination[HeaderSize..]);
        return length;
    }

    /// <summary>
    /// Looks at the packet that starts <paramref name="held"/>. <paramref name="header"/> is set
    /// once 8 bytes are held; a length outside [8, 49152] is <see cref="FrameStatus.BadLength"/>
    /// as soon as the header is there, whatever follows it. On <see cref="FrameStatus.Complete"/>
    /// the packet is the first <c>header.GetLength()</c> bytes.
    /// </summary>
    public static FrameStatus Read(ReadOnlySpan<byte> held, out NetPack header)
    {
        if (held.Length < HeaderSize)
        {
            header = default;
            return FrameStatus.NeedMore;
        }

        header = NetPack.ReadFrom(held);
        var length = header.GetLength();
        if (length < HeaderSize || length > NetPackLenght.MAX_NET_PACK_LENGTH)
        {
            return FrameStatus.BadLength;
        }

        return (uint)held.Length < length ? FrameStatus.NeedMore : FrameStatus.Complete;
    }
}
