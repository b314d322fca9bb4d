using System.Numerics;

namespace Engine;

/// <summary>
/// Turns scene data into scene objects. Everything is built inactive, component fields are set
/// (references may point anywhere in the data), and then the roots are activated, so each
/// component's Awake and OnEnable see their configured values. Unknown component types and
/// fields are logged and skipped; the rest of the data still loads.
/// </summary>
public static class SceneBuilder
{
    /// <summary>
    /// Turns a field value <c>{"$asset": "name"}</c> into an asset of the field's type (a texture,
    /// a material, a font...); the asset code sets it. Without it, or when it gives none, the
    /// field is left as it is and a warning is logged.
    /// </summary>
    public static Func<string, Type, object?>? assetResolver { get; set; }

    /// <summary>Builds the roots of <paramref name="data"/> in the active scene, or under <paramref name="parent"/>.</summary>
    public static SceneObject[] Build(SceneData data, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Build(data.objects, parent);
    }

    /// <summary>Builds one object with its children (a prefab), under <paramref name="parent"/> when given.</summary>
    public static SceneObject Build(SceneObjectData data, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Build([data], parent)[0];
    }

    private static SceneObject[] Build(List<SceneObjectData> rootData, Transform? parent)
    {
        var roots = new SceneObject[rootData.Count];
        var pending = new List<(Component Component, SceneComponentData Data, string Path)>();
        for (var i = 0; i < rootData.Count; i++)
        {
            roots[i] = Create(rootData[i], parent, pending, rootData[i].name, isRoot: true);
        }
        var references = new SceneReferences(roots);
        for (var i = 0; i < pending.Count; i++)
        {
            var (component, data, path) = pending[i];
            SceneFieldWriter.Apply(component, data.fields, references, path);
            if (data.enabled is { } enabled && component is Behaviour behaviour)
            {
                behaviour.enabled = enabled;
            }
        }
        for (var i = 0; i < roots.Length; i++)
        {
            roots[i].SetActive(rootData[i].active);
        }
        return roots;
    }

    private static SceneObject Create(SceneObjectData data, Transform? parent, List<(Component, SceneComponentData, string)> pending, string path, bool isRoot)
    {
        var sceneObject = new SceneObject(data.name);
        sceneObject.SetActive(false);
        if (data.tag is not null)
        {
            sceneObject.tag = data.tag;
        }
        sceneObject.layer = data.layer;
        foreach (var componentData in data.components)
        {
            var type = ComponentRegistry.Find(componentData.type);
            if (type is null)
            {
                Debug.LogError($"Scene data: unknown component type \"{componentData.type}\" on '{path}'.");
                continue;
            }
            pending.Add((sceneObject.AddComponent(type), componentData, path));
        }
        var transform = sceneObject.transform;
        transform.SetParent(parent, false);
        transform.SetLocal(
            ReadVector(data.position, Vector3.Zero, path, "position"),
            ReadRotation(data.rotation, path),
            ReadVector(data.scale, Vector3.One, path, "scale"));
        foreach (var childData in data.children)
        {
            Create(childData, transform, pending, path + "/" + childData.name, isRoot: false);
        }
        if (!isRoot)
        {
            sceneObject.SetActive(data.active);
        }
        return sceneObject;
    }

    private static Vector3 ReadVector(float[]? values, Vector3 fallback, string path, string what)
    {
        if (values is null)
        {
            return fallback;
        }
        if (values.Length != 3)
        {
            Debug.LogWarning($"Scene data: '{path}' {what} needs 3 numbers, not {values.Length}.");
            return fallback;
        }
        return new Vector3(values[0], values[1], values[2]);
    }

    private static Quaternion ReadRotation(float[]? values, string path)
    {
        switch (values?.Length)
        {
            case null:
                return Quaternion.Identity;
            case 3:
                return Rotation.Euler(values[0], values[1], values[2]);
            case 4:
                return new Quaternion(values[0], values[1], values[2], values[3]);
            default:
                Debug.LogWarning($"Scene data: '{path}' rotation needs 3 Euler angles or 4 quaternion numbers, not {values.Length}.");
                return Quaternion.Identity;
        }
    }
}
