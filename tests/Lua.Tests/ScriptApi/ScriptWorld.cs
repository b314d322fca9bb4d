using Engine;
using Ostrel;
using TestSupport;

namespace Lua.Tests.ScriptApi;

/// <summary>
/// A test world with the real script manager, created on "GameManager" and registered the way the
/// start-up command does it, so scripts reach the host through the same state, table and binders
/// as in the game.
/// </summary>
[Collection(ScriptWorldCollection.Name)]
public abstract class ScriptWorld : TestWorld
{
    protected ScriptWorld()
        : base("script-api-")
    {
        _ = new SceneObject(Facade.GameManagerObjectName);
        Manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Lua = Manager.lua!;
    }

    protected LuaManager Manager { get; }

    protected LuaState Lua { get; }

    /// <summary>Runs a chunk that must succeed and returns its results.</summary>
    protected object?[] Run(string code)
    {
        var results = Lua.DoString(code);
        Assert.True(results is not null, Lua.LastError);
        return results;
    }

    /// <summary>The error message of a chunk run under pcall (the host must turn the failure into a script error, not a crash).</summary>
    protected string Fails(string code)
    {
        var results = Run("return pcall(function() " + code + " end)");
        Assert.Equal(false, results[0]);
        return (string)results[1]!;
    }

    /// <summary>Registers another manager on "GameManager", as the start-up command does.</summary>
    protected T AddManager<T>(string name)
        where T : Component, new() => AppFacade.Instance.AddManager<T>(name);

    protected override void Dispose(bool disposing)
    {
        Manager.Close();
        foreach (var name in new[] { ManagerName.Lua, ManagerName.Map, ManagerName.Panel, ManagerName.Sound })
        {
            AppFacade.Instance.RemoveManager(name);
        }
    }
}
