using System.Runtime.CompilerServices;
using System.Text;
using static Lua.LuaNative;

namespace Lua;

// Calls into the scripts: chunks, files, global functions by dotted name, held functions.
public sealed unsafe partial class LuaState
{
    /// <summary>Runs a chunk of script text; returns its results, or null when it failed (logged).</summary>
    public object?[]? DoString(string code, string chunkName = "=chunk")
    {
        var top = lua_gettop(L);
        if (!Load(Encoding.UTF8.GetBytes(code), chunkName))
        {
            ReportError(top);
            return null;
        }

        return RunLoaded(top);
    }

    /// <summary>Compiles a chunk of script text without running it; null when it does not compile (logged).</summary>
    public LuaFunction? Compile(string code, string chunkName = "=chunk")
    {
        var top = lua_gettop(L);
        if (!Load(Encoding.UTF8.GetBytes(code), chunkName))
        {
            ReportError(top);
            return null;
        }

        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Runs a script file found by the loader; returns its results, or null when it is missing or failed (logged).</summary>
    public object?[]? DoFile(string fileName)
    {
        var bytes = Loader.ReadFile(fileName);
        if (bytes is null)
        {
            Engine.Debug.LogError("script file not found: " + fileName);
            return null;
        }

        var top = lua_gettop(L);
        if (!Load(bytes, "@" + fileName))
        {
            ReportError(top);
            return null;
        }

        return RunLoaded(top);
    }

    /// <summary>Calls a global function by dotted name with any arguments and returns its results; null when it is missing (logged) or failed (logged).</summary>
    public object?[]? CallFunction(string path, params object?[] args)
    {
        EnsureStack(args.Length + 8);
        var top = lua_gettop(L);
        foreach (var arg in args)
        {
            PushAny(arg);
        }

        return CallPath(path, args.Length, LUA_MULTRET, top) ? CollectResults(top) : null;
    }

    public bool Call(string path)
    {
        var top = lua_gettop(L);
        return CallPath(path, 0, 0, top);
    }

    public bool Call<T1>(string path, T1 a1)
    {
        var top = lua_gettop(L);
        Push(a1);
        return CallPath(path, 1, 0, top);
    }

    public bool Call<T1, T2>(string path, T1 a1, T2 a2)
    {
        var top = lua_gettop(L);
        Push(a1);
        Push(a2);
        return CallPath(path, 2, 0, top);
    }

    public bool Call<T1, T2, T3>(string path, T1 a1, T2 a2, T3 a3)
    {
        var top = lua_gettop(L);
        Push(a1);
        Push(a2);
        Push(a3);
        return CallPath(path, 3, 0, top);
    }

    public bool Call<T1, T2, T3, T4>(string path, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var top = lua_gettop(L);
        Push(a1);
        Push(a2);
        Push(a3);
        Push(a4);
        return CallPath(path, 4, 0, top);
    }

    /// <summary>A reference to the callable value under a dotted global name; null when there is none.</summary>
    public LuaFunction? GetFunction(string path)
    {
        if (!PushPath(path))
        {
            return null;
        }

        var type = lua_type(L, -1);
        if (type != LUA_TFUNCTION && type != LUA_TTABLE && type != LUA_TUSERDATA)
        {
            lua_pop(L, 1);
            return null;
        }

        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The value under a dotted global name, converted (see <see cref="ToObject(int)"/>).</summary>
    public object? GetGlobal(string path)
    {
        if (!PushPath(path))
        {
            return null;
        }

        var value = ToObject(-1);
        lua_pop(L, 1);
        return value;
    }

    /// <summary>Stores a value under a dotted global name, creating the tables on the way.</summary>
    public void SetGlobal(string path, object? value)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, placeRef);
        PushString(path);
        PushAny(value);
        if (ostrel_pcall(L, 2, 0, tracebackRef) != 0)
        {
            ReportError(top);
        }
    }

    // ---- internals shared with references ----

    internal void PushReference(int reference) => lua_rawgeti(L, LUA_REGISTRYINDEX, reference);

    internal object? RawGetField(int reference, string key)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        PushString(key);
        lua_rawget(L, -2);
        var value = ToObject(-1);
        lua_pop(L, 2);
        return value;
    }

    /// <summary>
    /// Starts a call of a held value: pushes the traceback handler and the value, and returns the
    /// stack top to restore. The handler sits below the function, so the protected call needs
    /// no stack shuffling.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Begin(int reference)
    {
        RefuseInDirectCall();
        if (pendingCount != 0)
        {
            ReleasePending();
        }

        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void End(int nargs, int nresults, int top)
    {
        if (ostrel_pcall_at(L, nargs, nresults, top + 1) != 0)
        {
            ReportError(top);
            return;
        }

        lua_settop(L, top);
    }

    internal object?[]? EndWithResults(int nargs, int top)
    {
        if (ostrel_pcall_at(L, nargs, LUA_MULTRET, top + 1) != 0)
        {
            ReportError(top);
            return null;
        }

        var results = CollectResults(top + 1);
        lua_settop(L, top);
        return results;
    }

    internal TResult? EndWithResult<TResult>(int nargs, int top)
    {
        if (ostrel_pcall_at(L, nargs, 1, top + 1) != 0)
        {
            ReportError(top);
            return default;
        }

        var result = To<TResult>(-1);
        lua_settop(L, top);
        return result;
    }

    /// <summary>Runs the chunk loaded above <paramref name="top"/> and returns its results (null on error, logged).</summary>
    private object?[]? RunLoaded(int top)
    {
        RefuseInDirectCall();
        if (ostrel_pcall(L, 0, LUA_MULTRET, tracebackRef) != 0)
        {
            ReportError(top);
            return null;
        }

        return CollectResults(top);
    }

    private bool CallPath(string path, int nargs, int nresults, int top)
    {
        RefuseInDirectCall();
        if (pendingCount != 0)
        {
            ReleasePending();
        }

        var max = Encoding.UTF8.GetMaxByteCount(path.Length) + 1;
        var buffer = max <= 512 ? stackalloc byte[max] : new byte[max];
        var length = Encoding.UTF8.GetBytes(path, buffer);
        buffer[length] = 0;
        int status;
        fixed (byte* p = buffer)
        {
            status = ostrel_pcall_path(L, p, nargs, nresults, tracebackRef, getpathRef);
        }

        if (status == OSTREL_MISSING)
        {
            Engine.Debug.LogWarning("script function not found: " + path);
            return false;
        }

        if (status != 0)
        {
            ReportError(top);
            return false;
        }

        if (nresults != LUA_MULTRET)
        {
            lua_settop(L, top);
        }

        return true;
    }

    private bool PushPath(string path)
    {
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        var top = lua_gettop(L);
        fixed (byte* p = bytes)
        {
            if (ostrel_getpath(L, p, getpathRef) != 0)
            {
                ReportError(top);
                return false;
            }
        }

        return true;
    }

    private object?[] CollectResults(int top)
    {
        var count = lua_gettop(L) - top;
        EnsureStack(2);
        var results = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++)
        {
            results[i] = ToObject(top + 1 + i);
        }

        lua_settop(L, top);
        return results;
    }
}
