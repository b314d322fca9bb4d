using Google.Protobuf;

namespace DevServer.Game;

/// <summary>
/// The walkers of the gate server's map and the thread that moves them: every
/// <see cref="Interval"/> each walker walks on and one BroadMove per walker (where it is, the
/// waypoint it walks toward, its speed) goes to every authenticated gate connection. The
/// messages and their byte buffers are made once and refilled, so a steady tick allocates
/// next to nothing. Now and then a walker also says a line (<see cref="WalkerChat"/>).
/// </summary>
public sealed class WalkerBroadcast : IDisposable
{
    /// <summary>Metres a second, a brisk walk.</summary>
    public const float Speed = 3.5f;

    /// <summary>The first walker's id; the others follow ("npc1" is 1001).</summary>
    public const uint FirstId = 1001;

    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);

    private GateServer? gate;
    private readonly Walker[] walkers;
    private readonly BroadMove[] messages;
    private readonly byte[][] bodies;
    private readonly ManualResetEventSlim stopping = new();
    private Thread? thread;
    private long ticks;

    /// <param name="count">How many walk; checked before the gate listens.</param>
    /// <param name="gate">Where the moves go; the gate gives itself when it starts the walkers.</param>
    internal WalkerBroadcast(int count, GateServer? gate = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        this.gate = gate;
        var loops = WalkerLoops.Field;
        walkers = new Walker[count];
        messages = new BroadMove[count];
        bodies = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            var loop = loops[i % loops.Count];
            // Walkers sharing a loop start a third of it apart, so that they do not overlap.
            var start = i / loops.Count * LoopLength(loop) / 3;
            walkers[i] = new Walker(FirstId + (uint)i, "npc" + (i + 1), loop, Speed, start);
            messages[i] = new BroadMove { Id = walkers[i].Id, Name = walkers[i].Name, Speed = Speed, Pos = new ScenePos(), Target = new ScenePos() };
            bodies[i] = new byte[64 + walkers[i].Name.Length];
        }

        Chat = new WalkerChat(walkers);
    }

    /// <summary>The walkers; they move on the walker thread, so read their places only through the packets.</summary>
    public IReadOnlyList<Walker> Walkers => walkers;

    /// <summary>The walkers' chat lines.</summary>
    public WalkerChat Chat { get; }

    /// <summary>Ticks run so far.</summary>
    public long Ticks => Interlocked.Read(ref ticks);

    /// <summary>Starts the thread that ticks every <see cref="Interval"/> for the gate's connections (none without walkers).</summary>
    internal void Start(GateServer server)
    {
        if (walkers.Length > 0 && thread is null)
        {
            gate = server;
            thread = new Thread(Run) { IsBackground = true, Name = "GateServer walkers" };
            thread.Start();
        }
    }

    public void Dispose()
    {
        stopping.Set();
        thread?.Join();
        stopping.Dispose();
    }

    private static float LoopLength(IReadOnlyList<System.Numerics.Vector3> loop)
    {
        var length = 0f;
        for (var i = 0; i < loop.Count; i++)
        {
            length += System.Numerics.Vector3.Distance(loop[i], loop[(i + 1) % loop.Count]);
        }
        return length;
    }

    private void Run()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = clock.Elapsed;
        var next = last + Interval;
        while (!stopping.Wait(Max(next - clock.Elapsed, TimeSpan.Zero)))
        {
            var now = clock.Elapsed;
            Tick((now - last).TotalSeconds);
            last = now;
            // Ticks keep to the 100 ms grid; after a stall the next one is due at once, not a burst.
            next = Max(next + Interval, now);
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>Every walker walks on for <paramref name="seconds"/> and its move goes out. On the walker thread once started.</summary>
    internal void Tick(double seconds)
    {
        for (var i = 0; i < walkers.Length; i++)
        {
            var walker = walkers[i];
            walker.Advance(seconds);
            var message = messages[i];
            Fill(message.Pos, walker.Position);
            Fill(message.Target, walker.Target);
            var size = message.CalculateSize();
            message.WriteTo(bodies[i].AsSpan(0, size));
            gate!.SendToAuthenticated((ushort)Ostrel.ServerToClientCmd.LOGIC_TO_CLIENT_BROAD_MOVE, bodies[i].AsSpan(0, size));
        }
        Chat.Tick(Interlocked.Increment(ref ticks) - 1, gate!);
    }

    private static void Fill(ScenePos target, System.Numerics.Vector3 value)
    {
        target.X = value.X;
        target.Y = value.Y;
        target.Z = value.Z;
    }
}
