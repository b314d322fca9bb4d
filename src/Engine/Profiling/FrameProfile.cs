using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Where a frame's time goes, for measuring the running program. Off until <see cref="Start"/>.
/// The frame is always in exactly one <see cref="FramePhase"/> (<see cref="FramePhase.Other"/>
/// outside any measured part); <see cref="Measure"/> switches to a phase until its scope ends,
/// so a phase measured inside another (the UI rebuilt during drawing) is taken out of the outer
/// one and the phases add up to the whole frame. <see cref="BeginFrame"/> closes the running
/// frame, so everything from one frame's start to the next (the pacing wait included) is
/// counted. Only the thread that started it is measured (a worker thread's calls do nothing),
/// its allocations too, split by phase like the time so that a steady frame's allocation can be
/// traced to where it happens; nothing allocates while frames are recorded.
/// </summary>
public static class FrameProfile
{
    public const int DefaultWarmUpFrames = 120;

    private const int PhaseCount = (int)FramePhase.Other + 1;

    private static readonly long[] Spent = new long[PhaseCount];
    private static readonly long[] AllocatedInFrame = new long[PhaseCount];
    private static readonly long[] AllocatedRecorded = new long[PhaseCount];
    private static PhaseHistogram[] phases = [];
    private static readonly PhaseHistogram wholeFrames = new();
    private static FramePhase current = FramePhase.Other;
    private static long stamp;
    private static long allocatedStamp;
    private static bool frameOpen;
    private static int warmUpLeft;
    private static int ownerThread;
    private static bool countingAllocations;
    private static long allocatedAtFirstFrame;
    private static long allocatedAtLastFrame;

    public static bool isRunning { get; private set; }

    /// <summary>The warm-up frames asked for at the last start (not recorded).</summary>
    public static int warmUpFrames { get; private set; }

    /// <summary>The recorded frames' whole durations.</summary>
    public static PhaseHistogram frame => wholeFrames;

    /// <summary>Bytes the measured thread allocated per recorded frame: a steady frame should allocate none.</summary>
    public static double bytesPerFrame => wholeFrames.count == 0 ? 0 : (double)(allocatedAtLastFrame - allocatedAtFirstFrame) / wholeFrames.count;

    /// <summary>Recorded frames in which the measured thread allocated nothing at all: a mean of bytes a frame cannot tell a steady frame from a few frames with events.</summary>
    public static int zeroByteFrames { get; private set; }

    /// <summary>Bytes the measured thread allocated in <paramref name="phase"/> per recorded frame.</summary>
    public static double BytesPerFrame(FramePhase phase) =>
        wholeFrames.count == 0 ? 0 : (double)AllocatedRecorded[(int)phase] / wholeFrames.count;

    /// <summary>Frames per second over the recorded frames.</summary>
    public static double framesPerSecond => wholeFrames.total <= 0 ? 0 : wholeFrames.count * 1e6 / wholeFrames.total;

    /// <summary>Starts over: the first <paramref name="warmUp"/> frames from the next <see cref="BeginFrame"/> on are not recorded.</summary>
    public static void Start(int warmUp = DefaultWarmUpFrames)
    {
        foreach (var histogram in Histograms())
        {
            histogram.Clear();
        }

        wholeFrames.Clear();
        Array.Clear(Spent);
        Array.Clear(AllocatedInFrame);
        Array.Clear(AllocatedRecorded);
        current = FramePhase.Other;
        frameOpen = false;
        countingAllocations = false;
        allocatedAtFirstFrame = allocatedAtLastFrame = 0;
        zeroByteFrames = 0;
        warmUpFrames = warmUpLeft = Math.Max(0, warmUp);
        ownerThread = Environment.CurrentManagedThreadId;
        isRunning = true;
    }

    /// <summary>Stops measuring; what was recorded stays readable. The open frame is dropped.</summary>
    public static void Stop()
    {
        isRunning = false;
        frameOpen = false;
    }

