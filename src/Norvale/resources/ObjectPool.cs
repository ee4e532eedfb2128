using Engine.Content;
using Engine.Core;

/// <summary>
/// Idle copies of often-used objects (bullets, effects, coins), kept per name. Handing out reuses the
/// oldest idle copy; returning deactivates it. Templates are cached under the same name.
/// </summary>
public class ObjectPool
{
    private static ObjectPool? instance;

    // Oldest idle copy first. A queue, since a battle keeps thousands of bullets idle under one name and
    // taking the first of a list would move all the others each time.
    internal readonly Dictionary<string, Queue<SceneObject>> pool = new();
    internal readonly Dictionary<string, ObjectTemplate> prefabs = new();

    public static ObjectPool GetInstance() => instance ??= new ObjectPool();

    /// <summary>Forgets everything (a new world in the same process; tests).</summary>
    internal static void Reset() => instance = null;

    public SceneObject GetObj(string objName)
    {
        var idle = TakeIdle(objName);
        if (idle is not null) return idle;
        var copy = Objects.Instantiate(TemplateOf(objName));
        copy.Name = objName;
        return copy;
    }

    public SceneObject CreateWithPrefab(ObjectTemplate prefab)
    {
        var name = prefab.Name;
        prefabs.TryAdd(name, prefab);
        var idle = TakeIdle(name);
        if (idle is not null) return idle;
        var copy = Objects.Instantiate(prefab);
        copy.Name = name;
        return copy;
    }

    /// <summary>As the template form, for a live object used as the template: an idle copy, or a new copy named like it.</summary>
    public SceneObject CreateWithPrefab(SceneObject prefab)
    {
        var name = prefab.Name;
        var idle = TakeIdle(name);
        if (idle is not null) return idle;
        var copy = Objects.Instantiate(prefab);
        copy.Name = name;
        return copy;
    }

    public void RecycleObj(SceneObject obj) => RecycleObj(obj, obj.Name);

    public void RecycleObj(SceneObject obj, string name)
    {
        if (obj == null) return;
        obj.SetActive(false);
        if (!pool.TryGetValue(name, out var idle)) pool[name] = idle = new Queue<SceneObject>();
        idle.Enqueue(obj);
    }

    public void PreloadPrefab(string objName, int count)
    {
        var template = TemplateOf(objName);
        for (int i = 0; i < count; i++)
        {
            var copy = Objects.Instantiate(template);
            copy.Name = objName;
            RecycleObj(copy, objName);
        }
    }

    public void clearPool(string name)
    {
        if (pool.TryGetValue(name, out var idle))
            foreach (var obj in idle) EngineObject.Destroy(obj);
        pool.Remove(name);
        prefabs.Remove(name);
    }

    /// <summary>How many idle copies of a name wait in the pool.</summary>
    public int IdleCount(string name) => pool.TryGetValue(name, out var list) ? list.Count : 0;

    // Copies destroyed behind the pool's back are skipped, never handed out.
    private SceneObject? TakeIdle(string name)
    {
        if (!pool.TryGetValue(name, out var idle)) return null;
        while (idle.TryDequeue(out var obj))
        {
            if (obj == null) continue;
            obj.SetActive(true);
            return obj;
        }
        return null;
    }

    private ObjectTemplate TemplateOf(string name)
    {
        if (prefabs.TryGetValue(name, out var cached)) return cached;
        var template = Resources.Load<ObjectTemplate>("Prefabs/" + name)
            ?? throw new ContentException("Prefabs/" + name, "$", $"no object template 'Prefabs/{name}' to instantiate for the pool");
        prefabs[name] = template;
        return template;
    }
}
