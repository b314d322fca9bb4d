using System.Net.Sockets;

namespace Ostrel;

/// <summary>
/// The download worker thread "ABDownloadThread": takes the loader in its one slot and runs it
/// step by step, publishing the byte count after each read and the completion when the file is
/// in place. The slot is guarded by one lock held only to look at it; network and disk work run
/// outside. An active transfer pauses 1 ms after every sixth read, an idle worker polls every
/// millisecond. All transfers share one HTTP client, so files follow each other on one
/// connection, whose socket reads time out after <see cref="ReadTimeoutMs"/>.
/// </summary>
public sealed class ABDownloadThread
{
    public const string contentType = "application/octet-stream";
    public const int StackSize = 262144;
    public const int BufferSize = 204800;

    /// <summary>Setting: the read time-out of a transfer, in milliseconds.</summary>
    public const string ReadTimeoutSetting = "DownloadReadTimeoutMs";

    public static readonly object m_lockObject = new();
    public static readonly byte[] readbuff = new byte[BufferSize];
    public static volatile int berror;

    /// <summary>The file and MD5 of the last finished transfer, published with its completion under the lock.</summary>
    public static (string file, string? md5) lastFinished;
    public static ABDownloadThread? inst;

    public readonly Thread thread;
    public file_wwwloader? fileloader;
    public int rcv_interval_pre;

    private readonly HttpClient client;
    private volatile bool stopping;

    private ABDownloadThread()
    {
        var readTimeout = HostSettings.Current.GetInt(ReadTimeoutSetting, 40000);
        client = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellation) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = readTimeout };
                try
                {
                    await socket.ConnectAsync(context.DnsEndPoint, cancellation).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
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

    /// <summary>Creates the single worker and starts its thread (once).</summary>
    public static void open()
    {
        if (inst is not null)
        {
            return;
        }

        inst = new ABDownloadThread();
        inst.thread.Start();
    }

    /// <summary>Stops the worker: the transfer in the slot ends where it stands and is released; the thread is joined.</summary>
    public static void close()
    {
        var worker = inst;
        if (worker is null)
        {
            return;
        }

        inst = null;
        worker.stopping = true;
        file_wwwloader? loader;
        lock (m_lockObject)
        {
            loader = worker.fileloader;
            worker.fileloader = null;
        }

        loader?.Abandon();
        worker.client.CancelPendingRequests();
        worker.thread.Join();
        loader?.Release();
        worker.client.Dispose();
        Volatile.Write(ref ThreadManager.downfilelen, 0);
        ThreadManager.isDownloaded = false;
    }

    /// <summary>Puts a new transfer into the slot, replacing whatever was there.</summary>
    public void addUrl(string fileurl, string filepath, int trycount)
    {
        var loader = new file_wwwloader(client, fileurl, filepath, trycount);
        file_wwwloader? replaced;
        lock (m_lockObject)
        {
            replaced = fileloader;
            fileloader = loader;
        }

        replaced?.Abandon();
    }

    /// <summary>The MD5 the worker hashed for <paramref name="file"/> as it wrote it, when that was the last file finished.</summary>
    public static string? FinishedMd5(string file)
    {
        lock (m_lockObject)
        {
            return lastFinished.file == file ? lastFinished.md5 : null;
        }
    }

    /// <summary>Ends the transfer in the slot where it stands and empties the slot.</summary>
    public void cancel()
    {
        file_wwwloader? loader;
        lock (m_lockObject)
        {
            loader = fileloader;
            fileloader = null;
        }

        loader?.Abandon();
    }

    private void Run()
    {
        file_wwwloader? current = null;
        while (!stopping)
        {
            file_wwwloader? taken = null;
            bool idle;
            lock (m_lockObject)
            {
                if (fileloader is { isDone: true })
                {
                    lastFinished = (fileloader.targetfile, fileloader.md5);
                    fileloader = null;
                    ThreadManager.isDownloaded = true;
                    idle = true;
                }
                else
                {
                    taken = fileloader;
                    idle = taken is null;
                }
            }

            if (!ReferenceEquals(taken, current))
            {
                current?.Release();
                current = taken;
            }

            if (taken is not null)
            {
                taken.update();
                Volatile.Write(ref ThreadManager.downfilelen, taken.filelen);
            }

            rcv_interval_pre++;
            if (rcv_interval_pre > 5 || idle)
            {
                rcv_interval_pre = 0;
                Thread.Sleep(1);
            }
        }
    }
}
