using System.Globalization;
using Engine;

namespace Ostrel;

/// <summary>
/// Device state for the scripts: the battery, whether the network is Wi-Fi and the Wi-Fi signal
/// level. On this desktop they come from the kernel: the battery from the power-supply class
/// (/sys/class/power_supply), Wi-Fi from /proc/net/wireless and the interfaces' states under
/// /sys/class/net. Queries never fail toward the caller: they fall back to
/// <see cref="BatteryInfo.Default"/>, false or 0.
/// </summary>
public static class DeviceInfo
{
    // The signal range a phone maps onto its bars, in dBm.
    private const int WeakestRssi = -100;
    private const int StrongestRssi = -55;

    /// <summary>Where the kernel's /sys and /proc are (fixture folders in tests).</summary>
    public static string SysRoot { get; set; } = "/sys";

    public static string ProcRoot { get; set; } = "/proc";

    /// <summary>The first battery of the power-supply class; <see cref="BatteryInfo.Default"/> when there is none or it cannot be read.</summary>
    public static BatteryInfo GetBatteryInfo()
    {
        try
        {
            var supplies = Path.Combine(SysRoot, "class", "power_supply");
            if (!Directory.Exists(supplies))
            {
                return BatteryInfo.Default;
            }

            foreach (var supply in Directory.GetDirectories(supplies).Order(StringComparer.Ordinal))
            {
                if (Read(supply, "type") != "Battery" || Level(supply) is not { } level)
                {
                    continue;
                }

                return new BatteryInfo { Level = level, Status = StatusOf(Read(supply, "status")) };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("battery: " + e.Message);
        }

        return BatteryInfo.Default;
    }

    /// <summary>Whether a wireless interface is up.</summary>
    public static bool IsWifi() => WirelessLink() is not null;

    /// <summary>The Wi-Fi signal of the first wireless interface that is up, in 0 .. numLevels - 1; 0 without one.</summary>
    public static int GetAndroidWifiLevel(int numLevels)
    {
        if (numLevels < 1 || WirelessLink() is not { } rssi)
        {
            return 0;
        }

        if (rssi <= WeakestRssi)
        {
            return 0;
        }

        if (rssi >= StrongestRssi)
        {
            return numLevels - 1;
        }

        return (int)((rssi - WeakestRssi) * (numLevels - 1f) / (StrongestRssi - WeakestRssi));
    }

    /// <summary>
    /// The signal level (dBm) of the first interface in /proc/net/wireless whose state is "up":
    /// after two header lines, each line is "name: status link level noise ...", the level with a
    /// trailing dot.
    /// </summary>
    private static float? WirelessLink()
    {
        try
        {
            var table = Path.Combine(ProcRoot, "net", "wireless");
            if (!File.Exists(table))
            {
                return null;
            }

            foreach (var line in File.ReadLines(table).Skip(2))
            {
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon < 0)
                {
                    continue;
                }

                var name = line[..colon].Trim();
                var columns = line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (columns.Length < 3 || Read(Path.Combine(SysRoot, "class", "net", name), "operstate") != "up"
                    || !float.TryParse(columns[2].TrimEnd('.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var level))
                {
                    continue;
                }

                return level;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("wifi: " + e.Message);
        }

        return null;
    }

    /// <summary>The charge as a fraction: "capacity" (percent), else energy or charge now over full.</summary>
    private static float? Level(string supply)
    {
        if (Number(supply, "capacity") is { } percent)
        {
            return Math.Clamp(percent / 100f, 0f, 1f);
        }

        foreach (var kind in new[] { "energy", "charge" })
        {
            if (Number(supply, kind + "_now") is { } now && Number(supply, kind + "_full") is > 0 and var full)
            {
                return Math.Clamp(now / full, 0f, 1f);
            }
        }

        return null;
    }

    private static BatteryStatus StatusOf(string? text) => text switch
    {
        "Charging" => BatteryStatus.Charging,
        "Discharging" => BatteryStatus.DisCharging,
        "Not charging" => BatteryStatus.NotCharging,
        "Full" => BatteryStatus.Full,
        _ => BatteryStatus.Unknown,
    };

    private static float? Number(string folder, string name) =>
        float.TryParse(Read(folder, name), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : null;

    private static string? Read(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }
}
