/*
 * Builds the small animated scene that animation tests run against, with components that make the
 * effects of animation readable. Rig.Build creates a world, then a hero whose children carry the
 * names used as curve paths in Rig.Controller, and puts an EventLog and an Animator on the root.
 * Rig.Frames advances that world, and clip events arrive as method calls on EventLog, which stores
 * them with the frame number. The SceneObject constructor takes no world, so Build creates the
 * World before any object.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Math;

namespace Engine.Tests.Animation;

/// <summary>Receives animation events and notes the frame each arrived in.</summary>
public sealed class EventLog : Component
{
    /// <summary>
    /// Entries stay in order of arrival, in the form frame:method(argument); an event that reaches
    /// OnHit in frame 4 reads 4:OnHit(landed).
    /// </summary>
    public readonly List<string> Calls = new();

    private void Note(string what) => Calls.Add($"{Time.FrameCount}:{what}");

    /// <summary>
    /// The names and parameter types of these handlers match the function names and the string, int
    /// and float parameters in the clip events, so renaming one means changing the JSON too.
    /// </summary>
    public void OnBegin() => Note("OnBegin");
    public void OnHit(string kind) => Note($"OnHit({kind})");
    public void OnHitEnd(int n) => Note($"OnHitEnd({n})");
    public void OnStep(float f) => Note($"OnStep({f})");
}

/// <summary>A coloured thing, as a sprite would be.</summary>
public sealed class Tint : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;
}

/// <summary>A component with a colour property but no colour interface, like a sprite renderer.</summary>
public sealed class Lamp : Component
{
    public Color Color { get; set; } = Color.Black;
}

internal static class Rig
{
    /// <summary>
    /// The paths Arm, Body and Fx must match the children made in Build. The atk events are listed
    /// out of time order, 0.25 before 0, and the state name hit occurs in both the Hit and Flash
    /// layers, so it identifies a state only together with its layer. Flash has a null default
    /// state, while Hit defaults to a state without a clip.
    /// </summary>
    public const string Controller = """
    {
      "parameters": [
        {"name": "attack", "type": "Trigger"},
        {"name": "moving", "type": "Bool"},
        {"name": "pace", "type": "Float", "default": 1},
        {"name": "combo", "type": "Int"}
      ],
      "layers": [
        {"name": "Base Layer", "defaultState": "idle", "states": [
          {"name": "idle", "clip": {"length": 1, "loop": true, "curves": [{"property": "localPosition", "keys": [[0, 0, 0, 0]]}]},
           "transitions": [
             {"to": "atk", "conditions": [{"parameter": "attack"}]},
             {"to": "move", "conditions": [{"parameter": "moving"}], "duration": 0.5}
           ]},
          {"name": "atk", "clip": {"length": 0.5,
             "curves": [{"path": "Arm", "property": "localEulerAngles", "keys": [[0, 0, 0, 0], [0.5, 0, 90, 0]]}],
             "events": [{"time": 0.25, "function": "OnHit", "stringParameter": "slash"}, {"time": 0, "function": "OnBegin"}]},
           "transitions": [{"to": "idle", "hasExitTime": true, "exitTime": 1}]},
          {"name": "move", "speed": 2, "speedParameter": "pace",
           "clip": {"length": 1, "loop": true, "curves": [{"property": "localPosition", "keys": [[0, 0, 0, 0], [1, 10, 0, 0]]}],
                    "events": [{"time": 0.5, "function": "OnStep", "floatParameter": 0.5}]},
           "transitions": [{"to": "idle", "conditions": [{"parameter": "moving", "mode": "IfNot"}]}]}
        ]},
        {"name": "Hit", "defaultState": "none", "states": [
          {"name": "none"},
          {"name": "hit", "clip": {"length": 0.2, "curves": [
             {"path": "Body", "property": "color", "keys": [[0, 1, 0, 0, 1], [0.2, 1, 1, 1, 1]]},
             {"path": "Fx", "property": "active", "keys": [[0, 1], [0.1, 0]]}]}}
        ]},
        {"name": "Flash", "defaultState": null, "states": [
          {"name": "hit", "clip": {"length": 0.1, "events": [{"time": 0.1, "function": "OnHitEnd", "intParameter": 2}]}}
        ]}
      ]
    }
    """;

    /// <summary>A character with an arm, a body and an effect child, animated by the test controller.</summary>
    public static (World World, Animator Animator, EventLog Log, SceneObject Root) Build()
    {
        var world = new World();
        // At this step the 0.5 s atk clip spans 30 frames, and its 0.25 s event lies 15 frames in.
        world.Clock.FixedStep = 1f / 60f;
        var root = new SceneObject("hero");
        new SceneObject("Arm").Transform.SetParent(root.Transform, false);
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        body.AddComponent<Tint>();
        new SceneObject("Fx").Transform.SetParent(root.Transform, false);
        var log = root.AddComponent<EventLog>();
        var animator = root.AddComponent<Animator>();
        // Assigned last, when the children and the event receiver that the clips refer to already
        // exist.
        animator.controller = AnimatorController.Parse(Controller, "hero");
        return (world, animator, log, root);
    }

    public static void Frames(World world, int n)
    {
        // The argument is zero because the frame length comes from Clock.FixedStep; with 1/60, 30
        // calls advance the scene by half a second.
        for (int i = 0; i < n; i++) world.Step(0f);
    }
}
