/*
 * Exercises ResourceManager from reading the manifest to closing bundles and sweeping templates. A
 * request resolves a short name to a bundle path, opens the dependencies and then the bundle,
 * caches the loaded originals by asset name, calls back and closes what it opened. Clones raise
 * the reference count of their original and disposal lowers it. Loads proceed over frames, so
 * tests wait with RunUntil and often run one more frame for the closing that follows the callback.
 * Most tests check the manager's own bundle count, and several compare it with the engine's list
 * of open bundles.
 */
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
        // The full list puts the deepest dependency first, unlike the direct one, so opening in
        // this order has base ready before mid.
        Assert.Equal(["base.bundle", "mid.bundle"], Resources.manifest.GetAllDependencies("ui/top.bundle"));
        // The manifest is kept as an original with a count of 1, which protects it from the sweep,
        // while its own bundle is already closed.
        Assert.Equal(1, Resources.GetOriginal(AssetBundleManifest.AssetName)!.mReferencedCount);
        Assert.Equal(0, Resources.loadedBundleCount);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        Assert.Equal("StreamingAssets", Resources.GetRealAssetPath("StreamingAssets"));
        // Names are lowercased, given the extension if they lack it, and matched to a folder:
        // "Top" becomes "top.bundle" and then "ui/top.bundle".
        Assert.Equal("ui/top.bundle", Resources.GetRealAssetPath("Top"));
        Assert.Equal("ui/top.bundle", Resources.GetRealAssetPath("top.bundle"));
        Assert.Equal("ui/other.bundle", Resources.GetRealAssetPath("UI/Other"));
        // An unknown name gives null, and the error shows it with the extension added.
        Assert.Null(Resources.GetRealAssetPath("nothing"));
        Assert.True(Log.Contains(LogLevel.Error, "GetRealAssetPath Error:>>nothing.bundle"));
    }

    [Fact]
    public void Dependencies_open_first_and_every_bundle_closes_after_its_assets_are_out()
    {
        Initialize();
        // The open bundles are recorded inside the callback, because they are closed soon
        // afterwards.
        string[]? openAtCallback = null;
        Resources.LoadAsset<SceneObject>("top", ["HeroPanel"], _ =>
            openAtCallback = [.. AssetBundle.GetAllLoadedAssetBundles().Select(b => Path.GetRelativePath(StreamingAssets, b.path))]);
        RunUntil(() => openAtCallback is not null);
        // Closing follows the callback, so one more frame is run before checking that nothing is
        // left open.
        Frames(1);

        Assert.Equal(["base.bundle", "mid.bundle", Path.Combine("ui", "top.bundle")], openAtCallback!);
        Assert.Equal(0, Resources.loadedBundleCount);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(Log.Contains(LogLevel.Info, "ui/top.bundle has been unloaded successfully"));
        Assert.True(Log.Contains(LogLevel.Info, "base.bundle has been unloaded successfully"));
        // A count of 0 at this point means both dependencies had gone by the time this line was
        // written.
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
        Resources.LoadAsset<SceneObject>("top", ["HeroPanel"], o => calls.Add("first " + o[0].mAssetName));
        // A name the bundle lacks still gets an entry, with a null object, so results stay aligned
        // with the requested names.
        Resources.LoadAsset<TextAsset>("top", ["notes.txt", "missing"], o => calls.Add("second " + ((TextAsset)o[0].mOriginalObject!).text + " " + (o[1].mOriginalObject is null)));
        RunUntil(() => calls.Count == 2);

        Assert.Equal(["first HeroPanel", "second hello bundle True"], calls);
        // A single load line shows that the second request joined the first, even though it asks
        // for another asset type.
        Assert.Single(Log.Entries, e => e.Message == ">>>>Load=ui/top.bundle");
    }

    [Fact]
    public void Names_already_loaded_from_another_bundle_come_back_without_opening_anything()
    {
        Initialize();
        var first = LoadTemplates("mid", "Widget")[0];
        var loadsBefore = Log.Entries.Count(e => e.Message.StartsWith(">>>>Load=", StringComparison.Ordinal));
        // Originals are cached by asset name alone. Widget was loaded from mid, so asking top for
        // it clones that original and opens nothing.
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
        var badge = SceneObject.Find("Badge")!;
        var original = Resources.GetOriginal("HeroPanel")!;
        var template = original.mOriginalSceneObject!;

        // Two clones of HeroPanel give a count of 2. Badge came from the same request but is
        // counted on its own original.
        Assert.Equal(2, original.mReferencedCount);
        Assert.Equal("HeroPanel", a.GetComponent<AssetName>()!.mAssetName);
        Assert.Equal("Badge", badge.GetComponent<AssetName>()!.mAssetName);
        Assert.Single(badge.GetComponents<AssetName>());
        Assert.Equal("KeepAcrossSceneLoads", a.scene.name);
        Assert.True(a.activeInHierarchy);

        // Renaming shows that disposal finds the original through the AssetName component and not
        // through the object's name.
        a.name = "renamed";
        Resources.DisposeSceneObject(a);
        Frames(1);
        Assert.False(a);
        Assert.Equal(1, original.mReferencedCount);
        // One clone is still alive, so the sweep must leave its original alone.
        Resources.UnloadUnusedAssetsOriginal();
        Assert.Same(original, Resources.GetOriginal("HeroPanel"));

        Resources.DisposeSceneObject(b);
        // No frame has run since the disposal: the count drops within that call, so the sweep can
        // remove the original and destroy its template at once.
        Resources.UnloadUnusedAssetsOriginal();
        Assert.Null(Resources.GetOriginal("HeroPanel"));
        Assert.False(template);
        Assert.NotNull(Resources.GetOriginal(AssetBundleManifest.AssetName));

        // An object without an AssetName has no original to count down, so disposal logs a
        // warning. Null is accepted without an exception.
        var stray = new SceneObject("Stray");
        Resources.DisposeSceneObject(stray);
        Assert.True(Log.Contains(LogLevel.Warning, "DisposeSceneObject--->>>Stray"));
        Resources.DisposeSceneObject(null);
    }

    [Fact]
    public void A_permanent_bundle_stays_open_while_its_dependencies_close()
    {
        Initialize();
        var opened = false;
        // Preloading opens the bundle with its dependencies and, unlike an ordinary load, leaves
        // them open.
        Resources.PreLoadAssetBundles(["top"], null, () => opened = true);
        RunUntil(() => opened);
        Assert.True(Resources.IsBundleOpen("mid.bundle"));
        Assert.True(Resources.IsBundleOpen("base.bundle"));
        // The mark is set before the load, because the closing step at the end of the load is what
        // it has to hold off. It covers only the named bundle, so mid and base close.
        Resources.PermanentAssetBundles(["top"]);
        LoadTemplates("top", "HeroPanel");
        Frames(1);

        Assert.True(Resources.IsBundleOpen("ui/top.bundle"));
        Assert.False(Resources.IsBundleOpen("mid.bundle"));
        Assert.False(Resources.IsBundleOpen("base.bundle"));
        Assert.Contains("ui/top.bundle permanented:True", Resources.CollectAssetsOriginalInfo(), StringComparison.Ordinal);

        // With the mark gone, an unload closes the bundle within the call, so no frame is needed
        // before the count is read.
        Resources.UnPermanentAssetBundles(["top"]);
        Resources.UnloadAssetBundle("top");
        Assert.Equal(0, Resources.loadedBundleCount);
    }

    [Fact]
    public void A_dependency_still_serving_its_own_request_stays_open_for_the_bundle_that_needs_it()
    {
        Initialize();
        var answered = new List<string>();
        Resources.LoadAsset<Texture2D>("base", ["dot"], _ => answered.Add("base"));
        // Stops as soon as base is open and before its own request is answered, so that top is
        // requested in the overlap.
        RunUntil(() => Resources.IsBundleOpen("base.bundle"));
        // base is open and busy: top's routine skips it, and base's routine closes it when done.
        Resources.LoadAsset<SceneObject>("top", ["HeroPanel"], _ => answered.Add("top"));
        RunUntil(() => answered.Count == 2);
        Frames(1);

        Assert.Equal(["base", "top"], answered);
        Assert.False(Logged(LogLevel.Error, "OnLoadAsset"));
        // The sprite is found only if base was still open when the template was built, so this
        // check guards the timing between the two routines.
        Assert.Equal("dot", Resources.GetOriginal("HeroPanel")!.mOriginalSceneObject!.GetComponent<Image>()!.sprite!.name);
        Assert.Equal(0, Resources.loadedBundleCount);
        // Both routines had an interest in base, and this shows that neither left it open for the
        // other to close.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_bundle_whose_dependency_was_closed_first_still_closes()
    {
        Initialize();
        var opened = false;
        Resources.PreLoadAssetBundles(["top"], null, () => opened = true);
        RunUntil(() => opened);
        // Base is closed while top still lists it as a dependency. When top closes, it has to cope
        // with a dependency that is already gone.
        Resources.UnloadAssetBundle("base");
        Assert.False(Resources.IsBundleOpen("base.bundle"));

        Resources.UnloadAssetBundle("top");
        Assert.Equal(0, Resources.loadedBundleCount);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Unloading_a_bundle_with_pending_requests_keeps_it_open()
    {
        Initialize();
        var keptOpen = false;
        var done = false;
        Resources.LoadAsset<SceneObject>("top", ["HeroPanel"], _ =>
        {
            // The Badge request on the same bundle is still unanswered here, so the unload must do
            // nothing. The bundle closes by itself after the last request.
            Resources.UnloadAssetBundle("top");
            keptOpen = Resources.IsBundleOpen("ui/top.bundle");
        });
        Resources.LoadAsset<SceneObject>("top", ["Badge"], _ => done = true);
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
        // The mark replaces the number in the report and keeps the original through the sweep,
        // although no clone uses it.
        Resources.PermanentTemplate(["HeroPanel"]);
        Assert.Contains("HeroPanel ref:permanent\n", Resources.CollectAssetsOriginalInfo(), StringComparison.Ordinal);
        Resources.UnloadUnusedAssetsOriginal();
        Assert.NotNull(Resources.GetOriginal("HeroPanel"));

        Resources.UnPermanentTemplate(["HeroPanel"]);
        // Removing the mark brings back the ordinary count, which is 0 because the template was
        // loaded but not cloned. The original can then be unloaded by name.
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
        // Flips one bit inside the header, which is enough for the bundle to be refused on
        // opening.
        bytes[20] ^= 0x10;
        File.WriteAllBytes(path, bytes);
        var called = false;
        Resources.LoadAsset<SceneObject>("top", ["HeroPanel"], _ => called = true);
        RunUntil(() => Log.Contains(LogLevel.Error, "OnLoadAsset--->>>ui/top.bundle"));
        // A few more frames give a late callback the chance to arrive, so its absence means
        // something.
        Frames(3);

        Assert.False(called);
        Assert.True(Logged(LogLevel.Error, "the header is damaged"));
        Assert.Null(Resources.GetOriginal("HeroPanel"));
    }

    /// <summary>
    /// The cases cover climbing out directly, climbing out through a subfolder, an absolute path
    /// and an empty path segment.
    /// </summary>
    [Theory]
    [InlineData("../outside/top.bundle")]
    [InlineData("ui/../../top.bundle")]
    [InlineData("/etc/top.bundle")]
    [InlineData("ui//top.bundle")]
    public void A_bundle_path_leaving_the_content_folders_opens_nothing(string path)
    {
        Directory.CreateDirectory(Path.Combine(TempFolder, "outside"));
        // A genuine bundle is put in the outside folder, and the message checked below is the one
        // about the path, so the refusal is not confused with damaged content.
        File.Copy(Path.Combine(StreamingAssets, "ui", "top.bundle"), Path.Combine(TempFolder, "outside", "top.bundle"));
        Initialize();
        var called = false;
        Resources.LoadAsset<SceneObject>(path, ["HeroPanel"], _ => called = true);
        RunUntil(() => Logged(LogLevel.Error, "OnLoadAsset--->>>"));

        Assert.False(called);
        Assert.True(Logged(LogLevel.Error, "it must stay inside the content folders"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_bundle_still_closes()
    {
        Initialize();
        var second = false;
        // Both requests share the bundle. The exception from the first callback must stop neither
        // the second answer nor the closing.
        Resources.LoadAsset<SceneObject>("top", ["HeroPanel"], _ => throw new InvalidOperationException("script fault"));
        Resources.LoadAsset<SceneObject>("top", ["Badge"], _ => second = true);
        RunUntil(() => second);
        Frames(1);

        Assert.True(Logged(LogLevel.Error, "script fault"));
        Assert.Equal(0, Resources.loadedBundleCount);
    }

    [Fact]
    public void Scripts_pass_name_lists_as_tables_and_get_the_clones_as_a_table()
    {
        Initialize();
        var lua = Host.AddComponent<LuaManager>().lua!;
        lua.DoString("""
            function Create(resources)
                resources:CreateSceneObject("top", { "HeroPanel", "Missing", "Badge" }, function(objs)
                    resources:PermanentTemplate({ "HeroPanel" })
                    created = { #objs, objs[1].name, objs[2] == nil, objs[3].name }
                end)
            end
            function Misuse(resources)
                return pcall(resources.CreateSceneObject, resources, "top", { "HeroPanel", true }, nil)
            end
            """);

        lua.CallFunction("Create", Resources);
        // The callback comes on a later frame, so the global it sets serves as the signal that the
        // clones have arrived.
        RunUntil(() => lua.GetGlobal("created") is not null);

        // The missing middle name leaves a nil in slot 2, while the length stays 3 and Badge keeps
        // its place. A script can therefore match clones to names by index.
        Assert.Equal([3.0, "HeroPanel", true, "Badge"], lua.DoString("return unpack(created)"));
        Assert.Contains("HeroPanel ref:permanent", Resources.CollectAssetsOriginalInfo(), StringComparison.Ordinal);
        var misuse = lua.CallFunction("Misuse", Resources)!;
        Assert.Equal(false, misuse[0]);
        // The script passes the manager itself as argument 1 and "top" as argument 2, so the name
        // list is argument 3. The message also points to the offending element, the boolean in
        // second place.
        Assert.Contains("bad argument #3 (table of string expected, element 2 is boolean)", (string)misuse[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Sprites_come_from_the_listed_open_bundles_else_the_fallback_icon()
    {
        Initialize();
        var opened = false;
        // The sprite calls below search only open bundles and open none themselves, so the bundle
        // has to be loaded first.
        Resources.PreLoadAssetBundles(["permanentui_texture"], null, () => opened = true);
        RunUntil(() => opened);
        var image = new SceneObject("Icon").AddComponent<Image>();

        // The last argument asks for the gray look, which is done by giving the image the
        // manager's shared gray material.
        Resources.OverrideSprite(image, ["permanentui_texture.bundle"], "star", true);
        Assert.Equal("star", image.sprite!.name);
        Assert.Same(Resources.GrayMat, image.material);
        Assert.Equal(ResourceManager.GrayShaderName, image.material!.shader.name);

        Resources.OverrideSprite(image, ["permanentui_texture.bundle"], "", false);
        Assert.Equal("icon_que", image.sprite!.name);
        // When none of the listed bundles can supply the name, the image gets the fallback icon
        // and is not left with its old sprite.
        Resources.OverrideSprite(image, ["closed.bundle", "permanentui_texture.bundle"], "unknown", false);
        Assert.Equal("icon_que", image.sprite!.name);
        Assert.Same(Resources.GetIconQue(), image.sprite);

        var coin = new SceneObject("Coin").AddComponent<SpriteRenderer>();
        // A listed bundle that is not open is passed over, and the search goes on to the next,
        // where "star" is found.
        Resources.SetSprite(coin, ["closed.bundle", "permanentui_texture.bundle"], "star");
        Assert.Equal("star", coin.sprite!.name);
        Resources.SetSprite(coin, ["permanentui_texture.bundle"], "unknown");
        Assert.Same(Resources.GetIconQue(), coin.sprite);
    }

    [Fact]
    public void Shared_materials_are_made_once_from_the_open_shader_bundle()
    {
        Initialize();
        var materials = new List<Material>();
        // The shader bundle is not open yet, so the request is dropped: the callback is neither
        // run now nor kept for later.
        Resources.GetSharedMat("Gray", null, materials.Add);
        Assert.Empty(materials);

        var opened = false;
        Resources.PreLoadAssetBundles(["permanent_shader"], null, () => opened = true);
        RunUntil(() => opened);
        // When both callbacks are given, only the first is run; the second would throw here.
        Resources.GetSharedMat("Gray", materials.Add, m => throw new InvalidOperationException("the script function goes first"));
        Resources.GetSharedMat("Gray", null, materials.Add);
        Resources.GetSharedMat("Missing", null, materials.Add);

        // Only the two "Gray" requests were answered. The unknown name runs no callback, so
        // callers must not wait for one.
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

        Assert.NotNull(SceneObject.Find("ArenaRoot"));
        // One level load reports exactly one step of progress.
        Assert.Equal(1, progress.increases);
        Assert.Equal(0, Resources.loadedBundleCount);
        // The manager outlives the change of scene because its host object was marked to be kept
        // across scene loads.
        Assert.True(Resources);
    }

    private sealed class ProgressCount : ILoadingProgress
    {
        public int steps;
        public int increases;

        /// <summary>
        /// The parameter hides the field of the same name, so the qualifier is needed to add to the
        /// running total.
        /// </summary>
        public void AddProgress(int steps) => this.steps += steps;

        public void IncreaseProgress() => increases++;
    }
}
