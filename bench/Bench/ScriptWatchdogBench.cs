using BenchmarkDotNet.Attributes;
using Lua;

namespace Bench;

/// <summary>
/// What the script watchdog costs: a script-only loop (sum of 1..100,000, table writes and a
/// string key per step) with the watchdog off (LuaJIT compiles it) and on (count hook, compiler
/// off), and an empty call from the host, whose only extra is the call counter.
/// </summary>
public class ScriptWatchdogBench
{
    private LuaState? lua;
    private LuaFunction? loop;
    private LuaFunction? empty;

    [Params(0, 5000)]
    public int WatchdogMs { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        lua = new LuaState();
        loop = lua.Compile("""
            local t, s = {}, 0
            for i = 1, 100000 do
              s = s + i
              t[i % 64 + 1] = s
            end
            return s
            """);
        empty = lua.Compile("return");
        lua.SetWatchdog(WatchdogMs);
    }

    [GlobalCleanup]
    public void CleanUp() => lua?.Dispose();

    [Benchmark(Description = "script loop of 100,000 steps")]
    public void Loop() => loop!.Call();

    [Benchmark(Description = "empty call from the host")]
    public void Empty() => empty!.Call();
}
