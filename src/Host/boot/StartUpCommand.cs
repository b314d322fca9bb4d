using Engine;

namespace Ostrel;

/// <summary>
/// "StartUp": keeps the long-lived scene objects across scene changes, registers the packet
/// command, and creates the thirteen managers in their fixed order, handing the script manager's
/// state to the parts that call the scripts (the network and the SDK bridge). The last, the game
/// manager, starts the resource update as it is created, so all others exist by then. The
/// resource manager's scene loads drive the loading screen, and its unused-asset sweep runs the
/// script collector.
/// </summary>
public sealed class StartUpCommand : ControllerCommand
{
    private static readonly string[] KeptObjects = ["GameManager", "GuiCamera", "EventSystem", "SceneTextCamera", "MinMapCamera"];

    public override void Execute(IMessage message)
    {
        foreach (var name in KeptObjects)
        {
            var kept = SceneObject.Find(name);
            if (kept != null)
            {
                Engine.Object.KeepAcrossSceneLoads(kept);
            }
        }

        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        var scriptManager = facade.AddManager<LuaManager>(ManagerName.Lua);
        var scripts = scriptManager.lua;
        if (SDKService.Inst is { } sdk)
        {
            sdk.Scripts = scripts;
        }

        WWWUpload.Scripts = scripts;

        // Each new panel is bound to the script module of its name.
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<RenderManager>(ManagerName.Render);
        facade.AddManager<GameNetWork>(ManagerName.NetWork).Scripts = scripts;
        facade.AddManager<GateProcessor>(ManagerName.GateProc);
        facade.AddManager<LoginProcessor>(ManagerName.LoginProc);
        var resources = facade.AddManager<ResourceManager>(ManagerName.Resource);
        resources.loadingProgress = LoadingMgr.Instance;
        resources.collectScriptGarbage = scriptManager.LuaGC;
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<MapManager>(ManagerName.Map);
        facade.AddManager<GameManager>(ManagerName.Game);
    }
}
