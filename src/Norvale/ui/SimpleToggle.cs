using Engine.Core;
using Engine.UI;

namespace Norvale;

/// <summary>A row of toggles, one per child, of which one is selected by index.</summary>
public class SimpleToggle : Component
{
    private int _selected;
    private readonly List<Toggle> _toggles = new();
    private readonly List<SceneObject> _children = new();

    protected override void Awake()
    {
        foreach (var child in Transform.ChildList)
        {
            var toggle = child.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
            if (toggle == null) continue;
            _toggles.Add(toggle);
            _children.Add(child.SceneObject);
        }
        Selected = 0;
    }

    /// <summary>The selected toggle, clamped to the toggles; setting switches it on.</summary>
    public int Selected
    {
        get => _selected;
        set
        {
            if (_toggles.Count == 0) return;
            _selected = System.Math.Clamp(value, 0, _toggles.Count - 1);
            _toggles[_selected].IsOn = true;
        }
    }

    /// <summary>Shows the first <paramref name="value"/> toggles and hides the rest.</summary>
    public int MaxToggles
    {
        set
        {
            for (int i = 0; i < _children.Count; i++) _children[i].SetActive(i < value);
        }
    }
}
