using Engine.UI;

namespace Ostrel;

/// <summary>
/// One line of a <see cref="LinkImageText"/>, parsed once when it was set or appended: its stored
/// text, the text it hands to the layout, its links and its image tags, each with a position
/// inside the line. The widget adds the line's place in the whole text when it lays out.
/// </summary>
internal sealed class LinkTextLine
{
    /// <summary>The line as stored, older image forms rewritten.</summary>
    public string raw = "";

    /// <summary>The line with each link replaced by its display text (cut where the widget's limit ends).</summary>
    public string output = "";

    /// <summary>The links, their source range inside <see cref="output"/>.</summary>
    public readonly List<HrefInfo> hrefs = [];

    /// <summary>For each image tag: where it starts in <see cref="output"/>, its size as written, what it reports and the child image it shows in.</summary>
    public readonly List<int> imageSources = [];
    public readonly List<string> imageSizes = [];
    public readonly List<ImageInfo> images = [];
    public readonly List<Image> imageElements = [];

    public void Clear()
    {
        raw = output = "";
        hrefs.Clear();
        imageSources.Clear();
        imageSizes.Clear();
        images.Clear();
        imageElements.Clear();
    }
}
