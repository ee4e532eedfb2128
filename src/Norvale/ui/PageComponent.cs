using Engine.Core;

namespace Norvale;

/// <summary>
/// A widget's visual states, switched by naming a controller and one of its pages. A controller named
/// "toggle" makes the widget one member of a radio group of its siblings that carry the same component.
/// The look-up tables are built on first use and kept: controllers or siblings added later are not seen.
/// </summary>
public abstract class PageComponent<TSelf, TController, TPage> : Component
    where TSelf : PageComponent<TSelf, TController, TPage>
    where TController : PageSwitchController<TPage>
    where TPage : PageSwitchPage
{
    public const string ToggleController = "toggle";

    /// <summary>The authored controllers, in order (absent means none).</summary>
    public TController[]? controllers;
    [Engine.Content.NotSerialized] public bool _useDict;
    private Dictionary<string, TController>? _dict;
    private List<TSelf>? _toggleSiblings;

    /// <summary>Reads <paramref name="cp"/> as (controller, page) pairs and selects each page on its controller.</summary>
    public void SetControllerPage(string[]? cp)
    {
        InitMembers();
        if (cp is null)
        {
            Log.Error("SetControllerPage on " + SceneObject.Name + " with null controller-pages");
            return;
        }
        for (int i = 0; i + 1 < cp.Length; i += 2)
        {
            var controller = Find(cp[i]);
            if (controller is null) Log.Error(SceneObject.Name + " does not have controller named " + cp[i]);
            else controller.selectedPage = cp[i + 1];
        }
        if (cp.Length % 2 == 1) Log.Error("SetControllerPage on " + SceneObject.Name + ": controller " + cp[^1] + " has no page");
    }

    /// <summary>The first controller's selected page ("" without controllers); setting selects it there.</summary>
    public string selectedPage
    {
        get
        {
            InitMembers();
            return controllers!.Length == 0 ? "" : controllers[0].selectedPage;
        }
        set
        {
            InitMembers();
            if (controllers!.Length > 0) controllers[0].selectedPage = value;
        }
    }

    /// <summary>Whether the "toggle" controller shows "on"; setting true switches the toggle siblings "off" first.</summary>
    public bool toggleIsOn
    {
        get
        {
            InitMembers();
            return Find(ToggleController) is { } toggle && toggle.selectedPage == "on";
        }
        set
        {
            InitMembers();
            if (!value) return;
            foreach (var sibling in _toggleSiblings!) sibling.Select(ToggleController, "off");
            SetControllerPage([ToggleController, "on"]);
        }
    }

    /// <summary>Whether a controller named "toggle" exists.</summary>
    public bool HasToggle
    {
        get
        {
            InitMembers();
            return Find(ToggleController) is not null;
        }
    }

    /// <summary>Selects a page on a controller; false when there is no such controller.</summary>
    internal bool Select(string controllerName, string page)
    {
        InitMembers();
        var controller = Find(controllerName);
        if (controller is null) return false;
        controller.selectedPage = page;
        return true;
    }

    internal TController? Find(string? controllerName)
    {
        controllerName ??= "";
        if (_useDict) return _dict!.GetValueOrDefault(controllerName);
        foreach (var c in controllers!)
            if (c is not null && (c.name ?? "") == controllerName) return c;
        return null;
    }

    private void InitMembers()
    {
        controllers ??= [];
        if (_dict is null)
        {
            _dict = new Dictionary<string, TController>(StringComparer.Ordinal);
            _useDict = controllers.Length > 2;
            if (_useDict)
                foreach (var c in controllers)
                    if (c is not null) _dict[c.name ?? ""] = c;
        }
        if (_toggleSiblings is null)
        {
            _toggleSiblings = new List<TSelf>();
            var parent = Transform.Parent;
            if (parent != null)
                foreach (var child in parent.ChildList)
                {
                    var other = child.SceneObject.GetComponent<TSelf>();
                    if (other is not null && !ReferenceEquals(other, this) && other.GetType() == GetType() && other.HasOwnToggle()) _toggleSiblings.Add(other);
                }
        }
    }

    // A sibling's own controllers, read without building its sibling list (which would walk back here).
    private bool HasOwnToggle()
    {
        foreach (var c in controllers ?? [])
            if (c is not null && c.name == ToggleController) return true;
        return false;
    }
}
