using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.UI;

namespace Ui.Tests;

/// <summary>
/// Builds the demo UI from scene data in a real window, clicks its button with injected pointer
/// events, and saves a screenshot. Exit code 0 when the click arrived.
/// </summary>
public static class WindowDemo
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string ClickedText = "Clicked 已点击";
    public static readonly Color ClickedColor = new(0.2f, 0.6f, 0.9f);

    public static int Run(string screenshot)
    {
        using var backend = RaylibRenderBackend.Open(Width, Height, "Ostrel UI");
        if (backend is null)
        {
            Console.Error.WriteLine("window-demo: no window");
            return 3;
        }

        var pointer = new ScriptedInputSource();
        Input.source = pointer;
        Application.targetFrameRate = 60;
        var loop = new EngineLoop();
        RenderPass.Attach(loop, backend);
        SceneBuilder.Build(SceneData.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "DemoUi.json"))));
        var button = SceneObject.Find("Canvas/Panel/Button")!;
        var status = SceneObject.Find("Canvas/Panel/Status")!.GetComponent<Text>()!;
        var clicked = false;
        button.GetComponent<Button>()!.onClick.AddListener(() =>
        {
            clicked = true;
            status.text = ClickedText;
            button.GetComponent<Image>()!.color = ClickedColor;
        });

        loop.Run(3);
        var corners = new Vector3[4];
        button.GetComponent<RectangleTransform>()!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        pointer.PointerPosition = new Vector2(centre.X, Height - centre.Y);
        loop.Run(3);
        pointer.HoldButton(0);
        loop.Run(3);
        pointer.ReleaseButton(0);
        loop.Run(3);

        // Away from the button, so the picture shows its colour without the hover tint.
        pointer.PointerPosition = new Vector2(640, 700);
        loop.Run(20);
        backend.RequestScreenshot(screenshot);
        loop.Run(2);
        Console.WriteLine(clicked ? "window-demo: clicked" : "window-demo: no click");
        return clicked ? 0 : 1;
    }
}
