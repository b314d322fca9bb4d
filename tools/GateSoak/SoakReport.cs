namespace Ostrel.GateSoak;

/// <summary>What one soak host saw, printed by the host as one JSON line.</summary>
internal sealed record SoakReport(
    string Name,
    uint Uid,
    int Logins,
    int Breaks,
    int Reconnections,
    int FailedAttempts,
    int Sent,
    int[] Cached,
    int[] AtRisk,
    int Echoed,
    bool Connected,
    HostMemory Start,
    HostMemory Middle,
    HostMemory End);
