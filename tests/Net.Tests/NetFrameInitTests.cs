/*
 * Checks what the transport's start-up calls refuse: a missing dependency gives -1 and a log line
 * that names it, while a frame with a callback starts, runs a pass and refuses connects once it is
 * shut down.
 */
using Engine;
using NetBase;

namespace Net.Tests;

public sealed class NetFrameInitTests
{
    [Fact]
    public void InitNeedsACallbackAndReportsSuccess()
    {
        using var log = new LogCapture();

        Assert.Equal(-1, new NetFrame(new Encryption()).Init(null));
        Assert.True(log.Contains(LogLevel.Error, "net frame initial callback is null"));

        var frame = new NetFrame(new Encryption());
        Assert.Equal(0, frame.Init(new RecordingCallback()));
        Assert.True(log.Contains(LogLevel.Info, "network initial success"));
        Assert.Equal(0, frame.Loop(0));
        frame.Shutdown();
        Assert.Equal(-1, frame.Connect("127.0.0.1", 1, 1));
    }

    [Fact]
    public void HandlersAndSessionsCheckWhatTheyAreGiven()
    {
        using var log = new LogCapture();
        var module = new NetModule();
        var callback = new RecordingCallback();

        // Each of these three calls leaves one argument null, so the logged line can be tied to
        // it.
        Assert.Equal(-1, new NetHandleLinked().Init(null, callback));
        Assert.True(log.Contains(LogLevel.Error, "module is null"));
        Assert.Equal(-1, new NetHandleLinked().Init(module, null));
        Assert.True(log.Contains(LogLevel.Error, "callback is null"));
        Assert.Equal(-1, new NetHandleLink(new Encryption()).Init(module, callback, null));
        Assert.True(log.Contains(LogLevel.Error, "handle_linked is null"));

        // Both arguments are null, yet the socket is the one reported, so it is checked before the
        // event data. The next call needs a real socket, though not a connected one, to get past
        // that check.
        Assert.Equal(-1, new NetSession(new Encryption()).Init(null, null));
        Assert.True(log.Contains(LogLevel.Error, "Session initial sock is null"));
        using var sock = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        Assert.Equal(-1, new NetSession(new Encryption()).Init(sock, null));
        Assert.True(log.Contains(LogLevel.Error, "Session initial event_data is null"));
    }
}
