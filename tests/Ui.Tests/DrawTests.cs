/*
 * Checks what the UI hands to the draw backend: batching, vertex colours, clipping, canvas order
 * and the meshes of the image types. Each test builds graphics on the canvas made by the
 * constructor, runs Step to have them drawn, and then reads either the recorded commands through
 * Meshes or a graphic's own mesh. Command meshes are in screen pixels around (640, 360), whereas a
 * graphic's own mesh is measured from its centre.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ui.Tests;

public class DrawTests : UiTest
{
    public DrawTests() => (CanvasGo, Canvas) = CreateCanvas();

    private SceneObject CanvasGo { get; }

    private Canvas Canvas { get; }

    /// <summary>
    /// Filters the backend's commands anew on each call, so it has to follow a Step. The list keeps
    /// draw order, which the tests index into.
    /// </summary>
    private List<DrawCommand> Meshes() => [.. Backend.Commands.Where(c => c.kind == DrawCommandKind.ScreenMesh)];

    [Fact]
    public void GraphicsSharingATextureDrawAsOneBatchInScreenPixels()
    {
        var a = CreateGraphic<Image>(CanvasGo, "A", new Vector2(100, 50), new Vector2(-200, 0));
        a.color = Color.red;
        CreateGraphic<Image>(CanvasGo, "B", new Vector2(100, 50), new Vector2(200, 0));
        var text = CreateGraphic<Text>(CanvasGo, "Label", new Vector2(300, 40));
        text.font = TestFonts.Latin;
        text.text = "Start 开始";
        CreateGraphic<Image>(CanvasGo, "C", new Vector2(10, 10), new Vector2(0, 200));
        Step();

        // A and B share the white texture and join into one mesh of two quads. The label needs the
        // font atlas, so C starts a third batch although it is white again; joining it to the
        // first would change the draw order.
        var meshes = Meshes();
        Assert.Equal(3, meshes.Count);
        Assert.Same(Texture2D.whiteTexture, meshes[0].material!.mainTexture);
        Assert.Same(FontGlyphs.For(TestFonts.Latin).atlas.texture, meshes[1].material!.mainTexture);
        Assert.Same(Texture2D.whiteTexture, meshes[2].material!.mainTexture);

        var first = meshes[0].mesh!;
        Assert.Equal(8, first.vertexCount);
        Assert.Equal(12, first.triangleSpan.Length);
        // The first vertex is the top left corner: A's centre is at 440, half its width is 50, and
        // half its height is 25, giving (390, 385).
        Assert.Equal(new Vector3(640 - 200 - 50, 360 + 25, 0), first.vertexSpan[0]);
        Assert.Equal(Color.red, first.colorSpan[0]);
        // "Start 开始" is 8 characters, and the space counts for a quad too.
        Assert.Equal(8 * 4, meshes[1].mesh!.vertexCount);
    }

    [Fact]
    public void GroupAlphaAndTintMultiplyTheVertexColours()
    {
        var panel = CreateRect(CanvasGo, "Panel", new Vector2(400, 400));
        panel.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = CreateRect(panel.sceneObject, "Inner", new Vector2(200, 200));
        inner.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var image = inner.sceneObject.AddComponent<Image>();
        image.color = new Color(1, 1, 1, 0.8f);
        // A duration of 0 applies the tint without a fade. Red becomes 1 * 0.5, and alpha 0.8 *
        // 0.5 * 0.5 = 0.2, as the nested groups multiply.
        image.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f, 1f), 0, true, true);
        Step();

        var color = Meshes()[0].mesh!.colorSpan[0];
        Assert.Equal(0.5f, color.r, 3);
        Assert.Equal(0.8f * 0.25f, color.a, 2);
    }

    [Fact]
    public void MasksCutGraphicsAtTheirEdgesAndHideWhatLiesOutside()
    {
        var viewport = CreateRect(CanvasGo, "Viewport", new Vector2(100, 100));
        viewport.sceneObject.AddComponent<RectangleMask>();
        // The viewport covers x 590 to 690 and y 310 to 410. The wide image spans 490 to 790, so
        // its left cut falls at (590 - 490) / 300 = 1/3 of its texture.
        var wide = CreateGraphic<Image>(viewport.sceneObject, "Wide", new Vector2(300, 20));
        CreateGraphic<Image>(viewport.sceneObject, "Outside", new Vector2(20, 20), new Vector2(0, 300));
        CreateGraphic<Image>(viewport.sceneObject, "Inside", new Vector2(20, 20), new Vector2(0, 30));
        wide.rectangleTransform.anchoredPosition = Vector2.Zero;
        Step();

        var mesh = Meshes()[0].mesh!;
        foreach (var v in mesh.vertexSpan)
        {
            Assert.InRange(v.X, 590f, 690f);
            Assert.InRange(v.Y, 310f, 410f);
        }

        Assert.Equal(590f, mesh.vertexSpan.ToArray().Min(v => v.X), 3);
        Assert.Equal(690f, mesh.vertexSpan.ToArray().Max(v => v.X), 3);
        var uvs = mesh.uvSpan.ToArray();
        Assert.Contains(uvs, uv => MathF.Abs(uv.X - (1f / 3)) < 0.001f);
        // Each of the wide quad's two triangles is cut into two; the inside quad keeps its two.
        Assert.Equal(6, mesh.triangleSpan.Length / 3);
    }

    [Fact]
    public void AMaskThatHidesItsGraphicStillClipsAndTakesHits()
    {
        var mask = CreateGraphic<Image>(CanvasGo, "Mask", new Vector2(100, 100));
        mask.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
        mask.color = Color.blue;
        CreateGraphic<Image>(mask.sceneObject, "Child", new Vector2(50, 50));
        Step();

        // Four vertices in the child's white show that the mask's blue quad was left out of the
        // mesh.
        var mesh = Meshes()[0].mesh!;
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(Color.white, mesh.colorSpan[0]);
        var hits = new List<PointerHit>();
        // The point lies within the mask (590 to 690 by 310 to 410) but outside the child, which
        // begins at 615 by 335, so the hidden graphic itself must take the hit.
        CanvasGo.GetComponent<GraphicHitTester>()!.Raycast(new Vector2(600, 320), hits);
        Assert.Equal("Mask", Assert.Single(hits).sceneObject!.name);
    }

    [Fact]
    public void CanvasesDrawInSortingOrderAndNestedOverridesDrawOnTheirOwn()
    {
        var (top, _) = CreateCanvas("Top", sortingOrder: 10);
        var topImage = CreateGraphic<Image>(top, "TopImage", new Vector2(10, 10));
        topImage.color = Color.green;
        var below = CreateGraphic<Image>(CanvasGo, "Below", new Vector2(10, 10));
        below.color = Color.red;
        var nested = CreateRect(CanvasGo, "Nested", new Vector2(50, 50));
        var nestedCanvas = nested.sceneObject.AddComponent<Canvas>();
        // Without the override the nested canvas would sort with its parent at 0. With it, 20
        // places it above the unrelated canvas at 10, so blue comes last.
        nestedCanvas.overrideSorting = true;
        nestedCanvas.sortingOrder = 20;
        var nestedImage = nested.sceneObject.AddComponent<Image>();
        nestedImage.color = Color.blue;
        Canvas.sortingOrder = 0;
        Step();

        var colors = Meshes().Select(m => m.mesh!.colorSpan[0]).ToArray();
        Assert.Equal([Color.red, Color.green, Color.blue], colors);
    }

    [Fact]
    public void ASlicedImageKeepsItsCornersAndStretchesItsMiddle()
    {
        var texture = new Texture2D(30, 30);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var image = CreateGraphic<Image>(CanvasGo, "Panel", new Vector2(200, 100));
        image.sprite = sprite;
        image.type = ImageType.Sliced;
        Step();

        // Nine patches with four vertices each, none shared. The borders stay 10 units wide,
        // giving x at -100, -90, 90 and 100, while in the 30 pixel texture they end at 1/3 and
        // 2/3.
        Assert.Equal(36, image.mesh.currentVertCount);
        var xs = image.mesh.Vertices.Select(v => v.position.X).Distinct().Order().ToArray();
        Assert.Equal([-100f, -90f, 90f, 100f], xs);
        var us = image.mesh.Vertices.Select(v => v.uv0.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0f, 1f / 3, 2f / 3, 1f }, us, new Tolerance(1e-5f));
        Assert.Same(texture, Meshes()[0].material!.mainTexture);
    }

    [Fact]
    public void ARawImageShowsARenderTarget()
    {
        var target = new RenderTexture(256, 128);
        var raw = CreateGraphic<RawImage>(CanvasGo, "Minimap", new Vector2(256, 128));
        raw.texture = target;
        Step();
        var draw = Assert.Single(Meshes());
        Assert.Same(target, draw.material!.mainTexture);
        // The first vertex is the top left corner, so v = 1 there means the target is shown
        // upright.
        Assert.Equal(new Vector2(0, 1), draw.mesh!.uvSpan[0]);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRectangle()
    {
        var texture = new Texture2D(40, 20);
        var image = CreateGraphic<Image>(CanvasGo, "Icon", new Vector2(100, 100));
        image.sprite = Sprite.Create(texture, new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f));
        image.preserveAspect = true;
        Step();
        var ys = image.mesh.Vertices.Select(v => v.position.Y).ToArray();
        var xs = image.mesh.Vertices.Select(v => v.position.X).ToArray();
        // The sprite is twice as wide as it is high, so width is the limit: 100 by 50, centred in
        // the square.
        Assert.Equal((-50f, 50f), (xs.Min(), xs.Max()));
        Assert.Equal((-25f, 25f), (ys.Min(), ys.Max()));
    }

    [Fact]
    public void AFilledImageShowsItsFraction()
    {
        var image = CreateGraphic<Image>(CanvasGo, "Bar", new Vector2(200, 20));
        image.type = ImageType.Filled;
        image.fillAmount = 0.25f;
        Step();
        var xs = image.mesh.Vertices.Select(v => v.position.X).ToArray();
        // A quarter of the 200 wide bar is 50 units, counted from the left edge at -100 since no
        // other fill setting is made.
        Assert.Equal(-100f, xs.Min());
        Assert.Equal(-50f, xs.Max());
    }

    [Fact]
    public void AFailingMeshHookIsLoggedAndTheRestStillDraws()
    {
        CreateGraphic<ThrowingGraphic>(CanvasGo, "Broken", new Vector2(50, 50));
        var fine = CreateGraphic<Image>(CanvasGo, "Fine", new Vector2(50, 50), new Vector2(100, 0));
        fine.sceneObject.AddComponent<ThrowingFilter>();
        Step();

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("mesh hook failed", StringComparison.Ordinal));
        // The failing graphic leaves no mesh behind, and the one mesh that remains is the quad of
        // the image beside it.
        var mesh = Assert.Single(Meshes()).mesh!;
        Assert.Equal(4, mesh.vertexCount);

        var hits = new List<PointerHit>();
        // The point is the centre of the working image, so its throwing filter is asked. The
        // failure is logged and counts as no hit.
        CanvasGo.GetComponent<GraphicHitTester>()!.Raycast(new Vector2(740, 360), hits);
        Assert.Empty(hits);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("filter failed", StringComparison.Ordinal));
    }

    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= epsilon;

        /// <summary>
        /// Values within the tolerance must share a hash code, and a constant is the simple way to
        /// ensure that; it would be slow in a large hash table.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
