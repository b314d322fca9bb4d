/*
 * Feeds a scripted device into the process-wide Input and checks what a game would read from it
 * frame by frame. A test changes the device, calls Input.Update once per frame, then reads keys,
 * buttons, text and touches; the changes show only after that Update. The constructor and Dispose
 * reset Input and Screen around a test, because their static state would otherwise carry over.
 * Device positions count from the top left of an 800 by 600 screen, while Input reports them from
 * the bottom left.
 */
using System.Numerics;

namespace Engine.Tests.Input;

[Collection(Engine.Tests.Rendering.SharedStateCollection.Name)]
public sealed class InputTests : IDisposable
{
    /// <summary>
    /// The seconds handed to Update as one frame; no engine loop runs here, so input time moves
    /// only by these calls.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly ScriptedInputSource device = new();

    public InputTests()
    {
        Engine.Input.Reset();
        // The expected positions depend on this size: the height of 600 flips y, and the centre
        // (400, 300) is the mirror point of the pinch.
        Screen.Set(800, 600, 96f);
        Engine.Input.source = device;
    }

    public void Dispose()
    {
        Engine.Input.Reset();
        Screen.Reset();
    }

    [Fact]
    public void KeyIsDownInTheFrameItIsPressedHeldAfterAndUpInTheFrameItIsReleased()
    {
        device.Hold(KeyCode.Escape);
        Engine.Input.Update(Frame);
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Engine.Input.GetKey(KeyCode.Escape));
        Assert.True(Engine.Input.anyKeyDown);

        Engine.Input.Update(Frame);
        Assert.False(Engine.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Engine.Input.GetKey(KeyCode.Escape));
        // anyKeyDown is true only in the frame of the press, while anyKey stays true as long as
        // the key is held.
        Assert.False(Engine.Input.anyKeyDown);
        Assert.True(Engine.Input.anyKey);

