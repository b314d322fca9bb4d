namespace NetBase;

/// <summary>Packet size limit, shared by the receive check and the send check.</summary>
public static class NetPackLenght
{
    /// <summary>Largest accepted packet length, and largest block one send may queue.</summary>
    public const int MAX_NET_PACK_LENGTH = 49152;
}
