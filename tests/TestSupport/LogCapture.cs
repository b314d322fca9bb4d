namespace Engine;

/// <summary>
/// Collects the log lines written on the current async flow (and flows started from it) until
/// disposed. Worker threads started from the flow inherit it too.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = [];
    private readonly ILogSink? previous;

    public LogCapture() => previous = Debug.CaptureOnThisFlow(this);

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    public bool Contains(LogLevel level, string message) =>
        Entries.Any(e => e.Level == level && e.Message == message);

    public bool ContainsPrefix(LogLevel level, string prefix) =>
        Entries.Any(e => e.Level == level && e.Message.StartsWith(prefix, StringComparison.Ordinal));

    public void Add(LogEntry entry)
    {
        lock (entries)
        {
            entries.Add(entry);
        }
    }

    public void Dispose() => Debug.CaptureOnThisFlow(previous);
}
