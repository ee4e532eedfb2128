namespace Game.Effect.Warning;

/// <summary>The data and sizing of one kind of telegraph; a kind sizes only what it has.</summary>
public abstract class WarningEffectBase
{
    /// <summary>Sizes the telegraph for a reach of <paramref name="value"/> and a breadth of <paramref name="width"/>.</summary>
    public virtual void SetDistance(float value, float width) { }

    /// <summary>Fills the telegraph to the fraction <paramref name="value"/> (0..1).</summary>
    public virtual void SetOffset(float value) { }
}
