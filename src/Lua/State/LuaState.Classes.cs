/*
 * Builds the metatable of each bound class and finds the one that fits a host object's type.
 * BeginClass pushes five tables, SetField fills them, and EndClass hands them to a script function
 * whose result is kept as a registry reference in classMetatables. MetatableFor reads that map and
 * caches its answers in resolvedMetatables. The two unmanaged callbacks, passed along with each
 * class, serve its objects when they are finalized or described.
 */
using System.Runtime.InteropServices;
using static Lua.LuaNative;

namespace Lua;

// Bound classes: the class tables the generated binders build, and the metatables of host objects.
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, int> classMetatables = [];
    private readonly Dictionary<Type, int> resolvedMetatables = [];

    /// <summary>Starts a bound class: pushes its class, getter, setter, static getter and static setter tables.</summary>
    public LuaClassBuilder BeginClass(Type type, string path, Type? baseType) => new(this, type, path, baseType);

    internal void SetField(int table, string key, delegate* unmanaged<nint, nint, int> function, nint context)
    {
        // A negative index would shift with the pushes below, so it is made absolute first: with 5
        // values on the stack, -1 becomes 5.
        var index = table < 0 ? lua_gettop(L) + table + 1 : table;
        PushString(key);
        ostrel_push_function(L, function, context);
        lua_rawset(L, index);
    }

    internal void EndClass(Type type, string path, Type? baseType, int firstTable)
    {
        // The function and path go beneath the five tables already pushed; with the base metatable
        // and two callbacks that makes the 9 arguments.
        lua_rawgeti(L, LUA_REGISTRYINDEX, defineRef);
        lua_insert(L, firstTable);
        PushString(path);
        lua_insert(L, firstTable + 1);
        // A base not yet ended yields nil here, so bases must be finished before their derived
        // classes.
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

        var meta = luaL_ref(L, LUA_REGISTRYINDEX);
        classMetatables[type] = meta;
        // Cached answers may name a base's or the default metatable where this class is now the
        // nearer match.
        resolvedMetatables.Clear();
        TrackDirect(meta);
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

    private int MetatableFor(Type type)
    {
        if (resolvedMetatables.TryGetValue(type, out var meta))
        {
            return meta;
        }

        meta = defaultMetaRef;
        // The nearest bound ancestor wins; interfaces are not searched.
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

    [UnmanagedCallersOnly]
    private static int ReleaseObject(nint thread, nint context)
    {
        var state = FromContext(context);
        // A held object's block is two 32-bit values, the magic and the handle. The handle is only
        // queued here, and the userdata is stored as a key in the finalized table.
        if (lua_objlen(thread, 1) == 8)
        {
            var block = (uint*)lua_touserdata(thread, 1);
            if (block[0] == ObjectMagic)
            {
                state.objects.MarkFinalized((int)block[1]);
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
        // ObjectAt and PushString use the current stack, which must be the calling thread's until
        // Leave restores it.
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
}
