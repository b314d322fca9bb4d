namespace Ostrel;

/// <summary>
/// The receive buffers of the download worker: a fixed set, allocated once and reused for every
/// read. The reading thread takes one, fills it from the socket and hands it to the file's
/// <see cref="DownloadSink"/>, which gives it back once the bytes are on disk. When
/// all are in flight the reader waits, so a slow disk holds the network back instead of the
/// memory growing.
/// </summary>
public sealed class DownloadBufferPool
{
    private readonly Stack<byte[]> free = new();
    private readonly SemaphoreSlim available;

    public DownloadBufferPool(int count, int size)
    {
        for (var i = 0; i < count; i++)
        {
            free.Push(new byte[size]);
        }

        available = new SemaphoreSlim(count, count);
    }

    /// <summary>A free buffer; waits while none is free, and gives none once <paramref name="abandoned"/> says so.</summary>
    public byte[]? Take(Func<bool> abandoned)
    {
        while (!available.Wait(10))
        {
            if (abandoned())
            {
                return null;
            }
        }

        lock (free)
        {
            return free.Pop();
        }
    }

    public void Give(byte[] buffer)
    {
        lock (free)
        {
            free.Push(buffer);
        }

        available.Release();
    }
}
