namespace DevServer.Game;

/// <summary>One packet as a game server received it: command, module and descrambled body.</summary>
public sealed record GamePacket(ushort Command, ushort Module, byte[] Body);
