using System.Buffers.Binary;
using System.Globalization;
using static Lua.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua;

/// <summary>
/// Decodes proto2 bytes into a script table: members by name, repeated members as arrays
/// (packed or not), enumerations as their value names, nested messages as tables. 64-bit
/// integers come as numbers while exact in a double, beyond that as int64_t/uint64_t cdata.
/// Unknown members are skipped. Malformed bytes raise <see cref="FormatException"/>.
/// Two forms: <see cref="Decode"/> fills in the defaults of the members the bytes lack (repeated
/// ones an empty array; messages stay nil) and keeps enumeration numbers the schema lacks as
/// numbers; <see cref="DecodeInto"/> sets only what the bytes carry, hands every nested message's
/// bytes to a script function whose result becomes the member, and leaves a singular enumeration
/// whose number the schema lacks unset, so that it reads as its default.
/// </summary>
internal sealed class ProtoDecoder(LuaState state, ProtoSchema schema, ProtoMemberKeys keys)
{
    /// <summary>2^53: integers up to it in size are exact in a double; compared as integers, since the double of 2^53 + 1 is 2^53.</summary>
    private const long ExactLimit = 1L << 53;

    private const int MaxDepth = 64;

    /// <summary>Decodes nested under callbacks: the depth of <see cref="DecodeInto"/> calls under way.</summary>
    private int callbackDepth;

    /// <summary>Pushes the decoded table, defaults filled in.</summary>
    public void Decode(ProtoMessage message, ReadOnlySpan<byte> bytes)
    {
        NewMessageTable(message);
        ReadMessage(message, bytes, state.Absolute(-1), 0, 0);
    }

    /// <summary>Sets the members the bytes carry in the table at <paramref name="table"/>; nested messages through the function at <paramref name="callback"/>.</summary>
    public void DecodeInto(ProtoMessage message, ReadOnlySpan<byte> bytes, int table, int callback)
    {
        if (callbackDepth >= MaxDepth)
        {
            throw new FormatException("message nesting too deep in " + message.FullName);
        }

        callbackDepth++;
        try
        {
            ReadMessage(message, bytes, state.Absolute(table), state.Absolute(callback), 0);
        }
        finally
        {
            callbackDepth--;
        }
    }

    private void ReadMessage(ProtoMessage message, ReadOnlySpan<byte> bytes, int table, int callback, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new FormatException("message nesting too deep in " + message.FullName);
        }

        state.EnsureStack(8);
        var fields = message.Fields;
        Span<int> counts = fields.Length <= 128 ? stackalloc int[fields.Length] : new int[fields.Length];
        counts.Clear();
        var position = 0;
        var next = 0;
        while (position < bytes.Length)
        {
            var tag = ReadVarint(bytes, ref position);
            var number = (int)(tag >> 3);
            var wire = (int)(tag & 7);
            var index = message.IndexOf(number, next);
            if (index < 0)
            {
                Skip(bytes, ref position, wire);
                continue;
            }

            next = index + 1;
            var field = fields[index];
            if (field.IsRepeated && wire == 2 && field.WireType != 2)
            {
                var length = ReadVarint(bytes, ref position);
                if (length > (ulong)(bytes.Length - position))
                {
                    throw new FormatException("packed member runs past the end");
                }

                var end = position + (int)length;
                while (position < end)
                {
                    ReadValue(field, bytes[..end], ref position, callback, depth, true);
                    Append(table, field, ref counts[index]);
                }

                continue;
            }

            if (wire != field.WireType)
            {
                throw new FormatException($"member {field.Name} of {message.FullName} has wire type {wire}, expected {field.WireType}");
            }

            if (field.IsRepeated)
            {
                ReadValue(field, bytes, ref position, callback, depth, true);
                Append(table, field, ref counts[index]);
                continue;
            }

            // Key first, then the value: the pair is then in place for the raw set.
            keys.Push(field);
            if (ReadValue(field, bytes, ref position, callback, depth, false))
            {
                lua_rawset_growing(state.L, table);
                counts[index] = 1;
            }
            else
            {
                state.Pop(1);
            }
        }

        if (callback != 0)
        {
            return;
        }

        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            if (counts[i] != 0 || field.Type == FieldType.Message && !field.IsRepeated)
            {
                continue;
            }

            keys.Push(field);
            if (field.IsRepeated)
            {
                state.NewTable();
            }
            else
            {
                PushDefault(field);
            }

