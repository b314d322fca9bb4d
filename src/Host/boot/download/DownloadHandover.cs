namespace Ostrel;

/// <summary>
/// Everything the download worker and the main thread share, in one place: the lock that
/// guards the worker's slot, its queue and the finished-file records, the byte counts, the
/// last error, and the receive buffers. The thread manager owns it and hands it to the worker
/// when it opens it. The counters are single words written with barriers after every read
/// from the socket: the worker writes, the main thread reads once a frame and clears them when
/// it hands over a new request.
/// </summary>
public sealed class DownloadHandover
{
    /// <summary>Bytes of one receive buffer: a large file's body moves to the disk side in steps of this size.</summary>
    public const int BufferSize = 1 << 20;

    /// <summary>Receive buffers in flight between the socket and the disk at most.</summary>
    public const int BufferCount = 16;

    /// <summary>Guards the worker's slot and <see cref="finished"/>; held only to look at them.</summary>
    public readonly object gate = new();

    /// <summary>The receive buffers, reused for every read.</summary>
    public readonly DownloadBufferPool buffers = new(BufferCount, BufferSize);

    /// <summary>Files the worker finished that the main thread has not taken yet, in order; guarded by <see cref="gate"/>.</summary>
    private readonly Queue<DownloadResult> untaken = new();

    /// <summary>The outcome of every file finished since the last <see cref="Clear"/>, by local path; guarded by <see cref="gate"/>.</summary>
    private readonly Dictionary<string, DownloadResult> outcomes = new(StringComparer.Ordinal);

    private int received;
    private long receivedTotal;
    private int error;

    /// <summary>Bytes of the file in flight received so far.</summary>
    public int downfilelen
    {
        get => Volatile.Read(ref received);
        set => Volatile.Write(ref received, value);
    }

    /// <summary>Bytes of every file received since the last <see cref="Clear"/>: the speed text's count.</summary>
    public long totalReceived => Volatile.Read(ref receivedTotal);

    /// <summary>The worker has finished a file the main thread has not taken yet (in place, or given up).</summary>
    public bool isDownloaded
    {
        get
        {
            lock (gate)
            {
                return untaken.Count > 0;
            }
        }
    }

    /// <summary>The worker, after one read from the socket: the file in flight has <paramref name="fileBytes"/> now, <paramref name="added"/> more than before.</summary>
    public void Received(int fileBytes, int added)
    {
        downfilelen = fileBytes;
        Volatile.Write(ref receivedTotal, receivedTotal + added);
    }

    /// <summary>The last transfer error: 0 none, -1 a write to disk failed, -3 the request or a read failed.</summary>
    public int berror
    {
        get => Volatile.Read(ref error);
        set => Volatile.Write(ref error, value);
    }

    /// <summary>How the last transfer of <paramref name="file"/> ended (not in place when it has not finished).</summary>
    public DownloadResult Finished(string file)
    {
        lock (gate)
        {
            return outcomes.TryGetValue(file, out var result) ? result : new DownloadResult(file, null, false);
        }
    }

    /// <summary>The main thread: takes the next finished file, in the order the worker finished them.</summary>
    public bool TakeFinished(out DownloadResult result)
    {
        lock (gate)
        {
            return untaken.TryDequeue(out result);
        }
    }

    /// <summary>The worker: a loader's outcome, published while the caller holds <see cref="gate"/>.</summary>
    public void Publish(DownloadResult result)
    {
        outcomes[result.file] = result;
        untaken.Enqueue(result);
    }

    /// <summary>A new request replaces whatever was asked before: nothing received, nothing finished.</summary>
    public void Clear()
    {
        lock (gate)
        {
            untaken.Clear();
            outcomes.Clear();
        }

        downfilelen = 0;
        Volatile.Write(ref receivedTotal, 0);
    }
}
