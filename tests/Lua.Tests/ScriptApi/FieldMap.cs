using Ostrel;
using Ostrel.NavBaker;

namespace Lua.Tests.ScriptApi;

/// <summary>
/// The sample map "field" (content/maps/field), baked once per run by the real baker: 96 x 96 m,
/// walls at x 20..20.5 (z 10..50) and z 40..40.5 (x 30..60), and
/// a 3 m platform at x 80..90, z 4..14 that nothing reaches.
/// </summary>
public static class FieldMap
{
    private static readonly Lazy<byte[]> Bytes = new(() =>
        NavMeshFileWriter.Write(NavMeshBaker.Bake(Path.Combine(AppContext.BaseDirectory, "maps", "field", "field.json"))));

    /// <summary>Loads the field into the process-wide map the scripts query.</summary>
    public static void LoadIntoMap() => Assert.True(MapManager.map.InitRecastNavigation(Bytes.Value));
}
