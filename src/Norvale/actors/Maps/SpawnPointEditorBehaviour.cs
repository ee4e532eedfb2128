namespace Game.Map;

/// <summary>An editing aid for one spawn point; off at run time.</summary>
public class SpawnPointEditorBehaviour : DataOnlyPiece
{
    public MonsterInstance[] Monsters = [];
}
