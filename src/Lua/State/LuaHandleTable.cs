namespace Lua;

/// <summary>
/// The host objects the scripts hold: each pushed object gets a small integer handle that its
/// userdata carries, and the same object keeps the same handle while a userdata of it lives, so
/// the state can hand the script the same userdata again. A handle is freed only after its
/// userdata is collected for good (see <see cref="Sweep"/>), and freed handles are reused.
/// </summary>
internal sealed class LuaHandleTable
{
    private const int FirstSweep = 64;

    // Handle 0 is never given out.
    private readonly List<object?> objects = [null];
    private readonly Stack<int> free = new();
    private readonly Dictionary<object, int> handles = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> finalized = [];
    private int sweepAt = FirstSweep;

    public object? this[int handle] => objects[handle];

    /// <summary>Whether finalized handles wait for a <see cref="Sweep"/>.</summary>
    public bool HasFinalized => finalized.Count > 0;

    /// <summary>Whether enough handles wait that a push should sweep first; the threshold doubles with what survives, so sweeps stay rare.</summary>
    public bool SweepDue => finalized.Count >= sweepAt;

    public bool TryGetHandle(object value, out int handle) => handles.TryGetValue(value, out handle);

    public int Add(object value)
    {
        int handle;
        if (free.Count > 0)
        {
            handle = free.Pop();
            objects[handle] = value;
        }
        else
        {
            handle = objects.Count;
            objects.Add(value);
        }

        handles[value] = handle;
        return handle;
    }

    /// <summary>Notes that the userdata of a handle was finalized; it may still be revived, so the handle stays until a sweep.</summary>
    public void MarkFinalized(int handle) => finalized.Add(handle);

    /// <summary>Frees every finalized handle whose userdata is not among <paramref name="surviving"/>.</summary>
    public void Sweep(HashSet<int> surviving)
    {
        for (var i = finalized.Count - 1; i >= 0; i--)
        {
            var handle = finalized[i];
            if (!surviving.Contains(handle))
            {
                Free(handle);
                finalized[i] = finalized[^1];
                finalized.RemoveAt(finalized.Count - 1);
            }
        }

        sweepAt = Math.Max(FirstSweep, finalized.Count * 2);
    }

    public void Clear()
    {
        objects.Clear();
        handles.Clear();
        free.Clear();
        finalized.Clear();
    }

    private void Free(int handle)
    {
        var value = objects[handle];
        objects[handle] = null;
        free.Push(handle);

        // A revived object may have been pushed again under a newer handle; that one stays.
        if (value is not null && handles.TryGetValue(value, out var current) && current == handle)
        {
            handles.Remove(value);
        }
    }
}
