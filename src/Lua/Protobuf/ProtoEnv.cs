namespace Lua;

/// <summary>
/// One protobuf environment: its registered types with the encoder and decoder that use them.
/// The module has one of its own; pbc's binding lets a script make more (<c>_env_new</c>), each
/// knowing only what was registered in it.
/// </summary>
internal sealed class ProtoEnv
{
    public ProtoEnv(LuaState state)
    {
        Schema = new ProtoSchema();
        var keys = new ProtoMemberKeys(state);
        Encoder = new ProtoEncoder(state, Schema, keys);
        Decoder = new ProtoDecoder(state, Schema, keys);
    }

    public ProtoSchema Schema { get; }

    public ProtoEncoder Encoder { get; }

    public ProtoDecoder Decoder { get; }
}
