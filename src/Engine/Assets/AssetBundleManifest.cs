using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Every bundle of a build with its direct dependencies: the asset "AssetBundleManifest" of the
/// manifest bundle. JSON shape: <c>{"bundles": [{"name": "a.bundle", "dependencies": ["b.bundle"]}]}</c>.
/// </summary>
public sealed class AssetBundleManifest : Object
{
    public const string AssetName = "AssetBundleManifest";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, PropertyNameCaseInsensitive = true };

    private readonly List<string> order = [];
    private readonly Dictionary<string, string[]> direct = new(StringComparer.Ordinal);

    public AssetBundleManifest(IEnumerable<(string Bundle, string[] Dependencies)> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        foreach (var (bundle, dependencies) in bundles)
        {
            if (direct.TryAdd(bundle, dependencies))
            {
                order.Add(bundle);
            }
        }
    }

    public override string name
    {
        get => AssetName;
        set { }
    }

    public string[] GetAllAssetBundles() => [.. order];

    public string[] GetDirectDependencies(string bundle) =>
        direct.TryGetValue(bundle, out var dependencies) ? [.. dependencies] : [];

    /// <summary>
    /// Every bundle <paramref name="bundle"/> needs, directly or through others, each listed after
    /// the bundles it needs itself, so loading in this order opens dependencies first. A cycle
    /// does not loop: a bundle is listed once.
    /// </summary>
    public string[] GetAllDependencies(string bundle)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        Visit(bundle, seen, result);
        return [.. result];
    }

    public static AssetBundleManifest Parse(string json)
    {
        var data = JsonSerializer.Deserialize<ManifestData>(json, Options) ?? throw new JsonException("The manifest is empty.");
        return new AssetBundleManifest(data.bundles.Select(b => (b.name, b.dependencies ?? [])));
    }

    public string ToJson() =>
        JsonSerializer.Serialize(new ManifestData { bundles = [.. order.Select(b => new BundleData { name = b, dependencies = direct[b] })] }, Options);

    private void Visit(string bundle, HashSet<string> seen, List<string> result)
    {
        if (!direct.TryGetValue(bundle, out var dependencies))
        {
            return;
        }
        foreach (var dependency in dependencies)
        {
            if (seen.Add(dependency))
            {
                Visit(dependency, seen, result);
                result.Add(dependency);
            }
        }
    }

    private sealed class ManifestData
    {
        [JsonPropertyName("bundles")]
        public List<BundleData> bundles { get; set; } = [];
    }

    private sealed class BundleData
    {
        [JsonPropertyName("name")]
        public string name { get; set; } = "";

        [JsonPropertyName("dependencies")]
        public string[]? dependencies { get; set; }
    }
}
