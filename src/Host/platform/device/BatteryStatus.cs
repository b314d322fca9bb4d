namespace Ostrel;

/// <summary>The charging state, numbered as the phone's battery status is.</summary>
public enum BatteryStatus
{
    Unknown = 1,
    Charging = 2,
    DisCharging = 3,
    NotCharging = 4,
    Full = 5,
}
