/*
 * Checks how animator controllers are read from JSON: broken ones must be refused with a useful
 * message, and clips named by path must load from disk. Each test works in a new temporary folder
 * that it deletes in a finally block, so runs do not affect each other even when an assertion
 * fails.
 */
using Engine.Animation;
using Engine.Content;
using Engine.Core;

namespace Engine.Tests.Animation;

[Collection(WorldCollection.Name)]
public class ClipAssetTests
{
    /// <summary>
    /// Each case breaks one rule and names a fragment the message must contain. The cases cover
    /// missing layers, references to undeclared states or parameters, modes that do not suit the
    /// type, malformed or unordered keys, duplicate names, and clip paths that climb out of the
    /// folder or are absolute.
    /// </summary>
    [Theory]
    [InlineData("""{"layers": []}""", "layers: needs at least one layer")]
    [InlineData("""{"layers": [{"states": [{"name": "a", "transitions": [{"to": "b", "hasExitTime": true}]}]}]}""", "layers[0].states[0].transitions[0].to: no state 'b'")]
    [InlineData("""{"layers": [{"states": [{"name": "a", "transitions": [{"to": "a", "conditions": [{"parameter": "x"}]}]}]}]}""", "conditions[0].parameter: no parameter 'x'")]
    [InlineData("""{"parameters": [{"name": "b", "type": "Bool"}], "layers": [{"states": [{"name": "a", "transitions": [{"to": "a", "conditions": [{"parameter": "b", "mode": "Greater"}]}]}]}]}""", "Greater does not apply to the Bool parameter 'b'")]
    [InlineData("""{"layers": [{"states": [{"name": "a", "transitions": [{"to": "a"}]}]}]}""", "a transition without conditions needs \"hasExitTime\": true")]
    [InlineData("""{"layers": [{"states": [{"name": "a", "clip": {"curves": [{"property": "localSkew", "keys": [[0, 1]]}]}}]}]}""", "unknown property 'localSkew'")]
    [InlineData("""{"layers": [{"states": [{"name": "a", "clip": {"curves": [{"property": "localPosition", "keys": [[0, 1]]}]}}]}]}""", "a key of localPosition is [time, 3 values]")]
    [InlineData("""{"layers": [{"states": [{"name": "a", "clip": {"curves": [{"property": "active", "keys": [[1, 1], [0, 0]]}]}}]}]}""", "comes before the previous key")]
    [InlineData("""{"layers": [{"states": [{"name": "a"}, {"name": "a"}]}]}""", "state 'a' is declared twice")]
    [InlineData("""{"layers": [{"states": [{"name": "a", "clip": "../secret.json"}]}]}""", "leads outside the content folder")]
    [InlineData("""{"layers": [{"states": [{"name": "a", "clip": "/etc/passwd"}]}]}""", "must be relative to the controller")]
    public void Broken_controllers_are_refused_with_the_place_and_the_reason(string json, string message)
    {
        var dir = Directory.CreateTempSubdirectory("anim").FullName;
        try
        {
            var e = Assert.Throws<ContentException>(() => AnimatorController.Parse(json, "c", dir, dir, "bad.json"));
            // The message must open with the file name and a JSON path from the root, so an author
            // can find the faulty place.
            Assert.StartsWith("bad.json: $.", e.Message);
            Assert.Contains(message, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Controllers_load_clip_files_beside_them()
    {
        var dir = Directory.CreateTempSubdirectory("anim").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "clips"));
            // The text after the closing brace is deliberate: the clip must load even with a
            // trailing line comment in its JSON.
            File.WriteAllText(Path.Combine(dir, "clips", "spin.json"),
                """{"name": "spin", "loop": true, "curves": [{"property": "localEulerAngles.y", "keys": [[0, 0], [2, 360]]}]} // turns once in 2 s""");
            // The clip path is relative to the controller's own folder, not to the working
            // directory of the test run.
            File.WriteAllText(Path.Combine(dir, "c.json"), """{"layers": [{"states": [{"name": "spin", "clip": "clips/spin.json"}]}]}""");
            var world = new World();
            world.Clock.FixedStep = 0.25f;
            var obj = new SceneObject("top");
            var animator = obj.AddComponent<Animator>();
            animator.controller = AnimatorController.Load(Path.Combine(dir, "c.json"));
            // Read before the first step: the start state and its clip are already in place once
            // the controller is assigned.
            var info = animator.GetCurrentAnimatorStateInfo(0);
            Assert.Equal((2f, true), (info.length, info.loop));
            world.Step(0f);
            // One step of 0.25 s is an eighth of the 2 s turn, and 360 / 8 = 45 degrees.
            Assert.Equal(45f, obj.Transform.LocalEulerAngles.Y, 3);
        }
        finally { Directory.Delete(dir, true); }
    }
}
