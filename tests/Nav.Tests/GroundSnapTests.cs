/*
 * Lays flat box slabs at chosen heights and layers, then asks MapManager's static methods to put a
 * point or a transform on them. Slab places the top face at the requested height, so a snapped
 * height equals a slab's top. setPositionMap changes the height only and keeps it when no ground
 * is in reach, while getColliderPos takes its own range and also fills in a hit. The slabs have to
 * be in the scene before the call.
 */
using System.Numerics;
using Engine;
using Ostrel;

namespace Nav.Tests;

/// <summary>Ground snapping of the map manager: raycasts straight down against the colliders of layer 13 only.</summary>
public sealed class GroundSnapTests : SceneTest
{
    /// <summary>
    /// Colliders on other layers are passed through: from 20, a floor at 10 on layer 0 is skipped
    /// and the point lands on the layer-13 floor at 2.
    /// </summary>
    private const int GroundLayer = 13;

    /// <summary>Slabs as (top height, layer), a start height, and the height the point ends at.</summary>
    public static TheoryData<string, float[], int[], float, float> Snaps => new()
    {
        { "down onto the ground below", [2f], [GroundLayer], 5f, 2f },
        { "up onto the ground above", [2f], [GroundLayer], -50f, 2f },
        { "onto the highest of stacked floors within reach", [2f, 10f], [GroundLayer, GroundLayer], 0f, 10f },
        { "ground on another layer is no ground", [2f], [0], 5f, 5f },
        { "the layer-13 floor under a floor of another layer", [2f, 10f], [GroundLayer, 0], 20f, 2f },
        { "ground more than 1000 above is out of reach", [1500f], [GroundLayer], 0f, 0f },
        { "ground more than 1000 below is out of reach", [-1500f], [GroundLayer], 0f, 0f },
        { "ground just within 1000 below", [-990f], [GroundLayer], 0f, -990f },
        { "nothing at all", [], [], 7f, 7f },
    };

    [Theory]
    [MemberData(nameof(Snaps))]
    public void SetPositionMapSnapsAPointsHeight(string what, float[] tops, int[] layers, float start, float expected)
    {
        for (var i = 0; i < tops.Length; i++)
        {
            // Tops and layers are paired by index, so a row needs both arrays equally long; empty
            // arrays leave the scene without ground.
            Slab(tops[i], layers[i]);
        }

        var point = new Vector3(3, start, -4);
        MapManager.setPositionMap(ref point);
        // The comparison is exact and covers X and Z, so a snap that shifted the point sideways
        // would fail too.
        Assert.True(new Vector3(3, expected, -4) == point, $"{what}: {point}");
    }

    [Fact]
    public void SetPositionMapMovesATransformInTheWorld()
    {
        Slab(2f, GroundLayer);
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(0, 30, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 1, 1);

        // The child starts at world height 30 + 2 * 1 = 32. Snapping sets the world height to 2,
        // which in the parent's space is (2 - 30) / 2 = -14.
        MapManager.setPositionMap(child);

        Assert.Equal(new Vector3(2, 2, 2), child.position);
        Assert.Equal(new Vector3(1, -14, 1), child.localPosition);

        var away = new SceneObject("away").transform;
        // The slab reaches only 50 from the origin, so at x 500 there is nothing to hit and the
        // transform stays put.
        away.position = new Vector3(500, 9, 0);
        MapManager.setPositionMap(away);
        Assert.Equal(new Vector3(500, 9, 0), away.position);
    }

    /// <summary>
    /// The search covers heights from startY + lift down to startY - depth, so the depth counts
    /// from the point and not from the lifted start. With the top at 2, a point at 4 finds it with
    /// depth 2.5 (down to 1.5) but not with 1.5 (down to 2.5). The third row finds ground above the
    /// point through the lift alone.
    /// </summary>
    [Theory]
    [InlineData(4f, 1f, 2.5f, true)]
    [InlineData(4f, 1f, 1.5f, false)]
    [InlineData(0f, 3f, 0f, true)]
    [InlineData(0f, 0.5f, 0.5f, false)]
    public void GetColliderPosLooksFromTheLiftDownToTheDepth(float startY, float lift, float depth, bool found)
    {
        var slab = Slab(2f, GroundLayer);
        var point = new Vector3(1, startY, 1);
        // A distance of -1 cannot come from a real hit, so it shows below whether a miss left the
        // struct untouched.
        var hit = new RaycastHit { distance = -1f };

        Assert.Equal(found, MapManager.getColliderPos(ref point, ref hit, lift, depth));

        if (found)
        {
            Assert.Equal(new Vector3(1, 2, 1), point);
            Assert.Same(slab, hit.collider);
            Assert.Equal(new Vector3(1, 2, 1), hit.point);
            // The distance is measured from the lifted start, so the first row gives 4 + 1 - 2 =
            // 3.
            Assert.Equal(startY + lift - 2f, hit.distance, 4);
        }
        else
        {
            // The cast started higher, but the point keeps the height it came with.
            Assert.Equal(new Vector3(1, startY, 1), point);
            Assert.Equal(-1f, hit.distance);
            Assert.Null(hit.collider);
        }
    }

    /// <summary>A 100 x 1 x 100 box whose top is at <paramref name="top"/>.</summary>
    private static BoxCollider Slab(float top, int layer)
    {
        var box = new SceneObject("slab " + top) { layer = layer }.AddComponent<BoxCollider>();
        box.size = new Vector3(100, 1, 100);
        // The position is the middle of a box 1 high, hence half a unit below the top.
        box.transform.position = new Vector3(0, top - 0.5f, 0);
        return box;
    }
}
