/*
 * The test runs LoginPanelWindow in a child process, then loads the screenshot it saved and
 * compares chosen pixels with the colours of the bundle's sprites. Run picks how to start the
 * child and returns its exit code and both output streams. The temporary folder holds the built
 * content and the picture, and Dispose deletes it after the test.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Assets.Tests;

/// <summary>The sample login panel out of its bundle in a real window (under Xvfb when there is no display).</summary>
public sealed class LoginPanelWindowTests : IDisposable
{
    /// <summary>
    /// Covers the child's whole life: start, content build, loading and drawing.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private readonly string folder = Directory.CreateTempSubdirectory("assets-window-").FullName;

    [Fact]
    public void The_login_panel_draws_out_of_its_bundle()
    {
        var shot = Path.Combine(folder, "login.png");
        var (exit, output, errors) = Run(shot);
        // The child's output becomes the failure message, so its own error line shows up in the
        // test report.
        Assert.True(exit == 0, output + errors);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((LoginPanelWindow.Width, LoginPanelWindow.Height), (image.Width, image.Height));
            // Pixels by screen position, origin bottom left, as the UI lays out.
            Color Pixel(int x, int y) => Raylib.GetImageColor(image, x, LoginPanelWindow.Height - 1 - y);
            AssertNear(new Color(28, 34, 52), Pixel(640, 120), "panel body (the atlas's panel sprite, sliced)");
            AssertNear(new Color(225, 120, 40), Pixel(110, 405), "enter button (the button sprite)");
            AssertNear(new Color(236, 238, 242), Pixel(480, 485), "account input (the input sprite)");
            // Looks for dark text on the light input sprite in a box of 290 by 30 pixels.
            Assert.True(DarkPixels(Pixel, 110, 470, 400, 500) > 40, "the account name is drawn in the input");
        }
        finally
        {
            // The image lives in native memory, which the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static int DarkPixels(Func<int, int, Color> pixel, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = pixel(x, y);
                // Dark means a channel sum below 200. The input's background (236 + 238 + 242 =
                // 716) does not count, but the panel body (28 + 34 + 52 = 114) would, so the box
                // must stay inside the input.
                count += c.R + c.G + c.B < 200 ? 1 : 0;
            }
        }
        return count;
    }

    private static void AssertNear(Color expected, Color actual, string what)
    {
        // Each channel may differ by 8: an expected 28 accepts 20 to 36.
        var close = Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8;
        Assert.True(close, $"{what}: expected {expected.R},{expected.G},{expected.B}, got {actual.R},{actual.G},{actual.B}");
    }

    private (int Exit, string Output, string Errors) Run(string shot)
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.FileName = hasDisplay ? "dotnet" : "xvfb-run";
        // Without a display xvfb-run comes first: -a picks a free server number, -s sets a screen
        // of the window's size, and dotnet is the command it runs.
        if (!hasDisplay)
        {
            foreach (var argument in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
            {
                start.ArgumentList.Add(argument);
            }
        }
        foreach (var argument in new[] { typeof(LoginPanelWindow).Assembly.Location, "login-panel", folder, shot })
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the child runs; a full pipe would otherwise block it until
        // the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            // The whole tree, because under xvfb-run the window belongs to a child of the started
            // process.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the login panel window did not end in time");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }
}
