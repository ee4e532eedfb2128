/*
 * Turns obj about its Y axis, counter-turns its children and shades their sprites by depth. Start
 * records the start_obj child's world Z as the full-brightness depth before the first turn; later
 * SetAngle calls reuse it. SetIndex reaches SetAngle through GetSingleAngle, which turns an index
 * into degrees.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

/// <summary>A carousel of choices: turns the ring, keeps each choice facing the viewer and darkens those behind.</summary>
public class GameChooseRotation : Component
{
    public float angle;
    public SceneObject? obj;
    public int child_count = 12;
    public int start_obj;
    private float minz;

    protected override void Start()
    {
        if (obj != null && start_obj < obj.Transform.ChildCount) minz = obj.Transform.GetChild(start_obj).Position.Z;
        SetAngle(angle);
    }

    /// <summary>
    /// Hidden children count too: 12 children give 30 degrees, whatever SetChildCount shows.
    /// </summary>
    public float GetSingleAngle() => obj == null || obj.Transform.ChildCount == 0 ? 0f : 360f / obj.Transform.ChildCount;

    public void SetIndex(int index)
    {
        start_obj = index;
        SetAngle(GetSingleAngle() * index);
    }

    /// <summary>Shows child i exactly when i &lt; <paramref name="count"/>.</summary>
    public void SetChildCount(float count)
    {
        if (obj == null) return;
        for (int i = 0; i < obj.Transform.ChildCount; i++) obj.Transform.GetChild(i).SceneObject.SetActive(i < count);
    }

    public void SetAngle(float val)
    {
        angle = val;
        if (obj == null) return;
        var e = obj.Transform.LocalEulerAngles;
        obj.Transform.LocalEulerAngles = new Vector3(e.X, angle, e.Z);
        foreach (var child in obj.Transform.ChildList)
        {
            var ce = child.LocalEulerAngles;
            child.LocalEulerAngles = new Vector3(ce.X, -angle, ce.Z);
            // Read after the ring has turned, so the depth is current. A child 1.5 units from
            // minz, nearer or farther, gets 0.5; from 3 units on it is black.
            float b = MathF.Max(0f, 1f - MathF.Abs(minz - child.Position.Z) / 3f);
            foreach (var sprite in child.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
                sprite.Color = sprite.Color with { R = b, G = b, B = b };
        }
    }
}
