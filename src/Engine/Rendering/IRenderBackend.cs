using System.Numerics;

namespace Engine;

/// <summary>
/// The drawing surface the frame loop renders into: a window in the desktop program, a recorder
/// in tests. A frame is BeginFrame, then for each camera BeginCamera, the 3D draws and EndCamera,
/// then the screen-space draws (UI, overlay text), then EndFrame.
/// Screen-space positions are pixels with the origin at the bottom left and y up.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>The drawable width in pixels.</summary>
    int Width { get; }

    /// <summary>The drawable height in pixels.</summary>
    int Height { get; }

    /// <summary>Dots per inch of the display.</summary>
    float Dpi { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    void BeginFrame(Color clearColor);

    void BeginCamera(in CameraView view);

    /// <summary>Draws the triangles with per-vertex colours, tinted by the material's colour and textured by its main texture.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld);

    void DrawLine(Vector3 from, Vector3 to, Color color);

    void EndCamera();

    /// <summary>
    /// Draws a mesh in screen space: vertex x and y are pixels (origin bottom left), z is
    /// ignored; later draws cover earlier ones.
    /// </summary>
    void DrawScreenMesh(Mesh mesh, Material material, in Matrix4x4 localToScreen);

    /// <summary>Draws a textured, tinted rectangle in screen space; <paramref name="uv"/> selects the part of the texture.</summary>
    void DrawScreenQuad(Rect rect, Texture? texture, Rect uv, Color color);

    /// <summary>
    /// Draws text in screen space with its first line's top left corner at
    /// <paramref name="topLeft"/>; <paramref name="size"/> is the line height in pixels.
    /// Characters the font has not rasterised yet are loaded on demand.
    /// </summary>
    void DrawText(Font font, string text, Vector2 topLeft, float size, Color color);

    /// <summary>The width and height in pixels that <see cref="DrawText"/> would cover.</summary>
    Vector2 MeasureText(Font font, string text, float size);

    /// <summary>
    /// Draws <paramref name="source"/> over <paramref name="targetRect"/> (pixels, origin bottom
    /// left) of <paramref name="target"/>, or of the screen when it is null, through pass
    /// <paramref name="pass"/> of the material (a plain copy without one), replacing what was
    /// there: the step of image effects. Only outside a camera.
    /// </summary>
    void Blit(Texture source, RenderTexture? target, Rect targetRect, Material? material, int pass);

    void EndFrame();

    /// <summary>
    /// Asks for the frame being drawn (or, between frames, the next one) to be saved as a PNG
    /// file when it ends; false when this backend has no pixels to save.
    /// </summary>
    bool RequestScreenshot(string path);
}