    /// <summary>The recorded per-frame durations of one phase.</summary>
    public static PhaseHistogram Phase(FramePhase phase) => Histograms()[(int)phase];

    /// <summary>Counts the time until the returned scope is disposed as <paramref name="phase"/>.</summary>
    public static FrameProfileScope Measure(FramePhase phase)
    {
        if (!isRunning || Environment.CurrentManagedThreadId != ownerThread)
        {
            return default;
        }

        var previous = current;
        SwitchTo(phase);
        return new FrameProfileScope(previous);
    }

    /// <summary>Ends the running frame (recording it once the warm-up is over) and starts the next.</summary>
    public static void BeginFrame()
    {
        if (!isRunning || Environment.CurrentManagedThreadId != ownerThread)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (frameOpen)
        {
            Spent[(int)current] += now - stamp;
            AllocatedInFrame[(int)current] += allocated - allocatedStamp;
            if (warmUpLeft > 0)
            {
                warmUpLeft--;
            }
            else
            {
                Record();
                allocatedAtLastFrame = allocated;
            }
        }

        if (warmUpLeft == 0 && !countingAllocations)
        {
            countingAllocations = true;
            allocatedAtFirstFrame = allocatedAtLastFrame = allocated;
        }

        Array.Clear(Spent);
        Array.Clear(AllocatedInFrame);
        stamp = now;
        allocatedStamp = allocated;
        frameOpen = true;
    }

    /// <summary>One line a phase, then the whole frame: mean and 95th percentile per frame in
    /// microseconds and the bytes allocated a frame; then the frame's bytes again and the frame rate.</summary>
    public static IEnumerable<string> ReportLines()
    {
        if (wholeFrames.count == 0)
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"profile: no frames recorded after the {warmUpFrames} warm-up frames");
            yield break;
        }

        for (var i = 0; i < PhaseCount; i++)
        {
            yield return Line(((FramePhase)i).ToString().ToLowerInvariant(), phases[i], BytesPerFrame((FramePhase)i));
        }

        yield return Line("frame", wholeFrames, bytesPerFrame);
        yield return string.Create(CultureInfo.InvariantCulture, $"profile allocated {bytesPerFrame,10:F1} B a frame on the main thread");
        yield return string.Create(CultureInfo.InvariantCulture, $"profile zero-byte frames {zeroByteFrames} of {wholeFrames.count} ({100.0 * zeroByteFrames / wholeFrames.count:F1} %) allocated nothing on the main thread");
        yield return string.Create(CultureInfo.InvariantCulture, $"profile fps {framesPerSecond,10:F1} over {wholeFrames.count} frames after {warmUpFrames} warm-up frames");
    }

    internal static void SwitchTo(FramePhase phase)
    {
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Spent[(int)current] += now - stamp;
        AllocatedInFrame[(int)current] += allocated - allocatedStamp;
        stamp = now;
        allocatedStamp = allocated;
        current = phase;
    }

    // Made on first use: a program that never profiles does not carry the bins.
    private static PhaseHistogram[] Histograms()
    {
        if (phases.Length == 0)
        {
            phases = new PhaseHistogram[PhaseCount];
            for (var i = 0; i < PhaseCount; i++)
            {
                phases[i] = new PhaseHistogram();
            }
        }

        return phases;
    }

    private static void Record()
    {
        long whole = 0;
        long allocated = 0;
        for (var i = 0; i < PhaseCount; i++)
        {
            whole += Spent[i];
            phases[i].Add(Microseconds(Spent[i]));
            AllocatedRecorded[i] += AllocatedInFrame[i];
            allocated += AllocatedInFrame[i];
        }

        wholeFrames.Add(Microseconds(whole));
        if (allocated == 0)
        {
            zeroByteFrames++;
        }
    }

    private static double Microseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    private static string Line(string name, PhaseHistogram histogram, double bytes) =>
        string.Create(CultureInfo.InvariantCulture, $"profile {name,-9} mean {histogram.mean,10:F1} us  p95 {histogram.Percentile(0.95),10:F1} us  {bytes,8:F1} B");
}
