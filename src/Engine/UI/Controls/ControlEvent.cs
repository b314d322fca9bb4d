namespace Engine.UI;

/// <summary>
/// A list of callbacks that a control invokes (a button's click, a slider's change). Listeners
/// run in the order added; one that throws is logged and the rest still run. Invoking a steady
/// list allocates nothing.
/// </summary>
public class ControlEvent
{
    private readonly List<Action> listeners = [];
    private Action[] snapshot = [];
    private bool changed;

    public int listenerCount => listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        changed = true;
    }

    public void RemoveListener(Action call)
    {
        changed |= listeners.Remove(call);
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    public void Invoke()
    {
        if (changed)
        {
            snapshot = [.. listeners];
            changed = false;
        }

        // Listeners may add or remove listeners while running; this call runs the list as it was.
        foreach (var call in snapshot)
        {
            try
            {
                call();
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
    }
}
