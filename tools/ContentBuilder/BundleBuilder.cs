/*
 * Turns a content folder into bundle files through passes whose order matters. Build first
 * collects the assets of every bundle and records in one map which bundle owns each asset name,
 * then uses the finished map to resolve references into dependencies. Names, duplicates and cycles
 * are checked before the first bundle is written; the contents of assets are checked while their
 * bundle is assembled. The manifest bundle goes out last. Broken content ends the build as an
 * InvalidDataException, while a reference to an unknown asset only adds a warning to the report.
 */
using System.Text.RegularExpressions;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Builds the bundles "bundles.json" describes, and the manifest bundle "StreamingAssets" that
/// lists every bundle with its dependencies. A bundle depends on the bundles it names and on
/// every bundle holding an asset that its templates or scenes reference ({"$asset": "name"}).
/// Mistakes in the content (an unknown dependency, a cycle, a duplicate asset name, unreadable
/// scene data, a sprite cut from a texture the bundle lacks) stop the build with a message
/// naming the file; nothing is half written under a good name.
/// </summary>
public static partial class BundleBuilder
{
    public const string ManifestBundle = "StreamingAssets";

    public static BuildReport Build(string contentFolder, string outputFolder)
    {
        var definition = ContentDefinition.Read(contentFolder);
        var report = new BuildReport();
        var bundles = new List<(BundleDefinition Definition, List<AssetSource> Assets)>();
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in definition.bundles)
        {
            CheckName(bundle.name);
            if (bundles.Exists(b => b.Definition.name == bundle.name))
            {
                throw new InvalidDataException($"The bundle {bundle.name} is defined twice.");
            }
            var assets = Collect(contentFolder, bundle);
            foreach (var asset in assets)
            {
                // Names are already unique within a bundle here, so TryAdd fails only when an
                // earlier bundle took the name. A bundle with keepPaths may repeat such a name,
                // and the earlier bundle stays its owner. The exemption looks at the later bundle
                // only: a plain bundle that repeats a name from an earlier keepPaths bundle is
                // still refused.
                if (!owners.TryAdd(asset.name, bundle.name) && !bundle.keepPaths)
                {
                    throw new InvalidDataException($"The asset name {asset.name} ({asset.file}) is in both {owners[asset.name]} and {bundle.name}; asset names must be unique.");
                }
            }
            bundles.Add((bundle, assets));
        }
        var dependencies = new List<(string Bundle, string[] Dependencies)>();
        // This needs its own pass, because an asset may reference one held by a bundle defined
        // further down, whose names are in the map only once the loop above has ended.
        foreach (var (bundle, assets) in bundles)
        {
            dependencies.Add((bundle.name, Dependencies(bundle, assets, owners, bundles.Select(b => b.Definition.name).ToHashSet(StringComparer.Ordinal), report)));
        }
        var manifest = new AssetBundleManifest(dependencies);
        CheckAcyclic(manifest);
        // Asset contents are checked bundle by bundle in this loop, so when one fails, the bundles
        // before it have already been replaced and the manifest bundle has not.
        foreach (var (bundle, assets) in bundles)
        {
            WriteBundle(outputFolder, bundle.name, assets);
            report.files.Add(bundle.name);
        }
        var manifestWriter = new AssetBundleWriter();
        manifestWriter.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, manifest.ToJson());
        WriteAtomically(manifestWriter, Path.Combine(outputFolder, ManifestBundle));
        report.files.Add(ManifestBundle);
        return report;
    }

    /// <summary>
    /// Accepts "lua/lua.bundle" but refuses "Lua/lua.bundle" (upper case), "lua//a.bundle" (an
    /// empty part) and "../a.bundle". The required ending also keeps a bundle from taking the
    /// manifest bundle's name.
    /// </summary>
    private static void CheckName(string name)
    {
        if (string.IsNullOrEmpty(name) || !name.EndsWith(".bundle", StringComparison.Ordinal) || name != name.ToLowerInvariant()
            || name.StartsWith('/') || name.Contains('\\', StringComparison.Ordinal) || name.Split('/').Any(part => part is "" or "." or ".."))
        {
            throw new InvalidDataException($"The bundle name \"{name}\" must be a lower-case relative path ending in \".bundle\" (bundles are looked up by lower-cased name).");
        }
    }

    private static List<AssetSource> Collect(string contentFolder, BundleDefinition bundle)
    {
        var assets = new List<AssetSource>();
        var protos = new List<(string Root, string Name)>();
        foreach (var source in bundle.sources)
        {
            var full = Path.GetFullPath(Path.Combine(contentFolder, source));
            if (File.Exists(full))
            {
                // A file listed on its own has its own folder as root, so it is named by its file
                // name whether keepPaths is set or not.
                Add(Path.GetDirectoryName(full)!, full, Path.GetFileName(full));
            }
            else if (Directory.Exists(full))
            {
                // The file system promises no order, so sorting keeps the order of assets in the
                // bundle the same from build to build.
                foreach (var file in Directory.GetFiles(full, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    Add(full, file, Path.GetRelativePath(full, file).Replace('\\', '/'));
                }
            }
            else
            {
                throw new InvalidDataException($"The bundle {bundle.name} lists {source}, which is not in {contentFolder}.");
            }
        }
        if (bundle.descriptorSet is { } setName)
        {
            var made = string.Join(", ", protos.Select(p => Path.Combine(p.Root, p.Name)));
            // The joined .proto paths serve only as a label in messages. The bytes are supplied
            // here, so WriteBundle doesn't try to read a file of that name.
            assets.Add(new AssetSource(made, setName, AssetKind.Text, DescriptorSetCompiler.Compile(protos)));
        }
        void Add(string root, string file, string relative)
        {
            // With a descriptor set named, .proto files are held back to be compiled together into
            // one asset; without one they are packed like other files.
            if (bundle.descriptorSet is not null && file.EndsWith(".proto", StringComparison.Ordinal))
            {
                protos.Add((root, relative));
            }
            else
            {
                assets.Add(AssetSource.From(file, bundle.keepPaths ? relative : Path.GetFileName(file)));
            }
        }

        // Runs after the descriptor set is added, so its name is checked too. Files a/icon.png and
        // b/icon.png under one listed folder collide by file name but not with keepPaths; two
        // listed folders that each hold icon.png directly collide either way.
        var duplicate = assets.GroupBy(a => a.name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new InvalidDataException($"The bundle {bundle.name} has two assets named {duplicate.Key}: {string.Join(", ", duplicate.Select(a => a.file))}.");
        }
        return assets;
    }

    /// <summary>
    /// Returns the named dependencies first, in their listed order, then those found from
    /// references, without repeats. If a template in units.bundle references hero.png and
    /// art.bundle owns it, art.bundle is added; a reference within units.bundle adds nothing.
    /// </summary>
    private static string[] Dependencies(BundleDefinition bundle, List<AssetSource> assets, Dictionary<string, string> owners, HashSet<string> known, BuildReport report)
    {
        var result = new List<string>();
        foreach (var dependency in bundle.dependencies)
        {
            if (!known.Contains(dependency))
            {
                throw new InvalidDataException($"The bundle {bundle.name} depends on {dependency}, which bundles.json does not define.");
            }
            if (!result.Contains(dependency, StringComparer.Ordinal))
            {
                result.Add(dependency);
            }
        }
        foreach (var asset in assets.Where(a => a.kind is AssetKind.Template or AssetKind.Scene))
        {
            // The file is scanned as plain text rather than parsed, so malformed scene data passes
            // here and is refused later by Check.
            foreach (Match match in AssetReference().Matches(File.ReadAllText(asset.file)))
            {
                var referenced = match.Groups[1].Value;
                if (!owners.TryGetValue(referenced, out var owner))
                {
                    report.warnings.Add($"{asset.file} references the asset {referenced}, which no bundle holds.");
                }
                else if (owner != bundle.name && !result.Contains(owner, StringComparer.Ordinal))
                {
                    result.Add(owner);
                }
            }
        }
        return [.. result];
    }

    private static void CheckAcyclic(AssetBundleManifest manifest)
    {
        foreach (var bundle in manifest.GetAllAssetBundles())
        {
            // If a depends on b and b on a, the dependencies of b contain a, and the build stops
            // before a bundle is written.
            if (manifest.GetAllDependencies(bundle).Any(d => manifest.GetAllDependencies(d).Contains(bundle, StringComparer.Ordinal)))
            {
                throw new InvalidDataException($"The bundle {bundle} depends on itself through its dependencies.");
            }
        }
    }

    private static void WriteBundle(string outputFolder, string name, List<AssetSource> assets)
    {
        var writer = new AssetBundleWriter();
        // Gathered before the loop so that a sprite, atlas or material may come before its texture
        // in the asset list.
        var textures = assets.Where(a => a.kind == AssetKind.Texture).Select(a => a.name).ToHashSet(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            var bytes = asset.bytes ?? File.ReadAllBytes(asset.file);
            // Checking comes before the file is written, so a bad asset leaves the previous bundle
            // of this name in place.
            Check(asset, bytes, textures);
            writer.Add(asset.name, asset.kind, bytes);
        }
        WriteAtomically(writer, Path.Combine(outputFolder, name));
    }

    /// <summary>Content that would fail to load is refused at build time, naming the file.</summary>
    private static void Check(AssetSource asset, byte[] bytes, HashSet<string> textures)
    {
        try
        {
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            switch (asset.kind)
            {
                case AssetKind.Template:
                    // The parsed result is dropped; only whether parsing throws matters.
                    SceneData.ParseObject(text);
                    break;
                case AssetKind.Scene:
                    SceneData.Parse(text);
                    break;
                // The guard matches only when decoding fails. A readable texture matches no case
                // and passes, as do the kinds not listed.
                case AssetKind.Texture when ImageDecoder.Decode(bytes, out var error) is null:
                    throw new InvalidDataException(error);
                case AssetKind.Sprite:
                    // A JSON body of null gives a null texture name, which RequireTexture refuses
                    // like an unknown one.
                    RequireTexture(System.Text.Json.JsonSerializer.Deserialize<SpriteData>(text, JsonOptions)?.texture, textures);
                    break;
                case AssetKind.SpriteAtlas:
                    RequireTexture(System.Text.Json.JsonSerializer.Deserialize<SpriteAtlasData>(text, JsonOptions)?.texture, textures);
                    break;
                case AssetKind.Material:
                    foreach (var texture in (System.Text.Json.JsonSerializer.Deserialize<MaterialData>(text, JsonOptions) ?? throw new InvalidDataException("empty material data")).textures.Values)
                    {
                        RequireTexture(texture, textures);
                    }
                    break;
            }
        }
        catch (Exception exception) when (exception is System.Text.Json.JsonException or InvalidDataException)
        {
            // The messages thrown above don't say which file is at fault, so its path is put in
            // front here. Other exception types pass through unchanged.
            throw new InvalidDataException($"{asset.file}: {exception.Message}", exception);
        }
    }

    private static readonly System.Text.Json.JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = true };

    private static void RequireTexture(string? texture, HashSet<string> textures)
    {
        if (texture is null || !textures.Contains(texture))
        {
            throw new InvalidDataException($"the texture \"{texture}\" is not a texture of the same bundle");
        }
    }

    /// <summary>Writes beside the target and renames, so a failed build never leaves a half-written bundle.</summary>
    private static void WriteAtomically(AssetBundleWriter writer, string path)
    {
        // The temporary file sits in the target's own folder, so the move is a rename within one
        // volume rather than a copy.
        var temporary = path + ".tmp";
        writer.Write(temporary);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Group 1 is the asset name: "$asset" : "hero.png" yields hero.png. Spaces around the colon
    /// are allowed, and an empty name doesn't match.
    /// </summary>
    [GeneratedRegex("\"\\$asset\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex AssetReference();
}
