using Engine;
using Lua;

namespace Ostrel;

/// <summary>
/// Reads script files out of the script bundles: a bundle the content directory's manifest
/// lists is opened from the content directory, any other from the packaged content. Each bundle
/// is opened once and kept while the scripts run.
/// </summary>
public sealed class ScriptBundleReader(IContentDirectory content) : ILuaBundleReader
{
    private readonly Dictionary<string, AssetBundle?> opened = new(StringComparer.Ordinal);

    public byte[]? Read(string bundleName, string fileName)
    {
        if (!opened.TryGetValue(bundleName, out var bundle))
        {
            var path = (content.IsExistedFile(bundleName) ? content.DataPath : content.AppContentPath) + bundleName;
            bundle = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
            opened[bundleName] = bundle;
        }

        return bundle is not null && bundle.Contains(fileName) ? bundle.LoadAsset<TextAsset>(fileName)?.bytes : null;
    }
}
