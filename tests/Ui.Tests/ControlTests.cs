/*
 * Drives buttons, toggles, sliders, scroll lists and input fields with simulated pointer and
 * keyboard input, then checks their values, callbacks and layout. xUnit builds a new instance for
 * each test case, so the constructor gives each one a fresh event system and canvas, and the
 * Create helpers hang a control on that canvas. A test moves the pointer or queues keys, and Step
 * lets the loop take the input in, so a Step must come between such input and the check of its
 * effect. The pixel numbers follow from a canvas centred on (640, 360) with one unit to a pixel.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ui.Tests;

public class ControlTests : UiTest
{
    public ControlTests()
    {
        CreateEventSystem();
        (CanvasGo, _) = CreateCanvas();
    }

    private SceneObject CanvasGo { get; }

    /// <summary>
    /// With the default position the 100 by 40 image spans x 590 to 690 and y 340 to 380, so the
    /// clicks at (640, 360) hit its centre. The Button goes on the image's own object, the one the
    /// pointer finds.
    /// </summary>
    private Button CreateButton(Vector2 position = default)
    {
        var image = CreateGraphic<Image>(CanvasGo, "Button", new Vector2(100, 40), position);
        return image.sceneObject.AddComponent<Button>();
    }

    [Fact]
    public void AButtonRunsItsListenersOnClickOnlyWhileUsable()
    {
        var button = CreateButton();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Click(640, 360);
        Assert.Equal(1, clicks);

        button.interactable = false;
        Click(640, 360);
        Assert.Equal(1, clicks);

        // With the button usable again, the group on the canvas is the one thing left to stop the
        // next click, so an unchanged count shows that a parent group's setting reaches the
        // button.
        button.interactable = true;
        CanvasGo.AddComponent<CanvasGroup>().interactable = false;
        Click(640, 360);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AButtonTintsItsGraphicByState()
    {
        var button = CreateButton();
        // No target graphic is assigned by the test, so this relies on the button picking up the
        // image on its own object.
        var graphic = button.targetGraphic!;
        Step();
        Assert.Equal(Color.white, graphic.drawColor);
        MoveTo(640, 360);
        Step();
        Pointer.HoldButton(0);
        // Twenty steps leave the tint enough time to arrive at the pressed colour, which is
        // compared exactly.
        Step(20);
        Assert.Equal(ControlStateColors.defaultControlStateColors.pressedColor, graphic.drawColor);
        // No Step follows, so the disabled colour has to reach drawColor during the assignment
        // itself.
        button.interactable = false;
        Assert.Equal(ControlStateColors.defaultControlStateColors.disabledColor, graphic.drawColor);
    }

    [Fact]
    public void ToggleFlipsAndAGroupKeepsOneOn()
    {
        var group = CanvasGo.AddComponent<ToggleGroup>();
        Toggle Make(string name, float x)
        {
            var image = CreateGraphic<Image>(CanvasGo, name, new Vector2(40, 40), new Vector2(x, 0));
            var mark = CreateGraphic<Image>(image.sceneObject, name + "Mark", new Vector2(20, 20));
            // The mark covers the middle of the toggle. Taking it out of hit testing lets the
            // click land on the image that carries the Toggle.
            mark.raycastTarget = false;
            var toggle = image.sceneObject.AddComponent<Toggle>();
            toggle.graphic = mark;
            toggle.group = group;
            return toggle;
        }

        var a = Make("A", -100);
        var b = Make("B", 100);
        var changes = new List<(string, bool)>();
        a.onValueChanged.AddListener(v => changes.Add(("A", v)));
        b.onValueChanged.AddListener(v => changes.Add(("B", v)));

        // A is centred at 640 - 100 = 540 and B at 640 + 100 = 740.
        Click(540, 360);
        Assert.True(a.isOn);
        Assert.Equal(Color.white, a.graphic!.drawColor);
        Assert.Equal(Color.clear, b.graphic!.drawColor);
        Click(740, 360);
        Assert.False(a.isOn);
        Assert.True(b.isOn);
        // A second click on B would switch it off if it stood alone; the group keeps it on and no
        // change is reported. The list therefore holds three entries, with A going off reported
        // before B coming on.
        Click(740, 360);
        Assert.True(b.isOn);
        Assert.Equal([("A", true), ("A", false), ("B", true)], changes);
    }

    /// <summary>
    /// The control spans x 540 to 740 and runs from 0 to 10, so a pixel x stands for (x - 540) /
    /// 200 * 10. The fill area is anchored to all four edges with no extra size, which makes it 200
    /// wide as well, and the fill ignores the pointer so that presses reach the slider's
    /// background.
    /// </summary>
    private Slider CreateSlider()
    {
        var background = CreateGraphic<Image>(CanvasGo, "Slider", new Vector2(200, 20));
        var area = CreateRect(background.sceneObject, "Fill Area", Vector2.Zero);
        area.anchorMin = Vector2.Zero;
        area.anchorMax = Vector2.One;
        var fill = CreateGraphic<Image>(area.sceneObject, "Fill", Vector2.Zero);
        fill.raycastTarget = false;
        var slider = background.sceneObject.AddComponent<Slider>();
        slider.fillRect = fill.rectangleTransform;
        slider.minValue = 0;
        slider.maxValue = 10;
        return slider;
    }

    [Fact]
    public void ASliderFollowsThePointerAndStretchesItsFill()
    {
        var slider = CreateSlider();
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        // Pixel 590 gives 50 / 200 * 10 = 2.5 and pixel 690 gives 7.5. Pixel 900 lies beyond the
        // right edge at 740, so the value stops at 10 while the drag goes on. Each of the three
        // changes is reported once, and the release adds nothing.
        MoveTo(590, 360);
        Step();
        Pointer.HoldButton(0);
        Step();
        Assert.Equal(2.5f, slider.value, 3);
        MoveTo(690, 365);
        Step();
        Assert.Equal(7.5f, slider.value, 3);
        MoveTo(900, 365);
        Step();
        Pointer.ReleaseButton(0);
        Step();
        Assert.Equal(10f, slider.value);
        Assert.Equal([2.5f, 7.5f, 10f], values.Select(v => MathF.Round(v, 3)));

        slider.normalizedValue = 0.3f;
        // Runs the canvas update directly instead of a whole Step. The fill's right anchor then
        // sits at 0.3 of the 200 wide area, which makes it 60 wide.
        CanvasUpdate.Run();
        Assert.Equal(new Vector2(0.3f, 1f), slider.fillRect!.anchorMax);
        Assert.Equal(60f, slider.fillRect.rect.width, 3);
    }

    /// <summary>
    /// The slider runs from 0 to 10: -4 is raised to 0, 42 is lowered to 10, and 3.3 becomes 3 when
    /// whole numbers are asked for.
    /// </summary>
    [Theory]
    [InlineData(false, 3.3f, 3.3f)]
    [InlineData(true, 3.3f, 3f)]
    [InlineData(false, -4f, 0f)]
    [InlineData(false, 42f, 10f)]
    public void ASliderClampsAndRoundsItsValue(bool wholeNumbers, float input, float expected)
    {
        var slider = CreateSlider();
        slider.wholeNumbers = wholeNumbers;
        slider.value = input;
        Assert.Equal(expected, slider.value, 4);
    }

    /// <summary>
    /// Content 1000 tall in a view 200 tall leaves 800 units to scroll. Anchors and pivot lie on
    /// the top edge, so an anchored Y of 0 shows the top (normalised 1), and Y grows as the content
    /// moves up, to 800 at the bottom (normalised 0). The content has no graphic of its own, so
    /// presses land on the view's image.
    /// </summary>
    private ScrollRect CreateScrollList(MovementType movement, bool inertia)
    {
        var view = CreateGraphic<Image>(CanvasGo, "Scroll", new Vector2(200, 200));
        view.sceneObject.AddComponent<RectangleMask>();
        var content = CreateRect(view.sceneObject, "Content", new Vector2(0, 1000));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        scroll.inertia = inertia;
        return scroll;
    }

    /// <summary>
    /// Moves in equal parts with one Step after each, since the threshold and the scroll velocity
    /// depend on how far the pointer goes per step: 300 to 400 in 5 steps visits 320, 340, 360, 380
    /// and 400. The last Step handles the release, so callers read the state one step after it.
    /// </summary>
    private void Drag(float x, float fromY, float toY, int steps)
    {
        MoveTo(x, fromY);
        Step();
        Pointer.HoldButton(0);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(x, fromY + ((toY - fromY) * i / steps));
            Step();
        }

        Pointer.ReleaseButton(0);
        Step();
    }

    [Fact]
    public void AScrollRectFollowsADragAndStopsAtItsEdgesWhenClamped()
    {
        var scroll = CreateScrollList(MovementType.Clamped, inertia: false);
        // The drag starts where the pointer passed the threshold (20 units into the first step).
        Drag(640, 300, 400, 5);
        Assert.Equal(80f, scroll.content!.anchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.content.anchoredPosition.X);
        // A 20 unit drag can bring the offset to 100 at most. The next one starts counting at 400
        // and goes down 120 to 280, more than that, so the content must stop at 0.
        Drag(640, 300, 320, 2);
        Drag(640, 440, 280, 4);
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        // Each pass moves 38 a step and loses the first step to the threshold, which leaves 152.
        // Six passes make 912, more than the 800 available, so the end is reached and held.
        for (var i = 0; i < 6; i++)
        {
            Drag(640, 260, 450, 5);
        }

        Assert.Equal(800f, scroll.content.anchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void InertiaKeepsTheContentMovingAndDecays()
    {
        var scroll = CreateScrollList(MovementType.Clamped, inertia: true);
        Drag(640, 300, 400, 4);
        var released = scroll.content!.anchoredPosition.Y;
        // Velocity is read after the release, so it is what the drag left behind; without it the
        // content would have no reason to move in the steps that follow.
        Assert.True(scroll.velocity.Y > 100, $"velocity {scroll.velocity.Y}");
        Step(30);
        var later = scroll.content.anchoredPosition.Y;
        Assert.True(later > released + 20, $"{released} -> {later}");
        Step(600);
        // The comparison is exact, so the velocity has to be set to zero in the end and not just
        // shrink towards it.
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void ElasticContentSpringsBackAfterBeingPulledPastAnEdge()
    {
        var scroll = CreateScrollList(MovementType.Elastic, inertia: false);
        // The list starts at its top edge, so dragging down pulls the content past it and Y goes
        // negative. The range checked is wide because the amount of resistance is not pinned, only
        // that the content moved by less than the pointer's 100 units.
        Drag(640, 400, 300, 4);
        var pulled = scroll.content!.anchoredPosition.Y;
        Assert.InRange(pulled, -99f, -1f);
        Step(120);
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void TheWheelScrollsTheListUnderThePointer()
    {
        var scroll = CreateScrollList(MovementType.Clamped, inertia: false);
        scroll.scrollSensitivity = 30;
        MoveTo(640, 360);
        Step();
        // Two notches down at 30 units each move the content up by 60. The 5 notches back would
        // amount to 150, so clamping stops it at 0.
        Pointer.PendingScroll = new Vector2(0, -2);
        Step(2);
        Assert.Equal(60f, scroll.content!.anchoredPosition.Y, 2);
        Pointer.PendingScroll = new Vector2(0, 5);
        Step(2);
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void TheNormalisedPositionMovesTheContentAndChangesAreReported()
    {
        var scroll = CreateScrollList(MovementType.Clamped, inertia: false);
        var reported = new List<float>();
        scroll.onValueChanged.AddListener(p => reported.Add(p.Y));
        // This Step settles the starting position and adds nothing to the reports, which the final
        // list of two entries depends on.
        Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        // Assigning moves the content at once: (1 - 0) * 800 = 800, and later (1 - 0.5) * 800 =
        // 400. A Step follows each assignment before the reports are read.
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(800f, scroll.content!.anchoredPosition.Y, 2);
        Step();
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(400f, scroll.content.anchoredPosition.Y, 2);
        Step();
        Assert.Equal([0f, 0.5f], reported.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>
    /// A limit of 0 means no limit. The text ignores the pointer so that clicks reach the
    /// background, which holds the field and spans x 490 to 790.
    /// </summary>
    private InputField CreateField(ContentType type = ContentType.Standard, int limit = 0)
    {
        var background = CreateGraphic<Image>(CanvasGo, "Field", new Vector2(300, 40));
        var text = CreateGraphic<Text>(background.sceneObject, "Text", new Vector2(280, 30));
        text.font = TestFonts.Latin;
        text.fontSize = 20;
        text.raycastTarget = false;
        var field = background.sceneObject.AddComponent<InputField>();
        field.textComponent = text;
        field.contentType = type;
        field.characterLimit = limit;
        return field;
    }

    [Fact]
    public void AnInputFieldTakesTypedTextAtTheCaretUntilEnter()
    {
        var field = CreateField();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        Click(640, 360);
        Assert.True(field.isFocused);
        Pointer.Type("helo");
        Step();
        // After "helo" the caret is at 4; one step left puts it at 3, and the typed "l" goes in
        // there, giving "hello" with the caret at 4. Releasing the key after a single Step keeps
        // it from repeating.
        Pointer.Hold(KeyCode.LeftArrow);
        Step();
        Pointer.Release(KeyCode.LeftArrow);
        Pointer.Type("l");
        Step();
        Assert.Equal("hello", field.text);
        Assert.Equal(4, field.caretPosition);
        Pointer.Hold(KeyCode.Backspace);
        Step();
        Pointer.Release(KeyCode.Backspace);
        Step();
        Assert.Equal("helo", field.text);
        Assert.Equal("helo", field.textComponent!.text);

        // The field is single-line here, so a typed newline ends the edit and does not enter the
        // text.
        Pointer.Type("\n");
        Step();
        Assert.False(field.isFocused);
        Assert.Equal(["helo"], ended);
    }

    [Fact]
    public void EnterSubmitsTheFieldButLeavingItOtherwiseDoesNot()
    {
        var field = CreateField();
        var submitted = new List<string>();
        field.onSubmit.AddListener(() => submitted.Add(field.text));
        Click(640, 360);
        Pointer.Type("hero7");
        Step();
        // Clicking empty screen takes the focus away without submitting. The text stays, so the
        // later Return submits the same "hero7".
        Click(20, 20);
        Assert.False(field.isFocused);
        Assert.Empty(submitted);

        Click(640, 360);
        Pointer.Tap(KeyCode.Return);
        Step();
        Assert.False(field.isFocused);
        Assert.Equal(["hero7"], submitted);

        Click(640, 360);
        // Escape is the other way out of the field; the list keeps its single entry.
        Pointer.Tap(KeyCode.Escape);
        Step(2);
        Assert.Equal(["hero7"], submitted);
    }

    [Fact]
    public void ClickingInTheTextPutsTheCaretBetweenTheNearestCharacters()
    {
        var field = CreateField();
        field.text = "abcdef";
        Step();
        var verts = field.textComponent!.cachedTextLayout.verts;
        var corners = new Vector3[4];
        field.textComponent.rectangleTransform.GetWorldCorners(corners);
        // Layout vertices are measured from the middle of the text rectangle, so its centre x, the
        // mean of two opposite corners, turns them into screen positions. Each character has four
        // vertices, which puts "c", the third, at index 8.
        var originX = (corners[0].X + corners[2].X) / 2;

        // Just right of the middle of "c": the caret goes after it.
        var c = (verts[8].position.X + verts[9].position.X) / 2;
        Click(originX + c + 1, 360);
        Assert.True(field.isFocused);
        Assert.Equal(3, field.caretPosition);
        Click(originX + verts[0].position.X - 5, 360);
        Assert.Equal(0, field.caretPosition);
        // 640 + 130 = 770 is right of the text but still inside the field, so the caret goes to
        // the end, 6.
        Click(originX + 130, 360);
        Assert.Equal(6, field.caretPosition);
    }

    [Fact]
    public void HeldBackspaceRepeatsAfterADelay()
    {
        var field = CreateField();
        field.text = "abcdefghijklmnopqrstuvwxyz";
        Click(640, 360);
        Pointer.Hold(KeyCode.Backspace);
        // In 25 steps one character goes, from 26 to 25, because the repeat has not begun. The
        // later check takes a range, so the repeat rate may change without breaking the test.
        Step(25);
        Assert.Equal(25, field.text.Length);
        Step(30);
        Pointer.Release(KeyCode.Backspace);
        Step();
        Assert.InRange(field.text.Length, 5, 20);
    }

    [Fact]
    public void AMultiLineFieldTakesEnterAsANewLine()
    {
        var field = CreateField();
        field.lineType = LineType.MultiLineNewline;
        field.textComponent!.rectangleTransform.sizeDelta = new Vector2(280, 80);
        Click(640, 360);
        Pointer.Type("ab\ncd");
        Step();
        Assert.True(field.isFocused);
        Assert.Equal("ab\ncd", field.text);
        Assert.Equal(2, field.textComponent!.cachedTextLayout.lines.Count);

        // The line type is changed before the assignment, so the newline is dropped from the new
        // text.
        field.lineType = LineType.SingleLine;
        field.text = "one\ntwo";
        Assert.Equal("onetwo", field.text);
    }

    [Fact]
    public void TheCaretIsDrawnWhileFocused()
    {
        var field = CreateField();
        field.text = "ab";
        Click(640, 360);
        Step();
        var caret = field.textComponent!.GetComponentInChildren<InputCaret>()!;
        // Four vertices are one quad, the caret bar. Vertices 4 and 5 belong to "b", so its x may
        // lie anywhere from that letter's left side to 2 units past its right.
        Assert.Equal(4, caret.mesh.currentVertCount);
        var textVerts = field.textComponent.cachedTextLayout.verts;
        var caretX = caret.mesh.GetVertex(0).position.X;
        Assert.InRange(caretX, textVerts[4].position.X, textVerts[5].position.X + 2);
        Click(100, 100);
        Step();
        Assert.False(field.isFocused);
        Assert.Equal(0, caret.mesh.currentVertCount);
    }

    /// <summary>
    /// Integers keep a leading minus and digits, decimals keep the first point and drop the second,
    /// and alphanumerics lose the space and the underscore. The same result is expected from typing
    /// and from assigning, so both must pass the same filter.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(ContentType.Alphanumeric, 0, "a b_c9", "abc9")]
    [InlineData(ContentType.Standard, 3, "abcdef", "abc")]
    public void AnInputFieldFiltersByContentTypeAndLimit(ContentType type, int limit, string typed, string expected)
    {
        var field = CreateField(type, limit);
        Click(640, 360);
        Pointer.Type(typed);
        Step();
        Assert.Equal(expected, field.text);
        field.text = typed;
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void APasswordFieldShowsAsterisks()
    {
        var field = CreateField(ContentType.Password);
        field.text = "secret";
        Assert.Equal("******", field.textComponent!.text);
        Assert.Equal("secret", field.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AButtonThatRemovesItselfWhenClickedLeavesTheEventsSound(bool immediately)
    {
        var button = CreateButton();
        // The recorder handles every pointer event on the same object, so destroying it from the
        // click listener happens while other handlers are attached. The later move and click fall
        // where the button was and must find nothing.
        button.sceneObject.AddComponent<EventRecorder>();
        var clicks = 0;
        button.onClick.AddListener(() =>
        {
            clicks++;
            if (immediately)
            {
                Engine.Object.DestroyAtOnce(button.sceneObject);
            }
            else
            {
                Engine.Object.Destroy(button.sceneObject);
            }
        });

        Click(640, 360);
        MoveTo(600, 350);
        Step(3);
        Click(640, 360);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.False(EventSystem.current!.IsPointerOverSceneObject());
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f, 0.25f, 0f)]
    [InlineData(SliderDirection.RightToLeft, 0.25f, 0.75f, 0f)]
    [InlineData(SliderDirection.BottomToTop, 0.25f, 0f, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0.25f, 0f, 0.75f)]
    public void ASliderPutsItsHandleAlongItsDirection(SliderDirection direction, float value, float anchorX, float anchorY)
    {
        var background = CreateGraphic<Image>(CanvasGo, "Slider", new Vector2(200, 200));
        var handle = CreateGraphic<Image>(background.sceneObject, "Handle", new Vector2(10, 10));
        var slider = background.sceneObject.AddComponent<Slider>();
        slider.handleRect = handle.rectangleTransform;
        slider.direction = direction;
        slider.value = value;
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        Assert.Equal(vertical ? anchorY : anchorX, vertical ? handle.rectangleTransform.anchorMin.Y : handle.rectangleTransform.anchorMin.X, 4);
        // The handle spans the control across the direction and sits at the value along it.
        Assert.Equal(vertical ? handle.rectangleTransform.anchorMax.Y : handle.rectangleTransform.anchorMax.X, vertical ? anchorY : anchorX, 4);

        // Pressing at a point of the control sets the value that puts the handle there.
        var x = 540 + (200 * (vertical ? 0.5f : anchorX == 0.25f ? 0.8f : 0.2f));
        var y = 260 + (200 * (vertical ? (anchorY == 0.25f ? 0.8f : 0.2f) : 0.5f));
        // For a value of 0.8 the press falls at x 700 left to right, x 580 right to left, y 420
        // bottom to top and y 300 top to bottom, with the other axis at the centre.
        MoveTo(x, y);
        Step();
        Pointer.HoldButton(0);
        Step();
        Assert.Equal(0.8f, slider.value, 3);
    }
}
