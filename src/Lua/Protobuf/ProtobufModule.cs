namespace Lua;

/// <summary>
/// The "protobuf.c" module: the scripts register descriptor sets (the bytes protoc writes with
/// --descriptor_set_out), encode tables to message bytes, decode bytes to tables and look
/// enumeration values up by name. Functions: register(bytes), encode(type, table) → bytes,
/// decode(type, bytes) → table or false and a message, enum_id(enum, name) → number or nil,
/// enum_name(enum, number) → name or nil. Unknown types and bad values raise script errors.
/// </summary>
public static class ProtobufModule
{
    public const string Name = "protobuf.c";

    public static void Open(LuaState state)
    {
        var schema = new ProtoSchema();
        var encoder = new ProtoEncoder(state, schema);
        var decoder = new ProtoDecoder(state, schema);

        state.Register(Name + ".register", s =>
        {
            if (!s.IsString(1))
            {
                throw s.ArgumentError(1, "string");
            }

            try
            {
                schema.Register(s.ToSpan(1));
            }
            catch (Google.Protobuf.InvalidProtocolBufferException e)
            {
                throw new LuaException("bad descriptor set: " + e.Message);
            }

            return 0;
        });

        state.Register(Name + ".encode", s =>
        {
            var message = FindMessage(s, schema);
            if (s.TypeAt(2) != LuaType.Table)
            {
                throw s.ArgumentError(2, "table");
            }

            s.PushBytes(encoder.Encode(message, 2));
            return 1;
        });

        state.Register(Name + ".decode", s =>
        {
            var message = FindMessage(s, schema);
            if (!s.IsString(2))
            {
                throw s.ArgumentError(2, "string");
            }

            var top = s.Top;
            try
            {
                decoder.Decode(message, s.ToSpan(2));
                return 1;
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                s.Top = top;
                s.PushBoolean(false);
                s.PushString(message.FullName + ": " + e.Message);
                return 2;
            }
        });

        state.Register(Name + ".enum_id", s =>
        {
            var type = FindEnum(s, schema);
            if (type.Ids.TryGetValue(s.ToString(2) ?? string.Empty, out var id))
            {
                s.PushNumber(id);
            }
            else
            {
                s.PushNil();
            }

            return 1;
        });

        state.Register(Name + ".enum_name", s =>
        {
            var type = FindEnum(s, schema);
            s.PushString(type.Names.GetValueOrDefault((int)s.ToNumber(2)));
            return 1;
        });

        state.DoString("package.loaded['protobuf.c'] = protobuf.c", "=protobuf.c");
    }

    private static ProtoMessage FindMessage(LuaState s, ProtoSchema schema)
    {
        var name = s.ToString(1) ?? throw s.ArgumentError(1, "message type name");
        return schema.FindMessage(name) ?? throw new LuaException("unknown message type " + name);
    }

    private static ProtoEnum FindEnum(LuaState s, ProtoSchema schema)
    {
        var name = s.ToString(1) ?? throw s.ArgumentError(1, "enumeration type name");
        return schema.FindEnum(name) ?? throw new LuaException("unknown enumeration type " + name);
    }
}
