/*
 * Reads the bundle list from disk into plain objects, parsing the file afresh on each Read call
 * with one shared set of lenient JSON options.
 */
using System.Text.Json;

namespace Engine;

/// <summary>The content folder's "bundles.json": the bundles to build. JSON: <c>{"bundles": [{...}]}</c>.</summary>
public sealed class ContentDefinition
{
    public const string FileName = "bundles.json";

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public List<BundleDefinition> bundles { get; set; } = [];

    public static ContentDefinition Read(string contentFolder)
    {
        var path = Path.Combine(contentFolder, FileName);
        // Deserialize yields null when the file holds just the JSON literal null; blank or
        // malformed text throws JsonException before this check.
        return JsonSerializer.Deserialize<ContentDefinition>(File.ReadAllText(path), Options)
            ?? throw new InvalidDataException($"{path} is empty.");
    }
}
