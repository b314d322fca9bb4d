using Ostrel;
using Ostrel.NavBaker;

namespace Nav.Tests;

/// <summary>The sample maps, baked once per test run from content/maps by the real baker.</summary>
public static class BakedMaps
{
    private static readonly Lazy<byte[]> FieldBytes = new(() => Bake("field"));
    private static readonly Lazy<byte[]> ArenaBytes = new(() => Bake("arena"));

    /// <summary>96 x 96 m in 3 x 3 tiles: walls, a hole, water, road, grass, two platforms, two jump links.</summary>
    public static byte[] Field => FieldBytes.Value;

    /// <summary>30 x 30 m in one tile with a 4 x 4 m pillar in the middle.</summary>
    public static byte[] Arena => ArenaBytes.Value;

    public static string SettingsPath(string name) =>
        Path.Combine(AppContext.BaseDirectory, "maps", name, name + ".json");

    private static byte[] Bake(string name) => NavMeshFileWriter.Write(NavMeshBaker.Bake(SettingsPath(name)));

    public static Map Load(byte[] file)
    {
        var map = new Map();
        Assert.True(map.InitRecastNavigation(file));
        return map;
    }
}
