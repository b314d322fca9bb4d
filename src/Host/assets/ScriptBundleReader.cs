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

    /// <summary>
    /// The bundle <paramref name="bundleName"/> as it is open now, with <paramref name="fileName"/>
    /// holding <paramref name="bytes"/> (added when it was not there), written to
    /// <paramref name="folder"/> and read from there from now on: how a script edited while the
    /// game runs reaches the scripts. The bundle files the update manages stay as they are. False,
    /// with the reason, when the bundle is in neither content folder or cannot be read.
    /// </summary>
    public bool Rebuild(string bundleName, string fileName, byte[] bytes, string folder, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Read(bundleName, fileName);
        var writer = new AssetBundleWriter();
        if (bundles.GetValueOrDefault(bundleName) is { } open)
        {
            foreach (var name in open.GetAllAssetNames().Where(n => n != fileName))
            {
                if (open.LoadAsset<TextAsset>(name)?.bytes is not { } kept)
                {
                    reason = $"{bundleName} holds {name}, which is no script or data file";
                    return false;
                }

                writer.Add(name, open.GetKind(name) ?? AssetKind.Text, kept);
            }
        }

        writer.Add(fileName, AssetKind.Text, bytes);
        var path = Path.Combine(folder, bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.Write(path + ".tmp");
        File.Move(path + ".tmp", path, overwrite: true);
        // A bundle of the same name cannot be open twice: the old one goes first, and comes back when the new one does not open.
        var old = bundles.GetValueOrDefault(bundleName);
        old?.Unload(true);
        if (AssetBundle.LoadFromFile(path) is not { } rebuilt)
        {
            bundles[bundleName] = old is null ? null : AssetBundle.LoadFromFile(old.path);
            reason = $"the rebuilt {bundleName} could not be opened";
            return false;
        }

        bundles[bundleName] = rebuilt;
        reason = null;
        return true;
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
