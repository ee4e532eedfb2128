using System.Numerics;
using System.Text.Json;
using Engine.Content;

namespace Engine.BehaviourTree;

/// <summary>
/// A tree as stored in a JSON file, checked when parsed; every <see cref="Instantiate"/> builds a fresh
/// tree with its own task instances. The file: <c>{"name": …, "blackboard": {var: value or {"type", "value"}},
/// "root": node}</c>; a node is <c>{"type": "Sequence" | "Selector" | "Parallel" | "Inverter" | "Repeater" |
/// "Action" | "Condition" | a registered or full type name, members…, "children": […] or "child": {…},
/// "task": {…}}</c>. Parameters are constants or <c>{"name": "variable"}</c>.
/// </summary>
public sealed class BehaviourTreeAsset
{
    private readonly string _source;
    private readonly JsonElement _root;
    private readonly List<(string Name, Type Type, object? Value)> _variables = new();

    private BehaviourTreeAsset(string source, string name, JsonElement root)
    {
        _source = source;
        Name = name;
        _root = root;
    }

    public string Name { get; }

    /// <summary>The variables the asset declares, with their initial values.</summary>
    public IReadOnlyList<(string Name, Type Type, object? Value)> Variables => _variables;

    public static BehaviourTreeAsset Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot read behaviour tree '{path}': {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>Parses and checks a tree; throws <see cref="ContentException"/> naming the file and the place of the first problem.</summary>
    public static BehaviourTreeAsset Parse(string json, string name = "tree")
    {
        var root = ObjectTemplate.ParseJson(json, name);
        var reader = new AssetReader(name);
        if (root.ValueKind != JsonValueKind.Object) throw reader.Expected("$", "an object holding the tree", root);
        string treeName = reader.OptionalText(root, "name", "$") ?? name;
        var asset = new BehaviourTreeAsset(name, treeName, root);
        if (root.TryGetProperty("blackboard", out var bb)) asset.ReadVariables(bb, reader);
        if (!root.TryGetProperty("root", out _)) throw reader.Fail("$", "needs a \"root\" node");
        asset.Instantiate(); // fail now, not when an enemy first thinks
        return asset;
    }

    /// <summary>A new tree from this asset.</summary>
    public BehaviourTree Instantiate()
    {
        var reader = new AssetReader(_source);
        return new BehaviourTree(reader.ReadNode(_root.GetProperty("root"), "$.root"), Name);
    }

    /// <summary>Adds the declared variables that <paramref name="board"/> does not have yet.</summary>
    public void FillBlackboard(Blackboard board)
    {
        foreach (var (name, type, value) in _variables)
            if (board.GetVariable(name) is null) board.AddVariable(name, type, value);
    }

    private void ReadVariables(JsonElement bb, AssetReader reader)
    {
        if (bb.ValueKind != JsonValueKind.Object) throw reader.Expected("$.blackboard", "an object of variables", bb);
        foreach (var v in bb.EnumerateObject())
        {
            string path = "$.blackboard." + v.Name;
            if (v.Value.ValueKind == JsonValueKind.Object && v.Value.TryGetProperty("type", out var t))
            {
                var type = reader.Read<string?>(t, path + ".type") switch
                {
                    "bool" => typeof(bool),
                    "float" => typeof(float),
                    "int" => typeof(int),
                    "string" => typeof(string),
                    "Vector3" => typeof(Vector3),
                    "object" => typeof(object),
                    var other => throw reader.Fail(path + ".type", $"'{other}' is not a variable type (bool, float, int, string, Vector3, object)"),
                };
                object? value = v.Value.TryGetProperty("value", out var val) ? reader.Read(val, type, path + ".value") : null;
                _variables.Add((v.Name, type, value));
            }
            else
            {
                var value = reader.Read(v.Value, typeof(object), path);
                _variables.Add((v.Name, value?.GetType() ?? typeof(object), value));
            }
        }
    }
}
