/*
 * Converts .NET values to Lua values and leaves the result on top of the stack L. Push chooses the
 * conversion from the static type and hands what it does not know to PushAny, which looks at the
 * runtime type and ends in PushObject, where the value becomes a userdata. Arrays and lists become
 * tables, and PushList calls PushAny for its elements, so nested lists become nested tables. Two
 * caches outlive a call, one for short strings and one for host objects; both depend on registry
 * references of this state and are used without locking.
 */
using System.Runtime.CompilerServices;
using System.Text;
using static Lua.LuaNative;

namespace Lua;

// Writing the stack: host values to script values.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Must stay a power of two, because PushString masks the hash with this value minus one.
    /// </summary>
    private const int PushedStringSlots = 128;
    private const int PushedStringMaxLength = 64;

    /// <summary>
    /// A non-null entry means the same index in pushedStringRefs holds a live registry reference.
    /// The entry also keeps the host string alive until another string takes its slot.
    /// </summary>
    private readonly string?[] pushedStrings = new string?[PushedStringSlots];
    private readonly int[] pushedStringRefs = new int[PushedStringSlots];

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

        // The hash follows object identity, not the text: hash 300 gives slot 300 & 127 = 44. An
        // equal string in a different object is a miss and is encoded again.
        var slot = RuntimeHelpers.GetHashCode(value) & (PushedStringSlots - 1);
        if (ReferenceEquals(pushedStrings[slot], value))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, pushedStringRefs[slot]);
            return;
        }

        PushNewString(value);
        // The slot's previous string loses its registry reference here; without this, each
        // eviction would leave one behind for the life of the state.
        if (pushedStrings[slot] is not null)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, pushedStringRefs[slot]);
        }

        // luaL_ref pops the value it stores, so it is given a copy and the string itself stays on
        // the stack for the caller.
        lua_pushvalue(L, -1);
        pushedStringRefs[slot] = luaL_ref(L, LUA_REGISTRYINDEX);
        pushedStrings[slot] = value;
    }

    private void PushNewString(string value)
    {
        // The worst case is three bytes for each of length + 1 chars: 169 chars give 510 and use
        // the stack buffer, 170 give 513 and go through a heap array.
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
        // The length is passed explicitly, so zero bytes inside the data do not end the string.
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

        // A known handle does not prove that its userdata still exists, since the cache may have
        // dropped it. The lookup then yields nil, which is popped, and the object gets a new
        // handle and userdata below.
        if (objects.TryGetHandle(value, out var existing))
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

        if (objects.SweepDue)
        {
            SweepFinalized();
        }

        var handle = objects.Add(value);
        // Eight bytes hold two 32-bit words, the magic and the handle. Both are written before the
        // metatable is attached, so its metamethods never meet an unfilled block.
        var block = (uint*)lua_newuserdata(L, 8);
        block[0] = ObjectMagic;
        block[1] = (uint)handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(value.GetType()));
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, objectCacheRef);
        lua_pushvalue(L, -2);
        // The cache table is on top with the userdata copy above it; this pops the copy, and the
        // pop that follows removes the table, leaving the userdata as the result.
        lua_rawseti(L, -2, handle);
        lua_pop(L, 1);
    }

    /// <summary>Pushes any host value by its runtime type (see <see cref="ToObject(int)"/> for the mapping back).</summary>
    public void PushAny(object? value)
    {
        // Order matters: byte[] must come before the general array case to become a string rather
        // than a table, and Enum before ValueType to become a number.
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
            // 64-bit integers go out as cdata because a double is exact only up to 2^53.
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
            // Only List<> itself is copied to a table; a class derived from it, or another IList,
            // goes on to the later cases.
            case System.Collections.IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                PushList(list);
                break;
            case LuaReference reference:
                reference.Push();
                break;
            // The guard does the pushing, which is why the body is empty; when it returns false
            // the value goes to PushObject.
            case ValueType when TryPushBoxedValue(value):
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
            // Index 0 lands at key 1, as scripts expect. A null element stores nil and leaves a
            // hole.
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Pushes a value of a known type without boxing the common ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(T value)
    {
        // For value types the JIT settles these comparisons at compile time, so only the matching
        // branch remains, and Unsafe.As rereads the value without boxing.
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
        else if (!typeof(T).IsValueType || !TryPushValue(value))
        {
            // Boxing a nullable yields its inner value or null, so an int? of 5 arrives in PushAny
            // as an int and an empty one as nil.
            PushAny(value);
        }
    }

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
            // Elements are pushed by the static type T, so a list of double is not boxed, unlike
            // in PushList.
            Push(values[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }
}
