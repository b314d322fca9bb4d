namespace Engine.UI;

/// <summary>
/// The texture that holds a font's glyphs: white pixels with the coverage in alpha, packed in
/// shelves from the bottom row up (the texture's row 0 is its bottom). It grows by doubling up
/// to <see cref="MaxSize"/>; a change of size bumps <see cref="layoutVersion"/>, because the
/// texture coordinates of laid-out text change with it. New glyphs reach the texture at
/// <see cref="Apply"/>, once per batch, so the renderer uploads it once.
/// </summary>
public sealed class FontAtlas
{
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private ByteColor[] pixels;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private bool dirty;

    public FontAtlas(string name, int size = 256)
    {
        width = size;
        height = size;
        pixels = new ByteColor[size * size];
        texture = new Texture2D(size, size) { name = name, wrapMode = TextureWrapMode.Clamp };
    }

    public Texture2D texture { get; }

    public int width { get; private set; }

    public int height { get; private set; }

    public int layoutVersion { get; private set; }

    /// <summary>Empties the atlas (when it is full at its largest size).</summary>
    public void Reset()
    {
        Array.Clear(pixels);
        shelfX = shelfY = shelfHeight = 0;
        layoutVersion++;
        dirty = true;
    }

    /// <summary>Finds room for a w × h block; false when even the largest atlas has none left.</summary>
    public bool Allocate(int w, int h, out int x, out int y)
    {
        while (!TryPlace(w + Padding, h + Padding, out x, out y))
        {
            if (!Grow())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Copies an 8-bit coverage bitmap (rows top to bottom) so that its top row lands on texture row
    /// y + h − 1, dilated <paramref name="bold"/> pixels to the right.
    /// </summary>
    public void Blit(ReadOnlySpan<byte> coverage, int w, int h, int x, int y, int bold)
    {
        var outWidth = w + bold;
        for (var row = 0; row < h; row++)
        {
            var src = coverage.Slice(row * w, w);
            var dst = ((y + h - 1 - row) * width) + x;
            for (var col = 0; col < outWidth; col++)
            {
                byte value = 0;
                for (var k = Math.Max(0, col - bold); k <= Math.Min(w - 1, col); k++)
                {
                    value = Math.Max(value, src[k]);
                }

                pixels[dst + col] = new ByteColor(255, 255, 255, value);
            }
        }

        dirty = true;
    }

    /// <summary>Hands changed pixels to the texture.</summary>
    public void Apply()
    {
        if (!dirty)
        {
            return;
        }

        if (texture.width != width || texture.height != height)
        {
            texture.Reinitialize(width, height);
        }

        texture.ReplacePixels(pixels);
        texture.Apply();
        dirty = false;
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        if (w > width)
        {
            x = y = 0;
            return false;
        }

        if (shelfX + w > width)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }

        if (shelfY + h > height)
        {
            x = y = 0;
            return false;
        }

        x = shelfX;
        y = shelfY;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    private bool Grow()
    {
        if (width >= MaxSize && height >= MaxSize)
        {
            return false;
        }

        // Doubling the height keeps every row where it is (rows count from the bottom); doubling
        // the width re-lays rows, so they are copied one by one and packing resumes above them.
        var newWidth = height > width ? width * 2 : width;
        var newHeight = height > width ? height : height * 2;
        var grown = new ByteColor[newWidth * newHeight];
        for (var row = 0; row < height; row++)
        {
            Array.Copy(pixels, row * width, grown, row * newWidth, width);
        }

        if (newWidth != width)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }

        width = newWidth;
        height = newHeight;
        pixels = grown;
        layoutVersion++;
        dirty = true;
        return true;
    }
}
