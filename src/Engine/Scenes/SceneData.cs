using System.Text.Json;

namespace Engine;

/// <summary>
/// A scene as data: its name and its root objects. JSON shape:
/// <c>{"name": "Start", "objects": [ {object}, ... ]}</c>; see <see cref="SceneObjectData"/>.
/// </summary>
public sealed class SceneData
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public string name { get; set; } = "";

    public List<SceneObjectData> objects { get; set; } = [];

    /// <summary>Reads scene data from JSON; malformed JSON throws <see cref="JsonException"/>.</summary>
    public static SceneData Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<SceneData>(json, Options) ?? throw new JsonException("The scene data is empty.");
    }

    /// <summary>Reads one object (with its children) from JSON, as a prefab.</summary>
    public static SceneObjectData ParseObject(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<SceneObjectData>(json, Options) ?? throw new JsonException("The object data is empty.");
    }
}
