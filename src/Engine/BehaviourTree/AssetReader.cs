using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Math;

namespace Engine.BehaviourTree;

/// <summary>Builds nodes and tasks from the JSON of a tree asset, member by member, with the path of every error.</summary>
internal sealed class AssetReader(string source)
{
    private static readonly HashSet<string> s_nodeKeys = new(StringComparer.Ordinal) { "type", "name", "children", "child", "task", "comment" };
    private static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal) { "type", "comment" };
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public Node ReadNode(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"a node must be an object, not {e.ValueKind}");
        string typeName = RequireString(e, "type", path);
        Node node;
        if (typeName is "Action" or "Condition")
        {
            if (!e.TryGetProperty("task", out var taskJson)) throw Fail(path, $"an {typeName} node needs a \"task\"");
            var task = (BTTask)ReadObject(taskJson, typeName == "Action" ? typeof(ActionTask) : typeof(ConditionTask), path + ".task");
            node = task is ActionTask a ? new ActionNode(a) : new ConditionNode((ConditionTask)task);
        }
        else
        {
            var type = BehaviourTreeTypes.Resolve(typeName, typeof(Node), out var nodeProblem);
            if (type is not null && type != typeof(ActionNode) && type != typeof(ConditionNode))
            {
                node = (Node)Create(type, path);
                Populate(node, e, path, s_nodeKeys);
            }
            else
            {
                // A task named directly is wrapped in its leaf node.
                var taskType = BehaviourTreeTypes.Resolve(typeName, typeof(BTTask), out _);
                if (taskType is null) throw Fail(path, nodeProblem ?? $"unknown node type '{typeName}'");
                var task = (BTTask)Create(taskType, path);
                Populate(task, e, path, s_nodeKeys);
                node = task is ActionTask a ? new ActionNode(a) : new ConditionNode((ConditionTask)task);
            }
        }
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) node.name = n.GetString()!;

        bool hasChildren = e.TryGetProperty("children", out var children);
        bool hasChild = e.TryGetProperty("child", out var child);
        if (hasChildren)
        {
            if (node is not BTComposite) throw Fail(path, $"{typeName} is not a composite and cannot have \"children\"");
            if (children.ValueKind != JsonValueKind.Array) throw Fail(path + ".children", "must be an array");
            int i = 0;
            foreach (var c in children.EnumerateArray()) node.AddChild(ReadNode(c, $"{path}.children[{i++}]"));
        }
        if (hasChild)
        {
            if (node is not BTDecorator) throw Fail(path, $"{typeName} is not a decorator and cannot have a \"child\"");
            if (child.ValueKind != JsonValueKind.Null) node.AddChild(ReadNode(child, path + ".child"));
        }
        return node;
    }

    private object ReadObject(JsonElement e, Type expected, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object for {expected.Name}");
        Type type = expected;
        if (e.TryGetProperty("type", out var t))
        {
            if (t.ValueKind != JsonValueKind.String) throw Fail(path + ".type", "must be a string");
            type = BehaviourTreeTypes.Resolve(t.GetString()!, expected, out var problem) ?? throw Fail(path, problem!);
        }
        else if (type.IsAbstract || type.IsInterface) throw Fail(path, $"needs a \"type\" naming a concrete {expected.Name}");
        var obj = Create(type, path);
        Populate(obj, e, path, s_objectKeys);
        return obj;
    }

    private object Create(Type type, string path)
    {
        try { return Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException) { throw Fail(path, $"'{type.FullName}' has no parameterless constructor"); }
        catch (TargetInvocationException e) { throw Fail(path, $"creating '{type.FullName}' failed: {e.InnerException?.Message}"); }
    }

    private void Populate(object target, JsonElement e, string path, HashSet<string> skip)
    {
        foreach (var prop in e.EnumerateObject())
        {
            if (skip.Contains(prop.Name)) continue;
            string at = path + "." + prop.Name;
            var (memberType, set) = FindMember(target.GetType(), prop.Name) ?? throw Fail(at, $"{target.GetType().Name} has no member '{prop.Name}'");
            set(target, ReadValue(prop.Value, memberType, at));
        }
    }

    private static (Type, Action<object, object?>)? FindMember(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Members | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && !f.IsLiteral) return (f.FieldType, f.SetValue);
            var p = t.GetProperty(name, Members | BindingFlags.DeclaredOnly);
            if (p is not null && p.GetIndexParameters().Length == 0)
            {
                var setter = p.GetSetMethod(nonPublic: true);
                if (setter is not null) return (p.PropertyType, (o, v) => setter.Invoke(o, [v]));
                var backing = t.GetField($"<{name}>k__BackingField", Members | BindingFlags.DeclaredOnly);
                if (backing is not null) return (backing.FieldType, backing.SetValue);
            }
        }
        return null;
    }

    public object? ReadValue(JsonElement v, Type t, string path)
    {
        if (t == typeof(string))
            return v.ValueKind switch { JsonValueKind.String => v.GetString(), JsonValueKind.Null => null, _ => throw Fail(path, "expected a string") };
        if (t == typeof(bool))
            return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Fail(path, "expected true or false") };
        if (t == typeof(float)) return (float)Number(v, path);
        if (t == typeof(double)) return Number(v, path);
        if (t == typeof(int))
        {
            double d = Number(v, path);
            if (d != System.Math.Floor(d) || d < int.MinValue || d > int.MaxValue) throw Fail(path, $"expected a whole number, got {d}");
            return (int)d;
        }
        if (t.IsEnum) return ReadEnum(v, t, path);
        if (t == typeof(Vector3)) return ReadVector(v, 3, path) is var a ? new Vector3(a[0], a[1], a[2]) : default;
        if (t == typeof(Vector2)) return ReadVector(v, 2, path) is var b ? new Vector2(b[0], b[1]) : default;
        if (t == typeof(Color)) return ReadColor(v, path);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(BBParameter<>)) return ReadParameter(v, t, path);
        if (t == typeof(object)) return ReadLoose(v, path);
        if (t.IsArray)
        {
            var list = ReadList(v, t.GetElementType()!, path);
            var arr = Array.CreateInstance(t.GetElementType()!, list.Count);
            list.CopyTo(arr, 0);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(v, t.GetGenericArguments()[0], path);
        if (Nullable.GetUnderlyingType(t) is { } inner) return v.ValueKind == JsonValueKind.Null ? null : ReadValue(v, inner, path);
        if (t.IsClass || t.IsInterface)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (typeof(Delegate).IsAssignableFrom(t) || typeof(Engine.Core.EngineObject).IsAssignableFrom(t))
                throw Fail(path, $"a {t.Name} cannot be given in a tree asset");
            return ReadObject(v, t, path);
        }
        throw Fail(path, $"values of type {t.Name} cannot be read from a tree asset");
    }

    private IList ReadList(JsonElement v, Type element, string path)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(path, "expected an array");
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        int i = 0;
        foreach (var item in v.EnumerateArray()) list.Add(ReadValue(item, element, $"{path}[{i++}]"));
        return list;
    }

    private object ReadParameter(JsonElement v, Type t, string path)
    {
        var p = (BBParameter)Activator.CreateInstance(t)!;
        var valueType = t.GetGenericArguments()[0];
        if (v.ValueKind == JsonValueKind.Object)
        {
            foreach (var prop in v.EnumerateObject())
            {
                if (prop.Name == "name")
                {
                    if (prop.Value.ValueKind != JsonValueKind.String) throw Fail(path + ".name", "must be a string");
                    p.name = prop.Value.GetString();
                }
                else if (prop.Name == "value") p.objectValue = ReadValue(prop.Value, valueType, path + ".value");
                else throw Fail(path, $"a parameter has only \"name\" (blackboard variable) and \"value\", not \"{prop.Name}\"");
            }
        }
        else p.objectValue = ReadValue(v, valueType, path);
        return p;
    }

    private object? ReadLoose(JsonElement v, string path) => v.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number => v.GetSingle(),
        JsonValueKind.Array => ReadVector(v, 3, path) is var a ? new Vector3(a[0], a[1], a[2]) : null,
        _ => throw Fail(path, "an object value can be a number, text, true/false, null or [x, y, z]"),
    };

    private object ReadEnum(JsonElement v, Type t, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            foreach (var name in Enum.GetNames(t))
                if (name == s) return Enum.Parse(t, s);
            throw Fail(path, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(t))}");
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && Enum.IsDefined(t, i)) return Enum.ToObject(t, i);
        throw Fail(path, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
    }

    private float[] ReadVector(JsonElement v, int n, string path)
    {
        var r = new float[n];
        if (v.ValueKind == JsonValueKind.Array)
        {
            if (v.GetArrayLength() != n) throw Fail(path, $"expected {n} numbers");
            int i = 0;
            foreach (var x in v.EnumerateArray()) r[i] = (float)Number(x, $"{path}[{i++}]");
            return r;
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            string[] keys = ["x", "y", "z"];
            for (int i = 0; i < n; i++) r[i] = v.TryGetProperty(keys[i], out var x) ? (float)Number(x, path + "." + keys[i]) : 0f;
            return r;
        }
        throw Fail(path, $"expected [{string.Join(", ", new[] { "x", "y", "z" }.Take(n))}]");
    }

    private Color ReadColor(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHtml(v.GetString(), out var c)) return c;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var a = v.EnumerateArray().Select((x, i) => (float)Number(x, $"{path}[{i}]")).ToArray();
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
        }
        throw Fail(path, "expected a colour: \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)]");
    }

    private double Number(JsonElement v, string path) =>
        v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Fail(path, $"expected a number, got {v.ValueKind}");

    private string RequireString(JsonElement e, string key, string path)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw Fail(path, $"needs a \"{key}\" text");
        return v.GetString()!;
    }

    public InvalidDataException Fail(string path, string message) =>
        new(string.Create(CultureInfo.InvariantCulture, $"behaviour tree '{source}': {path}: {message}"));
}
