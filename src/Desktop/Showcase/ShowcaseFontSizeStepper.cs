using Engine;
using Engine.UI;

namespace Desktop.Showcase;

/// <summary>Gives its text a new font size every frame, so every frame adds glyphs to the font's atlas.</summary>
public sealed class ShowcaseFontSizeStepper : SceneBehaviour
{
    private const int FirstSize = 20;
    private const int Sizes = 60;

    protected override void Update()
    {
        var text = GetComponent<Text>();
        if (text is not null)
        {
            text.fontSize = FirstSize + (Time.frameCount % Sizes);
        }
    }
}
