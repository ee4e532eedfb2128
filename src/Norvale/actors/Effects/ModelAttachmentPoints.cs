using System.Numerics;
using Engine.Core;

namespace Game.Effect;

/// <summary>The points of a model where effects appear; an unset point falls back to the model's origin.</summary>
public class ModelAttachmentPoints : Component
{
    public Transform? Chest;
    public Transform? Foot;
    public Transform? Overhead;

    public Vector3 GetPoint(AttachmentPoint whichPoint)
    {
        var point = whichPoint switch
        {
            AttachmentPoint.CHEST => Chest,
            AttachmentPoint.FOOT => Foot,
            AttachmentPoint.OVERHEAD => Overhead,
            _ => null,
        };
        return point != null ? point.Position : Transform.Position;
    }
}
