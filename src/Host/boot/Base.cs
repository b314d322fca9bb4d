using Engine;

namespace Ostrel;

/// <summary>
/// Common base of managers and views: the facade and the managers by registry name, each looked
/// up on first use and cached. A manager that is not registered (yet) reads as none and is
/// looked up again next time.
/// </summary>
public abstract class Base : SceneBehaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private GameManager? m_GameMgr;
    private GameNetWork? m_NetWork;
    private GateProcessor? m_GateProc;
    private LoginProcessor? m_LoginProc;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;
    private MapManager? m_MapManager;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => m_LuaMgr ??= facade.GetManager<LuaManager>(ManagerName.Lua);

    protected ResourceManager? ResManager => m_ResMgr ??= facade.GetManager<ResourceManager>(ManagerName.Resource);

    protected GameManager? GameManager => m_GameMgr ??= facade.GetManager<GameManager>(ManagerName.Game);

    protected GameNetWork? NetWork => m_NetWork ??= facade.GetManager<GameNetWork>(ManagerName.NetWork);

    protected GateProcessor? GateProcessor => m_GateProc ??= facade.GetManager<GateProcessor>(ManagerName.GateProc);

    protected LoginProcessor? LoginProcessor => m_LoginProc ??= facade.GetManager<LoginProcessor>(ManagerName.LoginProc);

    protected SoundManager? SoundManager => m_SoundMgr ??= facade.GetManager<SoundManager>(ManagerName.Sound);

    protected TimerManager? TimerManager => m_TimerMgr ??= facade.GetManager<TimerManager>(ManagerName.Timer);

    protected ThreadManager? ThreadManager => m_ThreadMgr ??= facade.GetManager<ThreadManager>(ManagerName.Thread);

    protected ObjectPoolManager? ObjectPoolManager => m_ObjectPoolMgr ??= facade.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);

    protected MapManager? MapManager => m_MapManager ??= facade.GetManager<MapManager>(ManagerName.Map);

    /// <summary>Registers the view for every name of the list; an absent or empty list does nothing.</summary>
    protected void RegisterMessage(View view, IList<string>? messages)
    {
        if (messages == null || messages.Count == 0)
        {
            return;
        }

        Controller.Instance.RegisterViewCommand(view, messages);
    }

    /// <summary>Removes the view from every name of the list; an absent or empty list does nothing.</summary>
    protected void RemoveMessage(View view, IList<string>? messages)
    {
        if (messages == null || messages.Count == 0)
        {
            return;
        }

        Controller.Instance.RemoveViewCommand(view, messages);
    }
}
