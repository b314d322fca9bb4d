using System.Runtime.CompilerServices;
using static Lua.LuaNative;

namespace Lua;

// Script values (LuaValueLayout): host structs of floats as tables of numbers, both ways, with
// no host object in between. A struct without a layout in this state crosses boxed, as a host
// object.
public sealed unsafe partial class LuaState
{
    private static readonly byte[] ValuesCode = ReadScript("Lua.State.values.lua");

    private ValueBinding?[] valueBindings = [];
    private readonly Dictionary<Type, ValueBinding> valueBindingsByType = [];
    private int defineValueRef;

    /// <summary>Starts a bound value class (see <see cref="LuaValueLayout"/>); <paramref name="hostNames"/> are the C# names of the fields, which the scripts may use too.</summary>
    public LuaClassBuilder BeginValue(Type type, string path, LuaValueLayout layout, params string[] hostNames)
    {
        if (layout.Type != type || hostNames.Length != layout.Fields.Count)
        {
            throw new ArgumentException($"the layout of {layout.Type.Name} does not describe {type.Name}");
        }

        return new LuaClassBuilder(this, type, path, layout, hostNames);
    }

    internal void EndValue(string path, LuaValueLayout layout, string[] hostNames, int firstTable)
    {
        EnsureStack(8);
        if (defineValueRef == 0)
        {
            if (!Load(ValuesCode, "=values"))
            {
                ReportError(firstTable - 1);
                return;
            }

            lua_rawgeti(L, LUA_REGISTRYINDEX, defineRef);
            if (ostrel_pcall(L, 1, 1, tracebackRef) != 0)
            {
                ReportError(firstTable - 1);
                return;
            }

            defineValueRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, defineValueRef);
        lua_insert(L, firstTable);
        PushString(path);
        lua_insert(L, firstTable + 1);
        PushStrings(layout.Fields);
        PushStrings(hostNames);
        if (ostrel_pcall(L, 8, 1, tracebackRef) != 0)
        {
            ReportError(firstTable - 1);
            return;
        }

        var binding = new ValueBinding(layout, luaL_ref(L, LUA_REGISTRYINDEX));
        for (var i = 0; i < layout.Fields.Count; i++)
        {
            PushString(layout.Fields[i]);
            binding.KeyRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        if (valueBindings.Length <= layout.Slot)
        {
            Array.Resize(ref valueBindings, layout.Slot + 1);
        }

        valueBindings[layout.Slot] = binding;
        valueBindingsByType[layout.Type] = binding;
    }

    private void PushStrings(IReadOnlyList<string> values)
    {
        lua_createtable(L, values.Count, 0);
        for (var i = 0; i < values.Count; i++)
        {
            PushString(values[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ValueBinding? ValueBindingOf<T>()
    {
        var slot = LuaValueSlot<T>.Value;
        var bindings = valueBindings;
        return (uint)slot < (uint)bindings.Length ? bindings[slot] : null;
    }

    /// <summary>Pushes a struct: a value table when it has a layout here, otherwise a host object.</summary>
    public void PushStruct<T>(T value)
        where T : struct
    {
        if (ValueBindingOf<T>() is { } binding)
        {
            PushValue(binding, ref Unsafe.As<T, byte>(ref value));
            return;
        }

        PushAny(value);
    }

    private void PushValue(ValueBinding binding, ref byte value)
    {
        var floats = stackalloc float[LuaValueLayout.MaxFields];
        Unsafe.CopyBlockUnaligned(ref *(byte*)floats, ref value, (uint)(binding.Count * sizeof(float)));
        ostrel_push_value(L, floats, binding.Count, binding.KeyRefs, binding.MetaRef);
    }

    /// <summary>The struct at the index: read from a value table (any table with a number under each field name), or a host object; a script error naming what is wrong otherwise.</summary>
    public T ToStruct<T>(int index)
        where T : struct
    {
        if (ValueBindingOf<T>() is not { } binding)
        {
            return ObjectAt(index) is T boxed ? boxed : throw ArgumentError(index, typeof(T).Name);
        }

        var floats = stackalloc float[LuaValueLayout.MaxFields];
        var result = ostrel_to_value(L, index, binding.Count, binding.KeyRefs, floats);
        return result == 0 ? Unsafe.ReadUnaligned<T>(floats) : throw ValueError(index, binding, result, typeof(T).Name);
    }

    /// <summary>Whether the value at the index is a <typeparamref name="T"/> (for choosing overloads).</summary>
    public bool IsStruct<T>(int index)
        where T : struct
    {
        if (ValueBindingOf<T>() is not { } binding)
        {
            return ObjectAt(index) is T;
        }

        var floats = stackalloc float[LuaValueLayout.MaxFields];
        return ostrel_to_value(L, index, binding.Count, binding.KeyRefs, floats) == 0;
    }

    /// <summary>The value a bound member of a value type is called on (the first argument); a script error with <paramref name="missing"/> when it is none.</summary>
    public T SelfValueOf<T>(string missing)
        where T : struct
    {
        if (ValueBindingOf<T>() is not { } binding)
        {
            throw new LuaException(missing);
        }

        var floats = stackalloc float[LuaValueLayout.MaxFields];
        return ostrel_to_value(L, 1, binding.Count, binding.KeyRefs, floats) == 0 ? Unsafe.ReadUnaligned<T>(floats) : throw new LuaException(missing);
    }

    /// <summary>Pushes <paramref name="value"/> as a value table when its type has a layout here.</summary>
    private bool TryPushValue<T>(T value)
    {
        if (ValueBindingOf<T>() is not { } binding)
        {
            return false;
        }

        PushValue(binding, ref Unsafe.As<T, byte>(ref value));
        return true;
    }

    /// <summary>A boxed struct pushed by its run-time type as a value table when it has a layout here.</summary>
    private bool TryPushBoxedValue(object value)
    {
        if (!valueBindingsByType.TryGetValue(value.GetType(), out var binding))
        {
            return false;
        }

        var floats = stackalloc float[LuaValueLayout.MaxFields];
        binding.Layout.CopyFrom(value, floats);
        ostrel_push_value(L, floats, binding.Count, binding.KeyRefs, binding.MetaRef);
        return true;
    }

    /// <summary>Reads a value table when <typeparamref name="T"/> has a layout here: false for other types or values.</summary>
    private bool TryValue<T>(int index, out T value)
    {
        value = default!;
        if (ValueBindingOf<T>() is not { } binding)
        {
            return false;
        }

        var floats = stackalloc float[LuaValueLayout.MaxFields];
        if (ostrel_to_value(L, index, binding.Count, binding.KeyRefs, floats) != 0)
        {
            return false;
        }

        value = Unsafe.ReadUnaligned<T>(floats);
        return true;
    }

    private LuaException ValueError(int index, ValueBinding binding, int result, string expected)
    {
        if (result < 0)
        {
            return ArgumentError(index, expected);
        }

        var absolute = Absolute(index);
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.KeyRefs[result - 1]);
        lua_pushvalue(L, -1);
        lua_rawget(L, absolute);
        var got = TypeName(-1);
        var field = ToString(-2);
        lua_pop(L, 2);
        return new LuaException($"bad argument #{index} ({expected} expected, got a table whose '{field}' is {got})");
    }

    /// <summary>One value type's metatable and field-name strings in this state.</summary>
    private sealed class ValueBinding
    {
        // Pinned for good: the native conversions read the references in place.
        private readonly int[] keyRefs;

        public ValueBinding(LuaValueLayout layout, int metaRef)
        {
            Layout = layout;
            Count = layout.Fields.Count;
            MetaRef = metaRef;
            keyRefs = GC.AllocateArray<int>(Count, pinned: true);
            KeyRefs = (int*)Unsafe.AsPointer(ref keyRefs[0]);
        }

        public LuaValueLayout Layout { get; }

        public int Count { get; }

        public int MetaRef { get; }

        public int* KeyRefs { get; }
    }
}
