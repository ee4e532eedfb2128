namespace Engine.Navigation;

/// <summary>Which colliders and modifier volumes a surface bakes from.</summary>
public enum CollectObjects
{
    /// <summary>Every active collider of the world.</summary>
    All = 0,
    /// <summary>The surface's own object and everything under it.</summary>
    Children = 2,
}
