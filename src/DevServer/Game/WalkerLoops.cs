using System.Numerics;

namespace DevServer.Game;

/// <summary>
/// The closed loops the walkers follow on the field map (96 x 96 m, ground at y 0), each on open
/// walkable ground and at least 4 m clear of the walls, the hole, the water and the platforms,
/// so that every leg is a straight walk on the navigation mesh.
/// </summary>
public static class WalkerLoops
{
    /// <summary>The map the loops lie on, and where the player's character enters it.</summary>
    public const string Map = "field";

    public static readonly Vector3 Spawn = new(25, 0, 43);

    public static IReadOnlyList<IReadOnlyList<Vector3>> Field { get; } =
    [
        // West of the long wall (x 20), between the spawn corner and the grass.
        [new(5, 0, 6), new(15, 0, 6), new(15, 0, 36), new(5, 0, 36)],
        // Between the long wall and the hole, south of the short wall (z 40).
        [new(25, 0, 5), new(55, 0, 5), new(55, 0, 35), new(25, 0, 35)],
        // East of the hole, between the high platform and the water.
        [new(70, 0, 22), new(90, 0, 22), new(90, 0, 48), new(70, 0, 48)],
        // Along the road (z 80..84) and the open strip north of it.
        [new(6, 0, 82), new(90, 0, 82), new(90, 0, 90), new(6, 0, 90)],
        // Across the grass (x 4..16, z 56..76) and west of the low platform.
        [new(8, 0, 60), new(30, 0, 60), new(30, 0, 72), new(8, 0, 72)],
        // North of the short wall, south of the low platform and west of the water.
        [new(28, 0, 46), new(62, 0, 46), new(62, 0, 54), new(28, 0, 54)],
    ];
}
