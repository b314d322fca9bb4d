/*
 * Runs the sample's Beat script in a new Lua state for each test and checks which listeners an
 * update beat calls, and in what order. The constructor loads the script, then defines Lua
 * helpers: a listener made by Named appends its name and time step to the global calls table. Beat
 * fires one update and lets Heard join and empty that table, so each assertion sees only the calls
 * since the last read.
 */
using Lua;

namespace Assets.Tests;

/// <summary>The sample game's beat listeners (content/lua/system/Beat.lua) in the real LuaJIT.</summary>
public sealed class SampleBeatTests : IDisposable
{
    private readonly LuaState lua = new();

    public SampleBeatTests()
    {
        lua.DoString(File.ReadAllText(Path.Combine(SampleContent.Folder, "lua", "system", "Beat.lua")), "@Beat.lua");
        lua.DoString("""
            calls = {}
            function Named(name) return function(dt) calls[#calls + 1] = name .. ":" .. tostring(dt) end end
            function Heard() local s = table.concat(calls, " ") calls = {} return s end
            """);
    }

    public void Dispose() => lua.Dispose();

    private string Beat(double dt = 1) => (string)lua.DoString($"UpdateBeat({dt}, {dt}) return Heard()")![0]!;

    [Fact]
    public void AListenerKeptWhileItWaitsIsCalledOnceABeatAndNotAfterwards()
    {
        lua.DoString("""
            first, waiting = Named("first"), Named("waiting")
            Beat.OnUpdate(first)
            Beat.UpdateWhile(waiting, true)
            Beat.UpdateWhile(waiting, true)
            """);
        // Adding the same function twice registers it once, so "waiting" appears a single time.
        Assert.Equal("first:0.5 waiting:0.5", Beat(0.5));

        // The second removal finds nothing left to remove and must not disturb the other listener.
        lua.DoString("Beat.UpdateWhile(waiting, false) Beat.UpdateWhile(waiting, false)");
        Assert.Equal("first:1", Beat());

        lua.DoString("Beat.UpdateWhile(waiting, true)");
        Assert.Equal("first:1 waiting:1", Beat());
    }

    [Fact]
    public void ChangesDuringABeatCountFromTheNextOneAndTheOthersKeepTheirTurn()
    {
        lua.DoString("""
            late = Named("late")
            local leaving
            leaving = function() calls[#calls + 1] = "leaving" Beat.UpdateWhile(leaving, false) Beat.UpdateWhile(late, true) end
            Beat.OnUpdate(Named("a"))
            Beat.OnUpdate(leaving)
            Beat.OnUpdate(Named("b"))
            """);

        // "late" joined during this beat and is missing from it, while "b" still gets its turn
        // although the listener before it has just removed itself.
        Assert.Equal("a:1 leaving b:1", Beat());
        Assert.Equal("a:1 b:1 late:1", Beat());
    }
}
