/*
 * Tests small animation and display components by adding them to scene objects, running a set
 * number of frames with Step and reading back colours, positions and scales. Timed effects are
 * sampled partway and again after their end, so the expected values depend on the frame length
 * that Step uses; about thirty frames complete a fade or a flight. Several tests also check what a
 * component leaves behind, such as a restored state, a removed helper or a destroyed object.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Ostrel;

namespace Ui.Tests.Lists;

public sealed class AnimatorTests : UiTest
{
    /// <summary>
    /// The cases fit a 1280 by 720 design scaled by the smaller ratio. For 2400 by 1080 that is
    /// 1.5, so the canvas is 1600 by 720 and a 16:9 cover must be 1600 by 900. For 1024 by 768 it
    /// is 0.8, and the height of 960 decides.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1600, 900)]
    [InlineData(1024, 768, 1706.67, 960)]
    [InlineData(1280, 720, 1280, 720)]
    public void FullScreenCoversTheScreenAtTheDesignAspect(float width, float height, float coverWidth, float coverHeight)
    {
        var size = FullScreen.CoverSize(width, height);
        Assert.Equal(coverWidth, size.X, 0.01f);
        Assert.Equal(coverHeight, size.Y, 0.01f);
    }

    [Fact]
    public void UIFadeFadesForItsTimeThenStopsAndDisablingRestores()
    {
        var (canvas, _) = CreateCanvas();
        var image = CreateGraphic<Image>(canvas, "Label", new Vector2(100, 40));
        var text = CreateGraphic<Text>(image.sceneObject, "Text", new Vector2(100, 40));
        var gradient = text.sceneObject.AddComponent<Gradient>();
        var fade = image.sceneObject.AddComponent<UIFade>();
        Step(15);
        Assert.InRange(image.color.a, 0.45f, 0.55f);
        Step(30);
        var last = image.color.a;
        // The fade may stop one frame short of zero, so up to 1/30 of alpha can remain.
        Assert.InRange(last, 0f, 1f / 30);
        Assert.Equal(last, text.color.a);
        // The gradient stores alpha as a byte, so it is compared on the 0 to 255 scale with room
        // for rounding.
        Assert.Equal(image.color.a * 255, gradient.topColor.a, 1f);
        Step(10);
        Assert.Equal(last, image.color.a);
        fade.enabled = false;
        Assert.Equal((1f, 1f, (byte)255), (image.color.a, text.color.a, gradient.bottomColor.a));
    }

    [Fact]
    public void FlyCurveFollowsItsCurveAndGoesOnceItsProgressPassesTheEnd()
    {
        var (canvas, _) = CreateCanvas("GuiCamera");
        var item = CreateRect(canvas, "Coin", new Vector2(20, 20)).sceneObject;
        // The item is detached first, so that finding it under the canvas later shows that the
        // component attached it.
        item.transform.SetParent(null);
        var fly = item.AddComponent<FlyCurve>();
        (fly.mStartx, fly.mStarty, fly.mEndx, fly.mEndy) = (100, 100, 500, 300);
        // Keys are pairs of time and value. Halfway, X is linear, 100 + 0.5 * 400 = 300, while Y
        // follows the curve, 100 + 0.75 * 200 = 250.
        fly.mCurve = new FlightCurve { keys = [0, 0, 0.5f, 0.75f, 1, 1] };
        Step(15);
        Assert.Same(canvas.transform, item.transform.parent);
        Assert.Equal(new Vector3(0.5f), item.transform.localScale);
        Assert.Equal(0.5f, fly.mInterpolation, 0.001f);
        Assert.Equal(300f, item.transform.position.X, 0.5f);
        Assert.Equal(250f, item.transform.position.Y, 0.5f);
        Step(14);
        // An engine object converts to false once destroyed. It is still there after 29 frames and
        // gone after 31.
        Assert.True(item);
        Assert.InRange(item.transform.position.X, 480f, 500f);
        Step(2);
        Assert.False(item);
    }

    [Fact]
    public void ATipWaitsRisesAboutSixtySixUnitsAndGoes()
    {
        var tip = new SceneObject("Tip");
        tip.AddComponent<TipItemFloat>();
        var highest = 0f;
        for (var i = 0; i < 130 && tip; i++)
        {
            // The height is read before the Step because the tip may be destroyed during it; the
            // value kept is the last one seen.
            highest = tip.transform.localPosition.Y;
            Step();
        }

        Assert.False(tip);
        Assert.InRange(highest, 64f, 68f);
    }

    [Fact]
    public void AlphaToZeroAndTheGradientFollowTheAnimatedAlpha()
    {
        var (canvas, _) = CreateCanvas();
        var text = CreateGraphic<Text>(canvas, "Damage", new Vector2(100, 40));
        text.color = new Color(1, 0.2f, 0.2f, 1);
        var gradient = text.sceneObject.AddComponent<Gradient>();
        gradient.SetColor("#ffd700", "#ff0000");
        var alpha = text.sceneObject.AddComponent<AlphaToZero>();
        alpha.mAlpha = 0.5f;
        Step();
        Assert.Equal(new Color(1, 0.2f, 0.2f, 0.5f), text.color);
        // Half of 255 is 127.5, which rounds up to 128.
        Assert.Equal((byte)128, gradient.topColor.a);
        Assert.Equal(new ByteColor(255, 215, 0, 128), gradient.topColor);
    }

    [Fact]
    public void TheGradientRunsFromBottomToTopColour()
    {
        var (canvas, _) = CreateCanvas();
        var image = CreateGraphic<Image>(canvas, "Bar", new Vector2(100, 40));
        var gradient = image.sceneObject.AddComponent<Gradient>();
        gradient.SetColor(new Color(1, 1, 1, 1), new Color(0, 0, 0, 1));
        Step();
        // Sorting by height puts the two bottom vertices first. SetColor takes the top colour
        // first, so they are black.
        var byHeight = image.mesh.Vertices.OrderBy(v => v.position.Y).Select(v => v.color.r).ToArray();
        Assert.Equal([0, 0, 255, 255], byHeight.Select(b => (int)b));
    }

    [Fact]
    public void PressFeedbackShrinksThenGrowsBack()
    {
        var (canvas, _) = CreateCanvas();
        CreateEventSystem();
        var button = CreateGraphic<Image>(canvas, "Button", new Vector2(200, 80));
        button.sceneObject.AddComponent<TweenScale>();
        MoveTo(640, 360);
        // A frame with the pointer over the button runs before the press.
        Step();
        Pointer.HoldButton(0);
        Step(20);
        Assert.Equal(0.9f, button.transform.localScale.X, 0.001f);
        Pointer.ReleaseButton(0);
        Step(20);
        Assert.Equal(1f, button.transform.localScale.X, 0.001f);
        // The helper component that runs the scaling must be gone once the button is back at full
        // size.
        Assert.Null(button.sceneObject.GetComponent<ScaleTween>());
    }

    [Fact]
    public void ADelayedBobRecordsItsRestOnceAfterATenthOfASecond()
    {
        var go = new SceneObject("Coin");
        // The object is inactive while the component is configured, so its enabling code runs with
        // isDelay and isLocal already set.
        go.SetActive(false);
        go.transform.localPosition = new Vector3(5, 10, 0);
        var bob = go.AddComponent<FuDongEff>();
        (bob.isDelay, bob.isLocal) = (true, true);
        go.SetActive(true);
        // Moving it after activation tells the two cases apart: a rest recorded at once would have
        // Y 10, a delayed one has 20.
        go.transform.localPosition = new Vector3(5, 20, 0);
        Step(3);
        Assert.Null(bob.restPosition);
        Step(5);
        Assert.Equal(new Vector3(5, 20, 0), bob.restPosition);
        Step(20);
        Assert.InRange(go.transform.localPosition.Y, 19.7f, 20.3f);
        Assert.NotEqual(20f, go.transform.localPosition.Y);

        // Disabling puts it back; a later enabling records at once.
        bob.enabled = false;
        Assert.Equal(new Vector3(5, 20, 0), go.transform.localPosition);
        go.transform.localPosition = new Vector3(1, 2, 0);
        bob.enabled = true;
        Assert.Equal(new Vector3(1, 2, 0), bob.restPosition);
    }

    [Fact]
    public void AnOrthogonalBillboardTurnsWithTheCameraAndScalesWithDepth()
    {
        var camera = new SceneObject("Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var label = new SceneObject("Name");
        // The point is 16 units along the camera's own forward axis, so the depth is 16 whatever
        // the rotation.
        label.transform.position = camera.transform.TransformPoint(new Vector3(0, 0, 16));
        var look = label.AddComponent<LookAtCamera>();
        // The scale is zero as soon as the component is added, so the label stays invisible until
        // its first update.
        Assert.Equal(Vector3.Zero, label.transform.localScale);
        look.orthogonal = true;
        Step();
        Assert.Equal(2f, label.transform.localScale.X, 0.001f);
        Assert.True(Quaternion.Dot(camera.transform.rotation, label.transform.rotation) > 0.9999f);
    }
}
