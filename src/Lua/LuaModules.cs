namespace Lua;

/// <summary>
/// Opens the native modules the scripts expect, in this order: "protobuf.c" (ours), lpeg, bit,
/// socket.core, then cjson and cjson.safe stored under those names in the loaded-module table.
/// The C modules are Debian's builds for Lua 5.1, found on the state's C module path.
/// </summary>
public static class LuaModules
{
    private const string OpenNative = """
        local loaded = package.loaded
        local function open(name, symbol, file)
          local path = package.searchpath(file or name, package.cpath)
          if path == nil then error("native module " .. (file or name) .. " not found on " .. package.cpath) end
          local opener, err = package.loadlib(path, symbol)
          if opener == nil then error(err) end
          local module = opener(name)
          loaded[name] = module
          return module
        end
        open("lpeg", "luaopen_lpeg")
        loaded.bit = loaded.bit or require("bit")
        open("socket.core", "luaopen_socket_core")
        open("cjson", "luaopen_cjson")
        open("cjson.safe", "luaopen_cjson_safe", "cjson")
        """;

    /// <summary>Opens every module; a module that cannot be opened is logged and the rest still open.</summary>
    public static bool Open(LuaState state)
    {
        ProtobufModule.Open(state);
        return state.DoString(OpenNative, "=native modules") is not null;
    }
}
