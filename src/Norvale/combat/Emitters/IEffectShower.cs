namespace Game.Event;

/// <summary>A character that can show one of its own named effects (for example "fire" when it shoots).</summary>
public interface IEffectShower
{
    void ShowEffect(string name);
}