            lua_rawset_growing(state.L, table);
        }
    }

    /// <summary>A table with room for every member, which is what the defaults fill in: it never grows while it is filled.</summary>
    private void NewMessageTable(ProtoMessage message) => state.NewTable(0, message.Fields.Length);

    /// <summary>Pops the value on top onto the end of the member's list, made on its first value.</summary>
    private void Append(int table, ProtoField field, ref int count)
    {
        if (count == 0)
        {
            state.NewTable();
            keys.Push(field);
            state.PushValue(-2);
            lua_rawset_growing(state.L, table);
        }
        else
        {
            keys.Get(table, field);
        }

        state.PushValue(-2);
        state.SetIndex(-2, ++count);
        state.Pop(2);
    }

    /// <summary>Pushes one value; false (nothing pushed) for an enumeration number the schema lacks that is to read as its default.</summary>
    private bool ReadValue(ProtoField field, ReadOnlySpan<byte> bytes, ref int position, int callback, int depth, bool inList)
    {
        switch (field.Type)
        {
            case FieldType.Message:
            {
                var body = ReadLengthDelimited(bytes, ref position);
                schema.Resolve(field);
                var nested = field.Message ?? throw new FormatException("unknown message type " + field.TypeName);
                if (callback != 0)
                {
                    CallBack(callback, nested, body);
                }
                else
                {
                    NewMessageTable(nested);
                    ReadMessage(nested, body, state.Absolute(-1), 0, depth + 1);
                }

                break;
            }

            case FieldType.String:
            case FieldType.Bytes:
                state.PushBytes(ReadLengthDelimited(bytes, ref position));
                break;
            case FieldType.Bool:
                state.PushBoolean(ReadVarint(bytes, ref position) != 0);
                break;
            case FieldType.Enum:
            {
                var id = (int)ReadVarint(bytes, ref position);
                schema.Resolve(field);
                if (field.Enum is { } type && type.Names.TryGetValue(id, out var name))
                {
                    state.PushString(name);
                }
                else if (callback == 0)
                {
                    state.PushNumber(id);
                }
                else if (inList)
                {
                    PushDefault(field);
                }
                else
                {
                    return false;
                }

                break;
            }

            case FieldType.Int32:
                state.PushNumber((int)ReadVarint(bytes, ref position));
                break;
            case FieldType.Uint32:
                state.PushNumber((uint)ReadVarint(bytes, ref position));
                break;
            case FieldType.Int64:
                PushSigned((long)ReadVarint(bytes, ref position));
                break;
            case FieldType.Uint64:
                PushUnsigned(ReadVarint(bytes, ref position));
                break;
            case FieldType.Sint32:
            {
                var raw = (uint)ReadVarint(bytes, ref position);
                state.PushNumber((int)(raw >> 1) ^ -(int)(raw & 1));
                break;
            }

            case FieldType.Sint64:
            {
                var raw = ReadVarint(bytes, ref position);
                PushSigned((long)(raw >> 1) ^ -(long)(raw & 1));
                break;
            }

            case FieldType.Fixed32:
                state.PushNumber(BinaryPrimitives.ReadUInt32LittleEndian(Take(bytes, ref position, 4)));
                break;
            case FieldType.Sfixed32:
                state.PushNumber(BinaryPrimitives.ReadInt32LittleEndian(Take(bytes, ref position, 4)));
                break;
            case FieldType.Float:
                state.PushNumber(BinaryPrimitives.ReadSingleLittleEndian(Take(bytes, ref position, 4)));
                break;
            case FieldType.Fixed64:
                PushUnsigned(BinaryPrimitives.ReadUInt64LittleEndian(Take(bytes, ref position, 8)));
                break;
            case FieldType.Sfixed64:
                PushSigned(BinaryPrimitives.ReadInt64LittleEndian(Take(bytes, ref position, 8)));
                break;
            case FieldType.Double:
                state.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(Take(bytes, ref position, 8)));
                break;
            default:
                throw new FormatException($"member {field.Name} has an unsupported type {field.Type}");
        }

        return true;
    }

    /// <summary>Pushes callback(type name, bytes); a script error in it fails the decode.</summary>
    private void CallBack(int callback, ProtoMessage nested, ReadOnlySpan<byte> body)
    {
        state.PushValue(callback);
        state.PushString(nested.FullName);
        state.PushBytes(body);
        if (LuaNative.lua_pcall(state.L, 2, 1, 0) != 0)
        {
            var message = state.ToString(-1) ?? "error in the message callback";
            state.Pop(1);
            throw new LuaException(message);
        }
    }

    public void PushDefault(ProtoField field)
    {
        switch (field.Type)
        {
            case FieldType.String:
            case FieldType.Bytes:
                state.PushString(field.DefaultText ?? string.Empty);
                break;
            case FieldType.Bool:
                state.PushBoolean(field.DefaultText == "true");
                break;
            case FieldType.Enum:
                schema.Resolve(field);
                if (field.Enum is { } type)
                {
                    state.PushString(field.DefaultText ?? type.First.Key);
                }
                else
                {
                    state.PushNumber(0);
                }

                break;
            default:
                state.PushNumber(field.DefaultText is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0);
                break;
        }
    }

    private void PushSigned(long value)
    {
        if (value is >= -ExactLimit and <= ExactLimit)
        {
            state.PushNumber(value);
        }
        else
        {
            state.PushInt64(value);
        }
    }

    private void PushUnsigned(ulong value)
    {
        if (value <= ExactLimit)
        {
            state.PushNumber(value);
        }
        else
        {
            state.PushUInt64(value);
        }
    }

    private static ulong ReadVarint(ReadOnlySpan<byte> bytes, ref int position)
    {
        ulong value = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (position >= bytes.Length)
            {
                throw new FormatException("truncated varint");
            }

            var b = bytes[position++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        throw new FormatException("varint longer than ten bytes");
    }

    private static ReadOnlySpan<byte> ReadLengthDelimited(ReadOnlySpan<byte> bytes, ref int position)
    {
        var length = ReadVarint(bytes, ref position);
        if (length > (ulong)(bytes.Length - position))
        {
            throw new FormatException("length-delimited member runs past the end");
        }

        return Take(bytes, ref position, (int)length);
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> bytes, ref int position, int length)
    {
        CheckEnd(bytes, position + length);
        var slice = bytes.Slice(position, length);
        position += length;
        return slice;
    }

    private static void CheckEnd(ReadOnlySpan<byte> bytes, int end)
    {
        if (end > bytes.Length || end < 0)
        {
            throw new FormatException("member runs past the end");
        }
    }

    private static void Skip(ReadOnlySpan<byte> bytes, ref int position, int wire)
    {
        switch (wire)
        {
            case 0:
                ReadVarint(bytes, ref position);
                break;
            case 1:
                Take(bytes, ref position, 8);
                break;
            case 2:
                ReadLengthDelimited(bytes, ref position);
                break;
            case 5:
                Take(bytes, ref position, 4);
                break;
            default:
                throw new FormatException($"unsupported wire type {wire}");
        }
    }
}
