using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;

namespace Game.Autoplay;

/// <summary>Finds buttons a player could press right now: shown, interactable and not covered at their centre.</summary>
public static class UiButtons
{
    /// <summary>The screen centre of such a button named <paramref name="name"/>, or null when there is none.</summary>
    public static Vector2? FindPressable(string name)
    {
        foreach (var selectable in Selectable.AllSelectables)
        {
            if (selectable is not Button button || !EngineObject.IsAlive(button) || button.SceneObject.Name != name) continue;
            if (!button.IsActiveAndEnabled || !button.IsInteractable()) continue;
            var c = button.RectTransform.GetWorldCorners();
            var centre = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
            if (centre.X < 0 || centre.Y < 0 || centre.X >= Screen.Width || centre.Y >= Screen.Height) continue;
            if (EventSystem.Current is not { } events || !EngineObject.IsAlive(events)) return null;
            var top = events.RaycastTop(centre);
            if (top is not null && IsWithin(top.Transform, button.Transform)) return centre;
        }
        return null;
    }

    private static bool IsWithin(Transform t, Transform ancestor)
    {
        for (var at = t; at is not null; at = at.Parent) if (at == ancestor) return true;
        return false;
    }
}
