namespace Engine;

/// <summary>
/// A texture whose pixels live in memory, rows bottom to top (row 0 is the bottom of the
/// picture, as texture coordinate v = 0 is), four bytes a pixel.
/// </summary>
public sealed class Texture2D : Texture
{
    private ByteColor[] pixels;
    private int pixelWidth;
    private int pixelHeight;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        pixelWidth = width;
        pixelHeight = height;
        pixels = new ByteColor[width * height];
    }

    /// <summary>A 1x1 opaque white texture, what an untextured material samples.</summary>
    public static Texture2D whiteTexture { get; } = CreateFilled(new ByteColor(255, 255, 255, 255));

    public override int width => pixelWidth;

    public override int height => pixelHeight;

    public ReadOnlySpan<ByteColor> pixelSpan => pixels;

    public ByteColor[] CopyPixels() => (ByteColor[])pixels.Clone();

    public void ReplacePixels(ReadOnlySpan<ByteColor> values)
    {
        if (values.Length != pixels.Length)
        {
            throw new ArgumentException($"Texture '{name}' has {pixels.Length} pixels, got {values.Length}.", nameof(values));
        }

        values.CopyTo(pixels);
    }

    public Color GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => pixels[Index(x, y)] = color;

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        pixelWidth = width;
        pixelHeight = height;
        pixels = new ByteColor[width * height];
        version++;
    }

    /// <summary>
    /// Replaces size and pixels with a PNG or JPEG image's. A file that does not decode leaves the
    /// texture as it was, logs why and gives false.
    /// </summary>
    public bool LoadImage(byte[]? data)
    {
        var image = ImageDecoder.Decode(data, out var error);
        if (image is not { } decoded)
        {
            Debug.LogWarning($"Texture '{name}' could not load the image: {error}");
            return false;
        }

        (pixelWidth, pixelHeight, pixels) = decoded;
        version++;
        return true;
    }

    /// <summary>Marks the pixels as changed so that the next draw uploads them.</summary>
    public void Apply() => version++;

    private static Texture2D CreateFilled(ByteColor color)
    {
        var texture = new Texture2D(1, 1) { name = "white" };
        texture.pixels[0] = color;
        return texture;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)pixelWidth || (uint)y >= (uint)pixelHeight)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside texture '{name}' of {pixelWidth}x{pixelHeight}.");
        }

        return (y * pixelWidth) + x;
    }
}
