namespace DevServer.Game;

/// <summary>Where the game servers listen: loopback addresses "host:port", port 0 for a free one.</summary>
public sealed record GameServerSettings(string LoginAddress = "127.0.0.1:0", string GateAddress = "127.0.0.1:0");
