using System.Numerics;

namespace Engine;

/// <summary>A text to draw in screen space: what 3D text becomes once projected through a camera.</summary>
internal readonly record struct ScreenTextDraw(Font font, string text, Vector2 topLeft, float size, Color color);
