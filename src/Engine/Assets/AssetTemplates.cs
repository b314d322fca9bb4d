namespace Engine;

/// <summary>
/// Keeps the scene-object templates loaded from bundles: under one inactive root that survives
/// scene loads, so a template never wakes, updates or shows up in searches, while clones of it
/// (made with <see cref="Object.Instantiate{T}(T)"/>) are ordinary active objects.
/// </summary>
internal static class AssetTemplates
{
    private static GameObject? root;

    public static Transform Root
    {
        get
        {
            if (!root)
            {
                root = new GameObject("AssetTemplates");
                root.SetActive(false);
                Object.DontDestroyOnLoad(root);
            }
            return root!.transform;
        }
    }
}
