/*
 * Runs the whole update against a local back-end that spoils the answers for a chosen file, then
 * checks fetch counts, files on disk, messages and log. A test first adds files to the server and
 * writes them out, then sets faults, starts the world and runs frames until a flag on the game
 * turns true. xUnit creates the class anew for each case, so every case has its own world, folders
 * and fault list. The download worker is a static instance, so disposing the world after each case
 * matters to the next one.
 */
using DevServer;
using Engine;
using Ostrel;

namespace Update.Tests;

/// <summary>The download worker and the MD5 check against the back-end's fault switches.</summary>
public sealed class DownloadFaultTests : IDisposable
{
    /// <summary>
    /// The read time-out is 400 ms, so a stalled transfer fails quickly and is retried. The 200 ms
    /// stall set further down stays below it.
    /// </summary>
    private readonly UpdateWorld world = new((ABDownloadThread.ReadTimeoutSetting, "400"));

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(FaultKind.Status500, 2, 300_000)]
    [InlineData(FaultKind.Cut, 2, 300_000)]
    [InlineData(FaultKind.Stall, 2, 300_000)]
    [InlineData(FaultKind.WrongBody, 2, 300_000)]
    // Several receive buffers: the hash follows the writes, and a new attempt hashes from byte 0.
    [InlineData(FaultKind.Cut, 2, 5_300_007)]
    [InlineData(FaultKind.WrongBody, 2, 5_300_007)]
    public void AFailedOrWrongTransferIsFetchedAgainAndOnlyVerifiedBytesCount(FaultKind fault, int fetches, int size)
    {
        var body = new byte[size];
        // The fixed seed gives the same bytes on each run, and varied bytes make a misplaced or
        // repeated buffer visible where zeros would hide it.
        new Random(7).NextBytes(body);
        var server = world.Server().Add("ui/a.bundle", body);
        server.Write();
        world.BackEnd.Faults.Set("ui/a.bundle", fault);

        world.Start();
        world.RunUntil(() => world.Game.isAllDownload);

        Assert.Equal(fetches, world.Fetches("ui/a.bundle"));
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(world.DataFolder, "ui/a.bundle")));
        Assert.False(File.Exists(Path.Combine(world.DataFolder, "ui/a.bundle.tmp")));
        Assert.Equal([server.Line("ui/a.bundle")], File.ReadAllLines(Path.Combine(world.DataFolder, "filesdl.txt")));
        // A wrong body arrives complete, so only the game's MD5 check objects to it. The other
        // faults break the transfer itself and are logged by the download side, hence the opposite
        // conditions.
        Assert.Equal(fault == FaultKind.WrongBody, world.Log.ContainsPrefix(LogLevel.Error, "GameManager: "));
        Assert.Equal(fault != FaultKind.WrongBody, world.Log.ContainsPrefix(LogLevel.Error, "download http://"));
    }

    [Fact]
    public void AFileThatNeverMatchesStopsTheUpdateWithoutRecordingIt()
    {
        world.Server().Add("ui/a.bundle", "AAAA").Write();
        // The fault lasts for as many answers as the game makes attempts, so no attempt can
        // receive the right body.
        world.BackEnd.Faults.Set("ui/a.bundle", FaultKind.WrongBody, GameManager.VerifyAttempts);

        world.Start();
        world.RunUntil(() => world.Game.updateFailed);

        Assert.Equal(GameManager.VerifyAttempts, world.Fetches("ui/a.bundle"));
        Assert.Equal("更新失败!>>ui/a.bundle", world.Messages.Bodies(NotiConst.UPDATE_MESSAGE).Last());
        Assert.False(File.Exists(Path.Combine(world.DataFolder, "ui/a.bundle")));
        Assert.False(File.Exists(Path.Combine(world.DataFolder, "filesdl.txt")));
        Assert.False(GameManager.initialize);
    }

    [Fact]
    public void EachFileIsReportedOnceWithItsLocalPathAfterTheClientCallbackAndSpeedTextsFlowMeanwhile()
    {
        var body = new byte[4_000_000];
        world.Server().Add("ui/big.bundle", body).Add("ui/empty.bundle", []).Write();
        world.BackEnd.Faults.Set("ui/big.bundle", FaultKind.Stall);
        world.BackEnd.Faults.StallTime = TimeSpan.FromMilliseconds(200);
        // Read before the start, so that the null check below shows the worker is created by the
        // update.
        var worker = ABDownloadThread.inst;
        // The probe asks the game about the path while the message is being delivered, so a true
        // result means the file was already counted by then.
        world.Messages.Probe = m => m.Name == NotiConst.UPDATE_DOWNLOAD ? world.Game.IsDownOK((string)m.Body!) : null;

        world.Start();
        world.RunUntil(() => world.Game.isAllDownload);

        Assert.NotNull(ABDownloadThread.inst);
        Assert.Equal("ABDownloadThread", ABDownloadThread.inst!.thread.Name);
        Assert.Null(worker);
        var reports = world.Messages.Bodies(NotiConst.UPDATE_DOWNLOAD).Cast<string>().ToList();
        Assert.Equal([world.DataFolder + "/ui/big.bundle", world.DataFolder + "/ui/empty.bundle"], reports);
        Assert.Equal([true, true], world.Messages.Probes.OfType<bool>());
        Assert.Empty(File.ReadAllBytes(Path.Combine(world.DataFolder, "ui/empty.bundle")));
        // Empty progress texts are left out because the pattern below describes only real speeds.
        var speeds = world.Messages.Bodies(NotiConst.UPDATE_PROGRESS).Cast<string>().Where(s => s.Length > 0).ToList();
        Assert.NotEmpty(speeds);
        Assert.All(speeds, s => Assert.Matches(@"^\d+\.\d\d kb/s$", s));
    }

    [Fact]
    public void ClosingTheWorkerStopsItsThread()
    {
        world.Server().Add("ui/a.bundle", "A").Write();
        world.Start();
        // The thread is kept in a local because the static instance is null once the worker is
        // closed.
        var thread = ABDownloadThread.inst!.thread;
        Assert.True(thread.IsAlive);

        Engine.Object.DestroyAtOnce(world.Game.sceneObject);

        Assert.Null(ABDownloadThread.inst);
        Assert.False(thread.IsAlive);
        Assert.True(world.Log.Contains(LogLevel.Info, "~GameManager was destroyed"));
    }
}
