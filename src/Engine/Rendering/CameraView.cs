using System.Numerics;

namespace Engine;

/// <summary>
/// What a backend needs to draw through one camera. Matrices follow System.Numerics (row
/// vectors): a world point p lands in clip space at p * worldToCamera * projection, the camera
/// space looking down -z as the GL convention wants. <see cref="pixelRect"/> is in pixels of the
/// screen, or of <see cref="target"/> when the camera draws into a texture, origin bottom left.
/// </summary>
public readonly record struct CameraView(
    Matrix4x4 worldToCamera,
    Matrix4x4 projection,
    Rect pixelRect,
    CameraClearFlags clearFlags,
    Color backgroundColor,
    RenderTexture? target = null);
