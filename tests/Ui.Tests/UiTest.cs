using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;

namespace Ui.Tests;

/// <summary>
/// Base of UI tests: a recording render backend of 1280 × 720 and a scripted pointer. Each
/// <see cref="Step"/> samples the input, then runs one frame.
/// </summary>
public abstract class UiTest : TestWorld
{
    protected UiTest()
        : base("ui-tests-", frameSeconds: 1.0 / 60)
    {
        Input.Reset();
        Backend = new NullRenderBackend(1280, 720);
        Screen.Set(1280, 720, 96);
        Loop.Render = () => RenderPass.Render(Backend);
        Input.source = Pointer;
    }

    protected NullRenderBackend Backend { get; }

    protected ScriptedInputSource Pointer { get; } = new();

    /// <summary>Samples input and runs one frame of 1/60 s.</summary>
    protected void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 60);
            Input.Update(1f / 60);
            Loop.Tick();
        }
    }

    /// <summary>Puts the pointer at a screen point (origin bottom left) for the next frame.</summary>
    protected void MoveTo(float x, float y) => Pointer.PointerPosition = new Vector2(x, Screen.height - y);

    protected void Click(float x, float y)
    {
        MoveTo(x, y);
        Step();
        Pointer.HoldButton(0);
        Step();
        Pointer.ReleaseButton(0);
        Step();
    }

    protected static (SceneObject Go, Canvas Canvas) CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectangleTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<GraphicHitTester>();
        return (go, canvas);
    }

    protected static SceneObject CreateEventSystem()
    {
        var go = new SceneObject("EventSystem");
        go.AddComponent<EventSystem>();
        return go;
    }

    /// <summary>A UI child with anchors at the parent's centre, of the given size at the given anchored position.</summary>
    protected static RectangleTransform CreateRect(SceneObject parent, string name, Vector2 size, Vector2 position = default)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        var rect = go.AddComponent<RectangleTransform>();
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    protected static T CreateGraphic<T>(SceneObject parent, string name, Vector2 size, Vector2 position = default)
        where T : Graphic, new() => CreateRect(parent, name, size, position).sceneObject.AddComponent<T>();

    protected override void Dispose(bool disposing)
    {
        Input.Reset();
        Screen.Reset();
    }
}
