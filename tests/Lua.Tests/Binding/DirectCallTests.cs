/*
 * Runs the same scripts on each route and expects the same numbers, errors and refusals, so that
 * switching the watchdog changes no behaviour a script can see. UseRoute has to be called before
 * the script, as it sets the route and checks that the state took it. The last test stays on the
 * direct route and follows an object that is lent to a script for one call.
 */
using Lua.Generated;

namespace Lua.Tests.Binding;

/// <summary>
/// Methods and getters of a binding's Direct list, on both routes: called through the FFI while
/// the compiler is on, through their ordinary host functions while the watchdog has it off. Loops
/// run a few hundred times so that LuaJIT compiles them.
/// </summary>
public sealed class DirectCallTests : IDisposable
{
    /// <summary>
    /// Compared in full, so a change to the wording of this error has to be made here as well.
    /// </summary>
    private const string Refusal = "a host method called directly from the scripts cannot call back into them (leave it out of its binding's Direct list)";

    private readonly LuaState lua = new();

    public DirectCallTests() => LuaBinders.Register(lua);

    public void Dispose() => lua.Dispose();

    private void UseRoute(bool direct)
    {
        // Zero switches the watchdog off and so the direct route on. With it on, a limit of a
        // minute is far above what these scripts need. The check below keeps both cases from
        // running on the same route unnoticed.
        lua.SetWatchdog(direct ? 0 : 60_000);
        Assert.Equal(direct, lua.DirectCalls);
    }

