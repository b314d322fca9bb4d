/*
 * Builds colliders in two ways, from parsed scene data and by cloning a live object, then checks
 * them by casting rays as well as by reading their fields. A ray's distance depends on centre,
 * size and position together, so a field lost on the way shows up as a wrong number. The layer
 * mask shows that each collider answers on its object's layer.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics;

/// <summary>Colliders come out of scene data and clones with their shapes, on their object's layer.</summary>
public sealed class ColliderDataTests : WorldTest
{
    [Fact]
    public void SceneDataBuildsCollidersThatRaycastsHit()
    {
        // One triangle covers only the half of the square where z is at least x; the downward ray
        // below, at (-2, 2), falls in that half.
        var ground = new Mesh("ground") { vertices = [new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5)] };
        ground.triangles = [0, 1, 2];
        // The resolver is static and outlives the test, hence the finally block that clears it
        // even when loading throws.
        SceneBuilder.assetResolver = (name, _) => name == "ground" ? ground : null;
        try
        {
            SceneManager.LoadScene(SceneData.Parse("""
                { "name": "Colliders", "objects": [
                    { "name": "Crate", "layer": 13, "position": [0, 0, 10], "components": [
                        { "type": "BoxCollider", "fields": { "center": [0, 0, -1], "size": [2, 2, 2] } } ] },
                    { "name": "Ball", "position": [0, 0, 20], "components": [
                        { "type": "Engine.SphereCollider", "fields": { "radius": 2, "enabled": false } } ] },
                    { "name": "Floor", "position": [0, -3, 0], "components": [
                        { "type": "MeshCollider", "fields": { "sharedMesh": { "$asset": "ground" } } } ] }
                ] }
                """));
            Frames(1);
        }
        finally
        {
            SceneBuilder.assetResolver = null;
        }

        // The box is centred at z = 10 - 1 = 9 with half-depth 1, so its near face is at 8.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, 1 << 13));
        Assert.Equal(("Crate", 8f), (hit.collider!.name, hit.distance));
        // On layer 0 the ray meets only the disabled ball, and it runs parallel to the floor three
        // units below.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 0));
        var ball = SceneObject.Find("Ball")!.GetComponent<SphereCollider>()!;
        Assert.Equal((2f, false), (ball.radius, ball.enabled));
        Assert.True(Physics.Raycast(new Vector3(-2, 5, 2), -Vector3.UnitY, out hit));
        Assert.Equal(("Floor", 8f), (hit.collider!.name, hit.distance));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void ClonesKeepTheirShapes()
    {
        var box = new SceneObject("box") { layer = 5 }.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 4, 1);
        box.center = new Vector3(0, 1, 0);

        var copy = Object.Clone(box.sceneObject).GetComponent<BoxCollider>()!;
        // Moving the copy ten units away leaves it alone under the ray, so the hit cannot come
        // from the source box.
        copy.transform.position = new Vector3(10, 0, 0);

        Assert.Equal((box.size, box.center, 5), (copy.size, copy.center, copy.sceneObject.layer));
        Assert.True(Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit));
        // The top is at 1 + 4 / 2 = 3, and 10 - 3 = 7.
        Assert.Equal((copy, 7f), (hit.collider, hit.distance));
    }
}
