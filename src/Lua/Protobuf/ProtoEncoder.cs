using System.Globalization;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua;

/// <summary>
/// Encodes a script table as a proto2 message the way the host's serializer does: members in
/// ascending tag order, required members always (their default when the table lacks them),
/// optional members only when set to something other than their default, repeated members one
/// field per element unless declared packed. Integers are varints with two's-complement values.
/// </summary>
internal sealed class ProtoEncoder(LuaState state, ProtoSchema schema)
{
    private readonly ProtoWriter writer = new();

    public ReadOnlySpan<byte> Encode(ProtoMessage message, int table)
    {
        writer.Reset();
        WriteMessage(message, state.Absolute(table), 0);
        return writer.Written;
    }

    private void WriteMessage(ProtoMessage message, int table, int depth)
    {
        if (depth > 64)
        {
            throw new LuaException("message nesting too deep in " + message.FullName);
        }

        state.EnsureStack(8);

        foreach (var field in message.Fields)
        {
            state.GetField(table, field.Name);
            var value = state.Absolute(-1);
            if (field.IsRepeated)
            {
                WriteRepeated(field, value, depth);
            }
            else if (state.IsNil(value))
            {
                if (field.IsRequired)
                {
                    WriteDefault(field, depth);
                }
            }
            else if (field.IsRequired || field.Type == FieldType.Message || !IsDefault(field, value))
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

        var count = state.Length(list);
        if (count == 0)
        {
            return;
        }

        var packed = field.IsPacked && field.WireType != 2;
        var start = 0;
        if (packed)
        {
            writer.WriteTag(field.Number, 2);
            start = writer.BeginLength();
        }

        for (var i = 1; i <= count; i++)
        {
            state.GetIndex(list, i);
            if (!packed)
            {
                writer.WriteTag(field.Number, field.WireType);
            }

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
                if (state.TypeAt(value) != LuaType.Table)
                {
                    throw new LuaException($"member {field.Name} expects a table, got {state.TypeName(value)}");
                }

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
                writer.WriteVarint(state.TypeAt(value) == LuaType.Number ? (state.ToNumber(value) != 0 ? 1UL : 0UL) : (state.ToBoolean(value) ? 1UL : 0UL));
                break;
            case FieldType.Enum:
                writer.WriteVarint((ulong)(long)EnumValue(field, value));
                break;
            default:
                var isCdata = state.TypeAt(value) == LuaType.Cdata;
                if (!isCdata && !state.IsNumber(value))
                {
                    throw new LuaException($"member {field.Name} expects a number, got {state.TypeName(value)}");
                }

                WriteNumber(field, state.ToNumber(value), isCdata ? state.ToInt64(value) : 0, isCdata);
                break;
        }
    }

    private void WriteNumber(ProtoField field, double number, long integer, bool isInteger)
    {
        long Signed() => isInteger ? integer : (long)number;
        ulong Unsigned() => isInteger ? (ulong)integer : number < 0 ? (ulong)(long)number : (ulong)number;
        switch (field.Type)
        {
            case FieldType.Int32:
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
        return field.DefaultText is { } text && type.Ids.TryGetValue(text, out var id) ? id : type.First.Value;
    }

    private static double DefaultNumber(ProtoField field) =>
        field.DefaultText is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    private ProtoMessage Message(ProtoField field)
    {
        schema.Resolve(field);
        return field.Message ?? throw new LuaException("unknown message type " + field.TypeName);
    }

    private ProtoEnum Enum(ProtoField field)
    {
        schema.Resolve(field);
        return field.Enum ?? throw new LuaException("unknown enumeration type " + field.TypeName);
    }
}
