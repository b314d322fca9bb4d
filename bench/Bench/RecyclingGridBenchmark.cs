using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Ostrel;

namespace Bench;

/// <summary>
/// The bag of the sample game: 10,000 items (an icon tile, a glyph and a count each) in a
/// clipped view of 5 × 4 cells of 96 units, scrolled one screen (four lines) every frame, through
/// the whole list and round again. Recycled: a <see cref="GridLayout"/> with its 25 views, each
/// frame rebinding them and refilling their glyph and count from the item data (as the bag's
/// script does); Plain: the same list built without recycling, one view per item, all alive.
/// One frame is the whole frame: the grid's binding, the UI update and the draw list.
/// </summary>
[MemoryDiagnoser]
public class RecyclingGridBenchmark
{
    private const int Items = 10_000;
    private const int PerLine = 5;
    private const float Cell = 96;
    private static readonly Vector2 ViewSize = new(480, 384);
    private static readonly string[] Glyphs = ["剑", "盾", "药", "宝", "书", "弓", "戒", "甲"];

    private readonly FakeClock clock = new();
    private readonly string[] counts = new string[Items];
    private EngineLoop loop = null!;
    private RectangleTransform content = null!;
    private GridLayout? grid;
    private float height;
    private int frame;

    [Params(true, false)]
    public bool Recycled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        loop = HeadlessWindow.Open(clock);
        for (var i = 0; i < Items; i++)
        {
            counts[i] = "x" + ((i % 99) + 1).ToString(CultureInfo.InvariantCulture);
        }

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectangleTransform>();
        canvas.AddComponent<Canvas>();
        var view = Rect(canvas, "View", ViewSize);
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectangleMask>();
        var template = Item(view.sceneObject, "tmpl");
        content = Rect(view.sceneObject, "Content", ViewSize);
        if (Recycled)
        {
            grid = content.sceneObject.AddComponent<GridLayout>();
            grid.tmpl = template.sceneObject;
            grid.content = content;
            grid.itemSize = new Vector2(Cell);
            grid.viewSize = ViewSize;
            grid.fcount = PerLine;
            grid.setUseCount(Items, true);
            grid.updatePos(0);
            grid.bestView();
            grid.updataCall = Refill;
            grid.setShowIndex(0);
            height = grid.gheight;
        }
        else
        {
            height = Items / PerLine * Cell;
            content.sizeDelta = new Vector2(ViewSize.X, height);
            for (var i = 0; i < Items; i++)
            {
                var item = Engine.Object.Clone(template, content, false);
                item.localPosition = new Vector3(i % PerLine * Cell, height - ((i / PerLine) + 1) * Cell, 0);
                Fill(item, i);
            }

            template.sceneObject.SetActive(false);
        }

        // Warm up: every glyph and count rasterised, every view and buffer made.
        for (var i = 0; i < (Items / PerLine / 4) + 5; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void ScrollOneScreen() => Frame();

    private void Frame()
    {
        frame++;
        var screens = (int)(height / ViewSize.Y);
        content.localPosition = new Vector3(0, ViewSize.Y - height + (frame % screens * ViewSize.Y), 0);
        clock.Advance(1.0 / 60);
        loop.Tick();
    }

    private void Refill()
    {
        var views = grid!.views;
        for (var k = 0; k < views.Count; k++)
        {
            var index = grid.startShowIndex + k;
            if (index < Items)
            {
                Fill(views[k], index);
            }
        }
    }

    private void Fill(Transform item, int index)
    {
        item.GetChild(0).sceneObject.GetComponent<Text>()!.text = Glyphs[index % Glyphs.Length];
        item.GetChild(1).sceneObject.GetComponent<Text>()!.text = counts[index];
    }

    private static RectangleTransform Item(SceneObject parent, string name)
    {
        var item = Rect(parent, name, new Vector2(Cell));
        item.sceneObject.AddComponent<Image>();
        Rect(item.sceneObject, "Icon", new Vector2(Cell, Cell - 16)).sceneObject.AddComponent<Text>().fontSize = 44;
        Rect(item.sceneObject, "Count", new Vector2(80, 24)).sceneObject.AddComponent<Text>().fontSize = 18;
        return item;
    }

    private static RectangleTransform Rect(SceneObject parent, string name, Vector2 size)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        var rect = go.AddComponent<RectangleTransform>();
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.sizeDelta = size;
        return rect;
    }
}
