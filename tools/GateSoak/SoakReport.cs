namespace Ostrel.GateSoak;

/// <summary>What one soak host saw, printed by the host as one JSON line.</summary>
internal sealed record SoakReport(
    string Name,
    uint Uid,
    int Reconnections,
    int CachedSent,
    int CachedEchoed,
    int Duplicates,
    bool Connected);
