using static Lua.LuaNative;

namespace Lua;

// The stack and raw table access: no metamethods, so nothing here can raise.
public sealed unsafe partial class LuaState
{
    public int Top
    {
        get => lua_gettop(L);
        set => lua_settop(L, value);
    }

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
}
