namespace Engine;

/// <summary>
/// Something drawn in screen space over every camera's picture (UI canvases, on-screen text),
/// in order of <see cref="overlayOrder"/>, lowest first. Registered with
/// <see cref="RenderPass.AddOverlay"/> while it should be drawn.
/// </summary>
public interface IScreenOverlay
{
    int overlayOrder { get; }

    void DrawOverlay(IRenderBackend backend);
}
