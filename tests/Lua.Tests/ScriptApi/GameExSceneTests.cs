/*
 * Exercises the scene side of GameEx: each test builds the scene objects it needs, publishes them
 * as Lua globals, runs a short script and then inspects both the returned values and the objects
 * themselves. Several tests first call the function while the camera, light or object it looks up
 * is still missing, and expect it to do nothing. Box supplies colliders on a chosen layer for the
 * ray tests, and Dispose restores the clock offset that the date test changes.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Ostrel;

namespace Lua.Tests.ScriptApi;

/// <summary>The scene functions of "GameEx" called from scripts on real scene objects, colliders and preferences.</summary>
public sealed class GameExSceneTests : ScriptWorld
{
    private const int GroundLayer = 13;
    private const int CameraCutLayer = 14;

    protected override void Dispose(bool disposing)
    {
        // The offset is static and would otherwise shift the server clock for tests that run
        // later.
        AppConst.timestampDelta = TimeSpan.Zero;
        base.Dispose(disposing);
    }

    /// <summary>
    /// The order of pairs is unspecified, so the names are sorted in the script, and the expected
    /// list must be kept in that same order. A function added to or removed from the table makes
    /// this test fail until the list is updated.
    /// </summary>
    [Fact]
    public void TheTableHoldsTheTwentyFunctions()
    {
        var results = Run("""
            local names = {}
            for name, value in pairs(GameEx) do
              if type(value) == "function" then names[#names + 1] = name end
            end
            table.sort(names)
            return unpack(names)
            """);
        string[] expected =
        [
            "AlongSurface", "GetAutoAbi", "GetCameraCutPos", "GetDateTimeInfo", "GetPathPoint", "GetSurface",
            "GetToggleTGRT", "GetTransformPositionXYZ", "PlayStartVideo", "RectifyPlayer", "SetAmbientLight",
            "SetAutoAbi", "SetMiniMap", "SetOrderLayer", "SetRealTimeShadow", "StopVideo", "TryNearestPos",
            "TryPath", "TryPathPoint", "TryRaycast",
        ];
        Assert.Equal(expected, results);
    }

    /// <summary>
    /// Over the ground box both functions give its top, y 2, whether the height passed in is above
    /// it (50) or below it (-30). Over the box on layer 0 the passed height 5 is kept. AlongSurface
    /// moves the player and returns nothing, hence the count 0, and its second call explains the
    /// final position.
    /// </summary>
    [Fact]
    public void GroundFunctionsSnapToLayer13AndKeepTheHeightElsewhere()
    {
        Box("ground", GroundLayer, new Vector3(0, 1, 0), new Vector3(10, 2, 10)); // top at y 2
        Box("other", 0, new Vector3(30, 4, 0), new Vector3(10, 8, 10)); // not ground: ignored
        var player = new SceneObject("player");
        Lua.SetGlobal("player", player);

        var results = Run("""
            GameEx.AlongSurface(player, 1, 50, 2)
            local onGround = { player.transform.position.X, player.transform.position.Y, player.transform.position.Z }
            return onGround[1], onGround[2], onGround[3], GameEx.GetSurface(1, -30, 2), GameEx.GetSurface(30, 5, 0),
              select('#', GameEx.AlongSurface(player, 30, 5, 0))
            """);

        Assert.Equal([1.0, 2.0, 2.0, 2.0, 5.0, 0.0], results);
        Assert.Equal(new Vector3(30, 5, 0), player.transform.position);
    }

    /// <summary>
    /// A hit returns 1 and the point, a miss the single value 0, so scripts must not expect
    /// coordinates after a 0.
    /// </summary>
    [Fact]
    public void CameraCutHitsLayer14WithinTheDistance()
    {
        // No main camera exists yet, and the answer is a miss.
        Assert.Equal([1.0, 0.0], Run("return select('#', GameEx.GetCameraCutPos(0, 0, 0, 0, 0, 10, 100)), GameEx.GetCameraCutPos(0, 0, 0, 0, 0, 10, 100)"));

        var camera = new SceneObject("camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(camera, Camera.main);
        Box("cut", CameraCutLayer, new Vector3(0, 0, 5), new Vector3(2, 2, 1)); // front face at z 4.5
        // This box stands nearer on the same line, from z 1.5 to 2.5, so a hit at 4.5 shows that
        // its layer is ignored.
        Box("ground", GroundLayer, new Vector3(0, 0, 2), new Vector3(2, 2, 1));

        var hit = Run("return GameEx.GetCameraCutPos(0, 0, 0, 0, 0, 10, 100)");
        Assert.Equal(4, hit.Length);
        Assert.Equal(1.0, hit[0]);
        Assert.Equal(0.0, (double)hit[1]!, 4);
        Assert.Equal(0.0, (double)hit[2]!, 4);
        Assert.Equal(4.5, (double)hit[3]!, 4);
        Assert.Equal(new Vector3(0, 0, 10), GameEx.temp2);

        // Too short to reach, or pointing away: 0 alone.
        Assert.Equal([0.0], Run("return GameEx.GetCameraCutPos(0, 0, 0, 0, 0, 10, 4)"));
        Assert.Equal([0.0], Run("return GameEx.GetCameraCutPos(0, 0, 0, 0, 0, -10, 100)"));
    }

    /// <summary>
    /// The key joins both numbers in argument order, so (12, 34) and (34, 12) are separate entries
    /// and the latter still gives the default 1. Numbers are written as unsigned 64-bit decimals,
    /// which lets 2LL and 2 share an entry. A stored 0 is a real value and not replaced by the
    /// default.
    /// </summary>
    [Fact]
    public void AutoAbiIsStoredUnderItsKeyAndDefaultsToOne()
    {
        var results = Run("""
            local never = GameEx.GetAutoAbi(7, 8)
            GameEx.SetAutoAbi(12, 34, 5)
            GameEx.SetAutoAbi(18446744073709551615ULL, 2LL, 0)
            return never, GameEx.GetAutoAbi(12, 34), GameEx.GetAutoAbi(34, 12), GameEx.GetAutoAbi(0xFFFFFFFFFFFFFFFFULL, 2)
            """);
        Assert.Equal([1.0, 5.0, 1.0, 0.0], results);
        Assert.Equal(5, StoredPreferences.GetInt("abi_12_34"));
        // The fallback -1 distinguishes a stored 0 from a missing entry.
        Assert.Equal(0, StoredPreferences.GetInt("abi_18446744073709551615_2", -1));
        // A numeric string is refused, although Lua itself would convert it in arithmetic.
        Assert.Contains("bad argument #1 (uint64 expected, got string)", Fails("GameEx.GetAutoAbi('12', 34)"));
    }

    /// <summary>
    /// An object without a canvas is given one, even under a parent that has its own; an object
    /// that already has one keeps that instance, and Single guards against a second being added.
    /// Both end up overriding the sorting with order 1.
    /// </summary>
    [Fact]
    public void OrderLayerGivesTheObjectItsOwnCanvasOnTop()
    {
        var root = new SceneObject("root");
        root.AddComponent<Canvas>();
        var panel = new SceneObject("panel");
        panel.transform.SetParent(root.transform);
        var sorted = new SceneObject("sorted");
        var existing = sorted.AddComponent<Canvas>();
        Lua.SetGlobal("panel", panel);
        Lua.SetGlobal("sorted", sorted);

        Run("GameEx.SetOrderLayer(panel) GameEx.SetOrderLayer(sorted)");

        var canvas = panel.GetComponent<Canvas>();
        Assert.NotNull(canvas);
        Assert.True(canvas.overrideSorting);
        Assert.Equal(1, canvas.sortingOrder);
        Assert.Same(existing, Assert.Single(sorted.GetComponents<Canvas>()));
        Assert.True(existing.overrideSorting);
        Assert.Equal(1, existing.sortingOrder);
    }

    /// <summary>
    /// The comparison is strict and covers alpha too: 0.49 in one channel turns the whole color
    /// white, while 0.5 in all four leaves it unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.6f, 0.6f, 0.4f, true)] // alpha below one half
    [InlineData(0.4f, 0.9f, 0.9f, 1f, true)]
    [InlineData(0.9f, 0.9f, 0.49f, 1f, true)]
    [InlineData(0.6f, 0.6f, 0.6f, 0.6f, false)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, false)]
    public void AmbientLightBelowOneHalfInAnyChannelBecomesWhite(float r, float g, float b, float a, bool white)
    {
        var before = new Color(r, g, b, a);
        RenderSettings.ambientLight = before;
        Run("GameEx.SetAmbientLight()");
        Assert.Equal(white ? new Color(1, 1, 1, 1) : before, RenderSettings.ambientLight);
    }

    /// <summary>
    /// The camera is found by name and its target texture is shared with the image, not copied,
    /// which Assert.Same checks.
    /// </summary>
    [Fact]
    public void MiniMapShowsTheMiniMapCamerasTarget()
    {
        var image = new SceneObject("map", typeof(RectangleTransform)).AddComponent<RawImage>();
        Lua.SetGlobal("map", image.sceneObject);
        Run("GameEx.SetMiniMap(map)"); // no "MinMapCamera": nothing happens
        Assert.Null(image.texture);

        var target = new RenderTexture(64, 64);
        new SceneObject(GameEx.MiniMapCameraName).AddComponent<Camera>().targetTexture = target;
        Run("GameEx.SetMiniMap(map)");
        Assert.Same(target, image.texture);
    }

    /// <summary>
    /// Only flag 1 turns the light on; 2 counts as off, like 0. The order 0, 1, 2, 1 makes each
    /// step after the first change the state, so a call without effect would show.
    /// </summary>
    [Fact]
    public void RealTimeShadowSwitchesTheSceneLight()
    {
        Run("GameEx.SetRealTimeShadow(1)"); // no tagged object: skipped
        var light = new SceneObject("sun") { tag = GameEx.SceneLightTag }.AddComponent<Light>();
        var states = new List<bool>();
        foreach (var flag in new[] { 0, 1, 2, 1 })
        {
            Run($"GameEx.SetRealTimeShadow({flag})");
            states.Add(light.enabled);
        }

        Assert.Equal([false, true, false, true], states);
    }

    /// <summary>
    /// The player starts tilted by 30 and 5 degrees, and both angles must be 0 afterwards, leaving
    /// a pure turn about the vertical axis. At bearing 90 the forward vector is (1, 0, 0), which is
    /// what the script receives.
    /// </summary>
    [Fact]
    public void RectifyPlayerTurnsToTheBearingAndAnswersForward()
    {
        var player = new SceneObject("player");
        player.transform.rotation = Rotation.Euler(30, 10, 5);
        Lua.SetGlobal("player", player);

        var results = Run("return GameEx.RectifyPlayer(player, 90)");

        Assert.Equal(3, results.Length);
        Assert.Equal(1.0, (double)results[0]!, 5);
        Assert.Equal(0.0, (double)results[1]!, 5);
        Assert.Equal(0.0, (double)results[2]!, 5);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 90, 0), player.transform.eulerAngles), 3);
    }

    /// <summary>
    /// GetToggleTGRT returns the transform of the toggle's graphic, and nil for a toggle without
    /// one. The position call comes last so that its three numbers expand into the results.
    /// </summary>
    [Fact]
    public void ToggleAndTransformQueries()
    {
        var toggle = new SceneObject("toggle", typeof(RectangleTransform)).AddComponent<Toggle>();
        var mark = new SceneObject("mark", typeof(RectangleTransform)).AddComponent<Image>();
        mark.transform.SetParent(toggle.transform);
        toggle.graphic = mark;
        var bare = new SceneObject("bare", typeof(RectangleTransform)).AddComponent<Toggle>();
        var moved = new SceneObject("moved");
        moved.transform.position = new Vector3(1.5f, -2, 3.25f);
        Lua.SetGlobal("toggle", toggle);
        Lua.SetGlobal("bare", bare);
        Lua.SetGlobal("moved", moved.transform);

        var results = Run("return GameEx.GetToggleTGRT(toggle), GameEx.GetToggleTGRT(bare), GameEx.GetTransformPositionXYZ(moved)");

        Assert.Same(mark.rectangleTransform, results[0]);
        Assert.Equal([null, 1.5, -2.0, 3.25], results[1..]);
        // An object is not accepted in place of its transform.
        Assert.Contains("bad argument #1 (Transform expected, got SceneObject)", Fails("GameEx.GetTransformPositionXYZ(moved.sceneObject)"));
    }

    [Theory]
    [InlineData(2026, 12, 20, 13, 5, 0.0)] // a Sunday
    [InlineData(2026, 12, 26, 23, 59, 6.0)] // a Saturday
    public void DateTimeInfoIsTheServerClockCountingTheWeekFromSunday(int year, int month, int day, int hour, int minute, double weekday)
    {
        // The server clock runs this far from the local one; the call follows within the second.
        AppConst.timestampDelta = DateTime.Now - new DateTime(year, month, day, hour, minute, 9);
        var results = Run("return GameEx.GetDateTimeInfo()");
        Assert.Equal([weekday, (double)hour, (double)minute], results[..3]);
        Assert.InRange((double)results[3]!, 9.0, 10.0);
    }

    /// <summary>
    /// Follows the video through two runs: one that reaches its end and calls both script handlers,
    /// and one that is stopped early. The watcher ties them together, since its endFrame is set
    /// when the length becomes known and reset when playback ends or is stopped.
    /// </summary>
    [Fact]
    public void StartVideoPlaysToItsEndAndTellsTheScripts()
    {
        Run("GameEx.PlayStartVideo() GameEx.StopVideo()"); // no "GuiCamera": nothing happens
        // The handlers are found through the global LoginManager, so the table must exist before
        // playback starts. They count their calls and note the engine frame.
        Run("""
            Video = { starts = 0, ends = 0 }
            LoginManager = {
              VideoStart = function() Video.starts = Video.starts + 1 Video.startFrame = Engine.Time.frameCount end,
              VideoEnd = function() Video.ends = Video.ends + 1 Video.endFrame = Engine.Time.frameCount end,
            }
            """);
        var gui = new SceneObject(GameEx.GuiCameraName);
        var video = new SceneObject(GameEx.StartVideoName);
        video.transform.SetParent(gui.transform);
        video.SetActive(false);
        var player = video.AddComponent<VideoPlayer>();
        player.frameRate = 10;
        var watcher = video.AddComponent<VideoUpdate>();
        var clock = new FakeClock();
        var loop = new EngineLoop(clock);
        // At 10 frames a second, a step of 0.1 seconds advances the video by one frame per tick.
        // The clock must move before the tick that reads it.
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                clock.Advance(0.1);
                loop.Tick();
            }
        }

        Run("GameEx.PlayStartVideo()");
        Assert.True(video.activeSelf);
        Assert.True(player.isPlaying);
        Frames(3); // the length is not known yet: the watch stays unarmed
        Assert.Equal(VideoUpdate.NotArmed, watcher.endFrame);
        // With a length of 12 the watcher arms at frame 10, two short of the count.
        player.frameCount = 12;
        Frames(1);
        Assert.Equal(10, watcher.endFrame);
        Frames(20);

        var results = Run("return Video.starts, Video.ends, Video.endFrame - Video.startFrame");
        Assert.Equal(1.0, results[0]);
        Assert.Equal(1.0, results[1]);
        Assert.InRange((double)results[2]!, 9.0, 11.0); // from the frame the length is known to past frame 10, at one video frame a tick
        Assert.False(video.activeSelf);
        Assert.Equal(VideoUpdate.NotArmed, watcher.endFrame);
        // Reaching the end releases the watcher's Lua state, while the early stop below leaves it
        // set.
        Assert.Null(watcher.lua);

        Run("GameEx.PlayStartVideo()");
        Frames(3);
        Run("GameEx.StopVideo()");
        Assert.False(video.activeSelf);
        Assert.False(player.isPlaying);
        Assert.Equal(-1, player.frame);
        Assert.Equal(VideoUpdate.NotArmed, watcher.endFrame);
        Assert.Same(Lua, watcher.lua);
        // The second run raised the start count but not the end count: StopVideo does not call
        // VideoEnd.
        Assert.Equal([2.0, 1.0], Run("return Video.starts, Video.ends"));
    }

    /// <summary>
    /// A destroyed object is still a value in Lua, yet it is refused just like nil or a number. For
    /// that case the assert leaves open what the message says it got.
    /// </summary>
    [Fact]
    public void SceneObjectArgumentsMustBeLiveObjects()
    {
        var gone = new SceneObject("gone");
        Lua.SetGlobal("gone", gone);
        Engine.Object.DestroyAtOnce(gone);

        Assert.Contains("bad argument #1 (SceneObject expected, got nil)", Fails("GameEx.SetOrderLayer(nil)"));
        Assert.Contains("bad argument #1 (SceneObject expected", Fails("GameEx.AlongSurface(gone, 1, 2, 3)"));
        Assert.Contains("bad argument #1 (SceneObject expected, got number)", Fails("GameEx.RectifyPlayer(5, 90)"));
    }

    /// <summary>
    /// The position is the center and the size the full extent, so a box at y 1 with height 2
    /// reaches from 0 to 2.
    /// </summary>
    private static void Box(string name, int layer, Vector3 center, Vector3 size)
    {
        var box = new SceneObject(name) { layer = layer };
        box.transform.position = center;
        box.AddComponent<BoxCollider>().size = size;
    }
}
