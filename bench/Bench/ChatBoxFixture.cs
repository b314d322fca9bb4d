using System.Numerics;
using Engine;
using Engine.UI;
using Ostrel;

namespace Bench;

/// <summary>A chat box on a canvas of a fresh headless engine: the widget the chat benchmarks fill and rebuild.</summary>
internal static class ChatBoxFixture
{
    public static LinkImageText Open(IClock clock, Vector2 size, out EngineLoop loop)
    {
        loop = HeadlessWindow.Open(clock);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectangleTransform>();
        canvas.AddComponent<Canvas>();
        var box = new SceneObject("Chat");
        box.transform.SetParent(canvas.transform, false);
        box.AddComponent<RectangleTransform>().sizeDelta = size;
        var chat = box.AddComponent<LinkImageText>();
        chat.fontSize = 20;
        return chat;
    }
}
