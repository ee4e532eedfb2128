/*
 * Turns controller JSON into the parameters, layers, states and transitions that animators run.
 * Load and LoadShared read the file and hand its text to Parse, which creates one Reader per call.
 * The Reader works in a fixed order: parameters, then the states of all layers, then speed
 * parameters and transitions, because these refer to parameters by index and to states by object.
 * Errors in the content are reported with the JSON path of the element. A controller holds no
 * playback state, so LoadShared can give one instance to many animators.
 */
using System.Text.Json;
using Engine.Content;

namespace Engine.Animation;

/// <summary>
/// The states, parameters and transitions an <see cref="Animator"/> runs. JSON form:
/// <c>{"parameters": [{"name", "type": "Float" | "Int" | "Bool" | "Trigger", "default"}],
/// "layers": [{"name", "weight", "defaultState", "states": [{"name", "clip": "file.json" or {clip}, "speed",
/// "speedParameter", "transitions": [transition]}], "anyStateTransitions": [transition]}]}</c>, a transition being
/// <c>{"to", "conditions": [{"parameter", "mode": "If" | "IfNot" | "Greater" | "Less" | "Equals" | "NotEqual",
/// "threshold"}], "hasExitTime", "exitTime", "duration", "fixedDuration", "offset", "canTransitionToSelf"}</c>.
/// Clip files are found relative to the controller's folder and may not lie outside the content root.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Keyed by full path, compared with case; nothing here removes an entry. Touch it only while
    /// holding its lock.
    /// </summary>
    private static readonly Dictionary<string, AnimatorController> s_shared = new(StringComparer.Ordinal);

    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorControllerLayer> _layers = new();

    private AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    /// <summary>
    /// Returns -1 for an unknown name. Conditions, states and each animator's value array use this
    /// index, so the order of the list must not change after loading.
    /// </summary>
    public int ParameterIndex(string name)
    {
        for (int i = 0; i < _parameters.Count; i++)
            if (_parameters[i].Name == name) return i;
        return -1;
    }

    /// <summary>Reads a controller file; clip paths may not leave <paramref name="contentRoot"/> (default: the file's folder).</summary>
    public static AnimatorController Load(string path, string? contentRoot = null)
    {
        var full = System.IO.Path.GetFullPath(path);
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot read animator controller '{path}': {e.Message}", e);
        }
        var dir = System.IO.Path.GetDirectoryName(full)!;
        return Parse(text, System.IO.Path.GetFileNameWithoutExtension(full), dir, contentRoot ?? dir, path);
    }

    /// <summary>Like <see cref="Load"/>, reading each file once per process.</summary>
    public static AnimatorController LoadShared(string path, string? contentRoot = null)
    {
        var full = System.IO.Path.GetFullPath(path);
        lock (s_shared)
        {
            // The lock is held while loading, so two threads asking for the same file do not both
            // read it. When Load throws, nothing is stored and the next call tries again.
            if (!s_shared.TryGetValue(full, out var c)) s_shared[full] = c = Load(full, contentRoot);
            return c;
        }
    }

    /// <summary>
    /// Parses a controller whose clips are inline or files below <paramref name="baseDirectory"/>; throws
    /// <see cref="ContentException"/> naming the file (<paramref name="source"/>, else the name) and the JSON path.
    /// </summary>
    public static AnimatorController Parse(string json, string name = "controller", string? baseDirectory = null, string? contentRoot = null, string? source = null)
    {
        source ??= name;
        var root = ObjectTemplate.ParseJson(json, source);
        // Without a content root the base directory is the limit; without a base directory,
        // ReadClip refuses clips given as file names.
        return new Reader(source, baseDirectory, contentRoot ?? baseDirectory).Read(root, name);
    }

    /// <summary>
    /// Serves one parse. The 'at' argument of its methods is the JSON path of the element being
    /// read, such as $.layers[0].states[2].clip, extended by each caller so that errors can name
    /// the place.
    /// </summary>
    private sealed class Reader(string source, string? baseDir, string? root)
    {
        /// <summary>
        /// Lets states that name the same file share one AnimationClip, and with it one binding in
        /// an Animator.
        /// </summary>
        private readonly Dictionary<string, AnimationClip> _clipFiles = new(StringComparer.Ordinal);
        private readonly ValueReader _values = new(source);

        private ContentException Fail(string at, string msg) => _values.Fail(at, msg);

        public AnimatorController Read(JsonElement e, string name)
        {
            if (e.ValueKind != JsonValueKind.Object) throw _values.Expected("$", "an object holding the controller", e);
            var c = new AnimatorController(Str(e, "name", "$") ?? name);
            if (e.TryGetProperty("parameters", out var ps))
            {
                int i = 0;
                foreach (var p in Array(ps, "$.parameters")) c._parameters.Add(ReadParameter(p, $"$.parameters[{i++}]"));
                // ParameterIndex stops at the first match, so a second parameter of the same name
                // could not be reached by name.
                var dup = c._parameters.GroupBy(p => p.Name).FirstOrDefault(g => g.Count() > 1);
                if (dup is not null) throw Fail("$.parameters", $"'{dup.Key}' is declared twice");
            }
            if (!e.TryGetProperty("layers", out var ls)) throw Fail("$", "needs \"layers\"");
            // Made a list because the layers are walked twice: states first, so that a transition
            // can name a state declared after its own.
            var layerJson = Array(ls, "$.layers").ToList();
            if (layerJson.Count == 0) throw Fail("$.layers", "needs at least one layer");
            for (int i = 0; i < layerJson.Count; i++) c._layers.Add(ReadLayerStates(layerJson[i], i, $"$.layers[{i}]"));
            for (int i = 0; i < layerJson.Count; i++) ReadLayerTransitions(c, layerJson[i], c._layers[i], $"$.layers[{i}]");
            return c;
        }

        private AnimatorControllerParameter ReadParameter(JsonElement p, string at)
        {
            if (p.ValueKind != JsonValueKind.Object) throw _values.Expected(at, "a parameter (an object)", p);
            var name = Str(p, "name", at) ?? throw Fail(at, "needs a \"name\"");
            // There is no default type: a missing one falls to the last arm and fails like an
            // unknown one.
            var type = Str(p, "type", at) switch
            {
                "Float" => AnimatorControllerParameterType.Float,
                "Int" => AnimatorControllerParameterType.Int,
                "Bool" => AnimatorControllerParameterType.Bool,
                "Trigger" => AnimatorControllerParameterType.Trigger,
                var other => throw Fail(at + ".type", $"'{other}' is not Float, Int, Bool or Trigger"),
            };
            // All types keep their default as a float. A Trigger with the default true starts out
            // set, as 1.
            float def = 0f;
            if (p.TryGetProperty("default", out var d))
                def = d.ValueKind switch
                {
                    JsonValueKind.True => 1f,
                    JsonValueKind.False => 0f,
                    JsonValueKind.Number => _values.Read<float>(d, at + ".default"),
                    _ => throw _values.Expected(at + ".default", "a number or true/false", d),
                };
            return new AnimatorControllerParameter(name, type, def);
        }

        private AnimatorControllerLayer ReadLayerStates(JsonElement l, int index, string at)
        {
            if (l.ValueKind != JsonValueKind.Object) throw _values.Expected(at, "a layer (an object)", l);
            var name = Str(l, "name", at) ?? (index == 0 ? "Base Layer" : $"Layer {index}");
            float weight = _values.Optional(l, "weight", 1f, at);
            if (index == 0) weight = 1f;
            var layer = new AnimatorControllerLayer(name, index, System.Math.Clamp(weight, 0f, 1f));
            if (l.TryGetProperty("states", out var ss))
            {
                int i = 0;
                foreach (var s in Array(ss, at + ".states"))
                {
                    string sat = $"{at}.states[{i++}]";
                    if (s.ValueKind != JsonValueKind.Object) throw _values.Expected(sat, "a state (an object)", s);
                    var sname = Str(s, "name", sat) ?? throw Fail(sat, "needs a \"name\"");
                    if (layer.StateList.Any(x => x.Name == sname)) throw Fail(sat, $"state '{sname}' is declared twice in layer '{name}'");
                    AnimationClip? clip = null;
                    if (s.TryGetProperty("clip", out var cj)) clip = ReadClip(cj, sname, sat + ".clip");
                    float speed = _values.Optional(s, "speed", 1f, sat);
                    // The -1 means no speed parameter; ReadLayerTransitions fills in the index
                    // later. One state is added per array element, in order, so the second pass
                    // can pair StateList[i] with element i.
                    layer.StateList.Add(new AnimatorState(sname, name, index, clip, speed, -1));
                }
            }
            // A named default must exist. If the key is absent the first state is used, or none
            // when the layer is empty; if it is present but Str gives null, the layer has no
            // default and starts idle.
            var def = Str(l, "defaultState", at);
            if (def is not null)
                layer.DefaultState = layer.StateList.FirstOrDefault(s => s.Name == def) ?? throw Fail(at + ".defaultState", $"no state '{def}' in layer '{name}'");
            else if (!l.TryGetProperty("defaultState", out _)) layer.DefaultState = layer.StateList.FirstOrDefault();
            return layer;
        }

        private void ReadLayerTransitions(AnimatorController c, JsonElement l, AnimatorControllerLayer layer, string at)
        {
            if (l.TryGetProperty("states", out var ss))
            {
                int i = 0;
                foreach (var s in Array(ss, at + ".states"))
                {
                    string sat = $"{at}.states[{i}]";
                    var state = layer.StateList[i++];
                    if (Str(s, "speedParameter", sat) is { } spName)
                    {
                        int pi = c.ParameterIndex(spName);
                        // Animator multiplies the state's speed by this value in each step, so a
                        // name that is unknown or of another type is refused here.
                        if (pi < 0 || c._parameters[pi].Type != AnimatorControllerParameterType.Float)
                            throw Fail(sat + ".speedParameter", $"'{spName}' is not a Float parameter");
                        state.SpeedParameterIndex = pi;
                    }
                }
                i = 0;
                foreach (var s in Array(ss, at + ".states"))
                {
                    var state = layer.StateList[i];
                    string sat = $"{at}.states[{i++}]";
                    if (s.TryGetProperty("transitions", out var ts))
                    {
                        int k = 0;
                        foreach (var t in Array(ts, sat + ".transitions")) state.TransitionList.Add(ReadTransition(c, layer, t, $"{sat}.transitions[{k++}]"));
                    }
                }
            }
            // These belong to the layer and not to a state. File order is kept, as
            // CheckTransitions takes the first ready one.
            if (l.TryGetProperty("anyStateTransitions", out var any))
            {
                int k = 0;
                foreach (var t in Array(any, at + ".anyStateTransitions")) layer.AnyStateList.Add(ReadTransition(c, layer, t, $"{at}.anyStateTransitions[{k++}]"));
            }
        }

        private AnimatorStateTransition ReadTransition(AnimatorController c, AnimatorControllerLayer layer, JsonElement t, string at)
        {
            if (t.ValueKind != JsonValueKind.Object) throw _values.Expected(at, "a transition (an object)", t);
            var to = Str(t, "to", at) ?? throw Fail(at, "needs \"to\" (a state name)");
            // Looked up in this layer alone: a transition cannot lead into another layer.
            var dest = layer.StateList.FirstOrDefault(s => s.Name == to) ?? throw Fail(at + ".to", $"no state '{to}' in layer '{layer.Name}'");
            var conditions = new List<AnimatorCondition>();
            if (t.TryGetProperty("conditions", out var cs))
            {
                int i = 0;
                foreach (var cj in Array(cs, at + ".conditions"))
                {
                    string cat = $"{at}.conditions[{i++}]";
                    if (cj.ValueKind != JsonValueKind.Object) throw _values.Expected(cat, "a condition (an object)", cj);
                    var pname = Str(cj, "parameter", cat) ?? throw Fail(cat, "needs a \"parameter\"");
                    int pi = c.ParameterIndex(pname);
                    if (pi < 0) throw Fail(cat + ".parameter", $"no parameter '{pname}'");
                    var ptype = c._parameters[pi].Type;
                    bool boolish = ptype is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
                    // Bool and Trigger conditions may omit the mode and then mean If; number
                    // conditions must name one. Enum.TryParse also accepts numeric text such as
                    // "2", hence the test of the first character, which runs only after parsing
                    // succeeded and so not on empty text.
                    var mode = Str(cj, "mode", cat) switch
                    {
                        null when boolish => AnimatorConditionMode.If,
                        null => throw Fail(cat, "a number condition needs a \"mode\""),
                        var m when Enum.TryParse<AnimatorConditionMode>(m, false, out var mm) && Enum.IsDefined(mm) && !char.IsDigit(m[0]) => mm,
                        var m => throw Fail(cat + ".mode", $"'{m}' is not If, IfNot, Greater, Less, Equals or NotEqual"),
                    };
                    // The 'is ... or ...' pattern binds tighter than '!=', so this compares
                    // boolish with whether the mode is If or IfNot. A Bool with Greater (true
                    // against false) fails, and so does an Int with If (false against true).
                    if (boolish != mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot)
                        throw Fail(cat + ".mode", $"{mode} does not apply to the {ptype} parameter '{pname}'");
                    // The pattern covers both modes here too. Int parameters may be tested for
                    // equality; for a Float, exact equality would hinge on rounding.
                    if (ptype == AnimatorControllerParameterType.Float && mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual)
                        throw Fail(cat + ".mode", $"{mode} does not apply to the Float parameter '{pname}'");
                    float threshold = _values.Optional(cj, "threshold", 0f, cat);
                    conditions.Add(new AnimatorCondition(mode, pname, pi, threshold));
                }
            }
            bool hasExit = _values.Optional(t, "hasExitTime", false, at);
            // With neither a condition nor an exit time, Ready would return true in every step.
            if (!hasExit && conditions.Count == 0) throw Fail(at, "a transition without conditions needs \"hasExitTime\": true");
            // A negative duration becomes 0, which StartTransition treats as an immediate switch.
            // By default the exit time is 1, the end of the first pass, the duration is in
            // seconds, and an any-state transition does not restart the state it leads to.
            return new AnimatorStateTransition(dest, conditions.ToArray(), hasExit,
                _values.Optional(t, "exitTime", 1f, at), MathF.Max(0f, _values.Optional(t, "duration", 0f, at)),
                _values.Optional(t, "fixedDuration", true, at), _values.Optional(t, "offset", 0f, at),
                _values.Optional(t, "canTransitionToSelf", false, at));
        }

        private AnimationClip ReadClip(JsonElement cj, string stateName, string at)
        {
            if (cj.ValueKind == JsonValueKind.Object)
            {
                // Errors in an inline clip are rethrown with the JSON path of the clip inside this
                // controller.
                try { return AnimationClip.FromJson(cj, stateName, $"{source} ({at})"); }
                catch (InvalidDataException e) { throw _values.Fail(at, e.Message, e); }
            }
            if (cj.ValueKind != JsonValueKind.String) throw _values.Expected(at, "a clip (a file name or an object)", cj);
            var rel = cj.GetString()!;
            if (baseDir is null) throw Fail(at, $"clip file '{rel}' cannot be found: the controller was not loaded from a folder");
            if (System.IO.Path.IsPathRooted(rel)) throw Fail(at, $"clip path '{rel}' must be relative to the controller");
            var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(baseDir, rel));
            var rootFull = System.IO.Path.GetFullPath(root ?? baseDir);
            // Without the closing separator, a root of /content would also admit /content2/a.json.
            // Both paths have their '..' parts resolved by now, so a relative path is judged by
            // where it leads and not by how it is written.
            if (!rootFull.EndsWith(System.IO.Path.DirectorySeparatorChar)) rootFull += System.IO.Path.DirectorySeparatorChar;
            if (!full.StartsWith(rootFull, StringComparison.Ordinal)) throw Fail(at, $"clip path '{rel}' leads outside the content folder");
            // Looked up by full path after the checks, so a/../b.json and b.json give the same
            // clip.
            if (_clipFiles.TryGetValue(full, out var known)) return known;
            try { return _clipFiles[full] = AnimationClip.Load(full); }
            catch (Exception e) when (e is IOException or InvalidDataException) { throw _values.Fail(at, e.Message, e); }
        }

        private JsonElement.ArrayEnumerator Array(JsonElement e, string at) => _values.Items(e, at);

        private string? Str(JsonElement e, string key, string at) => _values.OptionalText(e, key, at);
    }
}
