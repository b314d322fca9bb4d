/*
 * Takes the login panel through its life under PanelManager: opening, hiding, showing again,
 * closing and reopening. The constructor adds the manager to the shared host and builds a tagged
 * canvas as the parent for panels. Each test calls Initialize first, since bundle names are
 * resolved through the manifest. Results are read from the scene, from the reference count of the
 * cached original and from the load lines in the log.
 */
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
        // The tag is the only link between this object and the manager, which is handed no
        // reference to it.
        var camera = new SceneObject("GuiCamera") { tag = PanelManager.UiRootTag };
        camera.AddComponent<RectangleTransform>();
        camera.AddComponent<Canvas>();
        uiRoot = camera.transform;
    }

    /// <summary>
    /// Runs frames until the callback delivers the panel, since a first opening has to wait for its
    /// bundle.
    /// </summary>
    private SceneObject Open(string name)
    {
        SceneObject? panel = null;
        panels.CreatePanel("Login", name, p => panel = p);
        RunUntil(() => panel is not null);
        return panel!;
    }

    [Fact]
    public void A_panel_comes_out_of_its_bundle_under_the_ui_root_keeping_its_offsets()
    {
        Initialize();
        var panel = Open("Login");

        Assert.Equal("LoginPanel", panel.name);
        Assert.Same(uiRoot, panel.transform.parent);
        Assert.Equal(Vector3.One, panel.transform.localScale);
        var rect = panel.GetComponent<RectangleTransform>()!;
        // These offsets come from the template. Moving the clone under the root and setting its
        // scale must not disturb them.
        Assert.Equal(new Vector2(10, 20), rect.offsetMin);
        Assert.Equal(new Vector2(-10, -20), rect.offsetMax);
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        Assert.Equal(1, Resources.GetOriginal("LoginPanel")!.mReferencedCount);
    }

    [Fact]
    public void The_same_panel_is_found_with_or_without_the_suffix_and_reactivated_without_loading()
    {
        Initialize();
        var panel = Open("Login");
        var loads = Log.Entries.Count(e => e.Message.StartsWith(">>>>Load=", StringComparison.Ordinal));

        // HidePanel expects the name without its suffix: "LoginPanel" leaves the panel active,
        // while "Login" hides it. CreatePanel accepts both forms.
        panels.HidePanel("LoginPanel");
        Assert.True(panel.activeSelf);
        panels.HidePanel("Login");
        Assert.False(panel.activeSelf);

        SceneObject? again = null;
        panels.CreatePanel("Login", "LoginPanel", p => again = p);
        // No frame is run in between, so an existing panel reaches the callback within the call
        // itself.
        Assert.Same(panel, again);
        Assert.True(panel.activeSelf);
        Assert.Equal(loads, Log.Entries.Count(e => e.Message.StartsWith(">>>>Load=", StringComparison.Ordinal)));
    }

    [Fact]
    public void Scripts_open_a_panel_whose_module_sees_it_awake_and_start()
    {
        Initialize();
        // The behaviour reaches its module through the script manager in the facade's registry.
        var scripts = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The registry belongs to a shared instance, so the manager is removed even when the test
        // fails; otherwise later tests would find it.
        try
        {
            OpenFromScript(scripts.lua!);
        }
        finally
        {
            AppFacade.Instance.RemoveManager(ManagerName.Lua);
        }
    }

    private void OpenFromScript(Lua.LuaState lua)
    {
        lua.DoString("""
            calls = {}
            LoginPanel = {
                Awake = function(go) calls[#calls + 1] = "awake " .. go.name end,
                Start = function() calls[#calls + 1] = "start" end,
            }
            function Open(panels)
                panels:CreatePanel("Login", "Login", function(panel) calls[#calls + 1] = "opened " .. panel.name end)
            end
            """);
        lua.CallFunction("Open", panels);
        // Lua numbers arrive as doubles, hence the comparison with 3.0.
        RunUntil(() => lua.DoString("return #calls")![0] is 3.0);
        // Awake runs before the opening callback, and Start only after it, so a callback cannot
        // count on what Start sets up.
        Assert.Equal(["awake LoginPanel", "opened LoginPanel", "start"], lua.DoString("return unpack(calls)"));
        Assert.False(Logged(LogLevel.Error, ""), string.Join("\n", Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
    }

    [Fact]
    public void A_closed_panel_is_destroyed_and_cloned_again_from_the_cached_original()
    {
        Initialize();
        var panel = Open("Login");
        var original = Resources.GetOriginal("LoginPanel")!;
        panels.ClosePanel("Login");
        // The frame lets the destruction take effect before the panel is tested.
        Frames(1);
        Assert.False(panel);
        Assert.Equal(0, original.mReferencedCount);

        SceneObject? reopened = null;
        panels.CreatePanel("Login", "Login", p => reopened = p);
        // The original is still cached at count 0, so the new clone is delivered without running a
        // frame or opening a bundle.
        Assert.NotNull(reopened);
        Assert.NotSame(panel, reopened);
        Assert.Equal(1, original.mReferencedCount);
        // Closing a panel that does not exist must pass without an exception.
        panels.ClosePanel("Nothing");
    }
}
