/*
 * The static hide and show act on the one instance held in inst, which Awake sets and OnDestroy
 * clears; without a live one they do nothing. hide stores the centre object, its position and the
 * radius, then runs a first pass. Update repeats the pass as the centre moves and idles while go
 * is unset or destroyed. show clears go, which ends the passes, and then reactivates the nodes.
 */
using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// Switches off the scenery around a boss fight: everything under <see cref="objects"/> within
/// a radius of the boss, walked again each time the boss has moved 15 units, and all of it back
/// on when the fight ends. Objects hidden earlier stay hidden until then.
/// </summary>
public sealed class HideTreeWhenBossShow : SceneBehaviour
{
    private const float RewalkDistanceSquared = 225f;

    public static HideTreeWhenBossShow? inst;

    public SceneObject[] objects = [];

    private SceneObject? go;
    private Vector3 pre_hide_pos;
    private float radius;

    public static void hide(SceneObject center, float radius)
    {
        if (inst is { } live && live)
        {
            live.go = center;
            live.pre_hide_pos = center.transform.position;
            live.radius = radius;
            live.HideAround();
        }
    }

    public static void show()
    {
        if (inst is not { } live || !live)
        {
            return;
        }

        live.go = null;
        foreach (var root in live.objects)
        {
            if (root)
            {
                // No record is kept of what was hidden, so each inactive node is activated,
                // whatever switched it off.
                Walk(root.transform, t =>
                {
                    if (!t.sceneObject.activeSelf)
                    {
                        t.sceneObject.SetActive(true);
                    }
                });
            }
        }
    }

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        // Only the current holder clears inst, so destroying an older instance leaves a newer one
        // registered.
        if (inst == this)
        {
            inst = null;
        }
    }

    protected override void Update()
    {
        if (!go)
        {
            return;
        }

        var position = go!.transform.position;
        if (Vector3.DistanceSquared(position, pre_hide_pos) >= RewalkDistanceSquared)
        {
            // Must be set before HideAround, which measures from pre_hide_pos and not from go.
            pre_hide_pos = position;
            HideAround();
        }
    }

    private void HideAround()
    {
        var limit = radius * radius;
        foreach (var root in objects)
        {
            if (root)
            {
                Walk(root.transform, t =>
                {
                    if (t.sceneObject.activeSelf && Vector3.DistanceSquared(t.position, pre_hide_pos) < limit)
                    {
                        t.sceneObject.SetActive(false);
                    }
                });
            }
        }
    }

    private static void Walk(Transform node, Action<Transform> visit)
    {
        visit(node);
        // Children are visited even when their parent was just switched off, so each is judged by
        // its own position.
        for (var i = 0; i < node.childCount; i++)
        {
            Walk(node.GetChild(i), visit);
        }
    }
}
