namespace Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib aborts the whole process when it is asked for a
/// window without a display, so the program checks first.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "ostrel: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set). " +
        "Run it on a desktop, under xvfb-run, or with --headless to run the frame loop without a window.";

    public static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
}
