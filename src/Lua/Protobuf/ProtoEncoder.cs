/*
 * Turns a script table into protobuf bytes by walking the fields the message type declares, so
 * table keys the type does not name are ignored. Encode resets one shared writer and starts
 * WriteMessage, which reads each member onto the Lua stack and hands it to WriteRepeated,
 * WriteValue or WriteDefault; nested messages come back into WriteMessage one level deeper.
 * Numbers of different script kinds meet in WriteNumber, which picks the wire form from the field
 * type. The writer and the form flag are instance state, so one encoder handles one Encode at a
 * time. Each step must pop what it pushed, because the callers work with absolute stack indexes.
 */
using System.Globalization;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua;

/// <summary>
/// Encodes a script table as a proto2 message, members in ascending tag order, repeated members
/// one field per element (up to the first hole) unless declared packed. Integers are varints with
/// two's-complement values; integer members also take numeric text, and a message member takes
/// its encoded bytes as a string. Two forms: the host serializer's (<see cref="Encode"/> with
/// <c>present</c> false: required members always, their default when the table lacks them;
/// optional members only when set to something other than their default; a bool from a number is
/// false for 0), and pbc's (<c>present</c> true: exactly the members the table holds, a bool false
/// only for false and nil).
/// </summary>
internal sealed class ProtoEncoder(LuaState state, ProtoSchema schema, ProtoMemberKeys keys)
{
    private readonly ProtoWriter writer = new();
    /// <summary>
    /// Set once by Encode and read at every nesting level, so nested messages follow the same form
    /// as the outermost one.
    /// </summary>
    private bool present;

    /// <summary>
    /// The returned span is a view of the writer's buffer, not a copy: the next Encode on this
    /// instance overwrites it, so callers must consume it first, as the module does by pushing it
    /// as a string at once.
    /// </summary>
    public ReadOnlySpan<byte> Encode(ProtoMessage message, int table, bool present = false)
    {
        // Resetting at the start, not the end, also discards whatever an encode that threw left
        // behind.
        writer.Reset();
        this.present = present;
        WriteMessage(message, state.Absolute(table), 0);
        return writer.Written;
    }

    private void WriteMessage(ProtoMessage message, int table, int depth)
    {
        // The outermost message has depth 0, so 65 levels pass and depth 65 throws. This is what
        // stops a table that contains itself.
        if (depth > 64)
        {
            throw new LuaException("message nesting too deep in " + message.FullName);
        }

        // Reserved again at every level, because each enclosing message keeps its member value,
        // and for a repeated member its current element too, on the stack while the nested one is
        // written.
        state.EnsureStack(8);

        foreach (var field in message.Fields)
        {
            keys.Get(table, field);
            // The value is at the top now, but nested writes push above it; an absolute index
            // keeps pointing at it.
            var value = state.Absolute(-1);
            if (field.IsRepeated)
            {
                WriteRepeated(field, value, depth);
            }
            else if (state.IsNil(value))
            {
                if (field.IsRequired && !present)
                {
                    WriteDefault(field, depth);
                }
            }
            else if (present || field.IsRequired || field.Type == FieldType.Message || !IsDefault(field, value))
            {
                writer.WriteTag(field.Number, field.WireType);
                WriteValue(field, value, depth);
            }

            state.Pop(1);
        }
    }

    private void WriteRepeated(ProtoField field, int list, int depth)
    {
        if (state.IsNil(list))
        {
            return;
        }

        if (state.TypeAt(list) != LuaType.Table)
        {
            throw new LuaException($"repeated member {field.Name} expects a table, got {state.TypeName(list)}");
        }

        // Looks at the first element before anything is written; otherwise an empty packed list
        // would still emit a tag and a zero length.
        state.GetIndex(list, 1);
        var empty = state.IsNil(-1);
        state.Pop(1);
        if (empty)
        {
            return;
        }

        // Strings, bytes and messages (wire type 2) carry their own lengths and cannot be packed,
        // so they keep one tag per element even when declared packed. A packed int32 member with
        // tag 4 holding {1, 300} becomes 22 03 01 AC 02 in hex: one tag, the body length 3, then
        // the bare varints.
        var packed = field.IsPacked && field.WireType != 2;
        var start = 0;
        if (packed)
        {
            writer.WriteTag(field.Number, 2);
            start = writer.BeginLength();
        }

        for (var i = 1; ; i++)
        {
            state.GetIndex(list, i);
            if (state.IsNil(-1))
            {
                state.Pop(1);
                break;
            }

            if (!packed)
            {
                writer.WriteTag(field.Number, field.WireType);
            }

            // Elements go straight to WriteValue without an IsDefault test, since dropping a zero
            // from a list would shift the elements after it.
            WriteValue(field, state.Absolute(-1), depth);
            state.Pop(1);
        }

        if (packed)
        {
            writer.EndLength(start);
        }
    }

