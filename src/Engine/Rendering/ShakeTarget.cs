namespace Engine;

/// <summary>What a camera shake moves: the camera object's local position, or only its view (<see cref="Camera.viewShift"/>).</summary>
public enum ShakeTarget
{
    LocalPosition = 0,
    View = 1,
}
