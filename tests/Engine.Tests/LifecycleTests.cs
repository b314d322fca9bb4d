/*
 * Pins down the order in which components get their calls, and when activation, destruction,
 * lookup and cloning take effect. Recorder components log their calls under a label, with a frame
 * number on some of them; tests run frames and compare the whole list, so an extra or missing call
 * fails as well as a wrong order. OnUpdate lets a test act in the middle of a frame, and Holder
 * carries the data for the query and clone tests. Frame 0 means that no frame has run yet, and a
 * frame lasts 0.1 seconds of game time.
 */
namespace Engine.Tests;

public sealed class LifecycleTests : WorldTest
{
    [Fact]
    public void Creation_comes_before_enable_before_start_before_the_first_update()
    {
        var sceneObject = new SceneObject("hero");
        Recorder.Add(sceneObject, "a");
        // Both calls have run by the time the component is added; Start waits for the first frame.
        Assert.Equal(["Awake", "OnEnable"], Recorder.For("a"));

        Frames(2);

        Assert.Equal(["Awake", "OnEnable", "Start@1", "Update@1", "LateUpdate@1", "Update@2", "LateUpdate@2"], Recorder.For("a"));
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_only_when_the_object_becomes_active()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        // The parent is switched off before the component is added, so the child is inactive
        // through its parent although its own flag is still on.
        parent.SetActive(false);
        Recorder.Add(child, "c");
        Frames(1);
        Assert.Empty(Recorder.For("c"));

        parent.SetActive(true);
        Frames(1);

        Assert.Equal(["Awake", "OnEnable", "Start@2", "Update@2", "LateUpdate@2"], Recorder.For("c"));
    }

    [Fact]
    public void Objects_made_inactive_stop_updating_and_resume_without_a_second_awake_or_start()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        Recorder.Add(child, "c");
        Frames(1);

        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Frames(2);
        parent.SetActive(true);
        Frames(1);

