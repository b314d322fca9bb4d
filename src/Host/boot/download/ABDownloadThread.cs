using System.Net.Sockets;

namespace Ostrel;

/// <summary>
/// The download worker thread "ABDownloadThread": takes the loader in its one slot and runs it
/// step by step, publishing the byte count after each read from the socket; once a file's body
/// is read it takes the next queued loader at once, so a list of files streams over the
/// connection without waiting for the main thread or the disk between them. Each file's writes
/// and hash run on its <see cref="DownloadSink"/>, off this thread, and the outcome is published
/// when the sink has put the file in place. What it shares with the main thread lives in the
/// <see cref="DownloadHandover"/> it is opened with; the slot is guarded by the handover's lock,
/// held only to look at it, and network and disk work run outside. An active transfer yields
/// the processor after every sixth whole buffer; an idle worker polls every millisecond and wakes
/// at once when a transfer is handed to it. All
/// transfers share one HTTP client with one connection, so files follow each other on it; its
/// socket reads time out after
/// <see cref="ReadTimeoutSetting"/>, and abandoning a transfer shuts that socket down, so a read
/// stalled in flight ends at once instead of at the time-out.
/// </summary>
public sealed class ABDownloadThread
{
    public const string contentType = "application/octet-stream";
    public const int StackSize = 262144;
    public const int BufferSize = DownloadHandover.BufferSize;

    /// <summary>How long closing waits for files whose writes are still in flight.</summary>
    private static readonly TimeSpan SinkDrainTime = TimeSpan.FromSeconds(10);

    /// <summary>Setting: the read time-out of a transfer, in milliseconds.</summary>
    public const string ReadTimeoutSetting = "DownloadReadTimeoutMs";

    /// <summary>Setting: how many times one file is requested before the transfer gives up.</summary>
    public const string AttemptsSetting = "DownloadAttempts";

    /// <summary>Setting: the pause before a failed transfer is requested again, in milliseconds.</summary>
    public const string RetryDelaySetting = "DownloadRetryDelayMs";

    public const int DefaultAttempts = 5;
    public const int DefaultRetryDelayMs = 200;

    private static readonly object noWorker = new();

    public static ABDownloadThread? inst;

    public readonly Thread thread;
    public readonly DownloadHandover handover;
    public file_wwwloader? fileloader;
    public int rcv_interval_pre;

    /// <summary>Transfers waiting for the slot, in order; guarded by the handover's lock.</summary>
    private readonly Queue<file_wwwloader> queued = new();

    /// <summary>
    /// Transfers whose body is read, in the order they were read, until they are published; guarded
    /// by the handover's lock. Sinks end in any order, but files are published in this one.
    /// </summary>
    private readonly List<file_wwwloader> finishing = [];

    /// <summary>The latest sink of each file, so a new attempt waits for the last one to close; the worker thread's only.</summary>
    private readonly Dictionary<string, DownloadSink> sinks = new(StringComparer.Ordinal);

    private readonly HttpClient client;

    /// <summary>The sockets the client opened and has not closed; guarded by the handover's lock.</summary>
    private readonly List<Socket> sockets = [];

    private volatile bool stopping;

    /// <summary>Set when the slot gets a transfer, so an idle worker starts it without waiting out its poll.</summary>
    private readonly AutoResetEvent handed = new(false);

    private ABDownloadThread(DownloadHandover handover)
    {
        this.handover = handover;
        var settings = HostSettings.Current;
        var readTimeout = settings.GetInt(ReadTimeoutSetting, 40000);
        attempts = Math.Max(1, settings.GetInt(AttemptsSetting, DefaultAttempts));
        retryDelayMs = Math.Max(0, settings.GetInt(RetryDelaySetting, DefaultRetryDelayMs));
        client = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 1,
            // Connected synchronously: a socket that never saw an asynchronous operation keeps
            // its blocking descriptor, so every read of a body is one recv that sleeps in the
            // kernel. After an asynchronous connect the runtime makes the descriptor
            // non-blocking and waits out each empty socket through its event thread, a hand-off
            // that cost the large files about a tenth of their time. A connect in flight is
            // tracked like an open socket, so abandoning the transfer shuts it down at once.
            ConnectCallback = (context, cancellation) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = readTimeout };
                try
                {
                    Track(socket);
                    using (cancellation.Register(static state => ((Socket)state!).Dispose(), socket))
                    {
                        socket.Connect(context.DnsEndPoint);
                    }

                    cancellation.ThrowIfCancellationRequested();
                    return ValueTask.FromResult<Stream>(new NetworkStream(socket, ownsSocket: true));
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        thread = new Thread(Run, StackSize) { Name = "ABDownloadThread", IsBackground = true };
    }

