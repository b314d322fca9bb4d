/*
 * Checks the components that save drawing work (hidden scenery, thinned emitters) and those that
 * shape a camera's view (Scissor, ViewPoints). The scenes are laid out with round distances so
 * that each expected value can be worked out by hand. SceneLowDetailHide keeps its level and its
 * instances in static members; LookWorld sets the level to 2 before each test.
 */
using System.Numerics;
using Engine;
using Ostrel;

namespace Assets.Tests.Look;

public sealed class SceneDetailTests : LookWorld
{
    [Fact]
    public void LowDetailSceneryHidesOnlyAtLevelZeroAndOnlyOnChanges()
    {
        var rocks = new[] { new SceneObject("rock1"), new SceneObject("rock2") };
        foreach (var rock in rocks)
        {
            rock.AddComponent<SceneLowDetailHide>();
        }

        SceneLowDetailHide.SetSceneDetail(2);
        Assert.All(rocks, r => Assert.True(r.activeSelf));

        SceneLowDetailHide.SetSceneDetail(0);
        Assert.All(rocks, r => Assert.False(r.activeSelf));
        // Shown by hand while the level is 0: setting 0 again is no change, so the rock stays
        // visible.
        rocks[0].SetActive(true);
        SceneLowDetailHide.SetSceneDetail(0);
        Assert.True(rocks[0].activeSelf);

        SceneLowDetailHide.SetSceneDetail(1);
        Assert.All(rocks, r => Assert.True(r.activeSelf));
        Engine.Object.DestroyAtOnce(rocks[1]);
        // A destroyed rock must leave the static list, or later level changes would reach a dead
        // object.
        Assert.Single(SceneLowDetailHide.instances);
    }

    [Fact]
    public void ScenerySwitchesOffWithinTheRadiusOfTheBossAndIsWalkedAgainEveryFifteenUnits()
    {
        var grove = new SceneObject("Grove");
        SceneObject Tree(float x)
        {
            var tree = new SceneObject("tree" + x);
            tree.transform.SetParent(grove.transform);
            tree.transform.position = new Vector3(x, 0, 0);
            return tree;
        }

        // With the boss at the origin and a radius of 20, the tree at 19.9 is inside, the one at
        // exactly 20 is not, and 33.5 is far outside.
        var near = Tree(19.9f);
        var edge = Tree(20f);
        var far = Tree(33.5f);
        new SceneObject("BossScenery").AddComponent<HideTreeWhenBossShow>().objects = [grove];
        var boss = new SceneObject("Boss");
        boss.transform.position = new Vector3(0, 0, 0.001f);
        grove.transform.position = Vector3.Zero;

        // The grove's root stands at the centre, so it goes too; its children keep their own flags.
        HideTreeWhenBossShow.hide(boss, 20f);
        Assert.False(near.activeSelf);
        Assert.True(edge.activeSelf);

        // The tree at 20 is now only 6 away but stays visible, because the boss has moved 14 units
        // since the last walk, less than 15.
        boss.transform.position = new Vector3(14f, 0, 0.001f);
        Frames(1);
        Assert.True(edge.activeSelf);

        // At 15 units the scenery is walked again: the trees are 5 and 18.5 away, both within 20.
        boss.transform.position = new Vector3(15f, 0, 0.001f);
        Frames(1);
        Assert.False(edge.activeSelf);
        Assert.False(far.activeSelf);

        // The children were switched off one by one, so showing the root alone would not bring
        // them back.
        HideTreeWhenBossShow.show();
        Assert.All(new[] { grove, near, edge, far }, t => Assert.True(t.activeSelf));
        boss.transform.position = new Vector3(100f, 0, 0);
        Frames(1);
        Assert.True(far.activeSelf);
    }

    /// <summary>
    /// Up to a distance of 35 the full rate applies; beyond it the share is (35 / distance)
    /// squared: 70 gives 0.25 and 350 gives 0.01.
    /// </summary>
    [Theory]
    [InlineData(20f, 1f)]
    [InlineData(35f, 1f)]
    [InlineData(70f, 0.25f)]
    [InlineData(350f, 0.01f)]
    public void EmittersThinWithTheSquareOfTheirDistanceFromTheCamera(float distance, float share)
    {
        AddCamera("camera", Vector3.Zero, new Vector3(0, 0, 1));
        var torch = new SceneObject("torch");
        torch.transform.position = new Vector3(0, 0, distance);
        var emitter = torch.AddComponent<ParticleEmitter>();
        emitter.emissionRate = new ValueRange(10f, 40f);
        torch.AddComponent<ParCountGrayoutByDist>();

        // The distance is measured by a scheduled call and not at once; 12 frames give it 0.24 s.
        Frames(12);

        Assert.Equal(10f * share, emitter.emissionRate.minimum, 3);
        Assert.Equal(40f * share, emitter.emissionRate.maximum, 3);
        Assert.True(emitter.isPlaying);
    }

