using Desktop.Start;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The real program, started as ./run starts it.</summary>
public sealed class DesktopProgramTests
{
    [Fact]
    public void WithoutADisplayItSaysSoAndFailsBeforeOpeningAWindow()
    {
        var (exit, _, errors) = DesktopProcess.Run([], removeDisplay: true);
        Assert.Equal(DesktopProgram.ExitFailure, exit);
        Assert.Contains(DisplayCheck.NoDisplayMessage, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void HeadlessRunsTheAskedFramesAndEnds()
    {
        var (exit, output, errors) = DesktopProcess.Run(["--headless", "--frames", "300"], removeDisplay: true);
        Assert.True(exit == DesktopProgram.ExitOk, errors);
        Assert.Contains("ostrel: 300 frames", output, StringComparison.Ordinal);
    }

    [Fact]
    public void BadArgumentsAreAUsageError()
    {
        var (exit, _, errors) = DesktopProcess.Run(["--frames", "none"], removeDisplay: true);
        Assert.Equal(DesktopProgram.ExitUsage, exit);
        Assert.Contains(DesktopOptions.Usage, errors, StringComparison.Ordinal);
    }

    [Fact]
    public unsafe void TheWindowDrawsTheStartScene()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"ostrel-window-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, _, errors) = DesktopProcess.Run(["--frames", "20", "--screenshot", shot], virtualDisplay: true);
            Assert.True(exit == DesktopProgram.ExitOk, errors);
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((DesktopProgram.WindowWidth, DesktopProgram.WindowHeight), (image.Width, image.Height));
                Color Pixel(int x, int y) => Raylib.GetImageColor(image, x, y);

                // Sky above the scene is the camera's clear colour: the picture is not blank white or black.
                AssertNear(StartScene.SkyColor, Pixel(DesktopProgram.WindowWidth - 40, 30));

                // The ground fills the bottom middle in one of its two colours.
                var ground = Pixel(DesktopProgram.WindowWidth / 2, DesktopProgram.WindowHeight - 120);
                Assert.True(IsNear(StartScene.GroundLight, ground) || IsNear(StartScene.GroundDark, ground), $"ground pixel {ground}");

                // The frame-rate line: white text pixels where the line is, over the sky.
                var x0 = (int)StartScene.FrameRateOffset.X;
                var y0 = (int)StartScene.FrameRateOffset.Y;
                var textPixels = 0;
                for (var y = y0; y < y0 + (int)StartScene.FrameRateSize; y++)
                {
                    for (var x = x0; x < x0 + 200; x++)
                    {
                        var p = Pixel(x, y);
                        if (p.R > 230 && p.G > 230 && p.B > 230)
                        {
                            textPixels++;
                        }
                    }
                }

                Assert.True(textPixels > 50, $"only {textPixels} text pixels in the frame-rate line");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static bool IsNear(Engine.Color expected, Color actual)
    {
        var e = (Engine.Color32)expected;
        return Math.Abs(e.r - actual.R) <= 3 && Math.Abs(e.g - actual.G) <= 3 && Math.Abs(e.b - actual.B) <= 3;
    }

    private static void AssertNear(Engine.Color expected, Color actual) =>
        Assert.True(IsNear(expected, actual), $"expected about {(Engine.Color32)expected}, got {actual}");
}
