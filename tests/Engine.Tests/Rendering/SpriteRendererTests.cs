/*
 * Covers how a sprite renderer turns a sprite into a quad mesh: corner positions from pixel size
 * and pivot, texture coordinates from the atlas rect, and colour on the vertices. Each test adds a
 * renderer to the fixture's world, runs frames and reads either the recorded draw or the
 * renderer's quad mesh. All sprites are cut from one 8x8 texture, which keeps the expected numbers
 * easy to work out. The tests also cover when the quad is rebuilt, an explicit size, and loading
 * and cloning.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Rendering;

[Collection(SharedStateCollection.Name)]
public sealed class SpriteRendererTests : IDisposable
{
    private readonly SceneFixture scene = new();
    private readonly Texture2D texture = new(8, 8) { name = "atlas" };

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_sprite_draws_as_a_textured_quad_placed_by_its_pivot_in_the_blended_queue()
    {
        scene.AddCamera("main", new Vector3(0, 0, -10));
        var renderer = new SceneObject("Coin").AddComponent<SpriteRenderer>();
        renderer.transform.position = new Vector3(3, 0, 0);
        // The 4x2 pixel rect at 2 pixels per unit is 2x1 units, and the centre pivot puts its
        // corners at x = -1 and 1, y = -0.5 and 0.5.
        renderer.sprite = Sprite.Create(texture, new Rect(4, 0, 4, 2), new Vector2(0.5f, 0.5f), pixelsPerUnit: 2f);
        renderer.color = new Color(1f, 0f, 0f, 0.5f);
        var shared = renderer.sharedMaterial!;

        scene.Frame();

        var draw = Assert.Single(scene.Meshes);
        Assert.Equal(
            [new Vector3(-1f, -0.5f, 0f), new Vector3(-1f, 0.5f, 0f), new Vector3(1f, 0.5f, 0f), new Vector3(1f, -0.5f, 0f)],
            draw.mesh!.vertexSpan.ToArray());
        // Texture coordinates are the rect over the 8x8 texture: x runs from 4/8 = 0.5 to 8/8 = 1,
        // y from 0 to 2/8 = 0.25.
        Assert.Equal([new Vector2(0.5f, 0f), new Vector2(0.5f, 0.25f), new Vector2(1f, 0.25f), new Vector2(1f, 0f)], draw.mesh.uvSpan.ToArray());
        Assert.All(draw.mesh.colorSpan.ToArray(), c => Assert.Equal(renderer.color, c));
        Assert.Equal([0, 1, 2, 2, 3, 0], draw.mesh.triangleSpan.ToArray());
        Assert.Same(texture, draw.material!.mainTexture);
        Assert.Equal(3000, draw.material.renderQueue);
        // Vertices stay in local space around the pivot; the object's position of x = 3 reaches
        // the draw only through its matrix.
        Assert.Equal(renderer.transform.localToWorldMatrix, draw.matrix);
        // The atlas is set on the material of the draw, not on the shared one, which would
        // otherwise carry this texture to other users of that material.
        Assert.Null(shared.mainTexture);
        Assert.Same(shared, renderer.sharedMaterial);
    }

    [Fact]
    public void The_quad_is_rebuilt_only_when_the_sprite_or_colour_changes_and_nothing_draws_without_a_sprite()
    {
        scene.AddCamera("main", new Vector3(0, 0, -10));
        var renderer = new SceneObject("Coin").AddComponent<SpriteRenderer>();
        scene.Frame();
        // With no sprite assigned the frame records no mesh draw at all, even with a camera
        // looking at the object.
        Assert.Empty(scene.Meshes);

        renderer.sprite = Sprite.Create(texture, new Rect(0, 0, 8, 8), Vector2.Zero, pixelsPerUnit: 8f);
        scene.Frame();
        var quad = renderer.quadMesh!;
        var version = quad.version;
        scene.Frame();
        // A frame with nothing changed must leave the mesh version alone; the version moves only
        // when the quad's data is written again.
        Assert.Equal(version, quad.version);

        renderer.color = Color.blue;
        scene.Frame();
        Assert.NotEqual(version, quad.version);
        Assert.Equal(Color.blue, quad.colorSpan[0]);
        // Corner 2 is the upper right: 8 pixels at 8 per unit is 1 unit, measured from a pivot in
        // the lower left corner.
        Assert.Equal(new Vector3(1f, 1f, 0f), quad.vertexSpan[2]);
    }

    [Fact]
    public void A_set_size_stretches_the_quad_about_the_pivot_and_the_sprites_own_size_holds_until_then()
    {
        scene.AddCamera("main", new Vector3(0, 0, -10));
        var renderer = new SceneObject("Mark").AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.Create(texture, new Rect(0, 0, 4, 2), new Vector2(0.25f, 0.5f), pixelsPerUnit: 2f);
        // Until a size is set, it follows the sprite: 4/2 = 2 wide and 2/2 = 1 high.
        Assert.Equal(new Vector2(2f, 1f), renderer.size);
        scene.Frame();

        renderer.size = new Vector2(4f, 3f);
        scene.Frame();

        // The pivot keeps its fraction of the new 4x3 size: 0.25 x 4 = 1 unit lies to its left and
        // 3 to its right, with 1.5 above and below.
        Assert.Equal(
            [new Vector3(-1f, -1.5f, 0f), new Vector3(-1f, 1.5f, 0f), new Vector3(3f, 1.5f, 0f), new Vector3(3f, -1.5f, 0f)],
            renderer.quadMesh!.vertexSpan.ToArray());
        renderer.sprite = Sprite.Create(texture, new Rect(0, 0, 8, 8), Vector2.Zero, pixelsPerUnit: 8f);
        // A size once set outlives a change of sprite; this sprite's own size would be 8/8 = 1 by
        // 1.
        Assert.Equal(new Vector2(4f, 3f), renderer.size);
    }

    [Fact]
    public void Scene_data_sets_the_sprite_and_colour_and_clones_keep_them()
    {
        var sprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), Vector2.Zero);
        // Asset references in scene data are looked up through this delegate, so it is set before
        // the load. It matches on both name and type, and returns null for anything else.
        SceneBuilder.assetResolver = (name, type) => name == "coin" && type == typeof(Sprite) ? sprite : null;
        SceneManager.LoadScene(SceneData.Parse("""
            { "name": "Data", "objects": [
                { "name": "Coin", "components": [ { "type": "SpriteRenderer", "fields": {
                    "sprite": { "$asset": "coin" }, "color": [0, 1, 0, 1], "sortingOrder": 4 } } ] }
            ] }
            """));
        scene.Frame();

        var renderer = SceneObject.Find("Coin")!.GetComponent<SpriteRenderer>()!;
        var copy = Object.Clone(renderer.sceneObject).GetComponent<SpriteRenderer>()!;
        Assert.Equal((sprite, Color.green, 4), (renderer.sprite, renderer.color, renderer.sortingOrder));
        Assert.Equal((sprite, Color.green), (copy.sprite, copy.color));
    }
}
