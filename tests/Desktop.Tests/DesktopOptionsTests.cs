/*
 * Checks the desktop program's command line parsing and its test for a usable display. Both are
 * called directly, with arguments, environment and the display's answer passed in, so no window or
 * real display is needed.
 */
using Desktop;

namespace Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void ReadsEverySwitch()
    {
        // Whole option values are compared, so these lines also check that switches not given keep
        // their defaults, and the third that order does not matter.
        Assert.Equal(new DesktopOptions(false, null, null), DesktopOptions.Parse([], out _));
        Assert.Equal(new DesktopOptions(true, 300, null), DesktopOptions.Parse(["--headless", "--frames", "300"], out _));
        Assert.Equal(new DesktopOptions(false, 5, "/tmp/a b.png"), DesktopOptions.Parse(["--screenshot", "/tmp/a b.png", "--frames", "5"], out _));
        Assert.Equal(DesktopOptions.CheckScene, DesktopOptions.Parse(["--scene", "check"], out _)!.Scene);
        Assert.Equal(DesktopOptions.NavDebugScene, DesktopOptions.Parse(["--scene", "navdebug"], out _)!.Scene);
        var measuring = DesktopOptions.Parse(["--scene", "empty", "--profile", "--unlimited-fps"], out _)!;
        Assert.Equal((DesktopOptions.EmptyScene, true, true), (measuring.Scene, measuring.Profile, measuring.UnlimitedFps));
        var logging = DesktopOptions.Parse(["--log-audio", "--log-input"], out _)!;
        Assert.Equal((true, true), (logging.LogAudio, logging.LogInput));
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--window")]
    [InlineData("--scene")]
    [InlineData("--scene", "menu")]
    [InlineData("--log-input", "x")]
    [InlineData("--profile", "5")]
    public void RefusesWhatItCannotDo(params string[] args)
    {
        // Refusal means a null result together with a message. The cases cover missing values,
        // frame counts that are not positive whole numbers, unknown names, a screenshot without a
        // window, and stray words after switches that take no value.
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData(null, null, true, DisplayCheck.NoDisplayMessage)]
    [InlineData("", "", true, DisplayCheck.NoDisplayMessage)]
    [InlineData(null, "wayland-0", true, DisplayCheck.WaylandOnlyMessage)]
    [InlineData(":0", null, true, null)]
    [InlineData(":0", "wayland-0", true, null)]
    [InlineData(":9", null, false, "ostrel: the X display ':9' cannot be reached. Check DISPLAY, run under xvfb-run, or use --headless.")]
    public void AWindowNeedsAnXDisplayThatAnswers(string? x, string? wayland, bool answers, string? problem)
    {
        // A null entry reads like an unset variable. With ":0" and "wayland-0" both set, the X
        // display decides and no problem is reported.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = x, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(problem, DisplayCheck.Problem(name => environment.GetValueOrDefault(name), () => answers));
    }
}
