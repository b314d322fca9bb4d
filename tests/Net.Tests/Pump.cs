using System.Diagnostics;

namespace Net.Tests;

/// <summary>Runs poll passes until a condition holds, failing the test after a generous deadline.</summary>
internal static class Pump
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    public static void Until(Action pass, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < Deadline, "timed out: " + what);
            pass();
            Thread.Yield();
        }
    }
}
