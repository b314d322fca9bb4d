using Engine;
using Engine.UI;
using Ostrel;

namespace Assets.Tests;

public sealed class ResourceManagerTests : ManagerTest
{
    [Fact]
    public void Initialize_reads_the_manifest_once_and_resolves_short_names()
    {
        Initialize();
        // top names mid; its template's reference to base's texture adds base.
        Assert.Equal(["mid.bundle", "base.bundle"], Resources.manifest!.GetDirectDependencies("ui/top.bundle"));
        Assert.Equal(["base.bundle", "mid.bundle"], Resources.manifest.GetAllDependencies("ui/top.bundle"));
        Assert.Equal(1, Resources.GetOriginal(AssetBundleManifest.AssetName)!.mReferencedCount);
        Assert.Equal(0, Resources.loadedBundleCount);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        Assert.Equal("StreamingAssets", Resources.GetRealAssetPath("StreamingAssets"));
        Assert.Equal("ui/top.bundle", Resources.GetRealAssetPath("Top"));
        Assert.Equal("ui/top.bundle", Resources.GetRealAssetPath("top.bundle"));
        Assert.Equal("ui/other.bundle", Resources.GetRealAssetPath("UI/Other"));
        Assert.Null(Resources.GetRealAssetPath("nothing"));
        Assert.True(Log.Contains(LogLevel.Error, "GetRealAssetPath Error:>>nothing.bundle"));
    }

    [Fact]
    public void Dependencies_open_first_and_every_bundle_closes_after_its_assets_are_out()
    {
        Initialize();
        string[]? openAtCallback = null;
        Resources.LoadAsset<GameObject>("top", ["HeroPanel"], _ =>
            openAtCallback = [.. AssetBundle.GetAllLoadedAssetBundles().Select(b => Path.GetRelativePath(StreamingAssets, b.path))]);
        RunUntil(() => openAtCallback is not null);
        Frames(1);

        Assert.Equal(["base.bundle", "mid.bundle", Path.Combine("ui", "top.bundle")], openAtCallback!);
        Assert.Equal(0, Resources.loadedBundleCount);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(Log.Contains(LogLevel.Info, "ui/top.bundle has been unloaded successfully"));
        Assert.True(Log.Contains(LogLevel.Info, "base.bundle has been unloaded successfully"));
        Assert.True(Log.Contains(LogLevel.Info, "0 assetbundle(s) in memory after unloading ui/top.bundle"));
        // The template was built while base.bundle was open, so its sprite came from there.
        var template = Resources.GetOriginal("HeroPanel")!.mOriginalSceneObject!;
        Assert.Equal("dot", template.GetComponent<Image>()!.sprite!.name);
    }

    [Fact]
    public void Two_requests_before_the_bundle_opens_share_one_routine_and_are_answered_in_order()
    {
        Initialize();
        var calls = new List<string>();
        Resources.LoadAsset<GameObject>("top", ["HeroPanel"], o => calls.Add("first " + o[0].mAssetName));
        Resources.LoadAsset<TextAsset>("top", ["notes.txt", "missing"], o => calls.Add("second " + ((TextAsset)o[0].mOriginalObject!).text + " " + (o[1].mOriginalObject is null)));
        RunUntil(() => calls.Count == 2);

        Assert.Equal(["first HeroPanel", "second hello bundle True"], calls);
        Assert.Single(Log.Entries, e => e.Message == ">>>>Load=ui/top.bundle");
    }

    [Fact]
    public void Names_already_loaded_from_another_bundle_come_back_without_opening_anything()
    {
        Initialize();
        var first = LoadTemplates("mid", "Widget")[0];
        var loadsBefore = Log.Entries.Count(e => e.Message.StartsWith(">>>>Load=", StringComparison.Ordinal));
        var clones = Create("top", "Widget");

        Assert.Same(first.mOriginalSceneObject, Resources.GetOriginal("Widget")!.mOriginalSceneObject);
        Assert.Equal(loadsBefore, Log.Entries.Count(e => e.Message.StartsWith(">>>>Load=", StringComparison.Ordinal)));
        Assert.Equal("Widget", clones[0]!.name);
    }

