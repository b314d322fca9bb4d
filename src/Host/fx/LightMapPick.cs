using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>One grass renderer and the patch of the ground's lightmap beneath it.</summary>
public sealed class LightMapPick
{
    public Renderer? ren;

    public int Index;

    public Vector4 ScaleAndOffset;
}
