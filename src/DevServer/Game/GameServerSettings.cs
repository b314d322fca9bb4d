namespace DevServer.Game;

/// <summary>Where the game servers listen (loopback addresses "host:port", port 0 for a free one)
/// and how many walkers move on the gate server's map (0 for none).</summary>
public sealed record GameServerSettings(string LoginAddress = "127.0.0.1:0", string GateAddress = "127.0.0.1:0", int Walkers = GateServer.DefaultWalkers);
