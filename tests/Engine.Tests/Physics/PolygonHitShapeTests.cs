using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class PolygonHitShapeTests : WorldTest
{
    // An L: the unit square's left column and bottom row of a 2x2 square.
    private static readonly Vector2[] Ell = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1.5f, 0.5f, true)]
    [InlineData(0.5f, 1.5f, true)]
    [InlineData(1.5f, 1.5f, false)]
    [InlineData(-0.1f, 0.5f, false)]
    [InlineData(2.5f, 0.5f, false)]
    public void APointIsInsideTheLOnlyWhereTheLIs(float x, float y, bool inside) =>
        Assert.Equal(inside, PolygonHitShape.Contains(Ell, new Vector2(x, y)));

    [Fact]
    public void TheShapeMovesTurnsAndScalesWithItsObject()
    {
        var go = new SceneObject("button");
        var shape = go.AddComponent<PolygonHitShape>();
        shape.points = Ell;
        shape.offset = new Vector2(-1, -1);
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(100, 100, 1);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

        // Turned half round about its centre: the L's empty corner is now bottom left.
        Assert.False(shape.Contains(new Vector3(10 - 50, -50, 0)));
        Assert.True(shape.Contains(new Vector3(10 + 50, 50, 0)));
        Assert.True(shape.Contains(new Vector3(10 + 50, -50, 5)));

        shape.points = [new(0, 0), new(1, 1)];
        Assert.False(shape.Contains(new Vector3(10, 0, 0)));
    }
}
