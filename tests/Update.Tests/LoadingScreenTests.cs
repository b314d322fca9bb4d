using Engine;
using Engine.UI;
using Ostrel;

namespace Update.Tests;

/// <summary>The loading screen of the start scene, driven by the whole start-up and by its controller.</summary>
public sealed class LoadingScreenTests : IDisposable
{
    /// <summary>
    /// Every one of these settings is given the same address, so whichever host the start-up
    /// chooses, the request goes where the test wants it.
    /// </summary>
    private static readonly string[] HostKeys =
    [
        Main.HostL, Main.HostQ, Main.HostD, Main.HostTVTrial, Main.HostTVQA, Main.HostTV, Main.HostKRQA, Main.HostKR,
        Main.HostTWTest, Main.HostTW, Main.HostQX, Main.HostVZ, AppConst.ResourceLanSetting,
    ];

    private readonly UpdateWorld world = new();

    public LoadingScreenTests()
    {
        // Needs the world from the field initialiser, whose back-end supplies the address. Two
        // attempts with a short delay let a missing file fail quickly, and the fetch counts below
        // rely on that number.
        HostSettings.Current = HostSettings.FromValues(HostKeys.Select(k => new KeyValuePair<string, string>(k, world.BackEnd.HostAndPort))
            .Append(new(ABDownloadThread.AttemptsSetting, "2"))
            .Append(new(ABDownloadThread.RetryDelaySetting, "10")));
        // Built from the current settings, so it has to follow the assignment above.
        ChannelSdkStandIn.currentActivity = new ChannelSdkStandIn(HostSettings.Current);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheStartUpMovesTheBarToOneAndShowsEveryStatusText()
    {
        var content = Path.Combine(world.ServerFolder, "..", "content");
        Directory.CreateDirectory(Path.Combine(content, "lua"));
        Directory.CreateDirectory(Path.Combine(content, "update", "logic"));
        File.WriteAllText(Path.Combine(content, "bundles.json"), """{"bundles": [{"name": "lua/lua.bundle", "sources": ["lua"], "keepPaths": true}]}""");
        // The update overlay lists a second bundle that the packaged content lacks, so the
        // start-up has something to download.
        File.WriteAllText(Path.Combine(content, "update", "bundles.json"), """{"bundles": [{"name": "lua/lua.bundle", "sources": ["lua"], "keepPaths": true}, {"name": "lua/lua_logic.bundle", "sources": ["logic"], "keepPaths": true}]}""");
        File.WriteAllText(Path.Combine(content, "lua", "Main.lua"), "function Main() end");
        File.WriteAllText(Path.Combine(content, "update", "logic", "Logic.lua"), "Logic = {}");
        ContentBuilder.ContentLayout.BuildPackaged(content, world.PackagedFolder, minimum: false);
        ContentBuilder.ContentLayout.BuildServer(content, world.ServerFolder);
        // Slows each answer so that the update stretches over several frames and intermediate bar
        // values can be sampled.
        world.BackEnd.Faults.ResponseDelay = TimeSpan.FromMilliseconds(30);
        BootScene.Load();
        var bars = new List<float>();
        var texts = new List<string>();

        // The condition doubles as a sampler: each time it is evaluated it records the bar and the
        // text. The panel does not exist at first, so those rounds record nothing.
        world.RunUntil(() =>
        {
            if (LoadingMgr.Instance.mLoadingPanel is { } panel)
            {
                bars.Add(panel.mImgProgressFront!.value);
                texts.Add(panel.mProgressText!.text);
            }

            return GameManager.initialize;
        });
        // The final text is read after this extra frame, while the recorded samples end with the
        // loop above.
        world.Frames(1);

        Assert.Equal(1f, bars.Max());
        // A value strictly between the ends shows that the bar moved gradually and did not jump
        // from 0 to 1.
        Assert.Contains(bars, b => b is > 0 and < 1);
        Assert.Contains("正在更新资源文件，请稍候......", texts);
        Assert.Equal("", LoadingMgr.Instance.mLoadingPanel!.mProgressText!.text);
        Assert.True(LoadingMgr.Instance.InLoading());
        Assert.False(Main.msInst!.messageBoxObj!.activeSelf);
        Assert.Equal(1, world.Fetches("lua/lua_logic.bundle"));
    }

    [Fact]
    public void AFileThatCannotBeFetchedShowsTheFailureAndTheRetryButtonRunsTheUpdateAgain()
    {
        world.Server().Add("ui/a.bundle", "A").Add("ui/gone.bundle", "G").Write();
        // Deleted after the manifest was written, so the file stays listed but cannot be fetched.
        File.Delete(Path.Combine(world.ServerFolder, "ui/gone.bundle"));
        BootScene.Load();
        world.RunUntil(() => Main.msInst?.messageBoxObj?.activeSelf == true);
        world.Frames(1);

        var dialog = Main.msInst!.messageBoxObj!.transform;
        Assert.Equal("更新失败!>>ui/gone.bundle", dialog.Find("parent/Text")!.GetComponent<Text>()!.text);
        Assert.Equal("更新失败!>>ui/gone.bundle", LoadingMgr.Instance.mLoadingPanel!.mProgressText!.text);
        Assert.True(dialog.Find("parent/Button")!.sceneObject.activeSelf);
        Assert.Equal(2, world.Fetches("ui/gone.bundle"));
        // Remembered so that the check at the end can show that this retry repeats the update only
        // and does not ask the version service again.
        var versionRuns = world.Log.Entries.Count(e => e.Message.StartsWith("Version service: ", StringComparison.Ordinal));

        // The text must be the same "G" as before, because the manifest still lists the hash of
        // that content.
        File.WriteAllText(Path.Combine(world.ServerFolder, "ui/gone.bundle"), "G");
        dialog.Find("parent/Button")!.GetComponent<Button>()!.onClick.Invoke();
        world.RunUntil(() => world.LocalText("ui/gone.bundle") is not null && world.Game.phase == UpdatePhase.InitialisingAssets);

        Assert.False(Main.msInst.messageBoxObj.activeSelf);
        Assert.Equal(1, world.Fetches("ui/a.bundle"));
        // Two failed attempts before the button and one good fetch after it make 3. The other file
        // was already recorded, so its count stays at 1.
        Assert.Equal(3, world.Fetches("ui/gone.bundle"));
        Assert.Equal(versionRuns, world.Log.Entries.Count(e => e.Message.StartsWith("Version service: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ScriptsThatDoNotStartSayWhyOnScreenAndInTheLog()
    {
        // The content itself is sound and the update passes. The failure comes only when the
        // script asks for a module that no bundle holds.
        BuildContent(("lua/Main.lua", "require 'Logic'\nfunction Main() end"));
        BootScene.Load();
        world.RunUntil(() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)?.updateFailed == true);
        world.Frames(1);

        // The same text is compared with the message box below, so the panel and the dialog must
        // agree word for word.
        var shown = LoadingMgr.Instance.mLoadingPanel!.mProgressText!.text;
        Assert.StartsWith(GameManager.StartFailedText, shown, StringComparison.Ordinal);
        Assert.Contains("module 'Logic' not found", shown, StringComparison.Ordinal);
        Assert.True(Main.msInst!.messageBoxObj!.activeSelf);
        Assert.Equal(shown, Main.msInst.messageBoxObj.transform.Find("parent/Text")!.GetComponent<Text>()!.text);
        Assert.True(world.Log.ContainsPrefix(LogLevel.Error, "GameManager: the scripts did not start: "));
        Assert.False(GameManager.initialize);
    }

    [Fact]
    public void SceneLoadsMoveTheLoadingBarAndTheUnusedAssetSweepCollectsScriptGarbage()
    {
        BuildContent(("lua/Main.lua", "function Main() end"), ("scenes/Arena.scene.json", """{"name": "Arena", "objects": [{"name": "ArenaRoot"}]}"""));
        BootScene.Load();
        world.RunUntil(() => GameManager.initialize);
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
        var loading = LoadingMgr.Instance;

        // With 20 steps in total, the single completion step of the scene load moves the bar to 1
        // / 20 = 0.05.
        loading.InitProgress(20);
        var loaded = false;
        resources.LoadLevel("arena", "Arena", () => loaded = true);
        world.RunUntil(() => loaded);
        world.Frames(1);

        // The scene layer's loads finish within a frame, so only the completion step is counted.
        Assert.NotNull(SceneObject.Find("ArenaRoot"));
        Assert.Equal((1, 0.05f), (loading.GetProgressCount(), loading.GetProgressValue()));
        Assert.Equal(0.05f, loading.mLoadingPanel!.mImgProgressFront!.value);

        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // Stopping Lua's automatic collector keeps the 200,000 dropped tables in memory, so a
        // later fall in the count comes from the sweep and not from a collection that happened by
        // itself.
        lua.DoString("collectgarbage('stop'); local t = {} for i = 1, 200000 do t[i] = {i} end t = nil");
        // Lua reports its heap in KiB.
        var before = Convert.ToDouble(lua.DoString("return collectgarbage('count')")![0], System.Globalization.CultureInfo.InvariantCulture);
        resources.UnloadUnusedAssetsOriginal();
        var after = Convert.ToDouble(lua.DoString("return collectgarbage('count')")![0], System.Globalization.CultureInfo.InvariantCulture);
        // Switches the automatic collector back on, since it was stopped for the whole script
        // state.
        lua.DoString("collectgarbage('restart')");

        Assert.True(after < before / 2, $"the script heap went from {before:0} KiB to {after:0} KiB");
    }

    [Fact]
    public void TheControllerCountsStepsAndTheViewHearsOnlyItsFiveMessages()
    {
        BootScene.Load();
        world.RunUntil(() => Main.msInst is not null);
        var loading = LoadingMgr.Instance;
        var panel = loading.mLoadingPanel!;

        loading.InitProgress(20);
        // 9 of 20 steps is 0.45, and the single step that follows makes 10 of 20, or 0.5.
        loading.AddProgress(9);
        Assert.Equal((9, 0.45f), (loading.GetProgressCount(), loading.GetProgressValue()));
        loading.IncreaseProgress();
        Assert.Equal((10, 0.5f), (loading.GetProgressCount(), loading.GetProgressValue()));
        // The controller's numbers change at once, but the bar is checked only after a frame has
        // run.
        world.Frames(1);
        Assert.Equal(0.5f, panel.mImgProgressFront!.value);

        loading.SetLoadingText("读取中");
        Assert.Equal("读取中", panel.mProgressText!.text);
        // The view does not listen to the next two messages. Their text must not replace the one
        // just set, which the comparison below confirms.
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_DOWNLOAD, "ignored");
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_EXTRACT, "ignored");
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, "12.00 kb/s");
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESSVALUE, 0.75f);
        Assert.Equal(("读取中", "12.00 kb/s", 0.75f), (panel.mProgressStr, panel.mProgressRightStr, panel.mFillAmount));

        AppFacade.Instance.SendMessageCommand(NotiConst.HIDE_LOADING);
        Assert.False(loading.InLoading());
        // Showing the screen again also clears both texts and the fill, so nothing from the
        // previous load remains visible.
        AppFacade.Instance.SendMessageCommand(NotiConst.SHOW_LOADING);
        Assert.True(loading.InLoading());
        Assert.Equal(("", "", 0f), (panel.mProgressStr, panel.mProgressRightStr, panel.mFillAmount));

        var pictures = new HashSet<string>();
        // Each hide picks a picture. If all seven are equally likely, the chance that 300 picks
        // miss one of them is far below one in a billion, so the exact set comparison is stable.
        for (var i = 0; i < 300; i++)
        {
            loading.HideLoading();
            pictures.Add(loading.mLoadingMain!.sprite!.name);
        }

        Assert.Equal(Enumerable.Range(1, 7).Select(n => "ld" + n).ToHashSet(), pictures);
        Assert.False(loading.InLoading());
    }

