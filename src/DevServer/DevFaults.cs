using System.Collections.Concurrent;

namespace DevServer;

/// <summary>
/// The fault switches of the resource server: per file name, a fault for the next N requests.
/// Thread-safe; tests set them while the server runs.
/// </summary>
public sealed class DevFaults
{
    private readonly ConcurrentDictionary<string, (FaultKind Kind, int Left)> faults = new(StringComparer.Ordinal);

    /// <summary>How long a <see cref="FaultKind.Stall"/> waits in the middle of the body.</summary>
    public TimeSpan StallTime { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>A wait before every file reply, as on a slow network.</summary>
    public TimeSpan ResponseDelay { get; set; }

    /// <summary>Requests served per file name (whatever their outcome).</summary>
    public ConcurrentDictionary<string, int> Requests { get; } = new(StringComparer.Ordinal);

    /// <summary>File names in the order they were asked for.</summary>
    public ConcurrentQueue<string> Order { get; } = new();

    public void Set(string file, FaultKind kind, int times = 1) => faults[file] = (kind, times);

    public void Clear() => faults.Clear();

    /// <summary>Counts the request and takes one use of its fault, if any.</summary>
    internal FaultKind? Take(string file)
    {
        Requests.AddOrUpdate(file, 1, (_, n) => n + 1);
        Order.Enqueue(file);
        while (faults.TryGetValue(file, out var fault))
        {
            var next = fault.Left - 1;
            var replaced = next > 0 ? faults.TryUpdate(file, (fault.Kind, next), fault) : faults.TryRemove(new KeyValuePair<string, (FaultKind, int)>(file, fault));
            if (replaced)
            {
                return fault.Kind;
            }
        }

        return null;
    }
}
