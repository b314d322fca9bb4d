/*
 * Checks the clock, the stored server switch flag and the content paths that AppConst offers.
 * These are static, so each test gets its own BootWorld, disposed afterwards, and the shared
 * collection keeps the tests from running side by side. Clock tests compare against ranges, since
 * time goes on between setting and reading.
 */
using Engine;
using Ostrel;

namespace Boot.Tests;

[Collection(BootWorld.Collection)]
public sealed class AppConstTests : IDisposable
{
    /// <summary>
    /// Subtracting DateTime values ignores their kind, so local time minus this value counts
    /// seconds on the local wall clock, not in UTC.
    /// </summary>
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private readonly BootWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void WithoutCorrectionCurTimeIsTheLocalWallClock()
    {
        // Readings taken before and after enclose the tested one, so a second that ticks over in
        // between does no harm.
        var before = (DateTime.Now - Epoch).Ticks / TimeSpan.TicksPerSecond;
        var current = AppConst.CurTime;
        var after = (DateTime.Now - Epoch).Ticks / TimeSpan.TicksPerSecond;

        Assert.InRange(current, before, after);
    }

    [Fact]
    public void ServerTimeStampMakesTheServerClockCurrent()
    {
        // The stamp is in milliseconds: 1,700,000,000,123 becomes 1,700,000,000 in whole seconds.
        // Both checks leave one second for the test itself to run.
        const ulong server = 1_700_000_000_123UL;
        AppConst.ServerTimeStamp(server);
        var milli = AppConst.CurMilliTime;

        Assert.InRange(milli, server, server + 1000);
        Assert.InRange(AppConst.CurTime, (uint)(server / 1000), (uint)(server / 1000) + 1);
    }

    [Fact]
    public void ZoneSecondsMoveTheWallClockButNotTheStamps()
    {
        AppConst.ServerTimeStamp(1_700_000_000_000UL);
        var utcSeconds = AppConst.CurTime;
        // Eight hours are 28,800 seconds. They take the wall clock from 22:13:20 to 06:13:20 on
        // the next day, so the date check fails if the offset is ignored, while CurTime must stay
        // as it was.
        AppConst.zoneSecs = 8 * 3600;

        Assert.InRange(AppConst.CurTime, utcSeconds, utcSeconds + 1);
        var wall = AppConst.CurDateTime;
        Assert.Equal(Epoch.AddSeconds(1_700_000_000 + (8 * 3600)).Date, wall.Date);
        Assert.Equal(wall.Year, AppConst.CurYear);
        Assert.Equal(wall.DayOfYear, AppConst.CurDayOfYear);
    }

    [Fact]
    public void ServerSwitchFlagReadsOnlyAStoredOne()
    {
        Assert.False(AppConst.SrvChg);

        AppConst.SrvChg = true;
        Assert.Equal("1", StoredPreferences.GetString("srvchgpref"));
        Assert.True(AppConst.SrvChg);
        Assert.True(File.Exists(StoredPreferences.filePath));

        AppConst.SrvChg = false;
        Assert.Equal("0", StoredPreferences.GetString("srvchgpref"));
        Assert.False(AppConst.SrvChg);

        // "2" is a valid integer, yet only a stored 1 switches the flag on.
        StoredPreferences.SetString("srvchgpref", "2");
        Assert.False(AppConst.SrvChg);
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("1.0")]
    [InlineData("99999999999")]
    public void AStoredSwitchFlagThatIsNoIntegerCountsAsUnsetWithAWarning(string stored)
    {
        // The cases are a word, a decimal fraction and a whole number too large for 32 bits; none
        // may throw, and the warning must quote the stored text.
        StoredPreferences.SetString("srvchgpref", stored);
        using var log = new LogCapture();

        Assert.False(AppConst.SrvChg);
        Assert.True(log.Contains(LogLevel.Warning, $"The stored preference \"srvchgpref\" is \"{stored}\", not an integer: the server switch counts as unset."));
    }

    [Fact]
    public void ContentPathsEndWithSlashAndScriptsComeFromTheRightPlace()
    {
        Assert.Equal(Application.savedDataPath + "/ostrel/", AppConst.DataPath);
        Assert.Equal(Application.streamingAssetsPath + "/", AppConst.AppContentPath());
        Assert.Equal(AppConst.DataPath + "lua/", AppConst.GetProtoPath());
        Assert.Equal(AppConst.AppContentPath() + "lua/Main.lua", AppConst.GetLuaPath("Main.lua"));

        // On Android scripts come from the data folder instead of the streaming assets, and the
        // change of platform takes effect on the next call.
        Application.SetPlatform(DevicePlatform.Android);
        Assert.Equal(AppConst.DataPath + "lua/Main.lua", AppConst.GetLuaPath("Main.lua"));
    }

    [Fact]
    public void WebUrlStartsAtTheLanResourceServerSetting()
    {
        Assert.Equal("http://ResourceHostLan.test:1/magres/lum_tv/android/", AppConst.WebUrl);
    }
}
