namespace Engine;

/// <summary>Receives the log lines written on one async flow (see <see cref="Debug.CaptureOnThisFlow"/>).</summary>
public interface ILogSink
{
    void Add(LogEntry entry);
}
