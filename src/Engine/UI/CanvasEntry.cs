namespace Engine.UI;

/// <summary>
/// One graphic in a canvas's draw order, as the UI update found it: the group alpha above it,
/// the screen rectangle that masks clip it to, and whether it is drawn at all (a mask may hide
/// its own graphic, which still takes pointer hits).
/// </summary>
internal readonly record struct CanvasEntry(Graphic graphic, float alpha, Rect clip, bool clipped, bool visible);
