/*
 * Builds the sample content into bundles, then loads the login panel and a list item template back
 * through the resource and panel managers. The steps depend on each other: the bundles must exist
 * before Initialize reads their manifest, and the manifest must be ready before a panel is
 * requested. Results arrive through callbacks, so each request is followed by a RunUntil that
 * waits for its local variable to be set.
 */
using ContentBuilder;
using Engine;
using Engine.UI;
using Ostrel;

namespace Assets.Tests;

public sealed class SampleContentTests : AssetsTest
{
    [Fact]
    public void The_login_panel_comes_out_of_the_sample_content_with_its_parts()
    {
        var report = BundleBuilder.Build(SampleContent.Folder, Application.streamingAssetsPath);
        Assert.Empty(report.warnings);
        var host = new SceneObject("GameManager");
        Engine.Object.KeepAcrossSceneLoads(host);
        var resources = host.AddComponent<ResourceManager>();
        var panels = host.AddComponent<PanelManager>();
        var root = new SceneObject("GuiCamera") { tag = PanelManager.UiRootTag };
        root.AddComponent<RectangleTransform>();
        root.AddComponent<Canvas>();
        var ready = false;
        resources.Initialize(ResourceManager.ManifestName, () => ready = true);
        RunUntil(() => ready);
        Assert.Equal(["permanentui_texture.bundle"], resources.manifest!.GetAllDependencies("ui/login.bundle"));

        SceneObject? panel = null;
        panels.CreatePanel("Login", "Login", p => panel = p);
        RunUntil(() => panel is not null);

        Assert.Equal("sprite_panel", panel!.GetComponent<Image>()!.sprite!.name);
        var input = panel.transform.Find("AccountInput")!.GetComponent<InputField>()!;
        // Setting the field's text must show up in its child Text, which proves that the link
        // between the two survived the build.
        input.text = "player1";
        Assert.Equal("player1", panel.transform.Find("AccountInput/Text")!.GetComponent<Text>()!.text);
        Assert.NotNull(panel.transform.Find("ServerList")!.GetComponent<ScrollRect>());
        Assert.NotNull(panel.transform.Find("Announcement/Body")!.GetComponent<Text>());
        Assert.NotNull(panel.transform.Find("LoginButton")!.GetComponent<Button>());

        SceneObject?[]? items = null;
        // Asking for one name twice yields two objects from a single template, hence the reference
        // count of 2 on the original; the count of loaded bundles is back at 0 even so.
        resources.CreateSceneObject(resources.mUITemplateAb, ["ServerItem", "ServerItem"], c => items = c);
        RunUntil(() => items is not null);
        Assert.Equal(2, resources.GetOriginal("ServerItem")!.mReferencedCount);
        Assert.Equal(0, resources.loadedBundleCount);
    }
}
