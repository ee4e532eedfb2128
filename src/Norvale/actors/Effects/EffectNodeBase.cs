using Engine.Core;
using Game.Controller;

namespace Game.Effect;

/// <summary>The base of effect objects: returning one hands it back to the effect controller's pool.</summary>
public class EffectNodeBase : Component
{
    public virtual void Recycle() => ControllerBase.GetController<EffectController>()?.DestroyEffectNode(SceneObject);
}
