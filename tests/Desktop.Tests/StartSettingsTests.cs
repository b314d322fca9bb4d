/*
 * Checks how start settings are read from a JSON file and from environment variables, and what is
 * printed when they are bad. Most cases call StartSettings.Load directly through the helper Load,
 * which writes the file, fakes the environment and captures the error lines. One case starts the
 * whole program to check the exit status and that no window opens. A bad value yields null
 * settings and a line for each problem, while an unknown key yields only a warning.
 */
using Ostrel;

namespace Desktop.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, theory rows included, and disposes it
/// afterwards. Every case therefore has its own empty directory, and no settings file leaks into
/// the next.
/// </summary>
public sealed class StartSettingsTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("ostrel-start-settings-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// Only a path: the file exists once Load has been given a text for it.
    /// </summary>
    private string SettingsFile => Path.Combine(directory, HostSettings.FileName);

    /// <summary>A settings file (or none) and environment variables, and the error lines they must give.</summary>
    public static TheoryData<string?, string?, string[]> BadSettings => new()
    {
        { "{ \"DevWalkers\": 3", null, ["bad settings file {file}: not JSON ("] },
        { "[1, 2]", null, ["bad settings file {file}: the settings must be one JSON object"] },
        {
            """{ "VersionHostQ": { "nested": 1 }, "DevWalkers": [4] }""", null,
            ["bad setting VersionHostQ = { \"nested\": 1 } (from {file}): must be a string, number or boolean", "bad setting DevWalkers = [4] (from {file}): must be a string, number or boolean"]
        },
        { null, "OSTREL_DEVWALKERS=abc", ["bad setting DevWalkers = \"abc\" (from OSTREL_DEVWALKERS): must be a whole number from 0 to 1000"] },
        { null, "OSTREL_DEVWALKERS=-1", ["bad setting DevWalkers = \"-1\" (from OSTREL_DEVWALKERS): must be a whole number from 0 to 1000"] },
        { """{ "DevWalkers": 2.5 }""", null, ["bad setting DevWalkers = \"2.5\" (from {file}): must be a whole number from 0 to 1000"] },
        { null, "OSTREL_HTTPTIMEOUTSECONDS=-5", ["bad setting HttpTimeoutSeconds = \"-5\" (from OSTREL_HTTPTIMEOUTSECONDS): must be a whole number from 1 to 3600"] },
        { null, "OSTREL_DEVBACKEND=nonsense", ["bad setting DevBackEnd = \"nonsense\" (from OSTREL_DEVBACKEND): must be a loopback address with a port"] },
        { null, "OSTREL_DEVBACKEND=0.0.0.0:18600", ["bad setting DevBackEnd = \"0.0.0.0:18600\" (from OSTREL_DEVBACKEND): must be a loopback address"] },
        { null, "OSTREL_DEVGATEADDRESS=192.168.1.5:18602", ["bad setting DevGateAddress = \"192.168.1.5:18602\" (from OSTREL_DEVGATEADDRESS): must be a loopback address"] },
        { null, "OSTREL_DEVLOGINADDRESS=127.0.0.1", ["bad setting DevLoginAddress = \"127.0.0.1\" (from OSTREL_DEVLOGINADDRESS): must be a loopback address with a port"] },
        { null, "OSTREL_VERSIONHOSTQ=qa.example/../x", ["bad setting VersionHostQ = \"qa.example/../x\" (from OSTREL_VERSIONHOSTQ): must be a host name or IP address"] },
        { null, "OSTREL_RESOURCEHOSTLAN=user@files.example", ["bad setting ResourceHostLan = \"user@files.example\" (from OSTREL_RESOURCEHOSTLAN): must be a host name"] },
        { null, "OSTREL_HOTFIXHOST=files.example:70000", ["bad setting HotfixHost = \"files.example:70000\" (from OSTREL_HOTFIXHOST): must be a host name"] },
        { null, "OSTREL_EMBEDDEDDEVBACKEND=yes", ["bad setting EmbeddedDevBackEnd = \"yes\" (from OSTREL_EMBEDDEDDEVBACKEND): must be true or false"] },
        { null, "OSTREL_NETRECEIVEBUDGET=0", ["bad setting NetReceiveBudget = \"0\" (from OSTREL_NETRECEIVEBUDGET): must be a whole number from 1 to 2147483647"] },
        { """{ "DownloadAttempts": 0, "UpdateFrameBudgetMs": -1 }""", null,
            ["bad setting DownloadAttempts = \"0\" (from {file}): must be a whole number from 1 to 1000", "bad setting UpdateFrameBudgetMs = \"-1\" (from {file}): must be a whole number from 0 to 1000"] },
        { null, "OSTREL_SCRAMBLEKEY=256", ["bad setting ScrambleKey = \"256\" (from OSTREL_SCRAMBLEKEY): must be a whole number from 0 to 255"] },
        { """{ "TelemetrySignKey": "short key" }""", null, ["bad setting TelemetrySignKey = (hidden) (from {file}): must be 16 to 128 printable ASCII characters"] },
        { null, "OSTREL_TELEMETRYHOST=logs.example/index.php", ["bad setting TelemetryHost = \"logs.example/index.php\" (from OSTREL_TELEMETRYHOST): must be a host name"] },
        { """{ "SdkSupportExit": 1 }""", null, ["bad setting SdkSupportExit = \"1\" (from {file}): must be true or false"] },
        {
            """{ "DevWalkers": 6, "DownloadReadTimeoutMs": 0 }""", "OSTREL_SDKCALLBACKFRAMES=-2",
            ["bad setting DownloadReadTimeoutMs = \"0\" (from {file}): must be a whole number from 100 to 3600000", "bad setting SdkCallbackFrames = \"-2\" (from OSTREL_SDKCALLBACKFRAMES): must be a whole number from 0 to 1000000"]
        },
    };

    /// <summary>
    /// The expected texts are beginnings of lines, without the "ostrel: " prefix. {file} stands for
    /// the settings path, which differs for each instance and so cannot be written in the static
    /// data.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSettings))]
    public void EveryBadSettingGetsOneLineNamingKeyValueAndWhatIsAllowed(string? file, string? variable, string[] expected)
    {
        var (settings, lines) = Load(file, variable);

        Assert.Null(settings);
        // Compared before the loop, so that an extra line fails the test and a missing one does
        // not end in an index error.
        Assert.Equal(expected.Length, lines.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            // Only the start is compared, which lets a row leave out the rest of a line: "not JSON
            // (" stops just before the detail in the brackets.
            Assert.StartsWith("ostrel: " + expected[i].Replace("{file}", SettingsFile, StringComparison.Ordinal), lines[i], StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("""{ "DevWalkers": 0, "HttpTimeoutSeconds": 5, "VersionHostQ": "qa.example:8080", "ResourceHostLan": "[::1]:18600" }""", "OSTREL_DEVBACKEND=[::1]:0")]
    [InlineData("""{ "EmbeddedDevBackEnd": false }""", "OSTREL_DEVBACKEND=versions.example")]
    [InlineData(null, "OSTREL_DEVLOGINADDRESS=127.0.0.2:0")]
    public void GoodSettingsPassWithoutALine(string? file, string? variable)
    {
        var (settings, lines) = Load(file, variable);

        Assert.NotNull(settings);
        Assert.Empty(lines);
    }

    [Fact]
    public void AnUnknownKeyInTheFileIsAWarningThatDoesNotStopTheStart()
    {
        // DevWalker lacks the final s of the real key DevWalkers. Its value would be valid there,
        // so the name alone causes the warning.
        var (settings, lines) = Load("""{ "DevWalker": 3 }""", null);

        Assert.NotNull(settings);
        Assert.Equal(["ostrel: warning: the settings file's DevWalker is no setting of this program and has no effect"], lines);
    }

    [Fact]
    public void TheProgramStopsWithStatusTwoAndOneLineEachBeforeItLooksForADisplay()
    {
        // With the display removed, a program that looked for one first would fail for that
        // reason. The exit status and the exact error lines show that the settings were checked
        // earlier.
        var (exit, output, errors) = DesktopProcess.Run(
            [],
            removeDisplay: true,
            environment: new() { ["OSTREL_DEVWALKERS"] = "abc", ["OSTREL_HTTPTIMEOUTSECONDS"] = "-5" });

        Assert.Equal(DesktopProgram.ExitUsage, exit);
        Assert.DoesNotContain(DesktopProgram.WindowOpenLine, output, StringComparison.Ordinal);
        // The whole list is compared, so the order counts too: HttpTimeoutSeconds comes before
        // DevWalkers although the environment above names them the other way round. Any further
        // error line would fail the test.
        Assert.Equal(
            [
                "ostrel: bad setting HttpTimeoutSeconds = \"-5\" (from OSTREL_HTTPTIMEOUTSECONDS): must be a whole number from 1 to 3600",
                "ostrel: bad setting DevWalkers = \"abc\" (from OSTREL_DEVWALKERS): must be a whole number from 0 to 1000",
            ],
            errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Loads the settings from an optional file text and at most one NAME=value variable. It
    /// returns the result, null when refused, with the printed lines.
    /// </summary>
    private (HostSettings? Settings, string[] Lines) Load(string? file, string? variable)
    {
        if (file is not null)
        {
            File.WriteAllText(SettingsFile, file);
        }

        // Stands in for the process environment, so variables set on the machine cannot change a
        // result. A name that is not in it reads as null.
        var environment = new Dictionary<string, string>();
        if (variable is not null)
        {
            // Split at the first equals sign, so the value may hold more of them:
            // "OSTREL_DEVWALKERS=-1" gives the name OSTREL_DEVWALKERS and the value "-1". A text
            // without one would give index -1 and make the range below throw.
            var equals = variable.IndexOf('=', StringComparison.Ordinal);
            environment[variable[..equals]] = variable[(equals + 1)..];
        }

        using var errors = new StringWriter();
        var settings = StartSettings.Load(directory, name => environment.GetValueOrDefault(name), errors);
        // StringWriter ends its lines with Environment.NewLine, hence the same separator here.
        // Removing empty entries turns no output into an empty array instead of one empty string,
        // which the good cases rely on.
        return (settings, errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
