using Engine.Core;

namespace Game.Event;

/// <summary>The character component of a scene object, as the combat events and skills see it.</summary>
public interface ICharacter
{
    SceneObject SceneObject { get; }
}
