/*
 * Checks how scenes written as JSON become live objects, and what a scene load does to the objects
 * already there. Each test registers its data under the scene's name with SceneManager.AddScene
 * and loads it by that name, or parses one object and hands it to SceneBuilder.Build. The nested
 * components are the types that the data names: Spinner copies its speed in Awake, so a test can
 * tell whether the fields were set first, and SpawnOnDestroy makes an object in the middle of a
 * teardown. Problems in the data are checked through the log, since loading goes on past them.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class SceneTests : WorldTest
{
    /// <summary>
    /// Values differ from the defaults of the fields they fill, so a field that is skipped shows up
    /// in the assertions. The Spinner on Canvas refers to objects further down in the same text, so
    /// references can't be resolved until the children exist.
    /// </summary>
    private const string StartScene = """
        {
          "name": "Start",
          "objects": [
            {
              "name": "Canvas", "layer": 5,
              "components": [ { "type": "Spinner", "fields": {
                  "speed": 90.5, "axis": [0, 1, 0], "mode": "Pulse", "tint": [1, 0.5, 0.25, 1],
                  "label": "你好", "count": 3, "steps": [1, 2, 3],
                  "target": { "$ref": "Canvas/Panel/Button" },
                  "targetTransform": { "$ref": "Canvas/Panel" },
                  "peer": { "$ref": "Canvas/Panel/Button" } } } ],
              "children": [
                { "name": "Panel", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                  "children": [ { "name": "Button", "tag": "Clickable",
                                  "components": [ { "type": "Engine.Tests.SceneTests+Peer", "enabled": false } ] } ] },
                { "name": "Hidden", "active": false, "components": [ { "type": "Spinner" } ] }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void A_scene_loads_objects_and_components_by_type_name_with_their_fields_set_before_awake()
    {
        // Called outside a frame, LoadScene has finished when it returns, so the assertions can
        // follow without running a frame.
        SceneManager.AddScene(StartScene);
        SceneManager.LoadScene("Start");

        Assert.Equal("Start", SceneManager.GetActiveScene().name);
        var canvas = SceneObject.Find("Canvas")!;
        Assert.Equal(5, canvas.layer);
        var spinner = canvas.GetComponent<Spinner>()!;
        // Awake copied speed, so 90.5 here means the field was set before Awake ran; the other
        // order would leave 0.
        Assert.Equal(90.5f, spinner.speedInAwake);
        Assert.Equal(Vector3.UnitY, spinner.axis);
        Assert.Equal(SpinMode.Pulse, spinner.mode);
        Assert.Equal(new Tint { r = 1, g = 0.5f, b = 0.25f, a = 1 }, spinner.tint);
        Assert.Equal(("你好", 3), (spinner.label, spinner.count));
        Assert.Equal([1, 2, 3], spinner.steps);
        var button = SceneObject.Find("Canvas/Panel/Button")!;
        // The field's type decides what a $ref yields: the object itself for SceneObject, its
        // transform for Transform, and the matching component for Peer.
        Assert.Same(button, spinner.target);
        Assert.Same(canvas.transform.Find("Panel"), spinner.targetTransform);
        Assert.Same(button.GetComponent<Peer>(), spinner.peer);
        Assert.False(spinner.peer!.enabled);
        Assert.Equal("Clickable", button.tag);

        var panel = canvas.transform.Find("Panel")!;
        Assert.Equal(new Vector3(1, 2, 3), panel.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), panel.localScale);
        // A yaw of 90 degrees turns forward from +z to +x. The sine and cosine are rounded, hence
        // a distance and not an exact comparison.
        Assert.True(Vector3.Distance(Vector3.UnitX, panel.forward) < 1e-4f);
        var hidden = canvas.transform.Find("Hidden")!.sceneObject;
        Assert.False(hidden.activeSelf);
        // Awake doesn't run on an inactive object, so the NaN set by the initializer is still
        // there. Had Awake run, it would have copied the unset speed, 0.
        Assert.Equal(float.NaN, hidden.GetComponent<Spinner>()!.speedInAwake);
    }

    [Fact]
    public void Unknown_types_and_fields_are_logged_and_the_rest_still_loads()
    {
        // The good field "speed" comes after the two bad ones, and object B after the broken A, so
        // both prove that loading carries on past an error.
        SceneManager.AddScene("""
            { "name": "Broken", "objects": [
              { "name": "A", "components": [ { "type": "NoSuchThing" },
                                             { "type": "Spinner", "fields": { "nope": 1, "count": 2.5, "speed": 3 } } ] },
              { "name": "B" } ] }
            """);

        SceneManager.LoadScene("Broken");

        Assert.True(Log.Contains(LogLevel.Error, "Scene data: unknown component type \"NoSuchThing\" on 'A'."));
        Assert.True(Log.Contains(LogLevel.Warning, "Scene data: Spinner on 'A' has no settable field \"nope\"."));
        // The value 2.5 is a valid JSON number but not a whole one, so it can't fill an int. The
        // prefix check leaves the end of the message open.
        Assert.True(Log.ContainsPrefix(LogLevel.Warning, "Scene data: field \"count\" of Spinner on 'A': cannot read Number as Int32"));
        Assert.Equal(3f, SceneObject.Find("A")!.GetComponent<Spinner>()!.speed);
        Assert.NotNull(SceneObject.Find("B"));
    }

    [Fact]
    public void Loading_a_scene_destroys_the_old_objects_but_keeps_those_marked_to_survive()
    {
        SceneManager.AddScene("""{ "name": "Next", "objects": [ { "name": "Fresh" } ] }""");
        var manager = new SceneObject("GameManager");
        Recorder.Add(manager, "m");
        Object.KeepAcrossSceneLoads(manager);
        var child = new SceneObject("child");
        child.transform.SetParent(manager.transform);
        // The child already has a parent at this point, so the request is refused with a warning.
        // It still survives the load, because its root was marked.
        Object.KeepAcrossSceneLoads(child);
        var old = new SceneObject("Old");
        Recorder.Add(old, "o");

        SceneManager.LoadScene("Next");

        Assert.True(manager);
        Assert.True(child);
        // Marking moves the root into a scene of its own, which the load of "Next" leaves alone.
        Assert.Equal("KeepAcrossSceneLoads", manager.scene.name);
        Assert.True(Log.Contains(LogLevel.Warning, "KeepAcrossSceneLoads only works for root scene objects or components on root scene objects."));
        // The variable still holds a reference; a destroyed object converts to false, which is
        // what this tests.
        Assert.False(old);
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy@0"], Recorder.For("o"));
        Assert.DoesNotContain("OnDestroy@0", Recorder.For("m"));
        Assert.NotNull(SceneObject.Find("Fresh"));
        Assert.Equal("Next", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Objects_made_while_the_old_scene_is_torn_down_belong_to_the_new_scene()
    {
        SceneManager.AddScene("""{ "name": "Next", "objects": [] }""");
        // OnDestroy of this component runs inside LoadScene and creates "spawned" while the old
        // scene is going away. "Next" lists no objects, so the one found afterwards can have come
        // from nowhere else.
        new SceneObject("spawner").AddComponent<SpawnOnDestroy>();

        SceneManager.LoadScene("Next");
        var orphan = SceneObject.Find("spawned")!;
        Assert.Equal("Next", orphan.scene.name);

        // Loading the same scene again destroys the object, which shows that it is an ordinary
        // member of "Next" and was not left outside any scene.
        SceneManager.LoadScene("Next");
        Assert.False(orphan);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end_and_async_loads_report_done()
    {
        SceneManager.AddScene("""{ "name": "Level", "objects": [ { "name": "Ground" } ] }""");
        var host = new SceneObject("host").AddComponent<LifecycleTests.OnUpdate>();
        // Starts as true so that the test fails if the action never runs.
        var foundInFrame = true;
        host.action = () =>
        {
            // Within a frame the load is put off, so the Find on the next line must still miss
            // Ground. The host is destroyed once the load takes place.
            SceneManager.LoadScene("Level");
            foundInFrame = SceneObject.Find("Ground") is not null;
            host.action = null;
        };
        Frames(1);
        Assert.False(foundInFrame);
        Assert.NotNull(SceneObject.Find("Ground"));
        Assert.False(host);

        // An additive load keeps the loaded scene and the waiter created below, so the routine
        // lives to see the operation finish.
        var operation = SceneManager.LoadSceneAsync("Level", SceneLoadMode.Additive);
        var waiter = new SceneObject("waiter").AddComponent<RoutineTests.Tracer>();
        var resumedAt = 0;
        waiter.StartRoutine(WaitFor());
        Assert.False(operation.isDone);
        Frames(1);
        Assert.True(operation.isDone);
        Frames(1);
        // Frame 1 did the first load, frame 2 completes the operation, and the routine goes on in
        // frame 3.
        Assert.Equal(3, resumedAt);
        Assert.Equal(2, SceneManager.sceneCount);
        // "Level" is now loaded twice, once on its own and once additively, and each copy brings
        // its own Ground.
        Assert.Equal(2, Object.FindAllOfType<Transform>().Count(t => t.name == "Ground"));

        // An unknown name is logged and does not throw; an exception would end the test here.
        SceneManager.LoadScene("Missing");
        Assert.True(Log.Contains(LogLevel.Error, "Scene 'Missing' couldn't be loaded because it is not known to the scene manager."));

        System.Collections.IEnumerator WaitFor()
        {
            yield return operation;
            resumedAt = Time.frameCount;
        }
    }

    [Fact]
    public void Asset_references_go_through_the_asset_resolver()
    {
        var icon = new Icon("ui/icon.png");
        // The resolver gets the name from the data and the type of the field to fill. Returning
        // null means there is no such asset: the field stays null and a warning names it.
        SceneBuilder.assetResolver = (name, type) => type == typeof(Icon) && name == icon.path ? icon : null;
        var prefab = SceneData.ParseObject("""
            { "name": "Item", "components": [ { "type": "Badge", "fields": {
                "icon": { "$asset": "ui/icon.png" }, "fallback": { "$asset": "ui/missing.png" } } } ] }
            """);

        var badge = SceneBuilder.Build(prefab).GetComponent<Badge>()!;

        Assert.Same(icon, badge.icon);
        Assert.Null(badge.fallback);
        Assert.True(Log.Contains(LogLevel.Warning, "Scene data: field \"fallback\" of Badge on 'Item': no Icon asset \"ui/missing.png\"."));
    }

    [Fact]
    public void Scene_data_builds_a_prefab_under_a_parent()
    {
        var parent = new SceneObject("Root");
        var prefab = SceneData.ParseObject("""{ "name": "Item", "position": [0, 1, 0], "components": [ { "type": "Spinner", "fields": { "speed": 2 } } ] }""");

        // The position in the data is local to the given parent. Awake has run by the time Build
        // returns, as speedInAwake shows below.
        var item = SceneBuilder.Build(prefab, parent.transform);

        Assert.Same(parent.transform, item.transform.parent);
        Assert.Equal(new Vector3(0, 1, 0), item.transform.localPosition);
        Assert.Equal(2f, item.GetComponent<Spinner>()!.speedInAwake);
        Assert.True(item.activeInHierarchy);
    }

    /// <summary>
    /// Read from its name in the data. Pulse is not the zero value, so a mode that was never set
    /// would be noticed.
    /// </summary>
    public enum SpinMode
    {
        Steady,
        Pulse,
    }

    /// <summary>
    /// Filled from a four-number array in the order r, g, b, a; as a struct it compares by value in
    /// the assertion.
    /// </summary>
    public struct Tint
    {
        public float r;
        public float g;
        public float b;
        public float a;
    }

    /// <summary>
    /// Holds one member for each kind of value the loader must convert: numbers, vector, enum,
    /// struct, text, array and three sorts of reference.
    /// </summary>
    public sealed class Spinner : SceneBehaviour
    {
        public float speed;
        public Vector3 axis;
        public SpinMode mode;
        public Tint tint;
        public string label = "";
        public int[] steps = [];
        public SceneObject? target;
        public Transform? targetTransform;
        public Peer? peer;
        /// <summary>
        /// NaN marks that Awake has not run, which 0 could not do, since 0 is also the speed of a
        /// Spinner without data.
        /// </summary>
        public float speedInAwake = float.NaN;

        /// <summary>
        /// A property among fields, so the test covers both ways of setting a member.
        /// </summary>
        public int count { get; set; }

        protected override void Awake() => speedInAwake = speed;
    }

    /// <summary>
    /// Named in the data by its full runtime name, with "+" before the nested type, while Spinner
    /// is found by its short name.
    /// </summary>
    public sealed class Peer : SceneBehaviour
    {
    }

    public sealed record Icon(string path);

    public sealed class SpawnOnDestroy : SceneBehaviour
    {
        protected override void OnDestroy() => _ = new SceneObject("spawned");
    }

    public sealed class Badge : SceneBehaviour
    {
        public Icon? icon;
        public Icon? fallback;
    }
}
