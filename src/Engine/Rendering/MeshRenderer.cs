/*
 * Finds the mesh through a cached MeshFilter and hands it to the backend, while TryGetWorldBounds
 * gives RenderPass a bounding sphere for its view test.
 */
namespace Engine;

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh with its first material (untextured white
/// when it has none), at the object's transform.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private static readonly Material Fallback = new(Shader.Default) { name = "Default-Material" };
    /// <summary>
    /// Looked up on first use and kept; while the check on it fails, each call searches again, so a
    /// filter added later is found.
    /// </summary>
    private MeshFilter? filter;

    internal override bool TryGetWorldBounds(out System.Numerics.Vector3 centre, out float radius)
    {
        if (!filter)
        {
            filter = GetComponent<MeshFilter>();
        }

        if (filter?.sharedMesh is not { vertexCount: > 0 } mesh)
        {
            // With no vertices there is no sphere to test, and RenderPass treats false as in view.
            centre = default;
            radius = 0f;
            return false;
        }

        var (min, max) = mesh.bounds;
        var matrix = transform.localToWorldMatrix;
        centre = System.Numerics.Vector3.Transform((min + max) * 0.5f, matrix);
        var scale = transform.combinedScale;
        // The largest absolute axis scale keeps the sphere around the whole mesh: scale (1, -3, 2)
        // multiplies the half diagonal by 3.
        var largest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        radius = (max - min).Length() * 0.5f * largest;
        return true;
    }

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
