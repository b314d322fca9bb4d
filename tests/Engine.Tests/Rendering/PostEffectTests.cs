/*
 * Follows a camera's picture through a chain of post effects to the screen, using the blits the
 * backend records. Copy passes its source on unchanged, while HalfSizePass goes through a smaller
 * temporary texture. Each effect reads what the one before it wrote, and the last gets a null
 * destination, meaning the screen.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection(SharedStateCollection.Name)]
public sealed class PostEffectTests : IDisposable
{
    private readonly SceneFixture scene = new();

    public void Dispose() => scene.Dispose();

    private sealed class HalfSizePass(Material material) : IPostEffect
    {
        public void ApplyPostEffect(PostEffectContext context, RenderTexture source, RenderTexture? destination)
        {
            var small = context.TakeTemporary(source.width / 2, source.height / 2);
            context.Blit(source, small, material, 1);
            context.Blit(small, destination, material, 0);
            // Giving the texture back lets later frames take it again instead of creating another.
            context.GiveTemporary(small);
        }
    }

    private sealed class Copy : IPostEffect
    {
        public void ApplyPostEffect(PostEffectContext context, RenderTexture source, RenderTexture? destination) =>
            context.Blit(source, destination);
    }

    [Fact]
    public void ACameraWithEffectsDrawsIntoATemporaryPictureThatItsEffectsCarryToItsPlace()
    {
        var camera = scene.AddCamera("camera", new Vector3(0, 0, -10));
        camera.rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        scene.AddMesh("thing", Vector3.Zero);
        var material = new Material(Shader.Find(BuiltInShaders.Bloom));
        camera.AddPostEffect(new Copy());
        camera.AddPostEffect(new HalfSizePass(material));
        var calls = 0;
        // Any other camera would add 100, so a total of 1 proves a single call with the right
        // camera.
        camera.beforeRender += c => calls += c == camera ? 1 : 100;

        scene.Frame();
        var commands = scene.Backend.Commands;
        var view = commands.Single(c => c.kind == DrawCommandKind.Camera).camera;
        var picture = view.target!;
        Assert.Equal((400, 300), (picture.width, picture.height));
        // The picture covers only the camera's quarter of the 800x600 screen, so its view starts
        // at 0; the offset of 400 returns in the final blit.
        Assert.Equal(new Rect(0, 0, 400, 300), view.pixelRect);
        Assert.Equal(1, calls);

        var blits = commands.Where(c => c.kind == DrawCommandKind.Blit).ToList();
        // One blit from Copy and two from HalfSizePass.
        Assert.Equal(3, blits.Count);
        // The first effect copies the camera's picture into a second temporary one ...
        Assert.Same(picture, blits[0].texture);
        var between = blits[0].target!;
        Assert.NotSame(picture, between);
        Assert.Null(blits[0].material);
        // ... the last one halves it and writes the result to the camera's part of the screen.
        Assert.Same(between, blits[1].texture);
        Assert.Equal((200, 150), (blits[1].target!.width, blits[1].target!.height));
        Assert.Equal(1, blits[1].pass);
        Assert.Null(blits[2].target);
        Assert.Equal(new Rect(400, 0, 400, 300), blits[2].rect);
        Assert.Same(material, blits[2].material);

        // Later frames reuse the same temporary textures.
        var made = TemporaryRenderTextures.created;
        scene.Frame();
        scene.Frame();
        Assert.Equal(made, TemporaryRenderTextures.created);

        // Only textures that were taken from the pool may be given back to it.
        Assert.Throws<InvalidOperationException>(() => TemporaryRenderTextures.Give(new RenderTexture(4, 4)));
    }
}
