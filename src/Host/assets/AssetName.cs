using Engine;

namespace Ostrel;

/// <summary>Marks a clone with the name of the asset it was made from, so disposing it counts that original down.</summary>
public sealed class AssetName : SceneBehaviour
{
    public string mAssetName = "";
}
