using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: alphas of nested groups multiply; a subtree is interactable and
/// hit by raycasts only while every group above it allows it, up to the first group that
/// <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true, _blocks = true, _ignoreParents;

    public float Alpha { get => _alpha; set { _alpha = System.Math.Clamp(value, 0f, 1f); Dirty(); } }
    public bool Interactable { get => _interactable; set { _interactable = value; Dirty(); } }
    public bool BlocksRaycasts { get => _blocks; set { _blocks = value; Dirty(); } }
    public bool IgnoreParentGroups { get => _ignoreParents; set { _ignoreParents = value; Dirty(); } }

    // Raycasts in the same frame must see the change.
    private void Dirty()
    {
        if (!IsDestroyed) UiSystem.Of(World.Current).MarkHierarchyDirty();
    }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    /// <summary>The combined state of the groups that apply to <paramref name="obj"/>.</summary>
    public static GroupState Evaluate(SceneObject obj)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            alpha *= g._alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
        return new GroupState(alpha, interactable, blocks);
    }

    /// <summary>The result of combining the canvas groups over one object.</summary>
    public readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts);
}
