namespace Engine;

/// <summary>How the lines of a multi-line 3D text line up with each other.</summary>
public enum TextLineAlignment
{
    Left,
    Center,
    Right,
}
