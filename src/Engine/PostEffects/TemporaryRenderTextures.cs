namespace Engine;

/// <summary>
/// Render textures lent out for a part of a frame (image effects' intermediate pictures) and
/// taken back for reuse, so a steady frame makes none. One of the asked size and filter that is
/// not lent out is handed again; an unused one stays in the pool for the next frame.
/// </summary>
public static class TemporaryRenderTextures
{
    private static readonly List<RenderTexture> Free = [];
    private static readonly List<RenderTexture> Lent = [];

    /// <summary>Textures made so far (lent and free).</summary>
    public static int created => Free.Count + Lent.Count;

    public static RenderTexture Take(int width, int height, FilterMode filter = FilterMode.Bilinear)
    {
        for (var i = 0; i < Free.Count; i++)
        {
            var texture = Free[i];
            if (texture.width == width && texture.height == height && texture.filterMode == filter)
            {
                Free.RemoveAt(i);
                Lent.Add(texture);
                return texture;
            }
        }

        var made = new RenderTexture(width, height) { name = $"temporary {width}x{height}", filterMode = filter, wrapMode = TextureWrapMode.Clamp };
        Lent.Add(made);
        return made;
    }

    /// <summary>Takes a lent texture back; one that was not lent from here is refused.</summary>
    public static void Give(RenderTexture texture)
    {
        if (!Lent.Remove(texture))
        {
            throw new InvalidOperationException($"'{texture.name}' was not lent out as a temporary render texture.");
        }

        Free.Add(texture);
    }

    /// <summary>Forgets every texture, so each test starts from an empty pool.</summary>
    internal static void Reset()
    {
        Free.Clear();
        Lent.Clear();
    }
}
