using Engine;
using Engine.UI;
using Ostrel;

namespace Update.Tests;

/// <summary>The loading screen of the start scene, driven by the whole start-up and by its controller.</summary>
public sealed class LoadingScreenTests : IDisposable
{
    private static readonly string[] HostKeys =
    [
        Main.HostL, Main.HostQ, Main.HostD, Main.HostTVTrial, Main.HostTVQA, Main.HostTV, Main.HostKRQA, Main.HostKR,
        Main.HostTWTest, Main.HostTW, Main.HostQX, Main.HostVZ, AppConst.ResourceLanSetting,
    ];

    private readonly UpdateWorld world = new();

    public LoadingScreenTests()
    {
        HostSettings.Current = HostSettings.FromValues(HostKeys.Select(k => new KeyValuePair<string, string>(k, world.BackEnd.HostAndPort)));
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
        File.WriteAllText(Path.Combine(content, "update", "bundles.json"), """{"bundles": [{"name": "lua/lua.bundle", "sources": ["lua"], "keepPaths": true}, {"name": "lua/lua_logic.bundle", "sources": ["logic"], "keepPaths": true}]}""");
        File.WriteAllText(Path.Combine(content, "lua", "Main.lua"), "function Main() end");
        File.WriteAllText(Path.Combine(content, "update", "logic", "Logic.lua"), "Logic = {}");
        ContentBuilder.ContentLayout.BuildPackaged(content, world.PackagedFolder, minimum: false);
        ContentBuilder.ContentLayout.BuildServer(content, world.ServerFolder);
        world.BackEnd.Faults.ResponseDelay = TimeSpan.FromMilliseconds(30);
        BootScene.Load();
        var bars = new List<float>();
        var texts = new List<string>();

        world.RunUntil(() =>
        {
            if (LoadingMgr.Instance.mLoadingPanel is { } panel)
            {
                bars.Add(panel.mImgProgressFront!.value);
                texts.Add(panel.mProgressText!.text);
            }

            return GameManager.initialize;
        });
        world.Frames(1);

        Assert.Equal(1f, bars.Max());
        Assert.Contains(bars, b => b is > 0 and < 1);
        Assert.Contains("正在更新资源文件，请稍候......", texts);
        Assert.Equal("", LoadingMgr.Instance.mLoadingPanel!.mProgressText!.text);
        Assert.True(LoadingMgr.Instance.InLoading());
        Assert.False(Main.msInst!.messageBoxObj!.activeSelf);
        Assert.Equal(1, world.Fetches("lua/lua_logic.bundle"));
    }

    [Fact]
    public void TheControllerCountsStepsAndTheViewHearsOnlyItsFiveMessages()
    {
        BootScene.Load();
        world.RunUntil(() => Main.msInst is not null);
        var loading = LoadingMgr.Instance;
        var panel = loading.mLoadingPanel!;

        loading.InitProgress(20);
        loading.AddProgress(9);
        Assert.Equal((9, 0.45f), (loading.GetProgressCount(), loading.GetProgressValue()));
        loading.IncreaseProgress();
        Assert.Equal((10, 0.5f), (loading.GetProgressCount(), loading.GetProgressValue()));
        world.Frames(1);
        Assert.Equal(0.5f, panel.mImgProgressFront!.value);

        loading.SetLoadingText("读取中");
        Assert.Equal("读取中", panel.mProgressText!.text);
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_DOWNLOAD, "ignored");
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_EXTRACT, "ignored");
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, "12.00 kb/s");
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESSVALUE, 0.75f);
        Assert.Equal(("读取中", "12.00 kb/s", 0.75f), (panel.mProgressStr, panel.mProgressRightStr, panel.mFillAmount));

        AppFacade.Instance.SendMessageCommand(NotiConst.HIDE_LOADING);
        Assert.False(loading.InLoading());
        AppFacade.Instance.SendMessageCommand(NotiConst.SHOW_LOADING);
        Assert.True(loading.InLoading());
        Assert.Equal(("", "", 0f), (panel.mProgressStr, panel.mProgressRightStr, panel.mFillAmount));

        var pictures = new HashSet<string>();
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
        HostSettings.Current = HostSettings.FromValues(HostKeys.Select(k => new KeyValuePair<string, string>(k, "127.0.0.1:1")));
        ChannelSdkStandIn.currentActivity = new ChannelSdkStandIn(HostSettings.Current);
        world.Server().Add("ui/a.bundle", "A").Write();
        BootScene.Load();
        world.RunUntil(() => Main.msInst?.messageBoxObj?.activeSelf == true);
        var dialog = Main.msInst!.messageBoxObj!.transform;
        Assert.Equal(AppVerInfoMgr.NetworkErrorText, dialog.Find("parent/Text")!.GetComponent<Text>()!.text);
        Assert.True(world.Log.ContainsPrefix(LogLevel.Error, "Version service failed: Connection refused"));
        Assert.Null(AppFacade.Instance.GetManager<GameManager>(ManagerName.Game));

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
        without.enabled = false;
        without.enabled = true;
        var with = NewBackground(own);
        world.Frames(1);

        foreach (var background in new[] { without, with })
        {
            var sprite = background.GetComponent<Image>()!.sprite!;
            Assert.True(background.isloaded);
            Assert.Same(texture, sprite.texture);
            Assert.Equal((0f, 0f, 40f, 20f), (sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height));
        }
    }

    private static LoginBackPicLoad NewBackground(Sprite sprite)
    {
        var picture = new GameObject("LoginBack");
        picture.AddComponent<RectTransform>();
        picture.AddComponent<Image>().sprite = sprite;
        return picture.AddComponent<LoginBackPicLoad>();
    }
}
