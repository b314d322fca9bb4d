/*
 * Checks how FrameProfile splits each frame's time and allocated bytes among the phases. A worker
 * component opens phases with Measure inside its Update and burns a known time or allocates a
 * known array; the test then runs frames between Start and Stop and reads the totals. FrameProfile
 * is static, so a Start replaces the figures of the run before it, and Dispose stops it after each
 * test. A frame is counted once the next one begins, which is why the last frame run is missing
 * from each expected count.
 */
using System.Diagnostics;

namespace Engine.Tests.Profiling;

public sealed class FrameProfileTests : WorldTest, IDisposable
{
    /// <summary>
    /// The outer work is far shorter than the inner so that double counting shows: dispatch would
    /// then average at least 22,000 µs and break its upper bound of 20,000.
    /// </summary>
    private const int OuterWorkUs = 2_000;
    private const int InnerWorkUs = 20_000;

    [Fact]
    public void A_phase_counts_its_own_time_and_a_nested_one_is_taken_out_of_it()
    {
        Worker(() =>
        {
            using var dispatch = FrameProfile.Measure(FramePhase.Dispatch);
            Spin(OuterWorkUs);
            // Using declarations are disposed in reverse order, so scripts closes before the
            // dispatch phase that encloses it.
            using var scripts = FrameProfile.Measure(FramePhase.Scripts);
            Spin(InnerWorkUs);
        });

        FrameProfile.Start(warmUp: 2);
        Frames(2 + 4 + 1);
        FrameProfile.Stop();

        // Two warm-up frames skipped; the last frame was still open.
        Assert.Equal(4, FrameProfile.frame.count);
        var dispatch = FrameProfile.Phase(FramePhase.Dispatch);
        var scripts = FrameProfile.Phase(FramePhase.Scripts);
        Assert.InRange(scripts.mean, InnerWorkUs, double.MaxValue);
        // The one per cent of slack is for the histogram, which reports the middle of a bin,
        // possibly just under the true sample.
        Assert.InRange(scripts.Percentile(0.95), InnerWorkUs * 0.99, double.MaxValue);
        Assert.InRange(dispatch.mean, OuterWorkUs, InnerWorkUs);
        Assert.Equal(0, FrameProfile.Phase(FramePhase.Transport).mean);

        var sum = Enum.GetValues<FramePhase>().Sum(p => FrameProfile.Phase(p).mean);
        // The phases, with the remainder in one of their own, add up to the whole frame; the
        // tolerance only absorbs floating-point rounding.
        Assert.Equal(FrameProfile.frame.mean, sum, FrameProfile.frame.mean * 1e-9);
        Assert.Equal(4 * 1e6 / FrameProfile.frame.total, FrameProfile.framesPerSecond, 6);
    }

    [Fact]
    public void The_pacing_sleep_is_the_wait_and_an_unpaced_loop_does_not_sleep()
    {
        // A real clock is needed here, since the test is about time actually slept; 50 frames a
        // second leaves 20 ms a frame, nearly all of it idle.
        var loop = new EngineLoop(SystemClock.Instance);
        Application.targetFrameRate = 50;
        FrameProfile.Start(warmUp: 1);
        loop.Run(1 + 5 + 1);
        var paced = FrameProfile.Phase(FramePhase.Wait).mean;

        // The paced mean has been read already, because starting again begins a new recording.
        FrameProfile.Start(warmUp: 1);
        loop.paced = false;
        loop.Run(1 + 5 + 1);
        FrameProfile.Stop();

        Assert.InRange(paced, 1_000, double.MaxValue);
        Assert.Equal(0, FrameProfile.Phase(FramePhase.Wait).mean);
    }

    [Fact]
    public void Off_or_on_another_thread_it_records_nothing_and_it_reports_lines_for_each_phase()
    {
        Worker(() =>
        {
            using var ui = FrameProfile.Measure(FramePhase.UI);
            Spin(100);
        });
        FrameProfile.Start(warmUp: 0);
        FrameProfile.Stop();
        Frames(3);
        Assert.Equal(0, FrameProfile.frame.count);
        Assert.Equal(["profile: no frames recorded after the 0 warm-up frames"], FrameProfile.ReportLines());

        FrameProfile.Start(warmUp: 0);
        Frames(1);
        var worker = new Thread(() =>
        {
            using var elsewhere = FrameProfile.Measure(FramePhase.Transport);
            Spin(100);
        });
        worker.Start();
        worker.Join();
        // One frame before the thread and two after make three, the last still open, hence the two
        // frames in the report.
        Frames(2);
        var lines = FrameProfile.ReportLines().ToList();
        Assert.Equal(
            ["transport", "dispatch", "scripts", "ui", "drawing", "present", "wait", "other", "frame", "allocated", "zero-byte", "fps"],
            lines.Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]));
        Assert.Contains("over 2 frames after 0 warm-up frames", lines[^1], StringComparison.Ordinal);
        Assert.InRange(FrameProfile.Phase(FramePhase.UI).Percentile(0.95), 100, double.MaxValue);
        // Another thread's measuring is ignored rather than mixed into the frame.
        Assert.Equal(0, FrameProfile.Phase(FramePhase.Transport).mean);
    }

    [Fact]
    public void CountsTheBytesTheMeasuredThreadAllocatesAFrameInThePhaseThatAllocatedThem()
    {
        byte[]? kept = null;
        var frame = 0;
        Worker(() =>
        {
            using var dispatch = FrameProfile.Measure(FramePhase.Dispatch);
            // Frames count from 0 and the even ones allocate. With 0 and 1 as warm-up and 7 still
            // open, 2 to 6 are recorded: 2, 4 and 6 allocate, 3 and 5 do not.
            if (frame++ % 2 == 0)
            {
                kept = new byte[8000];
            }
        });
        FrameProfile.Start(warmUp: 2);
        Frames(8);
        Assert.NotNull(kept);
        Assert.Equal(5, FrameProfile.frame.count);
        // The warm-up frames' arrays are not counted: 8,000 B and the array header in three of the
        // five recorded frames; the other two allocated nothing at all, the loop included.
        Assert.InRange(FrameProfile.bytesPerFrame, 8000 * 3 / 5.0, 8500 * 3 / 5.0);
        Assert.InRange(FrameProfile.BytesPerFrame(FramePhase.Dispatch), 8000 * 3 / 5.0, 8100 * 3 / 5.0);
        Assert.Equal(2, FrameProfile.zeroByteFrames);
        var phases = Enum.GetValues<FramePhase>().Sum(FrameProfile.BytesPerFrame);
        Assert.Equal(FrameProfile.bytesPerFrame, phases, 6);
        Assert.Contains(FrameProfile.ReportLines(), l => l.StartsWith("profile dispatch", StringComparison.Ordinal) && l.EndsWith(" B", StringComparison.Ordinal));
    }

    protected override void Dispose(bool disposing) => FrameProfile.Stop();

    private static void Worker(Action work) =>
        new SceneObject("worker").AddComponent<LifecycleTests.OnUpdate>().action = work;

    private static void Spin(int microseconds)
    {
        // Converts microseconds to stopwatch ticks: at 10,000,000 ticks a second, 2,000 µs is
        // 20,000 ticks. Spinning keeps the thread busy for at least that long.
        var until = Stopwatch.GetTimestamp() + (microseconds * Stopwatch.Frequency / 1_000_000);
        while (Stopwatch.GetTimestamp() < until)
        {
        }
    }
}
