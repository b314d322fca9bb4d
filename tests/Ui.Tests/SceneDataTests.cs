/*
 * Checks that a UI described in JSON becomes working objects: SceneData parses the text,
 * SceneBuilder builds the tree, and Step lays it out, draws it and feeds it input. Most tests load
 * the same demo scene and look objects up by path, so they depend on the names and sizes in that
 * data file. The others build from JSON written in the test, once under an existing parent and
 * once with assets that a resolver supplies by name.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ui.Tests;

public class SceneDataTests : UiTest
{
    private static string DemoJson => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "DemoUi.json"));

    /// <summary>
    /// The path and the component must exist. A wrong path fails here on the null object, while a
    /// missing component comes back as null and fails only where it is used.
    /// </summary>
    private static T Find<T>(string path)
        where T : Component => SceneObject.Find(path)!.GetComponent<T>()!;

    [Fact]
    public void AUiDescribedInSceneDataLoadsLaysOutAndAnswersThePointer()
    {
        SceneBuilder.Build(SceneData.Parse(DemoJson));
        Step();
        // A warning or an error logged while loading or during the first frame fails the test,
        // even if the layout comes out right.
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);

        var panel = Find<RectangleTransform>("Canvas/Panel");
        Assert.Equal(new Vector2(1200, 640), panel.rect.size);
        var fill = Find<RectangleTransform>("Canvas/Panel/Slider/Fill Area/Fill");
        var slider = Find<Slider>("Canvas/Panel/Slider");
        // The reference in the data must lead to the very object in the tree, because the slider
        // moves the fill through it.
        Assert.Same(fill, slider.fillRect);
        Assert.Equal(0.6f, fill.anchorMax.X, 4);
        Assert.Equal(300f, fill.rect.width, 2);
        var title = Find<Text>("Canvas/Panel/Title");
        Assert.Equal(TextAnchor.MiddleCenter, title.alignment);
        // Each char of the string gets a quad of four vertices, spaces and Chinese characters
        // included.
        Assert.Equal("Ostrel 界面测试: 中文 and English".Length * 4, title.mesh.currentVertCount);

        var button = Find<Button>("Canvas/Panel/Button");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var corners = new Vector3[4];
        button.GetComponent<RectangleTransform>()!.GetWorldCorners(corners);
        // The middle between two opposite corners. The canvas is as large as the screen here, so
        // world positions can be used as pointer positions.
        var centre = (corners[0] + corners[2]) / 2;
        Click(centre.X, centre.Y);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheScrollListClipsItsItemsAndScrollsWhenDragged()
    {
        SceneBuilder.Build(SceneData.Parse(DemoJson));
        Step();
        var view = Find<RectangleTransform>("Canvas/Panel/Scroll View");
        var screen = RectangleTransformMath.ScreenRect(view);
        foreach (var draw in Backend.Commands.Where(c => c.kind == DrawCommandKind.ScreenMesh))
        {
            foreach (var v in draw.mesh!.vertexSpan)
            {
                // Looks only at the strip straight below the view, where items that are not
                // clipped would show up. The 0.01 allows for rounding in vertices that were cut
                // exactly at the edge.
                if (v.X > screen.xMin - 0.01f && v.X < screen.xMax + 0.01f && v.Y < screen.yMin - 0.01f)
                {
                    Assert.Fail($"a vertex at {v} lies below the scroll view {screen}");
                }
            }
        }

        var scroll = Find<ScrollRect>("Canvas/Panel/Scroll View");
        MoveTo(screen.center.X, screen.center.Y);
        Step();
        // The press gets a frame before the pointer moves, so the drag starts from the centre of
        // the view.
        Pointer.HoldButton(0);
        Step();
        for (var i = 1; i <= 5; i++)
        {
            // Five moves of 20 up, with a frame after each so that the list follows them one by
            // one. Dragging up raises the content and brings later items into view.
            MoveTo(screen.center.X, screen.center.Y + (i * 20));
            Step();
        }

        Pointer.ReleaseButton(0);
        Step();
        // 80 units of drag past the threshold, then a little more from inertia.
        Assert.InRange(scroll.content!.anchoredPosition.Y, 80f, 120f);
    }

    [Fact]
    public void AnElementCopiedAsAPrefabKeepsItsComponentsAndLayout()
    {
        SceneBuilder.Build(SceneData.Parse(DemoJson));
        Step();
        var item = SceneObject.Find("Canvas/Panel/Scroll View/Content/Item0")!;
        var content = item.transform.parent!;
        var copy = Engine.Object.Clone(item, content);
        // Row 8 of a list with 56 units per row and 5 at the top, at y = -453. Set before the
        // first layout of the copy, it must hold afterwards.
        copy.GetComponent<RectangleTransform>()!.anchoredPosition = new Vector2(0, -5 - (8 * 56));
        Step();

        var original = item.GetComponent<RectangleTransform>()!;
        var copied = copy.GetComponent<RectangleTransform>()!;
        Assert.Equal(original.rect, copied.rect);
        Assert.Equal(original.anchorMin, copied.anchorMin);
        Assert.Equal(item.GetComponent<Image>()!.color, copy.GetComponent<Image>()!.color);
        var label = copy.transform.Find("Label")!.sceneObject.GetComponent<Text>()!;
        Assert.Equal("列表 item 1", label.text);
        Assert.Equal(label.text.Length * 4, label.mesh.currentVertCount);
        // The copy needs a mesh of its own, or a change to one label would show in the other.
        Assert.NotSame(item.transform.Find("Label")!.sceneObject.GetComponent<Text>()!.mesh, label.mesh);
    }

    [Fact]
    public void APrefabObjectFromSceneDataBuildsUnderAParent()
    {
        SceneBuilder.Build(SceneData.Parse(DemoJson));
        var prefab = SceneData.ParseObject("""
            {"name": "Badge", "components": [
              {"type": "RectangleTransform", "fields": {"anchorMin": [1, 1], "anchorMax": [1, 1], "sizeDelta": [40, 40], "anchoredPosition": [-30, -30]}},
              {"type": "Image", "fields": {"color": [1, 0, 0, 1]}},
              {"type": "CanvasGroup", "fields": {"alpha": 0.5, "blocksRaycasts": false}}]}
            """);
        var panel = SceneObject.Find("Canvas/Panel")!;
        // One parsed description is built twice, so building must not use it up or hand out the
        // same object again.
        var first = SceneBuilder.Build(prefab, panel.transform);
        var second = SceneBuilder.Build(prefab, panel.transform);
        Step();

        Assert.NotSame(first, second);
        var corners = new Vector3[4];
        first.GetComponent<RectangleTransform>()!.GetWorldCorners(corners);
        // The panel's upper-right corner is at (1240, 680). The badge's centre is 30 in from it on
        // both axes, and half its size of 40 is added back.
        Assert.Equal(new Vector3(1240 - 30 + 20, 680 - 30 + 20, 0), corners[2]);
        Assert.Equal(0.5f, second.GetComponent<CanvasGroup>()!.alpha);
        Assert.False(second.GetComponent<CanvasGroup>()!.blocksRaycasts);
    }

    [Fact]
    public void SpritesFontsAndTexturesComeFromAssetReferences()
    {
        var texture = new Texture2D(32, 32) { name = "frame" };
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        var font = Font.FromFile(Font.SystemLatinPath);
        // The type counts as well as the name: "frame" gives the sprite to the Image and the
        // texture to the RawImage. A pair that is not listed gives null.
        SceneBuilder.assetResolver = (name, type) => (name, type) switch
        {
            ("frame", var t) when t == typeof(Sprite) => sprite,
            ("latin", var t) when t == typeof(Font) => font,
            ("frame", var t) when t == typeof(Texture) => texture,
            _ => null,
        };
        try
        {
            SceneBuilder.Build(SceneData.Parse("""
                {"name": "Assets", "objects": [{"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
                  {"name": "Frame", "components": [
                    {"type": "RectangleTransform", "fields": {"sizeDelta": [200, 100]}},
                    {"type": "Image", "fields": {"sprite": {"$asset": "frame"}, "type": "Sliced"}}]},
                  {"name": "Picture", "components": [
                    {"type": "RectangleTransform", "fields": {"sizeDelta": [64, 64]}},
                    {"type": "RawImage", "fields": {"texture": {"$asset": "frame"}, "uvRect": [0, 0, 0.5, 0.5]}}]},
                  {"name": "Label", "components": [
                    {"type": "RectangleTransform", "fields": {"sizeDelta": [200, 40]}},
                    {"type": "Text", "fields": {"font": {"$asset": "latin"}, "text": "Hi", "fontSize": 30}}]}]}]}
                """));
            Step();

            var image = Find<Image>("Canvas/Frame");
            Assert.Same(sprite, image.sprite);
            // Borders of 8 on all sides cut the sprite into three by three parts, which makes nine
            // quads of four vertices.
            Assert.Equal(36, image.mesh.currentVertCount);
            var raw = Find<RawImage>("Canvas/Picture");
            Assert.Same(texture, raw.mainTexture);
            // Vertex 1 carries the far corner of uvRect, so only a quarter of the texture is
            // shown.
            Assert.Equal(new Vector2(0.5f, 0.5f), raw.mesh.GetVertex(1).uv0);
            var label = Find<Text>("Canvas/Label");
            Assert.Same(font, label.font);
            // A text draws from its font's glyph atlas, so that atlas is the texture to expect.
            Assert.Same(FontGlyphs.For(font).atlas.texture, label.mainTexture);
            Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        }
        finally
        {
            // The resolver is static. It is cleared even when a check fails, so that other tests
            // do not get these assets.
            SceneBuilder.assetResolver = null;
        }
    }
}
