/*
 * Runs endless Lua loops under a time limit and checks that the call fails, the error is reported
 * and the state stays usable. The constructor loads shared script functions into a LuaState; tests
 * set the limit with SetWatchdog and then call those functions. Traces counts LuaJIT's compiled
 * traces, which shows whether compilation was on. One test keeps a second state busy on another
 * thread.
 */
using System.Diagnostics;
using Engine;

namespace Lua.Tests;

/// <summary>
/// The script watchdog against loops that never end: interpreted, hot enough that LuaJIT would
/// compile them, inside a routine, and after the host carried on.
/// </summary>
public sealed class WatchdogTests : IDisposable
{
    private const int LimitMs = 300;

    /// <summary>
    /// xUnit makes a new instance for each test case, so limits and compiled traces do not carry
    /// over from one to the next.
    /// </summary>
    private readonly LuaState lua = new();

    public WatchdogTests()
    {
        // Traces counts upward until traceinfo has nothing for the next number. Inner calls Spin
        // without return, so it is no tail call and Inner keeps its frame for the traceback.
        lua.DoString("""
            jit_util = require("jit.util")
            function Spin() local x = 0 while true do x = x + 1 end end
            -- Hot: run it often enough that LuaJIT compiles its loop, then never let go.
            function HotThenSpin()
              local x = 0
              for round = 1, 1000 do for i = 1, 1000 do x = x + i end end
              while true do x = x + 1 end
            end
            function Outer() Inner() end
            function Inner() Spin() end
            function Traces() local n = 0 while jit_util.traceinfo(n + 1) do n = n + 1 end return n end
            """);
    }

    public void Dispose() => lua.Dispose();

    [Theory]
    [InlineData("Spin")]
    [InlineData("HotThenSpin")]
    [InlineData("Outer")]
    public void AnEndlessCallIsStoppedWithTheScriptsStackAndTheStateGoesOn(string function)
    {
        lua.SetWatchdog(LimitMs);
        using var log = new LogCapture();
        var clock = Stopwatch.StartNew();

        Assert.False(lua.Call(function));

        clock.Stop();
        Assert.InRange(clock.ElapsedMilliseconds, LimitMs, LimitMs * 10);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("script watchdog: the call ran longer than 300 ms and was stopped", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error, StringComparison.Ordinal);
        Assert.Contains(function == "Outer" ? "in function 'Inner'" : "in function", error, StringComparison.Ordinal);
        // The next call runs whole, with the whole limit.
        Assert.Equal([3.0], lua.CallFunction("math.max", 1, 3));
        // The sum 1 to 999 is 999 * 1000 / 2 = 499500, so the loop ran to its end after the
        // earlier stop.
        Assert.Equal([499500.0], lua.DoString("local s = 0 for i = 1, 999 do s = s + i end return s"));
        Assert.Equal(0, lua.Top);
    }

    [Fact]
    public void WithTheWatchdogOnNothingIsCompiledSoNoLoopEscapesTheHook()
    {
        // Without it the warm-up loops become traces, which call no hooks; a count hook alone does not stop that.
        lua.DoString("function Warm() local x = 0 for round = 1, 1000 do for i = 1, 1000 do x = x + i end end return x end");
        // Flushing drops the traces made so far, so that the count below comes from Warm alone.
        lua.DoString("jit.flush()");
        lua.Call("Warm");
        Assert.True(Assert.IsType<double>(lua.CallFunction("Traces")![0]) > 0);

        lua.DoString("jit.flush()");
        lua.SetWatchdog(LimitMs);
        lua.Call("Warm");
        Assert.Equal(0.0, lua.CallFunction("Traces")![0]);

        // A limit of 0 turns the watchdog off, and compilation comes back with it.
        lua.SetWatchdog(0);
        lua.Call("Warm");
        Assert.True(Assert.IsType<double>(lua.CallFunction("Traces")![0]) > 0);
    }

    [Fact]
    public void ALoopCompiledBeforeTheWatchdogCameOnIsStopped()
    {
        // One loop serves both ends: a positive n finishes after n rounds, a negative one never
        // does. The first call gets it compiled, so the second meets a loop that already has a
        // trace.
        lua.DoString("function Loop(n) local x, i = 0, 0 while n < 0 or i < n do i = i + 1 x = x + 1 end return x end");
        lua.DoString("jit.flush()");
        Assert.Equal([1e6], lua.CallFunction("Loop", 1e6));
        Assert.True(Assert.IsType<double>(lua.CallFunction("Traces")![0]) > 0);
        lua.SetWatchdog(LimitMs);
        using var log = new LogCapture();

        Assert.Null(lua.CallFunction("Loop", -1));

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("script watchdog", StringComparison.Ordinal));
    }

    [Fact]
    public async Task CallsIntoAStateOnAnotherThreadDoNotRestartTheWatch()
    {
        lua.SetWatchdog(LimitMs);
        using var stop = new CancellationTokenSource();
        var other = Task.Run(() =>
        {
            using var busy = new LuaState();
            var call = busy.Compile("return 1")!;
            var until = Stopwatch.StartNew();
            // The time bound ends the thread even if nobody cancels it. At 20 limits it outlasts
            // the 10 allowed below, so if these calls did restart the watch, Spin would run too
            // long and the range check would fail.
            while (!stop.IsCancellationRequested && until.ElapsedMilliseconds < LimitMs * 20)
            {
                call.Call();
            }
        });
        var clock = Stopwatch.StartNew();

        Assert.False(lua.Call("Spin"));

        clock.Stop();
        await stop.CancelAsync();
        await other;
        Assert.InRange(clock.ElapsedMilliseconds, LimitMs, LimitMs * 10);
    }

    [Fact]
    public void ARoutineThatNeverYieldsIsStoppedToo()
    {
        lua.SetWatchdog(LimitMs);
        using var log = new LogCapture();

        // coroutine.resume catches the error, so the chunk itself succeeds and returns false with
        // the message.
        var results = lua.DoString("""
            local co = coroutine.create(function() Spin() end)
            return coroutine.resume(co)
            """);

        Assert.NotNull(results);
        Assert.Equal(false, results[0]);
        Assert.Contains("script watchdog", (string)results[1]!, StringComparison.Ordinal);
    }
}
