using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// One frame (pointer events, UI update, draw list) of a UI of 2,000 graphics (125 rows of a clipped scroll list, each a row image with
/// five icons, five frames and five labels): the UI update (layout of every rectangle, mesh rebuilds where needed) and the
/// building of the draw list, submitted to the recording backend. Steady: nothing changes;
/// Scrolling: the list moves every frame (all rows re-laid out, clipping recomputed); Relabel:
/// one label's text changes every frame.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private const int Rows = 125;
    private readonly FakeClock clock = new();
    private EngineLoop loop = null!;
    private RectangleTransform content = null!;
    private Text[] labels = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        loop = HeadlessWindow.Open(clock);
        // The pointer rests over the list, so every frame also raycasts through all 2,000 graphics.
        Input.source = new ScriptedInputSource { PointerPosition = new Vector2(700, 300) };
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectangleTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicHitTester>();
        var view = Child(canvas, "View", new Vector2(1000, 600));
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectangleMask>();
        content = Child(view.sceneObject, "Content", new Vector2(1000, Rows * 40));
        labels = new Text[Rows * 5];
        for (var row = 0; row < Rows; row++)
        {
            var rowRect = Child(content.sceneObject, "Row", new Vector2(980, 36), new Vector2(0, (Rows * 20) - (row * 40)));
            rowRect.sceneObject.AddComponent<Image>().color = new Color(0.2f, 0.3f, 0.5f);
            for (var cell = 0; cell < 5; cell++)
            {
                var x = -400 + (cell * 200);
                Child(rowRect.sceneObject, "Icon", new Vector2(30, 30), new Vector2(x, 0)).sceneObject.AddComponent<Image>();
                Child(rowRect.sceneObject, "Frame", new Vector2(150, 30), new Vector2(x + 90, 0)).sceneObject.AddComponent<Image>();
                var label = Child(rowRect.sceneObject, "Label", new Vector2(140, 30), new Vector2(x + 90, 0)).sceneObject.AddComponent<Text>();
                label.text = $"Item {(row * 5) + cell} 物品";
                label.fontSize = 18;
                labels[(row * 5) + cell] = label;
            }
        }

        // 125 × 16 = 2,000 graphics in the list (plus the view); warm up so glyphs and buffers exist.
        for (var i = 0; i < 5; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset();
        Input.Reset();
    }

    [Benchmark(Baseline = true)]
    public void Steady() => Frame();

    [Benchmark]
    public void Scrolling()
    {
        content.anchoredPosition = new Vector2(0, (frame % 200) * 3f);
        Frame();
    }

    [Benchmark]
    public void Relabel()
    {
        labels[frame % labels.Length].text = (frame & 1) == 0 ? "Item 物品" : "Item 物品 ";
        Frame();
    }

    private void Frame()
    {
        frame++;
        clock.Advance(1.0 / 60);
        Input.Update(1f / 60);
        loop.Tick();
    }

    private static RectangleTransform Child(SceneObject parent, string name, Vector2 size, Vector2 position = default)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        var rect = go.AddComponent<RectangleTransform>();
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }
}
