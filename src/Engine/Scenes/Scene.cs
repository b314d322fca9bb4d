/*
 * Wraps a reference to shared scene state, so copies of the handle see the same changes. A default
 * handle has no state: it is invalid and answers with an empty name, handle 0 and no roots instead
 * of throwing.
 */
namespace Engine;

/// <summary>A handle to a loaded (or once loaded) scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    private readonly SceneState? state;

    internal Scene(SceneState? state) => this.state = state;

    public string name => state?.name ?? "";

    public int handle => state?.handle ?? 0;

    public bool isLoaded => state is { isLoaded: true };

    public int rootCount => state?.roots.Count ?? 0;

    internal SceneState? State => state;

    public bool IsValid() => state is not null;

    /// <summary>
    /// Returns a new array, so callers may change the scene's roots while walking it.
    /// </summary>
    public SceneObject[] GetRootSceneObjects() => state is null ? [] : [.. state.roots];

    /// <summary>Fills <paramref name="results"/> (cleared first) with the root objects, without allocating.</summary>
    public void GetRootSceneObjects(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (state is not null)
        {
            results.AddRange(state.roots);
        }
    }

    public bool Equals(Scene other) => state == other.state;

    public override bool Equals(object? obj) => obj is Scene other && Equals(other);

    /// <summary>
    /// Equal handles share one state and so one number, which keeps this consistent with Equals.
    /// </summary>
    public override int GetHashCode() => handle;

    public static bool operator ==(Scene left, Scene right) => left.Equals(right);

    public static bool operator !=(Scene left, Scene right) => !left.Equals(right);

    public override string ToString() => name;
}
