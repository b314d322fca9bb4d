using Engine;

namespace Ostrel;

/// <summary>
/// One file transfer of the download worker: the reading side. Each step reads one buffer from
/// the response body and hands it to the attempt's <see cref="DownloadSink"/>, which writes it
/// off this thread and, after the last byte, hashes the file and renames "target.tmp" to the target.
/// Each attempt starts again from byte 0. Only the worker thread calls <see cref="update"/>;
/// the counters it shares with the main thread are read and written with barriers.
/// </summary>
public sealed class file_wwwloader
{
    public readonly string fileurl;
    public readonly string targetfile;
    public readonly string targetfile_tmp;

    private readonly HttpClient client;
    private readonly DownloadHandover handover;
    private readonly Func<file_wwwloader, DownloadSink> newSink;
    private readonly int retryDelayMs;
    private readonly int attempts;
    private DownloadSink? sink;
    private HttpRequestMessage? request;
    private HttpResponseMessage? res;
    private Stream? stream;
    private long notBefore;
    private int done;
    private int received;
    private int tries;

    public file_wwwloader(HttpClient client, DownloadHandover handover, Func<file_wwwloader, DownloadSink> newSink, string fileurl, string targetfile, int trycount, int retryDelayMs)
    {
        this.client = client;
        this.handover = handover;
        this.newSink = newSink;
        this.retryDelayMs = retryDelayMs;
        this.fileurl = fileurl;
        this.targetfile = targetfile;
        targetfile_tmp = targetfile + ".tmp";
        tries = trycount;
        attempts = trycount;
    }

    public bool isDone => Volatile.Read(ref done) != 0;

    /// <summary>Bytes of the current attempt read from the body.</summary>
    public int filelen => Volatile.Read(ref received);

    /// <summary>Whether the last step read a whole buffer (the worker's pause counts those).</summary>
    public bool filledBuffer { get; private set; }

    /// <summary>The whole body of this attempt is read; what is left is its sink's (see <see cref="EndBody"/>).</summary>
    public bool bodyRead { get; private set; }

    /// <summary>Attempts left.</summary>
    public int trycount => Volatile.Read(ref tries);

    /// <summary>Whether the transfer ended with the file in place (false after the attempts ran out or an abandon).</summary>
    public bool succeeded { get; private set; }

    /// <summary>
    /// Lower-case hexadecimal MD5 of the file the successful attempt put in place, hashed by its
    /// sink so the main thread need not read the file again; none until then.
    /// </summary>
    public string? md5 { get; private set; }

    /// <summary>One step: open the request when none is open, then read one buffer and hand it to the sink, noting the end of the body.</summary>
    public void update()
    {
        if (isDone || bodyRead)
        {
            return;
        }

        byte[]? buffer = null;
        try
        {
            if (stream is null)
            {
                Open();
            }

            buffer = handover.buffers.Take(() => isDone);
            if (buffer is null)
            {
                return;
            }

            // A socket read gives a few kilobytes; filling the buffer hands the disk side one
            // large write, while the counts move with every read.
            var count = 0;
            var ended = false;
            while (count < buffer.Length)
            {
                var read = stream!.Read(buffer, count, buffer.Length - count);
                if (read == 0)
                {
                    ended = true;
                    break;
                }

                if (isDone)
                {
                    break;
                }

                count += read;
                handover.Received(received + count, read);
            }

            filledBuffer = count == buffer.Length;
            if (isDone)
            {
                // Abandoned while reading: the connection was shut down under the read, so what
                // looks like the end of the body is not.
                return;
            }

            if (count > 0)
            {
                sink!.Append(buffer, count);
                buffer = null;
                Volatile.Write(ref received, received + count);
            }

            if (ended)
            {
                // Read to its end, the connection is free for the next request at once.
                ReleaseRequest();
                bodyRead = true;
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException or ObjectDisposedException or InvalidOperationException)
        {
            if (isDone)
            {
                return;
            }

            Debug.LogError($"download {fileurl}: {e.Message}");
            handover.berror = -3;
            Retry();
        }
        finally
        {
            if (buffer is not null)
            {
                handover.buffers.Give(buffer);
            }
        }
    }

    /// <summary>
    /// The worker, after the body was read: the sink closes the file and puts it in place, then
    /// <paramref name="written"/> runs on the sink's thread.
    /// </summary>
    public void EndBody(Action<file_wwwloader> written) => sink!.End(whole: true, _ => written(this));

    /// <summary>
    /// After the sink of the read body is done: true when the transfer is over (the file in place,
    /// or a failed write with no attempt left); false when it is to be requested again.
    /// </summary>
    public bool TakeWritten()
    {
        var written = sink!;
        sink = null;
        bodyRead = false;
        if (written.inPlace)
        {
            md5 = written.md5;
            succeeded = true;
            Volatile.Write(ref done, 1);
            return true;
        }

        handover.berror = -1;
        if (trycount > 0 && !isDone)
        {
            handover.berror = 0;
            notBefore = Environment.TickCount64 + retryDelayMs;
            return false;
        }

        Debug.LogError($"download {fileurl}: given up after {attempts} attempts");
        Volatile.Write(ref done, 1);
        return true;
    }

    /// <summary>Ends the transfer where it stands (the worker closes, or a newer request took the slot).</summary>
    public void Abandon()
    {
        Volatile.Write(ref done, 1);
        Volatile.Read(ref sink)?.Abandon();
    }

    /// <summary>Frees the request, the response and the stream; an attempt still being read leaves its temporary file unrenamed.</summary>
    public void Release()
    {
        ReleaseRequest();
        if (!bodyRead && sink is { } reading)
        {
            reading.Abandon();
            reading.End(whole: false, null);
            sink = null;
        }
    }

    private void ReleaseRequest()
    {
        stream?.Dispose();
        stream = null;
        res?.Dispose();
        res = null;
        request?.Dispose();
        request = null;
    }

    private void Open()
    {
        var wait = notBefore - Environment.TickCount64;
        if (wait > 0)
        {
            Thread.Sleep((int)wait);
        }

        Volatile.Write(ref tries, tries - 1);
        Volatile.Write(ref sink, newSink(this));
        Volatile.Write(ref received, 0);
        handover.downfilelen = 0;
        request = new HttpRequestMessage(HttpMethod.Get, fileurl);
        // A constant that needs no parsing for every file.
        request.Headers.TryAddWithoutValidation("Accept", ABDownloadThread.contentType);
        res = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
        res.EnsureSuccessStatusCode();
        stream = res.Content.ReadAsStream();
    }

    /// <summary>After a failed request or read: start over from byte 0 after the retry delay while attempts are left, else give up with the temporary file left behind.</summary>
    private void Retry()
    {
        Release();
        if (handover.berror != 0 && trycount > 0)
        {
            handover.berror = 0;
            Thread.Sleep(retryDelayMs);
            return;
        }

        Debug.LogError($"download {fileurl}: given up after {attempts} attempts");
        Volatile.Write(ref done, 1);
    }
}
