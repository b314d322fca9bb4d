namespace Engine;

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh with its first material (untextured white
/// when it has none), at the object's transform.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private static readonly Material Fallback = new(Shader.Default) { name = "Default-Material" };
    private MeshFilter? filter;

    internal override void Render(IRenderBackend backend, Camera camera, List<ScreenTextDraw> texts)
    {
        if (!filter)
        {
            filter = GetComponent<MeshFilter>();
        }

        var mesh = filter?.sharedMesh;
        if (mesh is null || mesh.triangleSpan.Length == 0)
        {
            return;
        }

        var materials = materialSpan;
        backend.DrawMesh(mesh, materials.Length > 0 ? materials[0] : Fallback, transform.localToWorldMatrix);
    }
}
