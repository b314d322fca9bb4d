using Engine;

namespace Ostrel;

/// <summary>A pool's configuration as a scene sets it up: name, template, size and whether it may grow.</summary>
[Serializable]
public sealed class PoolInfo
{
    public string poolName = "";
    public SceneObject? template;
    public int poolSize;
    public bool fixedSize;
}
