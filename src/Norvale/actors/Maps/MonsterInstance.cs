using Engine.Content;

namespace Game.Map;

/// <summary>A monster placed while editing a level: its template and its id.</summary>
public struct MonsterInstance
{
    public ObjectTemplate? Template;
    public int Id;
}
