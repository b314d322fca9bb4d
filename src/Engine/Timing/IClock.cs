namespace Engine;

/// <summary>The time source of the frame loop: a monotonic reading in seconds and a way to wait.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed point; never goes backwards.</summary>
    double Now { get; }

    /// <summary>Waits about this long (used to hold the target frame rate).</summary>
    void Sleep(double seconds);
}
