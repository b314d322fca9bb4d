namespace Engine;

/// <summary>
/// The engine log. Every line goes to the process-wide listeners (the console in the desktop
/// program) and to the sink open on the logging code's async flow, so tests running side by side each read
/// only their own lines.
/// </summary>
public static class Debug
{
    private static readonly AsyncLocal<ILogSink?> CurrentCapture = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? MessageLogged;

    public static void Log(string message) => Write(LogLevel.Info, message);

    public static void LogWarning(string message) => Write(LogLevel.Warning, message);

    public static void LogError(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception that game code let escape, as an error with its stack.</summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, exception.ToString());
    }

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        CurrentCapture.Value?.Add(entry);
        MessageLogged?.Invoke(entry);
    }

    /// <summary>Sends the lines of this async flow (and flows started from it) to <paramref name="capture"/>; returns the sink it replaces.</summary>
    public static ILogSink? CaptureOnThisFlow(ILogSink? capture)
    {
        var previous = CurrentCapture.Value;
        CurrentCapture.Value = capture;
        return previous;
    }
}
