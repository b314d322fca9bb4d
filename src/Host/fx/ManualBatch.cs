using Engine;

namespace Ostrel;

/// <summary>Merges the meshes of the listed objects under this one at start (not on iPhone), one mesh a material.</summary>
public sealed class ManualBatch : SceneBehaviour
{
    public List<SceneObject> Objects = [];

    /// <summary>Kept for scene data that sets them; the merge takes every listed mesh.</summary>
    public int combineVertexCountMax = 500;

    public int combineVertexCountMin = 100;

    protected override void Start()
    {
        if (Application.platform == DevicePlatform.IPhone || Objects.Count == 0)
        {
            return;
        }

        StaticMeshCombiner.Combine(sceneObject, Objects);
    }
}
