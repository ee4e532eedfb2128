using System.Numerics;

namespace Game.Event;

/// <summary>A character's hub: its hurt and hit events, and its movement, turning, firing and death.</summary>
public class CharacterEventBase : HurtEventBase
{
    protected ICharacterData? m_data;
    protected ICharacter? mCharacter;

    /// <summary>Direction and the character's move speed.</summary>
    public event Action<Vector3, float>? OnMove;
    public event Action? OnStopMove;
    /// <summary>Direction and the character's turn speed.</summary>
    public event Action<Vector3, float>? OnTurn;
    /// <summary>The firing character and the bullet id.</summary>
    public event Action<ICharacter, int>? OnFire;
    public event Action<ICharacter?>? OnDead;

    protected override void Awake()
    {
        m_data = GetComponent<ICharacterData>();
        mCharacter = GetComponent<ICharacter>();
    }

    public void MoveAction(Vector3 direct)
    {
        if (OnMove is { } move) move(direct, Data.GetMoveSpeed);
    }

    public void StopMove() => OnStopMove?.Invoke();

    public void TurnAction(Vector3 direct)
    {
        if (OnTurn is { } turn) turn(direct, Data.GetTurnSpeed);
    }

    public void FireAction(ICharacter character, int bulletID) => OnFire?.Invoke(character, bulletID);

    public void Die() => OnDead?.Invoke(mCharacter);

    private ICharacterData Data => m_data ?? throw new InvalidOperationException(
        $"CharacterEventBase on '{SceneObject.Name}' found no character data component on its object at creation");
}
