namespace Engine;

/// <summary>A loaded scene inside the world: its name and its root objects in order.</summary>
internal sealed class SceneState(string name, int handle)
{
    public readonly List<SceneObject> roots = [];

    public string name { get; } = name;

    public int handle { get; } = handle;

    public bool isLoaded { get; set; } = true;
}