    private void WriteDefault(ProtoField field, int depth)
    {
        writer.WriteTag(field.Number, field.WireType);
        switch (field.Type)
        {
            case FieldType.Message:
                state.NewTable();
                WriteMessage(Message(field), state.Absolute(-1), depth + 1);
                state.Pop(1);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                writer.WriteBytes(System.Text.Encoding.UTF8.GetBytes(field.DefaultText ?? string.Empty));
                break;
            case FieldType.Enum:
                writer.WriteVarint((ulong)(long)DefaultEnum(field));
                break;
            default:
                WriteNumber(field, DefaultNumber(field), 0, false);
                break;
        }
    }

    /// <summary>
    /// A value of a kind that cannot be compared, such as a table for a string member, gives false,
    /// so the caller goes on to WriteValue, which raises the error naming the member.
    /// </summary>
    private bool IsDefault(ProtoField field, int value)
    {
        switch (field.Type)
        {
            case FieldType.String:
            case FieldType.Bytes:
                return state.IsString(value) && state.ToSpan(value).SequenceEqual(System.Text.Encoding.UTF8.GetBytes(field.DefaultText ?? string.Empty));
            case FieldType.Bool:
                return state.ToBoolean(value) == (field.DefaultText == "true");
            case FieldType.Enum:
                return EnumValue(field, value) == DefaultEnum(field);
            default:
                if (state.TypeAt(value) == LuaType.Cdata)
                {
                    return state.ToInt64(value) == (long)DefaultNumber(field);
                }

                return state.IsNumber(value) && state.ToNumber(value) == DefaultNumber(field);
        }
    }

