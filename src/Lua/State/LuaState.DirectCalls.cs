using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.LuaNative;

namespace Lua;

// Direct calls (direct.lua, LuaBindAttribute.Direct): methods and property getters with
// plain-number arguments and results that compiled scripts call through the FFI. While one
// runs, the script state is in the middle of compiled code whose values live in machine
// registers, so its body must not touch the state: the calls into the scripts refuse with a
// script error instead.
public sealed unsafe partial class LuaState
{
    private static readonly byte[] DirectCode = ReadScript("Lua.State.direct.lua");

    private int directAddRef;
    private int directTrackRef;
    private int directUseRef;
    private int directDepth;
    private bool directRefused;
    private string? directError;

    /// <summary>Whether bound members of the Direct lists are called directly: while LuaJIT's compiler is on (off under the watchdog, where the interpreter calls their ordinary host functions, which it calls faster).</summary>
    public bool DirectCalls { get; private set; }

    private void OpenDirectCalls()
    {
        var top = lua_gettop(L);
        if (!Load(DirectCode, "=direct") || ostrel_pcall(L, 0, 1, tracebackRef) != 0)
        {
            throw new InvalidOperationException("script state direct calls failed: " + ToString(-1));
        }

        lua_pushlightuserdata(L, (void*)Context);
        ostrel_push_function(L, &RaiseDirect, Context);
        if (ostrel_pcall(L, 2, 3, tracebackRef) != 0)
        {
            throw new InvalidOperationException("script state direct calls failed: " + ToString(-1));
        }

        directUseRef = luaL_ref(L, LUA_REGISTRYINDEX);
        directTrackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        directAddRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        UseDirectCalls();
    }

    /// <summary>Adds the direct form of the method or getter just set in the class table or getter table at <paramref name="table"/>.</summary>
    internal void AddDirect(int table, string name, void* function, string shape)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, directAddRef);
        lua_pushvalue(L, table);
        PushString(name);
        lua_pushlightuserdata(L, function);
        PushString(shape);
        if (ostrel_pcall(L, 4, 0, tracebackRef) != 0)
        {
            ReportError(top);
        }
    }

    /// <summary>Marks a finished class's metatable as a host object's and notes the copies of direct methods and getters it holds.</summary>
    private void TrackDirect(int metatable)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, directTrackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        if (ostrel_pcall(L, 1, 0, tracebackRef) != 0)
        {
            ReportError(top);
        }
    }

    /// <summary>Puts the direct or the ordinary functions in the class tables, as the compiler now is on or off.</summary>
    private void UseDirectCalls()
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, directUseRef);
        if (ostrel_pcall(L, 0, 1, tracebackRef) != 0)
        {
            ReportError(top);
            return;
        }

        DirectCalls = lua_toboolean(L, -1) != 0;
        lua_settop(L, top);
    }

    /// <summary>Starts a direct entry point's body (generated code).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState EnterDirect(nint context)
    {
        var state = FromContext(context);
        state.directDepth++;
        return state;
    }

    /// <summary>Ends a direct entry point's body: 0, or 1 when the body tried to call into the scripts (and caught the refusal).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int LeaveDirect()
    {
        if (--directDepth != 0 || !directRefused)
        {
            return 0;
        }

        directRefused = false;
        directError = DirectRefusal;
        return 1;
    }

    /// <summary>Ends a direct entry point's body that threw: keeps the error for the script side to raise; returns 1.</summary>
    public int FailDirect(Exception exception)
    {
        directDepth--;
        directRefused = false;
        directError = exception is LuaException ? exception.Message : exception.GetType().Name + ": " + exception.Message;
        return 1;
    }

    /// <summary>
    /// <see cref="Invoke"/> for the ordinary entry point of a direct method: its body may not
    /// call back into the scripts either, so the method does the same whichever route runs it.
    /// </summary>
    public static int InvokeWithoutCallbacks(nint thread, nint context, delegate*<LuaState, int> body)
    {
        var state = FromContext(context);
        var previous = state.Enter(thread);
        state.directDepth++;
        try
        {
            var results = body(state);
            return state.LeaveDirect() == 0 ? results : state.Fail(new LuaException(DirectRefusal));
        }
        catch (Exception e)
        {
            state.directDepth--;
            state.directRefused = false;
            return state.Fail(e);
        }
        finally
        {
            state.Leave(previous);
        }
    }

    /// <summary>The host object of a userdata block a direct entry point received (a held object or a current loan); null when it is neither.</summary>
    public object? ObjectOfBlock(uint* block) =>
        block == null ? null : block[0] == ObjectMagic ? objects[(int)block[1]] : LoanedObject(block, LoanBlockSize);

    /// <summary>A host-object argument of a direct entry point: null for nil; a script error with <paramref name="noOverload"/> when it is not a <typeparamref name="T"/>, as the ordinary entry point's overload check gives.</summary>
    public T? DirectObject<T>(uint* block, string noOverload)
        where T : class => block == null ? null : ObjectOfBlock(block) as T ?? throw new LuaException(noOverload);

    private const string DirectRefusal = "a host method called directly from the scripts cannot call back into them (leave it out of its binding's Direct list)";

    /// <summary>Refuses a call into the scripts from the body of a direct entry point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RefuseInDirectCall()
    {
        if (directDepth != 0)
        {
            directRefused = true;
            throw new LuaException(DirectRefusal);
        }
    }

    /// <summary>Raises the error a direct entry point kept (called by the script side when one returned 1).</summary>
    [UnmanagedCallersOnly]
    private static int RaiseDirect(nint thread, nint context)
    {
        var state = FromContext(context);
        var previous = state.Enter(thread);
        try
        {
            state.PushString(state.directError ?? "a direct host call failed");
            state.directError = null;
            return -1;
        }
        finally
        {
            state.Leave(previous);
        }
    }
}
