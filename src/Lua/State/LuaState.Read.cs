using System.Runtime.CompilerServices;
using static Lua.LuaNative;

namespace Lua;

// Reading the stack: values to host values, arguments of host functions, array tables.
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, Func<LuaFunction, Delegate>> delegateFactories = [];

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

    /// <summary>The object a bound member is called on (the first argument); a script error with <paramref name="missing"/> when it is not a <typeparamref name="T"/>.</summary>
    public T SelfOf<T>(string missing)
        where T : class => FirstObject() as T ?? throw new LuaException(missing);

    /// <summary>The box of the struct a bound member is called on, for members that change it in place; a script error with <paramref name="missing"/> when it is not a <typeparamref name="T"/>.</summary>
    public object SelfBoxOf<T>(string missing)
        where T : struct
    {
        // The box itself, never a copy of the value: the caller unboxes it by reference.
        var box = FirstObject();
        return box is T ? box : throw new LuaException(missing);
    }

    private object? FirstObject()
    {
        LuaArg first;
        ostrel_read_args(L, &first, 1);
        return ObjectOf(first);
    }

    /// <summary>The host object of an argument read by <see cref="ReadArguments"/>; null when it is not one.</summary>
    public object? ObjectOf(in LuaArg arg)
    {
        if (arg.Type != LuaType.Userdata)
        {
            return null;
        }

        var block = (uint*)arg.Pointer;
        return arg.Length == 8 && block[0] == ObjectMagic ? objects[(int)block[1]] : LoanedObject(block, arg.Length);
    }

    /// <summary>The host object at the index, or null when the value is not one.</summary>
    public object? ObjectAt(int index)
    {
        if (lua_type(L, index) != LUA_TUSERDATA)
        {
            return null;
        }

        var size = (int)lua_objlen(L, index);
        var block = (uint*)lua_touserdata(L, index);
        return size == 8 && block[0] == ObjectMagic ? objects[(int)block[1]] : LoanedObject(block, size);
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

        if (typeof(T).IsValueType && TryValue<T>(index, out var read))
        {
            return read;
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
        else if (typeof(T).IsValueType && TryValue<T>(-1, out var read))
        {
            value = read;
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

        if (typeof(T).IsValueType && ValueBindingOf<T>() is not null)
        {
            return TryValue<T>(index, out _);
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
}
