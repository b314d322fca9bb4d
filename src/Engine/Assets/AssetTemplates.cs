namespace Engine;

/// <summary>
/// Keeps the scene-object templates loaded from bundles: under one inactive root that survives
/// scene loads, so a template never wakes, updates or shows up in searches, while clones of it
/// (made with <see cref="Object.Clone{T}(T)"/>) are ordinary active objects.
/// </summary>
internal static class AssetTemplates
{
    private static SceneObject? root;

    public static Transform Root
    {
        get
        {
            if (!root)
            {
                root = new SceneObject("AssetTemplates");
                root.SetActive(false);
                Object.KeepAcrossSceneLoads(root);
            }
            return root!.transform;
        }
    }
}
