namespace Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib aborts the whole process when asked for a
/// window without a display it can reach (its GLFW is built for X11 only; a Wayland desktop
/// serves it through XWayland's DISPLAY), so the program checks first.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "ostrel: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set). " +
        "Run it on a desktop, under xvfb-run, or with --headless to run the frame loop without a window.";

    public const string WaylandOnlyMessage =
        "ostrel: only WAYLAND_DISPLAY is set; the window needs an X display (XWayland's DISPLAY). " +
        "Enable XWayland, run under xvfb-run, or use --headless.";

    public static string UnreachableMessage(string display) =>
        $"ostrel: the X display '{display}' cannot be reached. Check DISPLAY, run under xvfb-run, or use --headless.";

    /// <summary>
    /// Why no window can be opened, or null when it can. <paramref name="connects"/> tries the
    /// X display named by DISPLAY.
    /// </summary>
    public static string? Problem(Func<string, string?> environment, Func<bool> connects)
    {
        var x = environment("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? NoDisplayMessage : WaylandOnlyMessage;
        }

        return connects() ? null : UnreachableMessage(x);
    }
}
