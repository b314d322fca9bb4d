/*
 * Feeds bodies of known size to a sink, buffer by buffer, and checks the resulting file and hash.
 * The order is fixed: append the buffers, optionally abandon, call End, then await Closed before
 * looking at any result. Each test gets its own temporary folder, removed afterwards.
 */
using System.Security.Cryptography;
using Ostrel;

namespace Update.Tests;

/// <summary>The disk side of a transfer on real files: what it puts in place and the MD5 it reports for it.</summary>
public sealed class DownloadSinkTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ostrel-sink-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(2048)]
    [InlineData(DownloadHandover.BufferSize)]
    [InlineData((3 * DownloadHandover.BufferSize) + 17)]
    [InlineData(12 * DownloadHandover.BufferSize)]
    public async Task TheFileInPlaceHoldsEveryBufferInOrderAndItsMd5IsOfThoseBytes(int size)
    {
        // Size 0 appends nothing, yet an empty file must still appear. Three buffers plus 17 bytes
        // gives four appends, the last with a count of 17.
        var body = new byte[size];
        new Random(size).NextBytes(body);
        var (sink, target) = NewSink(out var buffers);

        foreach (var (buffer, count) in Buffers(body, buffers))
        {
            sink.Append(buffer, count);
        }

        sink.End(whole: true, null);
        // The outcome and the file are read only after this task completes, since End alone does
        // not promise that the disk work is done.
        await sink.Closed;

        Assert.True(sink.inPlace);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(body)), sink.md5);
        Assert.Equal(body, await File.ReadAllBytesAsync(target));
        Assert.False(File.Exists(target + ".tmp"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public async Task AnIncompleteOrAbandonedBodyIsNeverPutInPlace(bool whole, bool abandon)
    {
        var body = new byte[(4 * DownloadHandover.BufferSize) + 5];
        var (sink, target) = NewSink(out var buffers);
        foreach (var (buffer, count) in Buffers(body, buffers))
        {
            sink.Append(buffer, count);
        }

        // The two cases reach the same result differently: one ends with an incomplete body, the
        // other is abandoned first and then ended as if whole.
        if (abandon)
        {
            sink.Abandon();
        }

        sink.End(whole, null);
        await sink.Closed;

        Assert.False(sink.inPlace);
        Assert.Null(sink.md5);
        Assert.False(File.Exists(target));
    }

    private (DownloadSink Sink, string Target) NewSink(out DownloadBufferPool buffers)
    {
        buffers = new DownloadBufferPool(DownloadHandover.BufferCount, DownloadHandover.BufferSize);
        // The "ui" folder is not created here, so the sink has to make it before it can write.
        var target = Path.Combine(folder, "ui", "a.bundle");
        return (new DownloadSink(target, target + ".tmp", buffers, Task.CompletedTask), target);
    }

    /// <summary>The body cut into pooled buffers the way the reader fills them: whole buffers, then the rest.</summary>
    private static IEnumerable<(byte[] Buffer, int Count)> Buffers(byte[] body, DownloadBufferPool buffers)
    {
        // The iterator is lazy: each buffer is handed to the sink before the next is taken.
        // Collecting them all first could empty the pool while the sink had none to give back. The
        // callback returning false means the wait for a buffer is not called off.
        for (var at = 0; at < body.Length; at += DownloadHandover.BufferSize)
        {
            var buffer = buffers.Take(() => false)!;
            var count = Math.Min(DownloadHandover.BufferSize, body.Length - at);
            body.AsSpan(at, count).CopyTo(buffer);
            yield return (buffer, count);
        }
    }
}
