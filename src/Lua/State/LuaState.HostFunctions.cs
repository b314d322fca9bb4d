using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.LuaNative;

namespace Lua;

// Host functions: C# the scripts call, behind the native trampoline.
public sealed unsafe partial class LuaState
{
    private static readonly delegate* unmanaged<nint, nint, int> DispatchCallback = &Dispatch;

    private readonly List<GCHandle> callbackHandles = [];

    /// <summary>The state behind a host function's context pointer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState FromContext(nint context) => Unsafe.As<LuaState>(GCHandle.FromIntPtr(context).Target!);

    /// <summary>
    /// The one wrapper around a host function's body: runs it on the stack of the calling thread
    /// (the main thread or a coroutine) and turns anything it throws into the script error it
    /// raises. Every native entry point is this call with its own body, so the entry points
    /// stay one line each.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Invoke(nint thread, nint context, delegate*<LuaState, int> body)
    {
        var state = FromContext(context);
        var previous = state.Enter(thread);
        try
        {
            return body(state);
        }
        catch (Exception e)
        {
            return state.Fail(e);
        }
        finally
        {
            state.Leave(previous);
        }
    }

    /// <summary>Makes <paramref name="thread"/> the current stack for a host function; returns the previous one for <see cref="Leave"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public nint Enter(nint thread)
    {
        var previous = L;
        L = thread;
        return previous;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Leave(nint previous) => L = previous;

    /// <summary>Turns an exception thrown by a host function into the script error it raises.</summary>
    public int Fail(Exception exception)
    {
        var message = exception is LuaException ? exception.Message : exception.GetType().Name + ": " + exception.Message;
        PushString(message);
        return -1;
    }

    /// <summary>A host function as a held script function value.</summary>
    public LuaFunction CreateFunction(LuaCallback callback)
    {
        PushCallback(callback);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Registers a host function under a dotted global name.</summary>
    public void Register(string path, LuaCallback callback)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, placeRef);
        PushString(path);
        PushCallback(callback);
        if (ostrel_pcall(L, 2, 0, tracebackRef) != 0)
        {
            ReportError(top);
        }
    }

    /// <summary>Pushes a host function as a script function.</summary>
    public void PushCallback(LuaCallback callback)
    {
        var handle = GCHandle.Alloc(new CallbackEntry(this, callback));
        callbackHandles.Add(handle);
        ostrel_push_function(L, DispatchCallback, GCHandle.ToIntPtr(handle));
    }

    /// <summary>Pushes a generated host function, which receives this state's <see cref="Context"/>.</summary>
    public void PushFunction(delegate* unmanaged<nint, nint, int> function) => ostrel_push_function(L, function, Context);

    private void FreeCallbacks()
    {
        foreach (var handle in callbackHandles)
        {
            handle.Free();
        }

        callbackHandles.Clear();
    }

    [UnmanagedCallersOnly]
    private static int Dispatch(nint thread, nint context)
    {
        var entry = Unsafe.As<CallbackEntry>(GCHandle.FromIntPtr(context).Target!);
        var state = entry.State;
        var previous = state.Enter(thread);
        try
        {
            return entry.Callback(state);
        }
        catch (Exception e)
        {
            return state.Fail(e);
        }
        finally
        {
            state.Leave(previous);
        }
    }

    private sealed record CallbackEntry(LuaState State, LuaCallback Callback);
}
