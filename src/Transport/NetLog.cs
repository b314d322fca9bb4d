namespace NetBase;

/// <summary>
/// The transport's log: every line goes to <see cref="Sink"/>, which the owner of the transport
/// sets once at start-up. Without a sink the lines are dropped, so the transport never needs
/// the scene layer's log to run.
/// </summary>
public static class NetLog
{
    public static INetLog? Sink { get; set; }

    public static void Log(string message) => Sink?.Log(message);

    public static void LogError(string message) => Sink?.LogError(message);
}
