namespace Engine.UI;

/// <summary>One laid-out line: its first character (quad index), height and top edge (local y).</summary>
public readonly record struct LaidOutLine(int startCharIdx, int endCharIdx, float height, float topY, float width);
