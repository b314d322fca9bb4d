namespace Ostrel;

/// <summary>One caller's request on a bundle: the type to load the names as, and who to call with the originals.</summary>
public sealed class LoadAssetRequest(Type assetType, string[] assetNames, Action<AssetOriginalInfo[]>? sharpFunc)
{
    public Type assetType = assetType;

    public string[] assetNames = assetNames;

    /// <summary>Called once with the originals in name order, then cleared.</summary>
    public Action<AssetOriginalInfo[]>? sharpFunc = sharpFunc;
}
