using System.Text.Json;

namespace Engine;

/// <summary>
/// One component as data: <c>{"type": "Camera", "enabled": true, "fields": {"fieldOfView": 60}}</c>.
/// The type is a name known to <see cref="ComponentRegistry"/>. A field value is a JSON value of the
/// member's type; vectors and colours are arrays of numbers; a reference to a scene object or one
/// of its components is <c>{"$ref": "Root/Child"}</c>, a path from a root of the same data; an
/// asset is <c>{"$asset": "name"}</c>, resolved by <see cref="SceneBuilder.assetResolver"/>.
/// </summary>
public sealed class SceneComponentData
{
    public string type { get; set; } = "";

    public bool? enabled { get; set; }

    public Dictionary<string, JsonElement> fields { get; set; } = [];
}
