using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;
using Engine;

namespace Ostrel;

/// <summary>
/// The disk side of one attempt at one file, run off the reading thread: it creates
/// "target.tmp", writes the buffers in the order they were read, giving each back at once, and
/// at the end closes the file and renames it to the target, so a half file never carries the
/// final name. The MD5 is of the bytes on disk: a large file's hash trails its writes, reading
/// back from the file each stretch once it is written, so the hash runs beside the transfer on
/// another core and is nearly done when the last byte lands, without holding a receive buffer;
/// what is left (all of a small file) is hashed when the file closes. Its steps run one after
/// another on the thread pool, while other files' sinks run beside it. A sink started after
/// another for the same file waits for that one to close first.
/// </summary>
public sealed class DownloadSink
{
    /// <summary>Bytes read back at a time for the hash; also how far the writes run ahead before the hash follows them.</summary>
    private const int HashChunkSize = 1 << 20;

    private readonly string targetfile;
    private readonly string targetfile_tmp;
    private readonly DownloadBufferPool buffers;
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object gate = new();
    private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private SafeFileHandle? file;
    private Task tail;

    /// <summary>The hash's run over the written stretch, when one is going; the write steps' only.</summary>
    private Task following = Task.CompletedTask;

    /// <summary>Bytes written so far; the write steps set it, the hash reads it.</summary>
    private long written;

    /// <summary>Bytes hashed so far; the hash's own, read by the close after the hash has stopped.</summary>
    private long hashed;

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
    /// The reading thread, once: after the last write (and the hash following the writes) the
    /// file is closed and, when the body came whole and nothing abandoned it, renamed into
    /// place; then <paramref name="finished"/> runs.
    /// </summary>
    public void End(bool whole, Action<DownloadSink>? finished)
    {
        if (ended)
        {
            return;
        }

        ended = true;
        tail = tail.ContinueWith(_ => following, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default)
            .Unwrap()
            .ContinueWith(_ =>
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
            file = File.OpenHandle(targetfile_tmp, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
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
                RandomAccess.Write(file!, buffer.AsSpan(0, count), written);
                Volatile.Write(ref written, written + count);
                Follow();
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

    /// <summary>A write step: sets the hash going over what is written when a whole chunk waits for it and it is not going already.</summary>
    private void Follow()
    {
        if (following.IsCompleted && written - Volatile.Read(ref hashed) >= HashChunkSize)
        {
            following = Task.Run(HashWritten);
        }
    }

    private void Close(bool whole)
    {
        try
        {
            string? md5Text = null;
            try
            {
                Create();
                if (whole && failure is null && !IsAbandoned())
                {
                    // What the hash has not reached yet: all of a small file, the last stretch of a large one.
                    HashWritten();
                    md5Text = failure is null ? Convert.ToHexStringLower(hash.GetHashAndReset()) : null;
                }
            }
            finally
            {
                file?.Dispose();
                file = null;
                hash.Dispose();
            }

            if (md5Text is null)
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
                md5 = md5Text;
                inPlace = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"download: putting {targetfile} in place failed: {e.Message}");
            failure = e;
        }
    }

    /// <summary>Adds the bytes written and not hashed yet to the MD5, read back from the file through its handle; one run at a time.</summary>
    private void HashWritten()
    {
        var chunk = ArrayPool<byte>.Shared.Rent(HashChunkSize);
        try
        {
            long end;
            while ((end = Volatile.Read(ref written)) > hashed && !IsAbandoned())
            {
                var read = RandomAccess.Read(file!, chunk.AsSpan(0, (int)Math.Min(HashChunkSize, end - hashed)), hashed);
                if (read == 0)
                {
                    throw new IOException($"{targetfile_tmp} ends at {hashed} bytes, {end} were written");
                }

                hash.AppendData(chunk, 0, read);
                Volatile.Write(ref hashed, hashed + read);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"download: reading {targetfile_tmp} back failed: {e.Message}");
            failure = e;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private bool IsAbandoned()
    {
        lock (gate)
        {
            return abandoned;
        }
    }
}
