namespace Lua;

/// <summary>A script table held by the host.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>The value under a string key, read without metamethods.</summary>
    public object? this[string key] => State.RawGetField(Reference, key);
}
