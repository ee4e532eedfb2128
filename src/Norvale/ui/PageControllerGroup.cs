using Engine.Core;

namespace Norvale;

/// <summary>Drives the "toggle" controllers of a set of page controllers by index: the selected one shows "1", the others "0".</summary>
public class PageControllerGroup : Component
{
    public PageController[]? pageControllers;
    [Engine.Content.NotSerialized] public int _selected;

    /// <summary>
    /// The selected member. Setting stores the value clamped to the members, but compares the requested
    /// value, so a value outside the range switches every member to "0".
    /// </summary>
    public int selected
    {
        get => _selected;
        set
        {
            var members = pageControllers ?? [];
            _selected = Math.Clamp(value, 0, Math.Max(0, members.Length - 1));
            for (int i = 0; i < members.Length; i++)
                members[i]?.SetControllerPage([PageController.ToggleController, i == value ? "1" : "0"]);
        }
    }
}
