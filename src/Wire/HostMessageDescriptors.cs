using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Ostrel;

/// <summary>The host's own protocol messages (login, ping, gate) as one serialized descriptor set,
/// the form in which the scripts' protobuf module registers message types.</summary>
public static class HostMessageDescriptors
{
    public static byte[] ToDescriptorSet()
    {
        var set = new FileDescriptorSet();
        foreach (var file in new[] { LoginReflection.Descriptor, PingReflection.Descriptor, GateReflection.Descriptor })
        {
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        }
        return set.ToByteArray();
    }
}
