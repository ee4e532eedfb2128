namespace Game.Effect;

/// <summary>Where on a model an effect appears.</summary>
public enum AttachmentPoint
{
    ORIGIN = 0,
    CHEST = 1,
    FOOT = 2,
    OVERHEAD = 3,
}