    /// <summary>The guard of the slot (a lock of its own while no worker runs).</summary>
    public static object m_lockObject => inst?.handover.gate ?? noWorker;

    /// <summary>The last transfer error of the worker: 0 none, -1 a disk write failed, -3 the request or a read failed.</summary>
    public static int berror => inst?.handover.berror ?? 0;

    /// <summary>Requests of one file before its transfer gives up.</summary>
    public int attempts { get; }

    /// <summary>The pause before a failed transfer starts again.</summary>
    public int retryDelayMs { get; }

    /// <summary>Creates the single worker on the thread manager's handover and starts its thread (once).</summary>
    public static void open(DownloadHandover handover)
    {
        ArgumentNullException.ThrowIfNull(handover);
        if (inst is not null)
        {
            return;
        }

        inst = new ABDownloadThread(handover);
        inst.thread.Start();
    }

    /// <summary>Stops the worker: the transfers in hand end where they stand, a read in flight with them; the thread is joined and the files being written are closed.</summary>
    public static void close()
    {
        var worker = inst;
        if (worker is null)
        {
            return;
        }

        inst = null;
        worker.stopping = true;
        worker.handed.Set();
        worker.cancel();
        worker.client.CancelPendingRequests();
        worker.thread.Join();
        Task.WaitAll([.. worker.sinks.Values.Select(sink => sink.Closed)], SinkDrainTime);
        worker.client.Dispose();
        worker.handover.Clear();
    }

    /// <summary>Puts a new transfer into the slot, replacing (and ending) whatever was there, queued or being written.</summary>
    public void addUrl(string fileurl, string filepath, int trycount)
    {
        var loader = new file_wwwloader(client, handover, NewSink, fileurl, filepath, trycount, retryDelayMs);
        file_wwwloader? replaced;
        file_wwwloader[] writing;
        lock (handover.gate)
        {
            replaced = fileloader;
            fileloader = loader;
            queued.Clear();
            writing = TakeFinishing();
        }

        handed.Set();
        AbandonAll(replaced, writing);
    }

    /// <summary>Queues a transfer to run after the one in the slot and those queued before it.</summary>
    public void queueUrl(string fileurl, string filepath, int trycount)
    {
        var loader = new file_wwwloader(client, handover, NewSink, fileurl, filepath, trycount, retryDelayMs);
        lock (handover.gate)
        {
            if (fileloader is null)
            {
                fileloader = loader;
            }
            else
            {
                queued.Enqueue(loader);
            }
        }

        handed.Set();
    }

    /// <summary>Ends the transfer in the slot where it stands, and those being written, and empties the slot and the queue.</summary>
    public void cancel()
    {
        file_wwwloader? loader;
        file_wwwloader[] writing;
        lock (handover.gate)
        {
            loader = fileloader;
            fileloader = null;
            queued.Clear();
            writing = TakeFinishing();
        }

        AbandonAll(loader, writing);
    }

    /// <summary>Empties the set of transfers being written; the caller holds the handover's lock.</summary>
    private file_wwwloader[] TakeFinishing()
    {
        file_wwwloader[] writing = [.. finishing];
        finishing.Clear();
        return writing;
    }

    /// <summary>Abandons the transfer of the slot and those being written: none of them is published.</summary>
    private void AbandonAll(file_wwwloader? slot, file_wwwloader[] writing)
    {
        if (slot is not null)
        {
            Abandon(slot);
        }

        foreach (var loader in writing)
        {
            loader.Abandon();
        }
    }