    /// <summary>
    /// The second value is what debug.getinfo reports: "Lua" for a function written in Lua, which
    /// wraps the direct call, and "C" for an ordinary host function. It shows which route each
    /// member really has, inherited and static ones included.
    /// </summary>
    [Theory]
    [InlineData(true, "Lua")]
    [InlineData(false, "C")]
    public void ResultsNarrowingAndInheritanceAreTheSameOnBothRoutes(bool direct, string kind)
    {
        UseRoute(direct);

        // Fill cuts 2.9 to 2. IsFull holds from the fifth call on: 296 times. Feel answers Angry,
        // 3, on the 150 even rounds and 0 on the others. Take has a source on every third round,
        // so it succeeds 100 times and brings pour to 200; pour is therefore empty in rounds 1 and
        // 2 only. Each round adds 6 for Scale and 10 + 10 for the two capacities.
        var results = lua.DoString("""
            local g, big = Test.Gauge(), Test.BigGauge()
            local filled, full, mood, scaled, taken, levels, empty, pressure, capacity = 0, 0, 0, 0, 0, 0, 0, 0, 0
            local pour = Test.Gauge()
            for i = 1, 300 do
              filled = filled + g:Fill(2.9, false) + big:Fill(1, true)
              if g:IsFull() then full = full + 1 end
              mood = mood + g:Feel(i % 2 == 0 and Test.Mood.Calm or Test.Mood.Angry)
              scaled = scaled + Test.Gauge.Scale(1.5, 4)
              if pour:Take(i % 3 == 0 and big or nil, 2) then taken = taken + 1 end
              levels = levels + g.Level + big.Level
              if pour.Empty then empty = empty + 1 end
              pressure = pressure + g.Pressure
              capacity = capacity + Test.Gauge.Capacity + Test.BigGauge.Capacity
            end
            local gauges, bigGauges = getmetatable(g), getmetatable(big)
            return filled, full, mood, scaled, taken, levels, empty, pressure, capacity, pour.Level, g.Level, big.Level,
              debug.getinfo(g.Fill, "S").what, debug.getinfo(Test.BigGauge.Fill, "S").what, debug.getinfo(Test.Gauge.Scale, "S").what,
              debug.getinfo(gauges.getters.Level, "S").what, debug.getinfo(bigGauges.getters.Level, "S").what,
              debug.getinfo(gauges.sgetters.Capacity, "S").what, debug.getinfo(bigGauges.sgetters.Capacity, "S").what
            """);

        // g climbs 2 a call to its cap of 10 (2 4 6 8 10 10 ...), big climbs 1 a call without one.
        var gauge = 2 + 4 + 6 + 8 + (10 * 296);
        // The sum 1 + 2 + ... + 300 is 45150; with g's 2980 that makes 48130. The levels add up to
        // the same figure as the results of Fill, since they are whole numbers here.
        var bigGauge = 300 * 301 / 2;
        Assert.Equal([(double)(gauge + bigGauge), 296.0, 150 * 3.0, 300 * 6.0, 100.0, (double)(gauge + bigGauge), 2.0, gauge / 10.0, 300 * 20.0, 200.0, 10.0, 300.0,
            kind, kind, kind, kind, kind, kind, kind], results);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WrongArgumentsAndHostExceptionsAreTheSameScriptErrors(bool direct)
    {
        UseRoute(direct);
        // The gauge named over is filled past its capacity, to 20, so that reading Pressure
        // throws. Try repeats the failing call 100 times, to let the compiler see it too, and
        // hands back the last outcome.
        lua.DoString("""
            g, hero, over = Test.Gauge(), Test.Hero(), Test.Gauge()
            over:Fill(20, true)
            function Try(f)
              local ok, message
              for i = 1, 100 do ok, message = pcall(f) end
              return ok, message
            end
            """);

        // A number does not pass for a boolean, and an argument too many is refused like one too
        // few. A missing or foreign object before the arguments has its own message, while a
        // foreign object as an argument counts as an overload that does not fit.
        var cases = new (string Call, string Error)[]
        {
            ("g:Fill('x', false)", "Test.Gauge.Fill: no overload takes these arguments"),
            ("g:Fill(1)", "Test.Gauge.Fill: no overload takes these arguments"),
            ("g:Fill(1, false, 3)", "Test.Gauge.Fill: no overload takes these arguments"),
            ("g:Fill(1, 0)", "Test.Gauge.Fill: no overload takes these arguments"),
            ("Test.Gauge.Scale(1)", "Test.Gauge.Scale: no overload takes these arguments"),
            ("g.Fill(nil, 1, false)", "Test.Gauge.Fill: the object is missing (call it with ':')"),
            ("g.Fill({}, 1, false)", "Test.Gauge.Fill: the object is missing (call it with ':')"),
            ("g.Fill('g', 1, false)", "Test.Gauge.Fill: the object is missing (call it with ':')"),
            ("g.Fill(hero, 1, false)", "Test.Gauge.Fill: the object is missing (call it with ':')"),
            ("g:Take(hero, 1)", "Test.Gauge.Take: no overload takes these arguments"),
            ("g:Take({}, 1)", "Test.Gauge.Take: no overload takes these arguments"),
            ("g:Take(g)", "Test.Gauge.Take: no overload takes these arguments"),
            ("g:Fail(7)", "InvalidOperationException: bad level 7"),
            ("getmetatable(g).getters.Level(hero)", "Test.Gauge.Level: the object is missing"),
            ("getmetatable(g).getters.Level({})", "Test.Gauge.Level: the object is missing"),
            ("getmetatable(g).getters.Level()", "Test.Gauge.Level: the object is missing"),
            ("over.Pressure", "InvalidOperationException: overfilled at 20"),
        };
        // The messages must match exactly. None of the refused calls may change g: it starts
        // empty, so the Fill(3, false) after the loop answers 3 only if its level is still 0.
        foreach (var (call, error) in cases)
        {
            Assert.Equal([false, error], lua.DoString($"return Try(function() return {call} end)"));
        }

        // The state goes on: the next calls answer.
        Assert.Equal([3.0, false], lua.DoString("return g:Fill(3, false), g:IsFull()"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyThatCallsBackIntoTheScriptsIsRefusedOnBothRoutes(bool direct)
    {
        UseRoute(direct);

        // Notify and NotifyQuietly set the level before they run the handler, so the refusal comes
        // after that change: the level ends at 6, and Fill then makes it 7. The handler itself
        // does not run, and ran stays 0.
        var results = lua.DoString("""
            local g, ran = Test.Gauge(), 0
            g.Changed = function() ran = ran + 1 end
            local ok, message = pcall(g.Notify, g, 5)
            local quietOk, quietMessage = pcall(g.NotifyQuietly, g, 6)
            local readOk, readMessage = pcall(function() return g.Watched end)
            return ok, message, quietOk, quietMessage, readOk, readMessage, ran, g.Level, g:Fill(1, true)
            """);

        // NotifyQuietly catches the LuaException in its own body, yet the script must still get
        // the refusal; swallowing the exception on the host side does not hide it.
        Assert.Equal([false, Refusal, false, Refusal, false, Refusal, 0.0, 6.0, 7.0], results);
        Assert.Equal([2.0], lua.DoString("return 1 + 1"));
    }

    [Fact]
    public void ALoanedObjectIsCalledDirectlyWhileItsCallRunsOnly()
    {
        UseRoute(true);
        // The script function ignores its first argument and works on the lent gauge. It also
        // stores the gauge in the global Kept, so that its use after the call can be tried.
        var use = lua.DoString("""
            return function(_, g)
              local sum, levels = 0, 0
              for i = 1, 200 do
                sum = sum + g:Fill(1, true)
                levels = levels + g.Level
              end
              Sum, Levels, Kept = sum, levels, g
            end
            """)![0] as LuaFunction;
        var gauge = new Gauge();

        // During this call the level climbs from 1 to 200, so both sums are 200 * 201 / 2 = 20100.
        // Once it returns, the value in Kept no longer stands for the gauge: methods and getters
        // alike report the object as missing, though the host object lives on.
        lua.CallLending(use!, 0, gauge);

        Assert.Equal(200.0, gauge.Level);
        Assert.Equal([200.0 * 201 / 2, 200.0 * 201 / 2, false, "Test.Gauge.Fill: the object is missing (call it with ':')", false, "Test.Gauge.Level: the object is missing"],
            lua.DoString("""
                local callOk, callMessage = pcall(Kept.Fill, Kept, 1, true)
                local readOk, readMessage = pcall(function() return Kept.Level end)
                return Sum, Levels, callOk, callMessage, readOk, readMessage
                """));
    }
}
