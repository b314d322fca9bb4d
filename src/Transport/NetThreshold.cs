namespace NetBase;

/// <summary>Coalescing of small sends.</summary>
public static class NetThreshold
{
    /// <summary>Queued bytes above which a send writes to the socket at once.</summary>
    public const int NET_SEND_THRESHOLD = 128;
}
