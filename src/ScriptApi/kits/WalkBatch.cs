using System.Numerics;
using Engine;
using Lua;

namespace Ostrel;

/// <summary>
/// Many objects each walking in a straight line toward a point at its own speed, stepped together
/// in one call a frame. A crowd stepped by a script pays far more for reaching each object (its
/// userdata, its handle, the object, once the drawing has pushed them all out of the caches) than
/// for the step itself; here the positions, targets and speeds sit in a few dense arrays and one
/// loop on the host steps them and writes the transforms. Slots are numbered from 1, as the
/// scripts' arrays are; a slot holds one object.
/// </summary>
public sealed class WalkBatch
{
    private Transform?[] transforms;
    private Vector3[] positions;
    private Vector3[] targets;
    private float[] speeds;
    private bool[] walking;
    private int highest;

    public WalkBatch(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        transforms = new Transform?[capacity + 1];
        positions = new Vector3[capacity + 1];
        targets = new Vector3[capacity + 1];
        speeds = new float[capacity + 1];
        walking = new bool[capacity + 1];
    }

    /// <summary>The highest slot held without growing.</summary>
    public int capacity => transforms.Length - 1;

    /// <summary>Puts <paramref name="go"/> in <paramref name="slot"/>, standing where its transform is, growing the batch when the slot is past its end; nil empties the slot.</summary>
    public void Put(int slot, SceneObject? go)
    {
        if (slot < 1)
        {
            throw new LuaException($"WalkBatch.Put: slot {slot} is below 1");
        }

        if (slot > capacity)
        {
            Grow(Math.Max(slot, capacity * 2));
        }

        var transform = go?.transform;
        transforms[slot] = transform;
        positions[slot] = transform?.position ?? Vector3.Zero;
        walking[slot] = false;
        highest = Math.Max(highest, slot);
    }

    /// <summary>Puts <paramref name="slot"/>'s object at the point at once; a walk under way goes on from there. A point that is not finite (a damaged message) leaves it where it is.</summary>
    public void Place(int slot, float x, float y, float z)
    {
        Check(slot, "Place");
        var point = new Vector3(x, y, z);
        if (float.IsFinite(point.X + point.Y + point.Z))
        {
            positions[slot] = point;
            Write(slot);
        }
    }

    /// <summary>Sends <paramref name="slot"/>'s object toward the point at <paramref name="speed"/> units a second, from where it is. A point that is not finite or a speed that is not a positive number stops it instead.</summary>
    public void WalkTo(int slot, float x, float y, float z, float speed)
    {
        Check(slot, "WalkTo");
        var target = new Vector3(x, y, z);
        walking[slot] = float.IsFinite(target.X + target.Y + target.Z) && speed > 0 && float.IsFinite(speed);
        targets[slot] = target;
        speeds[slot] = speed;
    }

    /// <summary>The horizontal distance from <paramref name="slot"/>'s object to the point.</summary>
    public float DistanceXZ(int slot, float x, float z)
    {
        Check(slot, "DistanceXZ");
        var p = positions[slot];
        return new Vector2(x - p.X, z - p.Z).Length();
    }

    /// <summary>Moves every walking object on by its speed times <paramref name="dt"/>, stopping it on its target, and writes their transforms; returns how many moved.</summary>
    public int Step(float dt)
    {
        var moved = 0;
        for (var slot = 1; slot <= highest; slot++)
        {
            if (!walking[slot])
            {
                continue;
            }

            var offset = targets[slot] - positions[slot];
            var distance = offset.Length();
            var budget = speeds[slot] * dt;
            if (distance <= budget)
            {
                positions[slot] = targets[slot];
                walking[slot] = false;
            }
            else
            {
                positions[slot] += offset * (budget / distance);
            }

            Write(slot);
            moved++;
        }

        return moved;
    }

    /// <summary>Empties every slot; the capacity stays.</summary>
    public void Clear()
    {
        Array.Clear(transforms);
        Array.Clear(walking);
        highest = 0;
    }

    // A destroyed object (or an empty slot) is passed over: its slot stays until it is put anew.
    private void Write(int slot)
    {
        var transform = transforms[slot];
        if (transform is not null && transform)
        {
            transform.position = positions[slot];
        }
    }

    private void Check(int slot, string operation)
    {
        if (slot < 1 || slot > highest)
        {
            throw new LuaException($"WalkBatch.{operation}: slot {slot} holds nothing (slots 1..{highest} were put)");
        }
    }

    private void Grow(int newCapacity)
    {
        Array.Resize(ref transforms, newCapacity + 1);
        Array.Resize(ref positions, newCapacity + 1);
        Array.Resize(ref targets, newCapacity + 1);
        Array.Resize(ref speeds, newCapacity + 1);
        Array.Resize(ref walking, newCapacity + 1);
    }
}
