using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Lua;

/// <summary>
/// The message and enumeration types the scripts registered, from descriptor sets as protoc
/// writes them (FileDescriptorSet). Types are known by their full names without the leading dot.
/// The types of descriptor.proto itself are known from the start, so that a script can decode a
/// descriptor set (google.protobuf.FileDescriptorSet) before registering anything.
/// </summary>
internal sealed class ProtoSchema
{
    private static readonly byte[] DescriptorProto = new FileDescriptorSet { File = { FileDescriptorSet.Descriptor.File.ToProto() } }.ToByteArray();

    private readonly Dictionary<string, ProtoMessage> messages = [];
    private readonly Dictionary<string, ProtoEnum> enums = [];

    public ProtoSchema() => Register(DescriptorProto);

    /// <summary>What the last failed call on this schema's behalf went wrong with; empty when read.</summary>
    public string LastError { get; set; } = string.Empty;

    /// <summary>Adds every type of the descriptor set; types registered again replace the old ones.</summary>
    public void Register(ReadOnlySpan<byte> descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        var added = new List<ProtoMessage>();
        foreach (var file in set.File)
        {
            var prefix = string.IsNullOrEmpty(file.Package) ? string.Empty : file.Package + ".";
            foreach (var e in file.EnumType)
            {
                AddEnum(prefix, e);
            }

            foreach (var m in file.MessageType)
            {
                AddMessage(prefix, m, added);
            }
        }

        foreach (var message in added)
        {
            foreach (var field in message.Fields)
            {
                Resolve(field);
            }
        }
    }

    public ProtoMessage? FindMessage(string name) => messages.GetValueOrDefault(name.TrimStart('.'));

    public ProtoEnum? FindEnum(string name) => enums.GetValueOrDefault(name.TrimStart('.'));

    /// <summary>Links late: a member's type may come from a descriptor set registered later.</summary>
    public void Resolve(ProtoField field)
    {
        if (field.Type == FieldDescriptorProto.Types.Type.Message && field.Message is null)
        {
            field.Message = FindMessage(field.TypeName);
        }
        else if (field.Type == FieldDescriptorProto.Types.Type.Enum && field.Enum is null)
        {
            field.Enum = FindEnum(field.TypeName);
        }
    }

    private void AddEnum(string prefix, EnumDescriptorProto descriptor)
    {
        var name = prefix + descriptor.Name;
        enums[name] = new ProtoEnum(name, [.. descriptor.Value.Select(v => new KeyValuePair<string, int>(v.Name, v.Number))]);
    }

    private void AddMessage(string prefix, DescriptorProto descriptor, List<ProtoMessage> added)
    {
        var name = prefix + descriptor.Name;
        var message = new ProtoMessage(name, [.. descriptor.Field.Select(f => new ProtoField(f))]);
        messages[name] = message;
        added.Add(message);
        foreach (var e in descriptor.EnumType)
        {
            AddEnum(name + ".", e);
        }

        foreach (var nested in descriptor.NestedType)
        {
            AddMessage(name + ".", nested, added);
        }
    }
}
