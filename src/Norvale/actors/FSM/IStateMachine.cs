namespace Game.FSM;

/// <summary>What a state may ask of the machine that holds it.</summary>
public interface IStateMachine
{
    uint lastState { get; }
    void SetState(uint targetState, object?[] args);
    bool IsinState(uint state);
    void Notify(int _event, object?[] data);
    void Update(float dt);
    void Stop();
    void OnReset(object?[] data);
    void Clear();
}
