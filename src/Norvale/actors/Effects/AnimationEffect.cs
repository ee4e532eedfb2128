using Engine.Animation;

namespace Game.Effect;

/// <summary>An effect that plays its animation when shown and returns itself once the animation has stopped.</summary>
public class AnimationEffect : EffectNodeBase
{
    public LegacyAnimation? anim;

    protected override void OnEnable() => anim?.Play();

    protected override void LateUpdate()
    {
        if (anim == null || !anim.isPlaying) Recycle();
    }
}
