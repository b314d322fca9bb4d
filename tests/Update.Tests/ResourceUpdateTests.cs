/*
 * Runs whole resource updates through `UpdateWorld` and judges them by what they leave behind:
 * requests counted by the back-end, files in the data folder, messages heard and log lines. A test
 * first lays out packaged, server and sometimes local content, then calls `Start`, and then drives
 * frames until the state it wants is reached. Content has to be written before `Start`, because
 * starting the managers begins the update. Downloads run over a real loopback connection, so the
 * tests wait on conditions instead of counting on a fixed number of frames. Much of the state read
 * here is static (`AppConst`, `GameManager.initialize`, `HostSettings`) and is reset by the
 * world's constructor.
 */
using Engine;
using Ostrel;

namespace Update.Tests;

/// <summary>The update's decisions with real files in temporary folders and the dev back-end over loopback.</summary>
public sealed class ResourceUpdateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so this initialiser gives each
    /// case its own folders, back-end and reset statics.
    /// </summary>
    private readonly UpdateWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Covers the three outcomes of comparing the server's list with the package: a.bundle is equal
    /// and stays in the package, b.bundle differs and is fetched, c.bundle is missing from the
    /// package and is fetched.
    /// </summary>
    [Fact]
    public void FreshInstallFetchesOnlyWhatDiffersFromThePackageAndProgressEndsAtOne()
    {
        world.Packaged().Add("lua/a.bundle", "A1").Add("ui/b.bundle", "B1").Add("bundlever.txt", "1.0.0").Write();
        var server = world.Server().Add("lua/a.bundle", "A1").Add("ui/b.bundle", "B2").Add("ui/c.bundle", "C1").Add("bundlever.txt", "1.0.1");
        // The extra line lists all.min although no such file is added to the server tree. The zero
        // fetch count below shows that the update leaves this name out even when the manifest has
        // it.
        server.Write("all.min|00000000000000000000000000000000|3|0");

        world.Start();
        world.RunToEnd();

        Assert.Equal(0, world.Fetches("lua/a.bundle"));
        Assert.Equal(1, world.Fetches("ui/b.bundle"));
        Assert.Equal(1, world.Fetches("ui/c.bundle"));
        Assert.Equal(0, world.Fetches("all.min"));
        // An unchanged file is not copied out of the package, so the data folder has no a.bundle,
        // and `IsExistedFile` below answers false for it.
        Assert.Null(world.LocalText("lua/a.bundle"));
        Assert.Equal("B2", world.LocalText("ui/b.bundle"));
        Assert.Equal("C1", world.LocalText("ui/c.bundle"));
        Assert.Equal("1.0.1", AppConst.BundleVer);
        Assert.True(world.Game.IsExistedFile("ui/b.bundle"));
        Assert.False(world.Game.IsExistedFile("lua/a.bundle"));

        var journal = File.ReadAllLines(Path.Combine(world.DataFolder, "filesdl.txt"));
        // The journal gets one manifest line per fetched file. Its lines are sorted before
        // comparing, so the test does not depend on the order in which the files were recorded.
        Assert.Equal([server.Line("bundlever.txt"), server.Line("ui/b.bundle"), server.Line("ui/c.bundle")], journal.Order(StringComparer.Ordinal));

        var values = world.Messages.Bodies(NotiConst.UPDATE_PROGRESSVALUE).Cast<float>().ToList();
        Assert.Equal(1f, values[^1]);
        // Sorting keeps equal neighbours equal, so repeated values pass and only a step backwards
        // fails.
        Assert.True(values.SequenceEqual(values.Order()), "the bar only moves forward: " + string.Join(", ", values));
        var texts = world.Messages.Bodies(NotiConst.UPDATE_MESSAGE).Cast<string>().ToList();
        Assert.Equal(["资源初始化...", "初始化...", "正在更新资源文件，请稍候......", ""], texts);
        Assert.True(world.Log.Contains(LogLevel.Info, "GameManager init"));
        Assert.True(world.Log.Contains(LogLevel.Info, "OnUpdateResource begin"));
        Assert.True(world.Log.ContainsPrefix(LogLevel.Warning, "LoadUpdate---->>>http://"));
    }

    /// <summary>
    /// Guards against a speed message on every idle frame.
    /// </summary>
    [Fact]
    public void OnceTheFilesHaveArrivedTheSpeedTextIsNotSentAgainEveryFrame()
    {
        world.Server().Add("ui/a.bundle", "A").Add("ui/b.bundle", "B").Write();
        world.Start();
        world.RunToEnd();
        // These frames give the speed display time to send its last sample after the bytes stop.
        // Counting straight after `RunToEnd` could miss that message and make the later comparison
        // fail.
        world.Frames(5);
        var speeds = world.Messages.Bodies(NotiConst.UPDATE_PROGRESS).Count();

        // At 1/30 s a frame this is one second of game time, in which the count must not move.
        world.Frames(30);

        // The sample that saw the bytes stop has been sent; nothing arrives, so nothing is said.
        Assert.Equal(speeds, world.Messages.Bodies(NotiConst.UPDATE_PROGRESS).Count());
    }

    /// <summary>
    /// Both older sources disagree with the server's a and b, and only the local lists agree. Zero
    /// fetches for the two therefore prove that a local entry outranks the packaged one, whether it
    /// stands in files.txt or in the journal.
    /// </summary>
    [Fact]
    public void LocalMd5WinsOverThePackagedOneAndTheJournalIsMergedSortedThenDeleted()
    {
        world.Packaged().Add("ui/a.bundle", "A-old").Add("ui/b.bundle", "B-old").Write();
        var server = world.Server().Add("ui/a.bundle", "A-new").Add("ui/b.bundle", "B-new").Add("ui/c.bundle", "C");
        server.Write();
        var local = world.Local().Add("ui/b.bundle", "B-new").Add("ui/a.bundle", "A-new");
        local.Write();
        File.WriteAllText(Path.Combine(world.DataFolder, "files.txt"), local.Line("ui/b.bundle") + "\n");
        // This plays the part of an interrupted earlier run: a.bundle had arrived but was noted
        // only in the journal. The leading empty line has to be tolerated when the journal is
        // read.
        File.WriteAllText(Path.Combine(world.DataFolder, "filesdl.txt"), "\n" + local.Line("ui/a.bundle") + "\n");

        world.Start();
        world.RunUntil(() => world.Game.isAllDownload);

        Assert.Equal(0, world.Fetches("ui/a.bundle"));
        Assert.Equal(0, world.Fetches("ui/b.bundle"));
        Assert.Equal(1, world.Fetches("ui/c.bundle"));
        // files.txt held only b and the journal only a; the merged list has both, with a first.
        Assert.Equal([local.Line("ui/a.bundle"), local.Line("ui/b.bundle")], File.ReadAllLines(Path.Combine(world.DataFolder, "files.txt")));
        // The old journal line for a.bundle is gone, so the file was started afresh and holds only
        // what this run fetched.
        Assert.Equal([server.Line("ui/c.bundle")], File.ReadAllLines(Path.Combine(world.DataFolder, "filesdl.txt")));
    }

    /// <summary>
    /// The limit on carrier data is 5 × 1024 × 1024 = 5242880 bytes, and exactly that much passes
    /// without a question. One byte more asks, and still reads 5.00MB after rounding. Ten times the
    /// limit on a local network does not ask.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 5242880L, null)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 5242881L, "需要下载(5.00MB)的资源.")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 52428800L, null)]
    public void LargeDownloadsOnCarrierDataAskFirst(NetworkReachability network, long total, string? dialog)
    {
        // The two declared sizes add up to the total, so it is the sum that crosses the limit:
        // 5242880 + 1 in the asking case. The contents stay one byte each, as only the manifest's
        // numbers matter for the question.
        world.Server().Add("ui/a.bundle", "A").Add("ui/b.bundle", "B").DeclareSize("ui/a.bundle", total - 1).DeclareSize("ui/b.bundle", 1).Write();
        world.Start();
        Application.internetReachability = network;

        // The wait needs both conditions, because with the question open the download does not
        // begin and `isAllDownload` alone would not end it.
        world.RunUntil(() => world.Game.isAllDownload || world.Game.confirmText is not null);

        Assert.Equal(dialog, world.Game.confirmText);
        Assert.Equal(dialog is null, world.Game.isBeginLoad);
        Assert.Equal(dialog is null ? 1 : 0, world.Fetches("ui/a.bundle"));
    }

    /// <summary>
    /// With all.min in the package, the foreground update takes only the script bundle and leaves
    /// the four ui bundles to the background list.
    /// </summary>
    [Fact]
    public void MinimumPackageFetchesScriptsFirstAndTheRestInTheBackgroundWithPromotions()
    {
        world.Packaged().Add("lua/lua.bundle", "L1").Add("all.min", "min").Write();
        world.Server().Add("lua/lua.bundle", "L2").Add("ui/a.bundle", "A").Add("ui/b.bundle", "B").Add("ui/c.bundle", "C").Add("ui/d.bundle", "D").Write();

        world.Start();
        // Waiting for the count as well as the flag makes sure the background list is filled
        // before it is compared.
        world.RunUntil(() => world.Game.isAllDownload && world.Game.backDownloadFiles.Count == 4);
        var game = world.Game;

        Assert.True(AppConst.IsMinPkg);
        Assert.Equal(1, world.Fetches("lua/lua.bundle"));
        Assert.Equal(0, world.Fetches("ui/a.bundle"));
        Assert.Equal(["ui/a.bundle", "ui/b.bundle", "ui/c.bundle", "ui/d.bundle"], game.backDownloadFiles);
        // `HaveAb` is false while a bundle still waits on the background list, and true for the
        // script bundle that has arrived.
        Assert.False(game.HaveAb("ui/a.bundle"));
        Assert.True(game.HaveAb("lua/lua.bundle"));
        Assert.Equal(4, game.LeftDownLoad());

        // The delay keeps d.bundle in flight long enough for the test to see its name and promote
        // another file before the next one is picked.
        world.BackEnd.Faults.ResponseDelay = TimeSpan.FromMilliseconds(100);
        game.StartBackDownload();
        world.RunUntil(() => game.curDownName == "ui/d.bundle");
        Assert.True(game.GetBackDownload());
        // Promoting the same file twice must not fetch it twice; the request order below has
        // a.bundle once.
        game.AddFirstLoad("ui/a.bundle");
        game.AddFirstLoad("ui/a.bundle");
        world.RunUntil(() => game.GetBackDownDone());

        var order = world.BackEnd.Faults.Order.Where(n => n.StartsWith("ui/", StringComparison.Ordinal)).ToArray();
        // The list is worked from its end, so without promotion the order would be d, c, b, a. The
        // promotion does not interrupt d, but puts a ahead of c and b.
        Assert.Equal(["ui/d.bundle", "ui/a.bundle", "ui/c.bundle", "ui/b.bundle"], order);
        Assert.True(game.HaveAb("ui/a.bundle"));
        // Finishing the list writes all.min into the data folder with the text "all", where the
        // package's copy says "min", and the minimum-package flag goes off with it.
        Assert.Equal("all", world.LocalText("all.min"));
        Assert.False(game.IsMinPkg());
        Assert.False(AppConst.IsMinPkg);
        Assert.Equal(1f, game.GetBackDownProgress());
        Assert.Equal(0, game.LeftDownLoad());
    }

    /// <summary>
    /// A stopped download must leave no partial file and must not count as done, so the bundle can
    /// still be fetched later.
    /// </summary>
    [Fact]
    public void StoppingTheBackgroundDownloadDropsTheFileInFlightAndKeepsItOnTheList()
    {
        // The script bundle is the same on both sides, so the foreground part has nothing to fetch
        // and a.bundle is the only file in play.
        world.Packaged().Add("lua/lua.bundle", "L").Add("all.min", "min").Write();
        world.Server().Add("lua/lua.bundle", "L").Add("ui/a.bundle", new byte[2_000_000]).Write();
        world.Start();
        world.RunUntil(() => world.Game.isAllDownload && world.Game.backDownloadFiles.Count == 1);
        world.BackEnd.Faults.Set("ui/a.bundle", DevServer.FaultKind.Stall);

        world.Game.StartBackDownload();
        // The name alone is set on the game's side; the request count shows that the back-end has
        // the request too, so the stop really hits a transfer under way.
        world.RunUntil(() => world.Game.curDownName == "ui/a.bundle" && world.Fetches("ui/a.bundle") == 1);
        world.Game.SetBackDownload(false);
        world.Frames(1);

        Assert.False(world.Game.GetBackDownload());
        Assert.False(world.Game.GetBackDownDone());
        Assert.Equal(["ui/a.bundle"], world.Game.backDownloadFiles);
        Assert.Null(world.LocalText("ui/a.bundle"));
        Assert.False(world.Game.HaveAb("ui/a.bundle"));
        // The marker in the package is untouched and none appears in the data folder, since only a
        // finished background download may write it.
        Assert.Equal("min", File.ReadAllText(Path.Combine(world.PackagedFolder, "all.min")));
        Assert.False(File.Exists(Path.Combine(world.DataFolder, "all.min")));
    }

    /// <summary>
    /// The four names cover a climb from the root, an absolute path, a climb hidden behind a good
    /// folder, and the same climb with backslashes, which must count as separators on every
    /// platform.
    /// </summary>
    [Theory]
    [InlineData("../escape.bundle")]
    [InlineData("/tmp/ostrel-absolute.bundle")]
    [InlineData("ui/../../escape.bundle")]
    [InlineData("ui\\..\\escape.bundle")]
    public void ManifestNamesOutsideTheContentDirectoryAreRefusedAndNeverWritten(string name)
    {
        var server = world.Server().Add("ui/a.bundle", "A");
        // The refused entry has a well-formed MD5 and size, so the name is the only reason to turn
        // it down.
        server.Write($"{name}|{ContentTree.Md5("X"u8.ToArray())}|1|0");

        world.Start();
        world.RunUntil(() => world.Game.isAllDownload);

        Assert.True(world.Log.ContainsPrefix(LogLevel.Error, $"manifest name refused: \"{name}\""));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(world.DataFolder, name.Replace('\\', '/')))) && !name.StartsWith("ui/", StringComparison.Ordinal));
        Assert.False(File.Exists("/tmp/ostrel-absolute.bundle"));
        // Refusal comes before the request: the back-end is not even asked for the name.
        Assert.DoesNotContain(world.BackEnd.Faults.Order, n => n.Contains("escape", StringComparison.Ordinal) || n.Contains("absolute", StringComparison.Ordinal));
        // One bad line does not stop the update; the good entry beside it still arrives.
        Assert.Equal("A", world.LocalText("ui/a.bundle"));
    }

    /// <summary>
    /// The list goes on naming b.bundle with the right MD5 while the file on disk is gone, 2 bytes
    /// or 5 bytes instead of 4. Trusting the list alone would keep the damaged file.
    /// </summary>
    [Theory]
    [InlineData("deleted")]
    [InlineData("cut")]
    [InlineData("grown")]
    public void AListedFileThatIsNotInPlaceWithItsSizeIsFetchedAgain(string damage)
    {
        var server = world.Server().Add("ui/a.bundle", "AAAA").Add("ui/b.bundle", "BBBB");
        server.Write();
        world.Start();
        world.RunUntil(() => world.Game.phase == UpdatePhase.InitialisingAssets);
        Assert.Equal(1, world.Fetches("ui/b.bundle"));
        var path = Path.Combine(world.DataFolder, "ui/b.bundle");
        switch (damage)
        {
            case "deleted":
                File.Delete(path);
                break;
            case "cut":
                File.WriteAllText(path, "BB");
                break;
            default:
                File.AppendAllText(path, "B");
                break;
        }

        // Starts a second pass on the same manager. Fetch counts run on across both passes, so the
        // untouched a.bundle stays at 1 and b.bundle goes to 2.
        world.Game.CheckExtractResource();
        world.RunUntil(() => world.Game.phase == UpdatePhase.InitialisingAssets);

        Assert.Equal(1, world.Fetches("ui/a.bundle"));
        Assert.Equal(2, world.Fetches("ui/b.bundle"));
        Assert.Equal("BBBB", world.LocalText("ui/b.bundle"));
        Assert.True(world.Log.ContainsPrefix(LogLevel.Warning, "GameManager: ui/b.bundle "));
    }

    /// <summary>
    /// Shows that downloading goes on without frames, while journal lines and messages wait for a
    /// frame.
    /// </summary>
    [Fact]
    public void TheWorkerFetchesAheadAndOneFrameRecordsEveryFileThatArrived()
    {
        var server = world.Server();
        // Two digits keep name order equal to number order (f02 before f10), so the journal can be
        // compared with this list as it stands.
        var names = Enumerable.Range(0, 40).Select(i => $"ui/f{i:D2}.bundle").ToList();
        foreach (var name in names)
        {
            server.Add(name, name);
        }

        server.Write();
        // A budget no loaded machine runs out of: this is about what one frame takes, not how fast.
        HostSettings.Current = HostSettings.FromValues([new(GameManager.FrameBudgetSetting, "60000")]);
        world.Start();
        world.Frames(1);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // No frame runs in this loop, so files that appear meanwhile can only come from the
        // worker. The deadline turns a stuck worker into a failed assertion instead of a hang.
        while (names.Any(n => world.LocalText(n) is null) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        // Let the worker publish the last one, then one frame reports and records them all.
        Thread.Sleep(50);
        world.Frames(1);

        Assert.True(world.Game.isAllDownload);
        // Files are recorded in manifest order, and the messages below carry the full path in that
        // same order.
        Assert.Equal(names.Select(server.Line), File.ReadAllLines(Path.Combine(world.DataFolder, "filesdl.txt")));
        Assert.Equal(names.Select(n => world.DataFolder + "/" + n), world.Messages.Bodies(NotiConst.UPDATE_DOWNLOAD).Cast<string>());
    }

    /// <summary>
    /// Nothing is written to the server folder, so the request for files.txt fails. The run must
    /// end with `updateFailed` and name that file, and must not go on to start the scripts.
    /// </summary>
    [Fact]
    public void WithoutAServerManifestTheUpdateStopsAndSaysSo()
    {
        world.Start();
        world.RunToEnd();

        Assert.True(world.Game.updateFailed);
        Assert.Equal("更新失败!>>files.txt", world.Messages.Bodies(NotiConst.UPDATE_MESSAGE).Last());
        Assert.False(GameManager.initialize);
    }

    /// <summary>
    /// Runs the real content builder in place of hand-made trees, so bundle format, manifest and
    /// script loading are checked together.
    /// </summary>
    [Fact]
    public void BuiltContentUpdatesAndStartsTheUpdatedScripts()
    {
        var content = Path.Combine(world.ServerFolder, "..", "content");
        Directory.CreateDirectory(Path.Combine(content, "lua"));
        // Files under update/ replace their namesakes for the server build only. The package gets
        // version 1 and the server version 2, which makes the script bundle differ.
        Directory.CreateDirectory(Path.Combine(content, "update", "lua"));
        File.WriteAllText(Path.Combine(content, "bundles.json"), """{"bundles": [{"name": "lua/lua.bundle", "sources": ["lua"], "keepPaths": true}]}""");
        File.WriteAllText(Path.Combine(content, "lua", "Main.lua"), "function Main() Started = 'packaged' end");
        File.WriteAllText(Path.Combine(content, "update", "lua", "Main.lua"), "function Main() Started = 'updated' end");
        File.WriteAllText(Path.Combine(content, "bundlever.txt"), "1");
        File.WriteAllText(Path.Combine(content, "update", "bundlever.txt"), "2");
        ContentBuilder.ContentLayout.BuildPackaged(content, world.PackagedFolder, minimum: false);
        ContentBuilder.ContentLayout.BuildServer(content, world.ServerFolder);

        world.Start();
        world.RunToEnd();

        Assert.True(GameManager.initialize);
        Assert.True(world.Log.Contains(LogLevel.Info, "Initialize OK!!!"));
        Assert.Equal(1, world.Fetches("lua/lua.bundle"));
        Assert.Equal(0, world.Fetches("StreamingAssets"));
        Assert.Equal("2", AppConst.BundleVer);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // `Started` is a Lua global set by `Main`, so the value proves that the downloaded script
        // ran and not the packaged one.
        Assert.Equal("updated", lua.DoString("return Started")![0]);
    }
}
