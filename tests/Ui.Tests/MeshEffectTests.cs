/*
 * Checks that mesh effects on a text run in component order, each on the output of the one before,
 * and that switching them off restores the plain mesh. The constructor makes the label that the
 * tests share. Each test changes components or fields and then calls Step, which rebuilds the mesh
 * before it is read.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ui.Tests;

public class MeshEffectTests : UiTest
{
    public MeshEffectTests()
    {
        var (canvasGo, _) = CreateCanvas();
        Label = CreateGraphic<Text>(canvasGo, "Label", new Vector2(300, 100));
        Label.font = TestFonts.Latin;
        Label.fontSize = 20;
        Label.text = "ab\ncde";
        Label.alignment = TextAnchor.MiddleCenter;
    }

    private Text Label { get; }

    [Fact]
    public void EffectsRunInOrderOnTheQuadsOfEveryCharacterIncludingTheLineBreak()
    {
        Step();
        var plain = Label.mesh.Vertices.ToArray();
        // Six characters, the line break included, with four vertices each. The stream form below
        // has six vertices per quad, one for each triangle corner.
        Assert.Equal(6 * 4, plain.Length);
        var stream = new List<UIVertex>();
        Label.mesh.ListVertices(stream);
        Assert.Equal(6 * 6, stream.Count);

        var nudge = Label.sceneObject.AddComponent<NudgeCharacter>();
        // Index 3 is the "c", because the line break takes index 2. Its quad starts at vertex 3 ×
        // 4 = 12.
        nudge.index = 3;
        nudge.distance = 7;
        var outline = Label.sceneObject.AddComponent<Outline>();
        outline.effectDistance = new Vector2(2, 2);
        outline.effectColor = Color.black;
        Step();

        var mesh = Label.mesh;
        // The outline adds four copies to the text itself. The text keeps vertices 0 to 23 and the
        // first copy starts at 24.
        Assert.Equal(5 * 6 * 4, mesh.currentVertCount);
        Assert.Equal(plain[12].position + new Vector3(7, 0, 0), mesh.GetVertex(12).position);
        Assert.Equal(plain[0].position, mesh.GetVertex(0).position);
        // The first copy (moved by (2, 2)) carries the nudge too: the effects ran in order.
        Assert.Equal(mesh.GetVertex(12).position + new Vector3(2, 2, 0), mesh.GetVertex(24 + 12).position);
        Assert.Equal(new ByteColor(0, 0, 0, 255), mesh.GetVertex(24).color);

        // Copies draw first, the text last, on top.
        Assert.True(mesh.Indices[0] >= 24);
        Assert.True(mesh.Indices[^1] < 24);

        outline.enabled = false;
        nudge.enabled = false;
        Step();
        Assert.Equal(plain.Select(v => v.position), Label.mesh.Vertices.Select(v => v.position));
    }

    [Fact]
    public void AShadowTakesTheGraphicsAlpha()
    {
        Label.color = new Color(1, 1, 1, 0.5f);
        var shadow = Label.sceneObject.AddComponent<Shadow>();
        Step();
        Assert.Equal(2 * 6 * 4, Label.mesh.currentVertCount);
        // The shadow's own alpha of 128 is multiplied by the label's 0.5: 128 × 128 / 255 is about
        // 64. Without useGraphicAlpha the 128 stays.
        Assert.Equal(64, Label.mesh.GetVertex(24).color.a);
        // Vertex 28 is the shadow's copy of vertex 4, moved by the default distance of (1, -1).
        Assert.Equal(Label.mesh.GetVertex(4).position + new Vector3(1, -1, 0), Label.mesh.GetVertex(28).position);
        shadow.useGraphicAlpha = false;
        Step();
        Assert.Equal(128, Label.mesh.GetVertex(24).color.a);
    }
}
