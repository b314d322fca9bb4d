using System.Numerics;
using Engine;

namespace Desktop.Start;

/// <summary>
/// The screen-space part of <see cref="BackendCheckScene"/>: a solid quad, a textured quad, a
/// tinted mesh and a quad showing what a camera drew into a texture.
/// </summary>
public sealed class BackendCheckOverlay : SceneBehaviour, IScreenOverlay
{
    private static readonly Rect WholeTexture = new(0f, 0f, 1f, 1f);

    public Texture2D? texture;

    public RenderTexture? picture;

    public Mesh? mesh;

    public Material? material;

    public int overlayOrder => 0;

    public void DrawOverlay(IRenderBackend backend)
    {
        backend.DrawScreenQuad(BackendCheckScene.SolidQuad, null, WholeTexture, Color.red);
        backend.DrawScreenQuad(BackendCheckScene.TexturedQuad, texture, WholeTexture, Color.white);
        if (picture is not null)
        {
            backend.DrawScreenQuad(BackendCheckScene.RenderTextureQuad, picture, WholeTexture, Color.white);
        }

        if (mesh is not null && material is not null)
        {
            backend.DrawScreenMesh(mesh, material, Matrix4x4.Identity);
        }
    }

    protected override void OnEnable() => RenderPass.AddOverlay(this);

    protected override void OnDisable() => RenderPass.RemoveOverlay(this);
}