    [Fact]
    public void Clones_count_their_original_up_disposal_counts_down_and_the_sweep_takes_only_unused_ones()
    {
        Initialize();
        var a = Create("top", "HeroPanel", "Badge")[0]!;
        var b = Create("top", "HeroPanel")[0]!;
        var badge = GameObject.Find("Badge")!;
        var original = Resources.GetOriginal("HeroPanel")!;
        var template = original.mOriginalSceneObject!;

        Assert.Equal(2, original.mReferencedCount);
        Assert.Equal("HeroPanel", a.GetComponent<AssetName>()!.mAssetName);
        Assert.Equal("Badge", badge.GetComponent<AssetName>()!.mAssetName);
        Assert.Single(badge.GetComponents<AssetName>());
        Assert.Equal("DontDestroyOnLoad", a.scene.name);
        Assert.True(a.activeInHierarchy);

        a.name = "renamed";
        Resources.DisposeSceneObject(a);
        Frames(1);
        Assert.False(a);
        Assert.Equal(1, original.mReferencedCount);
        Resources.UnloadUnusedAssetsOriginal();
        Assert.Same(original, Resources.GetOriginal("HeroPanel"));

        Resources.DisposeSceneObject(b);
        Resources.UnloadUnusedAssetsOriginal();
        Assert.Null(Resources.GetOriginal("HeroPanel"));
        Assert.False(template);
        Assert.NotNull(Resources.GetOriginal(AssetBundleManifest.AssetName));

        var stray = new GameObject("Stray");
        Resources.DisposeSceneObject(stray);
        Assert.True(Log.Contains(LogLevel.Warning, "DisposeSceneObject--->>>Stray"));
        Resources.DisposeSceneObject(null);
    }

    [Fact]
    public void A_permanent_bundle_stays_open_while_its_dependencies_close()
    {
        Initialize();
        var opened = false;
        Resources.PreLoadAssetBundles(["top"], null, () => opened = true);
        RunUntil(() => opened);
        Assert.True(Resources.IsBundleOpen("mid.bundle"));
        Assert.True(Resources.IsBundleOpen("base.bundle"));
        Resources.PermanentAssetBundles(["top"]);
        LoadTemplates("top", "HeroPanel");
        Frames(1);

        Assert.True(Resources.IsBundleOpen("ui/top.bundle"));
        Assert.False(Resources.IsBundleOpen("mid.bundle"));
        Assert.False(Resources.IsBundleOpen("base.bundle"));
        Assert.Contains("ui/top.bundle permanented:True", Resources.CollectAssetsOriginalInfo(), StringComparison.Ordinal);

        Resources.UnPermanentAssetBundles(["top"]);
        Resources.UnloadAssetBundle("top");
        Assert.Equal(0, Resources.loadedBundleCount);
    }

    [Fact]
    public void Unloading_a_bundle_with_pending_requests_keeps_it_open()
    {
        Initialize();
        var keptOpen = false;
        var done = false;
        Resources.LoadAsset<GameObject>("top", ["HeroPanel"], _ =>
        {
            Resources.UnloadAssetBundle("top");
            keptOpen = Resources.IsBundleOpen("ui/top.bundle");
        });
        Resources.LoadAsset<GameObject>("top", ["Badge"], _ => done = true);
        RunUntil(() => done);
        Frames(1);

        Assert.True(keptOpen);
        Assert.False(Resources.IsBundleOpen("ui/top.bundle"));
    }

    [Fact]
    public void Permanent_templates_show_as_permanent_and_are_never_swept()
    {
        Initialize();
        LoadTemplates("top", "HeroPanel");
        Resources.PermanentTemplate(["HeroPanel"]);
        Assert.Contains("HeroPanel ref:permanent\n", Resources.CollectAssetsOriginalInfo(), StringComparison.Ordinal);
        Resources.UnloadUnusedAssetsOriginal();
        Assert.NotNull(Resources.GetOriginal("HeroPanel"));

        Resources.UnPermanentTemplate(["HeroPanel"]);
        Assert.Contains("HeroPanel ref:0\n", Resources.CollectAssetsOriginalInfo(), StringComparison.Ordinal);
        Assert.Contains("AssetBundleManifest ref:1\n", Resources.CollectAssetsOriginalInfo(), StringComparison.Ordinal);
        Resources.UnloadAssetOriginal("HeroPanel");
        Assert.Null(Resources.GetOriginal("HeroPanel"));
    }

