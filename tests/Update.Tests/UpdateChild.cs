using Engine;
using Ostrel;

namespace Update.Tests;

/// <summary>
/// One resource update as a process of its own, so the crash test can kill it with SIGKILL:
/// packaged content and content directory from the arguments, the resource base at the
/// back-end, the managers of "StartUp", frames until the foreground download is done.
/// </summary>
public static class UpdateChild
{
    public static int Run(string packaged, string data, string webUrl)
    {
        EngineLoop.Reset();
        Application.SetPaths(streamingAssetsFolder: packaged, savedDataFolder: data);
        HostSettings.Current = HostSettings.FromValues([]);
        AppConst.WebUrl = webUrl;
        foreach (var name in new[] { "GameManager", "GuiCamera", "EventSystem", "SceneTextCamera", "MinMapCamera" })
        {
            _ = new SceneObject(name);
        }

        var loop = new EngineLoop(new SystemClock());
        AppFacade.Instance.StartUp();
        var game = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!;
        while (!game.isAllDownload && !game.updateFailed)
        {
            loop.Tick();
            Thread.Sleep(1);
        }

        Console.WriteLine(game.updateFailed ? "update failed" : "update done");
        return game.updateFailed ? 1 : 0;
    }
}
