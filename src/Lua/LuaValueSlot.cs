namespace Lua;

/// <summary>Where the layout of <typeparamref name="T"/> sits, -1 while it has none: read by the conversions of every call.</summary>
internal static class LuaValueSlot<T>
{
    public static int Value = -1;
}
