using Raylib_cs;

namespace Desktop.Tests;

/// <summary>A screenshot the program saved, read with raylib, addressed in screen pixels with the origin at the bottom left.</summary>
internal sealed class Screenshot : IDisposable
{
    private Image image;

    private Screenshot(string path) => image = Raylib.LoadImage(path);

    public int Width => image.Width;

    public int Height => image.Height;

    /// <summary>Runs the program with a screenshot of its last frame and reads it.</summary>
    public static Screenshot Take(params string[] args)
    {
        var path = Path.Combine(Path.GetTempPath(), $"ostrel-window-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, _, errors) = DesktopProcess.Run([.. args, "--screenshot", path], virtualDisplay: true);
            Assert.True(exit == DesktopProgram.ExitOk, errors);
            return new Screenshot(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Reads a screenshot saved earlier.</summary>
    public static Screenshot Load(string path) => new(path);

    public Color Pixel(int x, int y) => Raylib.GetImageColor(image, x, Height - 1 - y);

    /// <summary>The pixel at window position (x, y) counted from the top left, as xdotool places the pointer.</summary>
    public Color PixelFromTop(int x, int y) => Raylib.GetImageColor(image, x, y);

    /// <summary>How many pixels of the rectangle (top-left origin) match.</summary>
    public int CountFromTop(int left, int top, int width, int height, Func<Color, bool> match)
    {
        var count = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                count += match(PixelFromTop(x, y)) ? 1 : 0;
            }
        }

        return count;
    }

    public bool IsNear(Engine.Color expected, int x, int y, int tolerance = 3)
    {
        var e = (Engine.ByteColor)expected;
        var p = Pixel(x, y);
        return Math.Abs(e.r - p.R) <= tolerance && Math.Abs(e.g - p.G) <= tolerance && Math.Abs(e.b - p.B) <= tolerance;
    }

    public void AssertNear(Engine.Color expected, int x, int y, string what) =>
        Assert.True(IsNear(expected, x, y), $"{what} at ({x}, {y}): expected about {(Engine.ByteColor)expected}, got {Pixel(x, y)}");

    public void Dispose() => Raylib.UnloadImage(image);
}
