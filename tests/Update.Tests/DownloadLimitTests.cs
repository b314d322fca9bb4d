using DevServer;
using Engine;
using Ostrel;

namespace Update.Tests;

/// <summary>Where a download ends when the server never gives the file, and when the worker is closed in the middle of one.</summary>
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
}
