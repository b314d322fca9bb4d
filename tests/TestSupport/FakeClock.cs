namespace Engine;

/// <summary>A clock that moves only when told to, so frame timing is exact in tests. Sleeping advances it.</summary>
public sealed class FakeClock(double start = 0) : IClock
{
    public double Now { get; private set; } = start;

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }

    public void Sleep(double seconds)
    {
        if (seconds > 0)
        {
            Now += seconds;
        }
    }
}
