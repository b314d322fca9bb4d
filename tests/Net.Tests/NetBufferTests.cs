/*
 * Exercises a growable byte buffer that is filled at the back and consumed from the front.
 * GetOffset is the count of held bytes, GetSize the length of the array and GetSpace the
 * difference. Init comes first; then Write appends or commits, Read drops bytes, and Resize or
 * Realloc enlarges. A refused Read or commit returns 0 just as a successful one does, so the tests
 * look at the log and the offset as well.
 */
using Engine;
using NetBase;

namespace Net.Tests;

public sealed class NetBufferTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void InitRefusesASizeBelowOne(int size)
    {
        using var log = new LogCapture();
        var buffer = new NetBuffer();

        Assert.Equal(-1, buffer.Init(size));
        Assert.True(log.Contains(LogLevel.Error, $"net buffer init size {size} invalid"));
        Assert.Null(buffer.GetBuffer());
    }

    /// <summary>
    /// With 57217 of 57344 bytes held, 127 are free and the size doubles; with 57216 held, exactly
    /// 128 are free and Resize succeeds without a change.
    /// </summary>
    [Theory]
    [InlineData(57217, 2 * 57344)]
    [InlineData(57216, 57344)]
    public void ResizeDoublesOnlyWhenFewerThan128BytesAreFree(int held, int expectedSize)
    {
        var buffer = Filled(NetBufferSize.RECV_BUFFER_SIZE, held);

        Assert.Equal(0, buffer.Resize());

        Assert.Equal(expectedSize, buffer.GetSize());
        Assert.Equal(held, buffer.GetOffset());
        Assert.Equal(Pattern(held), buffer.GetBuffer().AsSpan(0, held).ToArray());
    }

    [Fact]
    public void AppendingPastTheFreeSpaceGrowsToExactlyTheNeededSize()
    {
        var buffer = Filled(200, 160);

        // 160 held and 100 new bytes need 260, more than the 200 there are.
        Assert.Equal(0, buffer.Write(Pattern(100), 0, 100));

        Assert.Equal(260, buffer.GetSize());
        Assert.Equal(260, buffer.GetOffset());
        Assert.Equal(Pattern(160).Concat(Pattern(100)), buffer.GetBuffer());
    }

    [Fact]
    public void ReadConsumesFromTheFrontAndRefusesToReadPastTheEnd()
    {
        using var log = new LogCapture();
        var buffer = Filled(64, 50);

        Assert.Equal(0, buffer.Read(51));
        Assert.True(log.Contains(LogLevel.Error, "read so longer 51 than remain 50"));
        Assert.Equal(50, buffer.GetOffset());
        Assert.Equal(Pattern(50), buffer.GetBuffer().AsSpan(0, 50).ToArray());

        // The 30 bytes that remain move to the front, leaving 64 - 30 = 34 free.
        Assert.Equal(0, buffer.Read(20));
        Assert.Equal(30, buffer.GetOffset());
        Assert.Equal(Pattern(50)[20..], buffer.GetBuffer().AsSpan(0, 30).ToArray());
        Assert.Equal(34, buffer.GetSpace());
    }

    [Fact]
    public void CommitAndReallocRefuseWhatDoesNotFit()
    {
        using var log = new LogCapture();
        var buffer = Filled(64, 60);

        // Write with only a count moves the end of the held bytes. With 4 free, a count of 5 is
        // refused whole and not cut down to 4.
        Assert.Equal(0, buffer.Write(5));
        Assert.True(log.Contains(LogLevel.Error, "write too much longer 5 than space 4"));
        Assert.Equal(60, buffer.GetOffset());
        Assert.Equal(0, buffer.Write(4));
        Assert.Equal(64, buffer.GetOffset());

        // Realloc takes only a size above the current one, so an equal size is refused.
        Assert.Equal(-1, buffer.Realloc(64));
        Assert.True(log.Contains(LogLevel.Error, "realloc length 64 short than m_nSize 64"));
        Assert.Equal(0, buffer.Write(null, 0, 10));
        Assert.Equal(64, buffer.GetOffset());
    }

    [Fact]
    public void ReadWithoutAnArrayLogs()
    {
        using var log = new LogCapture();
        var buffer = Filled(16, 8);
        buffer.Release();

        Assert.Equal(0, buffer.Read(1));
        Assert.True(log.Contains(LogLevel.Error, "m_pBuffer is null"));
        Assert.Equal(0, buffer.GetSize());
        Assert.Equal(0, buffer.GetOffset());
    }

    /// <summary>
    /// The size check shows that filling did not grow the buffer, so held must not exceed size.
    /// </summary>
    private static NetBuffer Filled(int size, int held)
    {
        var buffer = new NetBuffer();
        Assert.Equal(0, buffer.Init(size));
        Assert.Equal(0, buffer.Write(Pattern(held), 0, held));
        Assert.Equal(size, buffer.GetSize());
        return buffer;
    }

    private static byte[] Pattern(int length) => Packets.Body(length, 11);
}
