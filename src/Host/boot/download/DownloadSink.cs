using System.Buffers;
using System.Security.Cryptography;
using Engine;

namespace Ostrel;

/// <summary>
/// The disk side of one attempt at one file, run off the reading thread: it creates
/// "target.tmp", writes the buffers in the order they were read, giving each back at once, and
/// at the end closes the file, hashes what is on disk and renames it to the target, so a half
/// file never carries the final name. Its steps run one after another on the thread pool,
/// while other files' sinks run beside it: the socket is read meanwhile, and since a file is
/// hashed after its buffers are back, several files' hashes run on several cores at once
/// without holding more buffers. A sink started after another for the same file waits for that
/// one to close first.
/// </summary>
public sealed class DownloadSink
{
    /// <summary>Bytes read back at a time for the hash.</summary>
    private const int HashChunkSize = 1 << 20;

    private readonly string targetfile;
    private readonly string targetfile_tmp;
    private readonly DownloadBufferPool buffers;
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object gate = new();
    private FileStream? fs;
    private Task tail;
    private bool abandoned;
    private bool ended;
    private bool created;

    /// <summary>Starts the attempt once <paramref name="after"/> (the previous sink of the same file, if any) has closed.</summary>
    public DownloadSink(string targetfile, string targetfile_tmp, DownloadBufferPool buffers, Task after)
    {
        this.targetfile = targetfile;
        this.targetfile_tmp = targetfile_tmp;
        this.buffers = buffers;
        tail = after;
    }

    /// <summary>Done with the file: closed, and renamed when it came whole.</summary>
    public Task Closed => closed.Task;

    /// <summary>Creating, writing or renaming failed (the attempt counts as a failed write).</summary>
    public Exception? failure { get; private set; }

    /// <summary>Lower-case hexadecimal MD5 of the file's bytes on disk, once it is in place.</summary>
    public string? md5 { get; private set; }

    /// <summary>Whether the file is in place under its final name.</summary>
    public bool inPlace { get; private set; }

    /// <summary>The reading thread: writes the first <paramref name="count"/> bytes, then gives the buffer back.</summary>
    public void Append(byte[] buffer, int count) =>
        tail = tail.ContinueWith(static (_, state) =>
        {
            var (sink, chunk, length) = ((DownloadSink, byte[], int))state!;
            sink.Write(chunk, length);
        }, (this, buffer, count), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    /// <summary>From any thread: the file is not to be put in place (a newer request took over, or the worker closes).</summary>
    public void Abandon()
    {
        lock (gate)
        {
            abandoned = true;
        }
    }

    /// <summary>
    /// The reading thread, once: after the last write the file is closed and, when the body came
    /// whole and nothing abandoned it, renamed into place; then <paramref name="finished"/> runs.
    /// </summary>
    public void End(bool whole, Action<DownloadSink>? finished)
    {
        if (ended)
        {
            return;
        }

        ended = true;
        tail = tail.ContinueWith(_ =>
        {
            try
            {
                Close(whole);
                finished?.Invoke(this);
            }
            finally
            {
                closed.TrySetResult();
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Creates the temporary file with the first step that needs it (one step less for a file of one buffer).</summary>
    private void Create()
    {
        if (created)
        {
            return;
        }

        created = true;
        try
        {
            var directory = Path.GetDirectoryName(targetfile_tmp);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            // Truncates what an earlier attempt left: the attempt starts from byte 0.
            // Open for reading too: the hash reads the bytes back through the same handle.
            fs = new FileStream(targetfile_tmp, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"download: creating {targetfile_tmp} failed: {e.Message}");
            failure = e;
        }
    }

    private void Write(byte[] buffer, int count)
    {
        try
        {
            Create();
            if (failure is null && !IsAbandoned())
            {
                fs!.Write(buffer, 0, count);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"download: writing {targetfile_tmp} failed: {e.Message}");
            failure = e;
        }
        finally
        {
            buffers.Give(buffer);
        }
    }

    private void Close(bool whole)
    {
        try
        {
            string? hashed;
            try
            {
                Create();
                hashed = whole && failure is null && !IsAbandoned() ? HashWritten() : null;
            }
            finally
            {
                fs?.Dispose();
                fs = null;
            }

            if (hashed is null)
            {
                return;
            }

            lock (gate)
            {
                if (abandoned)
                {
                    return;
                }

                File.Move(targetfile_tmp, targetfile, overwrite: true);
                md5 = hashed;
                inPlace = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"download: putting {targetfile} in place failed: {e.Message}");
            failure = e;
        }
    }

    /// <summary>Lower-case hexadecimal MD5 of the temporary file's bytes as they are on disk, read back through its handle.</summary>
    private string HashWritten()
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var chunk = ArrayPool<byte>.Shared.Rent(HashChunkSize);
        try
        {
            fs!.Position = 0;
            int read;
            while ((read = fs.Read(chunk, 0, HashChunkSize)) > 0)
            {
                md5.AppendData(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    private bool IsAbandoned()
    {
        lock (gate)
        {
            return abandoned;
        }
    }
}
