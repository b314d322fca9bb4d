using System.Diagnostics;
using Raylib_cs;

namespace Ui.Tests;

/// <summary>The demo UI in a real window, on a virtual display (Xvfb).</summary>
public sealed class WindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public unsafe void TheDemoUiDrawsAndItsButtonTakesAnInjectedClick()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"ostrel-ui-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output, errors) = RunDemo(shot);
            Assert.True(exit == 0, output + errors);
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((WindowDemo.Width, WindowDemo.Height), (image.Width, image.Height));

                // Pixels by screen position, origin bottom left, as the UI lays out.
                Color Pixel(int x, int y) => Raylib.GetImageColor(image, x, WindowDemo.Height - 1 - y);
                AssertNear(new Color(31, 36, 51, 255), Pixel(640, 200), "panel");
                // The clicked button stays selected, so it shows its new colour in the selected tint.
                AssertNear(new Color(49, 147, 221, 255), Pixel(90, 445), "clicked button");
                AssertNear(new Color(51, 204, 77, 255), Pixel(100, 385), "slider fill");
                AssertNear(new Color(77, 77, 77, 255), Pixel(550, 385), "slider background");
                AssertNear(new Color(64, 115, 191, 255), Pixel(1180, 540), "first list item");
                AssertNear(new Color(31, 36, 51, 255), Pixel(1000, 250), "below the list's viewport: clipped");

                // Text: light pixels in the status line (now the clicked text) and in the title.
                Assert.True(LightPixels(Pixel, 80, 530, 580, 570) > 150, "status text drawn");
                Assert.True(LightPixels(Pixel, 160, 590, 1120, 650) > 600, "title drawn");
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

    private static int LightPixels(Func<int, int, Color> pixel, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = pixel(x, y);
                count += c.R + c.G + c.B > 450 ? 1 : 0;
            }
        }

        return count;
    }

    private static void AssertNear(Color expected, Color actual, string what)
    {
        var close = Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6;
        Assert.True(close, $"{what}: expected {expected.R},{expected.G},{expected.B}, got {actual.R},{actual.G},{actual.B}");
    }

    private static (int Exit, string Output, string Errors) RunDemo(string shot)
    {
        // Always a virtual display of its own: a window on a shared display could take the focus
        // (and real input events) from other window tests running at the same time.
        var start = new ProcessStartInfo { FileName = "xvfb-run", RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
        {
            start.ArgumentList.Add(a);
        }

        start.ArgumentList.Add(typeof(WindowDemo).Assembly.Location);
        start.ArgumentList.Add("window-demo");
        start.ArgumentList.Add(shot);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window demo did not end in time");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }
}
