using Engine;
using Engine.UI;

namespace Desktop.Showcase;

/// <summary>
/// UI text while its glyph atlas changes within a frame (`--scene text`): a large white letter on
/// the first canvas and, on a canvas drawn after it, a line whose size steps every frame, so each
/// frame rasterises new glyphs into the atlas after the letter's draw was queued. Rectangles are
/// window pixels, origin bottom left.
/// </summary>
public static class TextScene
{
    public const string Letter = "H";
    public static readonly Rect LetterRect = new(100, 160, 400, 400);
    public static readonly Color Background = new(0.1f, 0.1f, 0.12f);

    public static void Build()
    {
        ShowcaseView.CreateCamera(Background);
        var letter = Label(Canvas("Letter Canvas", 0), "Letter", LetterRect, Letter, 240);
        letter.color = Color.white;
        var stepping = Label(Canvas("Stepping Canvas", 1), "Stepping Line", new Rect(640, 300, 600, 120), "glyphs 0123456789", 20);
        stepping.sceneObject.AddComponent<ShowcaseFontSizeStepper>();
    }

    private static SceneObject Canvas(string name, int sortingOrder)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectangleTransform>();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    private static Text Label(SceneObject canvas, string name, Rect pixels, string text, int size)
    {
        var go = ShowcaseView.UiObject(canvas, name, pixels);
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = TextAnchor.MiddleCenter;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.verticalOverflow = VerticalWrapMode.Overflow;
        return label;
    }
}
