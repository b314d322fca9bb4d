using System.Numerics;

namespace Engine;

/// <summary>
/// One draw as <see cref="NullRenderBackend"/> saw it. Which fields are set depends on
/// <see cref="kind"/>: a camera has <see cref="camera"/>; a mesh has mesh, material and matrix;
/// a line has from/to and colour; a quad has rect, texture, uv and colour; text has font, text,
/// position (top left), size and colour; a blit has texture (the source), target, rect, material
/// and pass.
/// </summary>
public readonly record struct DrawCommand(
    DrawCommandKind kind,
    CameraView camera = default,
    Mesh? mesh = null,
    Material? material = null,
    Matrix4x4 matrix = default,
    Vector3 from = default,
    Vector3 to = default,
    Rect rect = default,
    Texture? texture = null,
    Rect uv = default,
    Font? font = null,
    string? text = null,
    float size = 0f,
    Color color = default,
    RenderTexture? target = null,
    int pass = 0);
