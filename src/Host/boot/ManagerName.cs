/*
 * Holds the string keys under which start-up adds the managers to the facade and later lookups ask
 * for them, so a registration and its lookup must use the same constant.
 */
namespace Ostrel;

/// <summary>The names under which the managers are registered with the facade.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    /// <summary>
    /// The key differs from the name of the type registered under it, TimerManager.
    /// </summary>
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Render = "RenderManager";
    public const string NetWork = "GameNetWork";
    public const string GateProc = "GateProcessor";
    public const string LoginProc = "LoginProcessor";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string Map = "MapManager";
}
