/*
 * Writes the input as the settings file in a temporary folder, loads it from there and runs the
 * rule checks on whatever loads. Only an InvalidDataException from the load counts as a refusal;
 * any other exception escapes Run as a fault.
 */
using System.Text;

namespace Ostrel.Fuzz.Targets;

/// <summary>The settings file beside the program: loaded, then every value checked against its rule.</summary>
public sealed class SettingsTarget : FuzzTarget
{
    private readonly string folder = Directory.CreateTempSubdirectory("ostrel-fuzz-settings-").FullName;

        public override void Run(byte[] input)
    {
        // Replaces the previous run's file whole, so nothing of a longer earlier input remains.
        File.WriteAllBytes(Path.Combine(folder, HostSettings.FileName), input);
        HostSettings settings;
        try
        {
            settings = HostSettings.Load(folder, _ => null);
        }
        catch (InvalidDataException)
        {
            return;
        }

        // Outside the try on purpose of the contract: once a file has loaded, even an
        // InvalidDataException from these checks is a fault.
        settings.Problems(HostSettingRules.All);
        // ToList walks the result, so work done lazily during enumeration runs too.
        settings.UnknownFileKeys(HostSettingRules.All).ToList();
    }

    public override IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        yield return ("hosts.json", Encoding.UTF8.GetBytes("""
            { "DevBackEnd": "10.1.1.1:80", "VersionHostQ": "qa.example:8080", "SdkPlatformType": 23, "SdkSupportExit": false }
            """));
        yield return ("keys.json", Encoding.UTF8.GetBytes("""
            { "VersionHostL": "[::1]:18600", "ScrambleKey": 300, "TelemetrySignKey": "", "ManifestPublicKey": "AAAA", "Typo": true }
            """));
        yield return ("nested.json", Encoding.UTF8.GetBytes("""{ "VersionHostQ": { "nested": 1 }, "HttpTimeoutSeconds": 1e3 }"""));
    }
}
