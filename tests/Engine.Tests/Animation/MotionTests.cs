/*
 * Drives ValueCurve, MotionPlayer and named calls through frames of game time and checks the
 * values they leave on a component. Fader is the shared target: tracks write its alpha and offset,
 * while delayed calls reach its private methods by name and record when they ran. The expected
 * numbers rest on Frames advancing the clock by 0.1 seconds a frame, so five frames are half a
 * second. Within a test the steps build on each other, since ticks, calledAt and the player's
 * position carry over.
 */
namespace Engine.Tests.Animation;

public sealed class Fader : SceneBehaviour
{
    public float alpha = 1f;

    public float offset { get; set; }

    public int ticks;

    public List<double> calledAt { get; } = [];

    /// <summary>
    /// Called only by its name as a string, so renaming it breaks the calls without a compile
    /// error.
    /// </summary>
    private void Tick()
    {
        ticks++;
        calledAt.Add(Time.timeAsDouble);
    }

    private void Fail() => throw new InvalidOperationException("the call failed");
}

public sealed class MotionTests : WorldTest
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]
    public void ALinearCurveRunsBetweenItsKeysAndHoldsItsEnds(float time, float expected) =>
        Assert.Equal(expected, ValueCurve.Linear(0f, 0f, 1f, 10f).Evaluate(time), 4);

    [Fact]
    public void FlatKeysEaseInAndOut()
    {
        var curve = new ValueCurve(new CurveKey(0f, 0f), new CurveKey(2f, 1f));
        Assert.Equal(0.5f, curve.Evaluate(1f), 4);
        // A straight line between the keys would give exactly 0.1 here, so a smaller value shows
        // the slow start.
        Assert.True(curve.Evaluate(0.2f) < 0.1f);
        Assert.Equal(2f, curve.length);
    }

    [Fact]
    public void APlayerDrivesFieldsAndPropertiesOfItsObjectAndChildrenAtItsSpeed()
    {
        var root = new SceneObject("root");
        var own = root.AddComponent<Fader>();
        var child = new SceneObject("label");
        child.transform.SetParent(root.transform, false);
        var childFader = child.AddComponent<Fader>();
        var player = root.AddComponent<MotionPlayer>();
        // An empty path targets the player's own object and "label" the child of that name; one
        // track drives a field, the other a property.
        player.AddState(new MotionClip("fade", 1f)
            .Track<Fader>("", nameof(Fader.alpha), ValueCurve.Linear(0f, 1f, 1f, 0f))
            .Track<Fader>("label", nameof(Fader.offset), ValueCurve.Linear(0f, 0f, 1f, 100f)));
        player.AddState(new MotionClip("pulse", 0.5f, looping: true).Track<Fader>("", nameof(Fader.alpha), ValueCurve.Linear(0f, 0f, 0.5f, 1f)));

        player.Play("fade");
        Frames(5);
        Assert.Equal(0.5f, own.alpha, 3);
        Assert.Equal(50f, childFader.offset, 3);
        Assert.Equal(0.5f, player.normalizedTime, 3);
        Assert.Equal(MotionPlayer.StateHash("fade"), player.currentStateHash);

        player.speed = 2f;
        Frames(5);
        Assert.Equal(0f, own.alpha, 3);
        // Five frames at double speed add 1.0 to the earlier 0.5. The clip does not loop, so its
        // time runs past 1 while alpha holds the curve's last value.
        Assert.Equal(1.5f, player.normalizedTime, 3);

        player.Rewind();
        // No frame runs in between, so Rewind itself must write the starting values.
        Assert.Equal(1f, own.alpha, 3);
        Assert.Equal(0f, player.normalizedTime);

        player.speed = 1f;
        player.Play("pulse");
        Frames(7);
        // 0.7 seconds into a 0.5 second loop is 0.2 into the second round, and 0.2 / 0.5 gives
        // 0.4.
        Assert.Equal(0.4f, own.alpha, 3);

        player.Stop();
        Frames(2);
        Assert.Equal(0.4f, own.alpha, 3);

        player.Play("missing");
        Assert.Contains(Log.Entries, e => e.Message.Contains("no motion state 'missing'", StringComparison.Ordinal));
        // ticks is an int, and a track refuses it when the clip is built, not when it plays.
        Assert.Throws<ArgumentException>(() => new MotionClip("bad", 1f).Track<Fader>("", nameof(Fader.ticks), ValueCurve.Linear(0, 0, 1, 1)));
    }

    [Fact]
    public void NamedCallsComeAfterTheirDelayRepeatUntilCancelledAndGoWithTheirBehaviour()
    {
        var fader = new SceneObject("f").AddComponent<Fader>();
        fader.CallLater("Tick", 0.25f);
        Frames(2);
        Assert.Equal(0, fader.ticks);
        Frames(1);
        Assert.Equal(1, fader.ticks);
        Frames(5);
        Assert.Equal(1, fader.ticks);

        fader.CallRepeating("Tick", 0.1f, 0.2f);
        Assert.True(fader.IsCallPending("Tick"));
        Frames(10);
        // The calls fall at 0.1, 0.3, 0.5, 0.7 and 0.9 seconds after the request, five within ten
        // frames, on top of the earlier one.
        Assert.Equal(1 + 5, fader.ticks);
        Assert.Equal(0.2, fader.calledAt[2] - fader.calledAt[1], 6);
        fader.CancelCalls("Tick");
        Assert.False(fader.IsCallPending());
        Frames(5);
        Assert.Equal(6, fader.ticks);

        fader.CallLater("Nope", 0f);
        // The unknown name is logged by CallLater itself, before another frame runs.
        Assert.Contains(Log.Entries, e => e.Message.Contains("no method 'Nope'", StringComparison.Ordinal));

        fader.CallLater("Fail", 0f);
        fader.CallLater("Tick", 0f);
        Frames(1);
        // Both calls are due in the same frame; the one that throws is logged and does not stop
        // the other.
        Assert.Equal(7, fader.ticks);
        Assert.Contains(Log.Entries, e => e.Message.Contains("the call failed", StringComparison.Ordinal));

        // Destroying takes effect at the end of the frame: the call due in it is still made, none after.
        fader.CallRepeating("Tick", 0f, 0.1f);
        Object.Destroy(fader.sceneObject);
        Frames(1);
        Assert.Equal(8, fader.ticks);
        Frames(3);
        Assert.Equal(8, fader.ticks);
    }
}
