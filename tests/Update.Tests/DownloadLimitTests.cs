using DevServer;
using Engine;
using Ostrel;

namespace Update.Tests;

/// <summary>Where a download ends when the server never gives the file, and when the worker is closed in the middle of one or of its connect.</summary>
public sealed class DownloadLimitTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(FaultKind.Cut)]
    public void AFileTheServerNeverGivesIsTriedTheSetNumberOfTimesThenTheUpdateStopsNamingIt(FaultKind? fault)
    {
        using var bounded = new UpdateWorld((ABDownloadThread.AttemptsSetting, "3"), (ABDownloadThread.RetryDelaySetting, "10"));
        var server = bounded.Server().Add("ui/a.bundle", new byte[50_000]).Add("ui/gone.bundle", new byte[50_000]);
        server.Write();
        if (fault is { } kind)
        {
            bounded.BackEnd.Faults.Set("ui/gone.bundle", kind, times: 100);
        }
        else
        {
            File.Delete(Path.Combine(bounded.ServerFolder, "ui/gone.bundle"));
        }

        bounded.Start();
        bounded.RunUntil(() => bounded.Game.updateFailed);

        Assert.Equal(3, bounded.Fetches("ui/gone.bundle"));
        Assert.Equal("更新失败!>>ui/gone.bundle", bounded.Messages.Bodies(NotiConst.UPDATE_MESSAGE).Last());
        Assert.True(bounded.Log.Contains(LogLevel.Error, "GameManager: the download of ui/gone.bundle gave up"));
        Assert.Equal([server.Line("ui/a.bundle")], File.ReadAllLines(Path.Combine(bounded.DataFolder, "filesdl.txt")));
        Assert.Null(bounded.LocalText("ui/gone.bundle"));
        Assert.False(GameManager.initialize);
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsFetchedAgainUpToTheSetNumberOfTimesWhileTheOthersArrive()
    {
        using var bounded = new UpdateWorld((ABDownloadThread.AttemptsSetting, "3"), (ABDownloadThread.RetryDelaySetting, "10"));
        var server = bounded.Server().Add("ui/a.bundle", new byte[50_000]).Add("ui/b.bundle", new byte[3_000_000]).Add("ui/c.bundle", "C");
        server.Write();
        // A directory where the temporary file goes: every attempt's write fails.
        Directory.CreateDirectory(Path.Combine(bounded.DataFolder, "ui/b.bundle.tmp"));

        bounded.Start();
        bounded.RunUntil(() => bounded.Game.updateFailed);

        Assert.Equal(3, bounded.Fetches("ui/b.bundle"));
        Assert.Equal("更新失败!>>ui/b.bundle", bounded.Messages.Bodies(NotiConst.UPDATE_MESSAGE).Last());
        Assert.Equal([server.Line("ui/a.bundle")], File.ReadAllLines(Path.Combine(bounded.DataFolder, "filesdl.txt")));
        Assert.Null(bounded.LocalText("ui/b.bundle"));
    }

    [Fact]
    public void ClosingTheWorkerEndsAReadStalledInFlightAtOnce()
    {
        const int readTimeoutMs = 30_000;
        using var patient = new UpdateWorld((ABDownloadThread.ReadTimeoutSetting, readTimeoutMs.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        patient.Server().Add("ui/big.bundle", new byte[2_000_000]).Write();
        patient.BackEnd.Faults.Set("ui/big.bundle", FaultKind.Stall);
        patient.Start();
        patient.RunUntil(() => ThreadManager.downfilelen > 0);
        var thread = ABDownloadThread.inst!.thread;
        // Let the worker block in the stalled read.
        Thread.Sleep(200);

        var closing = System.Diagnostics.Stopwatch.StartNew();
        Engine.Object.DestroyAtOnce(patient.Game.sceneObject);
        closing.Stop();

        Assert.False(thread.IsAlive);
        Assert.True(closing.ElapsedMilliseconds < readTimeoutMs / 3, $"closing waited {closing.ElapsedMilliseconds} ms, as for the read time-out");
        Assert.Null(patient.LocalText("ui/big.bundle"));
    }

    [Fact]
    public void ClosingTheWorkerEndsAConnectThatGetsNoAnswer()
    {
        // A listener that never accepts, its queue filled: the kernel drops further connection
        // requests, so the worker's connect (made synchronously) waits for an answer that does
        // not come, and closing must not wait for it.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        var queued = new List<System.Net.Sockets.Socket>();
        var folder = Directory.CreateTempSubdirectory("ostrel-connect-").FullName;
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var filler = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { Blocking = false };
                queued.Add(filler);
                try
                {
                    filler.Connect(System.Net.IPAddress.Loopback, port);
                }
                catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.WouldBlock)
                {
                    // Still waiting for its answer: the queue is full.
                }
            }

            // The first is answered and queued; the others' connects stay waiting.
            Assert.True(queued[0].Poll(2_000_000, System.Net.Sockets.SelectMode.SelectWrite));
            var fillersWaiting = ConnectsWaiting(port);
            Assert.True(fillersWaiting > 0, "the listener's queue did not fill");

            HostSettings.Current = HostSettings.FromValues([]);
            ABDownloadThread.open(new DownloadHandover());
            var worker = ABDownloadThread.inst!;
            worker.addUrl($"http://127.0.0.1:{port}/ui/a.bundle", Path.Combine(folder, "a.bundle"), 1);
            // Let the worker block in the connect.
            Thread.Sleep(300);
            Assert.True(worker.thread.IsAlive);
            Assert.Equal(fillersWaiting + 1, ConnectsWaiting(port));

            var closing = System.Diagnostics.Stopwatch.StartNew();
            ABDownloadThread.close();
            closing.Stop();

            Assert.False(worker.thread.IsAlive);
            Assert.True(closing.ElapsedMilliseconds < 5_000, $"closing waited {closing.ElapsedMilliseconds} ms for the connect");
            Assert.False(File.Exists(Path.Combine(folder, "a.bundle")));
            // The connect itself is ended, not left waiting on a thread of its own for minutes.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (ConnectsWaiting(port) > fillersWaiting && waited.ElapsedMilliseconds < 2_000)
            {
                Thread.Sleep(20);
            }

            Assert.Equal(fillersWaiting, ConnectsWaiting(port));
        }
        finally
        {
            ABDownloadThread.close();
            foreach (var socket in queued)
            {
                socket.Dispose();
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Connections to the loopback <paramref name="port"/> that wait for the answer to their connect (state SYN_SENT in the kernel's table).</summary>
    private static int ConnectsWaiting(int port)
    {
        // The sockets are dual-mode: a connect to 127.0.0.1 is listed among the IPv6 ones.
        var remotePort = $":{port:X4}";
        return new[] { "/proc/net/tcp", "/proc/net/tcp6" }.SelectMany(table => File.ReadLines(table).Skip(1))
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Count(fields => fields[2].EndsWith(remotePort, StringComparison.Ordinal) && fields[3] == "02");
    }
}
