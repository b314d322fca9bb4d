using System.Numerics;

namespace Engine;

/// <summary>
/// Casts its material straight along its object's forward axis onto what lies ahead: a square
/// of 2 x <see cref="orthographicSize"/> across that axis, drawn where the axis first meets a
/// collider of <see cref="receiverLayers"/> within <see cref="farClipPlane"/> (nothing when it
/// meets none). A projector looking down on the ground draws a ring or a shadow on it; the
/// square is lifted a little toward the projector so it does not fight the ground for depth.
/// </summary>
public sealed class Projector : Renderer
{
    private const float Lift = 0.03f;
    private static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];
    private static readonly Vector2[] QuadUvs = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
    private static readonly Color[] QuadColors = [Color.white, Color.white, Color.white, Color.white];

    private readonly Vector3[] corners = new Vector3[4];
    private Mesh? quad;

    /// <summary>Half the side of the cast square, in world units.</summary>
    public float orthographicSize = 1f;

    public float farClipPlane = 100f;

    /// <summary>The colliders it casts onto, one bit a layer.</summary>
    public int receiverLayers = -1;

    /// <summary>Where the square was drawn last, when it was.</summary>
    public Vector3? castPoint { get; private set; }

    internal override void Render(IRenderBackend backend, Camera camera, List<ScreenTextDraw> texts)
    {
        castPoint = null;
        var material = sharedMaterial;
        var t = transform;
        var forward = t.forward;
        if (material is null || !Physics.Raycast(new Ray(t.position, forward), out var hit, farClipPlane, receiverLayers))
        {
            return;
        }

        var centre = hit.point - forward * Lift;
        var right = t.right * orthographicSize;
        var up = t.up * orthographicSize;
        corners[0] = centre - right - up;
        corners[1] = centre - right + up;
        corners[2] = centre + right + up;
        corners[3] = centre + right - up;
        if (quad is null)
        {
            quad = new Mesh("Projector");
            quad.MarkDynamic();
            quad.SetVertices(corners);
            quad.SetUVs(QuadUvs);
            quad.SetColors(QuadColors);
            quad.SetTriangles(QuadTriangles);
        }
        else
        {
            quad.SetVertices(corners);
        }

        castPoint = centre;
        backend.DrawMesh(quad, material, Matrix4x4.Identity);
    }
}
