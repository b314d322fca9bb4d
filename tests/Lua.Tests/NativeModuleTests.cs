/*
 * Opens the native Lua modules on one state and runs a script that puts them to real work. The
 * script's return values come back as one array, compared in order, so a module that loads but
 * misbehaves shows up as a wrong element.
 */
using Engine;

namespace Lua.Tests;

public sealed class NativeModuleTests : IDisposable
{
    private readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void EveryModuleOpensAndWorks()
    {
        // Capture starts before the modules open, so that an error logged while opening is caught
        // too.
        using var log = new LogCapture();
        Assert.True(LuaModules.Open(lua), lua.LastError);

        var results = lua.DoString("""
            local loaded = package.loaded
            local lpeg = require("lpeg")
            local digits = lpeg.C(lpeg.R("09") ^ 1)
            local number = lpeg.match(lpeg.P("id=") * digits, "id=4711;")
            local cjson, safe = require("cjson"), require("cjson.safe")
            local round = cjson.decode(cjson.encode({ name = "ostrel", list = { 1, 2, 3 } }))
            local bad, err = safe.decode("{not json")
            local t = require("socket.core").gettime()
            return number, round.name, #round.list, bad, type(err), type(t), t > 1.7e9,
              bit.band(0xff00, 0x0ff0), bit.lshift(1, 10),
              loaded.cjson == cjson, loaded["cjson.safe"] == safe, loaded["protobuf.c"] ~= nil
            """);

        // Lua numbers arrive as doubles and nil as null. The band of 0xff00 and 0x0ff0 is 0x0f00,
        // hence 3840.
        Assert.Equal(["4711", "ostrel", 3.0, null, "string", "number", true, 3840.0, 1024.0, true, true, true], results);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }
}
