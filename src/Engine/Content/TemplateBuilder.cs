/*
 * Turns parsed template or scene JSON into scene objects, holding back activation until fields are
 * set. `Build` and `BuildScene` both lead to `CreateTree`, which recurses through `FillObject` and
 * queues a `PendingFill` for each component that `AddComponent` makes. `Fill` then runs the queue
 * through a `ValueReader` whose resolver finds objects by path. A nested template goes through
 * `BuildInactive` with a queue of its own, so it is filled before the including object applies its
 * overrides.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// Builds scene objects from template JSON in three passes: create the tree (inactive), set every
/// component's fields (references resolve against the finished tree), then activate, so that Awake
/// and OnEnable see fully set fields.
/// </summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// Any key not listed here is refused by `CreateTree`, so a new key must be added here as well
    /// as read below.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template"];

    /// <summary>
    /// `At` is the component's JSON path, such as "$.objects[0].components[1]", kept so that errors
    /// raised in the later fill still name the right place.
    /// </summary>
    private sealed record PendingFill(Component Component, JsonElement Json, string At);

    public static SceneObject Build(ObjectTemplate template, Transform? parent)
    {
        var root = BuildInactive(template, parent, out bool active, depth: 0);
        if (active) root.SetActive(true);
        return root;
    }

    /// <summary>Builds a scene's root objects and activates them after all are filled.</summary>
    public static List<SceneObject> BuildScene(string file, JsonElement objects)
    {
        if (objects.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "$.objects", $"expected an array of objects, got {ObjectTemplate.Describe(objects)}");
        var roots = new List<(SceneObject Obj, bool Active)>();
        var fills = new List<PendingFill>();
        int i = 0;
        try
        {
            foreach (var obj in objects.EnumerateArray())
            {
                var root = CreateTree(file, obj, null, $"$.objects[{i++}]", fills, out bool active, depth: 0);
                root.SetActive(false);
                roots.Add((root, active));
            }
            // The resolver reads `roots` at lookup time, after the loop has finished, so a field
            // in objects[0] may refer to objects[2].
            var reader = new ValueReader(file, path => ResolveInScene(roots.Select(r => r.Obj), path));
            Fill(reader, fills);
        }
        catch
        {
            // Roots completed before the failure are already in the list and are destroyed here;
            // the exception then goes on to the caller.
            foreach (var (obj, _) in roots) EngineObject.DestroyImmediate(obj);
            throw;
        }
        // Waits until the fields of all roots are set, so code that wakes in the first root can
        // already use the last one. Roots with "active": false are left inactive.
        foreach (var (obj, active) in roots) if (active) obj.SetActive(true);
        return roots.Select(r => r.Obj).ToList();
    }

    /// <summary>
    /// Returns a filled but inactive root and hands the wanted state back in `active`, because an
    /// including object may still override it. References resolve from this template's own root,
    /// not from the tree around it.
    /// </summary>
    private static SceneObject BuildInactive(ObjectTemplate template, Transform? parent, out bool active, int depth)
    {
        var fills = new List<PendingFill>();
        var root = CreateTree(template.Source, template.Root, parent, "$", fills, out active, depth);
        root.SetActive(false);
        var reader = new ValueReader(template.Source, path => ResolveInTemplate(root, path));
        try { Fill(reader, fills); }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
        return root;
    }

    private static void Fill(ValueReader reader, List<PendingFill> fills)
    {
        // `AddComponent` has already used "type" and "enabled". Without the skip they would be
        // looked up as members of the component.
        foreach (var f in fills) reader.Fill(f.Component, f.Json, f.At, "type", "enabled");
    }

    /// <summary>
    /// Returns the object inactive; the caller applies `active` once it is ready. Component fields
    /// are only queued in `fills`, except those of a nested template, which are set by the time
    /// this returns.
    /// </summary>
    private static SceneObject CreateTree(string file, JsonElement json, Transform? parent, string at, List<PendingFill> fills, out bool active, int depth)
    {
        // Only the step into a nested template raises `depth`; plain children keep their parent's
        // value. A template that includes itself passes at depths 0 to 32 and stops at 33.
        if (depth > 32) throw new ContentException(file, at, "templates nest more than 32 deep (a template that includes itself?)");
        if (json.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, at, $"expected an object describing a scene object, got {ObjectTemplate.Describe(json)}");
        foreach (var p in json.EnumerateObject())
            if (Array.IndexOf(ObjectKeys, p.Name) < 0)
                throw new ContentException(file, $"{at}.{p.Name}", $"unknown key '{p.Name}'; a scene object has {string.Join(", ", ObjectKeys)}");

        // Resolves no references: this reader handles the object's own values, and component
        // fields get a different reader in `Fill`.
        var reader = new ValueReader(file, _ => null);
        SceneObject obj;
        if (json.TryGetProperty("template", out var templateRef))
        {
            var path = (string?)reader.Read(templateRef, typeof(string), $"{at}.template") ?? "";
            var nested = Resources.Load<ObjectTemplate>(path) ?? throw new ContentException(file, $"{at}.template", $"no template found at '{path}'");
            obj = BuildInactive(nested, parent, out active, depth + 1);
            if (json.TryGetProperty("components", out _) || json.TryGetProperty("children", out _))
                throw new ContentException(file, at, "an object made from a template may override name, tag, layer, active and its transform only");
        }
        else
        {
            // A missing name gives "New Object", while an explicit null gives an empty name.
            string name = json.TryGetProperty("name", out var n) ? (string?)reader.Read(n, typeof(string), $"{at}.name") ?? "" : "New Object";
            obj = new SceneObject(name);
            obj.SetActive(false); // nothing wakes before its fields are set
            // Parented before the transform is read, since position, rotation and scale are local
            // to the parent.
            if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
            active = true;
        }
        try
        {
            FillObject(file, json, obj, at, fills, reader, ref active, depth);
        }
        catch
        {
            EngineObject.DestroyImmediate(obj);
            throw;
        }
        return obj;
    }

    /// <summary>
    /// Writes only what the JSON names, so an object made from a template keeps the template's
    /// other values. With "position": [1, 2] and no other override, the position becomes (1, 2, 0)
    /// and the tag, layer, rotation and scale stay.
    /// </summary>
    private static void FillObject(string file, JsonElement json, SceneObject obj, string at, List<PendingFill> fills, ValueReader reader, ref bool active, int depth)
    {

        if (json.TryGetProperty("name", out var nameJson)) obj.Name = (string?)reader.Read(nameJson, typeof(string), $"{at}.name") ?? "";
        // Without this key `active` keeps its incoming value: true for a new object, or the nested
        // template's own setting.
        if (json.TryGetProperty("active", out var a)) active = (bool)reader.Read(a, typeof(bool), $"{at}.active")!;
        if (json.TryGetProperty("tag", out var tag)) obj.Tag = (string?)reader.Read(tag, typeof(string), $"{at}.tag") ?? "";
        if (json.TryGetProperty("layer", out var layer)) obj.Layer = ReadLayer(file, layer, $"{at}.layer", reader);
        var t = obj.Transform;
        if (json.TryGetProperty("position", out var pos)) t.LocalPosition = (Vector3)reader.Read(pos, typeof(Vector3), $"{at}.position")!;
        // Three numbers are Euler angles in degrees; four are a quaternion, which the reader
        // normalizes.
        if (json.TryGetProperty("rotation", out var rot)) t.LocalRotation = (Quaternion)reader.Read(rot, typeof(Quaternion), $"{at}.rotation")!;
        if (json.TryGetProperty("scale", out var scale)) t.LocalScale = (Vector3)reader.Read(scale, typeof(Vector3), $"{at}.scale")!;

        if (json.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw reader.Expected($"{at}.components", "an array of components", components);
            int i = 0;
            foreach (var c in components.EnumerateArray()) AddComponent(file, obj, c, $"{at}.components[{i++}]", fills, reader);
        }
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw reader.Expected($"{at}.children", "an array of objects", children);
            int i = 0;
            foreach (var c in children.EnumerateArray())
            {
                // Shares the parent's `fills`, so a component may refer to a sibling or child that
                // is created after it.
                var child = CreateTree(file, c, t, $"{at}.children[{i++}]", fills, out bool childActive, depth);
                // The enclosing object is still inactive here, so the child's own flag can be set
                // before the queued fields are.
                child.SetActive(childActive);
            }
        }
    }

    /// <summary>
    /// Creates and attaches the component but leaves its fields to the queue, because they may
    /// refer to objects that do not exist yet.
    /// </summary>
    private static void AddComponent(string file, SceneObject obj, JsonElement json, string at, List<PendingFill> fills, ValueReader reader)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
            throw new ContentException(file, at, "expected a component: an object with a \"type\" string");
        var typeName = typeJson.GetString()!;
        // A null result covers both no match and several types sharing the short name, hence the
        // two causes in the message.
        var type = TypeResolver.FindComponentType(typeName)
            ?? throw new ContentException(file, $"{at}.type", $"no component type named '{typeName}' (or the short name is ambiguous: use the full name)");
        if (type == typeof(Transform)) throw new ContentException(file, $"{at}.type", "the Transform is set with position, rotation and scale");
        Component component;
        try { component = (Component)Activator.CreateInstance(type)!; }
        catch (MissingMethodException) { throw new ContentException(file, $"{at}.type", $"{type.Name} has no parameterless constructor"); }
        // Set before attaching, so the object receives the component with its enabled state
        // already decided.
        if (json.TryGetProperty("enabled", out var enabled)) component.Enabled = (bool)reader.Read(enabled, typeof(bool), $"{at}.enabled")!;
        obj.AddComponent(component);
        fills.Add(new PendingFill(component, json, at));
    }

    /// <summary>
    /// Accepts a layer name or an index; a name that is not found comes back negative and becomes
    /// an error at this path.
    /// </summary>
    private static int ReadLayer(string file, JsonElement json, string at, ValueReader reader)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            int layer = LayerMask.NameToLayer(json.GetString()!);
            return layer >= 0 ? layer : throw new ContentException(file, at, $"no layer named '{json.GetString()}'");
        }
        int index = (int)reader.Read(json, typeof(int), at)!;
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison checks both ends of the range.
        return (uint)index < LayerMask.LayerCount ? index : throw new ContentException(file, at, $"layer {index} is outside 0..31");
    }

    /// <summary>
    /// Paths start below the root and do not include its name; an empty path or "." means the root
    /// itself. A null result makes the reader raise an error naming the path.
    /// </summary>
    private static SceneObject? ResolveInTemplate(SceneObject root, string path) =>
        path is "" or "." ? root : root.Transform.Find(path)?.SceneObject;

    private static SceneObject? ResolveInScene(IEnumerable<SceneObject> roots, string path)
    {
        // Unlike in a template, the first part names a root: "Player/Arm/Hand" splits into
        // "Player" and "Arm/Hand", and the rest is searched under that root.
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in roots)
        {
            if (root.Name != parts[0]) continue;
            if (parts.Length == 1) return root;
            var found = root.Transform.Find(parts[1]);
            // Roots may share a name, so if this one lacks the child the search moves on to the
            // next. A path with just a root name takes the first match.
            if (found is not null) return found.SceneObject;
        }
        return null;
    }
}
