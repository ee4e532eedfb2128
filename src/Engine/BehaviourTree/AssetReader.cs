/*
 * Turns tree JSON into live nodes by recursion: ReadNode picks the node type, fills it and then
 * reads its children. Create makes each object and Populate assigns its JSON keys by reflection,
 * with FindMember locating the field or property behind a key. Values go through the inherited
 * Read, while the overrides here supply parameters, nested records and untyped values. A path
 * grows with each level, so an error can name the exact spot, such as one ending in
 * ".children[1].child". Unknown names and misplaced keys throw instead of being ignored.
 */
using System.Reflection;
using System.Text.Json;
using Engine.Content;

namespace Engine.BehaviourTree;

/// <summary>
/// Builds nodes and tasks from the JSON of a tree asset. Values go through the content's one
/// <see cref="ValueReader"/>; what is the tree's own is here: nodes, tasks named by "type", parameters bound
/// to blackboard variables, and untyped values (a number is a float, [x, y, z] a vector).
/// </summary>
internal sealed class AssetReader(string source) : ValueReader(source)
{
    /// <summary>
    /// Keys that Populate must not treat as members, because ReadNode handles them or, for
    /// "comment", nobody does. Matching is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> s_nodeKeys = new(StringComparer.Ordinal) { "type", "name", "children", "child", "task", "comment" };
    private static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal) { "type", "comment" };
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public Node ReadNode(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(path, "a node (an object)", e);
        string typeName = RequireText(e, "type", path);
        Node node;
        if (typeName is "Action" or "Condition")
        {
            if (!e.TryGetProperty("task", out var taskJson)) throw Fail(path, $"an {typeName} node needs a \"task\"");
            // ActionTask is abstract, so an action's task object must carry its own "type".
            var task = (BTTask)ReadObject(taskJson, typeName == "Action" ? typeof(ActionTask) : typeof(ConditionTask), path + ".task");
            node = task is ActionTask a ? new ActionNode(a) : new ConditionNode((ConditionTask)task);
        }
        else
        {
            var type = BehaviourTreeTypes.Resolve(typeName, typeof(Node), out var nodeProblem);
            // The two leaf nodes are excluded because they are built around a task. Their names
            // fall through to the task lookup below.
            if (type is not null && type != typeof(ActionNode) && type != typeof(ConditionNode))
            {
                node = (Node)Create(type, path);
                Populate(node, e, path, s_nodeKeys);
            }
            else
            {
                // A task named directly is wrapped in its leaf node.
                var taskType = BehaviourTreeTypes.Resolve(typeName, typeof(BTTask), out _);
                // The node lookup's problem is reported here, since the name was tried as a node
                // first.
                if (taskType is null) throw Fail(path, nodeProblem ?? $"unknown node type '{typeName}'");
                var task = (BTTask)Create(taskType, path);
                // The task shares its JSON object with the node, so the node keys are skipped:
                // "name" here names the leaf, not a member of the task.
                Populate(task, e, path, s_nodeKeys);
                node = task is ActionTask a ? new ActionNode(a) : new ConditionNode((ConditionTask)task);
            }
        }
        // Set after construction, so it replaces the name a leaf took from its task.
        if (OptionalText(e, "name", path) is { } name) node.name = name;

        bool hasChildren = e.TryGetProperty("children", out var children);
        bool hasChild = e.TryGetProperty("child", out var child);
        if (hasChildren)
        {
            // The key alone is enough to fail on a node of the wrong kind, even with an empty
            // array.
            if (node is not BTComposite) throw Fail(path, $"{typeName} is not a composite and cannot have \"children\"");
            int i = 0;
            foreach (var c in Items(children, path + ".children")) node.AddChild(ReadNode(c, $"{path}.children[{i++}]"));
        }
        if (hasChild)
        {
            if (node is not BTDecorator) throw Fail(path, $"{typeName} is not a decorator and cannot have a \"child\"");
            // An explicit null is accepted and leaves the decorator without a child.
            if (child.ValueKind != JsonValueKind.Null) node.AddChild(ReadNode(child, path + ".child"));
        }
        return node;
    }

    // Tree records name their kind with "type", resolved among the tree's registered and loaded types.
    private object ReadObject(JsonElement e, Type expected, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(path, $"an object for {expected.Name}", e);
        Type type = expected;
        // A given "type" is resolved against the expected type; without one the expected type
        // itself is created, so it must be concrete.
        if (e.TryGetProperty("type", out var t))
        {
            var name = Read<string?>(t, path + ".type") ?? throw Expected(path + ".type", "a type name", t);
            type = BehaviourTreeTypes.Resolve(name, expected, out var problem) ?? throw Fail(path, problem!);
        }
        else if (type.IsAbstract || type.IsInterface) throw Fail(path, $"needs a \"type\" naming a concrete {expected.Name}");
        var obj = Create(type, path);
        Populate(obj, e, path, s_objectKeys);
        return obj;
    }

    private object Create(Type type, string path)
    {
        // Non-public constructors are accepted. An exception thrown inside one arrives wrapped, so
        // the inner message is the one reported.
        try { return Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException) { throw Fail(path, $"'{type.FullName}' has no parameterless constructor"); }
        catch (TargetInvocationException e) { throw Fail(path, $"creating '{type.FullName}' failed: {e.InnerException?.Message}", e); }
    }

    private void Populate(object target, JsonElement e, string path, HashSet<string> skip)
    {
        // Members are set in JSON order, and a key given twice is applied twice. A struct target
        // stays in its box, so the setters change the same instance that is returned.
        foreach (var prop in e.EnumerateObject())
        {
            if (skip.Contains(prop.Name)) continue;
            string at = path + "." + prop.Name;
            var (memberType, set) = FindMember(target.GetType(), prop.Name) ?? throw Fail(at, $"{target.GetType().Name} has no member '{prop.Name}'");
            var value = Read(prop.Value, memberType, at);
            try { set(target, value); }
            catch (TargetInvocationException ex) { throw Fail(at, $"{target.GetType().Name}.{prop.Name} refused the value: {ex.InnerException?.Message}", ex); }
        }
    }

    private static (Type, Action<object, object?>)? FindMember(Type type, string name)
    {
        // Goes from the most derived type upwards, so a redeclared member hides the base one.
        // Looking at one level at a time also finds private members of base classes, which a
        // single lookup on the derived type would not return.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Members | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && !f.IsLiteral) return (f.FieldType, f.SetValue);
            var p = t.GetProperty(name, Members | BindingFlags.DeclaredOnly);
            if (p is not null && p.GetIndexParameters().Length == 0)
            {
                var setter = p.GetSetMethod(nonPublic: true);
                if (setter is not null) return (p.PropertyType, (o, v) => setter.Invoke(o, [v]));
                // A get-only auto-property has no setter, so its hidden backing field is written
                // instead. A computed property has neither, and the search moves on to the base
                // type.
                var backing = t.GetField($"<{name}>k__BackingField", Members | BindingFlags.DeclaredOnly);
                if (backing is not null) return (backing.FieldType, backing.SetValue);
            }
        }
        return null;
    }

    protected override object? ReadRecord(JsonElement e, Type type, string at)
    {
        // Tested before null, so a JSON null for a parameter is read as its constant and the
        // member still gets a parameter object.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(BBParameter<>)) return ReadParameter(e, type, at);
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        if (typeof(Engine.Core.EngineObject).IsAssignableFrom(type)) throw Fail(at, $"a {type.Name} cannot be given in a tree asset");
        return ReadObject(e, type, at);
    }

    private object ReadParameter(JsonElement v, Type t, string path)
    {
        var p = (BBParameter)Activator.CreateInstance(t)!;
        var valueType = t.GetGenericArguments()[0];
        // An object is always the name/value form. 2.5 gives a constant, {"name": "speed"} a
        // binding, and {"name": "speed", "value": 3} a binding whose 3 is used if the variable is
        // missing when the tree binds.
        if (v.ValueKind == JsonValueKind.Object)
        {
            foreach (var prop in v.EnumerateObject())
            {
                if (prop.Name == "name") p.name = Read<string?>(prop.Value, path + ".name");
                else if (prop.Name == "value") p.objectValue = Read(prop.Value, valueType, path + ".value");
                else throw Fail(path, $"a parameter has only \"name\" (blackboard variable) and \"value\", not \"{prop.Name}\"");
            }
        }
        else p.objectValue = Read(v, valueType, path);
        return p;
    }

    // A blackboard's untyped variable: numbers are floats and [x, y, z] a position, as the tasks expect.
    protected override object? ReadLoose(JsonElement v, string path) => v.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number => Read<float>(v, path),
        JsonValueKind.Array => Read<System.Numerics.Vector3>(v, path),
        _ => throw Fail(path, "an object value can be a number, text, true/false, null or [x, y, z]"),
    };
}
