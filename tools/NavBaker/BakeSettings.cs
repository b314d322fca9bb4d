/*
 * Carries the inputs of a bake from a JSON file to NavMeshBaker: cell and tile sizes, agent
 * limits, the area and flags of each geometry group, and off-mesh links. Load is the way in, and
 * keys absent from the file keep the defaults set here. Ranges are not checked in these classes;
 * NavMeshBaker checks group areas and flags when it builds its tables.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.NavBaker;

/// <summary>A map's bake settings, read from the JSON file beside its geometry.</summary>
public sealed class BakeSettings
{
    /// <summary>
    /// A key that matches no property makes the load throw, so a misspelt setting cannot silently
    /// leave its default in place.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public string Geometry { get; set; } = "";
    public float CellSize { get; set; } = 0.25f;
    public float CellHeight { get; set; } = 0.2f;
    /// <summary>Tile edge in cells.</summary>
    public int TileSize { get; set; } = 128;
    public AgentSettings Agent { get; set; } = new();
    /// <summary>Geometry group name (OBJ "g" or "usemtl") to its area id and polygon flags.</summary>
    public Dictionary<string, GroupSettings> Groups { get; set; } = [];
    public List<OffMeshLinkSettings> OffMeshLinks { get; set; } = [];

    public static BakeSettings Load(string path) =>
        JsonSerializer.Deserialize<BakeSettings>(File.ReadAllText(path), Json)
        ?? throw new InvalidDataException($"{path}: empty bake settings");

    public sealed class AgentSettings
    {
        public float Height { get; set; } = 2f;
        public float Radius { get; set; } = 0.5f;
        public float MaxClimb { get; set; } = 0.9f;
        public float MaxSlope { get; set; } = 45f;
    }

    public sealed class GroupSettings
    {
        public int Area { get; set; }
        public int Flags { get; set; } = 1;
    }

    public sealed class OffMeshLinkSettings
    {
        /// <summary>
        /// Must hold exactly x, y and z, as End must: the baker joins the links into one flat array
        /// of six floats each, so another length would shift every later link.
        /// </summary>
        public float[] Start { get; set; } = new float[3];
        public float[] End { get; set; } = new float[3];
        public float Radius { get; set; } = 0.6f;
        public bool Bidirectional { get; set; } = true;
        public int Area { get; set; } = (int)SamplePolyAreas.SAMPLE_POLYAREA_OFFMESHLINK;
        public int Flags { get; set; } = (int)SamplePolyFlags.SAMPLE_POLYFLAGS_OFFMESHLINK;
        public uint Id { get; set; }
    }
}
