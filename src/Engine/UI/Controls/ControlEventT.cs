/*
 * Keeps one-argument callbacks in a list and runs them from an array copy, so a listener may add
 * or remove others mid-call without disturbing the running loop. Edits take effect from the next
 * Invoke, and a throwing listener is logged without stopping the rest.
 */
namespace Engine.UI;

/// <summary>A list of callbacks taking one value (a toggle's state, a slider's value, a field's text).</summary>
public class ControlEvent<T>
{
    private readonly List<Action<T>> listeners = [];
    private Action<T>[] snapshot = [];
    private bool changed;

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        changed = true;
    }

    public void RemoveListener(Action<T> call)
    {
        // Or-assignment keeps an earlier pending change when this call removes nothing.
        changed |= listeners.Remove(call);
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    public void Invoke(T value)
    {
        // Copies only after an edit, so repeated calls reuse the array.
        if (changed)
        {
            snapshot = [.. listeners];
            changed = false;
        }

        foreach (var call in snapshot)
        {
            try
            {
                call(value);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }
}
