namespace Engine;

/// <summary>
/// Resolves the <c>{"$asset": "name"}</c> fields of scene data against the open bundles: the
/// first open bundle (in opening order) with an entry of that name that loads as the field's type.
/// </summary>
internal static class AssetResolver
{
    private static readonly Func<string, Type, object?> ResolveFunction = Resolve;

    /// <summary>Installs the resolver unless the host installed its own.</summary>
    public static void Install() => SceneBuilder.assetResolver ??= ResolveFunction;

    private static object? Resolve(string name, Type type)
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.Contains(name) && bundle.LoadAsset(name, type) is { } asset)
            {
                return asset;
            }
        }
        return null;
    }
}
