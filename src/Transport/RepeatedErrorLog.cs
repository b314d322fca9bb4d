namespace NetBase;

/// <summary>
/// Logs errors that a peer can make happen once per packet: the first of a run of identical
/// messages in full, the rest only as a count ("... (repeated N more times)"), written when a
/// different message comes, on <see cref="Flush"/>, and once per summary interval (10 s by
/// default) while the run lasts, so that a flood of bad packets cannot fill the disk yet still
/// shows in the log. Lines go to <paramref name="write"/> (the transport's log or the host's).
/// Not thread-safe: one owner thread.
/// </summary>
public sealed class RepeatedErrorLog(Action<string> write, TimeSpan? summaryInterval = null)
{
    private readonly TimeSpan interval = summaryInterval ?? TimeSpan.FromSeconds(10);
    private string? last;
    private long repeats;
    private long countingSince;

    public void LogError(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message == last)
        {
            repeats++;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(countingSince) >= interval)
            {
                Flush();
            }
            return;
        }

        Flush();
        last = message;
        write(message);
    }

    /// <summary>Writes the count of the repeats not yet reported; the run itself goes on.</summary>
    public void Flush()
    {
        if (repeats > 0)
        {
            write($"{last} (repeated {repeats} more times)");
            repeats = 0;
        }
        countingSince = System.Diagnostics.Stopwatch.GetTimestamp();
    }
}
