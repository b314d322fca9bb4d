using Engine;

namespace Ostrel;

/// <summary>One link of a <see cref="LinkImageText"/>: where its characters lie among the laid-out glyph vertices, what a click reports and its hit boxes (one per line).</summary>
public sealed class HrefInfo
{
    /// <summary>First vertex of the link's first laid-out character (set by the mesh build; <see cref="int.MaxValue"/> when none is laid out).</summary>
    public int startIndex;

    /// <summary>First vertex of the link's last character; the range runs through <c>endIndex + 3</c>.</summary>
    public int endIndex;

    public int type;

    public string name = "";

    /// <summary>"" or "#RRGGBB": the underline's colour when the whole display text is one colour span.</summary>
    public string color = "";

    /// <summary>Where the display text lies in the text handed to the layout: from here ...</summary>
    internal int sourceStart;

    /// <summary>... to before here.</summary>
    internal int sourceEnd;

    /// <summary>Hit boxes in the widget's local coordinates.</summary>
    public readonly List<Rect> boxes = [];
}
