using NetBase;

namespace DevServer.Game;

/// <summary>Where the game servers listen (loopback addresses "host:port", port 0 for a free one),
/// how many walkers move on the gate server's map (0 for none) and the key both servers scramble
/// with (the clients' must match).</summary>
public sealed record GameServerSettings(string LoginAddress = "127.0.0.1:0", string GateAddress = "127.0.0.1:0", int Walkers = GateServer.DefaultWalkers, byte ScrambleKey = Encryption.DefaultKey);
