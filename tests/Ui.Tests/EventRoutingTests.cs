/*
 * Checks which object receives pointer events, and in what order, when graphics overlap, are
 * nested, masked or refuse hits. The constructor stacks a small front image on a large back one,
 * each with an EventRecorder; a test then moves or clicks the pointer through Step and compares
 * the shared event list. Expected lists are complete in most cases, so an extra event fails a test
 * just as a missing one does.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ui.Tests;

public class EventRoutingTests : UiTest
{
    /// <summary>
    /// The recorder lists and the click counter are static and survive from test to test, so they
    /// are reset first. Back covers x 440 to 840 and front x 590 to 690; front is created later and
    /// so lies on top. A point such as (500, 360) therefore hits back alone.
    /// </summary>
    public EventRoutingTests()
    {
        EventRecorder.Events.Clear();
        EventRecorder.DragDeltas.Clear();
        ClickOnly.Clicks = 0;
        CreateEventSystem();
        (CanvasGo, _) = CreateCanvas();
        Back = CreateGraphic<Image>(CanvasGo, "back", new Vector2(400, 400));
        Back.sceneObject.AddComponent<EventRecorder>();
        Front = CreateGraphic<Image>(CanvasGo, "front", new Vector2(100, 100));
        Front.sceneObject.AddComponent<EventRecorder>();
    }

    private SceneObject CanvasGo { get; }

    private Image Back { get; }

    private Image Front { get; }

    private EventSystem System => EventSystem.current!;

    [Fact]
    public void TheFrontmostGraphicGetsThePressAndTheClick()
    {
        Click(640, 360);
        Assert.Equal(["front:enter", "front:down", "front:up", "front:click"], EventRecorder.Events);
    }

    [Fact]
    public void EventsWorkWithoutAnyDrawing()
    {
        // With no render step, hit testing has to work from the layout and not from anything
        // drawing leaves behind.
        Loop.Render = null;
        Click(640, 360);
        Click(500, 360);
        Assert.Equal(["front:enter", "front:down", "front:up", "front:click", "front:exit", "back:enter", "back:down", "back:up", "back:click"], EventRecorder.Events);
    }

    [Fact]
    public void EnterAndExitFollowThePointer()
    {
        MoveTo(640, 360);
        Step(2);
        MoveTo(500, 360);
        Step(2);
        MoveTo(10, 10);
        Step(2);
        Assert.Equal(["front:enter", "front:exit", "back:enter", "back:exit"], EventRecorder.Events);
    }

    [Fact]
    public void AChildIsEnteredWithoutLeavingItsParent()
    {
        var child = CreateGraphic<Image>(Back.sceneObject, "child", new Vector2(20, 20), new Vector2(150, 0));
        child.sceneObject.AddComponent<EventRecorder>();
        MoveTo(500, 360);
        Step(2);
        // The child is centred at 640 + 150 = 790. It is part of back's subtree, so the pointer
        // still counts as inside back and no exit is sent.
        MoveTo(790, 360);
        Step(2);
        Assert.Equal(["back:enter", "child:enter"], EventRecorder.Events);
    }

    /// <summary>
    /// Each string must match a case label in the test below; one that matches none changes
    /// nothing, and front would then take the click.
    /// </summary>
    public static TheoryData<string> PassThroughCases => ["raycastTarget off", "group does not block", "filter refuses", "disabled"];

    [Theory]
    [MemberData(nameof(PassThroughCases))]
    public void HitsPassThroughToWhatLiesBelow(string reason)
    {
        switch (reason)
        {
            case "raycastTarget off":
                Front.raycastTarget = false;
                break;
            case "group does not block":
                Front.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
            case "filter refuses":
                // The rectangle runs from 600 to 680 by 320 to 400 and so contains the click
                // point.
                Front.sceneObject.AddComponent<HoleFilter>().hole = new Rect(600, 320, 80, 80);
                break;
            case "disabled":
                Front.enabled = false;
                break;
        }

        Click(640, 360);
        Assert.Equal(["back:enter", "back:down", "back:up", "back:click"], EventRecorder.Events);
    }

    [Fact]
    public void AGroupAboveAnObjectLetsHitsThroughForItsWholeSubtree()
    {
        CanvasGo.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Click(640, 360);
        Assert.Empty(EventRecorder.Events);
        Assert.False(System.IsPointerOverSceneObject());
    }

    [Fact]
    public void AnInvisibleGraphicStillTakesHits()
    {
        // Only the alpha is zero; hit testing goes by the rectangle and not by what can be seen.
        Front.color = new Color(1, 1, 1, 0);
        Click(640, 360);
        Assert.Contains("front:click", EventRecorder.Events);
        Assert.DoesNotContain("back:click", EventRecorder.Events);
    }

    [Fact]
    public void AMaskClipsHitsToItsRectangle()
    {
        var viewport = CreateRect(CanvasGo, "viewport", new Vector2(100, 100), new Vector2(-300, 0));
        viewport.sceneObject.AddComponent<RectangleMask>();
        var item = CreateGraphic<Image>(viewport.sceneObject, "item", new Vector2(300, 50));
        item.sceneObject.AddComponent<EventRecorder>();
        // The viewport spans x 290 to 390 and its item 190 to 490. The click at 300 is inside
        // both; the one at 440 is on the item but past the viewport, so it falls through to back,
        // whose left edge is there.
        Click(340 - 40, 360);
        Click(340 + 100, 360);
        Assert.Equal(["item:enter", "item:down", "item:up", "item:click", "item:exit", "back:enter", "back:down", "back:up", "back:click"], EventRecorder.Events);
    }

    [Fact]
    public void AHigherSortingOrderCanvasIsHitFirst()
    {
        var (topGo, _) = CreateCanvas("Top", sortingOrder: 5);
        var popup = CreateGraphic<Image>(topGo, "popup", new Vector2(50, 50));
        popup.sceneObject.AddComponent<EventRecorder>();
        // Moving the lower canvas to the end of the hierarchy rules out sibling order as the
        // reason why the popup wins.
        CanvasGo.transform.SetAsLastSibling();
        Click(640, 360);
        Assert.Equal(["popup:enter", "popup:down", "popup:up", "popup:click"], EventRecorder.Events);
    }

    [Fact]
    public void ADragPastTheThresholdReportsEachStepsMovement()
    {
        MoveTo(550, 360);
        Step();
        Pointer.HoldButton(0);
        Step();
        MoveTo(555, 360);
        Step();
        Assert.DoesNotContain("back:begindrag", EventRecorder.Events);
        // The pointer is now 20 pixels from the press, and the drag starts. Its first delta is
        // counted from the previous step, 570 - 555 = 15, not from the press.
        MoveTo(570, 360);
        Step();
        MoveTo(580, 370);
        Step();
        Pointer.ReleaseButton(0);
        Step();

        // The pressed object also drags, so the press is not taken from it: it still gets its click.
        Assert.Equal(["back:enter", "back:down", "back:begindrag", "back:drag", "back:drag", "back:up", "back:click", "back:enddrag"], EventRecorder.Events);
        Assert.Equal([new Vector2(15, 0), new Vector2(10, 10)], EventRecorder.DragDeltas);
    }

    [Fact]
    public void APressAndReleaseOnDifferentHandlersIsNoClick()
    {
        var button = CreateGraphic<Image>(Back.sceneObject, "button", new Vector2(40, 40), new Vector2(-120, 0));
        button.sceneObject.AddComponent<ClickOnly>();
        MoveTo(520, 360);
        Step();
        Pointer.HoldButton(0);
        Step();
        // These 10 pixels stay within the button but are enough to begin a drag, which goes to
        // back as the nearest object that handles dragging.
        MoveTo(530, 360);
        Step();
        Pointer.ReleaseButton(0);
        Step();
        // The press goes up to the first down handler (back); the click handler below it is the
        // button, so the release clicks neither.
        Assert.Equal(["back:enter", "back:down", "back:begindrag", "back:drag", "back:up", "back:enddrag"], EventRecorder.Events);
        Assert.Equal(0, ClickOnly.Clicks);
    }

    [Fact]
    public void ReleasingOverAnotherObjectSendsUpToThePressedOneAndNoClick()
    {
        // Keeps the 140 pixel move below from turning into a drag, so the list shows the release
        // alone: front gets the up event although the pointer is over back.
        System.pixelDragThreshold = 1000;
        MoveTo(640, 360);
        Step();
        Pointer.HoldButton(0);
        Step();
        MoveTo(500, 360);
        Step();
        Pointer.ReleaseButton(0);
        Step();
        Assert.Equal(["front:enter", "front:down", "front:exit", "back:enter", "front:up"], EventRecorder.Events);
    }
}
