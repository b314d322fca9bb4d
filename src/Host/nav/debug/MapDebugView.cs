using System.Globalization;
using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>The debug view of the loaded mesh: one tagged scene object per polygon and the whole-mesh geometry.</summary>
public sealed partial class Map
{
    public const string DebugRootName = "RecastPolyMeshList";
    public static readonly Vector4 DebugColor = new(0, 0, 64 / 255f, 128 / 255f);

    /// <summary>Combined debug geometry of the whole mesh.</summary>
    public NavDebugGeometry? RecastMesh { get; private set; }

    /// <summary>
    /// Rebuilds "RecastPolyMeshList" (nothing without a mesh): a child "Poly_{slot}_{index}_{reference}" tagged
    /// "NavigationPoly" with a <see cref="PolyTool"/> for every polygon, and <see cref="RecastMesh"/>.
    /// </summary>
    public void BuildNavMeshGeometry()
    {
        if (m_navMesh == null)
        {
            return;
        }
        var old = SceneObject.Find(DebugRootName);
        if (old != null)
        {
            Engine.Object.DestroyAtOnce(old);
        }
        var root = new SceneObject(DebugRootName) { tag = Tag.EditorOnly };
        var whole = new NavDebugGeometry();
        for (var slot = 0; slot < m_navMesh.MaxTiles; slot++)
        {
            var tile = m_navMesh.GetTileData(slot);
            if (tile == null)
            {
                continue;
            }
            var refBase = m_navMesh.GetPolyRefBase(slot);
            for (var i = 0; i < tile.Header.PolyCount; i++)
            {
                var polyRef = refBase | (long)i;
                var geometry = new NavDebugGeometry();
                geometry.AddPolygon(tile, i, DebugColor);
                whole.AddPolygon(tile, i, DebugColor);
                var child = new SceneObject(string.Create(CultureInfo.InvariantCulture, $"Poly_{slot}_{i}_{polyRef}"))
                {
                    tag = Tag.NavigationPoly,
                };
                child.transform.SetParent(root.transform);
                child.AddComponent<PolyTool>().Init(polyRef, geometry, m_navMesh);
            }
        }
        RecastMesh = whole;
    }
}
