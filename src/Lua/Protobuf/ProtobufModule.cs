using System.Reflection;
using Google.Protobuf.Reflection;

namespace Lua;

/// <summary>
/// The "protobuf.c" module. Its own functions work on the module's environment: register(bytes)
/// takes a descriptor set as protoc writes it (--descriptor_set_out), encode(type, table) → bytes,
/// decode(type, bytes) → table (defaults filled in) or false and a message, where the bytes are a
/// string or a host object that lends its bytes (<see cref="ILuaByteSource"/>: a received packet's
/// buffer, decoded in place without the copy a string of it costs), enum_id(enum, name) →
/// number or nil, enum_name(enum, number) → name or nil, check(type) → whether it is registered,
/// default(type) → a table of the type's defaults; unknown types and bad values raise script
/// errors. Beside them are the functions of pbc's Lua binding (_env_new, _env_register, _env_type,
/// _decode, _wmessage_*, _rmessage_*, _pattern_* and the rest) with pbc's argument and result
/// conventions, so that pbc's own Lua wrapper runs on this module; where pbc hands out a C pointer
/// and a length, this module hands out the bytes as a string and their length, which every
/// function that takes a pointer and a length takes as well. require("protobuf") gives our own
/// wrapper in pbc's shape unless the scripts ship a "protobuf" module of their own.
/// </summary>
public static class ProtobufModule
{
    public const string Name = "protobuf.c";

    /// <summary>pbc's type codes (pbc.h): what _env_type reports for a member.</summary>
    private const int PbcInt = 1, PbcReal = 2, PbcBool = 3, PbcEnum = 4, PbcString = 5, PbcMessage = 6,
        PbcFixed64 = 7, PbcFixed32 = 8, PbcBytes = 9, PbcInt64 = 10, PbcUint = 11, PbcRepeated = 128;

