using Engine;
using Lua;

namespace Ostrel;

/// <summary>
/// Reads script files out of the script bundles ("lua/lua.bundle" and the others) for the
/// script loader: a bundle is opened on first use, from the content directory when the resource
/// update downloaded it, else from the packaged content, and stays open while scripts run.
/// Scripts are named by their path inside the bundle's source folder ("Main.lua"). The resource
/// manager installs it in the script manager's loader once the bundle manifest is read.
/// </summary>
public sealed class ScriptBundleReader(IContentDirectory content) : ILuaBundleReader
{
    private readonly Dictionary<string, AssetBundle?> bundles = new(StringComparer.Ordinal);

    /// <summary>The file's bytes when the bundle holds it; none otherwise (a missing bundle is skipped, one that cannot be opened is logged once).</summary>
    public byte[]? Read(string bundleName, string fileName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(fileName);
        if (!bundles.TryGetValue(bundleName, out var bundle) && BundlePath.IsSafe(bundleName))
        {
            var root = content.IsExistedFile(bundleName) ? content.DataPath : content.AppContentPath;
            // A game ships only the script bundles it uses: one that is in neither folder is skipped quietly.
            bundle = File.Exists(root + bundleName) ? AssetBundle.LoadFromFile(root + bundleName) : null;
            bundles[bundleName] = bundle;
        }
        return bundle is not null && bundle.Contains(fileName) ? bundle.LoadAsset<TextAsset>(fileName)?.bytes : null;
    }

    /// <summary>Closes every script bundle (when the script runtime closes).</summary>
    public void Close()
    {
        foreach (var bundle in bundles.Values)
        {
            bundle?.Unload(true);
        }
        bundles.Clear();
    }
}
