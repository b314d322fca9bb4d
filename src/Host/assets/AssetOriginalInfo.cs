using Engine;

namespace Ostrel;

/// <summary>
/// A loaded asset kept by name with the number of clones made from it that are still out;
/// <see cref="ResourceManager.PermanentCount"/> marks one that is never swept.
/// </summary>
public sealed class AssetOriginalInfo(string assetName, object? originalObject)
{
    /// <summary>The asset, or none when its bundle did not hold it.</summary>
    public object? mOriginalObject = originalObject;

    /// <summary>The asset when it is a scene-object template, else none.</summary>
    public SceneObject? mOriginalSceneObject = originalObject as SceneObject;

    public int mReferencedCount;

    public string mAssetName = assetName;
}
