/*
 * Binds the C functions of LuaJIT and of the helper library as static methods over a raw state
 * pointer. Nothing here checks arguments or keeps state: LuaState and the types around it pass
 * valid stack indexes, make room on the stack and turn status codes into logged errors or
 * exceptions. Values travel over the Lua stack, so a typical call pushes a function and its
 * arguments, runs one protected call, reads results at negative indexes and restores the old top.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua;

/// <summary>
/// The LuaJIT C API and our helpers in libostrel_lua. Calls that can neither allocate (and so
/// run finalizers) nor call back into managed code skip the GC transition; every other call
/// keeps it, because Lua may call managed functions from inside it.
/// </summary>
internal static unsafe partial class LuaNative
{
    /// <summary>
    /// The same library that LuaLibrary opens with global symbols; LuaState's constructor does that
    /// before its first import from here, so the two names must stay equal.
    /// </summary>
    private const string LuaJit = "libluajit-5.1.so.2";
    private const string Helpers = "libostrel_lua.so";

    /// <summary>
    /// Pseudo-indexes, not stack slots. LuaState.Absolute must leave them alone: with 5 values on
    /// the stack its sum would turn -10000 into -9994.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// An index above the top gives -1 and nil gives 0, so the test type &lt;= LUA_TNIL in LuaState
    /// covers a missing argument as well as an explicit nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;
    /// <summary>
    /// LuaJIT's own tag for FFI values, absent from plain Lua 5.1; 64-bit integers arrive under it.
    /// </summary>
    public const int LUA_TCDATA = 10;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;

    /// <summary>Returned by the dotted-name call when no function is there.</summary>
    public const int OSTREL_MISSING = -1;

    [LibraryImport(LuaJit)]
    public static partial nint luaL_newstate();

    /// <summary>
    /// Runs the remaining __gc finalizers, which call back into LuaState through its context
    /// handle, so Dispose frees that handle only afterwards.
    /// </summary>
    [LibraryImport(LuaJit)]
    public static partial void lua_close(nint L);

    [LibraryImport(LuaJit)]
    public static partial void luaL_openlibs(nint L);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial int lua_gettop(nint L);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial void lua_settop(nint L, int index);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial void lua_pushvalue(nint L, int index);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial void lua_remove(nint L, int index);

    /// <summary>
    /// Moves the top value down to the index. LuaState.SetField uses it to turn the order value,
    /// key into the key, value that lua_rawset expects.
    /// </summary>
    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial void lua_insert(nint L, int index);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial int lua_type(nint L, int index);

    /// <summary>
    /// Gives 0 for a value that is no number, and converts numeric strings, so callers that must
    /// tell these apart check lua_type first.
    /// </summary>
    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial double lua_tonumber(nint L, int index);

    /// <summary>
    /// Only nil and false give 0; the number 0 and the empty string count as true.
    /// </summary>
    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial int lua_toboolean(nint L, int index);

    /// <summary>Converts numbers to strings in place, which allocates: keeps the transition.</summary>
    [LibraryImport(LuaJit)]
    public static partial byte* lua_tolstring(nint L, int index, out nuint length);

    /// <summary>The same for a value already known to be a string, which reads without allocating.</summary>
    [LibraryImport(LuaJit, EntryPoint = "lua_tolstring")]
    [SuppressGCTransition]
    public static partial byte* lua_tolstring_of_string(nint L, int index, out nuint length);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial nuint lua_objlen(nint L, int index);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial void* lua_touserdata(nint L, int index);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial void* lua_topointer(nint L, int index);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial int lua_rawequal(nint L, int index1, int index2);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial void lua_pushnil(nint L);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial void lua_pushnumber(nint L, double n);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial void lua_pushboolean(nint L, int b);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial void lua_pushlightuserdata(nint L, void* p);

    [LibraryImport(LuaJit)]
    public static partial void lua_pushlstring(nint L, byte* s, nuint length);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial void lua_rawgeti(nint L, int index, int n);

    /// <summary>
    /// Pops the value, but resolves the index before that: with the value on top, -2 is the table
    /// beneath it.
    /// </summary>
    [LibraryImport(LuaJit)]
    public static partial void lua_rawseti(nint L, int index, int n);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial void lua_rawget(nint L, int index);

    [LibraryImport(LuaJit)]
    public static partial void lua_rawset(nint L, int index);

    /// <summary>The same without the transition, for callers that fill many members: a raw set may
    /// grow the table, but it never steps the collector, so no finalizer can run inside it.</summary>
    [LibraryImport(LuaJit, EntryPoint = "lua_rawset")]
    [SuppressGCTransition]
    public static partial void lua_rawset_growing(nint L, int index);

    [LibraryImport(LuaJit)]
    public static partial void lua_createtable(nint L, int narr, int nrec);

    [LibraryImport(LuaJit)]
    public static partial void* lua_newuserdata(nint L, nuint size);

    [LibraryImport(LuaJit)]
    [SuppressGCTransition]
    public static partial int lua_getmetatable(nint L, int index);

    [LibraryImport(LuaJit)]
    public static partial int lua_setmetatable(nint L, int index);

    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// The loop must pop only the value and leave the key for the next round.
    /// </summary>
    [LibraryImport(LuaJit)]
    public static partial int lua_next(nint L, int index);

    [LibraryImport(LuaJit)]
    public static partial int lua_gc(nint L, int what, int data);

    /// <summary>
    /// On failure the function and arguments are replaced by one error value. The errfunc is a
    /// stack index, here top + 1, where LuaState.Begin put the traceback handler.
    /// </summary>
    [LibraryImport(LuaJit)]
    public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);

    /// <summary>
    /// Pops the top value and returns its registry slot, which is why LuaState's constructor stores
    /// the bootstrap results in reverse order.
    /// </summary>
    [LibraryImport(LuaJit)]
    public static partial int luaL_ref(nint L, int t);

    /// <summary>
    /// A freed slot number is handed out again by luaL_ref, so each reference must be released
    /// once; LuaReference sets its number to 0 for this.
    /// </summary>
    [LibraryImport(LuaJit)]
    public static partial void luaL_unref(nint L, int t, int reference);

    [LibraryImport(LuaJit)]
    public static partial int luaL_loadbuffer(nint L, byte* buffer, nuint size, byte* name);

    [LibraryImport(LuaJit)]
    public static partial int lua_checkstack(nint L, int extra);

    /// <summary>
    /// The callback returns its result count, or -1 with the error message on top. The ctx handle
    /// must stay allocated as long as scripts can call the function.
    /// </summary>
    [LibraryImport(Helpers)]
    public static partial void ostrel_push_function(nint L, delegate* unmanaged<nint, nint, int> fn, nint ctx);

    [LibraryImport(Helpers)]
    public static partial void ostrel_init(nint L, int* refs);

    [LibraryImport(Helpers)]
    public static partial int ostrel_pcall(nint L, int nargs, int nresults, int tracebackRef);

    [LibraryImport(Helpers)]
    public static partial int ostrel_pcall_at(nint L, int nargs, int nresults, int errfunc);

    [LibraryImport(Helpers)]
    public static partial void ostrel_watchdog(nint L, int limitMs);

    [LibraryImport(Helpers)]
    public static partial int ostrel_getpath(nint L, byte* path, int getpathRef);

    [LibraryImport(Helpers)]
    public static partial int ostrel_pcall_path(nint L, byte* path, int nargs, int nresults, int tracebackRef, int getpathRef);

    [LibraryImport(Helpers)]
    public static partial void ostrel_push_int64(nint L, long value, int ctorRef);

    /// <summary>
    /// Returns 1 for int64_t, 2 for uint64_t and 0 for anything else; for 2 the caller casts the
    /// bits to ulong, so -1 reads as 18446744073709551615.
    /// </summary>
    [LibraryImport(Helpers)]
    public static partial int ostrel_to_int64(nint L, int index, int classifyRef, out long value);

    [LibraryImport(Helpers)]
    [SuppressGCTransition]
    public static partial int ostrel_read_args(nint L, LuaArg* args, int max);

    /// <summary>
    /// Popping 1 sets the top to -2, making the second value the new top; popping 0 gives -1, which
    /// changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
}
