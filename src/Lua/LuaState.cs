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
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    private const uint ObjectMagic = 0x4F53544C;
    private const int PushedStringSlots = 128;
    private const int PushedStringMaxLength = 64;

    private const string Bootstrap = """
        local ffi = require("ffi")
        local int64, uint64, istype = ffi.typeof("int64_t"), ffi.typeof("uint64_t"), ffi.istype
        local function classify(v)
          if istype(int64, v) then return 1 end
          if istype(uint64, v) then return 2 end
          return 0
        end
        local function place(path, value)
          local t = _G
          for part, dot in string.gmatch(path, "([^.]+)(%.?)") do
            if dot == "" then
              rawset(t, part, value)
            else
              local inner = rawget(t, part)
              if inner == nil then inner = {} rawset(t, part, inner) end
              t = inner
            end
          end
        end
        local function define(path, cls, getters, setters, sgetters, ssetters, base, gc, tostr)
          if base then
            for k, v in pairs(base.class) do if rawget(cls, k) == nil then cls[k] = v end end
            for k, v in pairs(base.getters) do if getters[k] == nil then getters[k] = v end end
            for k, v in pairs(base.setters) do if setters[k] == nil then setters[k] = v end end
            for k, v in pairs(base.sgetters) do if sgetters[k] == nil then sgetters[k] = v end end
            for k, v in pairs(base.ssetters) do if ssetters[k] == nil then ssetters[k] = v end end
          end
          local meta = { class = cls, getters = getters, setters = setters, sgetters = sgetters,
            ssetters = ssetters, __gc = gc, __tostring = tostr, __name = path }
          local methods = {}
          for k, v in pairs(cls) do methods[k] = v end
          meta.__index = function(self, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then return g(self) end
            return nil
          end
          meta.__newindex = function(self, k, v)
            local s = setters[k]
            if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. path, 2) end
            s(self, v)
          end
          setmetatable(cls, {
            __index = function(_, k)
              local g = sgetters[k]
              if g ~= nil then return g() end
              return nil
            end,
            __newindex = function(t, k, v)
              local s = ssetters[k]
              if s ~= nil then s(v) else rawset(t, k, v) end
            end,
            __call = function(_, ...)
              local new = rawget(cls, "New")
              if new == nil then error(path .. " has no constructor", 2) end
              return new(...)
            end,
          })
          place(path, cls)
          return meta
        end
        local cache = setmetatable({}, { __mode = "v" })
        local finalized = setmetatable({}, { __mode = "k" })
        return int64, uint64, classify, cache, define, place, finalized
        """;

    private static readonly delegate* unmanaged<nint, nint, int> DispatchCallback = &Dispatch;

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
    private readonly string?[] pushedStrings = new string?[PushedStringSlots];
    private readonly int[] pushedStringRefs = new int[PushedStringSlots];
    private volatile int pendingCount;
    private readonly List<GCHandle> callbackHandles = [];
    private readonly List<object?> objects = [null];
    private readonly Stack<int> freeHandles = new();
    private readonly List<int> finalizedHandles = [];
    private readonly HashSet<int> survivingHandles = [];
    private int sweepAt = 64;
    private readonly Dictionary<object, int> handles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> classMetatables = [];
    private readonly Dictionary<Type, int> resolvedMetatables = [];
    private readonly Dictionary<Type, Func<LuaFunction, Delegate>> delegateFactories = [];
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

        if (!Load(Encoding.UTF8.GetBytes(Bootstrap), "=bootstrap") || ostrel_pcall(L, 0, 7, tracebackRef) != 0)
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

        InstallSearcher();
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

    public int Top
    {
        get => lua_gettop(L);
        set => lua_settop(L, value);
    }

    /// <summary>The state behind a host function's context pointer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState FromContext(nint context) => Unsafe.As<LuaState>(GCHandle.FromIntPtr(context).Target!);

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

    // ---- running code ----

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

    /// <summary>A host function as a held script function value.</summary>
    public LuaFunction CreateFunction(LuaCallback callback)
    {
        PushCallback(callback);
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

    /// <summary>A full garbage collection; also releases references the host dropped.</summary>
    public void Collect()
    {
        ReleasePending();
        lua_gc(L, LUA_GCCOLLECT, 0);
        if (finalizedHandles.Count > 0)
        {
            lua_gc(L, LUA_GCCOLLECT, 0);
            SweepFinalized();
        }
    }

    /// <summary>Kilobytes in use by the script state.</summary>
    public int MemoryKilobytes => lua_gc(L, LUA_GCCOUNT, 0);

    // ---- stack: reading ----

    public LuaType TypeAt(int index) => (LuaType)lua_type(L, index);

    public bool IsNil(int index) => lua_type(L, index) <= LUA_TNIL;

    public bool IsNumber(int index) => lua_type(L, index) == LUA_TNUMBER;

    public bool IsString(int index) => lua_type(L, index) == LUA_TSTRING;

    public bool IsInteger64(int index)
    {
        var type = lua_type(L, index);
        return type == LUA_TNUMBER || (type == LUA_TCDATA && ostrel_to_int64(L, index, classifyRef, out _) != 0);
    }

    /// <summary>Whether the value is a host object assignable to <typeparamref name="T"/> (nil counts).</summary>
    public bool IsObject<T>(int index)
    {
        var type = lua_type(L, index);
        return type <= LUA_TNIL || (type == LUA_TUSERDATA && ObjectAt(index) is T);
    }

    public double ToNumber(int index) => lua_tonumber(L, index);

    public bool ToBoolean(int index) => lua_toboolean(L, index) != 0;

    /// <summary>A 64-bit integer from a number or an int64_t/uint64_t cdata; 0 otherwise.</summary>
    public long ToInt64(int index)
    {
        var type = lua_type(L, index);
        if (type == LUA_TNUMBER)
        {
            return (long)lua_tonumber(L, index);
        }

        return type == LUA_TCDATA && ostrel_to_int64(L, index, classifyRef, out var value) != 0 ? value : 0;
    }

    public ulong ToUInt64(int index)
    {
        var type = lua_type(L, index);
        if (type == LUA_TNUMBER)
        {
            return (ulong)lua_tonumber(L, index);
        }

        return type == LUA_TCDATA && ostrel_to_int64(L, index, classifyRef, out var value) != 0 ? (ulong)value : 0;
    }

    /// <summary>The string (or number as text) at the index; null for other values.</summary>
    public string? ToString(int index)
    {
        var type = lua_type(L, index);
        if (type != LUA_TSTRING && type != LUA_TNUMBER)
        {
            return null;
        }

        nuint length;
        var chars = type == LUA_TSTRING ? lua_tolstring_of_string(L, index, out length) : lua_tolstring(L, index, out length);
        return strings.Get(chars, (int)length);
    }

    /// <summary>The bytes of the string at the index; null for other values.</summary>
    public byte[]? ToBytes(int index)
    {
        if (lua_type(L, index) != LUA_TSTRING)
        {
            return null;
        }

        var chars = lua_tolstring_of_string(L, index, out var length);
        return new ReadOnlySpan<byte>(chars, (int)length).ToArray();
    }

    /// <summary>The bytes of the string at the index without copying; valid while the value stays on the stack.</summary>
    public ReadOnlySpan<byte> ToSpan(int index)
    {
        if (lua_type(L, index) != LUA_TSTRING)
        {
            return default;
        }

        var chars = lua_tolstring_of_string(L, index, out var length);
        return new ReadOnlySpan<byte>(chars, (int)length);
    }

    /// <summary>Reads the first <paramref name="count"/> arguments into <paramref name="args"/> in one native call; returns the argument count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadArguments(LuaArg* args, int count) => ostrel_read_args(L, args, count);

    /// <summary>The string of an argument read by <see cref="ReadArguments"/>; null when it is not a string.</summary>
    public string? StringOf(in LuaArg arg) => arg.IsString ? strings.Get(arg.Pointer, arg.Length) : null;

    /// <summary>The host object of an argument read by <see cref="ReadArguments"/>; null when it is not one.</summary>
    public object? ObjectOf(in LuaArg arg)
    {
        if (arg.Type != LuaType.Userdata || arg.Length != 8)
        {
            return null;
        }

        var block = (uint*)arg.Pointer;
        return block[0] == ObjectMagic ? objects[(int)block[1]] : null;
    }

    /// <summary>The host object at the index, or null when the value is not one.</summary>
    public object? ObjectAt(int index)
    {
        if (lua_type(L, index) != LUA_TUSERDATA || lua_objlen(L, index) != 8)
        {
            return null;
        }

        var block = (uint*)lua_touserdata(L, index);
        return block[0] == ObjectMagic ? objects[(int)block[1]] : null;
    }

    /// <summary>The host object of type <typeparamref name="T"/> at the index; null for nil; a script error for anything else.</summary>
    public T? ToObject<T>(int index)
        where T : class
    {
        if (lua_type(L, index) <= LUA_TNIL)
        {
            return null;
        }

        return ObjectAt(index) as T ?? throw ArgumentError(index, typeof(T).Name);
    }

    /// <summary>The value at the index as a host value: nil → null, boolean, number → double, string, int64/uint64 cdata → long/ulong, host object, table → <see cref="LuaTable"/>, function → <see cref="LuaFunction"/>, coroutine → <see cref="LuaReference"/>.</summary>
    public object? ToObject(int index)
    {
        switch (lua_type(L, index))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, index) != 0;
            case LUA_TNUMBER:
                return lua_tonumber(L, index);
            case LUA_TSTRING:
                return ToString(index);
            case LUA_TCDATA:
                var kind = ostrel_to_int64(L, index, classifyRef, out var value);
                return kind == 1 ? value : kind == 2 ? (ulong)value : null;
            case LUA_TUSERDATA:
                return ObjectAt(index);
            case LUA_TTABLE:
                lua_pushvalue(L, index);
                return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(L, index);
                return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TTHREAD:
                lua_pushvalue(L, index);
                return new LuaReference(this, luaL_ref(L, LUA_REGISTRYINDEX));
            default:
                return null;
        }
    }

    /// <summary>A reference to the function at the index; null for nil; a script error for other values.</summary>
    public LuaFunction? ToFunction(int index)
    {
        var type = lua_type(L, index);
        if (type <= LUA_TNIL)
        {
            return null;
        }

        if (type != LUA_TFUNCTION && type != LUA_TTABLE)
        {
            throw ArgumentError(index, "function");
        }

        lua_pushvalue(L, index);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>A delegate that calls the script function at the index (the delegate factory); null for nil.</summary>
    public T? ToDelegate<T>(int index)
        where T : Delegate
    {
        var function = ToFunction(index);
        if (function is null)
        {
            return null;
        }

        if (!delegateFactories.TryGetValue(typeof(T), out var factory))
        {
            function.Dispose();
            throw new LuaException("no delegate factory for " + typeof(T).Name);
        }

        return (T)factory(function);
    }

    /// <summary>Registers how script functions become delegates of type <typeparamref name="T"/>.</summary>
    public void RegisterDelegate<T>(Func<LuaFunction, T> factory)
        where T : Delegate => delegateFactories[typeof(T)] = factory;

    /// <summary>Converts the value at the index to <typeparamref name="T"/> (results of calls).</summary>
    public T? To<T>(int index)
    {
        if (typeof(T) == typeof(double))
        {
            var v = lua_tonumber(L, index);
            return Unsafe.As<double, T>(ref v);
        }

        if (typeof(T) == typeof(float))
        {
            var v = (float)lua_tonumber(L, index);
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(int))
        {
            var v = (int)lua_tonumber(L, index);
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            var v = lua_toboolean(L, index) != 0;
            return Unsafe.As<bool, T>(ref v);
        }

        if (typeof(T) == typeof(long))
        {
            var v = ToInt64(index);
            return Unsafe.As<long, T>(ref v);
        }

        if (typeof(T) == typeof(ulong))
        {
            var v = ToUInt64(index);
            return Unsafe.As<ulong, T>(ref v);
        }

        if (typeof(T) == typeof(string))
        {
            return (T?)(object?)ToString(index);
        }

        if (typeof(T) == typeof(byte[]))
        {
            return (T?)(object?)ToBytes(index);
        }

        var value = ToObject(index);
        return value is T typed ? typed : default;
    }

    // ---- array tables: script arrays (elements 1..#t) as T[] / List<T> ----

    /// <summary>
    /// Whether the value is nil, an empty table or a table whose first element fits
    /// <typeparamref name="T"/> (for choosing overloads by what a table holds); the read checks
    /// every element and names the first that does not fit.
    /// </summary>
    public bool IsArrayOf<T>(int index)
    {
        var type = lua_type(L, index);
        if (type <= LUA_TNIL)
        {
            return true;
        }

        if (type != LUA_TTABLE)
        {
            return false;
        }

        EnsureStack(1);
        lua_rawgeti(L, index, 1);
        var fits = lua_type(L, -1) <= LUA_TNIL || ElementFits<T>(-1);
        lua_pop(L, 1);
        return fits;
    }

    /// <summary>The array table at the index as an array; null for nil; a script error for anything else or an element of the wrong type.</summary>
    public T[]? ToArray<T>(int index)
    {
        var count = ArrayLength<T>(index);
        if (count < 0)
        {
            return null;
        }

        var table = Absolute(index);
        var values = new T[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = ElementAt<T>(table, i + 1);
        }

        return values;
    }

    /// <summary>The array table at the index as a list; null for nil; a script error for anything else or an element of the wrong type.</summary>
    public List<T>? ToList<T>(int index)
    {
        var count = ArrayLength<T>(index);
        if (count < 0)
        {
            return null;
        }

        var table = Absolute(index);
        var values = new List<T>(count);
        for (var i = 1; i <= count; i++)
        {
            values.Add(ElementAt<T>(table, i));
        }

        return values;
    }

    /// <summary>Pushes a list or array as a new array table (null as nil; null elements leave nil slots).</summary>
    public void PushArray<T>(IReadOnlyList<T>? values)
    {
        if (values is null)
        {
            lua_pushnil(L);
            return;
        }

        EnsureStack(2);
        lua_createtable(L, values.Count, 0);
        for (var i = 0; i < values.Count; i++)
        {
            Push(values[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>The element count of the array table at the index, -1 for nil; a script error for other values.</summary>
    private int ArrayLength<T>(int index)
    {
        var type = lua_type(L, index);
        if (type <= LUA_TNIL)
        {
            return -1;
        }

        if (type != LUA_TTABLE)
        {
            throw ArgumentError(index, "table of " + ElementName<T>());
        }

        EnsureStack(1);
        return Length(index);
    }

    /// <summary>Element <paramref name="i"/> of the table at the absolute index, converted; a script error when it does not fit.</summary>
    private T ElementAt<T>(int table, int i)
    {
        lua_rawgeti(L, table, i);
        if (!ElementFits<T>(-1))
        {
            var got = TypeName(-1);
            lua_pop(L, 1);
            throw new LuaException($"bad argument #{table} (table of {ElementName<T>()} expected, element {i} is {got})");
        }

        T value;
        if (typeof(T) == typeof(object))
        {
            value = (T)ToObject(-1)!;
        }
        else if (typeof(T) == typeof(string))
        {
            value = (T)(object)ToString(-1)!;
        }
        else if (typeof(T) == typeof(bool))
        {
            var b = lua_toboolean(L, -1) != 0;
            value = Unsafe.As<bool, T>(ref b);
        }
        else if (typeof(T) == typeof(long) || typeof(T) == typeof(ulong))
        {
            var l = ToInt64(-1);
            value = Unsafe.As<long, T>(ref l);
        }
        else if (lua_type(L, -1) == LUA_TNUMBER)
        {
            value = FromNumber<T>(lua_tonumber(L, -1));
        }
        else
        {
            value = (T)ObjectAt(-1)!;
        }

        lua_pop(L, 1);
        return value;
    }

    /// <summary>Whether the value at the index can be an element of type <typeparamref name="T"/>: strict, so that overloads by element type stay apart.</summary>
    private bool ElementFits<T>(int index)
    {
        var type = lua_type(L, index);
        if (typeof(T) == typeof(object))
        {
            // An argument list: every script value is an element of it.
            return true;
        }

        if (typeof(T) == typeof(string))
        {
            return type == LUA_TSTRING;
        }

        if (typeof(T) == typeof(bool))
        {
            return type == LUA_TBOOLEAN;
        }

        if (typeof(T) == typeof(long) || typeof(T) == typeof(ulong))
        {
            return IsInteger64(index);
        }

        if (IsNumberType(typeof(T)))
        {
            return type == LUA_TNUMBER;
        }

        return type <= LUA_TNIL ? default(T) is null : ObjectAt(index) is T;
    }

    private static bool IsNumberType(Type type) => type == typeof(double) || type == typeof(float) || type == typeof(int) || type == typeof(uint)
        || type == typeof(short) || type == typeof(ushort) || type == typeof(byte) || type == typeof(sbyte) || type.IsEnum;

    private static T FromNumber<T>(double number)
    {
        if (typeof(T) == typeof(double))
        {
            return Unsafe.As<double, T>(ref number);
        }

        if (typeof(T) == typeof(float))
        {
            var v = (float)number;
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(int))
        {
            var v = (int)number;
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(uint))
        {
            var v = (uint)number;
            return Unsafe.As<uint, T>(ref v);
        }

        if (typeof(T) == typeof(short))
        {
            var v = (short)number;
            return Unsafe.As<short, T>(ref v);
        }

        if (typeof(T) == typeof(ushort))
        {
            var v = (ushort)number;
            return Unsafe.As<ushort, T>(ref v);
        }

        if (typeof(T) == typeof(byte))
        {
            var v = (byte)number;
            return Unsafe.As<byte, T>(ref v);
        }

        if (typeof(T) == typeof(sbyte))
        {
            var v = (sbyte)number;
            return Unsafe.As<sbyte, T>(ref v);
        }

        return (T)Enum.ToObject(typeof(T), (long)number);
    }

    private static string ElementName<T>() =>
        typeof(T) == typeof(string) ? "string" : typeof(T) == typeof(bool) ? "boolean" : IsNumberType(typeof(T)) ? "number" : typeof(T).Name;

    public LuaException ArgumentError(int index, string expected) =>
        new($"bad argument #{index} ({expected} expected, got {TypeName(index)})");

    public string TypeName(int index)
    {
        var type = lua_type(L, index);
        if (type == LUA_TUSERDATA && ObjectAt(index) is { } obj)
        {
            return obj.GetType().Name;
        }

        return type switch
        {
            LUA_TNONE => "no value",
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => "boolean",
            LUA_TLIGHTUSERDATA => "userdata",
            LUA_TNUMBER => "number",
            LUA_TSTRING => "string",
            LUA_TTABLE => "table",
            LUA_TFUNCTION => "function",
            LUA_TUSERDATA => "userdata",
            LUA_TTHREAD => "thread",
            LUA_TCDATA => "cdata",
            _ => "unknown",
        };
    }

    // ---- stack: writing ----

    public void PushNil() => lua_pushnil(L);

    public void PushNumber(double value) => lua_pushnumber(L, value);

    public void PushBoolean(bool value) => lua_pushboolean(L, value ? 1 : 0);

    /// <summary>Pushes a signed 64-bit integer as int64_t cdata.</summary>
    public void PushInt64(long value) => ostrel_push_int64(L, value, int64Ref);

    /// <summary>Pushes an unsigned 64-bit integer as uint64_t cdata.</summary>
    public void PushUInt64(ulong value) => ostrel_push_int64(L, (long)value, uint64Ref);

    /// <summary>
    /// Pushes a string. Short host strings pushed again (the same string object) come from a
    /// small cache of registry references, so repeated arguments cost neither encoding nor
    /// interning.
    /// </summary>
    public void PushString(string? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }

        if (value.Length > PushedStringMaxLength)
        {
            PushNewString(value);
            return;
        }

        var slot = RuntimeHelpers.GetHashCode(value) & (PushedStringSlots - 1);
        if (ReferenceEquals(pushedStrings[slot], value))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, pushedStringRefs[slot]);
            return;
        }

        PushNewString(value);
        if (pushedStrings[slot] is not null)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, pushedStringRefs[slot]);
        }

        lua_pushvalue(L, -1);
        pushedStringRefs[slot] = luaL_ref(L, LUA_REGISTRYINDEX);
        pushedStrings[slot] = value;
    }

    private void PushNewString(string value)
    {
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            var buffer = stackalloc byte[max];
            var length = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)length);
            return;
        }

        PushBytes(Encoding.UTF8.GetBytes(value));
    }

    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>Pushes a host object as a userdata of its bound class (the same userdata while the script holds it).</summary>
    public void PushObject(object? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }

        if (handles.TryGetValue(value, out var existing))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, objectCacheRef);
            lua_rawgeti(L, -1, existing);
            lua_remove(L, -2);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                return;
            }

            lua_pop(L, 1);
        }

        if (finalizedHandles.Count >= sweepAt)
        {
            SweepFinalized();
            sweepAt = Math.Max(64, finalizedHandles.Count * 2);
        }

        int handle;
        if (freeHandles.Count > 0)
        {
            handle = freeHandles.Pop();
            objects[handle] = value;
        }
        else
        {
            handle = objects.Count;
            objects.Add(value);
        }

        handles[value] = handle;
        var block = (uint*)lua_newuserdata(L, 8);
        block[0] = ObjectMagic;
        block[1] = (uint)handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(value.GetType()));
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, objectCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, handle);
        lua_pop(L, 1);
    }

    /// <summary>Pushes any host value by its runtime type (see <see cref="ToObject(int)"/> for the mapping back).</summary>
    public void PushAny(object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                break;
            case string s:
                PushString(s);
                break;
            case bool b:
                PushBoolean(b);
                break;
            case double d:
                lua_pushnumber(L, d);
                break;
            case float f:
                lua_pushnumber(L, f);
                break;
            case int i:
                lua_pushnumber(L, i);
                break;
            case uint u:
                lua_pushnumber(L, u);
                break;
            case short sh:
                lua_pushnumber(L, sh);
                break;
            case ushort us:
                lua_pushnumber(L, us);
                break;
            case byte by:
                lua_pushnumber(L, by);
                break;
            case sbyte sb:
                lua_pushnumber(L, sb);
                break;
            case long l:
                PushInt64(l);
                break;
            case ulong ul:
                PushUInt64(ul);
                break;
            case Enum e:
                lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case byte[] bytes:
                PushBytes(bytes);
                break;
            case Array { Rank: 1 } array:
                PushList(array);
                break;
            case System.Collections.IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                PushList(list);
                break;
            case LuaReference reference:
                reference.Push();
                break;
            default:
                PushObject(value);
                break;
        }
    }

    /// <summary>Pushes the elements of an array or list whose element type is known only at run time as a new array table.</summary>
    private void PushList(System.Collections.IList list)
    {
        EnsureStack(2);
        lua_createtable(L, list.Count, 0);
        for (var i = 0; i < list.Count; i++)
        {
            PushAny(list[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Pushes a value of a known type without boxing the common ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(T value)
    {
        if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(uint))
        {
            lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(long))
        {
            PushInt64(Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(ulong))
        {
            PushUInt64(Unsafe.As<T, ulong>(ref value));
        }
        else if (typeof(T) == typeof(string))
        {
            PushString(Unsafe.As<T, string?>(ref value));
        }
        else
        {
            PushAny(value);
        }
    }

    // ---- tables (raw access: no metamethods, so nothing can raise) ----

    public void NewTable(int arraySize = 0, int recordSize = 0) => lua_createtable(L, arraySize, recordSize);

    /// <summary>Pushes table[key] for the table at the index.</summary>
    public void GetField(int table, string key)
    {
        var index = Absolute(table);
        PushString(key);
        lua_rawget(L, index);
    }

    /// <summary>Pushes table[i] for the table at the index.</summary>
    public void GetIndex(int table, int i) => lua_rawgeti(L, table, i);

    /// <summary>Pops a value into table[key] for the table at the index.</summary>
    public void SetField(int table, string key)
    {
        var index = Absolute(table);
        PushString(key);
        lua_insert(L, -2);
        lua_rawset(L, index);
    }

    /// <summary>Pops a value into table[i] for the table at the index.</summary>
    public void SetIndex(int table, int i) => lua_rawseti(L, table, i);

    /// <summary>The length of the string, table array part or userdata at the index.</summary>
    public int Length(int index) => (int)lua_objlen(L, index);

    public void Pop(int count) => lua_pop(L, count);

    /// <summary>
    /// Makes room for <paramref name="extra"/> more values on the current stack. Code that pushes
    /// many values (deep or wide) asks first: a push that grows the stack past its limit would
    /// raise a script error from inside a managed frame, while this fails with an exception the
    /// call boundary turns into a script error.
    /// </summary>
    public void EnsureStack(int extra)
    {
        if (lua_checkstack(L, extra) == 0)
        {
            throw new LuaException("script stack overflow");
        }
    }

    /// <summary>The address that identifies a table, function, thread or userdata at the index.</summary>
    public nint IdentityAt(int index) => (nint)lua_topointer(L, index);

    /// <summary>Whether the held value and the value at the index are the same script value.</summary>
    public bool RawEquals(LuaReference reference, int index)
    {
        var absolute = Absolute(index);
        PushReference(reference.Reference);
        var same = lua_rawequal(L, -1, absolute) != 0;
        lua_pop(L, 1);
        return same;
    }

    public void PushValue(int index) => lua_pushvalue(L, index);

    public int Absolute(int index) => index < 0 && index > LUA_REGISTRYINDEX ? lua_gettop(L) + index + 1 : index;

    // ---- classes (used by the generated binders) ----

    /// <summary>Starts a bound class: pushes its class, getter, setter, static getter and static setter tables.</summary>
    public LuaClassBuilder BeginClass(Type type, string path, Type? baseType) => new(this, type, path, baseType);

    internal void SetField(int table, string key, delegate* unmanaged<nint, nint, int> function, nint context)
    {
        var index = table < 0 ? lua_gettop(L) + table + 1 : table;
        PushString(key);
        ostrel_push_function(L, function, context);
        lua_rawset(L, index);
    }

    internal void EndClass(Type type, string path, Type? baseType, int firstTable)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, defineRef);
        lua_insert(L, firstTable);
        PushString(path);
        lua_insert(L, firstTable + 1);
        if (baseType is not null && classMetatables.TryGetValue(baseType, out var baseMeta))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, baseMeta);
        }
        else
        {
            lua_pushnil(L);
        }

        ostrel_push_function(L, &ReleaseObject, Context);
        ostrel_push_function(L, &DescribeObject, Context);
        if (ostrel_pcall(L, 9, 1, tracebackRef) != 0)
        {
            ReportError(firstTable - 1);
            return;
        }

        classMetatables[type] = luaL_ref(L, LUA_REGISTRYINDEX);
        resolvedMetatables.Clear();
    }

    /// <summary>Places a table of enumeration values under a dotted global name.</summary>
    public void RegisterEnum(string path, IReadOnlyList<KeyValuePair<string, double>> values)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, placeRef);
        PushString(path);
        lua_createtable(L, 0, values.Count);
        foreach (var (name, value) in values)
        {
            PushString(name);
            lua_pushnumber(L, value);
            lua_rawset(L, -3);
        }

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
        if (lua_pcall(L, nargs, nresults, top + 1) != 0)
        {
            ReportError(top);
            return;
        }

        lua_settop(L, top);
    }

    internal object?[]? EndWithResults(int nargs, int top)
    {
        if (lua_pcall(L, nargs, LUA_MULTRET, top + 1) != 0)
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
        if (lua_pcall(L, nargs, 1, top + 1) != 0)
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
        if (ostrel_pcall(L, 0, LUA_MULTRET, tracebackRef) != 0)
        {
            ReportError(top);
            return null;
        }

        return CollectResults(top);
    }

    internal void Release(int reference)
    {
        if (!disposed)
        {
            luaL_unref(main, LUA_REGISTRYINDEX, reference);
        }
    }

    internal void QueueRelease(int reference)
    {
        if (!disposed)
        {
            pendingReleases.Enqueue(reference);
            Interlocked.Increment(ref pendingCount);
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

    private bool CallPath(string path, int nargs, int nresults, int top)
    {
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

    private bool Load(byte[] code, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = code)
        fixed (byte* n = name)
        {
            return luaL_loadbuffer(L, c, (nuint)code.Length, n) == 0;
        }
    }

    private void ReportError(int top)
    {
        var message = ToString(-1) ?? "(error object is not a string)";
        lua_settop(L, top);
        LastError = message;
        Engine.Debug.LogError(message);
    }

    private int MetatableFor(Type type)
    {
        if (resolvedMetatables.TryGetValue(type, out var meta))
        {
            return meta;
        }

        meta = defaultMetaRef;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (classMetatables.TryGetValue(t, out var found))
            {
                meta = found;
                break;
            }
        }

        resolvedMetatables[type] = meta;
        return meta;
    }

    /// <summary>Adds a searcher to package.loaders so that require reads modules through the loader.</summary>
    private void InstallSearcher()
    {
        var top = lua_gettop(L);
        if (!Load("local searcher = ... table.insert(package.loaders, 2, searcher)"u8.ToArray(), "=searcher"))
        {
            ReportError(top);
            return;
        }

        PushCallback(SearchModule);
        if (ostrel_pcall(L, 1, 0, tracebackRef) != 0)
        {
            ReportError(top);
        }
    }

    private int SearchModule(LuaState state)
    {
        var module = ToString(1) ?? string.Empty;
        var fileName = LuaFileLoader.ModuleFileName(module);
        var bytes = Loader.ReadFile(fileName);
        if (bytes is null)
        {
            PushString("\n\tno file '" + fileName + "' in the script loader");
            return 1;
        }

        return Load(bytes, "@" + fileName) ? 1 : -1;
    }

    /// <summary>
    /// Frees the handles of finalized userdata once they are really gone. A finalizer may revive
    /// its userdata (another finalizer stores it), and LuaJIT drops finalized userdata from weak
    /// values, so the object cache cannot tell; finalized userdata are therefore also kept as
    /// weak keys, which LuaJIT clears only when the userdata is collected.
    /// </summary>
    private void SweepFinalized()
    {
        if (finalizedHandles.Count == 0)
        {
            return;
        }

        survivingHandles.Clear();
        lua_rawgeti(L, LUA_REGISTRYINDEX, finalizedRef);
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            survivingHandles.Add((int)lua_tonumber(L, -1));
            lua_pop(L, 1);
        }

        lua_pop(L, 1);
        for (var i = finalizedHandles.Count - 1; i >= 0; i--)
        {
            var handle = finalizedHandles[i];
            if (!survivingHandles.Contains(handle))
            {
                FreeObject(handle);
                finalizedHandles[i] = finalizedHandles[^1];
                finalizedHandles.RemoveAt(finalizedHandles.Count - 1);
            }
        }
    }

    private void FreeObject(int handle)
    {
        var value = objects[handle];
        objects[handle] = null;
        freeHandles.Push(handle);
        if (value is not null && handles.TryGetValue(value, out var current) && current == handle)
        {
            handles.Remove(value);
        }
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

    [UnmanagedCallersOnly]
    private static int ReleaseObject(nint thread, nint context)
    {
        var state = FromContext(context);
        if (lua_objlen(thread, 1) == 8)
        {
            var block = (uint*)lua_touserdata(thread, 1);
            if (block[0] == ObjectMagic)
            {
                state.finalizedHandles.Add((int)block[1]);
                lua_rawgeti(thread, LUA_REGISTRYINDEX, state.finalizedRef);
                lua_pushvalue(thread, 1);
                lua_pushnumber(thread, block[1]);
                lua_rawset(thread, -3);
                lua_pop(thread, 1);
            }
        }

        return 0;
    }

    [UnmanagedCallersOnly]
    private static int DescribeObject(nint thread, nint context)
    {
        var state = FromContext(context);
        var previous = state.Enter(thread);
        try
        {
            state.PushString(state.ObjectAt(1)?.ToString() ?? "null");
            return 1;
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

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        lua_close(main);
        foreach (var handle in callbackHandles)
        {
            handle.Free();
        }

        callbackHandles.Clear();
        objects.Clear();
        handles.Clear();
        self.Free();
    }

    private sealed record CallbackEntry(LuaState State, LuaCallback Callback);
}
