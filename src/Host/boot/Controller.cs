namespace Ostrel;

/// <summary>
/// The process-wide registry of commands (message name to command type) and of the views that
/// listen to message names. One lock guards both registries and is held only while looking up:
/// commands and views run after it is released, so they may send further messages or change the
/// registries themselves.
/// </summary>
public sealed class Controller
{
    private static readonly Lock InstanceLock = new();
    private static Controller? instance;

    private readonly Dictionary<string, Type> m_commandMap = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<View, List<string>> m_viewCmdMap = [];
    private readonly Lock m_syncRoot = new();

    /// <summary>Lists of views in flight, reused so that sending a message allocates no list.</summary>
    private readonly Stack<List<View>> spareViewLists = new();

    private Controller()
    {
    }

    public static Controller Instance
    {
        get
        {
            lock (InstanceLock)
            {
                return instance ??= new Controller();
            }
        }
    }

    /// <summary>Drops the process-wide controller so that a new world starts with empty registries.</summary>
    internal static void Reset()
    {
        lock (InstanceLock)
        {
            instance = null;
        }
    }

    /// <summary>
    /// Runs the message: a fresh instance of the command registered under its name, or else
    /// <see cref="View.OnMessage"/> of every view registered for the name, in registry order.
    /// </summary>
    public void ExecuteCommand(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Type? commandType;
        List<View>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(message.Name, out commandType))
            {
                views = spareViewLists.Count > 0 ? spareViewLists.Pop() : [];
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (names.Contains(message.Name))
                    {
                        views.Add(view);
                    }
                }
            }
        }

        if (views == null)
        {
            ((ICommand)Activator.CreateInstance(commandType!)!).Execute(message);
            return;
        }

        try
        {
            foreach (var view in views)
            {
                view.OnMessage(message);
            }
        }
        finally
        {
            views.Clear();
            lock (m_syncRoot)
            {
                spareViewLists.Push(views);
            }
        }
    }

    /// <summary>Registers (or replaces) the command type run for <paramref name="commandName"/>.</summary>
    public void RegisterCommand(string commandName, Type commandType)
    {
        ArgumentNullException.ThrowIfNull(commandType);
        if (!typeof(ICommand).IsAssignableFrom(commandType) || commandType.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException($"{commandType} is not a command with a parameterless constructor", nameof(commandType));
        }

        lock (m_syncRoot)
        {
            m_commandMap[commandName] = commandType;
        }
    }

    public void RemoveCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(commandName);
        }
    }

    public bool HasCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(commandName);
        }
    }

    /// <summary>Adds the names to the view's list, creating the list on the first registration.</summary>
    public void RegisterViewCommand(View view, IEnumerable<string> commandNames)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(commandNames);
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names))
            {
                names = [];
                m_viewCmdMap.Add(view, names);
            }

            names.AddRange(commandNames);
        }
    }

    /// <summary>Removes the names from the view's list, every registration of each.</summary>
    public void RemoveViewCommand(View view, IEnumerable<string> commandNames)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(commandNames);
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var names))
            {
                // A name registered more than once is dropped entirely: after the removal the view
                // no longer hears it.
                foreach (var name in commandNames)
                {
                    names.RemoveAll(listed => string.Equals(listed, name, StringComparison.Ordinal));
                }
            }
        }
    }
}
