namespace Engine;

/// <summary>
/// One scene object as data:
/// <c>{"name": "Camera", "tag": "MainCamera", "layer": 0, "active": true,
/// "position": [x, y, z], "rotation": [x, y, z] (Euler degrees) or [x, y, z, w],
/// "scale": [x, y, z], "components": [ {component}, ... ], "children": [ {object}, ... ]}</c>.
/// Position, rotation and scale are local to the parent.
/// </summary>
public sealed class SceneObjectData
{
    public string name { get; set; } = "SceneObject";

    public string? tag { get; set; }

    public int layer { get; set; }

    public bool active { get; set; } = true;

    public float[]? position { get; set; }

    public float[]? rotation { get; set; }

    public float[]? scale { get; set; }

    public List<SceneComponentData> components { get; set; } = [];

    public List<SceneObjectData> children { get; set; } = [];
}
