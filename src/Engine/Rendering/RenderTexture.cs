namespace Engine;

/// <summary>
/// A texture that cameras draw into (see <see cref="Camera.targetTexture"/>) and that materials
/// and screen quads can then show, such as a minimap. Its pixels live with the backend only.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.width = width;
        this.height = height;
    }

    public override int width { get; }

    public override int height { get; }
}