        // Frames 2 and 3 pass while the object is inactive, so updates resume at 4, with a new
        // OnEnable but no second Awake or Start.
        Assert.Equal(
            ["Awake", "OnEnable", "Start@1", "Update@1", "LateUpdate@1", "OnDisable", "OnEnable", "Update@4", "LateUpdate@4"],
            Recorder.For("c"));
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_start_or_update_until_enabled()
    {
        var sceneObject = new SceneObject("x");
        var recorder = Recorder.Add(sceneObject, "a");
        // Disabled after Awake and OnEnable but before any frame, so Start is still owed and comes
        // in frame 3, the first one after enabling.
        recorder.enabled = false;
        Frames(2);
        Assert.False(recorder.isActiveAndEnabled);

        recorder.enabled = true;
        Frames(1);

        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "Start@3", "Update@3", "LateUpdate@3"], Recorder.For("a"));
    }

    [Fact]
    public void Destroy_during_a_frame_takes_effect_at_the_end_of_that_frame()
    {
        var victim = new SceneObject("victim");
        Recorder.Add(victim, "v");
        var killer = new SceneObject("killer").AddComponent<OnUpdate>();
        SceneObject? foundDuringFrame = null;
        // Runs inside the killer's Update. The lookup right after Destroy must still find the
        // victim, and the action clears itself so that it runs in one frame only.
        killer.action = () =>
        {
            Object.Destroy(victim);
            foundDuringFrame = SceneObject.Find("victim");
            killer.action = null;
        };

        Frames(1);

        Assert.Same(victim, foundDuringFrame);
        // The victim still gets its LateUpdate in the frame it is destroyed in; OnDisable and
        // OnDestroy follow at the end of that frame.
        Assert.Equal(["Awake", "OnEnable", "Start@1", "Update@1", "LateUpdate@1", "OnDisable", "OnDestroy@1"], Recorder.For("v"));
        // A destroyed object converts to false although the variable still refers to it.
        Assert.False(victim);
        Assert.Null(SceneObject.Find("victim"));
        Frames(1);
        // The same seven entries as before: another frame adds no call.
        Assert.Equal(7, Recorder.For("v").Count);
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_a_delayed_destroy_waits_for_game_time()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        Recorder.Add(child, "c");
        var lone = new SceneObject("lone");
        Recorder.Add(lone, "l");

        Object.Destroy(parent);
        // 0.25 seconds are not over after two frames (0.2) but are after the third (0.3), hence
        // OnDestroy@3.
        Object.Destroy(lone, 0.25f);
        Frames(1);
        Assert.False(child);
        Assert.Contains("OnDestroy@1", Recorder.For("c"));
        Assert.True(lone);

        Frames(1);
        Assert.True(lone);
        Frames(1);
        Assert.False(lone);
        Assert.Contains("OnDestroy@3", Recorder.For("l"));
    }

    [Fact]
    public void A_component_added_during_update_wakes_at_once_and_starts_on_the_next_frame()
    {
        var host = new SceneObject("host");
        var adder = host.AddComponent<OnUpdate>();
        adder.action = () =>
        {
            Recorder.Add(host, "late");
            adder.action = null;
        };

        Frames(1);
        // No Start, Update or LateUpdate in the frame of the adding, even though LateUpdate was
        // still to come in it.
        Assert.Equal(["Awake", "OnEnable"], Recorder.For("late"));
        Frames(1);
        Assert.Equal(["Awake", "OnEnable", "Start@2", "Update@2", "LateUpdate@2"], Recorder.For("late"));
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object_and_its_other_components()
    {
        var sceneObject = new SceneObject("x");
        var first = Recorder.Add(sceneObject, "a");
        Recorder.Add(sceneObject, "b");

        Object.Destroy(first);
        Frames(1);

        Assert.True(sceneObject);
        Assert.False(first);
        Assert.Equal(["Awake", "OnEnable", "Start@1", "Update@1", "LateUpdate@1", "OnDisable", "OnDestroy@1"], Recorder.For("a"));
        // Only b's recorder is left: Single would throw if the destroyed one were still listed.
        Assert.Same(sceneObject.GetComponent<Recorder>(), sceneObject.GetComponents<Recorder>().Single());
        Frames(1);
        Assert.Contains("Update@2", Recorder.For("b"));
    }

    [Fact]
    public void DestroyAtOnce_runs_the_calls_at_once_and_only_woken_components_get_OnDestroy()
    {
        var awake = new SceneObject("awake");
        Recorder.Add(awake, "a");
        var sleeping = new SceneObject("sleeping");
        // Must come before the component is added; otherwise it would wake, and would then be owed
        // an OnDestroy.
        sleeping.SetActive(false);
        Recorder.Add(sleeping, "s");

        Object.DestroyAtOnce(awake);
        Object.DestroyAtOnce(sleeping);

        // No frame is run in this test, so the calls come from DestroyAtOnce itself, in frame 0.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy@0"], Recorder.For("a"));
        Assert.Empty(Recorder.For("s"));
        Assert.False(awake);
        Assert.False(sleeping);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        // Created before the good object, so the test would fail if the exception cut the rest of
        // the frame short.
        new SceneObject("bad").AddComponent<OnUpdate>().action = () => throw new InvalidOperationException("boom");
        Recorder.Add(new SceneObject("good"), "g");

        Frames(1);

        Assert.Contains("Update@1", Recorder.For("g"));
        Assert.True(Log.ContainsPrefix(LogLevel.Error, "System.InvalidOperationException: boom"));
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel") { tag = "UI" };
        panel.transform.SetParent(root.transform);
        var hidden = new SceneObject("Hidden") { tag = "UI" };
        hidden.transform.SetParent(root.transform);
        hidden.SetActive(false);

        Assert.Same(panel, SceneObject.Find("Panel"));
        Assert.Same(panel, SceneObject.Find("Root/Panel"));
        // A path works with or without a leading slash.
        Assert.Same(panel, SceneObject.Find("/Root/Panel"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.Find("Root/Hidden"));
        Assert.Same(panel, SceneObject.FindWithTag("UI"));
        Assert.Equal([panel], SceneObject.FindSceneObjectsWithTag("UI"));
        Assert.Null(SceneObject.FindWithTag("Player"));
        // Searching from a transform does find an inactive child, unlike the lookups on
        // SceneObject.
        Assert.Same(hidden.transform, root.transform.Find("Hidden"));
    }

    [Fact]
    public void Component_queries_search_children_depth_first_active_only_unless_asked_and_up_the_parents()
    {
        var root = new SceneObject("root");
        var first = new SceneObject("first");
        var deep = new SceneObject("deep");
        var second = new SceneObject("second");
        first.transform.SetParent(root.transform);
        deep.transform.SetParent(first.transform);
        second.transform.SetParent(root.transform);
        var deepHolder = deep.AddComponent<Holder>();
        var secondHolder = second.AddComponent<Holder>();

        Assert.Same(deepHolder, root.GetComponentInChildren<Holder>());
        // deep comes before second although it lies a level lower, because the branch under first
        // is searched to its end before the next child.
        Assert.Equal([deepHolder, secondHolder], root.GetComponentsInChildren<Holder>());
        first.SetActive(false);
        // Switching first off hides deep below it as well, so the search moves on to second.
        Assert.Same(secondHolder, root.GetComponentInChildren<Holder>());
        Assert.Equal([deepHolder, secondHolder], root.GetComponentsInChildren<Holder>(includeInactive: true));
        Assert.Null(root.GetComponent<Holder>());
        var rootHolder = root.AddComponent<Holder>();
        // The search upwards begins with the object itself, so deep finds its own holder and not
        // the one on the root.
        Assert.Same(deepHolder, deep.GetComponentInParent<Holder>());
        Assert.Same(rootHolder, first.GetComponentInParent<Holder>());
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        var sceneObject = new SceneObject("x") { layer = 5 };
        sceneObject.layer = 32;
        // The refused value is logged as an error and the old layer stays; nothing is thrown.
        Assert.Equal(5, sceneObject.layer);
        Assert.True(Log.ContainsPrefix(LogLevel.Error, "A layer must be between 0 and 31"));
    }

    [Fact]
    public void Clone_copies_data_fields_and_points_references_inside_the_copy_at_the_copies()
    {
        var original = new SceneObject("Enemy") { tag = "Foe", layer = 3 };
        var weapon = new SceneObject("Weapon");
        weapon.transform.SetParent(original.transform);
        var holder = original.AddComponent<Holder>();
        holder.speed = 4.5f;
        holder.target = weapon;
        holder.outside = original.transform.parent;
        holder.names.Add("a");
        holder.privateState = 99;

        var copy = Object.Clone(original);

        Assert.Equal("Enemy(copy)", copy.name);
        Assert.Equal(("Foe", 3), (copy.tag, copy.layer));
        var copied = copy.GetComponent<Holder>()!;
        Assert.Equal(4.5f, copied.speed);
        // The copied reference points at the copy's own Weapon; keeping the original's would tie
        // the two objects together.
        Assert.Same(copy.transform.Find("Weapon")!.sceneObject, copied.target);
        // The fields are filled before the copy's Awake runs, so Awake already sees the 4.5.
        Assert.Equal(4.5f, copied.speedSeenInAwake);
        // The copy has its own list with equal contents, so adding to one does not change the
        // other.
        Assert.NotSame(holder.names, copied.names);
        Assert.Equal(["a"], copied.names);
        // The copy ends up with the 7 written by its own Awake, not the 99 set on the original.
        Assert.Equal(7, copied.privateState);
    }

    /// <summary>Runs a test-supplied action in Update.</summary>
    public sealed class OnUpdate : SceneBehaviour
    {
        /// <summary>
        /// Set after AddComponent and before the next frame; null means that Update does nothing.
        /// </summary>
        public Action? action;

        protected override void Update() => action?.Invoke();
    }

    public sealed class Holder : SceneBehaviour
    {
        public float speed;
        public SceneObject? target;
        public Transform? outside;
        public List<string> names = [];
        public float speedSeenInAwake;
        internal int privateState;

        protected override void Awake()
        {
            // On a component added by AddComponent this stores 0, since the test sets speed only
            // afterwards; on a clone it shows what had been copied by then.
            speedSeenInAwake = speed;
            privateState = 7;
        }
    }
}
