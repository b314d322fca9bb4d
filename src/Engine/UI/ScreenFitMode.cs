namespace Engine.UI;

public enum ScreenFitMode
{
    /// <summary>Blends between matching the width and the height (logarithmically).</summary>
    WidthHeightBlend,

    /// <summary>The whole reference area stays visible: the smaller ratio wins.</summary>
    Expand,

    /// <summary>The reference area fills the screen: the larger ratio wins.</summary>
    Shrink,
}
