using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>One inline image of a <see cref="LinkImageText"/>: its sprite, size, the id a click reports and its hit box.</summary>
public sealed class ImageInfo
{
    public string ImageName = "";

    public Vector2 ImageSize;

    public string ImageId = "";

    public readonly List<Rect> ImageBoxes = [];
}
