/*
 * Exercises Mesh through its buffers: setting them raises a version number, bad input is refused
 * and normals come from the triangles. Each test builds its own mesh, with vertices set before the
 * triangles that index them.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void EveryChangeBumpsTheVersionAndBuffersAreCopies()
    {
        var mesh = new Mesh("quad");
        var corners = new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1, 0, 1), Vector3.UnitZ };
        mesh.vertices = corners;
        var afterVertices = mesh.version;
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        Assert.True(mesh.version > afterVertices);

        // Changing the caller's array after the assignment must reach neither the stored corner
        // nor the bounds, which still run from (0,0,0) to (1,0,1).
        corners[0] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.Zero, mesh.vertices[0]);
        Assert.Equal((Vector3.Zero, new Vector3(1, 0, 1)), mesh.bounds);

        var beforeClear = mesh.version;
        mesh.Clear();
        Assert.True(mesh.version > beforeClear);
        Assert.Equal(0, mesh.vertexCount);
        Assert.Empty(mesh.triangles);
    }

    [Fact]
    public void TrianglesOutsideTheVerticesOrNotInThreesAndTooFewVerticesAreRefused()
    {
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, -1, 2]));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        Assert.Empty(mesh.triangles);

        mesh.SetTriangles([0, 1, 2]);
        // Two vertices would leave index 2 of the stored triangle pointing past the end, so the
        // call throws and all three stay.
        Assert.Throws<ArgumentException>(() => mesh.SetVertices([Vector3.Zero, Vector3.UnitX]));
        Assert.Equal(3, mesh.vertexCount);
    }

    [Fact]
    public void NormalsOfAFlatQuadPointAlongItsFace()
    {
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitZ, new Vector3(1, 0, 1), Vector3.UnitX] };
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateNormals();
        // The first triangle's edges are (0,0,1) and (1,0,1); their cross product is (0,1,0).
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitY, n));
    }
}
