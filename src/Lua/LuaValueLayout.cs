using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua;

/// <summary>
/// A host struct made of nothing but floats (a vector, a rotation, a colour) that crosses to the
/// scripts as a table of numbers under its class's metatable rather than as a host object: the
/// script names of its fields, in the struct's field order. Conversions copy the floats straight
/// out of and into the struct, so neither direction allocates on the host.
/// </summary>
public abstract class LuaValueLayout
{
    private static readonly Dictionary<Type, LuaValueLayout> ByType = [];
    private static readonly Lock Gate = new();
    private static int count;

    /// <summary>The most fields a value has (a rotation's or a colour's four).</summary>
    public const int MaxFields = 4;

    private protected LuaValueLayout(Type type, int slot, string[] fields)
    {
        Type = type;
        Slot = slot;
        Fields = fields;
    }

    public Type Type { get; }

    /// <summary>The layout's place in each state's table of value metatables.</summary>
    public int Slot { get; }

    /// <summary>The script names of the fields, in the struct's field order.</summary>
    public IReadOnlyList<string> Fields { get; }

    /// <summary>Copies the floats of a boxed value into <paramref name="values"/>.</summary>
    internal abstract unsafe void CopyFrom(object box, float* values);

    /// <summary>The layout of <typeparamref name="T"/> with these script field names; the same names for a type already laid out.</summary>
    public static LuaValueLayout Of<T>(params string[] fields)
        where T : struct
    {
        lock (Gate)
        {
            if (ByType.TryGetValue(typeof(T), out var known))
            {
                if (!known.Fields.SequenceEqual(fields))
                {
                    throw new ArgumentException($"{typeof(T).Name} already crosses with the fields {string.Join(", ", known.Fields)}");
                }

                return known;
            }

            Check(typeof(T), fields);
            var layout = new Layout<T>(count++, fields);
            ByType[typeof(T)] = layout;
            LuaValueSlot<T>.Value = layout.Slot;
            return layout;
        }
    }

    private static void Check(Type type, string[] fields)
    {
        var own = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // Only floats, so the struct is blittable and its size tells that no padding hides between them.
        if (fields.Length is < 1 or > MaxFields || own.Length != fields.Length || own.Any(f => f.FieldType != typeof(float)) ||
            Marshal.SizeOf(type) != sizeof(float) * fields.Length || fields.Any(f => !IsName(f)))
        {
            throw new ArgumentException($"{type.Name} is not a struct of {fields.Length} floats");
        }
    }

    /// <summary>A plain identifier: the field names go into the constructor's source text.</summary>
    private static bool IsName(string field) =>
        field.Length > 0 && (char.IsAsciiLetter(field[0]) || field[0] == '_') && field.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>The layout of one value type.</summary>
    private sealed class Layout<T>(int slot, string[] fields) : LuaValueLayout(typeof(T), slot, fields)
        where T : struct
    {
        internal override unsafe void CopyFrom(object box, float* values) => Unsafe.WriteUnaligned(values, (T)box);
    }
}
