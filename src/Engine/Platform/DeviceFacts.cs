using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Device facts as the platform reports them. On the desktop the unique id is derived from the
/// machine id (hashed, so the raw id never leaves the machine); a test may replace any value.
/// </summary>
public static class DeviceFacts
{
    public static string uniqueId { get; set; } = MachineIdentifier();

    public static string deviceModel { get; set; } = RuntimeInformation.OSDescription;

    public static string processorType { get; set; } = RuntimeInformation.ProcessArchitecture.ToString();

    public static int processorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>MHz; 0 where the platform does not say.</summary>
    public static int processorFrequency { get; set; } = ProcessorMegahertz();

    public static string graphicsDeviceName { get; set; } = "desktop";

    private static string MachineIdentifier()
    {
        var source = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(source)).AsSpan(0, 16));
    }

    private static int ProcessorMegahertz()
    {
        const string cpuInfo = "/proc/cpuinfo";
        if (!File.Exists(cpuInfo))
        {
            return 0;
        }
        foreach (var line in File.ReadLines(cpuInfo))
        {
            if (line.StartsWith("cpu MHz", StringComparison.Ordinal)
                && double.TryParse(line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture, out var mhz))
            {
                return (int)mhz;
            }
        }
        return 0;
    }
}
