namespace Game.Event;

/// <summary>The numbers of a character that its movement events carry.</summary>
public interface ICharacterData
{
    float GetMoveSpeed { get; }
    float GetTurnSpeed { get; }
}
