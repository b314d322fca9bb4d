/*
 * Covers a table that maps a command number to its handler. Init sets the number of slots,
 * RegistNetPackHandle fills a free one, GetNetPackHandle reads it and Shutdown drops them. Calls
 * outside the table log an error, with a run of identical lines folded into the first and a count.
 */
using Engine;
using NetBase;

namespace Net.Tests;

public sealed class NetPackHandleTests
{
    /// <summary>
    /// Two distinct delegates, so a test can tell which one a slot holds; neither is invoked here.
    /// </summary>
    private static readonly NetPackHandleFunc First = (_, _) => 1;
    private static readonly NetPackHandleFunc Second = (_, _) => 2;

    /// <summary>
    /// 4000 slots take commands 0 to 3999, so 4000 is the first one outside.
    /// </summary>
    [Theory]
    [InlineData((ushort)0, true, null)]
    [InlineData((ushort)3999, true, null)]
    [InlineData((ushort)4000, false, "command:4000 out of range 4000")]
    [InlineData((ushort)65535, false, "command:65535 out of range 4000")]
    public void LookupsInsideTheTableAreSilentAndOutsideAreLogged(ushort command, bool registrable, string? error)
    {
        using var log = new LogCapture();
        var table = NewTable();

        Assert.Null(table.GetNetPackHandle(command));
        Assert.Equal(registrable ? 0 : -1, table.RegistNetPackHandle(command, First));
        Assert.Equal(registrable ? First : null, table.GetNetPackHandle(command));
        // For a command outside the table, three calls have logged the same line by now. The
        // entries are read only after Shutdown, when the count of the last two is due.
        table.Shutdown();

        if (error is null)
        {
            Assert.Empty(log.Entries);
        }
        else
        {
            // Every miss counts; the identical ones after the first are summarised.
            Assert.Equal([error, error + " (repeated 2 more times)"], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        }
    }

    [Fact]
    public void ASecondHandlerForACommandIsRefusedAndTheFirstStays()
    {
        using var log = new LogCapture();
        var table = NewTable();
        Assert.Equal(0, table.RegistNetPackHandle(6, First));

        Assert.Equal(-1, table.RegistNetPackHandle(6, Second));

        Assert.True(log.Contains(LogLevel.Error, "command:6 has regist"));
        Assert.Same(First, table.GetNetPackHandle(6));
    }

    [Fact]
    public void AShutDownTableHasNoSlots()
    {
        var table = NewTable();
        table.RegistNetPackHandle(2, First);

        table.Shutdown();

        Assert.Null(table.GetNetPackHandle(2));
        Assert.Equal(-1, new NetPackHandle().Init(-1));
    }

    private static NetPackHandle NewTable()
    {
        var table = new NetPackHandle();
        Assert.Equal(0, table.Init(4000));
        return table;
    }
}
