using Engine;

namespace Ostrel;

/// <summary>
/// Where a script file of the content folder ends up: its script bundle and its asset name
/// there, as the content builder lays them out from "bundles.json". The server copy takes the
/// "update" folder over the content folder, so a file there stands for the file of the same
/// path below, and its "bundles.json" for the one below.
/// </summary>
public sealed class ScriptSourceMap
{
    private const string OverlayFolder = "update";

    private readonly string contentFolder;

    public ScriptSourceMap(string contentFolder)
    {
        this.contentFolder = Path.GetFullPath(contentFolder);
    }

    /// <summary>
    /// The bundle and asset name of <paramref name="file"/>, or none (with the reason) when it
    /// is no script of a script bundle, or one that the update folder replaces.
    /// </summary>
    public (string Bundle, string Asset)? Find(string file, out string? reason)
    {
        reason = null;
        var relative = Path.GetRelativePath(contentFolder, Path.GetFullPath(file)).Replace('\\', '/');
        var overlay = Path.Combine(contentFolder, OverlayFolder);
        if (relative.StartsWith(OverlayFolder + "/", StringComparison.Ordinal))
        {
            relative = relative[(OverlayFolder.Length + 1)..];
        }
        else if (File.Exists(Path.Combine(overlay, relative)))
        {
            reason = $"{OverlayFolder}/{relative} replaces it in the server copy";
            return null;
        }

        var definitionFolder = File.Exists(Path.Combine(overlay, ContentDefinition.FileName)) ? overlay : contentFolder;
        foreach (var bundle in ContentDefinition.Read(definitionFolder).bundles)
        {
            if (!bundle.name.StartsWith("lua/", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var source in bundle.sources.Select(s => s.Replace('\\', '/').TrimEnd('/')))
            {
                if (relative == source)
                {
                    return (bundle.name, Path.GetFileName(relative));
                }

                if (relative.StartsWith(source + "/", StringComparison.Ordinal))
                {
                    return (bundle.name, bundle.keepPaths ? relative[(source.Length + 1)..] : Path.GetFileName(relative));
                }
            }
        }

        reason = "no script bundle of " + ContentDefinition.FileName + " takes it";
        return null;
    }
}