    [Fact]
    public void A_damaged_bundle_drops_its_requests_with_an_error_and_no_callback()
    {
        Initialize();
        var path = Path.Combine(StreamingAssets, "ui", "top.bundle");
        var bytes = File.ReadAllBytes(path);
        bytes[20] ^= 0x10;
        File.WriteAllBytes(path, bytes);
        var called = false;
        Resources.LoadAsset<GameObject>("top", ["HeroPanel"], _ => called = true);
        RunUntil(() => Log.Contains(LogLevel.Error, "OnLoadAsset--->>>ui/top.bundle"));
        Frames(3);

        Assert.False(called);
        Assert.True(Logged(LogLevel.Error, "the header is damaged"));
        Assert.Null(Resources.GetOriginal("HeroPanel"));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_bundle_still_closes()
    {
        Initialize();
        var second = false;
        Resources.LoadAsset<GameObject>("top", ["HeroPanel"], _ => throw new InvalidOperationException("script fault"));
        Resources.LoadAsset<GameObject>("top", ["Badge"], _ => second = true);
        RunUntil(() => second);
        Frames(1);

        Assert.True(Logged(LogLevel.Error, "script fault"));
        Assert.Equal(0, Resources.loadedBundleCount);
    }

    [Fact]
    public void Sprites_come_from_the_listed_open_bundles_else_the_fallback_icon()
    {
        Initialize();
        var opened = false;
        Resources.PreLoadAssetBundles(["permanentui_texture"], null, () => opened = true);
        RunUntil(() => opened);
        var image = new GameObject("Icon").AddComponent<Image>();

        Resources.OverrideSprite(image, ["permanentui_texture.bundle"], "star", true);
        Assert.Equal("star", image.sprite!.name);
        Assert.Same(Resources.GrayMat, image.material);
        Assert.Equal(ResourceManager.GrayShaderName, image.material!.shader.name);

        Resources.OverrideSprite(image, ["permanentui_texture.bundle"], "", false);
        Assert.Equal("icon_que", image.sprite!.name);
        Resources.OverrideSprite(image, ["closed.bundle", "permanentui_texture.bundle"], "unknown", false);
        Assert.Equal("icon_que", image.sprite!.name);
        Assert.Same(Resources.GetIconQue(), image.sprite);
    }

    [Fact]
    public void Shared_materials_are_made_once_from_the_open_shader_bundle()
    {
        Initialize();
        var materials = new List<Material>();
        Resources.GetSharedMat("Gray", null, materials.Add);
        Assert.Empty(materials);

        var opened = false;
        Resources.PreLoadAssetBundles(["permanent_shader"], null, () => opened = true);
        RunUntil(() => opened);
        Resources.GetSharedMat("Gray", materials.Add, m => throw new InvalidOperationException("the script function goes first"));
        Resources.GetSharedMat("Gray", null, materials.Add);
        Resources.GetSharedMat("Missing", null, materials.Add);

        Assert.Equal(2, materials.Count);
        Assert.Same(materials[0], materials[1]);
        Assert.Equal("tk2d/BlendVertexColor(Gray)", materials[0].shader.name);
    }

    [Fact]
    public void A_level_loads_out_of_its_bundle_and_raises_the_loading_progress()
    {
        Initialize();
        var progress = new ProgressCount();
        Resources.loadingProgress = progress;
        var loaded = false;
        Resources.LoadLevel("arena", "Arena", () => loaded = true);
        RunUntil(() => loaded);

        Assert.NotNull(GameObject.Find("ArenaRoot"));
        Assert.Equal(1, progress.increases);
        Assert.Equal(0, Resources.loadedBundleCount);
        Assert.True(Resources);
    }

    private sealed class ProgressCount : ILoadingProgress
    {
        public int steps;
        public int increases;

        public void AddProgress(int steps) => this.steps += steps;

        public void IncreaseProgress() => increases++;
    }
}
