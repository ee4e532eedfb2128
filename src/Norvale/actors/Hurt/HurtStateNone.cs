using Game.FSM;

namespace Game.Character;

/// <summary>A reaction without effect or time limit: holds the hurt until the next hit or idle, move or death.</summary>
public class HurtStateNone : HurtStateBase
{
    public HurtStateNone() : base(StateType.HurtNone, StateType.None, StateType.Full) { }
}
