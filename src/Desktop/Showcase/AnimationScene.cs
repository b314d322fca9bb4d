using System.Numerics;
using Engine;
using Engine.UI;

namespace Desktop.Showcase;

/// <summary>
/// Motion players (`--scene animation`): a grid of UI tiles, each pulsing in size and alpha
/// through a looping clip started at its own phase, and a bar whose width a one-shot clip grows
/// and that a named call restarts every two seconds.
/// </summary>
public static class AnimationScene
{
    public const int Columns = 10;
    public const int Rows = 10;

    public static void Build()
    {
        ShowcaseView.CreateCamera(new Color(0.08f, 0.08f, 0.1f));
        BuildBar(BuildTiles(Columns, Rows));
    }

    /// <summary>A canvas of <paramref name="columns"/> x <paramref name="rows"/> tiles, each pulsing through its own motion player.</summary>
    public static SceneObject BuildTiles(int columns, int rows)
    {
        var canvas = new SceneObject("Animation Canvas");
        canvas.AddComponent<RectangleTransform>();
        canvas.AddComponent<Canvas>();
        var pulse = new MotionClip("pulse", 1.2f, looping: true)
            .Track<ShowcaseTile>("", nameof(ShowcaseTile.scale), new ValueCurve(new CurveKey(0f, 0.6f), new CurveKey(0.6f, 1f), new CurveKey(1.2f, 0.6f)))
            .Track<ShowcaseTile>("", nameof(ShowcaseTile.alpha), new ValueCurve(new CurveKey(0f, 0.3f), new CurveKey(0.6f, 1f), new CurveKey(1.2f, 0.3f)));
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var tile = new SceneObject($"Tile {column},{row}");
                tile.transform.SetParent(canvas.transform, false);
                var rect = tile.AddComponent<RectangleTransform>();
                rect.anchorMin = rect.anchorMax = Vector2.Zero;
                rect.sizeDelta = new Vector2(40f, 40f);
                rect.anchoredPosition = new Vector2(90f + (column * 56f), 110f + (row * 56f));
                var image = tile.AddComponent<Image>();
                image.color = new Color(0.3f + (0.7f * column / columns), 0.3f + (0.7f * row / rows), 0.9f);
                tile.AddComponent<ShowcaseTile>();
                var player = tile.AddComponent<MotionPlayer>();
                player.AddState(pulse);
                player.Play("pulse", (column + row) * 0.05f);
            }
        }

        return canvas;
    }

    private static void BuildBar(SceneObject canvas)
    {
        var bar = new SceneObject("Growing Bar");
        bar.transform.SetParent(canvas.transform, false);
        var barRect = bar.AddComponent<RectangleTransform>();
        barRect.anchorMin = barRect.anchorMax = barRect.pivot = Vector2.Zero;
        barRect.sizeDelta = new Vector2(400f, 30f);
        barRect.anchoredPosition = new Vector2(760f, 340f);
        bar.AddComponent<Image>().color = new Color(0.9f, 0.9f, 0.95f);
        bar.AddComponent<ShowcaseTile>();
        var grow = bar.AddComponent<MotionPlayer>();
        grow.AddState(new MotionClip("grow", 1.5f).Track<ShowcaseTile>("", nameof(ShowcaseTile.scale), new ValueCurve(new CurveKey(0f, 0.05f, 0f, 0f), new CurveKey(1.5f, 1f, 0f, 0f))));
        grow.Play("grow");
        bar.AddComponent<ShowcaseRestart>().CallRepeating(nameof(ShowcaseRestart.Restart), 2f, 2f);
    }
}