    public static void Open(LuaState state)
    {
        var envs = new List<ProtoEnv> { new(state) };
        var module = envs[0];

        state.Register(Name + ".register", s =>
        {
            if (!s.IsString(1))
            {
                throw s.ArgumentError(1, "string");
            }

            try
            {
                module.Schema.Register(s.ToSpan(1));
            }
            catch (Google.Protobuf.InvalidProtocolBufferException e)
            {
                throw new LuaException("bad descriptor set: " + e.Message);
            }

            return 0;
        });

        state.Register(Name + ".encode", s =>
        {
            var message = FindMessage(s, module.Schema, 1);
            if (s.TypeAt(2) != LuaType.Table)
            {
                throw s.ArgumentError(2, "table");
            }

            s.PushBytes(module.Encoder.Encode(message, 2));
            return 1;
        });

        state.Register(Name + ".decode", s =>
        {
            var message = FindMessage(s, module.Schema, 1);
            var bytes = BytesAt(s, 2);
            var top = s.Top;
            try
            {
                module.Decoder.Decode(message, bytes);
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
            var type = FindEnum(s, module.Schema);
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
            var type = FindEnum(s, module.Schema);
            s.PushString(type.Names.GetValueOrDefault((int)s.ToNumber(2)));
            return 1;
        });

        state.Register(Name + ".check", s =>
        {
            s.PushBoolean(s.ToString(1) is { } name && module.Schema.FindMessage(name) is not null);
            return 1;
        });

        state.Register(Name + ".default", s =>
        {
            module.Decoder.Decode(FindMessage(s, module.Schema, 1), default);
            return 1;
        });

        RegisterEnvironments(state, envs);
        var setup = state.Compile(ReadScript("ProtobufBinding.lua"), "=protobuf.c");
        var wrapper = state.Compile(ReadScript("protobuf.lua"), "=protobuf");
        if (setup is not null && wrapper is not null)
        {
            setup.Invoke(wrapper);
        }

        setup?.Dispose();
        wrapper?.Dispose();
    }

    /// <summary>
    /// pbc's environment functions, and those of ours that the Lua side of the binding
    /// (ProtobufBinding.lua, protobuf.lua) is built on: _encode(env, type, table [, host form]) →
    /// bytes (exactly the members present, or with the host serializer's rules), _defaults(env,
    /// type) → a table of defaults, _read_script(name) → a script file's bytes or nil, and
    /// _module_env() → the module's own environment (the last two are taken out of the module table
    /// once the Lua side has them).
    /// </summary>
    private static void RegisterEnvironments(LuaState state, List<ProtoEnv> envs)
    {
        state.Register(Name + "._module_env", s =>
        {
            PushEnv(s, 0);
            return 1;
        });

        state.Register(Name + "._read_script", s =>
        {
            var name = s.ToString(1) ?? throw s.ArgumentError(1, "file name");
            s.PushAny(s.Loader.ReadFile(name));
            return 1;
        });

        state.Register(Name + "._env_new", s =>
        {
            envs.Add(new ProtoEnv(s));
            PushEnv(s, envs.Count - 1);
            return 1;
        });

        state.Register(Name + "._env_register", s =>
        {
            var env = EnvAt(s, envs, 1);
            if (!s.IsString(2))
            {
                throw s.ArgumentError(2, "string");
            }

            try
            {
                env.Schema.Register(s.ToSpan(2));
            }
            catch (Google.Protobuf.InvalidProtocolBufferException e)
            {
                env.Schema.LastError = "bad descriptor set: " + e.Message;
                throw new LuaException("register fail");
            }

            return 0;
        });

        state.Register(Name + "._env_type", s =>
        {
            var env = EnvAt(s, envs, 1);
            var message = s.ToString(2) is { } name ? env.Schema.FindMessage(name) : throw s.ArgumentError(2, "message type name");
            if (s.IsNil(3))
            {
                s.PushBoolean(message is not null);
                return 1;
            }

            var key = s.ToString(3) ?? throw s.ArgumentError(3, "member name");
            var field = message?.Fields.FirstOrDefault(f => f.Name == key);
            if (field is null)
            {
                s.PushNumber(0);
                return 1;
            }

            env.Schema.Resolve(field);
            var code = PbcType(field.Type);
            s.PushNumber(code == 0 ? 0 : code | (field.IsRepeated ? PbcRepeated : 0));
            if ((field.Message?.FullName ?? field.Enum?.FullName) is not { } typeName)
            {
                return 1;
            }

            s.PushString(typeName);
            return 2;
        });

        state.Register(Name + "._env_enum_id", s =>
        {
            var env = EnvAt(s, envs, 1);
            if (s.ToString(2) is { } name && env.Schema.FindEnum(name) is { } type && s.ToString(3) is { } value && type.Ids.TryGetValue(value, out var id))
            {
                s.PushNumber(id);
                return 1;
            }

            return 0;
        });

        state.Register(Name + "._last_error", s =>
        {
            var env = EnvAt(s, envs, 1);
            s.PushString(env.Schema.LastError);
            env.Schema.LastError = string.Empty;
            return 1;
        });

        state.Register(Name + "._decode", s =>
        {
            var env = EnvAt(s, envs, 1);
            if (s.TypeAt(2) != LuaType.Function)
            {
                throw s.ArgumentError(2, "function");
            }

            if (s.TypeAt(3) != LuaType.Table)
            {
                throw s.ArgumentError(3, "table");
            }

            var name = s.ToString(4) ?? throw s.ArgumentError(4, "message type name");
            var bytes = BytesAt(s, 5);
            if (s.IsNumber(6) && s.ToNumber(6) >= 0 && s.ToNumber(6) < bytes.Length)
            {
                bytes = bytes[..(int)s.ToNumber(6)];
            }

            var message = env.Schema.FindMessage(name);
            var ok = message is not null;
            if (message is null)
            {
                env.Schema.LastError = "unknown message type " + name;
            }
            else
            {
                try
                {
                    env.Decoder.DecodeInto(message, bytes, 3, 2);
                }
                catch (Exception e) when (e is FormatException or OverflowException)
                {
                    env.Schema.LastError = message.FullName + ": " + e.Message;
                    ok = false;
                }
            }

            s.Top = 6;
            s.PushBoolean(ok);
            return 1;
        });

        state.Register(Name + "._encode", s =>
        {
            var env = EnvAt(s, envs, 1);
            var message = FindMessage(s, env.Schema, 2);
            if (s.TypeAt(3) != LuaType.Table)
            {
                throw s.ArgumentError(3, "table");
            }

            s.PushBytes(env.Encoder.Encode(message, 3, !s.ToBoolean(4)));
            return 1;
        });

        state.Register(Name + "._defaults", s =>
        {
            var env = EnvAt(s, envs, 1);
            env.Decoder.Decode(FindMessage(s, env.Schema, 2), default);
            return 1;
        });
    }

    private static int PbcType(FieldDescriptorProto.Types.Type type) => type switch
    {
        FieldDescriptorProto.Types.Type.Double or FieldDescriptorProto.Types.Type.Float => PbcReal,
        FieldDescriptorProto.Types.Type.Int64 or FieldDescriptorProto.Types.Type.Sint64 => PbcInt64,
        FieldDescriptorProto.Types.Type.Int32 or FieldDescriptorProto.Types.Type.Sint32 => PbcInt,
        FieldDescriptorProto.Types.Type.Uint32 or FieldDescriptorProto.Types.Type.Uint64 => PbcUint,
        FieldDescriptorProto.Types.Type.Fixed32 or FieldDescriptorProto.Types.Type.Sfixed32 => PbcFixed32,
        FieldDescriptorProto.Types.Type.Fixed64 or FieldDescriptorProto.Types.Type.Sfixed64 => PbcFixed64,
        FieldDescriptorProto.Types.Type.Bool => PbcBool,
        FieldDescriptorProto.Types.Type.String => PbcString,
        FieldDescriptorProto.Types.Type.Bytes => PbcBytes,
        FieldDescriptorProto.Types.Type.Enum => PbcEnum,
        FieldDescriptorProto.Types.Type.Message => PbcMessage,
        _ => 0,
    };

    /// <summary>An environment reaches the scripts as a light userdata holding its position, as pbc's is a pointer.</summary>
    private static unsafe void PushEnv(LuaState s, int index) => LuaNative.lua_pushlightuserdata(s.L, (void*)(nint)(index + 1));

    private static unsafe ProtoEnv EnvAt(LuaState s, List<ProtoEnv> envs, int index)
    {
        var position = s.TypeAt(index) == LuaType.LightUserdata ? (int)(nint)LuaNative.lua_touserdata(s.L, index) - 1 : -1;
        return position >= 0 && position < envs.Count ? envs[position] : throw s.ArgumentError(index, "protobuf environment");
    }

    private static string ReadScript(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Lua.Protobuf." + name)
            ?? throw new InvalidOperationException("missing embedded script " + name);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The bytes to decode: a string's, or those of a host object that lends its bytes
    /// (a received packet's buffer), read in place.</summary>
    private static ReadOnlySpan<byte> BytesAt(LuaState s, int index)
    {
        if (s.IsString(index))
        {
            return s.ToSpan(index);
        }

        return s.ObjectAt(index) is ILuaByteSource source ? source.Bytes : throw s.ArgumentError(index, "string or byte buffer");
    }

        private static ProtoMessage FindMessage(LuaState s, ProtoSchema schema, int index)
    {
        var name = s.ToString(index) ?? throw s.ArgumentError(index, "message type name");
        return schema.FindMessage(name) ?? throw new LuaException("unknown message type " + name);
    }

    private static ProtoEnum FindEnum(LuaState s, ProtoSchema schema)
    {
        var name = s.ToString(1) ?? throw s.ArgumentError(1, "enumeration type name");
        return schema.FindEnum(name) ?? throw new LuaException("unknown enumeration type " + name);
    }
}
