using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine;

namespace Ostrel;

/// <summary>
/// One file transfer of the download worker: streams the body into "target.tmp" and renames it
/// to the target only after the last byte, so a half file never carries the final name. Each
/// attempt starts again from byte 0. Only the worker thread calls <see cref="update"/>; the
/// counters it shares with the main thread are read and written with barriers.
/// </summary>
public sealed class file_wwwloader
{
    public readonly string fileurl;
    public readonly string targetfile;
    public readonly string targetfile_tmp;

    private readonly HttpClient client;
    private readonly DownloadHandover handover;
    private readonly int retryDelayMs;
    private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private FileStream? fs;
    private HttpRequestMessage? request;
    private HttpResponseMessage? res;
    private Stream? stream;
    private int done;
    private int received;
    private int tries;
    private readonly int attempts;

    public file_wwwloader(HttpClient client, DownloadHandover handover, string fileurl, string targetfile, int trycount, int retryDelayMs)
    {
        this.client = client;
        this.handover = handover;
        this.retryDelayMs = retryDelayMs;
        this.fileurl = fileurl;
        this.targetfile = targetfile;
        targetfile_tmp = targetfile + ".tmp";
        tries = trycount;
        attempts = trycount;
    }

    public bool isDone => Volatile.Read(ref done) != 0;

    /// <summary>Bytes of the current attempt written to the temporary file.</summary>
    public int filelen => Volatile.Read(ref received);

    /// <summary>Whether the last step read a whole buffer (the worker's pause counts those).</summary>
    public bool filledBuffer { get; private set; }

    /// <summary>Attempts left.</summary>
    public int trycount => Volatile.Read(ref tries);

    /// <summary>Whether the transfer ended with the file in place (false after the attempts ran out or an abandon).</summary>
    public bool succeeded { get; private set; }

    /// <summary>
    /// Lower-case hexadecimal MD5 of the bytes written by the successful attempt, hashed as they
    /// were written so the main thread need not read the file again; none until then.
    /// </summary>
    public string? md5 { get; private set; }

    /// <summary>One step: open the request when none is open, then read one buffer and write it, or finish at the end of the body.</summary>
    public void update()
    {
        if (isDone)
        {
            return;
        }

        try
        {
            if (stream is null)
            {
                Open();
            }

            // A socket read gives a few kilobytes; filling the buffer makes one step move up to
            // 200 KiB to the disk, while the counts move with every read.
            var buffer = handover.buffer;
            var count = 0;
            while (count < buffer.Length)
            {
                var read = stream!.Read(buffer, count, buffer.Length - count);
                if (read == 0 || isDone)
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
                try
                {
                    fs!.Write(buffer, 0, count);
                    hash.AppendData(buffer, 0, count);
                }
                catch (IOException e)
                {
                    Debug.LogError($"download {fileurl}: writing {targetfile_tmp} failed: {e.Message}");
                    handover.berror = -1;
                    Retry();
                    return;
                }

                Volatile.Write(ref received, received + count);
                return;
            }

            fs!.Flush();
            fs.Dispose();
            fs = null;
            File.Move(targetfile_tmp, targetfile, overwrite: true);
            md5 = Convert.ToHexStringLower(hash.GetHashAndReset());
            succeeded = true;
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
            return;
        }

        Finish();
    }

    /// <summary>Ends the transfer where it stands (the worker closes, or a newer request took the slot).</summary>
    public void Abandon() => Volatile.Write(ref done, 1);

    /// <summary>Frees the request, the response, the stream and the temporary file.</summary>
    public void Release()
    {
        stream?.Dispose();
        stream = null;
        res?.Dispose();
        res = null;
        request?.Dispose();
        request = null;
        fs?.Dispose();
        fs = null;
    }

    private void Open()
    {
        Volatile.Write(ref tries, tries - 1);
        var directory = Path.GetDirectoryName(targetfile_tmp);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        File.Delete(targetfile_tmp);
        hash.GetHashAndReset();
        fs = new FileStream(targetfile_tmp, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
        Volatile.Write(ref received, 0);
        handover.downfilelen = 0;
        request = new HttpRequestMessage(HttpMethod.Get, fileurl);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue(ABDownloadThread.contentType));
        res = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
        res.EnsureSuccessStatusCode();
        stream = res.Content.ReadAsStream();
    }

    /// <summary>After a failure: start over from byte 0 after the retry delay while attempts are left, else give up with the temporary file left behind.</summary>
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
        Finish();
    }

    private void Finish()
    {
        Release();
        hash.Dispose();
        Volatile.Write(ref done, 1);
    }
}
