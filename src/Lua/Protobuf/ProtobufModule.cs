namespace Lua;

/// <summary>
/// The "protobuf.c" module: the scripts register descriptor sets (the bytes protoc writes with
/// --descriptor_set_out), encode tables to message bytes, decode bytes to tables and look
/// enumeration values up by name. Functions: register(bytes), encode(type, table) → bytes,
/// decode(type, bytes) → table or false and a message, enum_id(enum, name) → number or nil,
/// enum_name(enum, number) → name or nil, check(type) → whether it is registered,
/// default(type) → a table of the type's defaults. Unknown types and bad values raise script
/// errors. require("protobuf") gives the same functions in the shape scripts written for pbc use.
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

        state.Register(Name + ".check", s =>
        {
            s.PushBoolean(s.ToString(1) is { } name && schema.FindMessage(name) is not null);
            return 1;
        });

        state.Register(Name + ".default", s =>
        {
            var message = FindMessage(s, schema);
            decoder.Decode(message, default);
            return 1;
        });

        state.DoString(Facade, "=protobuf");
    }

    /// <summary>
    /// The module table under "protobuf.c", and a "protobuf" module with the shape scripts written
    /// for pbc use: encode may hand the bytes to a function instead of returning them, decode
    /// takes an optional length.
    /// </summary>
    private const string Facade = """
        local c = protobuf.c
        package.loaded["protobuf.c"] = c
        package.preload["protobuf"] = function()
          local encode, decode = c.encode, c.decode
          return {
            register = c.register,
            check = c.check,
            default = c.default,
            enum_id = c.enum_id,
            enum_name = c.enum_name,
            encode = function(type, t, func, ...)
              local bytes = encode(type, t)
              if func then return func(bytes, ...) end
              return bytes
            end,
            decode = function(type, bytes, length)
              if length then bytes = bytes:sub(1, length) end
              return decode(type, bytes)
            end,
          }
        end
        """;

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
