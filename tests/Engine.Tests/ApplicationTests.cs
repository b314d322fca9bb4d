/*
 * Checks how the content and saved-data folders are worked out, and that Reset drops the paths a
 * test has set.
 */
namespace Engine.Tests;

public sealed class ApplicationTests : WorldTest
{
    /// <summary>
    /// Only an absolute XDG path is used; an empty, missing or relative one falls back to
    /// .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/u", "/xdg/data/ostrel")]
    [InlineData("", "/home/u", "/home/u/.local/share/ostrel")]
    [InlineData(null, "/home/u", "/home/u/.local/share/ostrel")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/ostrel")]
    public void The_writable_folder_follows_the_XDG_data_home_rules(string? xdgDataHome, string home, string expected) =>
        Assert.Equal(expected, Application.DefaultSavedDataPath(xdgDataHome, home));

    [Fact]
    public void Packaged_content_lies_beside_the_program_and_overrides_are_undone_by_a_reset()
    {
        // Before the reset the saved-data path is an override inside the test's temporary folder;
        // the later assertions need it gone.
        Assert.Equal(Path.Combine(TempFolder, "data"), Application.savedDataPath);
        EngineLoop.Reset();

        Assert.Equal(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory), Application.dataPath);
        Assert.Equal(Path.Combine(Application.dataPath, "StreamingAssets"), Application.streamingAssetsPath);
        Assert.EndsWith(Path.DirectorySeparatorChar + "ostrel", Application.savedDataPath, StringComparison.Ordinal);
        Assert.Equal(DevicePlatform.Linux, Application.platform);

        Application.SetPlatform(DevicePlatform.Android);
        Assert.True(Application.isPhone);
    }
}
