namespace Engine.UI;

/// <summary>
/// The texture that holds a font's glyphs: RGBA pixels (white, coverage in alpha) packed in
/// shelves. It grows by doubling up to <see cref="MaxSize"/>; every change of the pixels bumps
/// <see cref="version"/> so the renderer uploads it again, and every change of the size bumps
/// <see cref="layoutVersion"/> too, because texture coordinates of laid-out text then change.
/// </summary>
public sealed class FontAtlas
{
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    public FontAtlas(int size = 256)
    {
        width = size;
        height = size;
        pixels = new byte[size * size * 4];
    }

    public int width { get; private set; }

    public int height { get; private set; }

    /// <summary>Row-major RGBA, the first row at the top.</summary>
    public byte[] pixels { get; private set; }

    public int version { get; private set; }

    public int layoutVersion { get; private set; }

    /// <summary>Empties the atlas (when it is full at its largest size).</summary>
    public void Reset()
    {
        Array.Clear(pixels);
        shelfX = shelfY = shelfHeight = 0;
        version++;
        layoutVersion++;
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

    /// <summary>Copies an 8-bit coverage bitmap to (x, y), dilated <paramref name="bold"/> pixels to the right.</summary>
    public void Blit(ReadOnlySpan<byte> coverage, int w, int h, int x, int y, int bold)
    {
        var outWidth = w + bold;
        for (var row = 0; row < h; row++)
        {
            var src = coverage.Slice(row * w, w);
            var dst = ((y + row) * width + x) * 4;
            for (var col = 0; col < outWidth; col++)
            {
                byte value = 0;
                for (var k = Math.Max(0, col - bold); k <= Math.Min(w - 1, col); k++)
                {
                    value = Math.Max(value, src[k]);
                }

                var at = dst + (col * 4);
                pixels[at] = 255;
                pixels[at + 1] = 255;
                pixels[at + 2] = 255;
                pixels[at + 3] = value;
            }
        }

        version++;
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

        // Growing the height keeps every packed pixel where it is; growing the width too
        // re-lays rows, so copy row by row.
        var newWidth = height > width ? width * 2 : width;
        var newHeight = height > width ? height : height * 2;
        var grown = new byte[newWidth * newHeight * 4];
        for (var row = 0; row < height; row++)
        {
            Array.Copy(pixels, row * width * 4, grown, row * newWidth * 4, width * 4);
        }

        if (newWidth != width)
        {
            // The old shelves stay valid; start packing on fresh rows below them.
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }

        width = newWidth;
        height = newHeight;
        pixels = grown;
        version++;
        layoutVersion++;
        return true;
    }
}
