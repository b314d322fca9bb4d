/*
 * Checks how a text mesh is split into text draws: one per line, and one per run where rich text
 * changes the style. Text creates a camera and a label, the test adjusts the label, and Drawn runs
 * a frame and returns that frame's text commands in order. Positions are compared through the
 * recorded size, because the backend measures a character as half of it.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection(SharedStateCollection.Name)]
public sealed class TextMeshLayoutTests : IDisposable
{
    private readonly SceneFixture scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Adds a camera as well as the label, so it is meant to be called once per test; a second
    /// camera could draw the label again.
    /// </summary>
    private TextMesh Text(string text)
    {
        scene.AddCamera("camera", new Vector3(0, 0, -10));
        var label = new SceneObject("label").AddComponent<TextMesh>();
        label.text = text;
        label.anchor = TextAnchor.UpperLeft;
        return label;
    }

    private List<DrawCommand> Drawn()
    {
        scene.Frame();
        return [.. scene.Backend.Commands.Where(c => c.kind == DrawCommandKind.Text)];
    }

    [Fact]
    public void LinesLineUpByTheirAlignmentAndStandLineSpacingApart()
    {
        var label = Text("wide line\nab");
        label.alignment = TextLineAlignment.Right;
        label.lineSpacing = 1.5f;
        var drawn = Drawn();
        Assert.Equal(["wide line", "ab"], drawn.Select(d => d.text));
        var size = drawn[0].size;
        // The recording backend measures half the size a character: the short line ends where the long one does.
        Assert.Equal(drawn[0].from.X + (9 * size * 0.5f), drawn[1].from.X + (2 * size * 0.5f), 3);
        // Screen y grows upward here, so the second line lies 1.5 sizes below the first at a
        // smaller y.
        Assert.Equal(drawn[0].from.Y - (1.5f * size), drawn[1].from.Y, 3);
        // The label sits at world x = 0, the middle of the 800 wide view, and the upper left
        // anchor starts the widest line there.
        Assert.Equal(400f, drawn[0].from.X, 3);

        label.alignment = TextLineAlignment.Center;
        drawn = Drawn();
        // Nine characters against two leaves seven spare; centring puts half of that, 3.5
        // characters of half a size each, before the short line.
        Assert.Equal(drawn[0].from.X + (3.5f * size * 0.5f), drawn[1].from.X, 3);
    }

    [Fact]
    public void RichTextColoursAndSizesRunsAndTabsBecomeSpaces()
    {
        var label = Text("hp <color=#ff0000>low</color>\t<size=32>!</size><b>x</b>");
        label.color = Color.white;
        var drawn = Drawn();
        // The tab lies outside both tags, so it forms a run of its own: four spaces in the label's
        // colour.
        Assert.Equal(["hp ", "low", "    ", "!", "x"], drawn.Select(d => d.text));
        Assert.Equal(Color.red, drawn[1].color);
        Assert.Equal(Color.white, drawn[2].color);
        Assert.Equal(drawn[0].size * 2f, drawn[3].size, 3);
        // Runs follow each other along the line.
        Assert.Equal(drawn[0].from.X + (3 * drawn[0].size * 0.5f), drawn[1].from.X, 3);

        label.richText = false;
        drawn = Drawn();
        // With rich text off the tags are plain characters in a single run, but the tab is still
        // expanded.
        Assert.Equal("hp <color=#ff0000>low</color>    <size=32>!</size><b>x</b>", Assert.Single(drawn).text);
    }
}