    [Fact]
    public void AnEmitterOutOfViewStopsAndIsNoLongerMeasured()
    {
        var camera = AddCamera("camera", Vector3.Zero, new Vector3(0, 0, 1));
        var torch = new SceneObject("torch");
        torch.transform.position = new Vector3(0, 0, 70);
        var emitter = torch.AddComponent<ParticleEmitter>();
        var thinning = torch.AddComponent<ParCountGrayoutByDist>();
        Frames(12);
        Assert.True(thinning.IsCallPending());

        // The camera turns its back on the torch, which must stop the emitter and also cancel the
        // pending measurement.
        camera.transform.LookAt(new Vector3(0, 0, -1));
        Frames(2);
        Assert.False(emitter.isPlaying);
        Assert.False(thinning.IsCallPending());
    }

    [Fact]
    public void AScissoredCameraDrawsItsFullScreenPictureCutToTheRectangle()
    {
        // The part left of the screen is cut off, not shifted: -0.1 to 0.4 becomes 0 to 0.4.
        Assert.Equal(new Rect(0f, 0f, 0.4f, 1f), Scissor.Clip(new Rect(-0.1f, 0f, 0.5f, 1f)));
        var top = Scissor.Clip(new Rect(0.5f, 0.8f, 0.7f, 0.5f));
        // Right and top are cut at 1: 0.5 + 0.7 leaves a width of 0.5, and 0.8 + 0.5 a height of
        // 0.2, rounded because 1 - 0.8 is not exact in floats.
        Assert.Equal((0.5f, 0.8f, 0.5f, 0.2f), (top.x, top.y, top.width, MathF.Round(top.height, 5)));

        var full = AddCamera("full", new Vector3(0, 0, -10), Vector3.Zero);
        var cut = AddCamera("cut", new Vector3(0, 0, -10), Vector3.Zero);
        cut.sceneObject.AddComponent<Scissor>().scissorRect = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        Frames(1);

        Assert.Equal(new Rect(0.25f, 0.5f, 0.5f, 0.25f), cut.rect);
        // Both cameras share one pose, so a point must land on the same pixel in each, although
        // the second one has a smaller viewport.
        foreach (var point in new[] { new Vector3(0, 1, 0), new Vector3(-1.5f, 1.2f, 2), new Vector3(1, 2, -3) })
        {
            var a = full.WorldToScreenPoint(point);
            var b = cut.WorldToScreenPoint(point);
            Assert.Equal(a.X, b.X, 2);
            Assert.Equal(a.Y, b.Y, 2);
        }
    }

    [Fact]
    public void TheFramingCameraKeepsBothPointsInViewWithTheNearerAtItsDistance()
    {
        var camera = AddCamera("camera", new Vector3(0, 10, -10), Vector3.Zero);
        var first = new SceneObject("first").transform;
        var second = new SceneObject("second").transform;
        var framing = camera.sceneObject.AddComponent<ViewPoints>();
        (framing.first, framing.second, framing.cam) = (first, second, camera);
        var planes = new Plane[6];

        // Close together: recentred and brought to the nearest distance only.
        first.position = new Vector3(0.2f, 0, 0);
        second.position = new Vector3(-0.2f, 0, 0);
        Frames(1);
        var forward = camera.transform.forward;
        // The midpoint of the two points is the origin. A zero cross product means that the line
        // from the camera to it runs along the view direction, so the camera is centred on it.
        Assert.Equal(0f, Vector3.Cross(Vector3.Normalize(-camera.transform.position), forward).Length(), 3);
        // The distance is measured along the view direction, not straight to the point.
        Assert.Equal(2f, Vector3.Dot(first.position - camera.transform.position, forward), 3);

        // Far apart: backed off until both are inside, the worst on the edge.
        first.position = new Vector3(30, 0, 0);
        second.position = new Vector3(-30, 0, 5);
        Frames(1);
        camera.GetFrustumPlanes(planes);
        // A signed distance for each point and each of the first four planes; positive counts as
        // inside.
        var margins = new[] { first.position, second.position }.SelectMany(p => planes.Take(4).Select(plane => Plane.DotCoordinate(plane, p))).ToList();
        Assert.All(margins, m => Assert.True(m > -1e-3f, $"a point is outside by {m}"));
        // The smallest margin is zero, so the camera backs off no farther than needed.
        Assert.Equal(0f, margins.Min(), 2);
    }
}
