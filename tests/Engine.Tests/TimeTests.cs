/*
 * Checks the frame clock by advancing a test clock in chosen steps and comparing capped, scaled
 * and real time, smoothing, frame pacing and fixed steps.
 */
namespace Engine.Tests;

public sealed class TimeTests : WorldTest
{
    [Fact]
    public void Frame_times_follow_the_clock_with_the_cap_and_the_scale()
    {
        Frames(1, 0.05);
        Assert.Equal((1, 0.05f, 0.05f), (Time.frameCount, Time.frameDuration, Time.time));

        Frames(1, 2.0);
        Assert.Equal(2f, Time.realFrameDuration);
        Assert.Equal(Time.longestFrameDuration, Time.frameDuration);

        Time.timeScale = 0f;
        Frames(1, 0.1);
        Assert.Equal(0f, Time.frameDuration);
        // The two-second frame counted only as the longest allowed, a third of a second, and the
        // frame at scale 0 added nothing.
        Assert.Equal(0.05f + (1f / 3f), Time.time, 5);
        // Real time has neither cap nor scale: 0.05 + 2 + 0.1 = 2.15.
        Assert.Equal(2.15f, Time.secondsSinceStart, 5);
        Clock.Advance(1);
        Assert.Equal(3.15f, Time.secondsSinceStart, 5);
    }

    [Fact]
    public void The_smoothed_delta_moves_a_fifth_of_the_way_each_frame()
    {
        Frames(1, 0.1);
        Assert.Equal(0.1f, Time.smoothedFrameDuration, 6);
        Frames(1, 0.2);
        // 0.1 + (0.2 - 0.1) / 5 = 0.12.
        Assert.Equal(0.12f, Time.smoothedFrameDuration, 6);
    }

    [Fact]
    public void Run_paces_frames_to_the_target_frame_rate()
    {
        Application.targetFrameRate = 30;
        Assert.Equal(30, Time.targetFrameRate);

        var frames = Loop.Run(90);

        Assert.Equal(90, frames);
        Assert.Equal(90, Time.frameCount);
        // 90 frames at 30 a second.
        Assert.Equal(3.0, Clock.Now, 6);
        Assert.Equal(1f / 30f, Time.frameDuration, 5);
    }

    [Fact]
    public void Fixed_steps_run_per_fixed_interval_of_game_time()
    {
        var counter = new SceneObject("physics").AddComponent<FixedCounter>();
        Time.fixedStepDuration = 0.02f;

        Frames(1, 0.1);
        Frames(1, 0.05);

        // 0.15 s holds seven whole steps of 0.02 s; the remaining 0.01 s is too short for another.
        Assert.Equal(7, counter.steps);
    }

    public sealed class FixedCounter : SceneBehaviour
    {
        public int steps;

        protected override void FixedUpdate() => steps++;
    }
}
