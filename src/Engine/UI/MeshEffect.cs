namespace Engine.UI;

/// <summary>
/// Base of mesh effects: components that change the mesh of the graphic on their object after
/// it is built (letter spacing, outline, shadow, gradient). Switching one on or off rebuilds the
/// graphic.
/// </summary>
public abstract class MeshEffect : SceneBehaviour, IMeshChanger
{
    /// <summary>The graphic on the same object, if any.</summary>
    public Graphic? graphic => sceneObject.GetComponent<Graphic>();

    public abstract void ModifyMesh(UIMeshBuilder verts);

    protected override void OnEnable() => graphic?.SetVerticesDirty();

    protected override void OnDisable() => graphic?.SetVerticesDirty();
}
