using Engine;

namespace Ostrel;

/// <summary>
/// Scenery that only the lowest detail level leaves out. The level starts at 2, so the first
/// call with 1 or 2 changes nothing and the first with 0 hides.
/// </summary>
public sealed class SceneLowDetailHide : SceneBehaviour
{
    public static readonly List<SceneLowDetailHide> instances = [];

    public static int CurSceneDetailLevel = 2;

    public static void SetSceneDetail(int level)
    {
        if (level == CurSceneDetailLevel)
        {
            return;
        }

        CurSceneDetailLevel = level;
        foreach (var instance in instances)
        {
            instance.sceneObject.SetActive(level != 0);
        }
    }

    protected override void Awake() => instances.Add(this);

    protected override void OnDestroy() => instances.Remove(this);
}
