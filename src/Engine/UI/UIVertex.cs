using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One vertex of a UI mesh: position in the element's local space (y up), colour and texture
/// coordinate (v = 0 at the bottom of the texture).
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public ByteColor color;
    public Vector2 uv0;

    public UIVertex(Vector3 position, ByteColor color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
    }
}
