/*
 * Places colliders in a fresh world and checks what rays report about them. Single casts are
 * mostly described by the table of cases, each of which builds its own scene and is run by name
 * through one theory. The separate tests cover what a table row cannot express: ordered lists of
 * hits, colliders that change between casts, a large mesh checked against a formula, allocation,
 * and picking through a camera. The helpers at the end make unit boxes and flat ground, so
 * expected distances can be worked out from positions and half sizes.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics;

/// <summary>Raycasts against boxes, spheres and mesh colliders: which collider is hit, where, and which are passed over.</summary>
public sealed class RaycastTests : WorldTest
{
    /// <summary>
    /// Allowed error for distances; points and normals go through AssertClose, which is looser.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>A case: builds its colliders, casts, and names the collider expected (none for a miss) with the hit's distance and normal.</summary>
    public sealed record Case(string Name, Func<Ray> Build, float MaxDistance, int LayerMask, string? Expected, float Distance, Vector3 Normal)
    {
        public override string ToString() => Name;
    }

    private static readonly Vector3 Forward = Vector3.UnitZ;

    /// <summary>
    /// Only names are handed to the theory, because a case holds a delegate. This is a property
    /// rather than an initialised field: static fields are set in textual order, and Cases,
    /// declared below, would still be null.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Select(c => c.Name)];

    /// <summary>
    /// Each builder runs inside its test, so the colliders are made in that test's world and not
    /// when the table is created. Names must be unique, since the theory looks a case up with
    /// Single. A case without a hit gives null, 0 and default, and its last two values are not
    /// read.
    /// </summary>
    private static readonly Case[] Cases =
    [
        new("the nearer of two boxes wins", () =>
        {
            // The far box is made first, so taking the first collider created would give the wrong
            // answer. The near face is at 5 - 0.5 = 4.5.
            Box("far", new Vector3(0, 0, 10));
            Box("near", new Vector3(0, 0, 5));
            return new Ray(Vector3.Zero, Forward);
        }, float.PositiveInfinity, Physics.DefaultRaycastLayers, "near", 4.5f, -Vector3.UnitZ),
        new("a layer outside the mask is passed over", () =>
        {
            // The nearer box must not block the ray: the mask holds only bit 13, and the box there
            // has its face at 10 - 0.5 = 9.5.
            Box("near", new Vector3(0, 0, 5), layer: 3);
            Box("far", new Vector3(0, 0, 10), layer: 13);
            return new Ray(Vector3.Zero, Forward);
        }, float.PositiveInfinity, 1 << 13, "far", 9.5f, -Vector3.UnitZ),
        new("the default mask leaves out the Ignore Raycast layer", () =>
        {
            Box("near", new Vector3(0, 0, 5), layer: 2);
            Box("far", new Vector3(0, 0, 10));
            return new Ray(Vector3.Zero, Forward);
        }, float.PositiveInfinity, Physics.DefaultRaycastLayers, "far", 9.5f, -Vector3.UnitZ),
        new("a box beyond the distance is not hit", () =>
        {
            // The face is at 4.5, so a limit of 4.49 falls just short; the next case uses 4.5
            // itself and shows that the limit is inclusive.
            Box("box", new Vector3(0, 0, 5));
            return new Ray(Vector3.Zero, Forward);
        }, 4.49f, Physics.AllLayers, null, 0, default),
        new("a box exactly at the distance is hit", () =>
        {
            Box("box", new Vector3(0, 0, 5));
            return new Ray(Vector3.Zero, Forward);
        }, 4.5f, Physics.AllLayers, "box", 4.5f, -Vector3.UnitZ),
        new("a box behind the origin is not hit", () =>
        {
            Box("box", new Vector3(0, 0, -5));
            return new Ray(Vector3.Zero, Forward);
        }, float.PositiveInfinity, Physics.AllLayers, null, 0, default),
        new("a ray from inside a box goes on to the next", () =>
        {
            // The box spans -2 to 2 around the origin. Neither a hit at distance 0 nor the exit
            // face at 2 may be reported.
            Box("around", Vector3.Zero, size: new Vector3(4, 4, 4));
            Box("next", new Vector3(0, 0, 10));
            return new Ray(Vector3.Zero, Forward);
        }, float.PositiveInfinity, Physics.AllLayers, "next", 9.5f, -Vector3.UnitZ),
        new("an inactive object is not hit", () =>
        {
            Box("hidden", new Vector3(0, 0, 5)).sceneObject.SetActive(false);
            Box("far", new Vector3(0, 0, 10));
            return new Ray(Vector3.Zero, Forward);
        }, float.PositiveInfinity, Physics.AllLayers, "far", 9.5f, -Vector3.UnitZ),
        new("a child of an inactive parent is not hit", () =>
        {
            var parent = new SceneObject("parent");
            // The child stays active itself; it is the parent's state that takes it out of the
            // cast.
            Box("child", new Vector3(0, 0, 5)).transform.SetParent(parent.transform);
            parent.SetActive(false);
            return new Ray(Vector3.Zero, Forward);
        }, float.PositiveInfinity, Physics.AllLayers, null, 0, default),
        new("a disabled collider is not hit", () =>
        {
            Box("off", new Vector3(0, 0, 5)).enabled = false;
            Box("far", new Vector3(0, 0, 10));
            return new Ray(Vector3.Zero, Forward);
        }, float.PositiveInfinity, Physics.AllLayers, "far", 9.5f, -Vector3.UnitZ),
        new("a box turned 45 degrees is hit on a slanted face", () =>
        {
            // The nearest edge is half a diagonal, sqrt(0.5), in front of the centre, at about z =
            // 4.293. The ray passes 0.2 to the side of it, where the 45 degree face lies 0.2
            // further back, giving about 4.493.
            Box("turned", new Vector3(0, 0, 5)).transform.rotation = Rotation.Euler(0, 45, 0);
            return new Ray(new Vector3(0.2f, 0, 0), Forward);
        }, float.PositiveInfinity, Physics.AllLayers, "turned", 5f - MathF.Sqrt(0.5f) + 0.2f, Vector3.Normalize(new Vector3(1, 0, -1))),
        new("a box stretched along the ray is hit nearer", () =>
        {
            // The half-depth grows from 0.5 to 2, so the face moves to 10 - 2 = 8.
            Box("long", new Vector3(0, 0, 10)).transform.localScale = new Vector3(1, 1, 4);
            return new Ray(Vector3.Zero, Forward);
        }, float.PositiveInfinity, Physics.AllLayers, "long", 8f, -Vector3.UnitZ),
        new("a turned child of a scaled parent: a non-uniform box seen from the side", () =>
        {
            var parent = new SceneObject("parent").transform;
            parent.position = new Vector3(0, 0, 10);
            parent.localScale = new Vector3(2, 2, 2);
            var child = Box("child", Vector3.Zero, size: new Vector3(1, 1, 3)).transform;
            // Passing false keeps the local values, so the child lands on the parent's position
            // and takes on its scale of 2. The quarter turn lays the length of 3 along the ray:
            // half-length 1.5 * 2 = 3, and 10 - 3 = 7.
            child.SetParent(parent, false);
            child.localRotation = Rotation.Euler(0, 90, 0);
            return new Ray(new Vector3(-10, 0, 10), Vector3.UnitX);
        }, float.PositiveInfinity, Physics.AllLayers, "child", 7f, -Vector3.UnitX),
        new("a box flattened to nothing is passed over", () =>
        {
            // A zero scale on one axis cannot be inverted, so the cast must neither report this
            // box nor let it spoil the search for the one behind.
            Box("flat", new Vector3(0, 0, 5)).transform.localScale = new Vector3(1, 0, 1);
            Box("far", new Vector3(0, 0, 10));
            return new Ray(Vector3.Zero, Forward);
        }, float.PositiveInfinity, Physics.AllLayers, "far", 9.5f, -Vector3.UnitZ),
        new("a sphere grows with the largest scale factor", () =>
        {
            var sphere = new SceneObject("sphere").AddComponent<SphereCollider>();
            sphere.transform.position = new Vector3(0, 0, 5);
            // The largest factor, 3, acts on the default radius of 0.5 even though it is not along
            // the ray: 5 - 1.5 = 3.5.
            sphere.transform.localScale = new Vector3(1, 3, 2);
            return new Ray(Vector3.Zero, Forward);
        }, float.PositiveInfinity, Physics.AllLayers, "sphere", 3.5f, -Vector3.UnitZ),
        new("a sphere's offset centre moves with its object", () =>
        {
            var sphere = new SceneObject("sphere").AddComponent<SphereCollider>();
            // The offset and the position cancel in y, which puts the centre at (5, 0, 0) on the
            // ray. Ignoring the offset would leave the ray only touching the sphere's edge.
            sphere.center = new Vector3(0, 1, 0);
            sphere.radius = 1f;
            sphere.transform.position = new Vector3(5, -1, 0);
            return new Ray(Vector3.Zero, Vector3.UnitX);
        }, float.PositiveInfinity, Physics.AllLayers, "sphere", 4f, -Vector3.UnitX),
        new("a ray from inside a sphere does not hit it", () =>
        {
            // The origin is the sphere's centre; the far side at distance 3 does not count as a
            // hit.
            new SceneObject("sphere").AddComponent<SphereCollider>().radius = 3f;
            return new Ray(Vector3.Zero, Forward);
        }, float.PositiveInfinity, Physics.AllLayers, null, 0, default),
        new("a mesh collider is hit on its triangle from above", () =>
        {
            Ground("ground", new Vector3(0, 1, 0));
            return new Ray(new Vector3(3, 11, -2), -Vector3.UnitY);
        }, float.PositiveInfinity, Physics.AllLayers, "ground", 10f, Vector3.UnitY),
        new("a mesh collider is hit from below with the normal facing down", () =>
        {
            // Triangles are hit from both sides, and the normal is turned to face the ray's
            // origin.
            Ground("ground", new Vector3(0, 1, 0));
            return new Ray(new Vector3(3, -9, -2), Vector3.UnitY);
        }, float.PositiveInfinity, Physics.AllLayers, "ground", 10f, -Vector3.UnitY),
        new("a mesh collider turned upright and scaled", () =>
        {
            var wall = Ground("wall", new Vector3(0, 0, 6));
            wall.transform.rotation = Rotation.Euler(-90, 0, 0);
            // Stood upright, the mesh's z axis becomes the wall's height, which shrinks from 10 to
            // 1. The ray at y = 0.3 is inside the half-height of 0.5, and the normal must stay of
            // unit length despite the uneven scale.
            wall.transform.localScale = new Vector3(1, 1, 0.1f);
            return new Ray(new Vector3(1, 0.3f, 0), Forward);
        }, float.PositiveInfinity, Physics.AllLayers, "wall", 6f, -Vector3.UnitZ),
        new("a ray past the mesh's triangles misses", () =>
        {
            Ground("ground", Vector3.Zero);
            return new Ray(new Vector3(20, 10, 0), -Vector3.UnitY);
        }, float.PositiveInfinity, Physics.AllLayers, null, 0, default),
        new("a mesh collider's triangle is nearer than the box behind it", () =>
        {
            // The block's top is at -1.5, which would give 11.5 against the ground's 10. The ray
            // also comes down at (0.5, 0.5), on the diagonal shared by the ground's two triangles.
            Box("block", new Vector3(0, -2, 0), size: new Vector3(4, 1, 4));
            Ground("ground", Vector3.Zero);
            return new Ray(new Vector3(0.5f, 10, 0.5f), -Vector3.UnitY);
        }, float.PositiveInfinity, Physics.AllLayers, "ground", 10f, Vector3.UnitY),
        new("a zero direction hits nothing", () =>
        {
            // The ray starts outside the box, so the miss comes from the missing direction and not
            // from starting inside.
            Box("box", Vector3.Zero);
            return new Ray(new Vector3(0, 0, -5), Vector3.Zero);
        }, float.PositiveInfinity, Physics.AllLayers, null, 0, default),
    ];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Raycast(string name)
    {
        var c = Cases.Single(x => x.Name == name);
        // The scene has to exist before the cast, and building it also supplies the ray.
        var ray = c.Build();
        var hit = Physics.Raycast(ray, out var info, c.MaxDistance, c.LayerMask);
        Assert.Equal(c.Expected, hit ? info.collider!.name : null);
        // The overload without hit details must agree with the detailed one, for misses too.
        Assert.Equal(hit, Physics.Raycast(ray.origin, ray.direction, c.MaxDistance, c.LayerMask));
        if (!hit)
        {
            // A miss must leave no collider behind in the out value.
            Assert.Null(info.collider);
            return;
        }

        Assert.Equal(c.Distance, info.distance, Tolerance);
        // The expected point is worked out from the ray and the expected distance, so it also
        // checks that distance and point agree.
        AssertClose(ray.GetPoint(c.Distance), info.point);
        AssertClose(c.Normal, info.normal);
        Assert.Same(info.collider!.transform, info.transform);
    }

    [Fact]
    public void RaycastAllListsEveryColliderInTheMaskWithinTheDistanceNearestFirst()
    {
        // The boxes are made out of order, so the sorted result cannot come from the order of
        // creation.
        Box("third", new Vector3(0, 0, 15));
        Box("first", new Vector3(0, 0, 5));
        Box("other layer", new Vector3(0, 0, 7), layer: 4);
        Box("second", new Vector3(0, 0, 10));
        Box("too far", new Vector3(0, 0, 30));

        // The mask is every layer but 4, and the box at 30 has its face at 29.5, beyond the limit
        // of 20.
        var hits = Physics.RaycastAll(Vector3.Zero, Forward, 20f, ~(1 << 4));

        Assert.Equal(["first", "second", "third"], hits.Select(h => h.collider!.name));
        Assert.Equal([4.5f, 9.5f, 14.5f], hits.Select(h => h.distance));
        Assert.Empty(Physics.RaycastAll(Vector3.Zero, -Forward));
    }

    [Fact]
    public void ColliderRaycastTestsThatColliderAloneWhateverTheLayer()
    {
        // Layer 2 is outside the default mask, and the box at z = 2 would win a world cast.
        // Neither matters when one collider is asked directly, but distance and the enabled flag
        // still do.
        var box = Box("box", new Vector3(0, 0, 5), layer: 2);
        Box("nearer", new Vector3(0, 0, 2));

        Assert.True(box.Raycast(new Ray(Vector3.Zero, Forward), out var hit, 100f));
        Assert.Equal((4.5f, box), (hit.distance, hit.collider));
        Assert.False(box.Raycast(new Ray(Vector3.Zero, Forward), out _, 4f));
        box.enabled = false;
        Assert.False(box.Raycast(new Ray(Vector3.Zero, Forward), out _, 100f));
    }

    [Fact]
    public void CollidersComeBackWhenReEnabledAndGoWhenDestroyed()
    {
        var box = Box("box", new Vector3(0, 0, 5));
        // Switching off and on again with no cast between must leave the collider findable; the
        // same goes for its object below.
        box.enabled = false;
        box.enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Forward));
        box.sceneObject.SetActive(false);
        box.sceneObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Forward));
        // Destruction shows in the very next cast, without a frame having to pass.
        Object.DestroyAtOnce(box.sceneObject);
        Assert.False(Physics.Raycast(Vector3.Zero, Forward));
    }

    [Fact]
    public void MeshColliderFollowsChangesOfItsMesh()
    {
        var ground = Ground("ground", Vector3.Zero);
        // The square reaches only to x = 5, so x = 30 starts as a miss.
        Assert.False(Physics.Raycast(new Vector3(30, 10, 0), -Vector3.UnitY));

        // Moving the vertices far out must not leave the old bounds skipping the new triangles.
        var mesh = ground.sharedMesh!;
        // The triangle indices stay as they were and now join corners spanning x = 20 to 40. The
        // collider is not told: the next cast has to notice the change in the mesh.
        mesh.SetVertices([new Vector3(20, 0, -5), new Vector3(20, 0, 5), new Vector3(40, 0, 5), new Vector3(40, 0, -5)]);
        Assert.True(Physics.Raycast(new Vector3(30, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(10f, hit.distance, Tolerance);
    }

    [Fact]
    public void MeshColliderWithoutAMeshTakesTheMeshFiltersWhenItWakes()
    {
        var holder = new SceneObject("holder");
        // With the object inactive, the added collider does not wake yet, so its mesh is still
        // null when first checked. Activation then fills it from the filter.
        holder.SetActive(false);
        holder.AddComponent<MeshFilter>().sharedMesh = Quad();
        var collider = holder.AddComponent<MeshCollider>();
        Assert.Null(collider.sharedMesh);
        holder.SetActive(true);
        Assert.NotNull(collider.sharedMesh);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
    }

    [Fact]
    public void CastsDownOntoABumpyGroundFindItsHeightEverywhereEvenOnTheGridLines()
    {
        // A 32 x 32 grid of 1 m cells, each cut into triangles (a, b, b + 1) and (a, b + 1, a + 1).
        const int cells = 32;
        static float Height(int x, int z) => MathF.Sin(x * 0.7f) + MathF.Cos(z * 0.4f);
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // Bounds are inclusive because 32 cells need 33 vertices a side. Vertices are stored row
        // by row, so (x, z) has index z * 33 + x.
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                vertices.Add(new Vector3(x, Height(x, z), z));
            }
        }

        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // Here a is the cell's corner at (x, z) and b the one a row further on. For the
                // first cell a = 0 and b = 33, giving triangles (0, 33, 34) and (0, 34, 1).
                var a = (z * (cells + 1)) + x;
                var b = a + cells + 1;
                triangles.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        }

        var mesh = new Mesh("bumps");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        var ground = new SceneObject("bumps").AddComponent<MeshCollider>();
        ground.sharedMesh = mesh;

        // The height inside a cell, from the triangle that holds the point (the diagonal runs from (0, 0) to (1, 1)).
        static float Expected(float x, float z)
        {
            // The clamp puts points on the far border in the last cell: x = 32 becomes cell 31
            // with u = 1, as there is no cell 32.
            var (cx, cz) = (Math.Min((int)x, cells - 1), Math.Min((int)z, cells - 1));
            var (u, v) = (x - cx, z - cz);
            float h00 = Height(cx, cz), h10 = Height(cx + 1, cz), h01 = Height(cx, cz + 1), h11 = Height(cx + 1, cz + 1);
            // Each branch is the plane through one triangle's corners. On the diagonal, where u =
            // v, both reduce to h00 + u * (h11 - h00), so it does not matter which one takes the
            // tie.
            return v >= u ? h00 + (u * (h11 - h01)) + (v * (h01 - h00)) : h00 + (u * (h10 - h00)) + (v * (h11 - h10));
        }

        var points = new List<Vector2>();
        // These points all fall on grid vertices, including border ones at 0 and 32, where several
        // triangles meet and rounding could let a ray slip between them.
        for (var i = 0; i <= cells; i += 4)
        {
            points.Add(new Vector2(i, 7));
            points.Add(new Vector2(5, i));
            points.Add(new Vector2(i, i));
        }

        for (var i = 0; i < 200; i++)
        {
            // Spreads points over the grid in a repeatable way without a random source; i = 5
            // gives about (4.55, 15.85).
            points.Add(new Vector2((i * 7.31f) % cells, (i * 3.17f) % cells));
        }

        foreach (var p in points)
        {
            // Heights stay between -2 and 2, so every ray starts well above the ground.
            Assert.True(Physics.Raycast(new Vector3(p.X, 50, p.Y), -Vector3.UnitY, out var hit), $"no ground at {p}");
            Assert.True(MathF.Abs(Expected(p.X, p.Y) - hit.point.Y) < 1e-3f, $"at {p}: {hit.point.Y}, expected {Expected(p.X, p.Y)}");
            Assert.True(hit.normal.Y > 0f);
        }

        // Just past the border there must be no hit, so tolerance at the edges may not widen the
        // mesh by as much as 0.01.
        Assert.False(Physics.Raycast(new Vector3(cells + 0.01f, 50, 3), -Vector3.UnitY));
    }

    [Fact]
    public void ASingleRaycastAllocatesNothing()
    {
        // The mix of boxes, mesh and sphere puts the different shapes in the world during the
        // measured casts.
        for (var i = 0; i < 20; i++)
        {
            Box("box " + i, new Vector3(i, 0, 5));
        }

        Ground("ground", new Vector3(0, -1, 0));
        var sphere = new SceneObject("sphere").AddComponent<SphereCollider>();
        sphere.transform.position = new Vector3(0, 0, 3);
        var ray = new Ray(new Vector3(0.3f, 0.1f, 0), Forward);
        // One cast before measuring, so that anything set up on first use is not counted.
        Physics.Raycast(ray, out _, 100f, Physics.AllLayers);

        // The counter belongs to this thread, so allocations made by other threads do not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var hits = 0;
        for (var i = 0; i < 1000; i++)
        {
            hits += Physics.Raycast(ray, out _, 100f, Physics.AllLayers) ? 1 : 0;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The ray passes about 0.32 from the sphere's centre, within its radius of 0.5, so every
        // cast has a hit to find and the zero above is not that of casts that miss.
        Assert.Equal(1000, hits);
    }

    [Fact]
    public void TheCameraPicksTheColliderUnderAPixel()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 10, -10);
        camera.transform.LookAt(Vector3.Zero);
        Box("left", new Vector3(-3, 0, 0));
        Box("right", new Vector3(3, 0, 0));

        // The point is the centre of the right box's top face, visible from the raised camera.
        // Projecting it to a pixel and casting back through that pixel must return to the same
        // spot, so the two camera conversions are checked as inverses.
        var pixel = camera.WorldToScreenPoint(new Vector3(3, 0.5f, 0));
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(pixel), out var hit));
        Assert.Equal("right", hit.collider!.name);
        AssertClose(new Vector3(3, 0.5f, 0), hit.point);
    }

    /// <summary>
    /// The size is nullable because Vector3.One is not a compile-time constant and cannot be a
    /// default value; null means a unit cube.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, int layer = 0, Vector3? size = null)
    {
        var box = new SceneObject(name) { layer = layer }.AddComponent<BoxCollider>();
        box.transform.position = position;
        box.size = size ?? Vector3.One;
        return box;
    }

    /// <summary>A 10 x 10 square of two triangles in the object's y = 0 plane, centred on it.</summary>
    private static MeshCollider Ground(string name, Vector3 position)
    {
        var collider = new SceneObject(name).AddComponent<MeshCollider>();
        collider.sharedMesh = Quad();
        collider.transform.position = position;
        return collider;
    }

    /// <summary>
    /// Each call makes a new mesh, so a test that moves the vertices does not affect another
    /// collider's ground.
    /// </summary>
    private static Mesh Quad()
    {
        var mesh = new Mesh("quad") { vertices = [new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5)] };
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    /// <summary>
    /// The bound is on the length of the difference, not on each component. A NaN fails too, since
    /// comparisons with it are false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
