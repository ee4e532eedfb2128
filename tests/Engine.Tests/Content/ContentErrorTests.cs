/*
 * Feeds broken JSON to the loaders of animator controllers, behaviour trees, object templates and
 * scenes, and checks that they fail with a ContentException carrying the file, the location and
 * the problem. Cases supplies the rows, and the theory picks a loader by the kind column. The
 * constructor prepares what the loaders rely on: a world, a temp directory as resource root and
 * the node types used in the tree rows. A last test covers numbers with a zero fraction, which are
 * accepted.
 */
using Engine.Animation;
using Engine.BehaviourTree;
using Engine.Content;
using Engine.Core;
using Engine.Tests.BehaviourTree;

namespace Engine.Tests.Content;

/// <summary>Every kind of content reads its values with the same rules and refuses them naming the file and the JSON path.</summary>
[Collection(WorldCollection.Name)]
public sealed class ContentErrorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-content-errors-").FullName;

    public ContentErrorTests()
    {
        _ = new World();
        Resources.ClearRoots();
        Resources.AddRoot(_dir);
        _ = Trees.Parse("""{"type": "Act"}"""); // registers the tree test types
    }

    public void Dispose()
    {
        // The roots are static, so without this later tests would still search the deleted
        // directory.
        Resources.ClearRoots();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// A valid controller with one transition. Rows replace a single token in it, such as 0.5 with
    /// "long", so the replaced value is the only mistake.
    /// </summary>
    private const string State = """{"layers": [{"states": [{"name": "a", "transitions": [{"to": "a", "hasExitTime": true, "duration": 0.5}]}]}]}""";

    /// <summary>
    /// The third column is a prefix of the location and the fourth a fragment of the problem text,
    /// so a row can leave out details such as the exact column of a syntax error.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // kind, content, path, what was expected
        { "controller", """{"layers": [{"states": [{"name": "a", "speed": "fast"}]}]}""", "$.layers[0].states[0].speed", "expected a number (Single), got the string \"fast\"" },
        { "controller", State.Replace("0.5", "\"long\""), "$.layers[0].states[0].transitions[0].duration", "expected a number (Single), got the string \"long\"" },
        { "controller", State.Replace("\"hasExitTime\": true", "\"hasExitTime\": 1"), "$.layers[0].states[0].transitions[0].hasExitTime", "expected true or false, got the number 1" },
        { "controller", """{"parameters": [{"name": "p", "type": "Float", "default": "x"}], "layers": [{}]}""", "$.parameters[0].default", "expected a number or true/false" },
        { "controller", """{"parameters": [{"name": 3, "type": "Float"}], "layers": [{}]}""", "$.parameters[0].name", "expected a string, got the number 3" },
        { "controller", """{"layers": [{}, {"weight": "half"}]}""", "$.layers[1].weight", "expected a number (Single)" },
        { "controller", """{"layers": "all"}""", "$.layers", "expected an array" },
        { "controller", """{"layers": [{"states": [{"name": "a", "speed": 1e40}]}]}""", "$.layers[0].states[0].speed", "expected a number that fits Single" },
        { "controller", "{\"layers\": [", "line 1, column", "invalid JSON" },
        { "tree", """{"root": {"type": "Act", "runTicks": "many"}}""", "$.root.runTicks", "expected a number (Int32), got the string \"many\"" },
        { "tree", """{"root": {"type": "Act", "runTicks": 1.5}}""", "$.root.runTicks", "expected a whole number (Int32)" },
        { "tree", """{"root": {"type": "Parallel", "policy": 7}}""", "$.root.policy", "expected one of" },
        { "tree", """{"root": {"type": "Act", "label": ["a"]}}""", "$.root.label", "expected a string, got an array" },
        { "tree", """{"blackboard": {"x": {"a": 1}}, "root": {"type": "Act"}}""", "$.blackboard.x", "an object value can be" },
        { "tree", """{"root": {"type": "Sequence", "children": {"type": "Act"}}}""", "$.root.children", "expected an array, got an object" },
        { "template", """{"components": [{"type": "Spinner", "mood": 9}]}""", "$.components[0].mood", "expected one of Calm, Angry" },
        { "template", """{"components": [{"type": "Spinner", "tint": "red"}]}""", "$.components[0].tint", "a colour" },
        { "scene", """{"objects": [{"name": "a", "components": [{"type": "Spinner", "speed": "fast"}]}]}""", "$.objects[0].components[0].speed", "expected a number (Single), got the string \"fast\"" },
        { "scene", """{"objects": [{"name": "a", "components": [{"type": "Spinner", "stats": {"hp": "full"}}]}]}""", "$.objects[0].components[0].stats.hp", "expected a number (Int32)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_content_names_the_file_and_the_path(string kind, string json, string path, string expected)
    {
        var file = Path.Combine(_dir, "bad.json");
        File.WriteAllText(file, json);
        // Template rows run Load and Instantiate in one action, so the error may come from either
        // step. Any kind other than the first three goes to the scene loader, which gets the JSON
        // as text together with the path the error must report.
        Action load = kind switch
        {
            "controller" => () => AnimatorController.Load(file),
            "tree" => () => BehaviourTreeAsset.Load(file),
            "template" => () => ObjectTemplate.Load(file).Instantiate(),
            _ => () => SceneManager.LoadSceneText(json, file),
        };
        var e = Assert.Throws<ContentException>(load);
        Assert.Equal(file, e.File);
        Assert.StartsWith(path, e.Location);
        Assert.Contains(expected, e.Problem);
        // The message has to open with the file and the path, so it locates the mistake even when
        // only the text is logged.
        Assert.StartsWith($"{file}: {path}", e.Message);
    }

    [Fact]
    public void Whole_numbers_written_with_a_fraction_are_read_alike_everywhere()
    {
        // 7.0 has no fractional part, so it fits the int field hp, unlike the 1.5 refused in
        // Cases. The enum also accepts a number: 1 is Angry, the second member.
        var template = ObjectTemplate.Parse("""{"components": [{"type": "Spinner", "stats": {"hp": 7.0}, "mood": 1}]}""").Instantiate();
        var spinner = template.GetComponent<Spinner>()!;
        Assert.Equal((7, Mood.Angry), (spinner.stats.hp, spinner.mood));

        var asset = BehaviourTreeAsset.Parse("""{"blackboard": {"n": {"type": "int", "value": 3.0}}, "root": {"type": "Act", "runTicks": 2.0}}""");
        Assert.Equal(3, asset.Variables.Single().Value);
        // Instantiating as well makes the test fail if a runTicks of 2.0 is refused only when the
        // nodes are built.
        _ = asset.Instantiate();
    }
}
