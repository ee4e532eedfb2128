namespace Game.Map;

/// <summary>An editing aid for one spawn wave; off at run time.</summary>
public class SpawnWaveEditorBehaviour : DataOnlyPiece
{
    public MonsterInstance[] Monsters = [];
}