    /// <summary>The worker thread, when a loader opens an attempt: its sink, behind the last one of the same file.</summary>
    private DownloadSink NewSink(file_wwwloader loader)
    {
        if (sinks.Count > 256)
        {
            foreach (var (file, closed) in sinks.Where(pair => pair.Value.Closed.IsCompleted).ToList())
            {
                sinks.Remove(file);
            }
        }

        var after = sinks.TryGetValue(loader.targetfile, out var last) ? last.Closed : Task.CompletedTask;
        var sink = new DownloadSink(loader.targetfile, loader.targetfile_tmp, handover.buffers, after);
        sinks[loader.targetfile] = sink;
        return sink;
    }

    /// <summary>
    /// A sink's thread, when the file of a read body is closed: the outcome is published once the
    /// files read before it are, or the file is requested again after a failed write; nothing
    /// when it was abandoned meanwhile.
    /// </summary>
    private void Written(file_wwwloader loader)
    {
        lock (handover.gate)
        {
            var at = finishing.IndexOf(loader);
            if (at < 0)
            {
                return;
            }

            if (loader.TakeWritten())
            {
                while (finishing.Count > 0 && finishing[0].isDone)
                {
                    var done = finishing[0];
                    finishing.RemoveAt(0);
                    handover.Publish(new DownloadResult(done.targetfile, done.md5, done.succeeded));
                }

                return;
            }

            finishing.RemoveAt(at);
            if (fileloader is null)
            {
                fileloader = loader;
            }
            else
            {
                queued.Enqueue(loader);
            }
        }

        handed.Set();
    }

    /// <summary>
    /// Marks the loader done and, when it was still reading, shuts its connection down: a
    /// blocked read returns at once and the connection, left in the middle of a body, could
    /// not carry another request anyway.
    /// </summary>
    private void Abandon(file_wwwloader loader)
    {
        var reading = !loader.isDone;
        loader.Abandon();
        if (!reading)
        {
            return;
        }

        Socket[] open;
        lock (handover.gate)
        {
            open = [.. sockets];
            sockets.Clear();
        }

        foreach (var socket in open)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already closed by the client: nothing is waiting on it.
            }
        }
    }

    private void Track(Socket socket)
    {
        lock (handover.gate)
        {
            sockets.RemoveAll(s => s.SafeHandle.IsClosed);
            sockets.Add(socket);
        }
    }

    private void Run()
    {
        file_wwwloader? current = null;
        while (!stopping)
        {
            file_wwwloader? taken = null;
            file_wwwloader? read = null;
            bool idle;
            lock (handover.gate)
            {
                if (fileloader is { bodyRead: true } whole)
                {
                    read = whole;
                    finishing.Add(whole);
                    fileloader = queued.TryDequeue(out var next) ? next : null;
                }
                else if (fileloader is { isDone: true } givenUp)
                {
                    handover.Publish(new DownloadResult(givenUp.targetfile, null, false));
                    fileloader = queued.TryDequeue(out var next) ? next : null;
                }

                taken = fileloader;
                idle = taken is null;
            }

            if (!ReferenceEquals(taken, current))
            {
                current?.Release();
                current = taken;
            }

            // Handed to its sink only now: once written, the loader may come back for another attempt.
            read?.EndBody(Written);

            taken?.update();

            // An active transfer yields the processor after every sixth whole buffer (6 MiB), so
            // a list of small files is not held up by a pause every few files; a yield rather
            // than a 1 ms sleep, which wakes 1-2 ms late and cost a large file list a third of
            // its time. An idle worker polls every millisecond, or starts at once on a new transfer.
            if (taken is { filledBuffer: true })
            {
                rcv_interval_pre++;
            }

            if (idle)
            {
                rcv_interval_pre = 0;
                handed.WaitOne(1);
            }
            else if (rcv_interval_pre > 5)
            {
                rcv_interval_pre = 0;
                Thread.Yield();
            }
        }

        current?.Release();
    }
}
