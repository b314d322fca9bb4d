namespace Lua;

/// <summary>The type of a value on the script stack (LuaJIT's numbering; cdata is LuaJIT's FFI data).</summary>
public enum LuaType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserdata = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    Userdata = 7,
    Thread = 8,
    Cdata = 10,
}