    [Fact]
    public void TheRetryButtonRunsTheVersionServiceAgain()
    {
        // Replaces the constructor's settings with a loopback port where nothing listens, so the
        // version request is refused at once.
        HostSettings.Current = HostSettings.FromValues(HostKeys.Select(k => new KeyValuePair<string, string>(k, "127.0.0.1:1")));
        ChannelSdkStandIn.currentActivity = new ChannelSdkStandIn(HostSettings.Current);
        world.Server().Add("ui/a.bundle", "A").Write();
        BootScene.Load();
        world.RunUntil(() => Main.msInst?.messageBoxObj?.activeSelf == true);
        var dialog = Main.msInst!.messageBoxObj!.transform;
        Assert.Equal(AppVerInfoMgr.NetworkErrorText, dialog.Find("parent/Text")!.GetComponent<Text>()!.text);
        Assert.True(world.Log.ContainsPrefix(LogLevel.Error, "Version service failed: Connection refused"));
        // The game manager does not exist until the version service has answered.
        Assert.Null(AppFacade.Instance.GetManager<GameManager>(ManagerName.Game));

        // The address is changed before the click, so the retry reaches the working back-end.
        AppVerInfoMgr.VerRequestUrl = $"http://{world.BackEnd.HostAndPort}/getVerfile.php";
        dialog.Find("parent/Button")!.GetComponent<Button>()!.onClick.Invoke();
        world.RunUntil(() => world.LocalText("ui/a.bundle") is not null);

        Assert.False(Main.msInst.messageBoxObj.activeSelf);
        Assert.Equal("A", world.LocalText("ui/a.bundle"));
    }

