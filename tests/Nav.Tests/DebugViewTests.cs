/*
 * Checks the debug objects a baked map builds from its navmesh, and the PolyTool and
 * OffMeshConnector components on their own. Two tests load the Field bake, call
 * BuildNavMeshGeometry and then find the result in the scene by name, so the build has to come
 * before the lookup. The other two need no map: they add a component to a new object and read back
 * what its flags or end points produce.
 */
using System.Numerics;
using Engine;
using Ostrel;

namespace Nav.Tests;

public sealed class DebugViewTests : SceneTest
{
    [Fact]
    public void EveryPolygonGetsATaggedObjectNamedBySlotIndexAndReference()
    {
        var map = BakedMaps.Load(BakedMaps.Field);
        map.BuildNavMeshGeometry();
        var root = SceneObject.Find(Map.DebugRootName)!;
        Assert.Equal(Tag.EditorOnly, root.tag);
        // A tile slot may be null and then counts as zero polygons. The sum is compared with the
        // root's direct children, so off-mesh link polygons must get a child too.
        var polygons = NavMeshFileReader.Read(BakedMaps.Field).NavMeshBuilders.Sum(t => t?.Header.PolyCount ?? 0);
        Assert.Equal(polygons, root.transform.childCount);

        // The name joins tile slot 0, polygon index 3 and the reference, which is the tile's base
        // reference with the index or-ed into its low bits.
        var third = SceneObject.Find($"Poly_0_3_{map.GetNavMesh()!.GetPolyRefBase(0) | 3}");
        Assert.NotNull(third);
        Assert.Equal(Tag.NavigationPoly, third.tag);
        var tool = third.GetComponent<PolyTool>()!;
        Assert.Equal(map.GetNavMesh()!.GetPolyRefBase(0) | 3, tool.PolyRef);
        Assert.True(tool.PolyMesh!.Triangles.Count > 0);
        Assert.Equal(PolyTool.WalkMaterial, tool.SharedMaterial);

        // Off-mesh link polygons have no triangles; all others are in the whole-mesh geometry.
        Assert.Equal(root.GetComponentsInChildren<PolyTool>().Sum(p => p.PolyMesh!.Vertices.Count), map.RecastMesh!.Vertices.Count);
        Assert.All(map.RecastMesh.Colors, c => Assert.Equal(Map.DebugColor, c));

        // A second build replaces the first.
        map.BuildNavMeshGeometry();
        // The count is taken after a frame has run, so nothing is promised about the moment right
        // after the second build.
        Frames(1);
        Assert.Single(SceneManager.GetActiveScene().GetRootSceneObjects(), o => o.name == Map.DebugRootName);
    }

    [Fact]
    public void WaterAndJumpLinkPolygonsShowSwim()
    {
        var map = BakedMaps.Load(BakedMaps.Field);
        map.BuildNavMeshGeometry();
        var tools = SceneObject.Find(Map.DebugRootName)!.GetComponentsInChildren<PolyTool>();
        Assert.Contains(tools, t => t.AreasType == 1 && t.SharedMaterial == PolyTool.SwimMaterial);
        Assert.Contains(tools, t => t.AreasType == 5 && t.ActionFlags == 22 && t.SharedMaterial == PolyTool.SwimMaterial);
    }

    [Fact]
    public void FlagEditsPickTheMaterial()
    {
        var tool = new SceneObject("poly").AddComponent<PolyTool>();
        tool.ActionFlags = 0;
        Assert.Null(tool.SharedMaterial);
        tool.AddFlag(SamplePolyFlags.SAMPLE_POLYFLAGS_FORBIT_ACROSS);
        // Adding this one flag to 0 gives 5, which is bits 1 and 4 together; removing WALK below
        // takes both away again.
        Assert.Equal(5, tool.ActionFlags);
        Assert.Equal(PolyTool.JumpMaterial, tool.SharedMaterial);
        tool.DelFlag(SamplePolyFlags.SAMPLE_POLYFLAGS_WALK);
        Assert.Equal(0, tool.ActionFlags);
        Assert.Null(tool.SharedMaterial);
        // 9 is 8 + 1. The disabled material wins while that flag is set, and the walk material
        // returns once it is removed.
        tool.ActionFlags = 9;
        Assert.Equal(PolyTool.DisableMaterial, tool.SharedMaterial);
        tool.ChangeFlag(SamplePolyFlags.SAMPLE_POLYFLAGS_DISABLED, false);
        Assert.Equal(PolyTool.WalkMaterial, tool.SharedMaterial);
        tool.ChangeFlag(SamplePolyFlags.SAMPLE_POLYFLAGS_SWIM, true);
        Assert.True(tool.CheckFlag(SamplePolyFlags.SAMPLE_POLYFLAGS_SWIM));
        Assert.Equal(PolyTool.SwimMaterial, tool.SharedMaterial);
    }

    [Fact]
    public void LinkArcRisesAQuarterOfItsLengthInTheMiddle()
    {
        var link = new SceneObject("link").AddComponent<OffMeshConnector>();
        link.transform.position = new Vector3(0, 0, 0);
        link.EndPosition = new Vector3(8, 0, 0);
        var arc = link.ArcPoints();
        Assert.Equal(OffMeshConnector.ArcSegments + 1, arc.Length);
        // The arc leaves out 5% of the link at each end: 0.05 * 8 = 0.4 and 0.95 * 8 = 7.6.
        Assert.Equal(0.4f, arc[0].X, 4);
        Assert.Equal(7.6f, arc[^1].X, 4);
        Assert.Equal(4f, arc[4].X, 4);
        Assert.Equal(2f, arc[4].Y, 4);
        // The height is a parabola, 2 * (1 - u²), with u running from -1 to 1 over the whole link.
        // The first point, at 5%, has u = -0.9, so its height is 2 * 0.19 = 0.38.
        Assert.Equal(2f * (1 - 0.81f), arc[0].Y, 4);
        Assert.Equal((0.6f, true), (link.Radius, link.Bidirectional));
    }
}
