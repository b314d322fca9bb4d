/*
 * Drives letter spacing and custom hit shapes through a real canvas, layout and event system. The
 * constructor builds the canvas that the tests hang their graphics on; Step then runs the frames
 * that rebuild meshes, and Click sends pointer events, which EventRecorder logs as "name:event"
 * strings in a static list.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Ostrel;

namespace Ui.Tests;

/// <summary>Letter spacing on the real layout, and the polygon and blocking hit shapes under real pointer events.</summary>
public sealed class HitShapeAndSpacingTests : UiTest
{
    private readonly SceneObject canvasGo;

    public HitShapeAndSpacingTests()
    {
        CreateEventSystem();
        (canvasGo, _) = CreateCanvas();
        // The list is static, so entries from an earlier test would otherwise be counted here.
        EventRecorder.Events.Clear();
    }

    /// <summary>
    /// Moves are in units of the spacing. A centred line of n characters starts at -(n - 1) / 2, so
    /// "abcd" starts at -1.5. In "ab\ncde" the line break has its own quad but doesn't count
    /// towards centring: a and b get -0.5 and 0.5, the break 1.5.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, "abc", 2f, new[] { 0f, 1, 2 })]
    [InlineData(TextAnchor.MiddleCenter, "abcd", 1f, new[] { -1.5f, -0.5f, 0.5f, 1.5f })]
    [InlineData(TextAnchor.LowerCenter, "abc", 3f, new[] { -1f, 0, 1 })]
    [InlineData(TextAnchor.MiddleRight, "abc", 1f, new[] { -2f, -1, 0 })]
    [InlineData(TextAnchor.UpperCenter, "ab\ncde", 1f, new[] { -0.5f, 0.5f, 1.5f, -1, 0, 1 })]
    public void SpacingMovesEachCharacterByItsStepsFromTheAlignedEnd(TextAnchor alignment, string value, float spacing, float[] moves)
    {
        var text = CreateGraphic<Text>(canvasGo, "Label", new Vector2(300, 100));
        text.font = TestFonts.Latin;
        text.alignment = alignment;
        text.text = value;
        Step();
        // The copy must be taken before the component is added, because the next Step rebuilds the
        // mesh.
        var plain = text.mesh.Vertices.ToArray();
        text.sceneObject.AddComponent<TextSpacing>().Spacing = spacing;
        Step();

        Assert.Equal(moves.Length * 4, text.mesh.currentVertCount);
        for (var i = 0; i < text.mesh.currentVertCount; i++)
        {
            Assert.Equal(plain[i].position + new Vector3(moves[i / 4] * spacing, 0, 0), text.mesh.GetVertex(i).position);
        }
    }

    [Fact]
    public void SpacingWithoutATextLogsAndChangesNothing()
    {
        var image = CreateGraphic<Image>(canvasGo, "Plain", new Vector2(50, 50));
        image.sceneObject.AddComponent<TextSpacing>();
        Step();

        Assert.True(Log.Contains(LogLevel.Error, "Missing Text component"));
        Assert.Equal(4, image.mesh.currentVertCount);
    }

    [Fact]
    public void ARoundButtonTakesHitsInsideItsPolygonOnlyAndTheBlockerStopsWhatLiesBelow()
    {
        var below = CreateGraphic<Image>(canvasGo, "below", new Vector2(400, 400));
        below.sceneObject.AddComponent<EventRecorder>();
        var button = CreateGraphic<NonRectangularButtonImage>(canvasGo, "round", new Vector2(100, 100));
        button.sceneObject.AddComponent<EventRecorder>();
        button.sceneObject.AddComponent<PolygonHitShape>().points = [.. Enumerable.Range(0, 16).Select(i => 50 * new Vector2(MathF.Cos(i * MathF.PI / 8), MathF.Sin(i * MathF.PI / 8)))];

        Click(640, 360);
        // This point is about 64 from the centre: inside the 100 by 100 rectangle but outside the
        // polygon of radius 50, so the click falls through to the image below.
        Click(640 + 45, 360 + 45);
        Assert.Empty(button.mesh.Vertices);
        Assert.Equal(1, EventRecorder.Events.Count(e => e == "round:click"));
        Assert.Equal(1, EventRecorder.Events.Count(e => e == "below:click"));

        var blocker = CreateGraphic<EmptyUIBlock>(canvasGo, "blocker", new Vector2(400, 400));
        EventRecorder.Events.Clear();
        Click(640 + 150, 360);
        Click(640, 360);
        Assert.Empty(blocker.mesh.Vertices);
        Assert.DoesNotContain("below:click", EventRecorder.Events);
        Assert.DoesNotContain("round:click", EventRecorder.Events);
    }
}
