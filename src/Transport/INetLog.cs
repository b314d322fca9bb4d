namespace NetBase;

/// <summary>Where the transport's log lines go; the host routes them into its own log.</summary>
public interface INetLog
{
    void Log(string message);

    void LogError(string message);
}
