using Engine;

namespace Ui.Tests;

/// <summary>The system fonts the tests lay text out with (fonts-dejavu-core, fonts-droid-fallback).</summary>
internal static class TestFonts
{
    /// <summary>DejaVu Sans over Droid Sans Fallback, as the engine's default font.</summary>
    public static readonly Font Latin = Font.Default;
}
