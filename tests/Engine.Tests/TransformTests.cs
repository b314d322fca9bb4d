/*
 * Checks the transform hierarchy: how local and world placement follow from each other, how Euler
 * angles convert, and how parenting, lookup, activation, replacement and cloning behave. Most
 * tests build a small chain of objects, change one link and compare the result with positions
 * worked out by hand. AssertClose does the vector comparisons that pass through rotations, because
 * those are rounded. The tests share no objects; each makes its own in the world set up by the
 * base class.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class TransformTests : WorldTest
{
    private const float Tolerance = 1e-4f;

    [Fact]
    public void World_placement_combines_the_parent_scale_rotation_and_position()
    {
        var parent = new SceneObject("parent").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);

        // Scale comes first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), the yaw
        // of 90 turns it to (2, 0, 0), and the parent's position makes it (12, 0, 0).
        AssertClose(new Vector3(12, 0, 0), child.position);
        AssertClose(new Vector3(1, 0, 0), child.forward);
        AssertClose(new Vector3(2, 2, 2), child.combinedScale);
        AssertClose(child.position, Vector3.Transform(Vector3.Zero, child.localToWorldMatrix));

        child.position = new Vector3(10, 4, 0);
        // The same steps backwards: the offset from the parent is (0, 4, 0), a yaw leaves it as it
        // is, and the scale of 2 halves it to (0, 2, 0).
        AssertClose(new Vector3(0, 2, 0), child.localPosition);
        AssertClose(new Vector3(3, 5, 7), child.InverseTransformPoint(child.TransformPoint(new Vector3(3, 5, 7))));
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_or_the_local_values()
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(5, 0, 0);
        parent.eulerAngles = new Vector3(0, 0, 90);
        var kept = new SceneObject("kept").transform;
        kept.position = new Vector3(1, 2, 3);
        var local = new SceneObject("local").transform;
        local.localPosition = new Vector3(1, 0, 0);

        // By default the world placement is kept and the local values are recomputed; passing
        // false, as on the next line, keeps the local values and lets the object move.
        kept.SetParent(parent);
        local.SetParent(parent, worldPositionStays: false);

        AssertClose(new Vector3(1, 2, 3), kept.position);
        AssertClose(new Vector3(1, 0, 0), local.localPosition);
        // The parent's roll of 90 turns local (1, 0, 0) into (0, 1, 0), and its position adds 5 on
        // x.
        AssertClose(new Vector3(5, 1, 0), local.position);
        Assert.Equal(2, parent.childCount);
        // Children are kept in the order they were attached, until a sibling call moves one.
        Assert.Same(local, parent.GetChild(1));
        local.SetAsFirstSibling();
        Assert.Same(local, parent.GetChild(0));

        kept.SetParent(null);
        AssertClose(new Vector3(1, 2, 3), kept.position);
        Assert.Null(kept.parent);
        Assert.Equal(1, parent.childCount);
    }

    /// <summary>
    /// Each case keeps its pitch below 90 and its angles within 0 to 360, where the same three
    /// numbers can be expected back.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 250, 0)]
    [InlineData(0, 0, 300)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 170, 350)]
    public void Euler_angles_come_back_as_set(float x, float y, float z)
    {
        var transform = new SceneObject("t").transform;
        transform.localEulerAngles = new Vector3(x, y, z);
        var back = transform.localEulerAngles;
        // A quaternion and its negative stand for the same rotation, so a dot product near either
        // 1 or -1 is a match.
        Assert.True(Quaternion.Dot(Rotation.Euler(back), Rotation.Euler(x, y, z)) is > 0.9999f or < -0.9999f);
        // Looser than the default tolerance, because these are degrees recovered through a
        // quaternion in single precision.
        AssertClose(new Vector3(x, y, z), back, 1e-2f);
    }

    [Fact]
    public void Euler_angles_turn_in_the_engine_directions()
    {
        // Yaw 90 looks along +x; pitch 90 looks down; roll 90 turns right into up.
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, 90, 0)));
        AssertClose(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(90, 0, 0)));
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotation.Euler(0, 0, 90)));
        // Looking straight down keeps the angles meaningful.
        var down = Rotation.ToEuler(Rotation.Euler(90, 40, 0));
        // At a pitch of 90, yaw and roll turn about the same axis and can't be told apart. The
        // conversion must give the whole turn to yaw, 40, and leave roll at 0.
        AssertClose(new Vector3(90, 40, 0), down, 1e-2f);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var transform = new SceneObject("eye").transform;
        transform.position = new Vector3(1, 1, 1);
        transform.LookAt(new Vector3(1, 1, 5));
        AssertClose(Vector3.UnitZ, transform.forward);
        transform.LookAt(new Vector3(4, 5, 1));
        // The target minus the eye's position is (3, 4, 0), which has length 5.
        AssertClose(Vector3.Normalize(new Vector3(3, 4, 0)), transform.forward);
        // Forward alone leaves the roll open; a level right axis shows that LookAt adds none.
        Assert.Equal(0f, Vector3.Dot(transform.right, Vector3.UnitY), 4);
    }

    [Fact]
    public void Find_follows_a_path_of_child_names_and_refuses_cycles()
    {
        var root = new SceneObject("Canvas").transform;
        var panel = new SceneObject("Panel").transform;
        var button = new SceneObject("Button").transform;
        panel.SetParent(root);
        button.SetParent(panel);

        Assert.Same(button, root.Find("Panel/Button"));
        Assert.Same(panel, root.Find("Panel"));
        Assert.Null(root.Find("Panel/Missing"));
        // Each part of a path is matched against direct children, so a grandchild is not found by
        // its bare name.
        Assert.Null(root.Find("Button"));
        Assert.Equal("Canvas/Panel/Button", button.GetPath());

        // Button lies below Canvas, so this would close a loop. The call logs an error and leaves
        // the hierarchy as it was, without throwing.
        root.SetParent(button);
        Assert.Null(root.parent);
        Assert.True(Log.ContainsPrefix(LogLevel.Error, "Cannot make 'Button' the parent of 'Canvas'"));
    }

    [Fact]
    public void A_child_moved_under_an_inactive_parent_is_disabled_and_back_again()
    {
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        var child = new SceneObject("child");
        Recorder.Add(child, "c");

        child.transform.SetParent(inactive.transform);
        Assert.False(child.activeInHierarchy);
        child.transform.SetParent(null);
        Assert.True(child.activeInHierarchy);

        // Awake ran once, when the recorder was added to an active object. Moving under an
        // inactive parent and out again only disables and enables.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable"], Recorder.For("c"));
    }

    [Fact]
    public void Cached_world_matrices_follow_later_changes_of_a_parent()
    {
        var grandparent = new SceneObject("g").transform;
        var parent = new SceneObject("p").transform;
        var child = new SceneObject("c").transform;
        parent.SetParent(grandparent);
        child.SetParent(parent);
        child.localPosition = new Vector3(0, 0, 1);
        // Reading the position fills the cached matrices; without this read the changes below
        // would have nothing stale to expose.
        _ = child.position;

        grandparent.position = new Vector3(0, 3, 0);
        AssertClose(new Vector3(0, 3, 1), child.position);
        parent.localScale = new Vector3(1, 1, 4);
        // The child's local z of 1 is stretched by 4, while the grandparent's height of 3 stays.
        AssertClose(new Vector3(0, 3, 4), child.position);
        AssertClose(Vector3.Zero, child.InverseTransformPoint(child.position));

        // A cached chain moved: under another parent, then to the root, keeping the local values.
        var other = new SceneObject("o").transform;
        other.position = new Vector3(10, 0, 0);
        parent.SetParent(other, false);
        // The parent keeps its local position of zero and its z scale of 4, so the child gets x
        // from the new parent and loses the old grandparent's height.
        AssertClose(new Vector3(10, 0, 4), child.position);
        parent.SetParent(null, false);
        AssertClose(new Vector3(0, 0, 4), child.position);
        other.position = new Vector3(20, 0, 0);
        // The former parent has moved, but a chain that was detached must no longer follow it.
        AssertClose(new Vector3(0, 0, 4), child.position);
        AssertClose(new Vector3(-10, 0, 0), other.InverseTransformPoint(new Vector3(10, 0, 0)));
    }

    [Fact]
    public void Adding_a_specialised_transform_replaces_the_plain_one_in_place()
    {
        var parent = new SceneObject("parent").transform;
        var sceneObject = new SceneObject("panel");
        sceneObject.transform.SetParent(parent);
        sceneObject.transform.localPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("child").transform;
        child.SetParent(sceneObject.transform);
        var plain = sceneObject.transform;

        // An object has a single transform, so adding a derived one swaps it in: it takes over the
        // parent, the place among siblings, the children and the local values.
        var rect = sceneObject.AddComponent<BoxTransform>();

        Assert.Same(rect, sceneObject.transform);
        Assert.Same(rect, sceneObject.GetComponent<Transform>());
        // The old transform is destroyed, so code that held on to it now has a reference that
        // converts to false.
        Assert.False(plain);
        Assert.Same(parent, rect.parent);
        Assert.Same(rect, parent.GetChild(0));
        Assert.Same(rect, child.parent);
        Assert.Equal(new Vector3(1, 2, 3), rect.localPosition);
        // Adding the same type again returns the one in place, and the links checked above are not
        // disturbed.
        Assert.Same(rect, sceneObject.AddComponent<BoxTransform>());

        rect.depth = 3;
        var clone = Object.Clone(sceneObject);
        // The clone must have the derived type and its field value, not a plain transform.
        Assert.Equal(3, Assert.IsType<BoxTransform>(clone.transform).depth);
        Assert.Equal("child", clone.transform.GetChild(0).name);
    }

    [Fact]
    public void Clone_places_the_clone_where_asked()
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        var original = new SceneObject("original").transform;
        original.position = new Vector3(1, 0, 0);

        var keptWorld = Object.Clone(original, parent, keepWorldPlacement: true);
        var keptLocal = Object.Clone(original.sceneObject, parent).transform;
        var given = Object.Clone(original, new Vector3(0, 5, 0), Rotation.Euler(0, 90, 0));

        AssertClose(new Vector3(1, 0, 0), keptWorld.position);
        // Without the flag the local (1, 0, 0) is kept and counted from the parent at x = 10.
        AssertClose(new Vector3(11, 0, 0), keptLocal.position);
        AssertClose(new Vector3(0, 5, 0), given.position);
        AssertClose(Vector3.UnitX, given.forward);
        Assert.Null(given.parent);
    }

    /// <summary>
    /// Compares by straight-line distance, not per axis, and prints both vectors on failure.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>A specialised transform, as the UI's rectangle transform is.</summary>
    public sealed class BoxTransform : Transform
    {
        public int depth;
    }
}
