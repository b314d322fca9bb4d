using System.Numerics;
using Engine;
using Engine.UI;
using Ostrel;

namespace Assets.Tests;

public sealed class PanelTests : ManagerTest
{
    private readonly PanelManager panels;
    private readonly Transform uiRoot;

    public PanelTests()
    {
        panels = Host.AddComponent<PanelManager>();
        var camera = new GameObject("GuiCamera") { tag = PanelManager.UiRootTag };
        camera.AddComponent<RectTransform>();
        camera.AddComponent<Canvas>();
        uiRoot = camera.transform;
    }

    private GameObject Open(string name)
    {
        GameObject? panel = null;
        panels.CreatePanel("Login", name, p => panel = p);
        RunUntil(() => panel is not null);
        return panel!;
    }

    [Fact]
    public void A_panel_comes_out_of_its_bundle_under_the_ui_root_keeping_its_offsets()
    {
        Initialize();
        var attached = new List<GameObject>();
        panels.attachScriptBehaviour = attached.Add;
        var panel = Open("Login");

        Assert.Equal("LoginPanel", panel.name);
        Assert.Same(uiRoot, panel.transform.parent);
        Assert.Equal(Vector3.One, panel.transform.localScale);
        var rect = panel.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(10, 20), rect.offsetMin);
        Assert.Equal(new Vector2(-10, -20), rect.offsetMax);
        Assert.Equal([panel], attached);
        Assert.Equal(1, Resources.GetOriginal("LoginPanel")!.mReferencedCount);
    }

    [Fact]
    public void The_same_panel_is_found_with_or_without_the_suffix_and_reactivated_without_loading()
    {
        Initialize();
        var panel = Open("Login");
        var loads = Log.Entries.Count(e => e.Message.StartsWith(">>>>Load=", StringComparison.Ordinal));

        panels.HidePanel("LoginPanel");
        Assert.True(panel.activeSelf);
        panels.HidePanel("Login");
        Assert.False(panel.activeSelf);

        GameObject? again = null;
        panels.CreatePanel("Login", "LoginPanel", p => again = p);
        Assert.Same(panel, again);
        Assert.True(panel.activeSelf);
        Assert.Equal(loads, Log.Entries.Count(e => e.Message.StartsWith(">>>>Load=", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_closed_panel_is_destroyed_and_cloned_again_from_the_cached_original()
    {
        Initialize();
        var panel = Open("Login");
        var original = Resources.GetOriginal("LoginPanel")!;
        panels.ClosePanel("Login");
        Frames(1);
        Assert.False(panel);
        Assert.Equal(0, original.mReferencedCount);

        GameObject? reopened = null;
        panels.CreatePanel("Login", "Login", p => reopened = p);
        Assert.NotNull(reopened);
        Assert.NotSame(panel, reopened);
        Assert.Equal(1, original.mReferencedCount);
        panels.ClosePanel("Nothing");
    }
}
