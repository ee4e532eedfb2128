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

    public float Alpha { get => _alpha; set => _alpha = System.Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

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