        device.Release(KeyCode.Escape);
        Engine.Input.Update(Frame);
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Engine.Input.GetKey(KeyCode.Escape));

        Engine.Input.Update(Frame);
        Assert.False(Engine.Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Engine.Input.anyKey);
    }

    [Fact]
    public void MouseButtonsAnswerAsButtonsAndAsMouseKeyCodes()
    {
        device.HoldButton(1);
        Engine.Input.Update(Frame);
        Assert.True(Engine.Input.GetMouseButtonDown(1));
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Mouse1));
        Assert.False(Engine.Input.GetMouseButton(0));
        // A button number that was never pressed reads as not held instead of throwing.
        Assert.False(Engine.Input.GetMouseButton(7));

        device.ReleaseButton(1);
        Engine.Input.Update(Frame);
        Assert.True(Engine.Input.GetMouseButtonUp(1));
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Mouse1));
    }

    [Fact]
    public void PointerIsReportedFromTheBottomLeftAndTextAndWheelLastOneFrame()
    {
        device.PointerPosition = new Vector2(100, 50);
        device.Type("héllo");
        device.PendingScroll = new Vector2(0, 1);
        Engine.Input.Update(Frame);
        // y is flipped against the screen height: 600 - 50 = 550.
        Assert.Equal(new Vector3(100, 550, 0), Engine.Input.mousePosition);
        Assert.Equal("héllo", Engine.Input.inputString);
        Assert.Equal(new Vector2(0, 1), Engine.Input.mouseScrollDelta);

        // The device sends nothing new, so this frame must clear the text and the wheel instead of
        // repeating them.
        Engine.Input.Update(Frame);
        Assert.Equal("", Engine.Input.inputString);
        Assert.Equal(Vector2.Zero, Engine.Input.mouseScrollDelta);
    }

    [Fact]
    public void ATapWithinOneFrameIsAPressThatFrameAndAReleaseTheNext()
    {
        // Press and release both happen before the next Update; reading only the state at that
        // moment would miss the key.
        device.Tap(KeyCode.Return);
        Engine.Input.Update(Frame);
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Return));
        Assert.True(Engine.Input.anyKeyDown);

        Engine.Input.Update(Frame);
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Return));
        Assert.False(Engine.Input.GetKey(KeyCode.Return));

        Engine.Input.Update(Frame);
        Assert.False(Engine.Input.GetKeyUp(KeyCode.Return) || Engine.Input.GetKeyDown(KeyCode.Return));
    }

    [Fact]
    public void QueuedTapsSpreadOverTheFramesInOrderWithoutHoldingUpOtherKeys()
    {
        device.PointerPosition = new Vector2(300, 300);
        device.Tap(KeyCode.Mouse0);
        device.Tap(KeyCode.Mouse0);
        device.Tap(KeyCode.Mouse0);
        device.Hold(KeyCode.A);
        var phases = new List<TouchPhase>();
        var downs = 0;
        var ups = 0;
        var taps = 0;
        for (var frame = 0; frame < 8; frame++)
        {
            Engine.Input.Update(Frame);
            if (frame == 0)
            {
                Assert.True(Engine.Input.GetKeyDown(KeyCode.A));
            }

            downs += Engine.Input.GetMouseButtonDown(0) ? 1 : 0;
            ups += Engine.Input.GetMouseButtonUp(0) ? 1 : 0;
            if (Engine.Input.touchCount > 0)
            {
                phases.Add(Engine.Input.GetTouch(0).phase);
                taps = Engine.Input.GetTouch(0).tapCount;
            }
        }

        Assert.Equal((3, 3), (downs, ups));
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended], phases);
        // The quick taps at one place count up, so the last touch carries 3.
        Assert.Equal(3, taps);
    }

    [Fact]
    public void AHeldKeyLetGoAndPressedAgainWithinAFrameIsUpThenDownAgain()
    {
        device.Hold(KeyCode.Space);
        Engine.Input.Update(Frame);
        // Both changes arrive between two Updates. Only one is shown per frame, so the key is up
        // in the next frame and down in the one after; merged, they would look like a key that was
        // never let go.
        device.Release(KeyCode.Space);
        device.Hold(KeyCode.Space);

        Engine.Input.Update(Frame);
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Space));
        Engine.Input.Update(Frame);
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Space));
        Engine.Input.Update(Frame);
        Assert.True(Engine.Input.GetKey(KeyCode.Space));
        Assert.False(Engine.Input.GetKeyDown(KeyCode.Space));
    }

    [Fact]
    public void WithoutASourceNothingIsHeld()
    {
        device.Hold(KeyCode.A);
        device.HoldButton(0);
        // The device still holds a key and a button, so the false results show that Update works
        // without a source and reports nothing held.
        Engine.Input.source = null;
        Engine.Input.Update(Frame);
        Assert.False(Engine.Input.GetKey(KeyCode.A));
        Assert.False(Engine.Input.GetMouseButton(0));
        Assert.Equal(0, Engine.Input.touchCount);
    }

    [Fact]
    public void LeftButtonIsOneTouchThroughItsPhases()
    {
        device.PointerPosition = new Vector2(200, 100);
        device.HoldButton(0);
        Engine.Input.Update(Frame);
        var began = Assert.Single(Engine.Input.touches);
        Assert.Equal((0, TouchPhase.Began, new Vector2(200, 500), 1), (began.fingerId, began.phase, began.position, began.tapCount));

        Engine.Input.Update(Frame);
        Assert.Equal(TouchPhase.Stationary, Engine.Input.GetTouch(0).phase);

        // Up on the screen means a smaller device y: 100 to 90 becomes 500 to 510, hence a delta
        // of (10, 10). rawPosition stays where the touch began.
        device.PointerPosition = new Vector2(210, 90);
        Engine.Input.Update(Frame);
        var moved = Engine.Input.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(10, 10), new Vector2(200, 500)), (moved.phase, moved.deltaPosition, moved.rawPosition));

        device.ReleaseButton(0);
        Engine.Input.Update(Frame);
        var ended = Engine.Input.GetTouch(0);
        Assert.Equal((TouchPhase.Ended, new Vector2(210, 510)), (ended.phase, ended.position));

        // An ended touch is still listed in the frame of its release and is gone in the next,
        // after which index 0 is out of range.
        Engine.Input.Update(Frame);
        Assert.Equal(0, Engine.Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(0));
    }

    [Fact]
    public void QuickSecondTapAtTheSamePlaceCountsTwo()
    {
        device.PointerPosition = new Vector2(300, 300);
        Tap();
        Tap();
        Assert.Equal(2, Engine.Input.GetTouch(0).tapCount);

        // Sixty frames make one second without a tap, long enough for the count to start again at
        // 1.
        for (var i = 0; i < 60; i++)
        {
            Engine.Input.Update(Frame);
        }

        Tap();
        Assert.Equal(1, Engine.Input.GetTouch(0).tapCount);
    }

    [Fact]
    public void PinchModifierAddsASecondFingerMirroredThroughTheCentre()
    {
        // Device y 300 is also 300 from the bottom, as it is half the height. The pointer lies 100
        // right of the centre, so its mirror is at (300, 300) and the fingers are 200 apart.
        device.PointerPosition = new Vector2(500, 300);
        device.HoldButton(0);
        Engine.Input.Update(Frame);
        Assert.Equal(1, Engine.Input.touchCount);

        device.Hold(Engine.Input.PinchModifier);
        Engine.Input.Update(Frame);
        Assert.Equal(2, Engine.Input.touchCount);
        var second = Engine.Input.GetTouch(1);
        Assert.Equal((1, TouchPhase.Began, new Vector2(300, 300)), (second.fingerId, second.phase, second.position));
        Assert.Equal(200f, Vector2.Distance(Engine.Input.GetTouch(0).position, second.position));

        // 50 from the centre puts the mirror at 350, so moving one pointer brings both fingers
        // together, from 200 to 100 apart.
        device.PointerPosition = new Vector2(450, 300);
        Engine.Input.Update(Frame);
        Assert.Equal(100f, Vector2.Distance(Engine.Input.GetTouch(0).position, Engine.Input.GetTouch(1).position));
        Assert.Equal(TouchPhase.Moved, Engine.Input.GetTouch(1).phase);

        // Letting go of the modifier ends only the second finger; the first stays because the
        // button is still held.
        device.Release(Engine.Input.PinchModifier);
        Engine.Input.Update(Frame);
        Assert.Equal((2, TouchPhase.Stationary, TouchPhase.Ended), (Engine.Input.touchCount, Engine.Input.GetTouch(0).phase, Engine.Input.GetTouch(1).phase));

        Engine.Input.Update(Frame);
        Assert.Equal(1, Engine.Input.touchCount);
    }

    [Fact]
    public void PinchIsOffWhenMultiTouchIsDisabled()
    {
        Engine.Input.multiTouchEnabled = false;
        device.HoldButton(0);
        device.Hold(Engine.Input.PinchModifier);
        Engine.Input.Update(Frame);
        Assert.Equal(1, Engine.Input.touchCount);
    }

    /// <summary>
    /// Takes two frames and leaves the ended touch listed, so the caller can still read its
    /// tapCount from GetTouch(0).
    /// </summary>
    private void Tap()
    {
        device.HoldButton(0);
        Engine.Input.Update(Frame);
        device.ReleaseButton(0);
        Engine.Input.Update(Frame);
    }
}
