namespace Engine.UI;

/// <summary>
/// A mesh effect: called, in component order, after the graphic on the same object has built
/// its mesh, each effect seeing what the ones before it left.
/// </summary>
public interface IMeshChanger
{
    void ModifyMesh(UIMeshBuilder verts);
}