    [Fact]
    public void TheLoginBackgroundTakesTheEntrysTextureOrKeepsItsOwn()
    {
        BootScene.Load();
        world.RunUntil(() => Main.msInst is not null);
        var own = LoadingPictures.Get(3);
        var without = NewBackground(own);
        world.Frames(1);
        Assert.Same(own, without.GetComponent<Image>()!.sprite);
        Assert.False(without.isloaded);

        var texture = new Texture2D(40, 20);
        Main.msInst!.loginTexture = texture;
        // The component already ran without a texture. Switching it off and on makes it look
        // again, while the second background is created with the texture present.
        without.enabled = false;
        without.enabled = true;
        var with = NewBackground(own);
        world.Frames(1);

        foreach (var background in new[] { without, with })
        {
            var sprite = background.GetComponent<Image>()!.sprite!;
            Assert.True(background.isloaded);
            Assert.Same(texture, sprite.texture);
            // The new sprite has to cover the whole 40 by 20 texture.
            Assert.Equal((0f, 0f, 40f, 20f), (sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height));
        }
    }

    /// <summary>Packaged content of a script bundle (the "lua/" files) and a scene bundle (the "scenes/" files), with the server a copy of it.</summary>
    private void BuildContent(params (string Path, string Text)[] files)
    {
        var content = Path.Combine(world.ServerFolder, "..", "content");
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        // The scene bundle is declared only when a scene file was passed, so script-only tests get
        // a list with one entry. The leading comma joins it to the script bundle.
        var scenes = files.Any(f => f.Path.StartsWith("scenes/", StringComparison.Ordinal))
            ? """, {"name": "scenes/arena.bundle", "sources": ["scenes"]}""" : "";
        File.WriteAllText(Path.Combine(content, "bundles.json"), """{"bundles": [{"name": "lua/lua.bundle", "sources": ["lua"], "keepPaths": true}""" + scenes + "]}");
        ContentBuilder.ContentLayout.BuildPackaged(content, world.PackagedFolder, minimum: false);
        ContentBuilder.ContentLayout.BuildServer(content, world.ServerFolder);
    }

    private static LoginBackPicLoad NewBackground(Sprite sprite)
    {
        var picture = new SceneObject("LoginBack");
        picture.AddComponent<RectangleTransform>();
        // The sprite is set before the loader component is added, so the loader finds the picture
        // it may have to keep.
        picture.AddComponent<Image>().sprite = sprite;
        return picture.AddComponent<LoginBackPicLoad>();
    }
}
