using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Lua.LuaNative;

namespace Lua;

/// <summary>
/// One LuaJIT state with the standard libraries: runs chunks and files, calls global functions
/// by dotted name, holds references, and carries host functions and objects to the scripts.
/// Every call into the scripts is protected: a script error is logged with the script's
/// traceback and the host carries on. Host functions run behind a native trampoline, and any
/// exception they throw comes back to the script as a script error. Main thread only.
/// The class is split by concern: calls into the scripts, host functions, stack reads, stack
/// writes, raw stack and table access, and bound classes; the objects the scripts hold live in
/// a <see cref="LuaHandleTable"/>, and require goes through a <see cref="LuaModuleSearcher"/>.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>The first word of a host object's userdata block; the second is its handle.</summary>
    private const uint ObjectMagic = 0x4F53544C;

    /// <summary>The helpers the state needs on the script side (bootstrap.lua, embedded), in the order the chunk returns them.</summary>
    private static readonly byte[] BootstrapCode = ReadEmbedded("Lua.State.bootstrap.lua");

    private readonly nint main;
    private readonly GCHandle self;
    private readonly int tracebackRef;
    private readonly int getpathRef;
    private readonly int int64Ref;
    private readonly int uint64Ref;
    private readonly int classifyRef;
    private readonly int objectCacheRef;
    private readonly int defineRef;
    private readonly int placeRef;
    private readonly int finalizedRef;
    private readonly int defaultMetaRef;
    private readonly ConcurrentQueue<int> pendingReleases = new();
    private volatile int pendingCount;
    private readonly LuaHandleTable objects = new();
    private readonly HashSet<int> survivingHandles = [];
    private readonly LuaStringCache strings = new();
    private bool disposed;

    public LuaState(LuaFileLoader? loader = null)
    {
        LuaLibrary.EnsureLoaded();
        main = luaL_newstate();
        if (main == 0)
        {
            throw new OutOfMemoryException("cannot create a script state");
        }

        L = main;
        Loader = loader ?? new LuaFileLoader();
        self = GCHandle.Alloc(this);
        luaL_openlibs(L);
        var refs = stackalloc int[2];
        ostrel_init(L, refs);
        tracebackRef = refs[0];
        getpathRef = refs[1];

        if (!Load(BootstrapCode, "=bootstrap") || ostrel_pcall(L, 0, 7, tracebackRef) != 0)
        {
            var message = ToString(-1);
            lua_close(main);
            self.Free();
            throw new InvalidOperationException("script state bootstrap failed: " + message);
        }

        finalizedRef = luaL_ref(L, LUA_REGISTRYINDEX);
        placeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        defineRef = luaL_ref(L, LUA_REGISTRYINDEX);
        objectCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        classifyRef = luaL_ref(L, LUA_REGISTRYINDEX);
        uint64Ref = luaL_ref(L, LUA_REGISTRYINDEX);
        int64Ref = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_createtable(L, 0, 2);
        SetField(-1, "__gc", &ReleaseObject, Context);
        SetField(-1, "__tostring", &DescribeObject, Context);
        defaultMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);

        LuaModuleSearcher.Install(this);
    }

    /// <summary>The stack that host functions and calls work on: the main thread, or the coroutine a host function was called from.</summary>
    public nint L { get; private set; }

    public nint MainThread => main;

    public LuaFileLoader Loader { get; }

    public bool IsDisposed => disposed;

    /// <summary>The last script error message, with its traceback.</summary>
    public string? LastError { get; private set; }

    /// <summary>The context pointer that generated host functions receive: this state's handle.</summary>
    public nint Context => GCHandle.ToIntPtr(self);

    /// <summary>A full garbage collection; also releases references the host dropped.</summary>
    public void Collect()
    {
        ReleasePending();
        lua_gc(L, LUA_GCCOLLECT, 0);
        if (objects.HasFinalized)
        {
            lua_gc(L, LUA_GCCOLLECT, 0);
            SweepFinalized();
        }
    }

    /// <summary>Kilobytes in use by the script state.</summary>
    public int MemoryKilobytes => lua_gc(L, LUA_GCCOUNT, 0);

    internal void Release(int reference)
    {
        if (!disposed)
        {
            luaL_unref(main, LUA_REGISTRYINDEX, reference);
        }
    }

    /// <summary>Releases a reference from any thread (a finalizer): the main thread unreferences it at its next call.</summary>
    internal void QueueRelease(int reference)
    {
        if (!disposed)
        {
            pendingReleases.Enqueue(reference);
            Interlocked.Increment(ref pendingCount);
        }
    }

    /// <summary>Loads a chunk onto the stack: the function, or the error message when it does not compile.</summary>
    internal bool Load(byte[] code, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = code)
        fixed (byte* n = name)
        {
            return luaL_loadbuffer(L, c, (nuint)code.Length, n) == 0;
        }
    }

    private void ReleasePending()
    {
        while (pendingReleases.TryDequeue(out var reference))
        {
            Interlocked.Decrement(ref pendingCount);
            luaL_unref(main, LUA_REGISTRYINDEX, reference);
        }
    }

    private void ReportError(int top)
    {
        var message = ToString(-1) ?? "(error object is not a string)";
        lua_settop(L, top);
        LastError = message;
        Engine.Debug.LogError(message);
    }

    /// <summary>
    /// Frees the handles of finalized userdata once they are really gone. A finalizer may revive
    /// its userdata (another finalizer stores it), and LuaJIT drops finalized userdata from weak
    /// values, so the object cache cannot tell; finalized userdata are therefore also kept as
    /// weak keys, which LuaJIT clears only when the userdata is collected.
    /// </summary>
    private void SweepFinalized()
    {
        survivingHandles.Clear();
        lua_rawgeti(L, LUA_REGISTRYINDEX, finalizedRef);
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            survivingHandles.Add((int)lua_tonumber(L, -1));
            lua_pop(L, 1);
        }

        lua_pop(L, 1);
        objects.Sweep(survivingHandles);
    }

    private static byte[] ReadEmbedded(string name)
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException(name + " is not embedded");
        var code = new byte[stream.Length];
        stream.ReadExactly(code);
        return code;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        lua_close(main);
        FreeCallbacks();
        objects.Clear();
        self.Free();
    }
}
