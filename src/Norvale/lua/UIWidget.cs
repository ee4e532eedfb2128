using System.Numerics;
using Engine.Content;
using Engine.Core;
using Norvale;

/// <summary>
/// A widget made from a template and driven by a Lua module of its own: at creation it puts a copy of
/// <see cref="Template"/> under itself (the copy's own behaviour component wakes the Lua table named like the
/// template), loads the widget's script from <see cref="WidgetScriptPath"/> and calls the module's "Awake"
/// with the copy; "Start" and "OnDestroy" of the module follow the widget's life cycle.
/// </summary>
public class UIWidget : Component
{
    /// <summary>The folder, along the script search paths, that holds the widgets' scripts.</summary>
    public static string WidgetScriptPath = "game/GameWidget/";

    /// <summary>The object copied under the widget at creation.</summary>
    public SceneObject? Template;

    /// <summary>Name of the Lua global table that drives the widget; empty for a widget without a script.</summary>
    public string LuaModule = "";

    /// <summary>The script's path below <see cref="WidgetScriptPath"/>; empty means the same as <see cref="LuaModule"/>.</summary>
    public string LuaFile = "";

    /// <summary>Load the script afresh even when it was required before.</summary>
    public bool needUpload;

    internal bool hasLuaScript => !string.IsNullOrEmpty(LuaModule);

    /// <summary>Destroys every child except the first (the first child usually holds the hidden template).</summary>
    public void ClearNode()
    {
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 1; i--) EngineObject.Destroy(t.GetChild(i).SceneObject);
    }

    /// <summary>A copy of <see cref="Template"/> under the widget, or null when there is no template.</summary>
    public SceneObject? Add() => Template == null ? null : Add(Template);

    /// <summary>
    /// Replaces the widget's children (but the first) by a copy of <paramref name="template"/>, reset to the
    /// widget's origin and named like the template, and gives the copy its behaviour component.
    /// </summary>
    public SceneObject? Add(SceneObject? template)
    {
        if (template == null) return null;
        ClearNode();
        return Place(Objects.Instantiate(template, Transform), template.Name);
    }

    /// <summary>The same for a template file's object tree.</summary>
    public SceneObject? Add(ObjectTemplate? template)
    {
        if (template is null) return null;
        ClearNode();
        return Place(Objects.Instantiate(template, Transform), template.Name);
    }

    private static SceneObject Place(SceneObject copy, string name)
    {
        var t = copy.Transform;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        copy.Name = name;
        // A copy that brought its own component wakes it again now that it carries the template's name.
        if (copy.GetComponent<LuaBehaviour>() is { } existing) existing.Awake();
        else copy.AddComponent<LuaBehaviour>();
        return copy;
    }

    protected override void Awake()
    {
        if (ReferenceEquals(Template, SceneObject)) return;
        var copy = Add();
        if (string.IsNullOrEmpty(LuaFile)) LuaFile = LuaModule;
        if (!hasLuaScript) return;
        string path = WidgetScriptPath + LuaFile;
        if (needUpload)
        {
            Util.DoLuaString(string.Format("\n        if(_G['{0}'])then\n        package.loaded['{1}'] = nil\n        end\n", Quote(LuaModule), Quote(path.Replace('/', '.'))));
            // require keeps a module under the name it was asked for, which here keeps its "/" separators.
            Util.DoLuaString(string.Format("if(_G['{0}'])then package.loaded['{1}'] = nil end", Quote(LuaModule), Quote(path)));
        }
        Util.DoLuaString(string.Format("require(\"{0}\")", Quote(path)));
        Util.CallMethod(LuaModule, "Awake", copy);
    }

    protected override void Start()
    {
        if (hasLuaScript) Util.CallMethod(LuaModule, "Start");
    }

    protected override void OnDestroy()
    {
        if (hasLuaScript) Util.CallMethod(LuaModule, "OnDestroy");
    }

    // Names go into Lua string literals: a quote or backslash in one must not end the literal early.
    private static string Quote(string s) =>
        s.IndexOfAny(['\\', '\'', '"', '\n', '\r']) < 0 ? s
        : s.Replace("\\", "\\\\").Replace("'", "\\'").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r");
}
