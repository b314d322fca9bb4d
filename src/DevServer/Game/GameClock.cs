namespace DevServer.Game;

/// <summary>The servers' clock: the local wall clock, as milliseconds since 1970-01-01 00:00 with no
/// time zone applied (the game's convention), moved by <see cref="Offset"/>.</summary>
public sealed class GameClock
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private long offsetTicks;

    public TimeSpan Offset
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref offsetTicks));
        set => Interlocked.Exchange(ref offsetTicks, value.Ticks);
    }

    public ulong NowMilliseconds => (ulong)((DateTime.Now + Offset - Epoch).Ticks / TimeSpan.TicksPerMillisecond);
}
