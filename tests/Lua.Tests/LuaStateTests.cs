/*
 * Exercises LuaState from the host side: calling script functions by name, registering host
 * functions, holding script values, and loading files. Each test has a state of its own. Script
 * failures do not throw here: they are logged, and Call gives false while DoString and
 * CallFunction give null. Tests that check the log therefore open a LogCapture before the failing
 * call, and a Top of 0 afterwards shows that nothing was left on the Lua stack.
 */
using Engine;

namespace Lua.Tests;

public sealed class LuaStateTests : IDisposable
{
    private readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void CallsGlobalFunctionsByDottedName()
    {
        lua.DoString("a = { b = { c = function(x, y, s) result = s .. (x + y) end } }");

        Assert.True(lua.Call("a.b.c", 1, 2.5, "sum="));

        Assert.Equal("sum=3.5", lua.GetGlobal("result"));
        var results = lua.CallFunction("string.rep", "ab", 3);
        Assert.Equal(["ababab"], results);
        // Given 1 first, select returns all the arguments after it, so 200 values cross in each
        // direction in one call.
        var many = Enumerable.Range(1, 200).Select(i => (object?)(double)i).ToArray();
        Assert.Equal(many, lua.CallFunction("select", [1.0, .. many]));
    }

    /// <summary>
    /// The rows are a global that does not exist, a missing field, a step into a number and a step
    /// into a string. In a script a.text.len would find string.len through the string metatable;
    /// here it must count as not found.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("a.missing")]
    [InlineData("a.number.deeper")]
    [InlineData("a.text.len")]
    public void MissingFunctionsAreLoggedAndSkipped(string path)
    {
        lua.DoString("a = { number = 5, text = 'x' }");
        using var log = new LogCapture();

        Assert.False(lua.Call(path, 1));

        Assert.True(log.Contains(LogLevel.Warning, "script function not found: " + path));
        Assert.Null(lua.CallFunction(path));
        Assert.Equal(0, lua.Top);
    }