    private void WriteValue(ProtoField field, int value, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Message:
                // Bytes already encoded are copied as they are behind their length, without being
                // checked against the member's type.
                if (state.IsString(value))
                {
                    writer.WriteBytes(state.ToSpan(value));
                    break;
                }

                if (state.TypeAt(value) != LuaType.Table)
                {
                    throw new LuaException($"member {field.Name} expects a table, got {state.TypeName(value)}");
                }

                // The body's size is unknown until it is written, so room for the length is left
                // first and closed afterwards. Inner bodies close before outer ones, so the outer
                // start stays valid.
                var start = writer.BeginLength();
                WriteMessage(Message(field), value, depth + 1);
                writer.EndLength(start);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                if (!state.IsString(value) && !state.IsNumber(value))
                {
                    throw new LuaException($"member {field.Name} expects a string, got {state.TypeName(value)}");
                }

                writer.WriteBytes(state.IsString(value) ? state.ToSpan(value) : System.Text.Encoding.UTF8.GetBytes(state.ToString(value)!));
                break;
            case FieldType.Bool:
                writer.WriteVarint(!present && state.TypeAt(value) == LuaType.Number ? (state.ToNumber(value) != 0 ? 1UL : 0UL) : (state.ToBoolean(value) ? 1UL : 0UL));
                break;
            case FieldType.Enum:
                writer.WriteVarint((ulong)(long)EnumValue(field, value));
                break;
            default:
                // Cdata is read as a 64-bit integer and never passes through a double, which would
                // round values past 2^53.
                if (state.TypeAt(value) == LuaType.Cdata)
                {
                    WriteNumber(field, 0, state.ToInt64(value), true);
                }
                else if (state.IsNumber(value))
                {
                    WriteNumber(field, state.ToNumber(value), 0, false);
                }
                else if (state.ToString(value) is { } text && ParseNumber(text.Trim()) is { } parsed)
                {
                    WriteNumber(field, parsed.Number, parsed.Integer, parsed.IsInteger);
                }
                else
                {
                    throw new LuaException($"member {field.Name} expects a number, got {state.TypeName(value)}");
                }

                break;
        }
    }

    /// <summary>
    /// Takes the value in one of two forms: integer counts when isInteger is true, number
    /// otherwise. Fractions are cut toward zero for integer fields, so 2.9 is written as 2.
    /// </summary>
    private void WriteNumber(ProtoField field, double number, long integer, bool isInteger)
    {
        long Signed() => isInteger ? integer : (long)number;
        // A negative double goes through long first to get its two's-complement bits, making -1
        // all ones; a positive one converts directly, so values from 2^63 up still fit.
        ulong Unsigned() => isInteger ? (ulong)integer : number < 0 ? (ulong)(long)number : (ulong)number;
        switch (field.Type)
        {
            case FieldType.Int32:
                // Cut to 32 bits and then sign-extended to 64, so -1 takes ten bytes, whereas the
                // uint32 case stays within five.
                writer.WriteVarint((ulong)(long)(int)Signed());
                break;
            case FieldType.Int64:
                writer.WriteVarint((ulong)Signed());
                break;
            case FieldType.Uint32:
                writer.WriteVarint((uint)Unsigned());
                break;
            case FieldType.Uint64:
                writer.WriteVarint(Unsigned());
                break;
            case FieldType.Sint32:
                var s32 = (int)Signed();
                // Zigzag keeps small negative values short: 0, -1, 1, -2 become 0, 1, 2, 3. The
                // cast to uint prevents sign extension when the result widens to 64 bits.
                writer.WriteVarint((uint)((s32 << 1) ^ (s32 >> 31)));
                break;
            case FieldType.Sint64:
                var s64 = Signed();
                writer.WriteVarint((ulong)((s64 << 1) ^ (s64 >> 63)));
                break;
            case FieldType.Fixed32:
                writer.WriteFixed32((uint)Unsigned());
                break;
            case FieldType.Sfixed32:
                writer.WriteFixed32((uint)(int)Signed());
                break;
            case FieldType.Fixed64:
                writer.WriteFixed64(Unsigned());
                break;
            case FieldType.Sfixed64:
                writer.WriteFixed64((ulong)Signed());
                break;
            case FieldType.Float:
                writer.WriteFixed32(BitConverter.SingleToUInt32Bits((float)(isInteger ? integer : number)));
                break;
            case FieldType.Double:
                writer.WriteFixed64(BitConverter.DoubleToUInt64Bits(isInteger ? integer : number));
                break;
            default:
                throw new LuaException($"member {field.Name} has an unsupported type {field.Type}");
        }
    }

    /// <summary>Numeric text as the scripts' tonumber reads it; whole numbers past 2^53 stay exact.</summary>
    private static (double Number, long Integer, bool IsInteger)? ParseNumber(string text)
    {
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var signed))
        {
            return (0, signed, true);
        }

        // Reached for whole numbers from 2^63 to 2^64-1. They are carried as the long with the
        // same bits, so 18446744073709551615 travels as -1 and Unsigned restores it.
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var unsigned))
        {
            return (0, (long)unsigned, true);
        }

        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) && ulong.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
        {
            return (0, (long)hex, true);
        }

        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) ? (number, 0, false) : null;
    }

    /// <summary>
    /// A number is truncated and used without checking that the enumeration declares it; only names
    /// are looked up, and an unknown name throws.
    /// </summary>
    private int EnumValue(ProtoField field, int value)
    {
        if (state.IsNumber(value))
        {
            return (int)state.ToNumber(value);
        }

        var name = state.IsString(value) ? state.ToString(value)! : throw new LuaException($"member {field.Name} expects an enumeration name or number, got {state.TypeName(value)}");
        var type = Enum(field);
        return type.Ids.TryGetValue(name, out var id) ? id : throw new LuaException($"{name} is not a value of {type.FullName}");
    }

    private int DefaultEnum(ProtoField field)
    {
        var type = Enum(field);
        // Falls back to the first declared value when no default is given or its name is unknown;
        // an enumeration without values yields 0.
        return field.DefaultText is { } text && type.Ids.TryGetValue(text, out var id) ? id : type.First.Value;
    }

    private static double DefaultNumber(ProtoField field) =>
        field.DefaultText is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    private ProtoMessage Message(ProtoField field)
    {
        // Resolving here lets a type registered after this field's message still be found; once
        // linked, the field keeps its type and the lookup is skipped.
        schema.Resolve(field);
        return field.Message ?? throw new LuaException("unknown message type " + field.TypeName);
    }

    private ProtoEnum Enum(ProtoField field)
    {
        schema.Resolve(field);
        return field.Enum ?? throw new LuaException("unknown enumeration type " + field.TypeName);
    }
}
