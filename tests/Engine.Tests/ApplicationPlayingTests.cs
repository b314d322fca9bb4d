/*
 * Follows isPlaying through the loop's life: Shutdown ends it, Reset also clears runInBackground,
 * and only constructing a new EngineLoop makes isPlaying true again.
 */
namespace Engine.Tests;

public sealed class ApplicationPlayingTests : WorldTest
{
    [Fact]
    public void TheGameIsPlayingFromTheFirstLoopUntilTheEnd()
    {
        Assert.True(Application.isPlaying);
        Application.runInBackground = true;
        Assert.True(Application.runInBackground);

        EngineLoop.Shutdown();
        Assert.False(Application.isPlaying);

        EngineLoop.Reset();
        Assert.False(Application.runInBackground);
        Assert.False(Application.isPlaying);
        _ = new EngineLoop(new FakeClock());
        Assert.True(Application.isPlaying);
    }
}
