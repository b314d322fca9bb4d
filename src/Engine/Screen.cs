namespace Engine;

/// <summary>
/// The size of the drawing surface in pixels and the display's density. The frame loop sets it
/// from the render backend each frame, so it follows window resizes.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float DefaultDpi = 96f;

    public static int width { get; private set; } = DefaultWidth;

    public static int height { get; private set; } = DefaultHeight;

    public static float dpi { get; private set; } = DefaultDpi;

    /// <summary>
    /// Seconds of inactivity before the display may sleep, or <see cref="ScreenSleep.NeverSleep"/>
    /// / <see cref="ScreenSleep.SystemSetting"/>. A phone honours it; a desktop window leaves
    /// the display to its own power settings.
    /// </summary>
    public static int sleepTimeout { get; set; } = ScreenSleep.SystemSetting;

    /// <summary>Takes the surface's size and density.</summary>
    public static void Set(int width, int height, float dpi)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Screen.width = width;
        Screen.height = height;
        Screen.dpi = dpi;
    }

    public static void Reset()
    {
        Set(DefaultWidth, DefaultHeight, DefaultDpi);
        sleepTimeout = ScreenSleep.SystemSetting;
    }
}
