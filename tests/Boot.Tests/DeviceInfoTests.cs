/*
 * Checks the battery and Wi-Fi readers of DeviceInfo against small text files instead of the real
 * kernel folders. The constructor points the static SysRoot and ProcRoot at a fresh temp folder,
 * Write lays down the files a case needs, and the test then reads through DeviceInfo. xUnit builds
 * a new instance per case, so a case starts with no files. Dispose has to put the real roots back,
 * because they are process-wide.
 */
using Ostrel;

namespace Boot.Tests;

/// <summary>The battery and Wi-Fi readers on fixture folders laid out as the kernel's /sys and /proc.</summary>
public sealed class DeviceInfoTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("ostrel-device-").FullName;

    public DeviceInfoTests()
    {
        DeviceInfo.SysRoot = Path.Combine(root, "sys");
        DeviceInfo.ProcRoot = Path.Combine(root, "proc");
    }

    /// <summary>
    /// The roots go back before the folder is deleted, so DeviceInfo is not left pointing at a path
    /// that no longer exists.
    /// </summary>
    public void Dispose()
    {
        DeviceInfo.SysRoot = "/sys";
        DeviceInfo.ProcRoot = "/proc";
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Creates the parent folders and ends the text with a newline, as kernel files do, so the
    /// readers have to cope with the line end.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text + "\n");
    }

    [Theory]
    [InlineData("Charging", BatteryStatus.Charging)]
    [InlineData("Discharging", BatteryStatus.DisCharging)]
    [InlineData("Not charging", BatteryStatus.NotCharging)]
    [InlineData("Full", BatteryStatus.Full)]
    [InlineData("Unknown", BatteryStatus.Unknown)]
    public void TheBatteryGivesItsCapacityAndTheKernelsStatus(string status, BatteryStatus expected)
    {
        // The mains adapter sorts first and is no battery.
        Write("sys/class/power_supply/AC/type", "Mains");
        Write("sys/class/power_supply/BAT0/type", "Battery");
        Write("sys/class/power_supply/BAT0/capacity", "64");
        Write("sys/class/power_supply/BAT0/status", status);

        var battery = DeviceInfo.GetBatteryInfo();
        // A capacity of 64 percent becomes 0.64, and Charging is true only in the row whose status
        // is Charging.
        Assert.Equal((0.64f, expected, expected == BatteryStatus.Charging), (battery.Level, battery.Status, battery.Charging));
    }

    [Fact]
    public void WithoutCapacityTheChargeIsNowOverFullAndWithoutABatteryTheDefault()
    {
        // First no power_supply folder exists at all, then only a mains adapter. Both give the
        // default.
        Assert.Equal(BatteryInfo.Default, DeviceInfo.GetBatteryInfo());
        Write("sys/class/power_supply/AC/type", "Mains");
        Assert.Equal(BatteryInfo.Default, DeviceInfo.GetBatteryInfo());

        Write("sys/class/power_supply/BAT1/type", "Battery");
        Write("sys/class/power_supply/BAT1/status", "Discharging");
        // A battery with a status but no charge figure still counts as unreadable, so its
        // Discharging status is not reported either.
        Assert.Equal(BatteryInfo.Default, DeviceInfo.GetBatteryInfo());

        Write("sys/class/power_supply/BAT1/energy_now", "30000000");
        Write("sys/class/power_supply/BAT1/energy_full", "40000000");
        // With no capacity file the level is energy_now over energy_full: 30000000 / 40000000 =
        // 0.75.
        Assert.Equal((0.75f, BatteryStatus.DisCharging), (DeviceInfo.GetBatteryInfo().Level, DeviceInfo.GetBatteryInfo().Status));
        Assert.Equal((1f, BatteryStatus.Unknown, false), (BatteryInfo.Default.Level, BatteryInfo.Default.Status, BatteryInfo.Default.Charging));
    }

    /// <summary>
    /// The result is an index from 0 to levels - 1: with five levels -40 gives 4 and -100 gives 0,
    /// while a single level can give nothing but 0.
    /// </summary>
    [Theory]
    [InlineData("-40.", 5, 4)]
    [InlineData("-56.", 5, 3)]
    [InlineData("-77.", 5, 2)]
    [InlineData("-100.", 5, 0)]
    [InlineData("-60.", 1, 0)]
    public void TheWifiLevelComesFromTheSignalOfTheInterfaceThatIsUp(string level, int levels, int expected)
    {
        // wlan1 is listed first and has the stronger signal, -30, but is down. A reader that took
        // the first line would miss the expected 2 of the -77 row.
        Write("proc/net/wireless", $"""
            Inter-| sta-|   Quality        |   Discarded packets               | Missed | WE
             face | tus | link level noise |  nwid  crypt   frag  retry   misc | beacon | 22
             wlan1: 0000   70.  -30.  -256        0      0      0      0      0        0
             wlan0: 0000   54.  {level}  -256        0      0      0      0      0        0
            """);
        Write("sys/class/net/wlan1/operstate", "down");
        Write("sys/class/net/wlan0/operstate", "up");

        Assert.True(DeviceInfo.IsWifi());
        Assert.Equal(expected, DeviceInfo.GetAndroidWifiLevel(levels));
    }

    [Fact]
    public void WithoutAWirelessInterfaceUpThereIsNoWifi()
    {
        Assert.False(DeviceInfo.IsWifi());
        Assert.Equal(0, DeviceInfo.GetAndroidWifiLevel(5));
        // The interface has a good signal here, so only its operstate, dormant instead of up, can
        // make the answer false.
        Write("proc/net/wireless", "Inter-| sta-|\n face | tus |\n wlan0: 0000   54.  -50.  -256 0 0 0 0 0 0");
        Write("sys/class/net/wlan0/operstate", "dormant");
        Assert.False(DeviceInfo.IsWifi());
    }
}
