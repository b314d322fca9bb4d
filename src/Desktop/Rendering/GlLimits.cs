using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>Limits of the GL context raylib made current on the main thread, read straight from the GL library.</summary>
internal static partial class GlLimits
{
    private const int MaxCombinedTextureImageUnits = 0x8B4D;

    /// <summary>How many textures one shader may sample at once.</summary>
    public static unsafe int CombinedTextureUnits()
    {
        var value = 0;
        GetIntegerv(MaxCombinedTextureImageUnits, &value);
        return value;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void GetIntegerv(int name, int* data);
}
