/*
 * Steps a player through game time and reads its frame number, which is -1 before it plays and
 * after Stop. One test runs past the last frame with and without looping; the other covers a
 * length not yet known.
 */
namespace Engine.Tests.Video;

/// <summary>The video player stand-in counts its frames in game time.</summary>
public sealed class VideoPlayerTests : WorldTest
{
    [Theory]
    [InlineData(false, new long[] { 0, 1, 2, 3, 4, 4, 4 }, false)]
    [InlineData(true, new long[] { 0, 1, 2, 3, 4, 0, 1 }, true)]
    public void PlaysItsFramesAndStopsAtTheLastUnlessLooping(bool looping, long[] expected, bool playingAfter)
    {
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.frameCount = 5;
        player.frameRate = 10;
        player.isLooping = looping;
        Assert.Equal(-1, player.frame);

        player.Play();
        var frames = new List<long>();
        for (var i = 0; i < expected.Length; i++)
        {
            frames.Add(player.frame);
            // Slightly more than the 0.1 s a video frame lasts, so rounding can't leave the player
            // one frame behind.
            Frames(1, 0.1001);
        }

        Assert.Equal(expected, frames);
        Assert.Equal(playingAfter, player.isPlaying);
    }

    [Fact]
    public void StopRewindsAndAnUnknownLengthWaits()
    {
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.frameRate = 10;
        player.Play();
        Frames(3);
        Assert.Equal(0, player.frame); // no frames known yet: time does not run
        player.frameCount = 100;
        Frames(3, 0.1001);
        // The three steps before the length was known don't count.
        Assert.Equal(3, player.frame);

        player.Stop();
        Assert.False(player.isPlaying);
        Assert.Equal(-1, player.frame);
        player.Play();
        Frames(1, 0.1001);
        // Playing after Stop starts from the beginning, not from frame 3.
        Assert.Equal(1, player.frame);
    }
}
