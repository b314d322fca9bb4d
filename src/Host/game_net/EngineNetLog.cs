using Engine;
using NetBase;

namespace Ostrel;

/// <summary>The transport's log lines in the host's log, at the same levels.</summary>
public sealed class EngineNetLog : INetLog
{
    public static readonly EngineNetLog Instance = new();

    private EngineNetLog()
    {
    }

    public void Log(string message) => Debug.Log(message);

    public void LogError(string message) => Debug.LogError(message);
}
