using Google.Protobuf.Reflection;

namespace Lua;

/// <summary>One member of a registered message, with its message or enumeration type resolved.</summary>
internal sealed class ProtoField(FieldDescriptorProto descriptor)
{
    public string Name { get; } = descriptor.Name;

    public int Number { get; } = descriptor.Number;

    public FieldDescriptorProto.Types.Type Type { get; } = descriptor.Type;

    public bool IsRepeated { get; } = descriptor.Label == FieldDescriptorProto.Types.Label.Repeated;

    public bool IsRequired { get; } = descriptor.Label == FieldDescriptorProto.Types.Label.Required;

    public bool IsPacked { get; } = descriptor.Options?.Packed == true;

    /// <summary>The declared default as written in the .proto file, or null.</summary>
    public string? DefaultText { get; } = descriptor.HasDefaultValue ? descriptor.DefaultValue : null;

    public string TypeName { get; } = descriptor.TypeName.TrimStart('.');

    public ProtoMessage? Message { get; set; }

    public ProtoEnum? Enum { get; set; }

    /// <summary>The registry reference of the name as a script string (<see cref="ProtoMemberKeys"/>); 0 until first used.</summary>
    public int KeyReference { get; set; }

    public int WireType { get; } = descriptor.Type switch
    {
        FieldDescriptorProto.Types.Type.Double or FieldDescriptorProto.Types.Type.Fixed64 or FieldDescriptorProto.Types.Type.Sfixed64 => 1,
        FieldDescriptorProto.Types.Type.Float or FieldDescriptorProto.Types.Type.Fixed32 or FieldDescriptorProto.Types.Type.Sfixed32 => 5,
        FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes or FieldDescriptorProto.Types.Type.Message => 2,
        FieldDescriptorProto.Types.Type.Group => 3,
        _ => 0,
    };
}
