namespace Ostrel;

/// <summary>
/// Everything the download worker and the main thread share, in one place: the lock that
/// guards the worker's slot and the finished-file record, the byte count of the file in
/// flight, the finished flag, the last error, and the receive buffer. The thread manager owns
/// it and hands it to the worker when it opens it. The counters are single words written with
/// barriers: the worker writes, the main thread reads once a frame and clears them when it
/// hands over the next file.
/// </summary>
public sealed class DownloadHandover
{
    /// <summary>Bytes of one read into <see cref="buffer"/>.</summary>
    public const int BufferSize = 204800;

    /// <summary>Guards the worker's slot and <see cref="finished"/>; held only to look at them.</summary>
    public readonly object gate = new();

    /// <summary>The receive buffer, reused for every read; the worker's only.</summary>
    public readonly byte[] buffer = new byte[BufferSize];

    private int received;
    private int done;
    private int error;
    private DownloadResult finished = new("", null, false);

    /// <summary>Bytes of the file in flight received so far.</summary>
    public int downfilelen
    {
        get => Volatile.Read(ref received);
        set => Volatile.Write(ref received, value);
    }

    /// <summary>The worker has finished the file in flight (in place, or given up).</summary>
    public bool isDownloaded
    {
        get => Volatile.Read(ref done) != 0;
        set => Volatile.Write(ref done, value ? 1 : 0);
    }

    /// <summary>The last transfer error: 0 none, -1 a write to disk failed, -3 the request or a read failed.</summary>
    public int berror
    {
        get => Volatile.Read(ref error);
        set => Volatile.Write(ref error, value);
    }

    /// <summary>The record of the last file the worker finished.</summary>
    public DownloadResult Finished(string file)
    {
        lock (gate)
        {
            return finished.file == file ? finished : new DownloadResult(file, null, false);
        }
    }

    /// <summary>The worker: the loader's outcome, published with the finished flag while the caller holds <see cref="gate"/>.</summary>
    public void Publish(DownloadResult result)
    {
        finished = result;
        isDownloaded = true;
    }

    /// <summary>A new file is handed over: nothing received, nothing finished.</summary>
    public void Clear()
    {
        isDownloaded = false;
        downfilelen = 0;
    }
}
