using System.Diagnostics;

namespace Engine;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public void Sleep(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }
        var until = Now + seconds;
        // Thread.Sleep is coarse; sleep most of the wait and yield for the rest.
        if (seconds > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds - 0.001));
        }
        while (Now < until)
        {
            Thread.Yield();
        }
    }
}
