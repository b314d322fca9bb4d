namespace Engine.UI;

public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width and the height (logarithmically).</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference area stays visible: the smaller ratio wins.</summary>
    Expand,

    /// <summary>The reference area fills the screen: the larger ratio wins.</summary>
    Shrink,
}
