namespace Engine;

/// <summary>
/// One bundle of "bundles.json": its file name under the output folder ("lua/lua.bundle"), the
/// content files and folders it takes (relative to the content folder; folders are taken whole),
/// the bundles it needs beyond those found from its templates' asset references, and whether
/// its assets are named by their path inside the listed folder (scripts) rather than by file name.
/// With <c>descriptorSet</c> ("game.pb"), the .proto files among its sources are compiled, after
/// the host's protocol files, into one serialized FileDescriptorSet asset of that name (see
/// the content builder's DescriptorSetCompiler) rather than taken as files. The content builder
/// reads it to build, the host's script hot reload to find which bundle a changed file is in.
/// </summary>
public sealed class BundleDefinition
{
    public string name { get; set; } = "";

    public List<string> sources { get; set; } = [];

    public List<string> dependencies { get; set; } = [];

    public bool keepPaths { get; set; }

    public string? descriptorSet { get; set; }
}
