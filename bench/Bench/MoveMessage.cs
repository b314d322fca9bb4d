using DevServer.Game;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Bench;

/// <summary>The move the packet benchmarks decode in the scripts, and the descriptor set the scripts register for it.</summary>
internal static class MoveMessage
{
    /// <summary>What a handler reading the move's position and speed computes: pos.x + speed.</summary>
    public const double PositionPlusSpeed = 25.5 + 3.5;

    public static byte[] Bytes() => new BroadMove
    {
        Id = 1001,
        Name = "npc1",
        Pos = new ScenePos { X = 25.5f, Y = 0, Z = 43.25f },
        Target = new ScenePos { X = 31, Y = 0, Z = 43.25f },
        Speed = 3.5f,
    }.ToByteArray();

    public static byte[] Descriptors()
    {
        var descriptors = new FileDescriptorSet();
        descriptors.File.Add(FileDescriptorProto.Parser.ParseFrom(SceneReflection.Descriptor.SerializedData));
        return descriptors.ToByteArray();
    }
}
