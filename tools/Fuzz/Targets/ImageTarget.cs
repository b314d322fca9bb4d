/*
 * Hands the input to ImageDecoder.Decode and throws when the answer contradicts itself, so that
 * the fuzzer records a fault; a refusal with a reason passes quietly. Seeds supplies small PNGs
 * and one JPEG for mutation to start from.
 */
using Engine;
using Engine.Tests.Rendering;
using StbImageWriteSharp;

namespace Ostrel.Fuzz.Targets;

/// <summary>A downloaded or bundled picture through the image decoder: refused with a reason, never thrown.</summary>
public sealed class ImageTarget : FuzzTarget
{
        public override void Run(byte[] input)
    {
        var image = ImageDecoder.Decode(input, out var error);
        // True when both are null or both are set; exactly one of the two must be null.
        if (image is null == error is null)
        {
            throw new InvalidOperationException($"an image and an error together, or neither (error: {error})");
        }

        // The cast widens the product: 65536x65536 would wrap to 0 as an int and could match an
        // empty pixel array.
        if (image is { } decoded && decoded.Pixels.Length != (long)decoded.Width * decoded.Height)
        {
            throw new InvalidOperationException($"{decoded.Pixels.Length} pixels for {decoded.Width}x{decoded.Height}");
        }
    }

    public override IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        yield return ("rgba8.png", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Seeds", "rgba8.png")));
        foreach (var field in typeof(PngFixtures).GetFields().Where(f => f.IsLiteral))
        {
            yield return (field.Name + ".png", Convert.FromBase64String((string)field.GetRawConstantValue()!));
        }

        var pixels = new byte[8 * 8 * 3];
        for (var i = 0; i < pixels.Length; i++)
        {
            // The cast keeps the low byte, so i = 20 gives 260 and stores 4.
            pixels[i] = (byte)(i * 13);
        }

        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, 8, 8, ColorComponents.RedGreenBlue, jpeg, 90);
        yield return ("8x8.jpg", jpeg.ToArray());
    }
}
