/*
 * Defines small component and data types and uses them to check that JSON templates become live
 * objects. ObjectTemplate.Parse or Resources supplies a template, Instantiate builds the object
 * tree and fills fields by name, and Objects.Instantiate copies the result. Spinner covers many
 * kinds of field a template can set, and Planner a list of an abstract record type. Each test
 * starts with a new world and a temp directory as resource root. The JSON strings refer to these
 * types and fields by name, so a rename breaks them without a compiler error.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Math;

namespace Engine.Tests.Content;

/// <summary>
/// The order matters: JSON may give a mood as a number, where 1 means Angry, and error texts list
/// the names as Calm, Angry.
/// </summary>
public enum Mood { Calm, Angry }

[Collection(WorldCollection.Name)]
[Serializable]
public sealed class Stats
{
    public int hp;
    public List<float> steps = new();
}

/// <summary>
/// Being abstract, it cannot be created directly, so each JSON record has to name a concrete kind
/// in $type.
/// </summary>
[Collection(WorldCollection.Name)]
[Serializable]
public abstract class Step { public float time; }
[Collection(WorldCollection.Name)]
[Serializable]
public sealed class MoveStep : Step { public Vector3 by; }
[Collection(WorldCollection.Name)]
[Serializable]
public sealed class WaitStep : Step { }

[Collection(WorldCollection.Name)]
public sealed class Planner : Component
{
    public List<Step> steps = new();
}

[Collection(WorldCollection.Name)]
public sealed class Spinner : Component
{
    public float speed;
    public Mood mood;
    public Vector3 axis;
    public Color tint;
    public string[] names = [];
    public Stats stats = new();
    public Transform? target;
    public Spinner? partner;
    public SceneObject? self;
    /// <summary>
    /// Private, yet a template can set it under its own name because of SerializeField; Secret lets
    /// the tests read it.
    /// </summary>
    [SerializeField] private int _secret = 0;
    public int Secret => _secret;
    /// <summary>
    /// Starts at -1 so that an Awake that never ran (-1) can be told from one that ran before speed
    /// was filled (0).
    /// </summary>
    public float SpeedSeenInAwake = -1;

    protected internal override void Awake() => SpeedSeenInAwake = speed;
}

[Collection(WorldCollection.Name)]
public sealed class TemplateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-content-").FullName;

    public TemplateTests()
    {
        _ = new World();
        Resources.ClearRoots();
        Resources.AddRoot(_dir);
    }

    public void Dispose()
    {
        Resources.ClearRoots();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Comments and trailing commas are part of the test, as templates accept both. References are
    /// paths from the template's root, whichever object holds the component: the empty ref inside
    /// body leads to coin, and body/pivot to its grandchild. Type names may be short or carry their
    /// namespace.
    /// </summary>
    private const string Coin = """
        // a template with comments and internal references
        {
          "name": "coin", "tag": "Pickup", "layer": "Water",
          "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [
            { "type": "Spinner", "speed": 90, "mood": "Angry", "axis": [0, 1, 0], "tint": "#FF000080",
              "names": ["a", "b"], "stats": { "hp": 7, "steps": [0.5, 1.5] },
              "target": { "ref": "body/pivot" }, "partner": { "ref": "body" }, "self": { "ref": "." }, "_secret": 42 }
          ],
          "children": [
            { "name": "body", "active": true,
              "components": [ { "type": "Engine.Tests.Content.Spinner", "speed": 1, "partner": { "ref": "" } } ],
              "children": [ { "name": "pivot", "active": false } ] },
          ],
        }
        """;

    [Fact]
    public void Template_fields_and_internal_references_are_set_before_awake_and_survive_a_deep_copy()
    {
        var coin = ObjectTemplate.Parse(Coin).Instantiate();
        Check(coin);

        // Check runs on the copy too, so its references must lead to the copy's own children, not
        // to those of the first coin.
        var copy = Objects.Instantiate(coin);
        Check(copy);
        var original = coin.GetComponent<Spinner>()!;
        var cloned = copy.GetComponent<Spinner>()!;
        Assert.NotSame(original.stats, cloned.stats);
        Assert.NotSame(original.names, cloned.names);
        // The template gives two steps and the clone now has three; the original still having two
        // shows that the lists are separate.
        cloned.stats.steps.Add(9);
        Assert.Equal(2, original.stats.steps.Count);
    }

    private static void Check(SceneObject coin)
    {
        var s = coin.GetComponent<Spinner>()!;
        Assert.Equal(("coin", "Pickup", LayerMask.NameToLayer("Water")), (coin.Name, coin.Tag, coin.Layer));
        Assert.Equal(new Vector3(1, 2, 3), coin.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), coin.Transform.LocalScale);
        Assert.Equal(90f, s.SpeedSeenInAwake);
        Assert.Equal(Mood.Angry, s.mood);
        // An alpha of hex 80 is 128 / 255, about 0.502, so the comparison is rounded to two
        // decimals.
        Assert.Equal(0.5f, s.tint.A, 2);
        Assert.Equal(["a", "b"], s.names);
        Assert.Equal(7, s.stats.hp);
        Assert.Equal([0.5f, 1.5f], s.stats.steps);
        Assert.Equal(42, s.Secret);
        var body = coin.Transform.Find("body")!;
        Assert.Same(body.Find("pivot"), s.target);
        Assert.Same(body.SceneObject.GetComponent<Spinner>(), s.partner);
        Assert.Same(coin, s.self);
        // The two spinners point at each other, so neither reference can be resolved until both
        // components exist.
        Assert.Same(s, s.partner!.partner);
        Assert.False(s.target!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("{ \"name\": 5 }", "$.name", "expected a string, got the number 5")]
    [InlineData("{ \"components\": [ { \"type\": \"Nope\" } ] }", "$.components[0].type", "no component type named 'Nope'")]
    [InlineData("{ \"components\": [ { \"type\": \"Spinner\", \"speed\": \"fast\" } ] }", "$.components[0].speed", "expected a number (Single)")]
    [InlineData("{ \"components\": [ { \"type\": \"Spinner\", \"mood\": \"Sleepy\" } ] }", "$.components[0].mood", "one of Calm, Angry")]
    [InlineData("{ \"components\": [ { \"type\": \"Spinner\", \"axis\": [1] } ] }", "$.components[0].axis", "an array of 2 to 3 numbers")]
    [InlineData("{ \"components\": [ { \"type\": \"Spinner\", \"target\": { \"ref\": \"ghost\" } } ] }", "$.components[0].target", "no object at path 'ghost'")]
    [InlineData("{ \"components\": [ { \"type\": \"Spinner\", \"wings\": 2 } ] }", "$.components[0].wings", "has no settable field or property 'wings'")]
    [InlineData("{ \"layer\": \"Clouds\" }", "$.layer", "no layer named 'Clouds'")]
    [InlineData("{ \"colour\": 1 }", "$.colour", "unknown key 'colour'")]
    [InlineData("{ \"name\": \"x\",\n  \"active\": tru }", "line 2, column", "invalid JSON")]
    public void Broken_templates_say_where_and_what_was_expected_and_leave_nothing_behind(string json, string where, string what)
    {
        var e = Assert.Throws<ContentException>(() => ObjectTemplate.Parse(json, "broken.json").Instantiate());
        Assert.Equal("broken.json", e.File);
        Assert.StartsWith(where, e.Location);
        Assert.Contains(what, e.Problem);
        // The world was new and empty, so a root found here would be a half-built object left by
        // the failed call.
        Assert.Empty(World.Current.Roots);
    }

    [Fact]
    public void Resources_load_nested_templates_and_scenes_keep_objects_kept_across_loads()
    {
        // Lookups leave out the extension: Prefabs/coin finds coin.json, and LoadScene finds level
        // in the scenes directory.
        Directory.CreateDirectory(Path.Combine(_dir, "Prefabs"));
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        File.WriteAllText(Path.Combine(_dir, "Prefabs", "coin.json"), Coin);
        File.WriteAllText(Path.Combine(_dir, "scenes", "level.json"), """
            { "name": "level", "objects": [
                { "name": "holder", "components": [ { "type": "Spinner", "target": { "ref": "stash/gold/body" } } ],
                  "children": [] },
                { "name": "stash", "children": [ { "template": "Prefabs/coin", "name": "gold", "position": [5, 0, 0] } ] } ] }
            """);
        var kept = new SceneObject("kept");
        SceneObject.DontDestroyOnLoad(kept);
        var doomed = new SceneObject("doomed");
        var loaded = new List<string>();
        SceneManager.SceneLoaded += (scene, _) => loaded.Add(scene.Name);

        SceneManager.LoadScene("level");
        // The variable still holds a reference; the engine's == operator reports a destroyed
        // object as equal to null.
        Assert.True(doomed == null);
        Assert.True(kept != null);
        Assert.Equal(["level"], loaded);
        // The scene entry's own name and position replace the template's coin and [1, 2, 3].
        var gold = SceneObject.Find("stash/gold")!;
        Assert.Equal(new Vector3(5, 0, 0), gold.Transform.LocalPosition);
        // holder is listed before stash, so its reference reaches an object that comes later in
        // the file.
        Assert.Same(gold.Transform.Find("body"), SceneObject.Find("holder")!.GetComponent<Spinner>()!.target);
        Assert.Same(Resources.Load<ObjectTemplate>("Prefabs/coin"), Resources.Load<ObjectTemplate>("Prefabs/coin"));
        Assert.Single(Resources.LoadAll<ObjectTemplate>("Prefabs"));
        // A path that climbs out of the resource root is refused with an exception.
        Assert.Throws<ArgumentException>(() => Resources.Load<TextAsset>("../etc/passwd"));
    }

    [Fact]
    public void Records_of_an_abstract_type_name_their_kind()
    {
        var obj = ObjectTemplate.Parse("""
            { "components": [ { "type": "Planner", "steps": [
                { "$type": "MoveStep", "time": 1, "by": [1, 2, 3] },
                { "$type": "Engine.Tests.Content.WaitStep", "time": 2 } ] } ] }
            """).Instantiate();
        var steps = obj.GetComponent<Planner>()!.steps;
        Assert.IsType<MoveStep>(steps[0]);
        Assert.Equal(new Vector3(1, 2, 3), ((MoveStep)steps[0]).by);
        Assert.IsType<WaitStep>(steps[1]);
        Assert.Equal(2f, steps[1].time);
        // Copying must keep the concrete type of a list element while creating a new element.
        var copy = Objects.Instantiate(obj).GetComponent<Planner>()!.steps;
        Assert.IsType<MoveStep>(copy[0]);
        Assert.NotSame(steps[0], copy[0]);

        var missing = Assert.Throws<ContentException>(() => ObjectTemplate.Parse("""{ "components": [ { "type": "Planner", "steps": [ { "time": 1 } ] } ] }""").Instantiate());
        Assert.Contains("abstract", missing.Problem);
        var unknown = Assert.Throws<ContentException>(() => ObjectTemplate.Parse("""{ "components": [ { "type": "Planner", "steps": [ { "$type": "JumpStep" } ] } ] }""").Instantiate());
        // An unknown kind is reported at the $type value itself, not at the record holding it.
        Assert.Equal("$.components[0].steps[0].$type", unknown.Location);
    }
}
