/*
 * Builds a loading background on its first request and hands out the same sprite from then on. Get
 * checks the number, looks in the Made cache, and otherwise fills a texture row by row from the
 * matching Palette entry. The cache has no lock, so calls must not overlap on several threads.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// The seven built-in loading backgrounds "ld1" to "ld7": vertical gradients between two
/// colours of a small palette, made once on first use (64 by 36 texels, stretched to the screen).
/// </summary>
public static class LoadingPictures
{
    /// <summary>
    /// Must equal the number of Palette rows: Get checks against it before indexing, and LoadingMgr
    /// draws its random number from 1 to this value.
    /// </summary>
    public const int Count = 7;

    private static readonly (ByteColor Top, ByteColor Bottom)[] Palette =
    [
        (new(18, 32, 64, 255), new(4, 8, 20, 255)),
        (new(48, 22, 60, 255), new(10, 4, 18, 255)),
        (new(14, 52, 44, 255), new(2, 14, 12, 255)),
        (new(64, 40, 16, 255), new(18, 10, 4, 255)),
        (new(58, 18, 22, 255), new(16, 4, 6, 255)),
        (new(30, 44, 70, 255), new(8, 10, 24, 255)),
        (new(40, 40, 40, 255), new(8, 8, 10, 255)),
    ];

    private static readonly Dictionary<string, Sprite> Made = new(StringComparer.Ordinal);

    /// <summary>The picture "ld{n}" for n in 1..7.</summary>
    public static Sprite Get(int n)
    {
        if (n is < 1 or > Count)
        {
            throw new ArgumentOutOfRangeException(nameof(n), n, "the loading pictures are ld1 to ld7");
        }

        var name = "ld" + n;
        if (Made.TryGetValue(name, out var sprite))
        {
            return sprite;
        }

        const int width = 64, height = 36;
        var (top, bottom) = Palette[n - 1];
        var pixels = new ByteColor[width * height];
        for (var y = 0; y < height; y++)
        {
            // Runs from 0 in row 0 (the Bottom colour) to exactly 1 in row 35 (Top). For picture
            // 1, red in row 17 is 4 + 14 * 17/35 = 10.8, which the byte cast cuts to 10.
            var t = y / (float)(height - 1);
            var row = new ByteColor(
                (byte)(bottom.r + ((top.r - bottom.r) * t)),
                (byte)(bottom.g + ((top.g - bottom.g) * t)),
                (byte)(bottom.b + ((top.b - bottom.b) * t)),
                255);
            Array.Fill(pixels, row, y * width, width);
        }

        var texture = new Texture2D(width, height) { name = name };
        texture.ReplacePixels(pixels);
        texture.Apply();
        sprite = Sprite.Create(texture, new Rect(0, 0, width, height), Vector2.Zero);
        sprite.name = name;
        Made[name] = sprite;
        return sprite;
    }
}
