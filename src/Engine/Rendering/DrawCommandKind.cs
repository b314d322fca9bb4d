namespace Engine;

/// <summary>The kinds of draw that <see cref="NullRenderBackend"/> records.</summary>
public enum DrawCommandKind
{
    Camera,
    Mesh,
    Line,
    ScreenMesh,
    ScreenQuad,
    Text,
    Blit,
}
