using Engine.Core;

namespace Norvale;

/// <summary>
/// Owns the command controller and the registry of named managers. The managers are components of one
/// host scene object named "GameManager", authored in the start scene.
/// </summary>
public class Facade
{
    protected IController? m_controller;
    protected static SceneObject? m_GameManager;

    protected Facade()
    {
        InitFramework();
    }

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);
    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);
    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null) => m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>The manager host scene object ("GameManager"), found on first use.</summary>
    protected static SceneObject? AppGameManager
    {
        get
        {
            if (m_GameManager == null) m_GameManager = SceneObject.Find(ManagerName.Game);
            return m_GameManager;
        }
    }

    public void AddManager(string typeName, object obj)
    {
        ManagerRegistry.TryAdd(typeName, obj);
    }

    /// <summary>The manager under <paramref name="typeName"/>; attaches and registers a new one when there is none.</summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        if (ManagerRegistry.TryGet(typeName, out var existing)) return (T)existing;
        var host = AppGameManager ?? throw new InvalidOperationException($"no scene object named '{ManagerName.Game}' to host the managers");
        var manager = host.AddComponent<T>();
        ManagerRegistry.TryAdd(typeName, manager);
        return manager;
    }

    public T? GetManager<T>(string typeName) where T : class => ManagerRegistry.Get<T>(typeName);

    public void RemoveManager(string typeName)
    {
        if (!ManagerRegistry.TryGet(typeName, out var manager)) return;
        if (manager is Component component) EngineObject.Destroy(component);
        ManagerRegistry.Remove(typeName);
    }

    /// <summary>The registered names in registration order.</summary>
    public IReadOnlyList<string> ManagerNames => ManagerRegistry.Names;

    /// <summary>Forgets every manager and the host object; only for a fresh world in the same process (tests).</summary>
    internal static void ResetRegistry()
    {
        ManagerRegistry.Clear();
        m_GameManager = null;
    }
}
