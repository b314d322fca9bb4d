/*
 * Runs LuaManager through its whole life: adding the component opens the script state, InitStart
 * loads Main.lua from the content folder and calls Main, and each tick of the loop drives the
 * beats and routines until Close. DataPath must be set between creation and InitStart. Frames
 * advance only through RunFrames, on a fake clock, so expected frame numbers can be worked out.
 * The engine loop, GameEx.mLuaState and HostSettings are static, which is why the class belongs to
 * a collection, whose tests do not run in parallel with one another.
 */
using Engine;
using Ostrel;

namespace Lua.Tests.ScriptApi;

/// <summary>The script manager in a real (headless) engine world with real script files in a temporary content folder.</summary>
[Collection(ScriptWorldCollection.Name)]
public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// The beats are tables with a __call metamethod, not plain functions, so the manager has to be
    /// able to call such values. The first parameter swallows the table itself, and the _args
    /// counters hold only what the manager passed. The other functions store their arguments in
    /// globals for the forwarder test.
    /// </summary>
    private const string MainScript = """
        local frames = { update = 0, late = 0, fixed = 0 }
        Frames = frames
        local function beat(name)
          return setmetatable({}, { __call = function(_, ...)
            frames[name] = frames[name] + 1
            frames[name .. "_args"] = select('#', ...)
          end })
        end
        function Main()
          UpdateBeat, LateUpdateBeat, FixedUpdateBeat = beat("update"), beat("late"), beat("fixed")
          manager = Engine.SceneObject.Find("GameManager").name
          coroutine.start(function()
            coroutine.wait(0.5)
            waited = Engine.Time.frameCount
            coroutine.step(2)
            stepped = Engine.Time.frameCount
          end)
        end
        LoginManager = { Reconnect = function(state) reconnected = state end }
        SDKManager = {
          LUA_Callback_GetOnlineTime = function(...) online = { n = select('#', ...), first = ... } end,
          LUA_Callback_Verify = function(age, real, resume) verify = { age, real, resume } end,
          Callback_Purchase = function(...) purchase = table.concat({ ... }, "|") end,
        }
        function reimport(name) reimported = name end
        """;

    private readonly DirectoryInfo content = Directory.CreateTempSubdirectory("lua-manager-");
    private readonly FakeClock clock = new();
    private readonly EngineLoop loop;
    private readonly LuaManager manager;

    /// <summary>
    /// The loop is reset first because it is static and may hold objects of an earlier test.
    /// Main.lua is on disk before any test calls InitStart, and a test may still replace it until
    /// then.
    /// </summary>
    public LuaManagerTests()
    {
        EngineLoop.Reset();
        loop = new EngineLoop(clock);
        Directory.CreateDirectory(Path.Combine(content.FullName, "lua"));
        File.WriteAllText(Path.Combine(content.FullName, "lua", "Main.lua"), MainScript);
        manager = new SceneObject("GameManager").AddComponent<LuaManager>();
        manager.DataPath = content.FullName + "/";
    }

    public void Dispose()
    {
        // Closing comes first, while the loop and the script folder still exist.
        manager.Close();
        EngineLoop.Reset();
        content.Delete(true);
    }

    private void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Each frame lasts 0.1 s, so ten frames make one second of game time.
            clock.Advance(0.1);
            loop.Tick();
        }
    }

    [Fact]
    public void CreationOpensTheStateWithModulesAndBindings()
    {
        Assert.Same(manager.lua, GameEx.mLuaState);
        // Opening the libraries and bindings must leave the Lua stack balanced, with nothing left
        // on it.
        Assert.Equal(0, manager.lua!.Top);
        var results = manager.DoString("return type(GameEx), type(package.loaded['protobuf.c']), type(package.loaded['cjson.safe']), type(Ostrel.LuaManager), Engine.Vector3(1, 2, 3).Y");
        Assert.Equal(["table", "table", "table", "table", 2.0], results);
    }

    /// <summary>
    /// Without the setting the limit is 0 and direct calls are on; a limit of 5000 ms turns direct
    /// calls off.
    /// </summary>
    [Theory]
    [InlineData(null, 0, true)]
    [InlineData("5000", 5000, false)]
    public void TheWatchdogIsOffUnlessTheSettingTurnsItOn(string? setting, int watchdogMs, bool directCalls)
    {
        var previous = HostSettings.Current;
        manager.Close();
        // The setting is read while the manager is created, so it has to be in place before the
        // second component is added.
        HostSettings.Current = HostSettings.FromValues(setting is null ? [] : [new(LuaManager.WatchdogSetting, setting)]);
        try
        {
            var other = new SceneObject("OtherManager").AddComponent<LuaManager>();
            Assert.Equal(watchdogMs, other.lua!.WatchdogMs);
            Assert.Equal(directCalls, other.lua.DirectCalls);
            other.Close();
        }
        finally
        {
            HostSettings.Current = previous;
        }
    }

    [Fact]
    public void InitStartRunsMainAndDrivesTheBeatsAndRoutines()
    {
        // Main reads the manager object's name and starts a routine, so the scene object and the
        // coroutine functions must be ready when InitStart calls it.
        manager.InitStart();
        Assert.Equal("GameManager", manager.lua!.GetGlobal("manager"));
        Assert.Equal(LuaManager.ScriptBundles, manager.loader!.Bundles);
        Assert.Equal(Path.Combine(content.FullName, "lua"), Assert.Single(manager.loader!.SearchPaths));

        RunFrames(10);

        var frames = manager.DoString("return Frames.update, Frames.update_args, Frames.late, Frames.late_args, Frames.fixed, Frames.fixed_args, waited, stepped");
        Assert.NotNull(frames);
        Assert.Equal(10.0, frames[0]);
        Assert.Equal(2.0, frames[1]);
        Assert.Equal(10.0, frames[2]);
        Assert.Equal(0.0, frames[3]);
        // One second holds 50 fixed steps of 0.02 s; the range allows for a few that are not yet
        // due.
        Assert.InRange((double)frames[4]!, 45.0, 50.0);
        Assert.Equal(1.0, frames[5]);
        var waited = (double)frames[6]!;
        // Half a second is five frames of 0.1 s, with some slack for the frame on which the wait
        // began. The step of 2 after it is exact, as it counts frames and not time.
        Assert.InRange(waited, 5.0, 7.0);
        Assert.Equal(waited + 2, frames[7]);
    }

    /// <summary>
    /// Covers a routine stopped before its wait ends, a wait on an instruction, an error after the
    /// first step, and a wait outside any routine. The 0.25 s wait ends on the first frame past it,
    /// the third at 0.3 s, or one later.
    /// </summary>
    [Fact]
    public void RoutinesWaitForInstructionsStopAndReportErrors()
    {
        manager.InitStart();
        using var log = new LogCapture();
        manager.DoString("""
            local stopped = coroutine.start(function() coroutine.wait(0.2) stoppedRan = true end)
            coroutine.stop(stopped)
            coroutine.start(function() coroutine.waitfor(Engine.ResumeAfterGameTime(0.25)) waitedFor = Engine.Time.frameCount end)
            coroutine.start(function() coroutine.step() error("late failure") end)
            outside = select(2, pcall(coroutine.wait, 1))
            """);

        RunFrames(5);

        var results = manager.DoString("return stoppedRan, waitedFor, outside");
        Assert.NotNull(results);
        Assert.Null(results[0]);
        Assert.InRange((double)results[1]!, 3.0, 4.0);
        Assert.Contains("coroutine waits must run inside coroutine.start", (string)results[2]!);
        var failure = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("late failure", failure.Message);
        // The error is raised inside a resumed routine, so the traceback has to be taken from that
        // routine to be of use.
        Assert.Contains("stack traceback:", failure.Message);
        // After 0.5 s the waits of 0.2 s and 0.25 s and the single step are over. What remains is
        // the one-second wait called outside a routine, which was queued although the call failed;
        // it is gone once a full second has passed.
        Assert.Equal(1, manager.routines!.Pending);
        RunFrames(5);
        Assert.Equal(0, manager.routines.Pending);
    }

    [Fact]
    public void ForwardersCallTheirScriptFunctions()
    {
        manager.InitStart();
        using var log = new LogCapture();

        GameEx.LUA_LoginReconnect(3);
        GameEx.LUA_Callback_GetOnlineTime();
        GameEx.LUA_Callback_Verify(18, true, false);
        GameEx.LUA_Callback_Purchase("gem.pack", "receipt", "tx-1");
        GameEx.LUA_Callback_Logout();
        manager.ReImport("ui/login.lua");

        var results = manager.DoString("return reconnected, online.n, online.first, verify[1], verify[2], verify[3], purchase, reimported");
        Assert.Equal([3.0, 1.0, "", 18.0, true, false, "gem.pack|receipt|tx-1", "ui/login.lua"], results);
        // The main script defines no Callback_Logout, so this forwarder shows the miss: a warning
        // with the full name and no exception.
        Assert.True(log.Contains(LogLevel.Warning, "script function not found: SDKManager.Callback_Logout"));
    }

    /// <summary>
    /// A closed manager is an expected condition and not a miss, so the forwarders stay silent
    /// where a missing function in an open state would log a warning.
    /// </summary>
    [Fact]
    public void ForwardersDoNothingWithoutAState()
    {
        manager.Close();
        using var log = new LogCapture();

        GameEx.LUA_LoginReconnect(1);
        GameEx.LUA_Callback_WebDataResult(true, "ok");
        GameEx.LUA_Callback_GetOnlineTime();

        Assert.Null(GameEx.mLuaState);
        Assert.Null(manager.lua);
        Assert.Empty(log.Entries);
        Assert.Null(manager.CallFunction("Main"));
    }

    [Fact]
    public void CallFunctionReturnsResultsAndScriptErrorsDoNotStopTheFrames()
    {
        // Replaces the shared script before InitStart reads it. Only UpdateBeat is defined, which
        // also provokes the warning about LateUpdateBeat.
        File.WriteAllText(Path.Combine(content.FullName, "lua", "Main.lua"), """
            function Main() UpdateBeat = function() error("broken beat") end end
            function Pair(a, b) return a + b, a .. b end
            """);
        using var log = new LogCapture();
        manager.InitStart();

        RunFrames(3);

        // One error for each of the three frames shows that a failing beat is called again on the
        // next frame and is not dropped.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("broken beat")));
        // The state remains usable after the errors. The whole numbers 1 and 2 join to "12"
        // without decimals.
        Assert.Equal([3.0, "12"], manager.CallFunction("Pair", 1, 2));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "script table LateUpdateBeat is not defined");
    }
}
