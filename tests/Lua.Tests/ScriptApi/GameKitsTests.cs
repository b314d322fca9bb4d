/*
 * Exercises the utility kit mostly from Lua: a test builds scene objects, hands them over with
 * Lua.SetGlobal, and Run executes a chunk whose return values come back as one array. Script
 * numbers arrive as doubles, which is why counts are compared with values such as 3.0. Where the
 * outcome depends on time, Frames moves the engine on between the script call and the assertions.
 * Input, screen, map and finger distance are static state shared with other tests, so the tests
 * that change them put them back in a finally block.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Engine;
using Ostrel;

namespace Lua.Tests.ScriptApi;

/// <summary>The utility kit and the framework helpers, called the way the scripts call them.</summary>
public sealed class GameKitsTests : ScriptWorld
{
    /// <summary>
    /// The list starts with r0 to r4. Asking for 3 drops children from the end and returns 3;
    /// asking for 7 then adds four copies of the template and again returns 3, so the result counts
    /// the old children that stayed, not the new total. The layout stacks upwards from the bottom:
    /// 7 rows of 40 give height 280, the first child sits at 240 and the last at 0.
    /// </summary>
    [Fact]
    public void ListLayoutCopiesTrimsAndStacksChildren()
    {
        var list = new SceneObject("List");
        var row = new SceneObject("Row");
        // The scale of 2 is there to be found again on child 6, a copy made from this template,
        // after both the copying and the layout have run.
        row.transform.localScale = new Vector3(2, 2, 2);
        for (var i = 0; i < 5; i++)
        {
            new SceneObject("r" + i).transform.SetParent(list.transform, false);
        }

        Lua.SetGlobal("list", list.transform);
        Lua.SetGlobal("row", row);
        var results = Run("""
            local kits = Ostrel.GameKits
            local kept = kits.copyTmpl(list, 3, row, 0)
            local names = list:GetChild(0).name .. list:GetChild(2).name
            local before = kits.copyTmpl(list, 7, row, 0)
            local height = kits.ugui_layoutV(list, 40)
            return kept, names, before, list.childCount, height, list:GetChild(0).localPosition.Y, list:GetChild(6).localPosition.Y,
              list:GetChild(6).localScale.X, kits.accord_chkItemIndex(list, 9), kits.accord_chkItemIndex(list, -2), kits.accord_chkItemIndex(list, 3)
            """);
        Assert.Equal([3.0, "r0r2", 3.0, 7.0, 280.0, 240.0, 0.0, 2.0, 5.0, 0.0, 3.0], results);
    }

    /// <summary>
    /// The content needs only 190 for its rows, less than the view's 400, and still comes out 400
    /// high. Item 2 shows the effect of the expanded rows: 400 less three items of 50 less two
    /// sub-rows of 20 gives 210, while items 0 and 1 lie above the gap and are not moved by it.
    /// </summary>
    [Fact]
    public void AccordionPlacesItemsAroundTheExpandedHolder()
    {
        var content = new SceneObject("Content", typeof(Engine.UI.RectangleTransform));
        var holder = new SceneObject("Holder");
        // The holder is parented before the items and so is child 0, which makes item n child n +
        // 1. In the script y(0) therefore reads the holder and y(1) to y(3) read items 0 to 2;
        // parenting in another order would shift every expected position.
        holder.transform.SetParent(content.transform, false);
        for (var i = 0; i < 2; i++)
        {
            new SceneObject("sub" + i).transform.SetParent(holder.transform, false);
        }

        for (var i = 0; i < 3; i++)
        {
            new SceneObject("item" + i).transform.SetParent(content.transform, false);
        }

        Lua.SetGlobal("content", content.transform);
        // 3 items of 50 and 2 sub-rows of 20 under item 1, in a view of 400: M = 400.
        var results = Run("""
            local kits = Ostrel.GameKits
            local m = kits.accord_layout(content, 50, 20, 400, 1, 0)
            local y = function(i) return content:GetChild(i).localPosition.Y end
            local w, h = kits.getSize(content)
            return m, y(0), y(1), y(2), y(3), h, content.localPosition.Y
            """);
        // B = 150 + 40 = 190; holder at 190 - 2*50 - 40 = 50; rows from 400: 350, 300 (then -40), 210.
        // Content shows item 1 with one sub-row: 400 - 400 + 1*50 + 1*20 = 70.
        Assert.Equal([400.0, 50.0, 350.0, 300.0, 210.0, 400.0, 70.0], results);
    }

    /// <summary>
    /// The states seen here are 0 for no pinch, 3 for the sample that starts one, 1 when the
    /// fingers came closer and 2 when they moved apart. Each answer depends on the distance kept
    /// from the sample before, so the samples must run in this order.
    /// </summary>
    [Fact]
    public void PinchStatesFollowTheDistanceBetweenTwoTouches()
    {
        var device = new ScriptedInputSource();
        Engine.Input.source = device;
        // The width of 1600 puts the centre at x = 800, and the expected distances follow from it:
        // a pointer at 900 has its mirror at 700, which gives 200.
        Screen.Set(1600, 1200, 96);
        try
        {
            double Sample(float x)
            {
                device.PointerPosition = new Vector2(x, 600);
                // The device's new position must pass through an input update before the script
                // asks, because ZoomState compares successive samples and would otherwise see the
                // previous one again.
                Engine.Input.Update(1f / 60f);
                return (double)Run("return Ostrel.GameKits.ZoomState()")[0]!;
            }

            device.HoldButton(0);
            Assert.Equal(0.0, Sample(900));
            // With a single finger down no pinch has begun, so the distance still has its idle
            // value of -1.
            Assert.Equal(-1.0, Run("return Ostrel.GameKits.fingerDistance")[0]);

            // The second finger mirrors the pointer through the centre (800, 600): distances 200, 180, 190.
            device.Hold(Engine.Input.PinchModifier);
            Assert.Equal([3.0, 1.0, 2.0], [Sample(900), Sample(890), Sample(895)]);

            // A touch left of x = 300 ends no pinch and keeps the distance.
            Assert.Equal(0.0, Sample(100));
            // The last pinch sample was at 895, that is 2 * (895 - 800) = 190, and the rejected
            // touch at 100 has not overwritten it.
            Assert.Equal(190.0, (double)Run("return Ostrel.GameKits.fingerDistance")[0]!, 3);
        }
        finally
        {
            Engine.Input.Reset();
            Engine.Input.source = null;
            Screen.Reset();
            // The distance is a static field that outlives the test. Left at 190, it would make
            // the next first pinch sample look like the continuation of this one.
            GameKits.fingerDistance = -1;
        }
    }

    /// <summary>
    /// The direction (0, 1) points along z, so tx is the sideways offset and tz the distance ahead.
    /// Sideways the limit is half the width of 2 plus the margin of 0.5: 1.5 is inside and 1.6 is
    /// outside. Ahead, 4.5 is inside and 5.2 is not. The margin does not reach backwards, since 0
    /// is inside and -0.2 is already outside.
    /// </summary>
    [Theory]
    [InlineData(1f, 4.5f, true)]
    [InlineData(0f, 5.2f, false)]
    [InlineData(0f, -0.2f, false)]
    [InlineData(1.5f, 0f, true)]
    [InlineData(1.6f, 2f, false)]
    public void PointInRectCoversTheRectangleAheadOfTheCentre(float tx, float tz, bool inside) =>
        Assert.Equal(inside, GameKits.PointInRect(0, 0, 0, 1, tx, tz, 2, 4, 0.5f));

    /// <summary>
    /// With the direction along x the two axes change roles: (4.5, 1) is 4.5 ahead and 1 aside,
    /// hence inside, while (1, 4.5) is 4.5 aside and outside. A direction of zero length gives no
    /// rectangle to test against, and then even a far point counts as inside.
    /// </summary>
    [Fact]
    public void PointInRectTurnsWithTheDirectionAndTakesEverythingWithoutOne()
    {
        Assert.True(GameKits.PointInRect(0, 0, 1, 0, 4.5f, 1, 2, 4, 0.5f));
        Assert.False(GameKits.PointInRect(0, 0, 1, 0, 1, 4.5f, 2, 4, 0.5f));
        Assert.True(GameKits.PointInRect(0, 0, 0, 0, 99, -99, 2, 4, 0.5f));
    }

    /// <summary>
    /// Title is a child of the panel and carries the only Text, so setText on the panel has to
    /// search below it, and getText proves where the string went. A child without the wanted
    /// component and a path that does not exist both give nil. A stored preference wins over the
    /// default passed in; the default 3 comes back only for the key that was not set. In the
    /// colour, the alpha 80 hex is 128 of 255.
    /// </summary>
    [Fact]
    public void LookupsTextsPreferencesAndActiveState()
    {
        var panel = new SceneObject("Panel");
        var title = new SceneObject("Title");
        title.transform.SetParent(panel.transform, false);
        title.AddComponent<Engine.UI.Text>();
        var gone = new SceneObject("Gone");
        Lua.SetGlobal("panel", panel.transform);
        Lua.SetGlobal("gone", gone);
        // Destroyed after the script got its reference, so that getActive meets an object that is
        // gone rather than nil. It answers -1 for that, against 1 for the active panel.
        Engine.Object.DestroyAtOnce(gone);

        var results = Run("""
            local kits = Ostrel.GameKits
            local set = kits.setText(panel, "Hello")
            kits.setLocal("kit_name", "ada") kits.setLocalint("kit_level", 7)
            local r, g, b, a = kits.colorParse("#FF000080")
            return set, kits.getText(panel, "Title").text, kits.getImage(panel, "Title"), kits.getButton(panel, "No/Such"),
              kits.getLocal("kit_name", "x"), kits.getLocalint("kit_level", 0), kits.getLocalint("kit_none", 3),
              kits.getActive(panel.sceneObject), kits.getActive(gone), r, b, math.floor(a * 255 + 0.5)
            """);
        Assert.Equal([true, "Hello", null, null, "ada", 7.0, 3.0, 1.0, -1.0, 1.0, 0.0, 128.0], results);
    }

    /// <summary>
    /// Hanging and placing differ: SetResAnchor makes the label a child of the anchor and resets
    /// its local position to 0 and its scale to 1, while SetAtAnchorPos only gives the spark the
    /// anchor's position and rotation and leaves it without a parent.
    /// </summary>
    [Fact]
    public void AnchorsHangAndPlaceObjectsAtAHostsAttachmentPoints()
    {
        var rig = new SceneObject("Rig");
        rig.transform.position = new Vector3(5, 0, 0);
        rig.transform.rotation = Rotation.Euler(0, 90, 0);
        var anchors = rig.AddComponent<ResAnchor>();
        // Only the head and body points are filled in. The query for the ride point, which is not
        // set, falls back to the rig's own position with height 0, and an object with no ResAnchor
        // at all likewise answers with its own position, (-1, 0, 4).
        anchors.head_world = Point(rig, "Head", new Vector3(0, 2, 0));
        anchors.body = Point(rig, "Body", new Vector3(0, 1, 0));
        var label = new SceneObject("Label");
        // Scale and position start away from 1 and 0 so that the reset done by SetResAnchor is
        // visible in the results.
        label.transform.localScale = new Vector3(3, 3, 3);
        label.transform.localPosition = new Vector3(1, 1, 1);
        var spark = new SceneObject("Spark");
        var plain = new SceneObject("Plain");
        plain.transform.position = new Vector3(-1, 0, 4);
        Lua.SetGlobal("rig", rig);
        Lua.SetGlobal("label", label);
        Lua.SetGlobal("spark", spark);
        Lua.SetGlobal("plain", plain);

        var results = Run("""
            local kits, anchor = Ostrel.GameKits, Ostrel.enumResAnchor
            kits.SetResAnchor(rig, label, anchor.head_world)
            kits.SetAtAnchorPos(rig, spark, anchor.body)
            local head, ride, none = kits.GetAnchorPos(rig, anchor.head_world), kits.GetAnchorPos(rig, anchor.ride), kits.GetAnchorPos(plain, anchor.head_world)
            return label.transform.parent.name, label.transform.localPosition.X, label.transform.localScale.X, label.transform.position.Y,
              spark.transform.parent == nil, spark.transform.position.Y, head.X, head.Y, ride.Y, none.X, none.Z
            """);
        // The rig is turned by 90 degrees, so world positions can carry tiny floating-point
        // remainders; rounding to four places removes them before the exact comparison.
        Assert.Equal(["Head", 0.0, 1.0, 2.0, true, 1.0, 5.0, 2.0, 0.0, -1.0, 4.0], results.Select(v => v is double d ? Math.Round(d, 4) : v));
        Assert.Equal(rig.transform.rotation, spark.transform.rotation);
    }

    [Fact]
    public void SceneOperationsReachProjectorsTrailsSpritesTipsAndMotionsBelowAnObject()
    {
        var root = new SceneObject("Dummy");
        var ring = root.AddComponent<Projector>();
        var shadow = new SceneObject("Shadow");
        shadow.transform.SetParent(root.transform, false);
        shadow.AddComponent<Projector>();
        // An inactive child is included on purpose: the new projector size must reach it too,
        // which is why the check below asks GetComponentsInChildren for inactive objects as well.
        shadow.SetActive(false);
        var trail = new SceneObject("Feet");
        trail.transform.SetParent(root.transform, false);
        var ribbon = trail.AddComponent<TrailRibbon>();
        var mark = new SceneObject("Mark").AddComponent<SpriteRenderer>();
        var tip = new SceneObject("Tip");
        // The tip already has the component with a count that is not zero. AddTipItemFloat must
        // then reuse it and set the count back to 0 instead of adding a second one.
        tip.AddComponent<TipItemFloat>().count = 1.5f;
        var motions = root.AddComponent<MotionPlayer>();
        motions.AddState(new MotionClip("hit", 0.5f));
        motions.AddState(new MotionClip("idle", 1f, looping: true));
        motions.Play("hit");
        Frames(3);
        // Guards the later check for 0 points: the trail must have gathered some by now, or
        // ClearTrail would pass without doing anything.
        Assert.True(ribbon.positionCount > 0);
        Lua.SetGlobal("root", root);
        Lua.SetGlobal("mark", mark);
        Lua.SetGlobal("tip", tip);
        Lua.SetGlobal("motions", motions);
        Lua.SetGlobal("hit", MotionPlayer.StateHash("hit"));
        Lua.SetGlobal("idle", MotionPlayer.StateHash("idle"));

        var results = Run("""
            local kits = Ostrel.GameKits
            kits.SetProjectorSize(root, 2.5)
            kits.ClearTrail(root)
            kits.SetSpriteRenderSize(mark, 2, 3)
            kits.SetSpriteRenderSize(mark.sceneObject, 4, 5)
            kits.AddTipItemFloat(tip)
            return kits.GetAnimationTime(motions, hit), kits.GetAnimationTime(motions, idle), kits.AnimationIsEnd(motions, hit)
            """);
        // The time is a fraction of the clip, not seconds: three frames of 0.1 s are 0.3 s of a
        // clip of 0.5 s, hence 0.6. The idle state is not playing and reports 0.
        Assert.Equal(0.6, (double)results[0]!, 4);
        Assert.Equal([0.0, false], results[1..]);
        Assert.All(root.GetComponentsInChildren<Projector>(true), p => Assert.Equal(2.5f, p.orthographicSize));
        Assert.Equal(0, ribbon.positionCount);
        // The first call passes the renderer and the second its scene object. Both forms are
        // accepted, and the later size stays.
        Assert.Equal(new Vector2(4, 5), mark.size);
        Assert.Equal(0f, Assert.Single(tip.GetComponents<TipItemFloat>()).count);

        // Three more frames bring the clip to 0.6 s, past its length of 0.5 s, so hit has now
        // ended; idle, which was not played, does not count as ended.
        Frames(3);
        Assert.Equal([true, false], Run("return Ostrel.GameKits.AnimationIsEnd(motions, hit), Ostrel.GameKits.AnimationIsEnd(motions, idle)"));
    }

    [Fact]
    public void TheMainCameraShakesAndAStruckBodyFliesAwayFromTheBlow()
    {
        // The shake calls in the script name no camera, so the tag is what leads them to this one.
        var camera = new SceneObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var hero = new SceneObject("Hero");
        var near = new SceneObject("Near");
        near.transform.position = new Vector3(0, 0, 0.5f);
        var far = new SceneObject("Far");
        far.transform.position = new Vector3(4, 0, 0);
        // Stands exactly where the hero stands, so there is no horizontal direction to push it in.
        // It must end with no sideways speed rather than with an undefined result from normalising
        // a zero vector.
        var under = new SceneObject("Under");
        Lua.SetGlobal("hero", hero);
        Lua.SetGlobal("near", near);
        Lua.SetGlobal("far", far);
        Lua.SetGlobal("under", under);

        Run("""
            local kits = Ostrel.GameKits
            kits.AddCameraShake() kits.AddCameraShake()
            kits.ShakeCamera(1, 3, 0.2, 0.1, 0, 1, 20, 0.3, 1)
            kits.DeadStrikeFly(hero, near, 100, 1)
            kits.DeadStrikeFly(hero, far, 100, 1)
            kits.DeadStrikeFly(hero, under, 100, 1)
            """);
        // AddCameraShake was called twice and must leave one component.
        Assert.Single(camera.GetComponents<CameraShake>());
        Frames(1);
        Engine.RenderPass.Render(new NullRenderBackend());

        // The shake is applied as a shift of the view, visible after a render, and the camera's
        // transform stays where it was, so code that reads the camera position is not disturbed.
        Assert.NotEqual(Vector3.Zero, camera.viewShift);
        Assert.Equal(Vector3.Zero, camera.transform.position);
        // One fixed step of push: 100 / max(0.5, 1) near, 100 / 4 far, along the line from the hero.
        Assert.Equal(100f * 0.02f, near.GetComponent<RigidBody>()!.velocity.Z, 3);
        Assert.Equal(25f * 0.02f, far.GetComponent<RigidBody>()!.velocity.X, 3);
        var still = under.GetComponent<RigidBody>()!.velocity;
        Assert.Equal((0f, 0f), (still.X, still.Z));
    }

    private static Transform Point(SceneObject owner, string name, Vector3 local)
    {
        var point = new SceneObject(name).transform;
        // Parenting with false keeps local values as they are, so the offset set next is measured
        // in the owner's space and follows the owner's position and rotation.
        point.SetParent(owner.transform, false);
        point.localPosition = local;
        return point;
    }

    /// <summary>
    /// Float rounds to two places with halves going to the even digit: 2.125 gives 2.12 and 2.375
    /// gives 2.38, both inputs being exact in binary. Int rounds as well, 7.9 to 8, and does not
    /// cut off. Uid takes what follows the last underscore, or the whole text when there is none. A
    /// missing file makes md5file raise a script error, caught here by pcall.
    /// </summary>
    [Fact]
    public void UtilConvertsHashesAndCallsModules()
    {
        var file = Path.Combine(TempFolder, "data.bin");
        // WriteAllText writes plain UTF-8 without a byte order mark, so the file holds exactly
        // three bytes and its hash equals that of the string "abc".
        File.WriteAllText(file, "abc");
        Lua.SetGlobal("file", file);
        Run("Shop = { Price = function(item, count) return item .. ':' .. count, count * 3 end, Ping = function() return 'pong' end }");
        var results = Run("""
            local util = Ostrel.Util
            local ok, err = pcall(util.md5file, file .. ".missing")
            return util.Float(2.125), util.Float(2.375), util.Int(7.9), util.Uid("zone_3_1234"), util.Uid("plain"),
              util.md5("abc"), util.md5file(file), tonumber(util.filesize(file)), err:find("md5file() fail, error:", 1, true) ~= nil,
              Ostrel.LuaHelper.CallMethod("Shop", "Price", { "gem", 2 })[1], Ostrel.LuaHelper.CallMethod("Shop", "Ping")[1],
              util.CallMethod("Shop", "Price", { "orb", 5 })[2], type(util.GetTime())
            """);
        Assert.Equal([2.12, 2.38, 8.0, "1234", "plain", "900150983cd24fb0d6963f7d28e17f72", "900150983cd24fb0d6963f7d28e17f72", 3.0, true],
            results[..9].Select(v => v is double d ? Math.Round(d, 4) : v));
        // CallMethod returns the results as a list that the script indexes from 1, so [2] is the
        // second result, 5 * 3 = 15. GetTime arrives as cdata because a 64-bit integer does not
        // fit a Lua number exactly.
        Assert.Equal(["gem:2", "pong", 15.0, "cdata"], results[9..]);
    }

    [Fact]
    public void HttpPostBlocksForTheReplyAndRaisesATimeOutToTheScript()
    {
        // Port 0 lets the system pick a free port, which is read back after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            using var first = await listener.AcceptTcpClientAsync();
            var stream = first.GetStream();
            var buffer = new byte[4096];
            var request = "";
            // TCP may deliver headers and body in separate pieces, so reading goes on until the
            // form body has been seen; answering earlier could cut off the request.
            while (!request.Contains("name=ada", StringComparison.Ordinal))
            {
                request += System.Text.Encoding.UTF8.GetString(buffer, 0, await stream.ReadAsync(buffer));
            }

            // The reply reports the content type the server saw: "hello" for a form post and
            // "wrong" otherwise. Both words have five bytes, so the fixed Content-Length holds
            // either way. Connection: close makes the second post open a new connection, which the
            // next accept receives.
            var reply = System.Text.Encoding.UTF8.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\n" + (request.Contains("application/x-www-form-urlencoded", StringComparison.Ordinal) ? "hello" : "wrong"));
            await stream.WriteAsync(reply);
            // The second caller is never answered.
            using var second = await listener.AcceptTcpClientAsync();
            // Keeps the connection open well past the client's limit of one second, so the failure
            // comes from the time-out and not from a closed socket.
            await Task.Delay(TimeSpan.FromSeconds(5));
        });

        // The form client reads its time-out once per process; nothing else in this test run posts forms.
        HostSettings.Current = HostSettings.Load(TempFolder, name => name == "OSTREL_HTTPTIMEOUTSECONDS" ? "1" : null);
        Lua.SetGlobal("url", $"http://127.0.0.1:{port}/post");
        Assert.Equal("hello", Run("return Ostrel.GameKits.HttpPost(url, 'name=ada')")[0]);
        var started = DateTime.UtcNow;
        var error = Fails("Ostrel.GameKits.HttpPost(url, 'name=bob')");
        Assert.Contains("HttpClient.Timeout", error, StringComparison.Ordinal);
        // The upper bound lies below the server's delay of five seconds, which shows that the
        // client gave up by itself.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.5, 4.5);
    }

    [Fact]
    public void TheServicesAndTheSceneLayersClassesAreBound()
    {
        string[] tables =
        [
            "Ostrel.GameKits", "Ostrel.GameKitsMono", "Ostrel.Util", "Ostrel.WWWUpload", "Ostrel.DeviceInfo", "Ostrel.BatteryInfo", "Ostrel.BatteryStatus",
            "Ostrel.LocalPush", "Ostrel.LayerStatic", "Engine.Physics", "Engine.Input", "Engine.Mesh", "Engine.MeshFilter", "Engine.MeshRenderer",
            "Engine.Material", "Engine.RenderSettings", "Engine.Light", "Engine.Screen", "Engine.Camera", "Engine.UI.Canvas", "Engine.UI.Slider",
        ];
        var missing = Run("local missing = {} for _, path in ipairs({...}) do local t = _G for part in path:gmatch('[^.]+') do t = t and t[part] end"
            + " if type(t) ~= 'table' then missing[#missing + 1] = path end end return unpack(missing)"
            .Replace("{...}", "{'" + string.Join("', '", tables) + "'}", StringComparison.Ordinal));
        Assert.Empty(missing);

        var camera = new SceneObject("Scene camera").AddComponent<Camera>();
        // FindSceneCam has to choose by culling mask, so the second camera shows only the UI
        // layer. LayerEntity is 31, and 1 << 31 is a negative int that still has just that one bit
        // set.
        camera.cullingMask = 1 << LayerStatic.LayerEntity;
        new SceneObject("UI camera").AddComponent<Camera>().cullingMask = 1 << LayerStatic.LayerUI;
        Lua.SetGlobal("camera", camera);
        var results = Run("""
            local layers = Ostrel.LayerStatic
            local battery = Ostrel.DeviceInfo.GetBatteryInfo()
            return layers.LayerEntity, layers.LayerSceneText, layers.LayerUI, layers.FindSceneCam() == camera, layers.IsSceneCam(camera),
              type(battery.Level), Ostrel.BatteryStatus.Charging
            """);
        Assert.Equal([31.0, 30.0, 5.0, true, true, "number", 2.0], results);
    }

    [Fact]
    public void TheGroundMeshIsTheLoadedMapsPolygonsAndNoneWithoutAMap()
    {
        // Preparing the navmesh afresh leaves the shared map without polygons, which gives the nil
        // case a known start whatever ran before. The same call in the finally block removes the
        // field map again.
        MapManager.map.PrepareNavmesh();
        Assert.Null(Run("return Ostrel.GroundMesh.FromLoadedMap()")[0]);
        FieldMap.LoadIntoMap();
        try
        {
            var results = Run("local mesh = Ostrel.GroundMesh.FromLoadedMap() return mesh.name, mesh.vertexCount, #mesh.triangles % 3, #mesh.colors == mesh.vertexCount");
            Assert.Equal("MapGround", results[0]);
            Assert.True((double)results[1]! > 3);
            // The triangle list must be whole triples of indices, and there must be one colour for
            // each vertex.
            Assert.Equal([0.0, true], results[2..]);
        }
        finally
        {
            MapManager.map.PrepareNavmesh();
        }
    }
}
