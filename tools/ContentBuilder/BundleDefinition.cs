namespace ContentBuilder;

/// <summary>
/// One bundle of "bundles.json": its file name under the output folder ("lua/lua.bundle"), the
/// content files and folders it takes (relative to the content folder; folders are taken whole),
/// the bundles it needs beyond those found from its templates' asset references, and whether
/// its assets are named by their path inside the listed folder (scripts) rather than by file name.
/// </summary>
public sealed class BundleDefinition
{
    public string name { get; set; } = "";

    public List<string> sources { get; set; } = [];

    public List<string> dependencies { get; set; } = [];

    public bool keepPaths { get; set; }
}
