using static Lua.LuaNative;

namespace Lua;

/// <summary>
/// Member names as script strings held in the registry, one reference a distinct name, so that
/// pushing a member's key is one native call with no string to look up or intern. Each member
/// remembers its name's reference; a type registered again brings new members, which find the
/// references of their names here.
/// </summary>
internal sealed class ProtoMemberKeys(LuaState state)
{
    private readonly Dictionary<string, int> references = [];

    /// <summary>Pushes the member's name.</summary>
    public void Push(ProtoField field) => lua_rawgeti(state.L, LUA_REGISTRYINDEX, ReferenceOf(field));

    /// <summary>Pushes the member of the table at the absolute index <paramref name="table"/> (a raw read).</summary>
    public void Get(int table, ProtoField field)
    {
        Push(field);
        lua_rawget(state.L, table);
    }

    private int ReferenceOf(ProtoField field)
    {
        var key = field.KeyReference;
        if (key != 0)
        {
            return key;
        }

        if (!references.TryGetValue(field.Name, out key))
        {
            state.PushString(field.Name);
            key = luaL_ref(state.L, LUA_REGISTRYINDEX);
            references[field.Name] = key;
        }

        field.KeyReference = key;
        return key;
    }
}
