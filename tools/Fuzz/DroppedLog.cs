using Engine;

namespace Ostrel.Fuzz;

/// <summary>Swallows the readers' log lines: millions of runs would otherwise fill the output.</summary>
internal sealed class DroppedLog : ILogSink
{
    public void Add(LogEntry entry)
    {
    }
}
