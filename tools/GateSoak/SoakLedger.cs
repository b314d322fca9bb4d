namespace Ostrel.GateSoak;

/// <summary>
/// What one soak host sent and when its gate session came and went. A message sent while the
/// gate was down waits in the send cache and is written when the gate is back; one written into
/// a session that closed soon after may be lost with that session (the server dropped the bytes
/// it had not read yet), which is the only loss the host cannot prevent.
/// </summary>
internal sealed class SoakLedger
{
    /// <summary>A message written this long before its session closed may be gone with it.</summary>
    public static readonly TimeSpan LossWindow = TimeSpan.FromSeconds(2);

    private readonly List<(int Number, TimeSpan WrittenAt)> written = [];
    private readonly List<int> waiting = [];
    private readonly List<int> cached = [];
    private readonly List<TimeSpan> closes = [];
    private bool connected;

    /// <summary>Messages sent so far.</summary>
    public int Count { get; private set; }

    /// <summary>Messages sent while the gate was down.</summary>
    public IReadOnlyList<int> Cached => cached;

    /// <summary>Gate sessions that closed under the host.</summary>
    public int Closes => closes.Count;

    /// <summary>Called once a loop pass, after the frame: notes a session's end or a new one,
    /// which wrote the messages waiting in the cache.</summary>
    public void Observe(bool connectedNow, TimeSpan now)
    {
        if (connected && !connectedNow)
        {
            closes.Add(now);
        }
        else if (!connected && connectedNow)
        {
            written.AddRange(waiting.Select(n => (n, now)));
            waiting.Clear();
        }
        connected = connectedNow;
    }

    /// <summary>Called right after the message <paramref name="number"/> was handed to the network manager.</summary>
    public void Record(int number, bool gateConnected, TimeSpan now)
    {
        Count++;
        if (gateConnected)
        {
            written.Add((number, now));
            return;
        }
        waiting.Add(number);
        cached.Add(number);
    }

    /// <summary>The messages written within <see cref="LossWindow"/> before a session closed.</summary>
    public IReadOnlyList<int> AtRisk() =>
        [.. written.Where(w => closes.Any(c => c >= w.WrittenAt && c - w.WrittenAt <= LossWindow)).Select(w => w.Number)];
}
