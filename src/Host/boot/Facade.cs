using Engine;

namespace Ostrel;

/// <summary>
/// The framework's front: forwards command registrations and messages to the controller and
/// keeps the managers by registry name. Managers are components of the scene object
/// "GameManager".
/// </summary>
public class Facade
{
    public const string GameManagerObjectName = "GameManager";

    protected static SceneObject? m_GameManager;
    protected static readonly Dictionary<string, object> m_Managers = new(StringComparer.Ordinal);

    protected Controller? m_controller;

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The scene object that carries the managers, found by name on first use.</summary>
    protected static SceneObject? AppGameManager
    {
        get
        {
            if (!m_GameManager)
            {
                m_GameManager = SceneObject.Find(GameManagerObjectName);
            }

            return m_GameManager;
        }
    }

    protected Controller Controller => m_controller ??= Controller.Instance;

    public virtual void InitFramework() => m_controller ??= Controller.Instance;

    public virtual void RegisterCommand(string commandName, Type commandType) =>
        Controller.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => Controller.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => Controller.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(commandNames);
        foreach (var name in commandNames)
        {
            RegisterCommand(name, commandType);
        }
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(commandNames);
        foreach (var name in commandNames)
        {
            RemoveCommand(name);
        }
    }

    public void RegisterViewCommand(View view, IEnumerable<string> commandNames) =>
        Controller.RegisterViewCommand(view, commandNames);

    public void RemoveViewCommand(View view, IEnumerable<string> commandNames) =>
        Controller.RemoveViewCommand(view, commandNames);

    public void SendMessageCommand(string message, object? body = null) =>
        Controller.ExecuteCommand(new Message(message, body));

    /// <summary>Registers <paramref name="obj"/> under the name unless the name is taken.</summary>
    public void AddManager(string typeName, object obj) => m_Managers.TryAdd(typeName, obj);

    /// <summary>
    /// The manager registered under the name; when there is none, a new component of type
    /// <typeparamref name="T"/> on "GameManager" (its creation hook runs before it is registered).
    /// </summary>
    public T AddManager<T>(string typeName)
        where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing))
        {
            return (T)existing;
        }

        var host = AppGameManager
            ?? throw new InvalidOperationException($"the scene object \"{GameManagerObjectName}\" that carries the managers is missing");
        var manager = host.AddComponent<T>();
        m_Managers.Add(typeName, manager);
        return manager;
    }

    /// <summary>The manager registered under the name as <typeparamref name="T"/>, or none.</summary>
    public T? GetManager<T>(string typeName)
        where T : class =>
        m_Managers.TryGetValue(typeName, out var manager) ? manager as T : null;

    /// <summary>Unregisters the name, destroying the manager when it is a scene component.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.Remove(typeName, out var manager))
        {
            return;
        }

        if (manager is Component component)
        {
            Engine.Object.Destroy(component);
        }
    }

    /// <summary>Forgets the managers and the scene object so that a new world starts empty.</summary>
    internal static void ResetRegistry()
    {
        m_Managers.Clear();
        m_GameManager = null;
    }
}
