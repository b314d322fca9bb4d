namespace DevServer.Game;

/// <summary>
/// The fault switches of one game server. Thread-safe: tests and the command line set them while
/// the server runs; one-shot switches are taken by the next event they apply to.
/// </summary>
public sealed class GameServerFaults
{
    private int overlongHeaders;
    private volatile bool refuseConnections;

    /// <summary>Ping requests are read and counted but not answered.</summary>
    public volatile bool StopAnsweringPings;

    /// <summary>New connections are refused: the listening socket is closed until this clears.</summary>
    public bool RefuseConnections
    {
        get => refuseConnections;
        set
        {
            refuseConnections = value;
            RefusalChanged?.Invoke();
        }
    }

    /// <summary>Every new connection is accepted and closed at once, as by a gate that is shutting down.</summary>
    public volatile bool HangUpOnAccept;

    /// <summary>Every reply body is LZF-compressed and flagged.</summary>
    public volatile bool CompressReplies;

    private long replyDelayTicks;

    /// <summary>A wait before every reply, as on a slow link.</summary>
    public TimeSpan ReplyDelay
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref replyDelayTicks));
        set => Interlocked.Exchange(ref replyDelayTicks, value.Ticks);
    }

    /// <summary>Closes every open connection now, from the server's side.</summary>
    public void DropConnections() => DropRequested?.Invoke();

    /// <summary>The next reply goes out with a header whose length exceeds any packet the client accepts.</summary>
    public void SendOverlongHeader() => Interlocked.Increment(ref overlongHeaders);

    internal event Action? DropRequested;

    internal event Action? RefusalChanged;

    internal bool TakeOverlongHeader()
    {
        while (true)
        {
            var value = Volatile.Read(ref overlongHeaders);
            if (value == 0)
            {
                return false;
            }
            if (Interlocked.CompareExchange(ref overlongHeaders, value - 1, value) == value)
            {
                return true;
            }
        }
    }
}
