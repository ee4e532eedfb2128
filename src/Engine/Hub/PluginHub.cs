using System.Collections;
using System.Text.Json;
using Engine.Core;

namespace Engine.Hub;

/// <summary>
/// The plug-in hub: plug-in registration, configuration records, starting all plug-ins, named
/// notifications with a context, and progress events. Everything runs on the main thread.
/// </summary>
public static class PluginHub
{
    /// <summary>The progress name reported while the plug-ins start.</summary>
    public const string ResourcesInit = "ResourcesInit";

    private static readonly List<Plugin> s_plugins = new();
    private static readonly Dictionary<string, List<Action<NotificationContext>>> s_listeners = new(StringComparer.Ordinal);
    private static HubHost? s_host;

    public static HubSettings Settings { get; private set; } = new();

    /// <summary>(plug-in name, current, max) progress of long plug-in work.</summary>
    public static event Action<string, int, int>? Progress;

    /// <summary>Raised once every plug-in's start task has finished.</summary>
    public static event Action? AllStarted;

    public static bool Started { get; private set; }

    public static IReadOnlyList<Plugin> Plugins => s_plugins;

    /// <summary>Reads the game's hub settings file (missing: defaults).</summary>
    public static void LoadSettings(string path) => Settings = HubSettings.Load(path);

    /// <summary>Whether the terms of service are shown in the game (else the platform shows them).</summary>
    public static bool ShowTosInGame => Settings.ShowTosInGame;

    /// <summary>The rewarded-advert types the build offers; may be empty.</summary>
    public static IReadOnlyList<string> RewardedAdTypes => Settings.RewardedAdTypes;

    public static T Register<T>() where T : Plugin, new()
    {
        var existing = s_plugins.OfType<T>().FirstOrDefault();
        if (existing is not null) return existing;
        var plugin = new T();
        Register(plugin);
        return plugin;
    }

    public static void Register(Plugin plugin)
    {
        if (s_plugins.Any(p => p.Name == plugin.Name)) throw new InvalidOperationException($"a plug-in named '{plugin.Name}' is already registered");
        s_plugins.Add(plugin);
    }

    public static T? GetPlugin<T>() where T : Plugin => s_plugins.OfType<T>().FirstOrDefault();

    /// <summary>The configuration record of a plug-in from the settings file, or null when there is none.</summary>
    public static T? GetConfig<T>(string pluginName) where T : class
    {
        if (!Settings.Plugins.TryGetValue(pluginName, out var json)) return null;
        try { return json.Deserialize<T>(HubSettings.JsonOptions); }
        catch (JsonException e)
        {
            Log.Error($"configuration of plug-in '{pluginName}' does not fit {typeof(T).Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Initialises every plug-in in start order, then runs their start tasks one by one.</summary>
    public static void StartAll()
    {
        if (Started) return;
        Started = true;
        var ordered = s_plugins.OrderBy(p => p.StartOrder).ToList();
        foreach (var plugin in ordered)
        {
            try { plugin.Init(); }
            catch (Exception e) { Log.Exception(e, $"plug-in {plugin.Name} Init"); }
        }
        Host.StartRoutine(StartInOrder(ordered));
    }

    private static IEnumerator StartInOrder(List<Plugin> ordered)
    {
        ReportProgress(ResourcesInit, 0, ordered.Count);
        for (int i = 0; i < ordered.Count; i++)
        {
            IEnumerator? task = null;
            try { task = ordered[i].OnStart(); }
            catch (Exception e) { Log.Exception(e, $"plug-in {ordered[i].Name} start"); }
            if (task is not null) yield return task;
            ReportProgress(ResourcesInit, i + 1, ordered.Count);
        }
        AllStarted?.Invoke();
    }

    /// <summary>Runs a routine on the hub's host object (kept across scene loads).</summary>
    public static Routine StartRoutine(IEnumerator routine) => Host.StartRoutine(routine);

    private static HubHost Host
    {
        get
        {
            if (s_host != null) return s_host;
            var obj = new SceneObject("PluginHub");
            SceneObject.DontDestroyOnLoad(obj);
            return s_host = obj.AddComponent<HubHost>();
        }
    }

    public static void ReportProgress(string pluginName, int current, int max)
    {
        if (Progress is null) return;
        foreach (var d in Progress.GetInvocationList())
        {
            try { ((Action<string, int, int>)d)(pluginName, current, max); }
            catch (Exception e) { Log.Exception(e, "hub progress handler"); }
        }
    }

    public static void Subscribe(string notification, Action<NotificationContext> handler)
    {
        if (!s_listeners.TryGetValue(notification, out var list)) s_listeners[notification] = list = new();
        list.Add(handler);
    }

    public static void Unsubscribe(string notification, Action<NotificationContext> handler)
    {
        if (s_listeners.TryGetValue(notification, out var list)) list.Remove(handler);
    }

    /// <summary>Sends a named notification to its listeners, in subscription order.</summary>
    public static void Notify(string notification, NotificationContext? context = null)
    {
        if (!s_listeners.TryGetValue(notification, out var list)) return;
        context ??= new NotificationContext();
        foreach (var handler in list.ToArray())
        {
            try { handler(context); }
            catch (Exception e) { Log.Exception(e, $"notification '{notification}'"); }
        }
    }

    internal static void Shutdown()
    {
        foreach (var plugin in s_plugins.OrderByDescending(p => p.StartOrder))
        {
            try { plugin.OnShutdown(); }
            catch (Exception e) { Log.Exception(e, $"plug-in {plugin.Name} shutdown"); }
        }
    }

    /// <summary>Forgets plug-ins, listeners and the started flag (a new run in the same process; tests).</summary>
    public static void Reset()
    {
        s_plugins.Clear();
        s_listeners.Clear();
        s_host = null;
        Started = false;
        Progress = null;
        AllStarted = null;
        Settings = new HubSettings();
    }
}
