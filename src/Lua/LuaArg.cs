using System.Runtime.InteropServices;

namespace Lua;

/// <summary>
/// One argument of a host function, read together with the others in a single native call
/// (<see cref="LuaState.ReadArguments"/>); the generated binders check and convert numbers,
/// booleans, strings and host objects from it without further calls.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaArg
{
    private int type;
    private double number;
    private byte* pointer;
    private nuint length;

    public readonly LuaType Type => (LuaType)type;

    public readonly bool IsNumber => type == LuaNative.LUA_TNUMBER;

    public readonly bool IsBoolean => type == LuaNative.LUA_TBOOLEAN;

    public readonly bool IsString => type == LuaNative.LUA_TSTRING;

    /// <summary>A string or nothing (nil or no value).</summary>
    public readonly bool IsStringOrNil => type == LuaNative.LUA_TSTRING || type <= LuaNative.LUA_TNIL;

    public readonly double Number => type == LuaNative.LUA_TNUMBER ? number : 0;

    public readonly bool Boolean => type == LuaNative.LUA_TBOOLEAN ? number != 0 : type > LuaNative.LUA_TNIL;

    internal readonly byte* Pointer => pointer;

    internal readonly int Length => (int)length;
}
