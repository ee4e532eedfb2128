using Engine.Core;

namespace Engine.UI.Events;

/// <summary>Something pointer events can hit. The event system asks every enabled raycaster.</summary>
public abstract class BaseRaycaster : Component
{
    private static readonly List<BaseRaycaster> s_all = new();

    internal static IReadOnlyList<BaseRaycaster> All => s_all;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected internal override void OnEnable() { if (!s_all.Contains(this)) s_all.Add(this); }

    protected internal override void OnDisable() => s_all.Remove(this);
}
