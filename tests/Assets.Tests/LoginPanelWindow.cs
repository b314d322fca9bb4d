/*
 * Run is one straight script: open the window, set the paths, build the bundles, register the
 * components, attach the renderer to the loop, then request the panel and the server items. Both
 * requests answer through callbacks, so frames are run until the two results are there or the
 * frame limit is reached. LoginPanelWindowTests starts it in a child process and judges it by its
 * exit code and the pixels of the screenshot. Exit code 3 means that no window could be opened, 1
 * that the panel or the server items did not arrive in time.
 */
using ContentBuilder;
using Desktop.Rendering;
using Engine;
using Engine.UI;
using Ostrel;

namespace Assets.Tests;

/// <summary>
/// Builds the sample content into a packaged content folder, then, in a real window, reads the
/// manifest, opens the login panel out of "ui/login.bundle" under the UI root, fills in what the
/// scripts would (an account name, two servers from the login lists, the announcement) and
/// saves a screenshot. Exit code 0 when the panel came out of its bundle.
/// </summary>
public static class LoginPanelWindow
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Announcement = "欢迎来到 Ostrel!\nWelcome: servers open at 10:00.";

    public static int Run(string folder, string screenshot)
    {
        using var backend = RaylibRenderBackend.Open(Width, Height, "Ostrel login panel");
        if (backend is null)
        {
            Console.Error.WriteLine("login-panel: no window");
            return 3;
        }
        // The paths must be set first, because the build on the next line writes to the streaming
        // assets path.
        Application.SetPaths(streamingAssetsFolder: Path.Combine(folder, "StreamingAssets"), savedDataFolder: Path.Combine(folder, "data"));
        BundleBuilder.Build(SampleContent.Folder, Application.streamingAssetsPath);
        ComponentRegistry.RegisterAssembly(typeof(ResourceManager).Assembly);
        Application.targetFrameRate = 60;
        var loop = new EngineLoop();
        RenderPass.Attach(loop, backend);

        var ui = new SceneObject("GuiCamera") { tag = PanelManager.UiRootTag };
        ui.AddComponent<RectangleTransform>();
        ui.AddComponent<Canvas>();
        var host = new SceneObject("GameManager");
        Engine.Object.KeepAcrossSceneLoads(host);
        var resources = host.AddComponent<ResourceManager>();
        var panels = host.AddComponent<PanelManager>();
        var ready = false;
        resources.Initialize(ResourceManager.ManifestName, () => ready = true);
        SceneObject? panel = null;
        SceneObject?[]? servers = null;
        // At the target rate of 60 frames a second the limit of 600 frames is about ten seconds.
        for (var frame = 0; frame < 600 && (panel is null || servers is null); frame++)
        {
            if (ready)
            {
                // Cleared so that the two requests go out once, in the first frame after the
                // manifest is ready.
                ready = false;
                panels.CreatePanel("Login", "Login", p => panel = p);
                resources.CreateSceneObject(resources.mUITemplateAb, ["ServerItem", "ServerItem"], s => servers = s);
            }
            loop.Run(1);
        }
        if (panel is null || servers is null)
        {
            Console.Error.WriteLine("login-panel: the panel did not come out of its bundle");
            return 1;
        }

        panel.transform.Find("AccountInput")!.GetComponent<InputField>()!.text = "player1";
        panel.transform.Find("Announcement/Body")!.GetComponent<Text>()!.text = Announcement;
        var list = panel.transform.Find("ServerList/Content")!;
        string[] names = ["1区 晨曦 Dawn", "2区 远山 Far Hills"];
        for (var i = 0; i < servers.Length; i++)
        {
            var item = servers[i]!;
            item.transform.SetParent(list, false);
            // Rows stand 56 units apart, counted downwards: the first at y = -6, the second at
            // -62.
            item.GetComponent<RectangleTransform>()!.anchoredPosition = new System.Numerics.Vector2(0, -6 - (i * 56));
            item.transform.Find("Name")!.GetComponent<Text>()!.text = names[i];
            item.transform.Find("State")!.GetComponent<Text>()!.text = i == 0 ? "火爆 Busy" : "流畅 Smooth";
        }
        // Ten frames run with the texts filled in before the screenshot is requested, and two more
        // before returning disposes the window.
        loop.Run(10);
        backend.RequestScreenshot(screenshot);
        loop.Run(2);
        Console.WriteLine("login-panel: shown");
        return 0;
    }
}
