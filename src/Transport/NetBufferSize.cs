namespace NetBase;

/// <summary>Initial sizes of a session's buffers and the receive buffer's growth threshold.</summary>
public static class NetBufferSize
{
    public const int RECV_BUFFER_SIZE = 57344;
    public const int SEND_BUFFER_SIZE = 49152;

    /// <summary>Free space below which the receive buffer doubles before a read.</summary>
    public const int RESIZE_BUFFER_THRESHOLD = 128;
}
