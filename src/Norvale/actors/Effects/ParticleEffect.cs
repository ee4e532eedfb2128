using Engine.Rendering;

namespace Game.Effect;

/// <summary>An effect that plays its particles when shown; it is returned by a collect time or by its owner.</summary>
public class ParticleEffect : EffectNodeBase
{
    public ParticleSystem? system;

    protected override void OnEnable() => system?.Play();
}
