/*
 * Tests how HostSettings finds its values and which ones it refuses. Load merges a JSON file in a
 * folder with a lookup for environment variables, while FromValues takes the pairs directly. The
 * tests pass their own folder and lookup, so the machine's real environment plays no part.
 */
using Ostrel;

namespace Boot.Tests;

public sealed class HostSettingsTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("ostrel-settings-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void EnvironmentBeatsFileAndFileBeatsDefault()
    {
        File.WriteAllText(Path.Combine(directory, HostSettings.FileName), """
            { "DevBackEnd": "10.1.1.1:80", "VersionHostQ": "qa.example:8080", "SdkPlatformType": 23, "SdkSupportExit": false }
            """);
        // The variable name is OSTREL_ followed by the setting's name in capitals.
        var environment = new Dictionary<string, string> { ["OSTREL_VERSIONHOSTQ"] = "override:1" };
        var settings = HostSettings.Load(directory, key => environment.GetValueOrDefault(key));

        Assert.Equal("override:1", settings.Host("VersionHostQ"));
        // VersionHostL is set nowhere, so it falls back to the file's DevBackEnd and not to the
        // built-in default.
        Assert.Equal("10.1.1.1:80", settings.Host("VersionHostL"));
        Assert.Equal(23, settings.GetInt("SdkPlatformType", 1));
        Assert.False(settings.GetBool("SdkSupportExit", true));
        // A missing number gives the caller's default instead of an error.
        Assert.Equal(7, settings.GetInt("Missing", 7));
    }

    [Fact]
    public void WithoutFileEveryHostIsTheLoopbackDevBackEnd()
    {
        // The folder is empty and the lookup finds nothing, which leaves only the built-in
        // default.
        var settings = HostSettings.Load(directory, _ => null);

        Assert.Equal(HostSettings.DefaultDevBackEnd, settings.Host("VersionHostTV"));
        Assert.StartsWith("127.0.0.1:", HostSettings.DefaultDevBackEnd, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows are text that is no JSON, JSON whose root is no object, and a setting whose value
    /// is not a plain one.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "VersionHostQ": { "nested": 1 } }""")]
    public void MalformedFileIsRefusedWithItsPath(string text)
    {
        File.WriteAllText(Path.Combine(directory, HostSettings.FileName), text);

        var error = Assert.Throws<InvalidDataException>(() => HostSettings.Load(directory, _ => null));
        Assert.Contains(HostSettings.FileName, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void NonNumericIntegerSettingIsRefused()
    {
        // FromValues accepts the text. The error comes when GetInt reads it, and the default does
        // not hide it.
        var settings = HostSettings.FromValues([new("SdkCallbackFrames", "soon")]);

        Assert.Throws<InvalidDataException>(() => settings.GetInt("SdkCallbackFrames", 0));
    }

    [Fact]
    public void TheScrambleKeyIsTheServersByDefaultAndOneByte()
    {
        Assert.Equal(0x5A, HostSettings.FromValues([]).ScrambleKey);
        Assert.Equal(17, HostSettings.FromValues([new("ScrambleKey", "17")]).ScrambleKey);
        // 256 and -1 lie just outside the range of one byte, 0 to 255, and are refused instead of
        // being cut to fit.
        Assert.Throws<InvalidDataException>(() => HostSettings.FromValues([new("ScrambleKey", "256")]).ScrambleKey);
        Assert.Throws<InvalidDataException>(() => HostSettings.FromValues([new("ScrambleKey", "-1")]).ScrambleKey);
    }

    [Fact]
    public void TheReceiveBudgetIsOneMebibyteByDefaultAndAtLeastOneByte()
    {
        // 1 << 20 is 1048576 bytes.
        Assert.Equal(1 << 20, HostSettings.FromValues([]).NetReceiveBudget);
        Assert.Equal(65536, HostSettings.FromValues([new("NetReceiveBudget", "65536")]).NetReceiveBudget);
        // Zero is the first value below the allowed minimum of one.
        Assert.Throws<InvalidDataException>(() => HostSettings.FromValues([new("NetReceiveBudget", "0")]).NetReceiveBudget);
    }
}