    [Fact]
    public void LookupThatRaisesIsReportedNotFatal()
    {
        // With this metatable the lookup of a missing global runs script code that raises, before
        // there is any function to call. The error has to end up in the log and not escape to the
        // host.
        lua.DoString("setmetatable(_G, { __index = function(_, k) error('undefined global ' .. k) end })");
        using var log = new LogCapture();

        Assert.False(lua.Call("Undefined.Fn"));

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("undefined global Undefined"));
        Assert.Equal(0, lua.Top);
    }

    [Fact]
    public void ScriptErrorsAreLoggedWithTracebackAndTheStateStaysUsable()
    {
        using var log = new LogCapture();

        var results = lua.DoString("local function inner() error('boom') end\nlocal function outer() inner() end\nouter()", "@game.lua");

        Assert.Null(results);
        var entry = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("game.lua:1: boom", entry.Message);
        Assert.Contains("stack traceback:", entry.Message);
        Assert.Contains("in function 'outer'", entry.Message);
        // The same state must still run scripts after the error.
        Assert.Equal([3.0], lua.DoString("return 1 + 2"));
        Assert.Equal(0, lua.Top);
    }

    [Fact]
    public void ErrorsInsideCalledFunctionsAreLogged()
    {
        lua.DoString("function Fails(n) local t = nil; return t.x + n end");
        using var log = new LogCapture();

        Assert.False(lua.Call("Fails", 1));

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("attempt to index") && e.Message.Contains("stack traceback:"));
    }

    [Fact]
    public void HostExceptionsBecomeScriptErrors()
    {
        // A host function finds its arguments from index 1 on and returns how many results it has
        // pushed. An exception becomes a script error that pcall can catch; its message starts
        // with the name of the exception type.
        lua.Register("host.fail", _ => throw new InvalidOperationException("bad thing"));
        lua.Register("host.add", s => { s.PushNumber(s.ToNumber(1) + s.ToNumber(2)); return 1; });

        var results = lua.DoString("""
            local ok, err = pcall(host.fail, 1)
            local sum = host.add(2, 3)
            return ok, err, sum
            """);

        Assert.NotNull(results);
        Assert.Equal(false, results[0]);
        Assert.Equal("InvalidOperationException: bad thing", results[1]);
        Assert.Equal(5.0, results[2]);
    }

    [Fact]
    public void UncaughtHostExceptionIsLoggedWithTheScriptTraceback()
    {
        // A LuaException reaches the script with its message alone, without the type name, so the
        // log entry starts with "refused".
        lua.Register("host.fail", _ => throw new LuaException("refused"));
        lua.DoString("function Caller() host.fail() end", "@caller.lua");
        using var log = new LogCapture();

        Assert.False(lua.Call("Caller"));

        var entry = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("refused", entry.Message);
        Assert.Contains("caller.lua:1: in function", entry.Message);
    }

    [Fact]
    public void HeldReferencesSurviveGarbageCollection()
    {
        // The weak probe table shows whether the closure is alive without holding it. At the end
        // of the chunk the global Make is what keeps it.
        lua.DoString("""
            probe = setmetatable({}, { __mode = 'v' })
            local count = 0
            local f = function() count = count + 1 return count end
            probe.f = f
            Make = f
            """);
        var function = lua.GetFunction("Make");
        Assert.NotNull(function);
        // From here on the LuaFunction is the one holder, and the closure must outlive the two
        // collections that follow.
        lua.DoString("Make = nil");

        lua.Collect();
        lua.Collect();

        // The counter goes from 1 to 2, so both calls reach the same closure with its state kept.
        Assert.Equal(1, function.Evaluate<int>());
        Assert.Equal(2, function.Evaluate<int>());
        Assert.Equal(true, lua.DoString("return probe.f ~= nil")![0]);

        // Dispose gives up the reference; the next Lua collection can then clear the entry in
        // probe.
        function.Dispose();
        lua.Collect();
        Assert.Equal(true, lua.DoString("return probe.f == nil")![0]);
    }

    [Fact]
    public void DroppedReferencesAreReleasedOnTheNextCall()
    {
        lua.DoString("probe = setmetatable({}, { __mode = 'v' }) probe.t = {} Keep = probe.t");
        // Drop fetches the table in a frame of its own and never disposes the wrapper, so nothing
        // in this method refers to it afterwards.
        Drop();
        lua.DoString("Keep = nil");

        // The .NET collection has to come first: the wrapper's finalizer must have run before the
        // Lua collection can find the table unreferenced. Finalizers run on a thread of their own.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.Collect();

        Assert.Equal(true, lua.DoString("return probe.t == nil")![0]);

        void Drop() => Assert.IsType<LuaTable>(lua.GetGlobal("Keep"));
    }

    [Fact]
    public void SixtyFourBitIntegersCrossAsCdata()
    {
        // Echoes one signed and one unsigned value through the 64-bit accessors. The plain numbers
        // 42 and 7 are accepted as well and come back as long and ulong.
        lua.Register("host.echo", s =>
        {
            s.PushInt64(s.ToInt64(1));
            s.PushUInt64(s.ToUInt64(2));
            return 2;
        });

        // A double cannot hold 9007199254740993, which is 2 to the power of 53 plus 1, so a value
        // passed through an ordinary Lua number would lose its last digit.
        var results = lua.DoString("""
            local a, b = host.echo(-9007199254740993LL, 18446744073709551615ULL)
            return tostring(a), tostring(b), a, b, host.echo(42, 7)
            """);

        Assert.NotNull(results);
        Assert.Equal("-9007199254740993LL", results[0]);
        Assert.Equal("18446744073709551615ULL", results[1]);
        Assert.Equal(-9007199254740993L, results[2]);
        Assert.Equal(ulong.MaxValue, results[3]);
        Assert.Equal(42L, results[4]);
        Assert.Equal(7UL, results[5]);

        lua.DoString("function Show(v) shown = tostring(v) end");
        lua.Call("Show", long.MinValue);
        Assert.Equal("-9223372036854775808LL", lua.GetGlobal("shown"));
    }

    [Fact]
    public void StringsSurviveTheCachesOnBothSides()
    {
        // Every third text is longer than 70 characters, the others are short, and the index at
        // the end makes each one different.
        var texts = Enumerable.Range(0, 600).Select(i => i % 3 == 0 ? "long text " + new string('x', 70 + i % 5) + i : "t" + i).ToList();
        lua.DoString("seen = {} function Keep(i, s) seen[i] = s end function Back(i) return seen[i] end");
        var echoed = new List<string?>();
        lua.Register("host.echo", s => { echoed.Add(s.ToString(1)); return 0; });

        // The second round sends the same texts again, so strings already seen and new ones must
        // give the same result.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < texts.Count; i++)
            {
                lua.Call("Keep", i, texts[i]);
            }
        }

        // The table starts at index 0, so #seen is 599 and the loop covers all 600 texts. The last
        // two calls send "t1" once as a literal and once built by the script.
        lua.DoString("for i = 0, #seen do host.echo(seen[i]) end host.echo('t1') host.echo('t' .. 1)");
        Assert.Equal([.. texts, "t1", "t1"], echoed);
        Assert.Equal("t5", lua.GetFunction("Back")!.Evaluate<int, string>(5));
    }

    [Fact]
    public void HostFunctionsWorkInsideCoroutines()
    {
        // The functions work on the state they are handed, not on the lua field: inside a
        // coroutine, arguments and results belong to that coroutine's stack.
        lua.Register("host.twice", s => { s.PushNumber(s.ToNumber(1) * 2); return 1; });
        lua.Register("host.fail", _ => throw new LuaException("inside"));

        // The first resume passes 3 and gets 6 from the yield. The second makes y 10, which gives
        // 20, and the error caught inside the coroutine comes back with it.
        var results = lua.DoString("""
            local co = coroutine.create(function(x)
              local y = coroutine.yield(host.twice(x))
              local ok, err = pcall(host.fail)
              return host.twice(y), err
            end)
            local _, first = coroutine.resume(co, 3)
            local _, second, err = coroutine.resume(co, 10)
            return first, second, err
            """);

        Assert.Equal([6.0, 20.0, "inside"], results);
    }

    [Fact]
    public void RequireAndDoFileReadThroughTheLoader()
    {
        var root = Directory.CreateTempSubdirectory("lua-loader-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "ui"));
            File.WriteAllText(Path.Combine(root.FullName, "ui", "login.lua"), "return { name = 'login' }");
            File.WriteAllText(Path.Combine(root.FullName, "Main.lua"), "local m = require('ui.login') function Main() started = m.name end");
            // This file really exists just outside the search path, so a null for the paths that
            // climb out to it means a refusal and not a missing file.
            File.WriteAllText(Path.Combine(root.FullName, "..", "outside.lua"), "escaped = true");
            lua.Loader.AddSearchPath(root.FullName);

            // Main.lua returns nothing, so a result that is not null means success. The dot in
            // 'ui.login' stands for a folder step.
            Assert.NotNull(lua.DoFile("Main.lua"));
            Assert.True(lua.Call("Main"));

            Assert.Equal("login", lua.GetGlobal("started"));
            Assert.Null(lua.Loader.ReadFile("../outside.lua"));
            // Backslashes count as separators too, for climbing out as well as for the permitted
            // "ui\login" below, which also does without the extension.
            Assert.Null(lua.Loader.ReadFile("ui\\..\\..\\outside.lua"));
            // An absolute path is refused even though it points at a file inside the search path.
            Assert.Null(lua.Loader.ReadFile(Path.Combine(root.FullName, "Main.lua")));
            Assert.NotNull(lua.Loader.ReadFile("ui\\login"));
            var results = lua.DoString("return pcall(require, 'missing.module')");
            Assert.Equal(false, results![0]);
            Assert.Contains("no file 'missing/module.lua' in the script loader", (string)results[1]!);
        }
        finally
        {
            // This file lies beside the root folder, so deleting the root would leave it behind.
            File.Delete(Path.Combine(root.FullName, "..", "outside.lua"));
            root.Delete(true);
        }
    }

    [Fact]
    public void BundlesAreSearchedBeforePlainFiles()
    {
        var root = Directory.CreateTempSubdirectory("lua-bundles-");
        try
        {
            File.WriteAllText(Path.Combine(root.FullName, "x.lua"), "return 'plain'");
            File.WriteAllText(Path.Combine(root.FullName, "y.lua"), "return 'plain y'");
            lua.Loader.AddSearchPath(root.FullName);
            // The first bundle has no x.lua, so the search goes on to the second, whose version
            // wins over the plain file. No bundle has y.lua, so that one comes from the search
            // path.
            lua.Loader.AddBundle("lua/lua.bundle");
            lua.Loader.AddBundle("lua/lua_logic.bundle");
            lua.Loader.BundleReader = new DictionaryBundles(new()
            {
                ["lua/lua_logic.bundle|x.lua"] = "return 'logic'"u8.ToArray(),
            });

            Assert.Equal(["logic"], lua.DoFile("x.lua"));
            Assert.Equal(["plain y"], lua.DoFile("y"));
        }
        finally
        {
            root.Delete(true);
        }
    }

    private sealed class DictionaryBundles(Dictionary<string, byte[]> files) : ILuaBundleReader
    {
        /// <summary>
        /// The key joins bundle and file name with a bar; a file that is not there gives null,
        /// which lets the search continue.
        /// </summary>
        public byte[]? Read(string bundleName, string fileName) => files.GetValueOrDefault(bundleName + "|" + fileName);
    }
}
