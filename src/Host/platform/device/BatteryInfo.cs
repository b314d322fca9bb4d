namespace Ostrel;

/// <summary>The battery's charge (a fraction, 1 = full) and charging state.</summary>
public struct BatteryInfo
{
    /// <summary>What a device without a readable battery reports: full, state unknown.</summary>
    public static readonly BatteryInfo Default = new() { Level = 1f, Status = BatteryStatus.Unknown };

    public float Level;

    public BatteryStatus Status;

    public readonly bool Charging => Status == BatteryStatus.Charging;
}
