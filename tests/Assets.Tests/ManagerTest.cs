using Engine;
using Ostrel;

namespace Assets.Tests;

/// <summary>Asset tests with the test content built into the packaged content folder and a resource manager on "GameManager".</summary>
public abstract class ManagerTest : AssetsTest
{
    protected ManagerTest()
    {
        StreamingAssets = Application.streamingAssetsPath;
        DataPath = Path.Combine(TempFolder, "data", "ostrel");
        Directory.CreateDirectory(DataPath);
        TestContent.Build(TempFolder, StreamingAssets);
        Host = new SceneObject("GameManager");
        Engine.Object.KeepAcrossSceneLoads(Host);
        Resources = Host.AddComponent<ResourceManager>();
    }

    protected string StreamingAssets { get; }

    protected string DataPath { get; }

    protected SceneObject Host { get; }

    protected ResourceManager Resources { get; }

    /// <summary>Reads the manifest as the resource update does at start-up.</summary>
    protected void Initialize()
    {
        var done = false;
        Resources.Initialize(ResourceManager.ManifestName, () => done = true);
        RunUntil(() => done);
    }

    /// <summary>Loads templates and waits for the callback; returns the originals.</summary>
    protected AssetOriginalInfo[] LoadTemplates(string abName, params string[] names)
    {
        AssetOriginalInfo[]? result = null;
        Resources.LoadAsset<SceneObject>(abName, names, originals => result = originals);
        RunUntil(() => result is not null);
        return result!;
    }

    protected SceneObject?[] Create(string abName, params string[] names)
    {
        SceneObject?[]? clones = null;
        Resources.CreateSceneObject(abName, names, c => clones = c);
        RunUntil(() => clones is not null);
        return clones!;
    }
}
