/*
 * Times script-to-C# calls by running precompiled Lua loops that call one shared LuaBenchTarget,
 * so a single entry into Lua covers many calls back into C#. SetUp registers the binders and sets
 * the global target before any loop runs, as each loop reads it into a local first.
 */
using BenchmarkDotNet.Attributes;
using Lua;
using Lua.Generated;

namespace Bench;

/// <summary>
/// Script → C# calls whose argument is an array table (two strings as a <c>string[]</c>, four
/// numbers as a <c>List&lt;int&gt;</c>), next to the numbers-only call, 1,000 per operation.
/// </summary>
[MemoryDiagnoser]
public class LuaArrayCallBenchmarks
{
    /// <summary>
    /// Used both as the loop bound in the scripts and as OperationsPerInvoke, which must agree for
    /// the reported figures to be per call.
    /// </summary>
    private const int ScriptCalls = 1000;

    private LuaState? lua;
    private LuaFunction? names;
    private LuaFunction? levels;
    private LuaFunction? numbers;

    [GlobalSetup]
    public void SetUp()
    {
        lua = new LuaState();
        LuaBinders.Register(lua);
        lua.SetGlobal("target", new LuaBenchTarget());
        // The table is built once before the loop, so its creation is spread over 1,000 calls.
        // Doubled braces are literal ones in the interpolated string.
        names = lua.Compile($"local t, n = target, {{ 'HeroPanel', 'Badge' }} for i = 1, {ScriptCalls} do t:TakeNames(n) end");
        levels = lua.Compile($"local t, n = target, {{ 1, 2, 3, 4 }} for i = 1, {ScriptCalls} do t:TakeLevels(n) end");
        numbers = lua.Compile($"local t = target for i = 1, {ScriptCalls} do t:TakeNumbers(1, 2, 3) end");
    }

    [GlobalCleanup]
    public void CleanUp() => lua?.Dispose();

    [Benchmark(Description = "script → C#, table of 2 strings", OperationsPerInvoke = ScriptCalls)]
    public void Names() => names!.Call();

    [Benchmark(Description = "script → C#, table of 4 numbers as List<int>", OperationsPerInvoke = ScriptCalls)]
    public void Levels() => levels!.Call();

    [Benchmark(Description = "script → C#, 3 numbers", OperationsPerInvoke = ScriptCalls, Baseline = true)]
    public void Numbers() => numbers!.Call();
}
