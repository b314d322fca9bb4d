using Engine;

namespace Ui.Tests;

/// <summary>The system fonts the tests lay text out with (fonts-dejavu-core, fonts-droid-fallback).</summary>
internal static class TestFonts
{
    public const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static readonly Font Latin = Font.FromFile(LatinPath);
}
