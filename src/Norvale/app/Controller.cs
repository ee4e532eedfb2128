/*
 * Routes a message by its name, either to a command class or to the views that listen for it.
 * Registration fills two maps, and ExecuteCommand looks in the command map first and turns to the
 * views when no command has the name. Callers share one lazily created instance through Instance,
 * whose creation has a static lock separate from the one guarding the maps.
 */
namespace Norvale;

/// <summary>
/// The process-wide command controller. Its maps are guarded by a lock; commands and views always run
/// after the lock is released, so a command may register or remove commands itself.
/// </summary>
public class Controller : IController
{
    protected Dictionary<string, Type> m_commandMap = null!;
    protected Dictionary<IView, List<string>> m_viewCmdMap = null!;
    protected readonly object m_syncRoot;

    protected static volatile Controller? m_instance;
    protected static readonly object m_staticSyncRoot = new();

    protected Controller()
    {
        // The lock object must exist before the virtual call below, because an override may
        // already take it.
        m_syncRoot = new object();
        InitializeController();
    }

    public static Controller Instance
    {
        get
        {
            if (m_instance is null)
            {
                lock (m_staticSyncRoot)
                {
                    // Tests again under the lock: of two threads that both saw null, the second
                    // finds the first one's instance and keeps it.
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    /// <summary>
    /// Runs inside the base constructor, before the body of a derived one. An override must leave
    /// both maps assigned, since the other methods use them without a null check.
    /// </summary>
    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>();
        m_viewCmdMap = new Dictionary<IView, List<string>>();
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (m_commandMap.TryGetValue(message.Name, out var found)) commandType = found;
            else
            {
                // Collects the listeners into a separate list, so OnMessage can change the
                // registrations without disturbing this loop. A view removed after this point
                // still gets the current message.
                views = new List<IView>();
                foreach (var (view, names) in m_viewCmdMap)
                    if (names.Contains(message.Name)) views.Add(view);
            }
        }
        if (commandType is not null)
        {
            // Needs a public parameterless constructor, or CreateInstance throws; a created object
            // that is not an ICommand is dropped without a message.
            if (Activator.CreateInstance(commandType) is ICommand command) command.Execute(message);
        }
        if (views is { Count: > 0 })
            foreach (var view in views) view.OnMessage(message);
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        // A name holds one command type, so registering it again replaces the earlier type.
        lock (m_syncRoot) m_commandMap[messageName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            // A known view keeps its old names and gains the new ones: [A, B] followed by [B, C]
            // gives [A, B, C].
            if (m_viewCmdMap.TryGetValue(view, out var names))
            {
                foreach (var name in commandNames)
                    if (!names.Contains(name)) names.Add(name);
            }
            else m_viewCmdMap[view] = new List<string>(commandNames);
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names)) return;
            foreach (var name in commandNames) names.Remove(name);
        }
    }

    /// <summary>Forgets every command and view (the end of a run; the next run registers its own).</summary>
    internal void Clear()
    {
        lock (m_syncRoot)
        {
            m_commandMap.Clear();
            m_viewCmdMap.Clear();
        }
    }

    /// <summary>The names a view listens for, in order (for diagnostics and tests).</summary>
    public IReadOnlyList<string> ViewCommands(IView view)
    {
        // Copies the names under the lock, so the caller can walk them while others register; an
        // unknown view gives an empty list.
        lock (m_syncRoot) return m_viewCmdMap.TryGetValue(view, out var names) ? names.ToArray() : [];
    }
}
