using Engine;

namespace Ostrel;

/// <summary>An open bundle and whether it stays open after its assets are taken.</summary>
public sealed class AssetBundleInfo(AssetBundle assetBundle)
{
    public AssetBundle m_AssetBundle = assetBundle;

    public bool mPermanented;
}
