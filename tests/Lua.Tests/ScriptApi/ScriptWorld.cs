using Engine;
using Ostrel;

namespace Lua.Tests.ScriptApi;

/// <summary>
/// A fresh headless engine world with temporary content folders and the real script manager,
/// created on "GameManager" and registered the way the start-up command does it, so scripts reach
/// the host through the same state, table and binders as in the game.
/// </summary>
[Collection(ScriptWorldCollection.Name)]
public abstract class ScriptWorld : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("script-api-");

    protected ScriptWorld()
    {
        EngineLoop.Reset();
        Application.SetPaths(streamingAssetsFolder: Path.Combine(folder.FullName, "packaged"),
            persistentDataFolder: Path.Combine(folder.FullName, "data"));
        Directory.CreateDirectory(Application.persistentDataPath);
        _ = new GameObject(Facade.GameManagerObjectName);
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

    public virtual void Dispose()
    {
        Manager.Close();
        foreach (var name in new[] { ManagerName.Lua, ManagerName.Map, ManagerName.Panel, ManagerName.Sound })
        {
            AppFacade.Instance.RemoveManager(name);
        }

        EngineLoop.Reset();
        folder.Delete(true);
        GC.SuppressFinalize(this);
    }
}
